using System.Diagnostics;

namespace Fusemoji.Desktop;

/// <summary>Whether the desktop prefers a dark look, where it can tell: null where it can't.</summary>
public static class SystemAppearance
{
    public static bool? PrefersDark()
    {
        try
        {
            if (OperatingSystem.IsLinux()) return FromGtkTheme(Environment.GetEnvironmentVariable("GTK_THEME")) ?? FromColorScheme(Run("gsettings", "get", "org.gnome.desktop.interface", "color-scheme"));
            if (OperatingSystem.IsMacOS())
            {
                // The key exists only while the dark look is on.
                var style = Run("defaults", "read", "-g", "AppleInterfaceStyle");
                return style is null ? false : style.Trim().Equals("Dark", StringComparison.OrdinalIgnoreCase);
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
        return null;
    }

    /// <summary>"Adwaita:dark" is dark; a theme without a variant says nothing.</summary>
    public static bool? FromGtkTheme(string? theme) =>
        string.IsNullOrWhiteSpace(theme) ? null : theme.EndsWith(":dark", StringComparison.OrdinalIgnoreCase) ? true : null;

    /// <summary>The GNOME setting's answer: 'prefer-dark', 'prefer-light' or 'default'.</summary>
    public static bool? FromColorScheme(string? answer) => answer?.Trim().Trim('\'') switch
    {
        "prefer-dark" => true,
        "prefer-light" or "default" => false,
        _ => null,
    };

    // A short question to a system tool; no answer within a second is no answer.
    private static string? Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info);
        if (p is null) return null;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(1000))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            return null;
        }
        return p.ExitCode == 0 ? output.GetAwaiter().GetResult() : null;
    }
}
