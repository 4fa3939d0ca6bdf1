/*
 * Covers sharing a picture from the desktop in three layers. The sheet tests open an
 * OverlayShareSheet through Open2, click it by object path inside a TestHost and read what the
 * callback collected, with ScriptedRunner standing where a process would start. The discovery
 * tests give ShareTargets.Discover a made-up environment and program lookup, so one machine can
 * check the Linux, macOS and Windows choices. The last tests use real files and processes, and
 * return early, thus passing, on systems where they do not apply.
 */
using Fusemoji.Engine;
using Fusemoji.Platform.Sharing;
using Fusemoji.TestSupport;
using SkiaSharp;

namespace Fusemoji.Platform.Tests.Sharing;

/// <summary>Answers each command as told and records it; nothing is started.</summary>
internal sealed class ScriptedRunner : IShareProcessRunner
{
    /// <summary>
    /// Filled in call order and before the answer is given, so a test can see a command that is
    /// still waiting on Gate.
    /// </summary>
    public List<ShareCommand> Commands { get; } = new();
    /// <summary>
    /// Read when RunAsync returns, not when it is called, so it can still be changed while Gate
    /// holds the run.
    /// </summary>
    public (ShareRunResult, string) Answer { get; set; } = (ShareRunResult.Succeeded, "");
    /// <summary>
    /// Null lets RunAsync finish synchronously within the call; a source set here holds a run until
    /// the test completes it.
    /// </summary>
    public TaskCompletionSource? Gate { get; set; }

    /// <summary>
    /// The wait limit is ignored: a timeout is played by setting Answer to StillRunning, which
    /// keeps real delays out of the sheet tests.
    /// </summary>
    public async Task<(ShareRunResult Result, string Detail)> RunAsync(ShareCommand command, TimeSpan wait)
    {
        Commands.Add(command);
        if (Gate is { } g) await g.Task;
        return Answer;
    }
}

public class ShareSheetTests
{
    /// <summary>
    /// Writes a real PNG into the host's temp folder. The file name is fixed, so a second call on
    /// the same host overwrites the first picture and both requests point at the same path.
    /// </summary>
    private static string Picture(TestHost host)
    {
        using var bmp = new SKBitmap(64, 64);
        bmp.Erase(SKColors.Gold);
        var path = Path.Combine(host.Services.TempPath, "shared_image.png");
        File.WriteAllBytes(path, ImageConversion.EncodeToPng(bmp));
        return path;
    }

    /// <summary>
    /// Built by hand instead of through Discover, so the sheet tests do not depend on which
    /// programs the machine has; ScriptedRunner records the command and does not run it.
    /// </summary>
    private static readonly ShareTarget Copy = new(ShareTargets.CopyName, "📋", f => new ShareCommand("/usr/bin/xclip", ["-i", f]));
    private static readonly ShareTarget Open = new(ShareTargets.OpenName, "🖼️", f => new ShareCommand("/usr/bin/xdg-open", [f]));

    /// <summary>
    /// Shares one picture and steps the host 20 times so the sheet is up before a test clicks on
    /// it. The callback appends to a list rather than setting a value, so a request answered twice
    /// shows as two entries. Passing no targets gives the sheet with nothing to offer.
    /// </summary>
    private static (OverlayShareSheet sheet, List<(ShareOutcome, string)> results, ShareRequest request) Open2(TestHost host, ScriptedRunner runner, params ShareTarget[] targets)
    {
        var sheet = new OverlayShareSheet(targets, runner, new Ads.PlainAdTheme());
        var results = new List<(ShareOutcome, string)>();
        var request = new ShareRequest().SetText("grin cat").AddFile(Picture(host)).SetCallback((o, app) => results.Add((o, app)));
        sheet.Share(request);
        host.Step(20);
        return (sheet, results, request);
    }

