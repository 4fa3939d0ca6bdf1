using Fusemoji.EmojiArt;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using BenchmarkDotNet.Attributes;
using Fusemoji.Engine;
using Fusemoji.Game;
using Fusemoji.TestSupport;
using SkiaSharp;

namespace Fusemoji.Benchmarks.Evolution;

/// <summary>
/// The real game on the "Evolution" screen, started headlessly with the shipped catalogues and an
/// in-memory picture service that answers at once (a 256 × 256 PNG, or 404 when pictures are off).
/// </summary>
internal sealed class EvolutionGame : IDisposable
{
    private sealed class Service(bool pictures) : HttpMessageHandler
    {
        private static readonly byte[] Png = MakePng();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var path = request.RequestUri!.AbsolutePath;
            var answer = path == "/healthz" ? new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("ok") }
                : pictures && path.StartsWith("/v1/combos/", StringComparison.Ordinal) ? new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(Png) }
                : new HttpResponseMessage(HttpStatusCode.NotFound);
            return Task.FromResult(answer);
        }

        private static byte[] MakePng()
        {
            using var bmp = new SKBitmap(256, 256, SKColorType.Rgba8888, SKAlphaType.Premul);
            using (var canvas = new SKCanvas(bmp))
            {
                canvas.Clear(SKColors.Transparent);
                using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xC9, 0x3C) };
                canvas.DrawCircle(128, 128, 110, paint);
            }
            using var data = bmp.Encode(SKEncodedImageFormat.Png, 90);
            return data.ToArray();
        }
    }

    public EvolutionGame(bool pictures, bool largeTiles = false)
    {
        Host = new TestHost(o =>
        {
            o.ResourceFallback = new EmbeddedTextResources(typeof(DataManager).Assembly);
            o.WebHandler = new Service(pictures);
        });
        Host.Preferences.SetString("fm.ads.consent.choice", "NonPersonalised");
        Host.Preferences.SetString("fm.ads.consent.answeredAt", DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        Host.Services.Register(new GameSettings { PictureOrigin = "http://pictures.bench" });
        Host.Services.Web.MapOrigin(GameSettings.CatalogueOrigin, "http://pictures.bench");
        GameServices.RegisterDesktop(Host.Engine);
        GameBootstrap.Start(Host.Engine);
        Host.StepUntil(() => Host.Engine.Scenes.ActiveScene?.name == "Home", 5000, "the home screen", dt: 0.1f);
        DataManager.Instance.extras.largeTiles = largeTiles;
        SceneController.Instance.LoadScene("Evolution");
        Host.StepUntil(() => EvolutionController.Instance is { } g && g.TimeLeft > 0, 600, "the Evolution level");
        if (pictures)
        {
            var picture = Host.Get("Evolution/Board/Picture/Frame/ImgEmoji").GetComponent<Image>()!;
            Host.StepUntil(() => picture.sprite is not null, 600, "the level's picture");
        }
        Host.Step(30);
    }

    public TestHost Host { get; }
    public EvolutionController Game => EvolutionController.Instance!;

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// Laying a level out (<c>EvolutionController.OnNextLevel</c>: the stored level checked against the
/// catalogue, both rows found and shuffled, the eight buttons, the slots, the clock and the level text
/// set, and the picture request sent). Budget ≤ 2 ms; the picture's download and decoding are aside
/// (the service answers 404 at once, so only sending the request is counted).
/// </summary>
[MemoryDiagnoser]
public class EvolutionLayoutBenchmarks
{
    private const double BudgetMs = 2.0;
    private EvolutionGame game = null!;

    [Params(false, true)]
    public bool Large { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        game = new EvolutionGame(pictures: false, Large);
        // Each lay-out's failed fetch writes a line; the log would grow for the whole run.
        Log.SetSinks();
    }

    private const int LayOutsPerCall = 100;

    // A hundred lay-outs a call, so the timer's own cost is spread thin (a cleanup between
    // iterations leaves one call per iteration).
    [Benchmark(Description = "lay an Evolution level out (budget <= 2 ms)", OperationsPerInvoke = LayOutsPerCall)]
    public void LayOut()
    {
        var g = game.Game;
        for (var i = 0; i < LayOutsPerCall; i++) g.OnNextLevel();
    }

    // The answers to the requests (all 404) are taken in between iterations, as the frame loop would.
    [IterationCleanup]
    public void Drain() => game.Host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        var times = new double[500];
        for (var i = 0; i < times.Length; i++)
        {
            var sw = Stopwatch.StartNew();
            game.Game.OnNextLevel();
            times[i] = sw.Elapsed.TotalMilliseconds;
            game.Host.Step();
        }
        Array.Sort(times);
        var median = times[times.Length / 2];
        Console.WriteLine($"// Evolution lay-out, {(Large ? "larger" : "plain")} tiles: median {median:0.0000} ms, p95 {times[(int)(times.Length * 0.95)]:0.0000} ms; budget <= {BudgetMs} ms: {(median <= BudgetMs ? "within" : "OVER")}");
        game.Dispose();
    }
}

