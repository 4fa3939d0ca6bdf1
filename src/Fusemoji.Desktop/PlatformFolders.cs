namespace Fusemoji.Desktop;

public enum HostPlatform { Linux, Windows, MacOS }

/// <summary>Where the game keeps its files, by the conventions of the platform it runs on.</summary>
public sealed record PlatformFolders(string Data, string Config, string Cache, string Pictures)
{
    public const string AppName = "Fusemoji";

    public string SettingsFile => Path.Combine(Config, "settings.json");
    public string PreferencesFile => Path.Combine(Data, "preferences.json");
    public string LogFile => Path.Combine(Data, "fusemoji.log");

    public static HostPlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? HostPlatform.Windows : OperatingSystem.IsMacOS() ? HostPlatform.MacOS : HostPlatform.Linux;

    public static PlatformFolders ForCurrentUser(string? dataDirOverride) =>
        Resolve(CurrentPlatform, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), dataDirOverride);

    /// <summary>
    /// Resolves the folders from the environment. A data folder given by the player holds everything
    /// (config, cache and saved pictures too), so a run with it touches nothing else on the machine.
    /// </summary>
    public static PlatformFolders Resolve(HostPlatform platform, Func<string, string?> env, string home, string? dataDirOverride)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOverride))
        {
            var d = Path.GetFullPath(dataDirOverride);
            return new PlatformFolders(d, d, Path.Combine(d, "cache"), Path.Combine(d, "Pictures", AppName));
        }

        switch (platform)
        {
            case HostPlatform.Windows:
            {
                var roaming = Absolute(env("APPDATA")) ?? Path.Combine(home, "AppData", "Roaming");
                var local = Absolute(env("LOCALAPPDATA")) ?? Path.Combine(home, "AppData", "Local");
                return new PlatformFolders(Path.Combine(local, AppName), Path.Combine(roaming, AppName),
                    Path.Combine(local, AppName, "Cache"), Path.Combine(home, "Pictures", AppName));
            }
            case HostPlatform.MacOS:
            {
                var support = Path.Combine(home, "Library", "Application Support", AppName);
                return new PlatformFolders(support, support, Path.Combine(home, "Library", "Caches", AppName), Path.Combine(home, "Pictures", AppName));
            }
            default:
            {
                // XDG: a relative value is invalid and must be ignored.
                var data = Absolute(env("XDG_DATA_HOME")) ?? Path.Combine(home, ".local", "share");
                var config = Absolute(env("XDG_CONFIG_HOME")) ?? Path.Combine(home, ".config");
                var cache = Absolute(env("XDG_CACHE_HOME")) ?? Path.Combine(home, ".cache");
                var pictures = XdgUserDir(Path.Combine(config, "user-dirs.dirs"), "PICTURES", home) ?? Path.Combine(home, "Pictures");
                return new PlatformFolders(Path.Combine(data, AppName), Path.Combine(config, AppName), Path.Combine(cache, AppName), Path.Combine(pictures, AppName));
            }
        }
    }

    /// <summary>
    /// Reads XDG_&lt;NAME&gt;_DIR from user-dirs.dirs, the file the xdg-user-dir tool reads (read here directly,
    /// so start-up spawns no process). Values are "$HOME/…" or absolute; a value equal to home means unset.
    /// </summary>
    internal static string? XdgUserDir(string file, string name, string home)
    {
        string[] lines;
        try
        {
            if (!File.Exists(file)) return null;
            lines = File.ReadAllLines(file);
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }

        var key = $"XDG_{name}_DIR=";
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith(key, StringComparison.Ordinal)) continue;
            var value = line[key.Length..].Trim().Trim('"');
            if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value[5..];
            if (!Path.IsPathRooted(value)) return null;
            var full = Path.TrimEndingDirectorySeparator(value);
            return full == Path.TrimEndingDirectorySeparator(home) ? null : full;
        }
        return null;
    }

    private static string? Absolute(string? path) => !string.IsNullOrWhiteSpace(path) && Path.IsPathRooted(path) ? path : null;
}
