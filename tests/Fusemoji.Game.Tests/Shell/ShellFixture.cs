using System.Net;
using Fusemoji.Engine;
using Fusemoji.Platform.Ads;
using Fusemoji.TestSupport;

namespace Fusemoji.Game.Tests.Shell;

/// <summary>A loopback server answering the connectivity probe with a settable status.</summary>
internal sealed class ProbeServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly CancellationTokenSource stop = new();

    public ProbeServer()
    {
        for (var attempt = 0; ; attempt++)
        {
            Port = Random.Shared.Next(20000, 60000);
            listener.Prefixes.Clear();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try { listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 20) { }
        }
        _ = Task.Run(Serve);
    }

    public int Port { get; private set; }
    public string Url => $"http://127.0.0.1:{Port}/healthz";
    public volatile int Status = 200;
    public int Hits;

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            Interlocked.Increment(ref Hits);
            ctx.Response.StatusCode = Status;
            var body = "ok"u8.ToArray();
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
    }
}

/// <summary>The whole game started headlessly, as the desktop does, with a probe on loopback.</summary>
internal sealed class GameRun : IDisposable
{
    /// <param name="prepare">Runs on the host before the game starts (seed the preference store, register fakes).</param>
    public GameRun(bool online = true, int probeStatus = 200, Action<TestHost>? prepare = null)
    {
        Probe = new ProbeServer { Status = probeStatus };
        Host = new TestHost(o => o.ResourceFallback = new EmbeddedTextResources(typeof(DataManager).Assembly));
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
        prepare?.Invoke(Host);
        GameBootstrap.Start(Host.Engine);
    }

    public Ads.ScriptedAdNetwork Ads { get; } = new();

    public TestHost Host { get; }
    public ProbeServer Probe { get; }

    public string? ActiveName => Host.Engine.Scenes.ActiveScene?.name;
    public bool IsLoaded(string name) => Host.Engine.Scenes.GetByName(name) is not null;

    /// <summary>Waits until start-up has left the start screen with Home active.</summary>
    public void UntilHome(int maxFrames = 3000) =>
        Host.StepUntil(() => ActiveName == "Home" && !IsLoaded(GameBootstrap.StartScreenName), maxFrames, "Home to be active with the start screen gone");

    public void Dispose()
    {
        Host.Dispose();
        Probe.Dispose();
    }
}
