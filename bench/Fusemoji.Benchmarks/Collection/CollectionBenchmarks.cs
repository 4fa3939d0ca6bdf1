using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Fusemoji.Pictures.Catalogue;
using Fusemoji.Pictures.Rendering;
using Fusemoji.Engine;
using Fusemoji.Game;
using Fusemoji.Platform.Ads;
using Fusemoji.TestSupport;
using SkiaSharp;

namespace Fusemoji.Benchmarks.Collection;

/// <summary>
/// The home screen of the real game with 1,000 pictures in the player's record (read from the
/// preference file, as the desktop reads it), drawn at 540 × 960.
/// </summary>
internal sealed class CollectionGame : IDisposable
{
    public const int Records = 1_000;
    public const int Width = 540;
    public const int Height = 960;

    private readonly HttpListener probe;
    private readonly string folder;

    public CollectionGame()
    {
        folder = Path.Combine(Path.GetTempPath(), "fusemoji-bench-" + Guid.NewGuid().ToString("N"));
        WritePreferences(Path.Combine(folder, "prefs.json"));
        // What making the pictures and the file cost is given back before the game starts, so the
        // process holds what the game holds, as a desktop run that reads the file would.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        probe = StartProbe(out var url);
        Host = new TestHost(o =>
        {
            o.Preferences = new FilePreferenceStore(Path.Combine(folder, "prefs.json"));
            o.ResourceFallback = new EmbeddedTextResources(typeof(DataManager).Assembly);
        });
        Host.Services.Register(new GameSettings { ProbeUrl = url });
        // No ad fills, so no interstitial covers the screens between the switches of each round.
        Host.Services.Register<IAdTheme>(new Fusemoji.Game.Art.AdLook());
        Host.Services.Register<IAdNetwork>(new SimulatedAdNetwork(new SimulatedAdNetworkSettings { FillRate = 0 }));
        GameServices.RegisterDesktop(Host.Engine);
        GameBootstrap.Start(Host.Engine);
        Host.StepUntil(() => Host.Engine.Scenes.ActiveScene?.name == "Home", 5000, "the home screen");
        Host.Step(30);
        // The window's own colour type: a frame drawn into another pays a conversion in every blend.
        Surface = SKSurface.Create(Fusemoji.EmojiArt.Pixels.Info(Width, Height));
        Render();
        if (DataManager.Instance.playerData.collection.Count != Records)
            throw new InvalidOperationException($"the record holds {DataManager.Instance.playerData.collection.Count} pictures, not {Records}; check the preference file written above.");
    }

    public TestHost Host { get; }
    public SKSurface Surface { get; }

    public CollectionPanel Panel => Host.Get("Home/Panels/CollectionPanel").GetComponent<CollectionPanel>()!;

