/*
 * Pins how DesktopOptions.Parse turns a command line and an optional settings text into options or
 * into a message with an exit code, and how Program.LoadOptions finds the settings file and the
 * folders. The command line beats the settings, and the settings beat the defaults. Mistakes give
 * exit code 2 and no run, while help and version give 0. Tests of Parse pass the settings as a
 * string, or null for none, and touch no disk. Tests of LoadOptions write real files into a
 * TempDir and pass in a folder resolver with a made-up home and an empty environment, so the
 * machine's own settings play no part.
 */
using Fusemoji.Desktop;

namespace Fusemoji.Desktop.Tests;

public class OptionsTests
{
    /// <summary>
    /// Each row holds a command line and a check of the options it should change. The first row, an
    /// empty line, pins the defaults. Others show that the x in a size may be a capital, that
    /// --after may come before the --screenshot it needs, and that a screenshot without --after is
    /// taken at 0.
    /// </summary>
    public static TheoryData<string, Func<DesktopOptions, bool>> Good => new()
    {
        { "", o => o.Width == 540 && o.Height == 960 && o.PictureOrigin is null && !o.NoEmbeddedServer && o.ScreenshotPath is null },
        { "--size 720x1280", o => o.Width == 720 && o.Height == 1280 },
        { "--size 1080X1920", o => o.Width == 1080 && o.Height == 1920 },
        { "--data-dir /tmp/fz", o => o.DataDir == "/tmp/fz" },
        { "--picture-origin http://pics.example:8080", o => o.PictureOrigin == new Uri("http://pics.example:8080") },
        { "--picture-origin https://pics.example/", o => o.PictureOrigin!.Host == "pics.example" },
        { "--no-embedded-server", o => o.NoEmbeddedServer },
        { "--screenshot out.png", o => o.ScreenshotPath == "out.png" && o.ScreenshotAfter == 0 },
        { "--screenshot out.png --after 6", o => o.ScreenshotPath == "out.png" && o.ScreenshotAfter == 6 },
        { "--after 0.5 --screenshot a.png", o => o.ScreenshotAfter == 0.5 },
        { "--probe-url http://127.0.0.1:9/healthz?x=1", o => o.ProbeUrl!.PathAndQuery == "/healthz?x=1" },
        { "--config /etc/fz.json --stats --redraw-always", o => o.ConfigFile == "/etc/fz.json" && o.Stats && o.RedrawAlways },
        { "--screen Gallery", o => o.Screen == "Gallery" },
        { "--screen Merge --screenshot m.png --after 12", o => o.Screen == "Merge" && o.ScreenshotAfter == 12 },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Good_command_lines_give_options(string line, Func<DesktopOptions, bool> check)
    {
        var outcome = DesktopOptions.Parse(Split(line), null);
        Assert.Null(outcome.Message);
        // A failed check says nothing by itself, so the command line is given as the assertion's
        // message.
        Assert.True(check(outcome.Options!), line);
    }

    /// <summary>
    /// The fragment tells which rule refused the line. A size of 0x960 has the right form but is
    /// out of range, while -540x960 already fails on its form because of the sign. NaN has a row of
    /// its own because it parses as a double and is not less than zero, so a test for negative
    /// numbers alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("stray", "stray")]
    [InlineData("--size 540", "WIDTHxHEIGHT")]
    [InlineData("--size 0x960", "out of range")]
    [InlineData("--size 540x99999", "out of range")]
    [InlineData("--size -540x960", "WIDTHxHEIGHT")]
    [InlineData("--picture-origin notaurl", "http://")]
    [InlineData("--picture-origin ftp://host", "http://")]
    [InlineData("--picture-origin http://host/v1/combos", "origin only")]
    [InlineData("--probe-url /healthz", "http://")]
    [InlineData("--screenshot a.png --after -1", "negative")]
    [InlineData("--screenshot a.png --after soon", "not a number")]
    [InlineData("--screenshot a.png --after NaN", "not a number")]
    [InlineData("--after 3", "needs --screenshot")]
    [InlineData("--size", "--size")]
    public void Bad_command_lines_exit_2_with_a_message(string line, string fragment)
    {
        var outcome = DesktopOptions.Parse(Split(line), null);
        Assert.Null(outcome.Options);
        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains(fragment, outcome.Message);
    }

    /// <summary>
    /// Null options tell the caller that there is nothing to run, though exit code 0 says that
    /// nothing went wrong.
    /// </summary>
    [Fact]
    public void Version_answers_without_running_the_game()
    {
        var outcome = DesktopOptions.Parse(["--version"], null);
        Assert.Null(outcome.Options);
        Assert.Equal(0, outcome.ExitCode);
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0()
    {
        var outcome = DesktopOptions.Parse(["--help"], null);
        Assert.Equal(0, outcome.ExitCode);
        // The list is kept by hand, so a new option's help text is checked only once its name is
        // added here.
        foreach (var name in new[] { "--data-dir", "--config", "--picture-origin", "--no-embedded-server", "--size", "--screenshot", "--after", "--probe-url" })
            Assert.Contains(name, outcome.Message);
    }

    [Fact]
    public void Settings_fill_in_and_the_command_line_wins()
    {
        // Settings use the option names without the dashes; flags are JSON booleans, and sizes and
        // addresses are strings.
        const string json = """
            { "size": "600x1000", "picture-origin": "http://pics.example:81", "no-embedded-server": true,
              "probe-url": "http://probe.example/ok", "stats": false }
            """;
        var fromFile = DesktopOptions.Parse([], json).Options!;
        Assert.Equal((600, 1000), (fromFile.Width, fromFile.Height));
        Assert.Equal("pics.example", fromFile.PictureOrigin!.Host);
        Assert.True(fromFile.NoEmbeddedServer);
        Assert.Equal("probe.example", fromFile.ProbeUrl!.Host);

        // Merging goes option by option. Size, origin and stats come from the command line, while
        // no-embedded-server, which the command line doesn't mention, keeps the true from the
        // settings.
        var overridden = DesktopOptions.Parse(["--size", "540x960", "--picture-origin", "http://other.example", "--stats"], json).Options!;
        Assert.Equal((540, 960), (overridden.Width, overridden.Height));
        Assert.Equal("other.example", overridden.PictureOrigin!.Host);
        Assert.True(overridden.Stats);
        Assert.True(overridden.NoEmbeddedServer);
    }

    /// <summary>
    /// An array at the top is valid JSON but is reported like broken text, since settings must be
    /// an object. A key given twice is refused even when it is unknown, although an unknown key
    /// given once brings only a warning.
    /// </summary>
    [Theory]
    [InlineData("{ \"size\": \"tiny\" }", "WIDTHxHEIGHT")]
    [InlineData("{ \"no-embedded-server\": \"yes\" }", "true or false")]
    [InlineData("{ \"size\": [540, 960] }", "must be a string")]
    [InlineData("{ broken", "not valid JSON")]
    [InlineData("[1, 2]", "not valid JSON")]
    [InlineData("{ \"size\": \"540x960\", \"stats\": true, \"size\": \"600x1000\" }", "'size' is given twice")]
    [InlineData("{ \"sise\": 1, \"sise\": 2 }", "'sise' is given twice")]
    public void Bad_settings_exit_2_naming_the_file(string json, string fragment)
    {
        var outcome = DesktopOptions.Parse([], json, "/home/p/.config/Fusemoji/settings.json");
        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains(fragment, outcome.Message);
        // Whatever the mistake, the message has to stay on one line.
        Assert.DoesNotContain('\n', outcome.Message!);
    }

    /// <summary>
    /// The same settings text without --size gives exit code 2, so a setting's value may stop the
    /// run only when it is the one that would be used.
    /// </summary>
    [Fact]
    public void A_bad_setting_that_the_command_line_replaces_does_not_stop_the_run()
    {
        var outcome = DesktopOptions.Parse(["--size", "540x960"], "{ \"size\": \"tiny\" }");
        Assert.NotNull(outcome.Options);
    }

    /// <summary>
    /// The misspelt key leaves the default width of 540 in place, and the warning quotes the key so
    /// that the player can find it.
    /// </summary>
    [Fact]
    public void Unknown_settings_are_warned_about_and_ignored()
    {
        var outcome = DesktopOptions.Parse([], "{ \"sise\": \"600x1000\" }");
        Assert.Equal(540, outcome.Options!.Width);
        Assert.Contains(outcome.Warnings, w => w.Contains("'sise'"));
    }

    [Fact]
    public void Settings_are_found_in_the_data_folder_or_at_config()
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, "settings.json"), "{ \"size\": \"600x1000\" }");
        var elsewhere = Path.Combine(dir.Path, "elsewhere.json");
        File.WriteAllText(elsewhere, "{ \"size\": \"700x1100\" }");
        // The environment lookup answers null for each name and the home is fixed, so the result
        // depends only on d, the data folder asked for, or null.
        PlatformFolders Folders(string? d) => PlatformFolders.Resolve(HostPlatform.Linux, _ => null, "/home/p", d);

