using Fusemoji.Engine;
using Fusemoji.Platform.Ads;
using Fusemoji.TestSupport;
using SkiaSharp;

namespace Fusemoji.Game.Tests.Shell;

/// <summary>
/// Frames drawn now compared pixel for pixel with the same frames drawn by the earlier RGBA pipeline,
/// before the surfaces, rasters, textures and ad layers moved to the platform's native colour type.
/// Every picture the game makes takes its colour type from Pixels.ColorType, so setting that one field
/// to SKColorType.Rgba8888 brings the earlier pipeline back exactly. When the look changes on purpose,
/// render the references in Colours/ that way: set the field to Rgba8888, run these tests once with
/// FUSEMOJI_WRITE_COLOUR_REFERENCES=1 (they write the files into the source folder and fail, so a
/// rewrite is never silent), and set the field back.
/// </summary>
public sealed class ColourFidelityTests
{
    private const int Width = 540;
    private const int Height = 960;

    // The native 8-bit blitters round anti-aliased edges, blurred shadows and filtered (scaled) pictures
    // a step or two apart from the old path; where a picture is scaled down across sharp detail a few
    // pixels move further. A swapped or shifted colour moves whole areas by tens of steps, and a rounding
    // bias shows as drift: those are what must not happen.
    private const int LargestStep = 12;
    private const double MeanStep = 0.05;
    private const double DriftStep = 0.05;

    public enum Shot { Home, InterstitialOverBanner, ConsentForm }

    [Theory]
    [InlineData(Shot.Home)]
    [InlineData(Shot.InterstitialOverBanner)]
    [InlineData(Shot.ConsentForm)]
    public void A_frame_keeps_every_colour_it_had(Shot shot)
    {
        var actual = Render(shot);
        var name = $"{shot}-{Width}x{Height}.png";
        if (Environment.GetEnvironmentVariable("FUSEMOJI_WRITE_COLOUR_REFERENCES") == "1")
        {
            File.WriteAllBytes(Path.Combine(SourceFolder(), name), actual);
            Assert.Fail($"{name} was written into {SourceFolder()}; run again without FUSEMOJI_WRITE_COLOUR_REFERENCES to compare.");
        }

        var expectedPath = Path.Combine(AppContext.BaseDirectory, "Shell", "Colours", name);
        Assert.True(File.Exists(expectedPath), $"the reference {expectedPath} is missing; render it with FUSEMOJI_WRITE_COLOUR_REFERENCES=1");
        var expected = Pixels(File.ReadAllBytes(expectedPath));
        var got = Pixels(actual);
        var d = Compare(expected, got);
        var report = $"{name}: {d.Changed} of {Width * Height} pixels moved, by up to {d.Largest}; mean change {d.MeanAbsolute:0.0000} per channel, " +
                     $"drift R {d.Drift[0]:+0.0000;-0.0000} G {d.Drift[1]:+0.0000;-0.0000} B {d.Drift[2]:+0.0000;-0.0000} A {d.Drift[3]:+0.0000;-0.0000}";
        Console.WriteLine(report);
        if (d.Largest > LargestStep || d.MeanAbsolute > MeanStep || d.Drift.Any(x => Math.Abs(x) > DriftStep))
        {
            var written = Path.Combine(Path.GetTempPath(), "fusemoji-colours-" + name);
            File.WriteAllBytes(written, actual);
            File.WriteAllBytes(Path.ChangeExtension(written, ".diff.png"), DiffMap(expected, got));
            Assert.Fail($"{report}; the first moved pixel is at ({d.First % Width}, {d.First / Width}): expected {Hex(expected, d.First)}, drawn {Hex(got, d.First)}. " +
                        $"The frame drawn now is at {written}, the differences (brighter is larger) beside it.");
        }
    }

