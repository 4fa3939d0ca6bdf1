using Fusemoji.EmojiArt;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Fusemoji.Engine;
using Fusemoji.Game;
using Fusemoji.Pictures.Hosting;
using Fusemoji.Platform.Sharing;
using Fusemoji.TestSupport;
using SkiaSharp;

namespace Fusemoji.Benchmarks.Merge;

/// <summary>
/// The real game started headlessly as the desktop starts it, with the picture service embedded on a
/// free loopback port, and opened on the merge studio with the shipped catalogue.
/// </summary>
internal sealed class StudioRun : IDisposable
{
    private readonly IAsyncDisposable? service;
    private readonly string dataDir;

    public StudioRun()
    {
        var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        var port = ((IPEndPoint)socket.LocalEndpoint).Port;
        socket.Stop();
        Origin = $"http://127.0.0.1:{port}";
        dataDir = Path.Combine(Path.GetTempPath(), "fusemoji-bench-" + Guid.NewGuid().ToString("N"));
        var started = EmbeddedPictureService.StartAsync(new EmbeddedOptions { Origin = new Uri(Origin), DataDirectory = dataDir, Log = _ => { } }).GetAwaiter().GetResult();
        if (started.Outcome != EmbeddedOutcome.Started) throw new InvalidOperationException("the picture service did not start: " + started.Message);
        service = started.Host;

        Host = new TestHost(o => o.ResourceFallback = new EmbeddedTextResources(typeof(DataManager).Assembly));
        Host.Preferences.SetString("fm.ads.consent.choice", "NonPersonalised");
        Host.Preferences.SetString("fm.ads.consent.answeredAt", DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        Host.Services.Register(new GameSettings { PictureOrigin = Origin, PicturesFolder = Path.Combine(dataDir, "Pictures") });
        Host.Services.Web.MapOrigin(GameSettings.CatalogueOrigin, Origin);
        Host.Services.Register<IGalleryWriter>(new DesktopGalleryWriter(Path.Combine(dataDir, "Pictures")));
        Host.Services.Register(TimeProvider.System);
        GameBootstrap.Start(Host.Engine);
        Host.StepUntil(() => Host.Engine.Scenes.ActiveScene?.name == "Home" && Host.Engine.Scenes.GetByName(GameBootstrap.StartScreenName) is null, 5000, "the home screen");
        SceneController.Instance.LoadScene("Merge");
        GameController.Instance?.Clear();
        Host.StepUntil(() => Host.Engine.Scenes.ActiveScene?.name == "Merge" && GameController.Instance is { PickerBuilt: true }, 600, "the merge studio");
        Host.Step(30);
    }

    public string Origin { get; }
    public TestHost Host { get; }
    private readonly SKSurface surface = SKSurface.Create(Pixels.Info(540, 960));

    /// <summary>Draws the current frame at the window's default size, as the desktop would show it.</summary>
    public void Draw()
    {
        Host.Engine.Render(surface.Canvas, 540, 960);
        surface.Canvas.Flush();
    }
    public GameController Controller => GameController.Instance!;
    public NewEmojiPanel Panel => Host.Get("Merge/Panels/NewEmojiPanel").GetComponent<NewEmojiPanel>()!;
    public int Wins => Host.Audio.Played.Count(p => p.clip == "win");

    /// <summary>Steps frames as fast as they go until <paramref name="done"/>; between frames waits for I/O answers to arrive.</summary>
    public void StepUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the merge studio did not get there within 30 s");
            Host.Step();
            if (!done() && Host.Engine.Queue.InFlight > 0) Host.Engine.Queue.WaitForBackground(TimeSpan.FromMilliseconds(50));
        }
    }

    public void Dispose()
    {
        surface.Dispose();
        Host.Dispose();
        service?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// The picker: building every page and button of the shipped catalogue (with the frame that lays them
/// out off screen, the one that shows the first page, and drawing it; budget ≤ 60 ms), and a first pick (slot 1 made the slot
/// to fill, which re-enables every button, then the pick: the filter rebuilt and every button checked;
/// budget ≤ 4 ms) for the emoji with the most partners.
/// </summary>
[MemoryDiagnoser]
public class PickerBenchmarks
{
    private const double BuildBudgetMs = 60;
    private const double PickBudgetMs = 4;

    private StudioRun run = null!;
    private EmojiData busiest = null!;

    [GlobalSetup]
    public void Setup()
    {
        run = new StudioRun();
        var data = DataManager.Instance.EmojiDatas;
        busiest = data.MaxBy(e => e.combinations.Count + data.Count(o => o.combinations.Any(c => c.id == e.id)))!;
    }

    [IterationSetup(Target = nameof(BuildPicker))]
    public void RemovePages()
    {
        var c = run.Controller;
        foreach (var page in c.tabs.Values) EngineObject.Destroy(page.gameObject);
        c.tabs.Clear();
        run.Host.Step();
    }

    [Benchmark(Description = "build the picker: 10 pages, 357 buttons, its frames and the first drawn (budget <= 60 ms)")]
    public void BuildPicker()
    {
        var c = run.Controller;
        c.StartTask(c.IGenerateEmojies());
        run.Host.Step();
        run.Host.Step();
        run.Draw();
    }

    [Benchmark(Description = "a first pick: filter rebuilt, every button checked (budget <= 4 ms)")]
    public void FirstPick()
    {
        var c = run.Controller;
        c.OnChooseEmoji1();
        c.OnChooseEmoji(busiest);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var c = run.Controller;
        var builds = new double[15];
        for (var i = 0; i < builds.Length; i++)
        {
            RemovePages();
            var sw = Stopwatch.StartNew();
            BuildPicker();
            builds[i] = sw.Elapsed.TotalMilliseconds;
        }
        var picks = new double[400];
        for (var i = 0; i < picks.Length; i++)
        {
            var sw = Stopwatch.StartNew();
            FirstPick();
            picks[i] = sw.Elapsed.TotalMilliseconds;
        }
        Console.WriteLine($"// picker build ({c.tabs.Count} pages, {c.tabs.Values.Sum(p => p.Buttons.Count)} buttons): median {Median(builds):0.00} ms; budget <= {BuildBudgetMs} ms: {(Median(builds) <= BuildBudgetMs ? "within" : "OVER")}");
        Console.WriteLine($"// first pick of {busiest.emoji} ({c.listCanMerge.Count} partners): median {Median(picks):0.000} ms; budget <= {PickBudgetMs} ms: {(Median(picks) <= PickBudgetMs ? "within" : "OVER")}");
        run.Dispose();
    }

    internal static double Median(double[] xs)
    {
        var s = xs.Order().ToArray();
        return s[s.Length / 2];
    }
}

/// <summary>
/// A tap on Merge until the frame that shows the mix is drawn (fetched from the embedded service over
/// loopback, decoded, encoded again for the collection). Warm: the service holds the picture in memory (budget ≤
/// 80 ms). Cold, budget ≤ 150 ms: a pair never asked for, rendered by the service ("NewPair"), and the
/// first merge of a freshly started game and service ("FreshRun": new connections, code paths run for
/// the first time, the render too).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 12)]
public class MergeToPictureBenchmarks
{
    public enum Start { Warm, NewPair, FreshRun }

    [Params(Start.Warm, Start.NewPair, Start.FreshRun)]
    public Start Kind { get; set; }

    private StudioRun run = null!;
    private List<(EmojiData, EmojiData)> pairs = null!;
    private int next;
    private int wins;

    [GlobalSetup]
    public void Setup()
    {
        run = new StudioRun();
        var data = DataManager.Instance.EmojiDatas;
        var byId = data.ToDictionary(e => e.id);
        pairs = data.SelectMany(e => e.combinations.Where(c => byId.ContainsKey(c.id)).Select(c => (e, byId[c.id]))).ToList();
        new Random(7).Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pairs));
        if (Kind == Start.Warm)
        {
            // The one pair every iteration merges, asked for once so the service holds it.
            Pick(pairs[0]);
            Tap();
            Close();
        }
    }

    private void Pick((EmojiData a, EmojiData b) pair)
    {
        var c = run.Controller;
        c.OnChooseEmoji1();
        c.OnChooseEmoji(pair.a);
        c.OnChooseEmoji(pair.b);
    }

    [IterationSetup]
    public void PickPair()
    {
        if (Kind == Start.FreshRun)
        {
            run.Dispose();
            run = new StudioRun();
        }
        Pick(Kind == Start.Warm ? pairs[0] : pairs[1 + next++]);
    }

    [Benchmark(Description = "tap on Merge to the mix shown (budget warm <= 80 ms, cold <= 150 ms)")]
    public void Tap()
    {
        wins = run.Wins;
        run.Host.Get("Merge/Studio/BtnMerge").GetComponent<Button>()!.onClick.Invoke();
        run.StepUntil(() => run.Wins > wins);
        run.Draw();
    }

    [IterationCleanup]
    public void Close()
    {
        run.Panel.Hide();
        run.StepUntil(() => !run.Panel.gameObject.activeSelf);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var times = new double[Kind switch { Start.Warm => 60, Start.NewPair => 40, _ => 8 }];
        for (var i = 0; i < times.Length; i++)
        {
            PickPair();
            var sw = Stopwatch.StartNew();
            Tap();
            times[i] = sw.Elapsed.TotalMilliseconds;
            Close();
        }
        var budget = Kind == Start.Warm ? 80 : 150;
        var median = PickerBenchmarks.Median(times);
        Console.WriteLine($"// tap on Merge to the mix shown, {Kind}: median {median:0.0} ms, max {times.Max():0.0} ms; budget <= {budget} ms: {(median <= budget ? "within" : "OVER")}");
        run.Dispose();
    }
}

