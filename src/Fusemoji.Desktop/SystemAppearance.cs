using System.Diagnostics;
using System.Runtime.Versioning;
using Microsoft.Win32;

namespace Fusemoji.Desktop;

/// <summary>Whether the desktop prefers a dark look, where it can tell: null where it can't.</summary>
public static class SystemAppearance
{
    public static bool? PrefersDark()
    {
        try
        {
            if (OperatingSystem.IsLinux()) return FromGtkTheme(Environment.GetEnvironmentVariable("GTK_THEME")) ?? FromColorScheme(Run("gsettings", "get", "org.gnome.desktop.interface", "color-scheme"));
            if (OperatingSystem.IsWindows()) return FromAppsUseLightTheme(ReadWindowsAppTheme());
            if (OperatingSystem.IsMacOS())
            {
                // The key exists only while the dark look is on.
                var style = Run("defaults", "read", "-g", "AppleInterfaceStyle");
                return style is null ? false : style.Trim().Equals("Dark", StringComparison.OrdinalIgnoreCase);
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException
                                     or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return null;
        }
        return null;
    }

    /// <summary>Where Windows keeps the apps' light or dark choice (the user's own, so no rights are needed).</summary>
    public const string WindowsPersonalizeKey = @"Software\Microsoft\Windows\CurrentVersion\Themes\Personalize";
    public const string WindowsAppsThemeValue = "AppsUseLightTheme";

    /// <summary>
    /// Windows' "AppsUseLightTheme" value: a DWORD, 0 for dark and 1 for light. Missing (older Windows,
    /// never set) or of another kind, it says nothing.
    /// </summary>
    public static bool? FromAppsUseLightTheme(object? value) => value switch
    {
        int i => i == 0,
        long l => l == 0,
        _ => null,
    };

    [SupportedOSPlatform("windows")]
    private static object? ReadWindowsAppTheme()
    {
        using var key = Registry.CurrentUser.OpenSubKey(WindowsPersonalizeKey);
        return key?.GetValue(WindowsAppsThemeValue);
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
