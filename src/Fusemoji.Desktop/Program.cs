using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using Fusemoji.EmojiArt;
using Fusemoji.Engine;
using Fusemoji.Game;
using Fusemoji.Game.Screens;
using Fusemoji.Game.Screens.Gallery;
using Fusemoji.Pictures.Hosting;
using Fusemoji.Pictures.Rendering;

namespace Fusemoji.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Fusemoji.Engine.NativeHeap.ConfigureForGame();
        var load = LoadOptions(args, PlatformFolders.ForCurrentUser);
        if (load.Outcome.Options is null)
        {
            var text = load.Outcome.Message ?? "";
            if (load.Outcome.ExitCode == 0) Console.Out.WriteLine(text);
            else Console.Error.WriteLine("fusemoji: " + text);
            return load.Outcome.ExitCode ?? OptionsOutcome.UsageError;
        }
        return new DesktopHost(load.Outcome.Options, load.Folders!, load.Outcome.Warnings).Run();
    }

    public sealed record Loaded(OptionsOutcome Outcome, PlatformFolders? Folders);

    /// <summary>
    /// Reads the command line, finds settings.json (--config, else the config folder, which --data-dir moves),
    /// and merges the two. A settings.json that names a data folder moves the data, not the file itself.
    /// </summary>
    public static Loaded LoadOptions(string[] args, Func<string?, PlatformFolders> folders)
    {
        var first = DesktopOptions.Parse(args, null);
        if (first.Options is not { } cli) return new Loaded(first, null);

        var where = folders(cli.DataDir);
        var settingsFile = cli.ConfigFile is { } cfg ? Path.GetFullPath(cfg) : where.SettingsFile;
        string? json = null;
        try
        {
            if (File.Exists(settingsFile)) json = File.ReadAllText(settingsFile);
            else if (cli.ConfigFile is not null) return new Loaded(OptionsOutcome.Fail($"--config {cli.ConfigFile}: no such file."), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Loaded(OptionsOutcome.Fail($"{settingsFile} could not be read: {e.Message}"), null);
        }

        var merged = DesktopOptions.Parse(args, json, settingsFile);
        if (merged.Options is not { } o) return new Loaded(merged, null);
        if (o.DataDir != cli.DataDir)
        {
            var moved = folders(o.DataDir);
            where = moved with { Config = where.Config };
        }
        return new Loaded(merged, where);
    }
}

/// <summary>One run of the game: folders and log, the picture service, the window, audio, services, the loop, a clean end.</summary>
public sealed class DesktopHost(DesktopOptions options, PlatformFolders folders, IReadOnlyList<string> warnings)
{
    public int Run()
    {
        // A data folder that can't be made or written is no reason not to play: the log goes to the
        // console, and the game tells the player that progress can't be saved.
        var problems = new List<string>();
        TryCreateFolder(folders.Data, problems);
        var fileLog = FileLogSink.TryOpen(folders.LogFile, out var logProblem);
        if (logProblem is not null) problems.Add(logProblem + "; logging to the console only");
        if (fileLog is not null) Log.AddSink(fileLog);
        try
        {
            return RunLogged(problems);
        }
        catch (Exception e)
        {
            Log.Error($"the game stopped on an unexpected error: {e}");
            return 1;
        }
        finally
        {
            if (fileLog is not null)
            {
                Log.RemoveSink(fileLog);
                fileLog.Dispose();
            }
        }
    }