    /// <summary>
    /// StillRunning maps to Unknown because a program that outlives the wait has neither succeeded
    /// nor failed yet.
    /// </summary>
    public static TheoryData<ShareRunResult, ShareOutcome> Outcomes => new()
    {
        { ShareRunResult.Succeeded, ShareOutcome.Shared },
        { ShareRunResult.Failed, ShareOutcome.NotShared },
        { ShareRunResult.NotStarted, ShareOutcome.NotShared },
        { ShareRunResult.StillRunning, ShareOutcome.Unknown },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_chosen_target_runs_its_command_on_the_file_and_reports_its_outcome_and_name(ShareRunResult run, ShareOutcome outcome)
    {
        using var host = new TestHost();
        var runner = new ScriptedRunner { Answer = (run, "why") };
        var (_, results, request) = Open2(host, runner, Copy, Open);
        Assert.NotNull(host.Find(OverlayShareSheet.RootName + "/Sheet/TargetOpenpicture"));

        host.Click(OverlayShareSheet.RootName + "/Sheet/TargetOpenpicture");
        host.Step(2);

        // Both Assert.Single calls matter: one click must give one command, and the file must be
        // its one argument.
        var command = Assert.Single(runner.Commands);
        Assert.Equal(("/usr/bin/xdg-open", request.Files[0]), (command.FileName, Assert.Single(command.Arguments)));
        // The target's name is reported even when its run failed; an empty name goes with a sheet
        // closed without a choice.
        Assert.Equal([(outcome, ShareTargets.OpenName)], results);
        Assert.Null(host.Find(OverlayShareSheet.RootName));
    }

    public static TheoryData<string> Dismissals => new() { "cancel", "dim", "escape" };

    [Theory]
    [MemberData(nameof(Dismissals))]
    public void Closing_the_sheet_without_a_choice_reports_not_shared_once(string how)
    {
        using var host = new TestHost();
        var runner = new ScriptedRunner();
        var (_, results, _) = Open2(host, runner, Copy);

        switch (how)
        {
            case "cancel": host.Click(OverlayShareSheet.RootName + "/Sheet/Cancel"); break;
            // The point has to miss the sheet, so it depends on the layout: if the sheet grew over
            // it, this case would no longer test the dim area.
            case "dim": host.ClickAt(new SKPoint(540, 200)); break;
            default: host.Engine.Input.PressKey(Key.Escape); host.Step(2); break;
        }
        // The extra steps give a second report time to arrive, which the one-entry comparison
        // below would catch.
        host.Step(3);

        Assert.Equal([(ShareOutcome.NotShared, "")], results);
        Assert.Empty(runner.Commands);
        Assert.Null(host.Find(OverlayShareSheet.RootName));
    }

    [Fact]
    public void A_machine_with_nothing_to_share_with_says_so_and_cancel_still_answers()
    {
        using var host = new TestHost();
        var (_, results, _) = Open2(host, new ScriptedRunner());
        Assert.NotNull(host.Find(OverlayShareSheet.RootName + "/Sheet/Nothing"));
        host.Click(OverlayShareSheet.RootName + "/Sheet/Cancel");
        Assert.Equal([(ShareOutcome.NotShared, "")], results);
    }

    [Fact]
    public void A_second_request_replaces_an_open_sheet_which_ends_unshared()
    {
        using var host = new TestHost();
        var runner = new ScriptedRunner();
        var (sheet, first, _) = Open2(host, runner, Copy);
        var second = new List<(ShareOutcome, string)>();
        sheet.Share(new ShareRequest().SetText("again").AddFile(Picture(host)).SetCallback((o, a) => second.Add((o, a))));
        host.Step(20);

        Assert.Equal([(ShareOutcome.NotShared, "")], first);
        // Assert.Single with a predicate fails on two matches as well as on none, so the first
        // sheet must be gone and not just covered.
        Assert.Single(host.Engine.Scenes.Persistent.GetRootGameObjects(), r => r.name == OverlayShareSheet.RootName);
        host.Click(OverlayShareSheet.RootName + "/Sheet/TargetCopypicture");
        host.Step(2);
        Assert.Equal([(ShareOutcome.Shared, ShareTargets.CopyName)], second);
    }

    [Fact]
    public void The_open_sheet_stays_above_an_overlay_that_comes_later()
    {
        using var host = new TestHost();
        Open2(host, new ScriptedRunner(), Copy);
        // The banner joins the persistent roots after the sheet is already there, so the sheet has
        // to get back to the end of the list within two steps.
        var banner = new GameObject("AdBanner");
        EngineObject.DontDestroyOnLoad(banner);
        host.Step(2);

        Assert.Equal(OverlayShareSheet.RootName, host.Engine.Scenes.Persistent.GetRootGameObjects()[^1].name);
    }

    /// <summary>
    /// With no match FirstOrDefault yields a default tuple whose Item2 is null, which reads as an
    /// unset variable.
    /// </summary>
    private static Func<string, string?> Env(params (string, string)[] vars) => name => vars.FirstOrDefault(v => v.Item1 == name).Item2;
    /// <summary>
    /// Stands in for the PATH search: a listed program resolves to a path under /bin, any other
    /// name to null.
    /// </summary>
    private static Func<string, string?> Have(params string[] programs) => name => programs.Contains(name) ? "/bin/" + name : null;

    /// <summary>
    /// A Linux clipboard tool counts only when its display variable is set too: the third row has
    /// wl-copy but no WAYLAND_DISPLAY, the fourth xclip but no DISPLAY, and neither offers a copy.
    /// Opening and showing the folder rest on the same program, so they appear together. On Windows
    /// explorer.exe alone gives no copy target.
    /// </summary>
    public static TheoryData<SharePlatform, string[], string[], string[]> Machines => new()
    {
        // platform, environment, programs on the PATH, the targets offered
        { SharePlatform.Linux, ["WAYLAND_DISPLAY", "DISPLAY"], ["wl-copy", "xclip", "xdg-open"], [ShareTargets.CopyName, ShareTargets.OpenName, ShareTargets.FolderName] },
        { SharePlatform.Linux, ["DISPLAY"], ["wl-copy", "xclip"], [ShareTargets.CopyName] },
        { SharePlatform.Linux, ["DISPLAY"], ["wl-copy", "xdg-open"], [ShareTargets.OpenName, ShareTargets.FolderName] },
        { SharePlatform.Linux, [], ["xclip", "xdg-open"], [ShareTargets.OpenName, ShareTargets.FolderName] },
        { SharePlatform.MacOS, [], ["osascript", "open"], [ShareTargets.CopyName, ShareTargets.OpenName, ShareTargets.FolderName] },
        { SharePlatform.Windows, [], ["explorer.exe"], [ShareTargets.OpenName, ShareTargets.FolderName] },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void Only_targets_whose_programs_the_machine_has_are_offered(SharePlatform platform, string[] env, string[] programs, string[] offered)
    {
        var targets = ShareTargets.Discover(platform, Env(env.Select(e => (e, ":1")).ToArray()), Have(programs));
        // The comparison covers order too, so this also fixes the order in which the targets are
        // listed.
        Assert.Equal(offered, targets.Select(t => t.Name));
    }

    /// <summary>
    /// The space in the path shows that a list entry needs no quoting. With wl-copy the path is not
    /// an argument at all: the file is fed to the program's input. The folder target passes the
    /// parent folder on Linux, but the file itself on macOS and Windows, whose switches select it.
    /// </summary>
    public static TheoryData<SharePlatform, string[], string, string[], string?> Commands => new()
    {
        // platform, environment, target, the command's arguments for "/pics/a b.png", what goes to its input
        { SharePlatform.Linux, ["WAYLAND_DISPLAY"], ShareTargets.CopyName, ["--type", "image/png"], "/pics/a b.png" },
        { SharePlatform.Linux, ["DISPLAY"], ShareTargets.CopyName, ["-selection", "clipboard", "-t", "image/png", "-i", "/pics/a b.png"], null },
        { SharePlatform.Linux, [], ShareTargets.OpenName, ["/pics/a b.png"], null },
        { SharePlatform.Linux, [], ShareTargets.FolderName, ["/pics"], null },
        { SharePlatform.MacOS, [], ShareTargets.FolderName, ["-R", "/pics/a b.png"], null },
        { SharePlatform.Windows, [], ShareTargets.FolderName, ["/select,/pics/a b.png"], null },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void Commands_carry_the_path_as_one_argument_never_inside_a_script(SharePlatform platform, string[] env, string target, string[] args, string? stdin)
    {
        var all = new[] { "wl-copy", "xclip", "xdg-open", "osascript", "open", "powershell.exe", "explorer.exe" };
        // All the programs are on hand here, so on Linux the environment alone decides between
        // wl-copy and xclip.
        var t = ShareTargets.Discover(platform, Env(env.Select(e => (e, ":1")).ToArray()), Have(all)).Single(x => x.Name == target);
        var command = t.CommandFor("/pics/a b.png");
        Assert.Equal(args, command.Arguments);
        Assert.Equal(stdin, command.StdinFile);
    }

    [Theory]
    [InlineData(SharePlatform.MacOS)]
    [InlineData(SharePlatform.Windows)]
    public void Clipboard_scripts_read_the_path_from_the_environment(SharePlatform platform)
    {
        var all = new[] { "osascript", "open", "powershell.exe", "explorer.exe" };
        // Quotes and a semicolon would end a string or start a new command if the path were pasted
        // into script text.
        var path = "/pics/it's \"odd\"; rm -rf ~.png";
        var command = ShareTargets.Discover(platform, Env(), Have(all)).Single(x => x.Name == ShareTargets.CopyName).CommandFor(path);
        Assert.DoesNotContain(command.Arguments, a => a.Contains("odd", StringComparison.Ordinal));
        Assert.Equal(path, command.Environment![ShareTargets.PathVariable]);
    }

    [Fact]
    public void Programs_are_found_only_in_absolute_folders_of_the_path_and_only_when_executable()
    {
        // SetUnixFileMode throws on Windows, so the executable bit this test turns on cannot be
        // set there.
        if (OperatingSystem.IsWindows()) return;
        var dir = Path.Combine(Path.GetTempPath(), "fusemoji-path-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var tool = Path.Combine(dir, "tool");
            File.WriteAllText(tool, "");
            File.WriteAllText(Path.Combine(dir, "plain"), "");
            File.SetUnixFileMode(tool, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            // The relative folder comes first, so the search has to pass over it and go on to the
            // absolute one.
            var path = string.Join(Path.PathSeparator, "relative/bin", dir);
            Assert.Equal(tool, ShareTargets.FindOnPath("tool", path));
            Assert.Null(ShareTargets.FindOnPath("plain", path));
            Assert.Null(ShareTargets.FindOnPath("missing", path));
            Assert.Null(ShareTargets.FindOnPath("../tool", path));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Sleeping 2 seconds against a wait of 0.3 gives StillRunning. The other rows get 20 seconds,
    /// far more than they need, so a slow machine does not turn them into timeouts.
    /// </summary>
    public static TheoryData<string, string[], double, ShareRunResult> Processes => new()
    {
        { "cat", [], 20, ShareRunResult.Succeeded },        // reads the picture from its input and ends well
        { "false", [], 20, ShareRunResult.Failed },
        { "sleep", ["2"], 0.3, ShareRunResult.StillRunning },
        { "/nonexistent/fusemoji-tool", [], 20, ShareRunResult.NotStarted },
    };

    [Theory]
    [MemberData(nameof(Processes))]
    public async Task The_desktop_runner_starts_programs_from_an_argument_list_and_reads_how_they_ended(string program, string[] args, double wait, ShareRunResult expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        // A rooted path skips the lookup, so the missing program gets past the null check and it
        // is the runner that has to report NotStarted.
        var file = program.StartsWith('/') ? program : ShareTargets.FindOnPath(program, Environment.GetEnvironmentVariable("PATH"));
        Assert.NotNull(file);
        var picture = Path.GetTempFileName();
        try
        {
            // 100,000 bytes exceed the 65,536 a Linux pipe holds by default, so the input cannot
            // all be handed over before cat starts reading.
            File.WriteAllBytes(picture, new byte[100_000]);
            var (result, _) = await new ProcessShareRunner().RunAsync(new ShareCommand(file!, args, StdinFile: program == "cat" ? picture : null), TimeSpan.FromSeconds(wait));
            Assert.Equal(expected, result);
        }
        finally { File.Delete(picture); }
    }
}