        var inData = Program.LoadOptions(["--data-dir", dir.Path], Folders);
        Assert.Equal(600, inData.Outcome.Options!.Width);
        Assert.Equal(dir.Path, inData.Folders!.Data);

        // Both files exist here, and the one named by --config wins over settings.json in the data
        // folder: 700, not 600.
        var viaConfig = Program.LoadOptions(["--data-dir", dir.Path, "--config", elsewhere], Folders);
        Assert.Equal(700, viaConfig.Outcome.Options!.Width);

        // A settings file named outright must exist; a missing one is an error and doesn't fall
        // back to the defaults.
        var missing = Program.LoadOptions(["--config", Path.Combine(dir.Path, "nope.json")], Folders);
        Assert.Equal(2, missing.Outcome.ExitCode);
        Assert.Contains("no such file", missing.Outcome.Message);
    }

    /// <summary>
    /// The data folder is known only after the settings have been read, so the settings folder has
    /// to be settled without it. Here Data follows the setting, while Config stays at its usual
    /// place under the home.
    /// </summary>
    [Fact]
    public void A_data_folder_named_in_settings_moves_the_data_but_not_the_settings()
    {
        using var config = new TempDir();
        using var data = new TempDir();
        var file = Path.Combine(config.Path, "s.json");
        // Serialize adds the quotes and escapes backslashes, which a Windows path would need; the
        // doubled braces stand for single ones in an interpolated string.
        File.WriteAllText(file, $"{{ \"data-dir\": {System.Text.Json.JsonSerializer.Serialize(data.Path)} }}");

        var loaded = Program.LoadOptions(["--config", file], d => PlatformFolders.Resolve(HostPlatform.Linux, _ => null, "/home/p", d));

        Assert.Equal(data.Path, loaded.Folders!.Data);
        Assert.Equal("/home/p/.config/Fusemoji", loaded.Folders.Config);
    }

    /// <summary>
    /// There is no quoting, so a value in a test line can't hold a space. An empty line gives an
    /// empty array.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}

/// <summary>
/// A folder of its own for one test, made by the constructor and deleted with its contents when the
/// using scope ends. The GUID in the name keeps tests that run side by side apart.
/// </summary>
internal sealed class TempDir : IDisposable
{
    /// <summary>
    /// The property hides System.IO.Path inside this class, which is why the full name is written
    /// out.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "fusemoji-desktop-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        // A file still in use must not fail a test that has already passed, so the folder may be
        // left behind.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
