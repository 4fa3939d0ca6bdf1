/*
 * Draws the gallery screen to a PNG and judges the decoded pixels, first for variety over the
 * whole frame, then for the colour at one emoji. GalleryHost loads the screen and steps it 30
 * frames before the picture is taken.
 */
using Fusemoji.Engine;
using Fusemoji.Game.Screens.Gallery;
using Fusemoji.TestSupport;
using SkiaSharp;

namespace Fusemoji.Game.Tests.UI;

public class GalleryScreenshotTests
{
    private static TestHost GalleryHost()
    {
        var host = new TestHost();
        host.Engine.Scenes.Register(GalleryScreen.Name, GalleryScreen.Build);
        host.Engine.Scenes.LoadImmediate(GalleryScreen.Name);
        host.Step(30);
        return host;
    }

    [Fact]
    public void Gallery_renders_with_the_grinning_face_drawn_in_yellow_where_its_label_is()
    {
        using var host = GalleryHost();
        var path = host.Screenshot(Path.Combine(AppContext.BaseDirectory, "screens", "gallery-540x960.png"));
        using var bmp = SKBitmap.Decode(path);
        Assert.Equal(540, bmp.Width);

        // Every seventh pixel both ways is enough to tell a drawn frame from a blank one: 78
        // samples a row at 540 wide.
        var distinct = new HashSet<SKColor>();
        for (var y = 0; y < bmp.Height; y += 7)
            for (var x = 0; x < bmp.Width; x += 7) distinct.Add(bmp.GetPixel(x, y));
        Assert.True(distinct.Count > 200, $"only {distinct.Count} colours: the frame looks blank");

        // The window is half the canvas size, so a canvas point maps to half its coordinates;
        // the forehead, above the eyes, is plain yellow.
        var c = host.CenterOf(GalleryScreen.MarkerPath);
        // A centre at canvas (540, 800) is read at pixel (270, 380), 20 pixels above the face's
        // middle.
        var px = bmp.GetPixel((int)(c.X / 2), (int)((c.Y - 40) / 2));
        Assert.True(px.Red > 200 && px.Green > 150 && px.Blue < 120, $"expected the face's yellow at the marker, got {px}");
    }
}
