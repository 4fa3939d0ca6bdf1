/*
 * Checks which folders PlatformFolders.Resolve picks on each platform, given a lookup for
 * environment variables, a home folder and an optional data folder that overrides the rest. The
 * lookup is a function passed in, so the tests choose the variables without touching those of the
 * process. Linux rows that need a user-dirs.dirs text are the ones that write a real file, in a
 * temporary folder.
 */
using Fusemoji.Desktop;

namespace Fusemoji.Desktop.Tests;

public class FolderTests
{
    private const string Home = "/home/p";

    /// <summary>
    /// The rows pin the fallbacks: a relative XDG path is ignored, a closing slash on the pictures
    /// folder is dropped, and a pictures folder equal to $HOME itself, or missing from the file,
    /// gives Pictures under home.
    /// </summary>
    public static TheoryData<string, string?, string, string, string, string> Linux => new()
    {
        // XDG variables as "name=value;…", user-dirs.dirs text, then the data, config, cache and pictures folders.
        { "", null, "/home/p/.local/share/Fusemoji", "/home/p/.config/Fusemoji", "/home/p/.cache/Fusemoji", "/home/p/Pictures/Fusemoji" },
        { "XDG_DATA_HOME=/d;XDG_CACHE_HOME=/c", null, "/d/Fusemoji", "/home/p/.config/Fusemoji", "/c/Fusemoji", "/home/p/Pictures/Fusemoji" },
        { "XDG_DATA_HOME=relative/d", null, "/home/p/.local/share/Fusemoji", "/home/p/.config/Fusemoji", "/home/p/.cache/Fusemoji", "/home/p/Pictures/Fusemoji" },
        { "", "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/p/.local/share/Fusemoji", "/home/p/.config/Fusemoji", "/home/p/.cache/Fusemoji", "/home/p/Bilder/Fusemoji" },
        { "", "# set by the desktop\nXDG_PICTURES_DIR=\"/media/photos/\"", "/home/p/.local/share/Fusemoji", "/home/p/.config/Fusemoji", "/home/p/.cache/Fusemoji", "/media/photos/Fusemoji" },
        { "", "XDG_PICTURES_DIR=\"$HOME/\"", "/home/p/.local/share/Fusemoji", "/home/p/.config/Fusemoji", "/home/p/.cache/Fusemoji", "/home/p/Pictures/Fusemoji" },
        { "", "XDG_DESKTOP_DIR=\"$HOME/Desk\"", "/home/p/.local/share/Fusemoji", "/home/p/.config/Fusemoji", "/home/p/.cache/Fusemoji", "/home/p/Pictures/Fusemoji" },
    };

    [Theory]
    [MemberData(nameof(Linux))]
    public void Linux_follows_XDG(string vars, string? userDirs, string data, string config, string cache, string pictures)
    {
        using var tmp = new TempDir();
        // "XDG_DATA_HOME=/d;XDG_CACHE_HOME=/c" becomes two entries. An empty string must give
        // none, since an empty piece would have no v[1] to read.
        var env = vars.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=', 2)).ToDictionary(v => v[0], v => v[1]);
        // user-dirs.dirs lives in the config home; point XDG_CONFIG_HOME at a scratch folder to supply one.
        string configHome = "/home/p/.config";
        if (userDirs is not null)
        {
            configHome = tmp.Path;
            env["XDG_CONFIG_HOME"] = tmp.Path;
            File.WriteAllText(Path.Combine(tmp.Path, "user-dirs.dirs"), userDirs);
            // The row's config column assumes the default config home, so it is replaced once the
            // variable points at the scratch folder.
            config = Path.Combine(tmp.Path, "Fusemoji");
        }

        var f = PlatformFolders.Resolve(HostPlatform.Linux, k => env.GetValueOrDefault(k), Home, null);

        Assert.Equal((data, config, cache, pictures), (f.Data, f.Config, f.Cache, f.Pictures));
        Assert.Equal(Path.Combine(configHome, "Fusemoji", "settings.json"), f.SettingsFile);
    }

    [Theory]
    [InlineData(HostPlatform.Linux)]
    [InlineData(HostPlatform.Windows)]
    [InlineData(HostPlatform.MacOS)]
    public void A_data_folder_holds_everything(HostPlatform platform)
    {
        // Every variable answers "/ignored", so a result under that path would show that the given
        // folder had not won. Cache and pictures must lie below the folder, not be the folder
        // itself.
        var f = PlatformFolders.Resolve(platform, _ => "/ignored", Home, "/tmp/run1");
        Assert.Equal("/tmp/run1", f.Data);
        Assert.Equal("/tmp/run1", f.Config);
        Assert.StartsWith("/tmp/run1/", f.Cache);
        Assert.StartsWith("/tmp/run1/", f.Pictures);
        Assert.Equal("/tmp/run1/preferences.json", f.PreferencesFile);
        Assert.Equal("/tmp/run1/fusemoji.log", f.LogFile);
    }

    [Fact]
    public void Windows_and_macOS_use_their_own_places()
    {
        // The two values differ so that a swap shows: data belongs under LOCALAPPDATA, config
        // under APPDATA.
        var env = new Dictionary<string, string> { ["APPDATA"] = "/w/Roaming", ["LOCALAPPDATA"] = "/w/Local" };
        var win = PlatformFolders.Resolve(HostPlatform.Windows, k => env.GetValueOrDefault(k), Home, null);
        Assert.Equal(("/w/Local/Fusemoji", "/w/Roaming/Fusemoji"), (win.Data, win.Config));

        // No variable is set here, so both macOS paths have to come from the home folder alone.
        var mac = PlatformFolders.Resolve(HostPlatform.MacOS, _ => null, Home, null);
        Assert.Equal("/home/p/Library/Application Support/Fusemoji", mac.Data);
        Assert.Equal("/home/p/Pictures/Fusemoji", mac.Pictures);
    }
}
