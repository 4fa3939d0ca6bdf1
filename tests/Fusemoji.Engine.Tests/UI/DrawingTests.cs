/*
 * Renders frames of a stepped host to bitmaps and checks the emoji raster size, which loaded
 * scenes reach the picture, and when the engine asks for a redraw.
 */
using Fusemoji.Engine;
using Fusemoji.TestSupport;
using SkiaSharp;
using static Fusemoji.TestSupport.UiFixture;

namespace Fusemoji.Engine.Tests.UI;

public class DrawingTests
{
    [Theory]
    [InlineData(540, 960, 50)]
    [InlineData(1080, 1920, 100)]
    [InlineData(720, 1920, 67)] // letterboxed: 720 / 1080 of the canvas
    public void Emoji_rasters_are_asked_for_at_the_device_pixel_size(int w, int h, int expected)
    {
        // The canvas is 1080 by 1920 and the smaller ratio sets the scale: 720 / 1080 gives 0.667,
        // so font size 100 asks for 67 pixels.
        using var host = new TestHost();
        var t = Box(new GameObject("Root"), "Emoji", 100, 100, 400, 200).AddComponent<Text>();
        t.fontSize = 100;
        t.text = "😀 hi";
        host.Step();
        using var bmp = FrameCapture.RenderToBitmap(host.Engine, w, h);
        Assert.Equal(expected, t.lastEmojiPixelSize);
    }

    [Fact]
    public void Screens_loaded_beneath_are_not_drawn_and_needs_redraw_follows_changes()
    {
        using var host = new TestHost();
        var e = host.Engine;
        e.Scenes.Register("Front", _ => Panel(null, "Front", 0, 0, 540, 1920).color = Color.FromHex("#0000FF"));
        e.Scenes.Register("Beneath", _ => Panel(null, "Beneath", 540, 0, 540, 1920).color = Color.FromHex("#FF0000"));
        e.Scenes.LoadImmediate("Front");
        e.Scenes.LoadAdditive("Beneath");
        host.Step();
        // At a tenth of canvas size, pixel (20, 100) falls in Front's left half and (90, 100) in
        // Beneath's right half.
        using (var bmp = FrameCapture.RenderToBitmap(e, 108, 192))
        {
            Assert.Equal(new SKColor(0, 0, 255), bmp.GetPixel(20, 100));
            Assert.NotEqual(new SKColor(255, 0, 0), bmp.GetPixel(90, 100));
        }
        Assert.False(e.NeedsRedraw);
        host.Step();
        Assert.False(e.NeedsRedraw);
        // Setting a colour raises NeedsRedraw at once, without a step in between.
        host.Find("Front")!.GetComponent<Image>()!.color = Color.white;
        Assert.True(e.NeedsRedraw);
    }
}
