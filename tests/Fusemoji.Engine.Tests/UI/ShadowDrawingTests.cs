using Fusemoji.Engine;
using Fusemoji.TestSupport;
using SkiaSharp;
using static Fusemoji.TestSupport.UiFixture;

namespace Fusemoji.Engine.Tests.UI;

public class ShadowDrawingTests
{
    private static readonly Color Ground = Color.FromHex("#FFF4E0");
    private static readonly Color Face = Color.FromHex("#6C8CFF");
    private static readonly Color Edge = Color.FromHex("#4B67D6");
    // Strong and wide, so a shadow missing anywhere (even under the face's anti-aliased rim) shows plainly.
    private static readonly Shadow Strong = new(10, 30, Color.FromHex("#3A2E4F").WithAlpha(0.6f));

    [Theory]
    [InlineData(540, 960, 40f, 0f)]     // a card
    [InlineData(540, 960, 72f, 8f)]     // a pill with its lower edge
    [InlineData(540, 960, 0f, 0f)]      // square corners
    [InlineData(1080, 1920, 72f, 8f)]
    [InlineData(720, 1920, 40f, 0f)]    // letterboxed, at a fractional scale
    [InlineData(613, 1090, 72f, 8f)]    // an odd window size: nothing lands on whole pixels
    public void A_shape_with_a_shadow_looks_as_if_the_whole_shadow_were_painted_under_it(int w, int h, float radius, float edge)
    {
        using var host = new TestHost();
        var root = new GameObject("Root");
        Panel(root, "Ground", 0, 0, 1080, 1920).color = Ground;
        var shape = Panel(root, "Shape", 133.3f, 401.7f, 600, 144);
        shape.color = Face;
        shape.cornerRadius = radius;
        shape.edgeHeight = edge;
        shape.edgeColor = Edge;
        shape.shadow = Strong;
        host.Step();

        using var drawn = FrameCapture.RenderToBitmap(host.Engine, w, h);
        using var expected = Reference(CanvasFrame.Fit(w, h), new SKRect(133.3f, 401.7f, 733.3f, 545.7f), radius, edge);

        // Only the canvas: the letterbox bars are the backdrop's.
        var inside = SKRectI.Ceiling(CanvasFrame.Fit(w, h).CanvasRect);
        var (worst, at) = (0, new SKPointI());
        for (var y = inside.Top + 1; y < inside.Bottom - 1; y++)
        for (var x = inside.Left + 1; x < inside.Right - 1; x++)
        {
            var a = drawn.GetPixel(x, y);
            var b = expected.GetPixel(x, y);
            var d = Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue)));
            if (d > worst) (worst, at) = (d, new SKPointI(x, y));
        }
        // A shadow placed on whole device pixels shifts by up to half a pixel: a few levels at this strength.
        // A pixel left unpainted under the face's rim is off by twenty or more.
        Assert.True(worst <= 6, $"largest channel difference {worst} at {at}: drawn {drawn.GetPixel(at.X, at.Y)}, expected {expected.GetPixel(at.X, at.Y)}");
    }

    // Every layer painted in full, back to front, at the canvas's own coordinates.
    private static SKBitmap Reference(CanvasFrame frame, SKRect rect, float radius, float edge)
    {
        var bmp = new SKBitmap(new SKImageInfo(frame.PixelWidth, frame.PixelHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(Ground.ToSK());
        canvas.SetMatrix(frame.Matrix);
        var r = Math.Min(radius, Math.Min(rect.Width, rect.Height) / 2);
        using (var shadow = new SKPaint { IsAntialias = true, Color = Strong.Color.ToSK(), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Strong.Blur / 2) })
            canvas.DrawRoundRect(new SKRect(rect.Left, rect.Top + Strong.OffsetY, rect.Right, rect.Bottom + Strong.OffsetY), r, r, shadow);
        using var paint = new SKPaint { IsAntialias = true };
        var face = new SKRect(rect.Left, rect.Top, rect.Right, rect.Bottom - edge);
        if (edge > 0)
        {
            paint.Color = Edge.ToSK();
            // The lower edge is the face's shape moved down onto the foot.
            canvas.DrawRoundRect(new SKRect(rect.Left, rect.Bottom - face.Height, rect.Right, rect.Bottom), r, r, paint);
        }
        paint.Color = Face.ToSK();
        if (r > 0) canvas.DrawRoundRect(face, r, r, paint);
        else canvas.DrawRect(face, paint);
        return bmp;
    }
}