/// <summary>
/// One frame of the "Evolution" screen drawn by <see cref="GameEngine.Render"/> at 540 × 960: play with
/// the picture and eight candidates, the urgent red clock, the win panel during its confetti burst
/// over the dimmed board, the lose panel, and the pause panel on its curtain, with plain and larger
/// tiles. Budget ≤ 5 ms median for each.
/// </summary>
public class EvolutionFrameBenchmarks
{
    private const int Width = 540;
    private const int Height = 960;
    private const double BudgetMs = 5.0;

    public enum Shown { Play, Urgent, Win, Lose, Pause }

    [Params(Shown.Play, Shown.Urgent, Shown.Win, Shown.Lose, Shown.Pause)]
    public Shown State { get; set; }

    [Params(false, true)]
    public bool Large { get; set; }

    private EvolutionGame game = null!;
    private SKSurface surface = null!;

    [GlobalSetup]
    public void Setup()
    {
        game = new EvolutionGame(pictures: true, Large);
        var host = game.Host;
        var g = game.Game;
        switch (State)
        {
            case Shown.Urgent:
                host.Step(1, dt: g.TimeLeft - 8.5f);
                host.Step(10);
                break;
            case Shown.Win:
                // The right pair straight through the controller, then a few frames into the burst.
                var row1 = Pack(host, 1).First(b => b.Emoji == g.RightPick1!.emoji);
                var row2 = Pack(host, 2).First(b => b.Emoji == g.RightPick2!.emoji);
                g.OnEmojiChooseEvolution(row1);
                g.OnEmojiChooseEvolution(row2);
                host.Step(18);
                if (!host.Get("Evolution/Panels/EvolutionWinPanel").activeSelf)
                    throw new InvalidOperationException("the win panel did not open; check the picks above.");
                break;
            case Shown.Lose:
                // Time runs out with no pick: the lose panel, its shake over.
                host.Step(1, dt: g.TimeLeft - 0.5f);
                host.Step(40);
                if (!host.Get("Evolution/Panels/EvolutionLosePanel").activeSelf)
                    throw new InvalidOperationException("the lose panel did not open when the clock ran out.");
                break;
            case Shown.Pause:
                host.Get("Evolution/TopBar/BtnPause").GetComponent<Button>()!.onClick.Invoke();
                host.Step(30);
                break;
        }
        surface = SKSurface.Create(Pixels.Info(Width, Height));
        for (var i = 0; i < 30; i++) Frame();
    }

    private static IEnumerable<BtnEmojiChooseEvolution> Pack(TestHost host, int row) =>
        Enumerable.Range(1, 4).Select(k => host.Get($"Evolution/Row{row}/BtnEmoji{k}").GetComponent<BtnEmojiChooseEvolution>()!);

    [Benchmark(Description = "Evolution frame at 540 x 960 (budget <= 5 ms)")]
    public void Frame()
    {
        var canvas = surface.Canvas;
        game.Host.Engine.Render(canvas, Width, Height);
        canvas.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Stepped between frames as it runs (the clock counts, the chip pulses, confetti falls); only the draw is timed.
        FrameTimes.Report($"Evolution {State}, {(Large ? "larger" : "plain")} tiles, at {Width} x {Height}, per frame", FrameTimes.Measure(Frame, () => game.Host.Step()), BudgetMs);
        surface.Dispose();
        game.Dispose();
    }
}
