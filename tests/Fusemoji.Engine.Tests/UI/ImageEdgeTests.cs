using Fusemoji.TestSupport;
using SkiaSharp;
using static Fusemoji.TestSupport.UiFixture;

namespace Fusemoji.Engine.Tests.UI;

public class ImageEdgeTests
{
    [Theory]
    [InlineData(128f, 128f, 6f)] // the round icon buttons
    [InlineData(112f, 112f, 6f)] // the steppers
    [InlineData(560f, 112f, 8f)] // a pill
    public void The_lower_edge_follows_the_face_round_at_its_foot(float w, float h, float edge)
    {
        using var host = new TestHost();
        var page = Panel(null, "Page", 0, 0, 1080, 1920);
        page.color = Color.white;
        var img = Panel(page.gameObject, "Btn", 100, 100, w, h);
        img.color = Color.FromHex("#FF0000");
        img.cornerRadius = h / 2;
        img.edgeHeight = edge;
        img.edgeColor = Color.FromHex("#0000FF");
        host.Step();
        using var bmp = FrameCapture.RenderToBitmap(host.Engine, 1080, 1920);
        // The face is the rectangle less its edge, its corners as round as its height allows.
        var r = (h - edge) / 2;
        var foot = 100 + h;
        // Near the foot, just outside the curve the edge should follow: bare page, not a square corner.
        var y = foot - 0.15f * r;
        var half = MathF.Sqrt(1 - 0.85f * 0.85f) * r + 3;
        foreach (var x in new[] { 100 + r - half, 100 + w - r + half })
            Assert.Equal(SKColors.White, bmp.GetPixel((int)x, (int)y));
        // Straight below the centre of the face, the edge shows.
        Assert.Equal(new SKColor(0, 0, 255), bmp.GetPixel((int)(100 + w / 2), (int)(100 + h - edge / 2)));
    }
}
