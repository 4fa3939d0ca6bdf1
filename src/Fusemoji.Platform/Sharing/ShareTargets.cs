using System.Diagnostics;

namespace Fusemoji.Platform.Sharing;

/// <summary>
/// One program to start, by argument list (never through a shell). <paramref name="StdinFile"/>, when set, is
/// fed to its standard input; <paramref name="Environment"/> adds variables, the way a path reaches a script
/// without ever becoming part of its text.
/// </summary>
public sealed record ShareCommand(string FileName, IReadOnlyList<string> Arguments, string? StdinFile = null, IReadOnlyDictionary<string, string>? Environment = null);

/// <summary>Something the sheet offers: its name (reported to the result handler), its icon, and the command for a file.</summary>
public sealed record ShareTarget(string Name, string Icon, Func<string, ShareCommand> CommandFor);

public enum SharePlatform { Linux, Windows, MacOS }

/// <summary>The share targets a machine really offers: only those whose programs are there.</summary>
public static class ShareTargets
{
    public const string CopyName = "Copy picture";
    public const string OpenName = "Open picture";
    public const string FolderName = "Show in folder";

    /// <summary>The variable through which a script learns the picture's path.</summary>
    public const string PathVariable = "FUSEMOJI_SHARE_FILE";

    public static SharePlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? SharePlatform.Windows : OperatingSystem.IsMacOS() ? SharePlatform.MacOS : SharePlatform.Linux;

    public static IReadOnlyList<ShareTarget> ForThisMachine() =>
        Discover(CurrentPlatform, System.Environment.GetEnvironmentVariable, name => FindOnPath(name, System.Environment.GetEnvironmentVariable("PATH")));

    /// <summary>
    /// The targets for a platform, given how to read the environment and how to find a program on the PATH
    /// (null when it is not there).
    /// </summary>
    public static IReadOnlyList<ShareTarget> Discover(SharePlatform platform, Func<string, string?> env, Func<string, string?> find)
    {
        var list = new List<ShareTarget>();
        switch (platform)
        {
            case SharePlatform.Linux:
            {
                var wayland = !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"));
                var x11 = !string.IsNullOrEmpty(env("DISPLAY"));
                if (wayland && find("wl-copy") is { } wl)
                    list.Add(new ShareTarget(CopyName, "📋", file => new ShareCommand(wl, ["--type", "image/png"], StdinFile: file)));
                else if (x11 && find("xclip") is { } xclip)
                    list.Add(new ShareTarget(CopyName, "📋", file => new ShareCommand(xclip, ["-selection", "clipboard", "-t", "image/png", "-i", file])));
                if (find("xdg-open") is { } open)
                {
                    list.Add(new ShareTarget(OpenName, "🖼️", file => new ShareCommand(open, [file])));
                    list.Add(new ShareTarget(FolderName, "📂", file => new ShareCommand(open, [Path.GetDirectoryName(file) ?? file])));
                }
                break;
            }
            case SharePlatform.MacOS:
            {
                if (find("osascript") is { } osa)
                    list.Add(new ShareTarget(CopyName, "📋", file => new ShareCommand(osa,
                        ["-e", "set the clipboard to (read (POSIX file (system attribute \"" + PathVariable + "\")) as «class PNGf»)"],
                        Environment: new Dictionary<string, string> { [PathVariable] = file })));
                if (find("open") is { } open)
                {
                    list.Add(new ShareTarget(OpenName, "🖼️", file => new ShareCommand(open, [file])));
                    list.Add(new ShareTarget(FolderName, "📂", file => new ShareCommand(open, ["-R", file])));
                }
                break;
            }
            case SharePlatform.Windows:
            {
                if (find("powershell.exe") is { } ps)
                    list.Add(new ShareTarget(CopyName, "📋", file => new ShareCommand(ps,
                        ["-NoProfile", "-NonInteractive", "-STA", "-Command",
                         "Add-Type -AssemblyName System.Windows.Forms,System.Drawing; $i = [System.Drawing.Image]::FromFile($env:" + PathVariable + "); [System.Windows.Forms.Clipboard]::SetImage($i); $i.Dispose()"],
                        Environment: new Dictionary<string, string> { [PathVariable] = file })));
                if (find("explorer.exe") is { } explorer)
                {
                    list.Add(new ShareTarget(OpenName, "🖼️", file => new ShareCommand(explorer, [file])));
                    list.Add(new ShareTarget(FolderName, "📂", file => new ShareCommand(explorer, ["/select," + file])));
                }
                break;
            }
        }
        return list;
    }

    /// <summary>The full path of an executable file named <paramref name="name"/> in a PATH value, or null.</summary>
    public static string? FindOnPath(string name, string? pathValue)
    {
        if (string.IsNullOrEmpty(pathValue) || name.Contains('/') || name.Contains('\\')) return null;
        foreach (var dir in pathValue.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(dir)) continue; // a relative PATH entry would run whatever sits in the working folder
            var candidate = Path.Combine(dir, name);
            try
            {
                if (!File.Exists(candidate)) continue;
                if (OperatingSystem.IsWindows()) return candidate;
                var mode = File.GetUnixFileMode(candidate);
                if ((mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0) return candidate;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }
}

/// <summary>How a started command ended, as far as the sheet waited for it.</summary>
public enum ShareRunResult { Succeeded, Failed, StillRunning, NotStarted }

/// <summary>Starts share commands; the desktop one starts real processes, tests script the answers.</summary>
public interface IShareProcessRunner
{
    /// <summary>Runs the command and waits up to <paramref name="wait"/> for it to end.</summary>
    Task<(ShareRunResult Result, string Detail)> RunAsync(ShareCommand command, TimeSpan wait);
}

/// <summary>Real processes, started from an argument list with no shell in between.</summary>
public sealed class ProcessShareRunner : IShareProcessRunner
{
    public async Task<(ShareRunResult Result, string Detail)> RunAsync(ShareCommand command, TimeSpan wait)
    {
        var info = new ProcessStartInfo(command.FileName)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = command.StdinFile is not null,
        };
        foreach (var a in command.Arguments) info.ArgumentList.Add(a);
        if (command.Environment is { } extra)
            foreach (var (k, v) in extra) info.Environment[k] = v;
        Process process;
        try
        {
            process = Process.Start(info) ?? throw new InvalidOperationException("no process was started");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return (ShareRunResult.NotStarted, e.Message);
        }
        using (process)
        {
            try
            {
                if (command.StdinFile is { } file)
                {
                    await using (var input = File.OpenRead(file))
                        await input.CopyToAsync(process.StandardInput.BaseStream).ConfigureAwait(false);
                    process.StandardInput.Close();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return (ShareRunResult.Failed, "could not hand over the picture: " + e.Message);
            }
            using var cts = new CancellationTokenSource(wait);
            try
            {
                await process.WaitForExitAsync(cts.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Viewers and clipboard keepers may stay running; that is theirs to do.
                return (ShareRunResult.StillRunning, $"still running after {wait.TotalSeconds:0} s");
            }
            return process.ExitCode == 0 ? (ShareRunResult.Succeeded, "") : (ShareRunResult.Failed, $"exit code {process.ExitCode}");
        }
    }
}
