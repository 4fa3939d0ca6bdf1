using Fusemoji.Engine;
using Fusemoji.Platform.Ads;
using Fusemoji.TestSupport;

namespace Fusemoji.Game.Tests.Shell;

/// <summary>A loopback server answering the connectivity probe with a settable status.</summary>
internal sealed class ProbeServer : IDisposable
{
    private readonly LoopbackHttpServer server;

    public ProbeServer() => server = new LoopbackHttpServer((_, _, _) => Task.FromResult(LoopbackResponse.Text(Status, "ok")));

    public int Port => server.Port;
    public string Url => server.Url("healthz");
    public volatile int Status = 200;
    public int Hits => server.Requests;

    public void Dispose() => server.Dispose();
}

/// <summary>Answers every request with 200 "ok" after a delay of real time, the way a slow network does.</summary>
internal sealed class SlowWebHandler(TimeSpan delay) : HttpMessageHandler
{
    public int Requests;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref Requests);
        await Task.Delay(delay, cancellationToken);
        return new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent("ok") };
    }
}

/// <summary>The whole game started headlessly, as the desktop does, with a probe on loopback.</summary>
internal sealed class GameRun : IDisposable
{
    /// <param name="webHandler">answers every request in place of the loopback server, when given</param>
    /// <param name="preferences">the preference store, when not one in memory</param>
    /// <param name="clock">the calendar the game reads the date from, when not the fixed default</param>
    /// <param name="prepare">runs on the host before the game starts (seed the preference store, register fakes)</param>
    public GameRun(bool online = true, int probeStatus = 200, HttpMessageHandler? webHandler = null, IPreferenceStore? preferences = null, TimeProvider? clock = null, Action<TestHost>? prepare = null)
    {
        Probe = new ProbeServer { Status = probeStatus };
        Host = new TestHost(o =>
        {
            o.ResourceFallback = new EmbeddedTextResources(typeof(DataManager).Assembly);
            o.WebHandler = webHandler;
            o.Preferences = preferences;
        });
        if (!online) Host.Reachability.Current = NetworkReachability.NotReachable;
        Host.Services.Register(new GameSettings
        {
            ProbeUrl = Probe.Url,
            PictureOrigin = $"http://127.0.0.1:{Probe.Port}",
            PicturesFolder = Path.Combine(Host.Services.DataPath, "Pictures"),
        });
        Host.Services.Web.MapOrigin(GameSettings.CatalogueOrigin, $"http://127.0.0.1:{Probe.Port}");
        // Ads stay quiet unless a test scripts them: no consent dialog over the screens.
        Host.Services.Register<IAdNetwork>(Ads);
        if (clock is not null) Host.Services.Register(clock);
        prepare?.Invoke(Host);
        GameTestServices.Register(Host);
        GameBootstrap.Start(Host.Engine);
    }

    public Ads.ScriptedAdNetwork Ads { get; } = new();

    public TestHost Host { get; }
    public ProbeServer Probe { get; }

    public string? ActiveName => Host.Engine.Scenes.ActiveScene?.name;
    public bool IsLoaded(string name) => Host.Engine.Scenes.GetByName(name) is not null;

    /// <summary>Waits until start-up has left the start screen with Home active.</summary>
    public void UntilHome(int maxFrames = 3000) =>
        Host.StepUntil(() => ActiveName == ScreenName.Home && !IsLoaded(GameBootstrap.StartScreenName), maxFrames, "Home to be active with the start screen gone");

    public void Dispose()
    {
        Host.Dispose();
        Probe.Dispose();
    }
}
