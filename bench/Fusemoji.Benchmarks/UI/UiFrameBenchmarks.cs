using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Fusemoji.EmojiArt;
using Fusemoji.Engine;
using Fusemoji.Game.Art;
using Fusemoji.TestSupport;
using SkiaSharp;

namespace Fusemoji.Benchmarks.UI;

/// <summary>
/// A screen of 400 emoji buttons in a scroll view, scrolled a little every frame: one frame (input,
/// update, layout, draw) at 540 × 960 (budget ≤ 5 ms median) and 1080 × 1920 (budget ≤ 16 ms), and
/// the share of emoji rasters found in the cache while scrolling (budget ≥ 99 %).
/// </summary>
public class UiFrameBenchmarks
{
    private const int Buttons = 400;
    private const double HitBudget = 0.99;

    [Params(540, 1080)]
    public int Width { get; set; }

    private TestHost host = null!;
    private ScrollRect scroll = null!;
    private SKSurface surface = null!;
    private float direction = 1;

    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost();
        host.Engine.Scenes.Register("Grid", BuildGrid);
        host.Engine.Scenes.LoadImmediate("Grid");
        host.Step(2);
        scroll = host.Engine.Scenes.ActiveScene!.Find("Canvas/Grid")!.GetComponent<ScrollRect>()!;
        surface = SKSurface.Create(Pixels.Info(Width, Width * 16 / 9));
        // Warm up: one pass over the whole list puts every raster in the cache.
        for (var i = 0; i < 400; i++) Frame();
        EmojiArtSet.Shared.ResetStats();
    }

    private static void BuildGrid(Scene scene)
    {
        var root = Ui.Background(scene);
        var title = Ui.Label(root, "Pick an emoji", TextStyle.Title, "Title");
        title.rectTransform.PlaceRow(40, 120);
        var sv = Ui.ScrollView(root, "Grid");
        sv.rectTransform.Stretch(24, 24, 24, 200);
        Ui.Grid(sv.content!.gameObject, 6, 160, 12, 12);
        var ids = EmojiArtSet.Shared.ArtIds.Order(StringComparer.Ordinal).Where(id => !id.Contains('-')).Take(Buttons).ToList();
        for (var i = 0; i < ids.Count; i++)
        {
            var b = Ui.EmojiTile(sv.content.gameObject, FromId(ids[i]), 160, "Btn" + i);
            if (i % 7 == 3) b.interactable = false;
        }
    }

    private static string FromId(string id)
    {
        var sb = new StringBuilder();
        foreach (var part in id.Split('-')) sb.Append(char.ConvertFromUtf32(int.Parse(part, NumberStyles.HexNumber, CultureInfo.InvariantCulture)));
        return sb.ToString();
    }

    private void Frame()
    {
        var n = scroll.verticalNormalizedPosition;
        if (n <= 0.001f) direction = 1;
        else if (n >= 0.999f) direction = -1;
        scroll.Scroll(direction * 0.25f); // 30 canvas px a frame, bouncing between the ends
        host.Engine.Step(1 / 60f);
        host.Engine.Render(surface.Canvas, surface.Canvas.DeviceClipBounds.Width, surface.Canvas.DeviceClipBounds.Height);
        surface.Canvas.Flush();
    }

    [Benchmark(Description = "400-button scroll frame (budget <= 5 ms at 540, <= 16 ms at 1080)")]
    public void ScrollFrame() => Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        var s = EmojiArtSet.Shared.Stats;
        var total = s.Hits + s.Misses;
        var rate = total == 0 ? 1 : s.Hits / (double)total;
        Console.WriteLine($"// UI raster cache at {Width} px wide while scrolling: {rate:P2} hits ({s.Hits} hits, {s.Misses} misses); budget >= {HitBudget:P0}: {(rate >= HitBudget ? "within" : "OVER")}");
        surface.Dispose();
        host.Dispose();
    }
}