    private static void WritePreferences(string path)
    {
        var store = new FilePreferenceStore(path);
        store.SetString(DataManager.PlayerDataKey, GameJson.ToJson(MakeRecord()));
        store.SetString("fm.ads.consent.choice", "NonPersonalised");
        store.SetString("fm.ads.consent.answeredAt", DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        store.Save();
    }

    private static PlayerData MakeRecord()
    {
        // A hundred distinct pictures made by the picture service's renderer, over a wide spread of
        // pairs; each record gets its own text.
        var renderer = new FusionRenderer(PictureCatalogue.LoadEmbedded());
        var pairs = renderer.Catalogue.Pairs;
        var pictures = Enumerable.Range(0, 100).Select(i => renderer.Render(pairs[i * 37 % pairs.Count])).ToArray();
        Console.WriteLine($"// pictures: {pictures.Average(p => p.Length) / 1024:0.0} KB average PNG");
        var record = new PlayerData();
        for (var i = 0; i < Records; i++)
            record.collection.Add(new CollectionData
            {
                alt = $"mix {i}",
                emoji1 = "😀",
                emoji2 = "🐱",
                base64img = ImageConversion.ToBase64(pictures[i % pictures.Length]),
                favourite = i % 5 == 0,
            });
        return record;
    }

    /// <summary>A fresh home screen, as every entry into it builds one: the collection not yet created.</summary>
    public void FreshHome()
    {
        SceneController.Instance.LoadScene("Merge");
        // The home screen left behind must be gone before it is entered again, or the switch would
        // find the old one still listed.
        Host.StepUntil(() => Host.Engine.Scenes.ActiveScene?.name == "Merge" && !SceneController.Instance.LoadedScenes.ContainsKey("Home"), 600, "the merge screen");
        SceneController.Instance.LoadScene("Home");
        Host.StepUntil(() => Host.Engine.Scenes.ActiveScene?.name == "Home", 600, "the home screen again");
        Host.Step(10);
        Render();
    }

    /// <summary>The player's tap on the collection button: pressed one frame, released (and so opened) the next, then drawn.</summary>
    public void TapCollection()
    {
        var at = Host.CenterOf("Home/BtnCollection");
        Host.Engine.Input.SetPointer(at, buttonDown: true);
        Host.Step();
        Host.Engine.Input.SetPointer(at, buttonDown: false);
        Host.Step();
        Render();
    }

    public void Render()
    {
        Host.Engine.Render(Surface.Canvas, Width, Height);
        Surface.Canvas.Flush();
    }

    /// <summary>One frame as the desktop runs it: a step and a draw; its time in milliseconds.</summary>
    public double Frame()
    {
        var sw = Stopwatch.StartNew();
        Host.Step();
        Render();
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>Runs frames paced at 60 a second (the rest of each frame waits) until a condition or a frame count.</summary>
    public List<double> PacedFrames(int frames, Func<bool>? until = null)
    {
        var times = new List<double>();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            if (until?.Invoke() == true) break;
            times.Add(Frame());
            var due = (i + 1) * 1000.0 / 60;
            var left = due - clock.Elapsed.TotalMilliseconds;
            if (left > 0) Thread.Sleep(TimeSpan.FromMilliseconds(left));
        }
        return times;
    }

    public int Pending() => Panel.Buttons.Count(b => b.gameObject.activeInHierarchy && b.lazyEmoji!.state is LazyImageState.Decoding);

    public static long ResidentBytes()
    {
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return p.WorkingSet64;
    }

    private static HttpListener StartProbe(out string url)
    {
        var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        var port = ((IPEndPoint)socket.LocalEndpoint).Port;
        socket.Stop();
        var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext c;
                try { c = await listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                c.Response.StatusCode = 200;
                c.Response.Close();
            }
        });
        url = $"http://127.0.0.1:{port}/healthz";
        return listener;
    }

    public void Dispose()
    {
        Surface.Dispose();
        Host.Dispose();
        probe.Close();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// Opening the collection panel with 1,000 records: the tap that creates the panel (its 1,000 picture
/// buttons made, laid out) up to the first drawn frame, budget ≤ 50 ms; then the frames while the
/// pictures in view are decoded and appear, none over 16 ms.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 12, invocationCount: 1)]
public class CollectionOpenBenchmarks
{
    private const double OpenBudgetMs = 50;
    private const double FrameBudgetMs = 16;

    private CollectionGame game = null!;

    [GlobalSetup]
    public void Setup() => game = new CollectionGame();

    [IterationSetup]
    public void Fresh() => game.FreshHome();

    [Benchmark(Description = "open the collection, 1,000 records, to the first drawn frame (budget <= 50 ms)")]
    public void Open() => game.TapCollection();

    [GlobalCleanup]
    public void Cleanup()
    {
        var opens = new List<double>();
        var worst = new List<double>();
        var all = new List<double>();
        for (var run = 0; run < 5; run++)
        {
            game.FreshHome();
            GC.Collect();
            var sw = Stopwatch.StartNew();
            game.TapCollection();
            opens.Add(sw.Elapsed.TotalMilliseconds);
            // The pictures in view (and just below it) decode on workers and appear over the next frames.
            var frames = game.PacedFrames(120);
            if (game.Pending() != 0) throw new InvalidOperationException("pictures were still decoding after two seconds of frames");
            worst.Add(frames.Max());
            all.AddRange(frames.Take(30));
        }
        opens.Sort();
        var median = opens[opens.Count / 2];
        Console.WriteLine($"// open the collection, {CollectionGame.Records} records, to the first drawn frame: median {median:0.0} ms, worst {opens.Max():0.0} ms; budget <= {OpenBudgetMs} ms: {(opens.Max() <= OpenBudgetMs ? "within" : "OVER")}");
        all.Sort();
        Console.WriteLine($"// frames while the pictures appear (the first half second): median {all[all.Count / 2]:0.0} ms, p95 {all[(int)(all.Count * 0.95)]:0.0} ms, worst {worst.Max():0.0} ms over 5 openings; budget <= {FrameBudgetMs} ms: {(worst.Max() <= FrameBudgetMs ? "within" : "OVER")}");
        game.Dispose();
    }
}

/// <summary>
/// The collection panel with 1,000 records scrolled from the first picture to the last at a brisk
/// swipe pace, every picture decoded as it passes: the frames on the way (none over 16 ms) and the
/// resident memory at the end, budget ≤ 350 MB.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3, invocationCount: 1)]
public class CollectionScrollBenchmarks
{
    private const double FrameBudgetMs = 16;
    private const long MemoryBudgetBytes = 350L * 1024 * 1024;
    /// <summary>Canvas pixels a frame: a full screen of tiles in about a third of a second.</summary>
    private const float ScrollPerFrame = 90;

    private CollectionGame game = null!;
    private readonly List<double> frames = new();

    [GlobalSetup]
    public void Setup() => game = new CollectionGame();

    [IterationSetup]
    public void Open()
    {
        game.FreshHome();
        game.TapCollection();
        game.PacedFrames(60);
    }

    [Benchmark(Description = "scroll 1,000 records end to end (frames <= 16 ms, resident <= 350 MB)")]
    public void ScrollEndToEnd()
    {
        var content = game.Host.Get("Home/Panels/CollectionPanel/SafeArea/Card/ItemScroll/Viewport/Content").rectTransform;
        var scroll = game.Host.Get("Home/Panels/CollectionPanel/SafeArea/Card/ItemScroll").GetComponent<ScrollRect>()!;
        var clock = Stopwatch.StartNew();
        for (var i = 0; scroll.verticalNormalizedPosition > 0; i++)
        {
            content.anchoredPosition = content.anchoredPosition with { y = content.anchoredPosition.y + ScrollPerFrame };
            frames.Add(game.Frame());
            var left = (i + 1) * 1000.0 / 60 - clock.Elapsed.TotalMilliseconds;
            if (left > 0) Thread.Sleep(TimeSpan.FromMilliseconds(left));
        }
        frames.AddRange(game.PacedFrames(600, () => game.Pending() == 0));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var held = game.Panel.Buttons.Count(b => b.lazyEmoji!.state is LazyImageState.Shown);
        var failed = game.Panel.Buttons.Count(b => b.lazyEmoji!.state is LazyImageState.Failed);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var resident = CollectionGame.ResidentBytes();
        var managed = GC.GetTotalMemory(true);
        frames.Sort();
        Console.WriteLine($"// scrolling {CollectionGame.Records} records end to end: {frames.Count} frames, median {frames[frames.Count / 2]:0.00} ms, worst {frames[^1]:0.0} ms; budget <= {FrameBudgetMs} ms: {(frames[^1] <= FrameBudgetMs ? "within" : "OVER")}");
        Console.WriteLine($"// resident memory after the scroll ({held} pictures near the end held decoded, the rest released on the way, {failed} failed): {resident / 1048576.0:0} MB ({managed / 1048576.0:0} MB of it live managed objects); budget <= {MemoryBudgetBytes / 1048576} MB: {(resident <= MemoryBudgetBytes ? "within" : "OVER")}");
        game.Dispose();
    }
}
