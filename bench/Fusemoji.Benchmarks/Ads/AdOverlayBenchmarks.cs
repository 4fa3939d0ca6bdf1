/*
 * Brings one kind of ad overlay to a standing state in setup, then times only the drawing of it
 * into an offscreen surface. Setup steps the test host until the simulated network has delivered
 * what the chosen kind needs, so no loading falls inside the timing. The benchmark method draws
 * without stepping the host. Cleanup measures that same method again for a printed figure, so the
 * surface and host are disposed only after it.
 */
using Fusemoji.EmojiArt;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Fusemoji.Engine;
using Fusemoji.Platform.Ads;
using Fusemoji.TestSupport;
using SkiaSharp;

namespace Fusemoji.Benchmarks.Ads;

/// <summary>
/// What the ads add to a frame at 540 × 960: an interstitial over the banner strip, the banner strip
/// alone, and the consent form, each drawn by <see cref="GameEngine.Render"/> over an empty screen
/// (budget ≤ 2 ms per frame for the overlay).
/// </summary>
public class AdOverlayBenchmarks
{
    private const int Width = 540;
    private const int Height = 960;
    private const double BudgetMs = 2.0;

    public enum Overlay { InterstitialOverBanner, BannerOnly, ConsentForm }

    [Params(Overlay.InterstitialOverBanner, Overlay.BannerOnly, Overlay.ConsentForm)]
    public Overlay Kind { get; set; }

    private TestHost host = null!;
    private SimulatedAdNetwork network = null!;
    private SKSurface surface = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost();
        host.Engine.Scenes.Register("Empty", _ => new GameObject("Canvas"));
        host.Engine.Scenes.LoadImmediate("Empty");
        // Equal latency bounds, a fill rate of 1 and a fixed seed keep the waits and outcomes
        // below the same from run to run.
        network = new SimulatedAdNetwork(new SimulatedAdNetworkSettings { MinLatency = 0.1f, MaxLatency = 0.1f, FillRate = 1, Seed = 3 }, theme: new Fusemoji.Game.Art.AdLook());
        surface = SKSurface.Create(Pixels.Info(Width, Height));

        // The interstitial case passes through here too, since it is measured with a banner
        // beneath it.
        if (Kind != Overlay.ConsentForm)
        {
            var banner = network.CreateBannerView(AdUnits.TestBanner, network.GetAnchoredAdaptiveBannerSize(AdSize.FullWidth), AdPosition.Bottom);
            var loaded = false;
            // Subscribed before the load is requested, so the event cannot be missed.
            banner.OnBannerAdLoaded += () => loaded = true;
            banner.LoadAd(new AdRequest());
            host.StepUntil(() => loaded, 100, "the banner");
        }
        if (Kind == Overlay.InterstitialOverBanner)
        {
            IInterstitialAd? ad = null;
            network.LoadInterstitialAd(AdUnits.TestInterstitial, null, (a, _) => ad = a);
            host.StepUntil(() => ad is not null, 100, "the interstitial");
            ad!.Show();
        }
        if (Kind == Overlay.ConsentForm)
        {
            var updated = false;
            network.Consent.Update(new ConsentRequestParameters(), _ => updated = true);
            host.StepUntil(() => updated, 100, "the consent update");
            network.Consent.LoadAndShowConsentFormIfRequired(_ => { });
        }
        host.Step(3);
        // Untimed draws, so first-use costs such as JIT compilation are paid before measuring.
        for (var i = 0; i < 50; i++) Frame();
    }

    [Benchmark(Description = "ad overlay frame at 540 x 960 (budget <= 2 ms)")]
    public void Frame()
    {
        var canvas = surface.Canvas;
        host.Engine.Render(canvas, Width, Height);
        canvas.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // A plain median beside the budget, so the figure reads without the summary table.
        FrameTimes.Report($"Ad overlay ({Kind}) at {Width} x {Height}, per frame", FrameTimes.Measure(Frame), BudgetMs);
        network.Dispose();
        surface.Dispose();
        host.Dispose();
    }
}