    private static void TryCreateFolder(string folder, List<string> problems)
    {
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"the folder {folder} cannot be made: {e.Message}");
        }
    }

    private int RunLogged(List<string> problems)
    {
        Log.Info($"Fusemoji starting; data in {folders.Data}, settings in {folders.Config}");
        foreach (var w in warnings) Log.Warning(w);
        foreach (var p in problems) Log.Warning(p);

        var pictureOrigin = options.PictureOrigin ?? new Uri(GameSettings.CatalogueOrigin);
        var catalogueOrigin = new Uri(GameSettings.CatalogueOrigin);
        var embedded = !options.NoEmbeddedServer && SameOrigin(pictureOrigin, catalogueOrigin);
        // Asked for when start-up is over and when the embedded service has read the art set; run by the loop.
        IHostWindow? opened = null;
        var release = new MemoryRelease(() => opened?.Now ?? 0, Log.Info);
        // Started before the window opens and awaited by the loop's start gate, so the two overlap.
        Task<EmbeddedStart>? service = embedded
            ? Task.Run(() => EmbeddedPictureService.StartAsync(new EmbeddedOptions
            {
                Origin = pictureOrigin,
                DataDirectory = folders.Data,
                Log = Log.Info,
                Likeness = () => ReadLikeness(release),
            }))
            : null;
        if (!embedded) Log.Info($"picture service: using {Origin(pictureOrigin)}{(options.NoEmbeddedServer ? " (embedded one switched off)" : "")}");

        var signal = new QuitSignal();
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; signal.Set("SIGTERM"); });
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; signal.Set("Ctrl+C"); });

        var settings = new GameSettings
        {
            PictureOrigin = Origin(pictureOrigin),
            ProbeUrl = options.ProbeUrl?.ToString(),
            PicturesFolder = folders.Pictures,
            // A run with its own data folder keeps its backups there too.
            BackupFolder = options.DataDir is not null ? folders.Data : GameSettings.DefaultBackupFolder(),
        };
        var probe = new Uri(settings.EffectiveProbeUrl);

        using var window = HostWindows.Open(options.Window, options.Width, options.Height, "Fusemoji");
        opened = window;
        var audio = new RaylibAudioDevice();
        var web = new Fusemoji.Engine.WebClient(userAgent: GameSettings.ProductName + "/1.0");
        web.MapOrigin(GameSettings.CatalogueOrigin, settings.PictureOrigin);
        var cacheProblems = new List<string>();
        TryCreateFolder(folders.Cache, cacheProblems);
        foreach (var p in cacheProblems) Log.Warning(p + "; pictures are kept in memory only");
        var services = new EngineServices
        {
            DataPath = folders.Data,
            TempPath = folders.Cache,
            Preferences = new FilePreferenceStore(folders.PreferencesFile),
            Resources = new EmbeddedTextResources(typeof(GameSettings).Assembly),
            Web = web,
            Reachability = new InterfaceReachability(loopbackCounts: IsLoopback(probe) || IsLoopback(pictureOrigin)),
            Audio = audio,
        };
        services.Register(settings);
        // The dark look follows the desktop where it can tell, unless the player chose one.
        services.Register(new Fusemoji.Game.Art.ThemeChoice { SystemPrefersDark = SystemAppearance.PrefersDark() });

        int exitCode;
        using (var engine = new GameEngine(services))
        {
            GameServices.RegisterDesktop(engine);
            OpenFirstScreen(engine);
            var loop = new HostLoop(engine, window, signal, new HostLoopSettings
            {
                ScreenshotPath = options.ScreenshotPath,
                ScreenshotAfter = options.ScreenshotAfter,
                RedrawAlways = options.RedrawAlways,
                Stats = options.Stats,
                StartGate = service is null ? null : () => service.IsCompleted,
                // The X11 window puts its frame back as soon as it is uncovered; only the GL window needs it shown again now and then.
                RepresentInterval = window is XlibWindow ? double.PositiveInfinity : new HostLoopSettings().RepresentInterval,
                EachFrame = () =>
                {
                    audio.Update();
                    release.Tick();
                },
                FirstFrameDrawn = () =>
                {
                    Log.Info($"first frame drawn after {SinceProcessStart():0} ms");
                    release.Request("start-up", MemoryRelease.AfterStartUp);
                },
            });
            exitCode = loop.Run();
        }

        StopService(service);
        Log.Info($"Fusemoji ended (exit code {exitCode})");
        return exitCode;
    }

    // The service's likeness table: every emoji of the art set drawn small once, on all cores. What the
    // drawing used is garbage once the table is made.
    private static ArtLikeness? ReadLikeness(MemoryRelease release)
    {
        try
        {
            return ArtLikeness.FromArtSet(ArtPaths.RequireSvgDirectory());
        }
        finally
        {
            release.Request("the picture service read the art set", MemoryRelease.AfterLikeness);
        }
    }

    private void OpenFirstScreen(GameEngine engine)
    {
        if (options.Screen is not { } name)
        {
            GameBootstrap.Start(engine);
            return;
        }
        if (ScreenShortcut.Resolve(name) is { } gameScreen)
        {
            // A game screen is reached the player's way: the whole start-up, then the switch.
            GameBootstrap.Start(engine);
            ScreenShortcut.OpenAfterStartUp(gameScreen);
            return;
        }
        GameBootstrap.Prepare(engine);
        GameBootstrap.RegisterScreens(engine.Scenes);
        engine.Scenes.Register(ScreenName.Gallery, GalleryScreen.Build);
        if (!engine.Scenes.IsRegistered(name))
            throw new InvalidOperationException($"--screen {name}: no such screen; try one of {string.Join(", ", ScreenName.Game)}, or {ScreenName.Gallery}, {ScreenName.DevTools} or {ScreenName.Start} for a developer start.");
        Log.Info($"developer start on screen '{name}'");
        engine.Scenes.LoadImmediate(name);
    }

    private static void StopService(Task<EmbeddedStart>? service)
    {
        if (service is null) return;
        if (!service.Wait(TimeSpan.FromSeconds(5))) return;
        if (service.Result is { Outcome: EmbeddedOutcome.Started, Host: { } host })
        {
            if (!host.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)))
                Log.Warning("picture service: did not stop within 5 s; leaving it to the process exit");
        }
    }

    private static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    private static string Origin(Uri u) => u.GetLeftPart(UriPartial.Authority);

    private static bool SameOrigin(Uri a, Uri b) => string.Equals(Origin(a), Origin(b), StringComparison.OrdinalIgnoreCase);

    internal static bool IsLoopback(Uri u) =>
        u.IsLoopback || (IPAddress.TryParse(u.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
}