    [Fact]
    public void A_kept_picture_encodes_to_the_same_png_bytes()
    {
        // Decoded into a texture and encoded again, the way a saved or shared picture is written.
        var texture = ImageConversion.LoadTexture(TestPicture())!;
        var bytes = texture.EncodeToPNG();
        const string name = "KeptPicture.png";
        if (Environment.GetEnvironmentVariable("FUSEMOJI_WRITE_COLOUR_REFERENCES") == "1")
        {
            File.WriteAllBytes(Path.Combine(SourceFolder(), name), bytes);
            Assert.Fail($"{name} was written into {SourceFolder()}; run again without FUSEMOJI_WRITE_COLOUR_REFERENCES to compare.");
        }
        Assert.Equal(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Shell", "Colours", name)), bytes);
    }

    private static byte[] Render(Shot shot)
    {
        if (shot == Shot.Home)
        {
            using var run = new GameRun();
            run.UntilHome();
            run.Host.Step(120);
            FixTheMix(run.Host);
            run.Host.Step(2);
            return FrameCapture.RenderToPng(run.Host.Engine, Width, Height);
        }

        using var host = new TestHost();
        host.Engine.Scenes.Register("Empty", _ => new GameObject("Canvas"));
        host.Engine.Scenes.LoadImmediate("Empty");
        var network = new SimulatedAdNetwork(new SimulatedAdNetworkSettings { MinLatency = 0.1f, MaxLatency = 0.1f, FillRate = 1, Seed = 3 }, theme: new Game.Art.AdLook());
        if (shot == Shot.InterstitialOverBanner)
        {
            var banner = network.CreateBannerView(AdUnits.TestBanner, network.GetAnchoredAdaptiveBannerSize(AdSize.FullWidth), AdPosition.Bottom);
            var loaded = false;
            banner.OnBannerAdLoaded += () => loaded = true;
            banner.LoadAd(new AdRequest());
            host.StepUntil(() => loaded, 100, "the banner");
            IInterstitialAd? ad = null;
            network.LoadInterstitialAd(AdUnits.TestInterstitial, null, (a, _) => ad = a);
            host.StepUntil(() => ad is not null, 100, "the interstitial");
            ad!.Show();
        }
        else
        {
            var updated = false;
            network.Consent.Update(new ConsentRequestParameters(), _ => updated = true);
            host.StepUntil(() => updated, 100, "the consent update");
            network.Consent.LoadAndShowConsentFormIfRequired(_ => { });
        }
        // Opening animations run to their end, so the frame is the still one a player looks at.
        host.Step(120);
        return FrameCapture.RenderToPng(host.Engine, Width, Height);
    }

    // The card shows a random pair; a fixed one, with a picture decoded from PNG, keeps the frame the same on every run.
    private static void FixTheMix(TestHost host)
    {
        var mix = host.Engine.Scenes.ActiveScene!.GetRootGameObjects().Select(r => r.GetComponentInChildren<Screens.FeaturedMix>(true)).First(m => m is not null)!;
        mix.sources!.text = "🐶 ➕ 🌈";
        mix.mixName!.text = "rainbow dog";
        var texture = ImageConversion.LoadTexture(TestPicture())!;
        mix.picture!.sprite = Sprite.FromTexture(texture);
        mix.picture.color = Color.white;
    }

    // Straight-alpha PNG with soft edges and translucent parts, as the picture service sends.
    private static byte[] TestPicture()
    {
        using var bmp = new SKBitmap(new SKImageInfo(256, 256, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            using var shader = SKShader.CreateRadialGradient(new SKPoint(128, 128), 120, [new SKColor(255, 200, 40), new SKColor(230, 60, 120, 90)], SKShaderTileMode.Clamp);
            using var p = new SKPaint { Shader = shader, IsAntialias = true };
            c.DrawCircle(128, 128, 118, p);
            using var ink = new SKPaint { Color = new SKColor(40, 90, 200, 170), IsAntialias = true, StrokeWidth = 14, Style = SKPaintStyle.Stroke };
            c.DrawLine(40, 200, 220, 60, ink);
        }
        return ImageConversion.EncodeToPng(bmp);
    }

    // Both sides read back as straight RGBA bytes, whatever the bitmap's own layout.
    private static byte[] Pixels(byte[] png)
    {
        using var decoded = SKBitmap.Decode(png);
        Assert.NotNull(decoded);
        Assert.Equal((Width, Height), (decoded.Width, decoded.Height));
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var straight = new SKBitmap(info);
        using (var target = straight.PeekPixels()) Assert.True(decoded.PeekPixels().ReadPixels(target));
        return straight.GetPixelSpan().ToArray();
    }

    private sealed record Difference(int Changed, int First, int Largest, double MeanAbsolute, double[] Drift);

    private static Difference Compare(byte[] a, byte[] b)
    {
        int changed = 0, first = -1, largest = 0;
        long absolute = 0;
        var signed = new long[4];
        for (var i = 0; i < a.Length; i += 4)
        {
            var worst = 0;
            for (var c = 0; c < 4; c++)
            {
                var step = b[i + c] - a[i + c];
                signed[c] += step;
                absolute += Math.Abs(step);
                worst = Math.Max(worst, Math.Abs(step));
            }
            if (worst == 0) continue;
            if (first < 0) first = i / 4;
            largest = Math.Max(largest, worst);
            changed++;
        }
        var pixels = (double)(a.Length / 4);
        return new Difference(changed, first, largest, absolute / (pixels * 4), signed.Select(x => x / pixels).ToArray());
    }

    // Black where equal, brighter where a channel moved further (×25 per step, so one step already shows).
    private static byte[] DiffMap(byte[] a, byte[] b)
    {
        using var map = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var px = map.GetPixelSpan();
        for (var i = 0; i < a.Length; i += 4)
        {
            var worst = 0;
            for (var c = 0; c < 4; c++) worst = Math.Max(worst, Math.Abs(a[i + c] - b[i + c]));
            var v = (byte)Math.Min(255, worst * 25);
            px[i] = px[i + 1] = px[i + 2] = v;
            px[i + 3] = 255;
        }
        return ImageConversion.EncodeToPng(map);
    }

    private static string Hex(byte[] px, int index) =>
        $"#{px[index * 4]:X2}{px[index * 4 + 1]:X2}{px[index * 4 + 2]:X2}{px[index * 4 + 3]:X2}";

    private static string SourceFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Colours");
}
