using Fusemoji.EmojiArt;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using BenchmarkDotNet.Attributes;
using Fusemoji.Engine;
using Fusemoji.Game;
using Fusemoji.TestSupport;
using SkiaSharp;

namespace Fusemoji.Benchmarks.Guess;

/// <summary>Answers the start-up's connectivity probe without a socket.</summary>
internal sealed class ProbeHandler : HttpMessageHandler
{
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
        Task.FromResult(new HttpResponseMessage(request.RequestUri!.AbsolutePath == "/healthz" ? HttpStatusCode.OK : HttpStatusCode.NotFound));
}

/// <summary>The real game brought to the "Guess" screen at a chosen counter, as the desktop runs it, headless.</summary>
internal static class GuessGame
{
    public static TestHost Start(int guessLevel, bool largeTiles = false)
    {
        var host = new TestHost(o =>
        {
            o.ResourceFallback = new EmbeddedTextResources(typeof(DataManager).Assembly);
            o.WebHandler = new ProbeHandler();
        });
        host.Preferences.SetString("fm.ads.consent.choice", "NonPersonalised");
        host.Preferences.SetString("fm.ads.consent.answeredAt", DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        host.Services.Register(new GameSettings { ProbeUrl = "http://probe.invalid/healthz" });
        GameServices.RegisterDesktop(host.Engine);
        GameBootstrap.Start(host.Engine);
        host.StepUntil(() => host.Engine.Scenes.ActiveScene?.name == "Home", 5000, "the home screen");
        DataManager.Instance.playerData.guessLevel = guessLevel;
        DataManager.Instance.extras.largeTiles = largeTiles;
        SceneController.Instance.LoadScene("Guess");
        host.StepUntil(() => GuessController.Instance is { Buttons.Count: > 0 }, 600, "the Guess level");
        return host;
    }

}

/// <summary>
/// Laying out a Guess Word level with 20 candidates (counter 8): the earlier buttons destroyed, the
/// decoys drawn, 20 buttons made from the template and the grid laid out, with plain tiles and with
/// the larger-tiles setting (the grid taller than its scroll view). Budget ≤ 3 ms.
/// </summary>
public class GuessLayoutBenchmarks
{
    private const double BudgetMs = 3.0;
    private TestHost host = null!;

    [Params(false, true)]
    public bool Large { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = GuessGame.Start(8, Large);
        if (GuessController.Instance!.Buttons.Count != 20)
            throw new InvalidOperationException($"counter 8 should lay out 20 candidates, not {GuessController.Instance.Buttons.Count}");
        for (var i = 0; i < 20; i++) LayOut();
    }

    [Benchmark(Description = "lay out a level of 20 candidates (budget <= 3 ms)")]
    public void LayOut()
    {
        GuessController.Instance!.OnNextLevel();
        host.Engine.LayoutNow();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        FrameTimes.Report($"Guess level of 20 candidates laid out, {(Large ? "larger" : "plain")} tiles", FrameTimes.Measure(LayOut, () => host.Step()), BudgetMs);
        host.Dispose();
    }
}

/// <summary>
/// One frame of the "Guess" screen drawn at 540 × 960: 4 or 20 candidates, with the clock calm or
/// urgent (red, pulsing), plain or larger tiles (20 of them in a scroll view). Budget ≤ 5 ms median.
/// </summary>
public class GuessFrameBenchmarks
{
    private const int Width = 540;
    private const int Height = 960;
    private const double BudgetMs = 5.0;

    [Params(0, 8)]
    public int Counter { get; set; }

    [Params(false, true)]
    public bool Urgent { get; set; }

    [Params(false, true)]
    public bool Large { get; set; }

    private TestHost host = null!;
    private SKSurface surface = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = GuessGame.Start(Counter, Large);
        var game = GuessController.Instance!;
        if (Urgent) host.StepSeconds(game.TimeLeft - 8.05f, dt: 0.05f);
        host.Step(10);
        // The clock held where it is, so a long run never reaches the lose panel.
        host.Engine.Time.timeScale = 0;
        surface = SKSurface.Create(Pixels.Info(Width, Height));
        for (var i = 0; i < 30; i++) Frame();
    }

    [Benchmark(Description = "Guess screen frame at 540 x 960 (budget <= 5 ms)")]
    public void Frame()
    {
        var canvas = surface.Canvas;
        host.Engine.Render(canvas, Width, Height);
        canvas.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var times = FrameTimes.Measure(Frame, () => host.Step());
        var buttons = GuessController.Instance!.Buttons.Count;
        FrameTimes.Report($"Guess screen, {buttons} candidates, {(Urgent ? "urgent" : "calm")} clock, {(Large ? "larger" : "plain")} tiles, at {Width} x {Height}", times, BudgetMs);
        surface.Dispose();
        host.Dispose();
    }
}
