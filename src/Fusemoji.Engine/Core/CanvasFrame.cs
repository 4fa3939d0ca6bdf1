using SkiaSharp;

namespace Fusemoji.Engine;

/// <summary>
/// The portrait canvas (1080 × 1920 reference pixels) scaled uniformly into a window of some pixel
/// size and centred, with bars of backdrop around it.
/// </summary>
public readonly record struct CanvasFrame(int PixelWidth, int PixelHeight, float Scale, float OffsetX, float OffsetY)
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public static CanvasFrame Fit(int pixelWidth, int pixelHeight)
    {
        pixelWidth = Math.Max(1, pixelWidth);
        pixelHeight = Math.Max(1, pixelHeight);
        var scale = Math.Min(pixelWidth / ReferenceWidth, pixelHeight / ReferenceHeight);
        var ox = (pixelWidth - ReferenceWidth * scale) / 2f;
        var oy = (pixelHeight - ReferenceHeight * scale) / 2f;
        return new CanvasFrame(pixelWidth, pixelHeight, scale, ox, oy);
    }

    /// <summary>The canvas's rectangle in window pixels.</summary>
    public SKRect CanvasRect => new(OffsetX, OffsetY, OffsetX + ReferenceWidth * Scale, OffsetY + ReferenceHeight * Scale);

    /// <summary>The matrix that maps canvas coordinates to window pixels.</summary>
    public SKMatrix Matrix => SKMatrix.CreateScaleTranslation(Scale, Scale, OffsetX, OffsetY);

    public SKPoint WindowToCanvas(float x, float y) => new((x - OffsetX) / Scale, (y - OffsetY) / Scale);

    public bool Contains(float windowX, float windowY) => CanvasRect.Contains(windowX, windowY);
}

public sealed partial class GameEngine
{
    /// <summary>
    /// Draws the frame at the window's own pixel size: the backdrop, the active screen, then the
    /// persistent screen above it. Drawing reads the tree and never changes it.
    /// </summary>
    public void Render(SKCanvas canvas, int pixelWidth, int pixelHeight)
    {
        MakeCurrent();
        // The rasters kept follow what the window shows.
        EmojiArt?.FitRastersToWindow(pixelWidth, pixelHeight);
        RenderCore(canvas, CanvasFrame.Fit(pixelWidth, pixelHeight));
    }

    partial void RenderCore(SKCanvas canvas, CanvasFrame frame);
}
