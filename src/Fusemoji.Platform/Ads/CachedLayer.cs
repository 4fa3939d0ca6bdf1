using Fusemoji.EmojiArt;
using Fusemoji.Engine;
using SkiaSharp;

namespace Fusemoji.Platform.Ads;

/// <summary>
/// A still part of an ad's overlay, painted once with Skia at the window's pixel size and then
/// copied pixel for pixel every frame; painted again only when the window's scale changes. Big
/// gradients, blurred shadows and downscaled pictures cost far more to draw each frame than to copy.
/// </summary>
internal sealed class CachedLayer : Graphic
{
    private SKImage? cache;
    private (int w, int h, float scale) cachedFor;
    private readonly SKPaint copy = new();

    /// <summary>Paints the layer in canvas units into the given rectangle (0, 0 at its top-left).</summary>
    public Action<SKCanvas, SKSize>? painter;

    /// <summary>The painter covers every pixel: the copy then needs no blending, which is many times faster.</summary>
    public bool opaque;

    protected override void OnDraw(DrawContext ctx, SKRect rect)
    {
        if (painter is null) return;
        var w = ctx.DevicePixels(rect.Width);
        var h = ctx.DevicePixels(rect.Height);
        if (cache is null || cachedFor != (w, h, ctx.Scale))
        {
            cache?.Dispose();
            using var surface = SKSurface.Create(Pixels.Info(w, h));
            var c = surface.Canvas;
            c.Clear(SKColors.Transparent);
            c.Scale(w / rect.Width, h / rect.Height);
            painter(c, rect.Size);
            cache = opaque ? OpaqueCopy(surface, w, h) : surface.Snapshot();
            cachedFor = (w, h, ctx.Scale);
        }
        copy.Color = SKColors.White.WithAlpha((byte)Math.Clamp((int)(ctx.Alpha * color.a * 255), 0, 255));
        ctx.Canvas.DrawImage(cache, rect, new SKSamplingOptions(SKFilterMode.Linear), copy);
    }

    private static SKImage OpaqueCopy(SKSurface surface, int w, int h)
    {
        var info = Pixels.Info(w, h, SKAlphaType.Opaque);
        using var bitmap = new SKBitmap(info);
        surface.ReadPixels(info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0);
        return SKImage.FromBitmap(bitmap);
    }

    protected override void OnDestroy()
    {
        cache?.Dispose();
        copy.Dispose();
    }
}

/// <summary>Skia painting helpers for the overlays' still layers.</summary>
internal static class Paint
{
    public static void Round(SKCanvas c, SKRect r, float radius, SKColor colour, Shadow? shadow = null)
    {
        if (shadow is { } s)
        {
            using var blur = SKImageFilter.CreateBlur(s.Blur / 2, s.Blur / 2);
            using var sp = new SKPaint { Color = s.Color.ToSK(), ImageFilter = blur, IsAntialias = true };
            var sr = r;
            sr.Offset(0, s.OffsetY);
            c.DrawRoundRect(sr, radius, radius, sp);
        }
        using var p = new SKPaint { Color = colour, IsAntialias = true };
        c.DrawRoundRect(r, radius, radius, p);
    }

    public static void Gradient(SKCanvas c, SKRect r, SKColor top, SKColor bottom, float radius = 0)
    {
        using var shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Left, r.Bottom), [top, bottom], SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawRoundRect(r, radius, radius, p);
    }

    public static void Picture(SKCanvas c, Texture2D t, SKRect r, float radius = 0)
    {
        c.Save();
        if (radius > 0) c.ClipRoundRect(new SKRoundRect(r, radius), antialias: true);
        c.DrawImage(t.Image, r, new SKSamplingOptions(SKCubicResampler.Mitchell));
        c.Restore();
    }

    /// <summary>Lines of text centred (or left-aligned) in a box, wrapped at words and shrunk to fit; emoji and signs drawn as pictures, as everywhere in the game.</summary>
    /// <param name="minSize">the least it shrinks to: 32, the smallest text on the 1080 canvas</param>
    /// <param name="heading">a headline or label: a wrapped line never ends on one word alone</param>
    public static void Text(SKCanvas c, string text, SKRect box, float size, int weight, SKColor colour, bool centred = true, float minSize = 32, bool heading = false) =>
        TextPainter.Draw(c, text, box, size, weight, colour, centred ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft, wrap: true, minSize, c.TotalMatrix.ScaleX, avoidLoneWord: heading);
}

