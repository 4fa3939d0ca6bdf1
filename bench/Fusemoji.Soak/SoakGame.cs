using Fusemoji.Engine;
using Fusemoji.Game;
using Fusemoji.Game.Art;
using Fusemoji.Platform.Ads;
using Fusemoji.Platform.Cloud;
using Fusemoji.Platform.Sharing;
using Fusemoji.TestSupport;

namespace Fusemoji.Soak;

/// <summary>Every share command works at once and nothing is started on the machine.</summary>
public sealed class ScriptedShareRunner : IShareProcessRunner
{
    public int Runs;

    public Task<(ShareRunResult Result, string Detail)> RunAsync(ShareCommand command, TimeSpan wait)
    {
        Interlocked.Increment(ref Runs);
        return Task.FromResult((ShareRunResult.Succeeded, ""));
    }
}

/// <summary>
/// The whole game as the desktop composes it (the simulated ad network, remote config and analytics
/// from the picture service, the preference file, the gallery in a folder), run headlessly on a
/// <see cref="TestHost"/> against a picture service at <paramref name="origin"/>. Every request to the
/// service goes through <see cref="Faults"/>; the share sheet runs no command. Disposing it removes
/// everything it wrote.
/// </summary>
public sealed class SoakGame : IDisposable
{
    public SoakGame(string origin, int seed, SimulatedAdNetworkSettings? ads = null)
    {
        Origin = origin.TrimEnd('/');
        Faults = new FaultInjector(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(1) });
        Root = Path.Combine(Path.GetTempPath(), "fusemoji-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Preferences = new FilePreferenceStore(Path.Combine(Root, "preferences.json"));
        Host = new TestHost(o =>
        {
            o.ResourceFallback = new EmbeddedTextResources(typeof(DataManager).Assembly);
            o.Preferences = Preferences;
            o.WebHandler = Faults;
        });
        var s = Host.Services;
        var settings = new GameSettings
        {
            PictureOrigin = Origin,
            ProbeUrl = Origin + "/healthz",
            PicturesFolder = Path.Combine(Root, "Pictures", "Fusemoji"),
            BackupFolder = Path.Combine(Root, "Documents"),
        };
        Directory.CreateDirectory(settings.BackupFolder);
        s.Register(settings);
        s.Web.MapOrigin(GameSettings.CatalogueOrigin, Origin);
        // Every load fills: a no-fill is logged as an error, and here only an injected fault may fail a load.
        Ads = ads ?? new SimulatedAdNetworkSettings { Seed = seed, FillRate = 1, MinLatency = 0.2f, MaxLatency = 1f, CloseDelay = 1f, RewardedLength = 3f };
        var theme = new AdLook();
        s.Register<IAdTheme>(theme);
        Network = new SimulatedAdNetwork(Ads, theme: theme);
        s.Register<IAdNetwork>(Network);
        // Scripted targets: the sheet is the real one, its commands are only counted.
        s.Register<IShareSheet>(new OverlayShareSheet(
        [
            new ShareTarget("Copy picture", "📋", file => new ShareCommand("copy", [file])),
            new ShareTarget("Open picture", "🖼️", file => new ShareCommand("open", [file])),
        ], Share, theme));
        s.Register<IRemoteConfigService>(new RemoteConfigService(settings.RemoteConfigUrl, s.DataPath, Host.Engine.Queue, Faults, TimeSpan.FromSeconds(5)));
        GameServices.RegisterDesktop(Host.Engine);
        GameBootstrap.Start(Host.Engine);
    }

    public string Origin { get; }
    public string Root { get; }
    public TestHost Host { get; }
    public FaultInjector Faults { get; }
    public FilePreferenceStore Preferences { get; }
    public SimulatedAdNetworkSettings Ads { get; }
    public SimulatedAdNetwork Network { get; }
    public ScriptedShareRunner Share { get; } = new();

    public string? ActiveName => Host.Engine.Scenes.ActiveScene?.name;

    /// <summary>Steps until start-up has left the start screen with Home active.</summary>
    public void UntilHome(int maxFrames = 3000) =>
        Host.StepUntil(() => ActiveName == ScreenName.Home && Host.Engine.Scenes.GetByName(GameBootstrap.StartScreenName) is null, maxFrames, "Home to be active");

    public void Dispose()
    {
        Host.Dispose();
        Faults.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
