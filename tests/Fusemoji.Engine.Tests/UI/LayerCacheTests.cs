/*
 * Compares frames drawn through the layer cache with frames drawn without it. Each case builds a
 * rounded tile, renders until the cache holds something, changes one property and steps the host.
 * It then renders the same state twice, with caching on and off, and compares the pixels. A second
 * test checks that the cache empties once its shapes are no longer drawn.
 */
using Fusemoji.EmojiArt;
using Fusemoji.TestSupport;
using SkiaSharp;
using static Fusemoji.TestSupport.UiFixture;

namespace Fusemoji.Engine.Tests.UI;

/// <summary>Small shapes and rounded sprites are copied from cached layers; whatever changes their look must show at once.</summary>
public class LayerCacheTests
{
    private const int W = 540, H = 960;

    /// <summary>
    /// Each name must match a case in the switch below. One without a case would change nothing,
    /// and its test would pass without checking anything. Names that start with "sprite" also give
    /// the tile a sprite before the first render.
    /// </summary>
    public static TheoryData<string> Changes =>
    [
        "face colour", "edge colour", "edge height", "corner radius", "outline", "gradient", "button tint",
        "size", "moved by part of a pixel", "faded", "sprite pixels", "sprite swapped", "desaturated",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_look_shows_on_the_next_frame(string change)
    {
        using var host = new TestHost();
        var page = Panel(null, "Page", 0, 0, 1080, 1920);
        page.color = Color.white;
        var sprited = change.StartsWith("sprite", StringComparison.Ordinal);
        // The odd position is deliberate input: at half scale (101, 203) lands on (50.5, 101.5),
        // between whole pixels.
        var img = Panel(page.gameObject, "Tile", 101, 203, 300, 180);
        img.color = Color.FromHex("#E85D5D");
        img.cornerRadius = 40;
        img.edgeHeight = 8;
        img.edgeColor = Color.FromHex("#3050C0");
        if (sprited)
        {
            img.color = Color.white;
            img.sprite = Flat(new SKColor(40, 200, 90));
        }
        var button = change == "desaturated" ? img.gameObject.AddComponent<Button>() : null;
        host.Step();
        // Fills the cache with the old look; without layers already held, a stale one could not
        // show up after the change.
        for (var i = 0; i < 3; i++) FrameCapture.RenderToBitmap(host.Engine, W, H).Dispose();
        Assert.True(host.Engine.LayerCacheBytes > 0);

        switch (change)
        {
            case "face colour": img.color = Color.FromHex("#5DE8A0"); break;
            case "edge colour": img.edgeColor = Color.FromHex("#C03050"); break;
            case "edge height": img.edgeHeight = 20; break;
            case "corner radius": img.cornerRadius = 80; break;
            case "outline": img.outlineWidth = 10; img.outlineColor = Color.FromHex("#202020"); break;
            case "gradient": img.gradientTop = Color.FromHex("#FFE070"); img.gradientBottom = Color.FromHex("#F08030"); break;
            case "button tint": img.tintColor = Color.FromHex("#808080"); break;
            case "size": img.rectTransform.sizeDelta = new Vector2(320, 180); break;
            // At half scale this moves the tile by 0.35 and 0.25 of a pixel, so only its place
            // within the pixel grid changes.
            case "moved by part of a pixel": img.rectTransform.anchoredPosition += new Vector2(0.7f, -0.5f); break;
            case "faded": img.color = img.color.WithAlpha(0.5f); break;
            case "sprite pixels":
                // The sprite and its texture stay the same objects and only the pixels differ, so
                // comparing references would miss this change.
                using (var bmp = new SKBitmap(Pixels.Info(64, 64)))
                {
                    bmp.Erase(new SKColor(220, 60, 200));
                    Assert.True(img.sprite!.texture.LoadImage(ImageConversion.EncodeToPng(bmp)));
                }
                break;
            case "sprite swapped": img.sprite = Flat(new SKColor(250, 200, 40)); break;
            case "desaturated": button!.interactable = false; break;
        }
        host.Step(2);

        using var cached = FrameCapture.RenderToBitmap(host.Engine, W, H);
        // No step runs between the two renders, so both show the same state and caching is the
        // only difference.
        host.Engine.CachesLayers = false;
        using var straight = FrameCapture.RenderToBitmap(host.Engine, W, H);
        var worst = 0;
        for (var y = 0; y < H; y++)
        for (var x = 0; x < W; x++)
        {
            SKColor a = cached.GetPixel(x, y), b = straight.GetPixel(x, y);
            // Keeps the largest difference in red, green or blue over the whole frame. Up to 3 of
            // 255 levels is accepted.
            worst = Math.Max(worst, Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue))));
        }
        Assert.True(worst <= 3, $"after the {change} the cached frame differs from the straight one by up to {worst}");
    }

    [Fact]
    public void Layers_nobody_draws_any_more_are_let_go()
    {
        using var host = new TestHost();
        var img = Panel(null, "Tile", 100, 100, 300, 180);
        img.cornerRadius = 40;
        img.edgeHeight = 8;
        host.Step();
        for (var i = 0; i < 3; i++) FrameCapture.RenderToBitmap(host.Engine, W, H).Dispose();
        Assert.True(host.Engine.LayerCacheBytes > 0);

        img.gameObject.SetActive(false);
        host.Step();
        using var canvas = new SKCanvas(new SKBitmap(Pixels.Info(54, 96)));
        // Render is called directly, without stepping, because layers age by rendered frames. The
        // 60 extra frames leave room past the idle limit before the cache must be exactly empty.
        for (var i = 0; i <= LayerCache.IdleFrames + 60; i++) host.Engine.Render(canvas, 54, 96);
        Assert.Equal(0, host.Engine.LayerCacheBytes);
    }

    private static Sprite Flat(SKColor colour)
    {
        var tex = new Texture2D(64, 64);
        tex.Bitmap.Erase(colour);
        return Sprite.FromTexture(tex);
    }
}
