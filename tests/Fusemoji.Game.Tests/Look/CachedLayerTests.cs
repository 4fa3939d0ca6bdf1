using Fusemoji.Engine;
using Fusemoji.Game.Art;
using Fusemoji.Game.Tests.Merge;
using Fusemoji.TestSupport;
using SkiaSharp;

namespace Fusemoji.Game.Tests.Look;

/// <summary>
/// The studio's tiles, tabs and slots come from cached layers once they have been seen; each state the
/// player can bring about must look as it does drawn straight, element by element.
/// </summary>
public class CachedLayerTests
{
    [Theory]
    [InlineData(false, 540, 960)]
    [InlineData(true, 540, 960)]
    [InlineData(false, 1280, 800)] // letterboxed at a fractional scale: nothing lands on whole pixels
    [InlineData(true, 1080, 1920)]
    public void Every_studio_state_looks_as_drawn_straight(bool dark, int width, int height)
    {
        using var world = new MergeWorld(shippedCatalogue: true);
        world.Host.Services.Register(new ThemeChoice { SystemPrefersDark = dark });
        world.OpenStudio();
        var host = world.Host;
        var c = world.Controller;

        Same(host, width, height, "the picker as it opens");

        // Scrolled part of a row, so tiles sit between device pixels.
        host.Wheel(host.CenterOf("Merge/Picker"), -0.37f);
        host.Step(40);
        Same(host, width, height, "the picker scrolled");

        // A tile held down: its face sinks onto its edge.
        var tile = c.tabs.Values.First(p => p.gameObject.activeSelf).Buttons.First(b => b.Data!.combinations.Count > 0 && b.gameObject.rectTransform.worldRect.Top > 1100);
        var at = tile.gameObject.rectTransform.worldRect;
        host.Engine.Input.SetPointer(new SKPoint(at.MidX, at.MidY), buttonDown: true);
        host.Step(3);
        Same(host, width, height, "a tile held down");
        host.Engine.Input.SetPointer(new SKPoint(at.MidX, at.MidY), buttonDown: false);
        host.Step(30);
        Assert.Same(tile.Data, c.Emoji1);
        Same(host, width, height, "a first pick: partners lit, the rest dimmed");

        // A word of a partner's name, so the filtered search finds something.
        var partner = DataManager.Instance.EmojiDatas.First(e => c.listCanMerge.Contains(e.id) && e.id != tile.Data!.id);
        c.search!.SetQuery(partner.alt.Split(' ')[0]);
        host.Step(10);
        c.search.MoveFocus(1);
        host.Step(10);
        Assert.NotEmpty(c.search.Results);
        Same(host, width, height, "search results with the focus ring");

        c.search.Clear();
        DataManager.Instance.extras.largeTiles = true;
        host.Step(30);
        Same(host, width, height, "larger tiles");
    }

    private static void Same(TestHost host, int width, int height, string state)
    {
        var engine = host.Engine;
        engine.CachesLayers = true;
        // Layers are made on a look's second frame; the third copies them.
        for (var i = 0; i < 2; i++) FrameCapture.RenderToBitmap(engine, width, height).Dispose();
        using var cached = FrameCapture.RenderToBitmap(engine, width, height);
        Assert.True(engine.LayerCacheBytes > 0, $"{state}: nothing was drawn from a cached layer");
        engine.CachesLayers = false;
        using var straight = FrameCapture.RenderToBitmap(engine, width, height);
        engine.CachesLayers = true;

        var (worst, where, count) = (0, new SKPointI(), 0);
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            SKColor a = cached.GetPixel(x, y), b = straight.GetPixel(x, y);
            var d = Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue)));
            if (d > 2) count++;
            if (d > worst) (worst, where) = (d, new SKPointI(x, y));
        }
        // A layer painted apart rounds an anti-aliased rim a little differently from a straight draw, and a
        // tinted sprite is filtered with finer weights straight than into its layer: a few levels along
        // some rims. A stale or misplaced layer is off by tens, along every rim of every tile.
        Assert.True(worst <= 16 && count <= width * height / 1000, $"{state} at {width}x{height}: {count} pixels differ by more than 2, the most ({worst}) at {where}: cached {cached.GetPixel(where.X, where.Y)}, straight {straight.GetPixel(where.X, where.Y)}");
    }
}
