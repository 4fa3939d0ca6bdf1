using Fusemoji.EmojiArt;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Fusemoji.Engine;
using Fusemoji.Game;
using Fusemoji.TestSupport;
using SkiaSharp;

namespace Fusemoji.Benchmarks.Shell;

/// <summary>
/// One frame of the real game's screens, drawn by <see cref="GameEngine.Render"/> into a surface of the
/// native colour type, as the window's is: Home (the featured card, the pill buttons, the native ad card,
/// the banner strip), Start during its loading countdown (the drifting logo and the bar), Merge, Evolution
/// and Guess at 540 × 960 (budget ≤ 0.6 ms median each), and Home at 1080 × 1920 (budget ≤ 1.5 ms). The game is
/// started as the desktop starts it, headless: the embedded resources, a picture-service probe answered
/// on loopback, and consent already given, so no form covers the screen. Beside each figure, the same
/// frames drawn straight (no cached layers of small looks) as the anchor.
/// </summary>
public class ScreenFrameBenchmarks
{
    private const float StartCountdownSeconds = 1000;

    public enum Screen { Home, Start, Merge, Evolution, Guess }

    public sealed record Case(Screen Shown, int Width)
    {
        public int Height => Width * 16 / 9;
        public double BudgetMs => Width >= 1080 ? 1.5 : 0.6;
        public override string ToString() => $"{Shown} {Width}x{Height}";
    }

    public static IEnumerable<Case> Cases() =>
        [new(Screen.Home, 540), new(Screen.Start, 540), new(Screen.Merge, 540), new(Screen.Evolution, 540), new(Screen.Guess, 540), new(Screen.Home, 1080)];

    [ParamsSource(nameof(Cases))]
    public Case Shot { get; set; } = null!;

    private Screen Shown => Shot.Shown;
    private int Width => Shot.Width;
    private int Height => Shot.Height;

    private TestHost host = null!;
    private LoopbackHttpServer probe = null!;
    private SKSurface surface = null!;

    [GlobalSetup]
    public void Setup()
    {
        probe = StartProbe(out var url);
        host = new TestHost(o => o.ResourceFallback = new EmbeddedTextResources(typeof(DataManager).Assembly));
        host.Preferences.SetString("fm.ads.consent.choice", "NonPersonalised");
        host.Preferences.SetString("fm.ads.consent.answeredAt", DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        host.Services.Register(new GameSettings { ProbeUrl = url });
        GameServices.RegisterDesktop(host.Engine);
        GameBootstrap.Start(host.Engine);

        if (Shown == Screen.Start)
        {
            // A countdown that outlasts the run keeps the start screen up, its logo drifting; the bar is
            // brought to half way so its fill is drawn too.
            SceneController.Instance.loadingTime = StartCountdownSeconds;
            var label = host.Get("Start/TxtLoading").GetComponent<Text>()!;
            host.StepUntil(() => label.text.Contains('%', StringComparison.Ordinal), 5000, "the loading countdown");
            host.StepSeconds(StartCountdownSeconds / 2, dt: 0.25f);
            host.Step(60);
        }
        else
        {
            host.StepUntil(() => host.Engine.Scenes.ActiveScene?.name == ScreenName.Home, 5000, "the home screen");
            host.Step(60);
            if (Shown is Screen.Merge or Screen.Evolution or Screen.Guess)
            {
                var name = Shown.ToString();
                SceneController.Instance.LoadScene(name);
                host.StepUntil(() => host.Engine.Scenes.ActiveScene?.name == name, 600, $"the {name} screen");
                host.Step(30);
            }
        }
        var active = host.Engine.Scenes.ActiveScene?.name;
        if (active != Shown.ToString())
            throw new InvalidOperationException($"the benchmark expected the {Shown} screen but {active ?? "no screen"} is shown; check the start-up steps above.");

        surface = SKSurface.Create(Pixels.Info(Width, Height));
        for (var i = 0; i < 30; i++) Frame();
    }

    // The start-up probe only needs an answer; a server on port 0 keeps runs from colliding.
    private static LoopbackHttpServer StartProbe(out string url)
    {
        var server = new LoopbackHttpServer(_ => LoopbackResponse.Text(200, "ok"));
        url = server.Url("healthz");
        return server;
    }

    [Benchmark(Description = "screen frame (budget <= 0.6 ms at 540 x 960, Home <= 1.5 ms at 1080 x 1920)")]
    public void Frame()
    {
        var canvas = surface.Canvas;
        host.Engine.Render(canvas, Width, Height);
        canvas.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The game stepped between frames, as it runs (the logo drifts, the bar fills); only the draw is timed.
        FrameTimes.Report($"{Shown} screen at {Width} x {Height}, per frame", FrameTimes.Measure(Frame, () => host.Step()), Shot.BudgetMs);
        // The anchor of before and after: the same frames with every element drawn straight, no cached layers.
        host.Engine.CachesLayers = false;
        FrameTimes.Report($"{Shown} screen at {Width} x {Height}, drawn straight (no cached layers)", FrameTimes.Measure(Frame, () => host.Step()), Shot.BudgetMs);
        host.Engine.CachesLayers = true;
        surface.Dispose();
        host.Dispose();
        probe.Dispose();
    }
}