/// <summary>
/// One frame (input, update, layout, draw) at 540 × 960 while the longest tab page ("Smileys", 56 emoji)
/// scrolls back and forth through its whole length; budget ≤ 8 ms.
/// </summary>
public class PickerScrollBenchmarks
{
    private const int Width = 540;
    private const int Height = 960;
    private const double BudgetMs = 8;

    private StudioRun run = null!;
    private ScrollRect scroll = null!;
    private SKSurface surface = null!;
    private float direction = -1;

    [GlobalSetup]
    public void Setup()
    {
        run = new StudioRun();
        var c = run.Controller;
        var longest = c.tabBtns.MaxBy(t => c.tabs[t.category!].Buttons.Count)!;
        c.OnChangeTab(longest);
        run.Host.Step(5);
        scroll = run.Host.Get("Merge/Picker/ScrollView").GetComponent<ScrollRect>()!;
        surface = SKSurface.Create(Pixels.Info(Width, Height));
        for (var i = 0; i < 300; i++) Frame();
    }

    [Benchmark(Description = "scrolling a full tab page, one frame at 540 x 960 (budget <= 8 ms)")]
    public void Frame()
    {
        var pos = scroll.verticalNormalizedPosition;
        if (pos <= 0.001f) direction = 1;
        else if (pos >= 0.999f) direction = -1;
        scroll.Scroll(direction * 0.25f);
        run.Host.Step();
        var canvas = surface.Canvas;
        run.Host.Engine.Render(canvas, Width, Height);
        canvas.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var times = new double[600];
        for (var i = 0; i < times.Length; i++)
        {
            var sw = Stopwatch.StartNew();
            Frame();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        var median = PickerBenchmarks.Median(times);
        var p95 = times.Order().ElementAt((int)(times.Length * 0.95));
        Console.WriteLine($"// scrolling a full tab page at {Width} x {Height}: median {median:0.000} ms, p95 {p95:0.000} ms per frame; budget <= {BudgetMs} ms: {(median <= BudgetMs ? "within" : "OVER")}");
        surface.Dispose();
        run.Dispose();
    }
}
