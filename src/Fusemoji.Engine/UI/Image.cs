using Fusemoji.EmojiArt;
using SkiaSharp;

namespace Fusemoji.Engine;

/// <summary>A soft drop shadow under a shape: moved down by <paramref name="OffsetY"/>, blurred by <paramref name="Blur"/> (canvas units).</summary>
public readonly record struct Shadow(float OffsetY, float Blur, Color Color);

/// <summary>
/// A picture or a shape. With a <see cref="sprite"/> it draws the sprite tinted by <see cref="Graphic.color"/>;
/// without one it draws a shape: a rectangle with <see cref="cornerRadius"/> (a radius of half the
/// height or more makes a pill), filled with the colour or a top-to-bottom <see cref="gradientTop"/> →
/// <see cref="gradientBottom"/>, optionally with a darker <see cref="edgeHeight"/> band at its foot
/// (the face sinks onto it when its button is pressed), a <see cref="shadow"/> and an outline.
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    private Sprite? spriteValue;
    private float radius;
    private Shadow? shadowValue;
    private Color? gradientTopValue, gradientBottomValue;
    private float edge;
    private Color edgeColorValue = Color.black.WithAlpha(0.2f);
    private float outline;
    private Color outlineColorValue = Color.white;

    private readonly SKPaint paint = new() { IsAntialias = true };
    private CachedFilter filter;
    private SKShader? gradientShader;
    private (float top, float bottom, Color a, Color b) gradientKey;
    private ShadowCache shadowCache;

    public Sprite? sprite
    {
        get => spriteValue;
        set { if (!ReferenceEquals(spriteValue, value)) { spriteValue = value; SetLayoutDirty(); } }
    }

    /// <summary>Keep the sprite's aspect ratio inside the rectangle (centred).</summary>
    public bool preserveAspect { get; set; }

    public float cornerRadius { get => radius; set { radius = Math.Max(0, value); SetDirty(); } }
    public Shadow? shadow { get => shadowValue; set { shadowValue = value; SetDirty(); } }
    public Color? gradientTop { get => gradientTopValue; set { gradientTopValue = value; SetDirty(); } }
    public Color? gradientBottom { get => gradientBottomValue; set { gradientBottomValue = value; SetDirty(); } }
    /// <summary>Height of the darker band at the foot of the shape, inside the rectangle.</summary>
    public float edgeHeight { get => edge; set { edge = Math.Max(0, value); SetDirty(); } }
    public Color edgeColor { get => edgeColorValue; set { edgeColorValue = value; SetDirty(); } }
    public float outlineWidth { get => outline; set { outline = Math.Max(0, value); SetDirty(); } }
    public Color outlineColor { get => outlineColorValue; set { outlineColorValue = value; SetDirty(); } }

    /// <summary>Sizes the rectangle to the sprite's own pixel size.</summary>
    public void SetNativeSize()
    {
        if (spriteValue is null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(spriteValue.rect.Width, spriteValue.rect.Height);
    }

    /// <summary>The sprite's width; -1 (no opinion) for a shape.</summary>
    public float preferredWidth => spriteValue?.rect.Width ?? -1;
    public float preferredHeight => spriteValue?.rect.Height ?? -1;

    protected internal override void OnDraw(DrawContext ctx, SKRect rect)
    {
        var alpha = ctx.AlphaFor(this);
        var c = drawnColor;
        if (alpha * c.a <= 0.002f || rect.Width <= 0 || rect.Height <= 0) return;
        if (spriteValue is { } s) DrawSprite(ctx, rect, s, c, alpha);
        else DrawShape(ctx, rect, c, alpha);
    }

    private void DrawSprite(DrawContext ctx, SKRect rect, Sprite s, Color c, float alpha)
    {
        var dest = rect;
        if (preserveAspect && s.rect.Width > 0 && s.rect.Height > 0)
            dest = Fit(rect, s.rect.Width / s.rect.Height);
        paint.Color = SKColors.White.WithAlpha((byte)Math.Clamp((int)(c.a * alpha * 255), 0, 255));
        paint.ColorFilter = filter.Get(c with { a = 1 }, ctx.Desaturate);
        if (radius > 0 && DrawSpriteLayer(ctx, s, dest))
        {
            paint.ColorFilter = null;
            return;
        }
        if (radius > 0)
        {
            ctx.Canvas.Save();
            ctx.Canvas.ClipRoundRect(new SKRoundRect(dest, Radius(dest)), SKClipOperation.Intersect, antialias: true);
            DrawSpriteInto(ctx.Canvas, s, dest, paint);
            ctx.Canvas.Restore();
        }
        else DrawSpriteInto(ctx.Canvas, s, dest, paint);
        paint.ColorFilter = null;
    }

    internal static void DrawSpriteInto(SKCanvas canvas, Sprite s, SKRect dest, SKPaint paint)
    {
        if (s.geometry is { } g) g.Draw(canvas, dest, paint);
        else canvas.DrawImage(s.texture.Image, s.rect, dest, Sampling, paint);
    }

    // No mipmaps: building them on every draw of a downscaled picture cost more than the whole frame.
    internal static readonly SKSamplingOptions Sampling = new(SKFilterMode.Linear, SKMipmapMode.None);

    internal static SKRect Fit(SKRect r, float aspect)
    {
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return SKRect.Create(r.MidX - w / 2, r.Top, w, r.Height);
        }
        var h = r.Width / aspect;
        return SKRect.Create(r.Left, r.MidY - h / 2, r.Width, h);
    }

    private float Radius(SKRect r) => MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);

    private void DrawShape(DrawContext ctx, SKRect rect, Color c, float alpha)
    {
        // Layered shapes (shadow, edge, face) fade as one, or the edge would show through a faded face.
        var layered = alpha * c.a < 0.999f && (edge > 0 || shadowValue is not null);
        // A cached layer of edge and face fades as one by itself; a fading shadow still needs the layer.
        if (!(layered && shadowValue is not null) && DrawShapeLayer(ctx, rect, c, alpha)) return;
        if (layered)
        {
            alpha *= c.a;
            c = c with { a = 1 };
            var pad = (shadowValue?.Blur ?? 0) * 2 + MathF.Abs(shadowValue?.OffsetY ?? 0);
            layerPaint.Color = SKColors.White.WithAlpha((byte)Math.Clamp((int)(alpha * 255), 0, 255));
            ctx.Canvas.SaveLayer(SKRect.Inflate(rect, pad, pad), layerPaint);
            alpha = 1f;
        }
        DrawLayers(ctx, rect, c, alpha);
        if (layered) ctx.Canvas.Restore();
    }

    private readonly SKPaint layerPaint = new();

    // A pressed button's face sinks onto its edge: the rectangle was nudged down, the foot stays.
    private float Sink() => edge > 0 ? Math.Clamp(-rectTransform.feedbackOffset.y, 0, edge) : 0;

    private void DrawLayers(DrawContext ctx, SKRect rect, Color c, float alpha)
    {
        var sink = Sink();
        DrawShadowUnder(ctx, rect, c, alpha, sink);
        PaintBody(ctx.Canvas, ctx.Desaturate, rect, c, alpha, sink);
    }

    private void DrawShadowUnder(DrawContext ctx, SKRect rect, Color c, float alpha, float sink)
    {
        if (shadowValue is not { } sh || sh.Color.a <= 0) return;
        var desat = ctx.Desaturate;
        var face = new SKRect(rect.Left, rect.Top, rect.Right, rect.Bottom - edge);
        var r = Radius(rect);
        var shapeRect = new SKRect(rect.Left, rect.Top, rect.Right, rect.Bottom - sink);
        var sc = desat ? Filters.DesaturateColor(sh.Color) : sh.Color;
        var img = shadowCache.Get(ctx, shapeRect.Width, shapeRect.Height, r, sh.Blur, sc, out var inked, out var whole);
        var pad = sh.Blur * 2;
        var dest = SKRect.Create(shapeRect.Left - pad, shapeRect.Top - pad + sh.OffsetY, shapeRect.Width + pad * 2, shapeRect.Height + pad * 2);
        DrawShadow(ctx.Canvas, img, inked, whole, dest, face, r, FaceIsOpaque(c, alpha, desat), alpha);
    }

    /// <summary>The edge, the face and the outline, in that order.</summary>
    private void PaintBody(SKCanvas canvas, bool desat, SKRect rect, Color c, float alpha, float sink)
    {
        var foot = rect.Bottom - sink;
        var face = new SKRect(rect.Left, rect.Top, rect.Right, rect.Bottom - edge);
        var r = Radius(rect);

        paint.Style = SKPaintStyle.Fill;
        paint.Shader = null;
        if (edge > 0)
        {
            var ec = edgeColorValue * (tintColor with { a = 1 });
            if (desat) ec = Filters.DesaturateColor(ec);
            paint.Color = ec.ToSK(alpha);
            // The face's own shape moved down onto the foot, so a round button's lower edge is round too.
            canvas.DrawRoundRect(new SKRect(rect.Left, foot - face.Height, rect.Right, foot), r, r, paint);
        }

        if (gradientTopValue is { } gt && gradientBottomValue is { } gb)
        {
            var key = (face.Top, face.Bottom, gt, gb);
            if (gradientShader is null || key != gradientKey)
            {
                gradientShader?.Dispose();
                gradientShader = SKShader.CreateLinearGradient(new SKPoint(0, face.Top), new SKPoint(0, face.Bottom),
                    [gt.ToSK(), gb.ToSK()], SKShaderTileMode.Clamp);
                gradientKey = key;
            }
            paint.Shader = gradientShader;
            paint.Color = SKColors.White.WithAlpha((byte)Math.Clamp((int)(c.a * alpha * 255), 0, 255));
            paint.ColorFilter = filter.Get(c with { a = 1 }, desat);
            canvas.DrawRoundRect(face, r, r, paint);
            paint.Shader = null;
            paint.ColorFilter = null;
        }
        else
        {
            var fc = desat ? Filters.DesaturateColor(c) : c;
            paint.Color = fc.ToSK(alpha);
            if (r > 0) canvas.DrawRoundRect(face, r, r, paint);
            else canvas.DrawRect(face, paint);
        }

        if (outline > 0 && outlineColorValue.a > 0)
        {
            var oc = desat ? Filters.DesaturateColor(outlineColorValue) : outlineColorValue;
            paint.Style = SKPaintStyle.Stroke;
            paint.StrokeWidth = outline;
            paint.Color = oc.ToSK(alpha);
            var inset = outline / 2;
            var o = new SKRect(face.Left + inset, face.Top + inset, face.Right - inset, face.Bottom - inset);
            canvas.DrawRoundRect(o, MathF.Max(0, r - inset), MathF.Max(0, r - inset), paint);
            paint.Style = SKPaintStyle.Fill;
        }
    }

    // The look this image last drew straight; a layer is made when the next draw asks for the same
    // one, so an element animating its size or colour never makes one a frame.
    private LayerKey pendingLayer;
    private bool hasPendingLayer;
    private readonly SKPaint layerPaintPlain = new() { IsAntialias = true };

    private static bool Axial(in SKMatrix m) =>
        m.SkewX == 0 && m.SkewY == 0 && m.Persp0 == 0 && m.Persp1 == 0 && m.ScaleX > 0 && m.ScaleY > 0;

    /// <summary>
    /// Edge, face and outline from the engine's layer cache, copied one to one at whole device pixels; the
    /// layer was painted where a straight draw would put them, so the pixels are the same. False when
    /// there is no layer for this look (yet) and the shape must be drawn straight.
    /// </summary>
    private bool DrawShapeLayer(DrawContext ctx, SKRect rect, Color c, float alpha)
    {
        var sink = Sink();
        var key = LayerFor(ctx, rect, out var origin, out var size, null, default) with
        {
            Edge = edge, Sink = sink, Outline = outline, Face = c with { a = 1 }, Tint = tintColor with { a = 1 },
            EdgeColor = edgeColorValue, OutlineColor = outlineColorValue, GradientTop = gradientTopValue,
            GradientBottom = gradientBottomValue, Desaturate = ctx.Desaturate,
        };
        if (size.Width == 0) return false;
        if (!ctx.Layers.TryGet(key, out var img, out var offset))
        {
            using var surface = BeginLayer(ctx, key, size);
            if (surface is null) return false;
            PaintBody(surface.Canvas, ctx.Desaturate, new SKRect(0, 0, key.Width, key.Height), c with { a = 1 }, 1f, sink);
            ctx.Layers.Add(key, surface, out img, out offset);
        }
        DrawShadowUnder(ctx, rect, c, alpha, sink);
        paint.Shader = null;
        paint.ColorFilter = null;
        paint.Color = SKColors.White.WithAlpha(ToByte(c.a * alpha));
        Blit(ctx.Canvas, img, origin, offset, paint);
        return true;
    }

    /// <summary>
    /// A surface to paint this look's layer on, in the layer's own coordinates; null when the look is new
    /// this frame or there is no room, and it must be drawn straight.
    /// </summary>
    private SKSurface? BeginLayer(DrawContext ctx, in LayerKey key, SKSizeI size)
    {
        if (!ctx.Layers.Enabled || !Ripe(key)) return null;
        var surface = ctx.Layers.Begin(size.Width, size.Height);
        surface?.Canvas.SetMatrix(LayerMatrix(key));
        return surface;
    }

    /// <summary>A rounded sprite clipped and scaled once into a layer at device pixels, then copied with the paint's tint and alpha.</summary>
    private bool DrawSpriteLayer(DrawContext ctx, Sprite s, SKRect dest)
    {
        if (s.texture.IsDestroyed) return false;
        var key = LayerFor(ctx, dest, out var origin, out var size, s.geometry ?? (object)s.texture.Image, s.rect);
        if (size.Width == 0) return false;
        if (!ctx.Layers.TryGet(key, out var img, out var offset))
        {
            using var surface = BeginLayer(ctx, key, size);
            if (surface is null) return false;
            var lc = surface.Canvas;
            var local = new SKRect(0, 0, key.Width, key.Height);
            lc.ClipRoundRect(new SKRoundRect(local, Radius(local)), SKClipOperation.Intersect, antialias: true);
            DrawSpriteInto(lc, s, local, layerPaintPlain);
            ctx.Layers.Add(key, surface, out img, out offset);
        }
        Blit(ctx.Canvas, img, origin, offset, paint);
        return true;
    }

    private bool Ripe(in LayerKey key)
    {
        if (hasPendingLayer && pendingLayer == key) return true;
        pendingLayer = key;
        hasPendingLayer = true;
        return false;
    }

    /// <summary>
    /// The key of a layer for <paramref name="rect"/> under the canvas's matrix: its size in canvas units, the
    /// scale, and where in its first device pixel it starts. <paramref name="size"/> is empty when the
    /// canvas is turned or mirrored (drawn straight then).
    /// </summary>
    private LayerKey LayerFor(DrawContext ctx, SKRect rect, out SKPointI origin, out SKSizeI size, object? source, SKRect sourceRect)
    {
        var m = ctx.Canvas.TotalMatrix;
        origin = default;
        size = default;
        if (!Axial(m) || rect.Width <= 0 || rect.Height <= 0) return default;
        var d = m.MapRect(rect);
        float left = MathF.Floor(d.Left), top = MathF.Floor(d.Top);
        var key = new LayerKey(source, sourceRect, rect.Width, rect.Height, m.ScaleX, m.ScaleY, d.Left - left, d.Top - top,
            radius, 0, 0, 0, default, default, default, default, null, null, false);
        // A pixel of margin all round for the anti-aliased rim.
        origin = new SKPointI((int)left - 1, (int)top - 1);
        size = new SKSizeI((int)MathF.Ceiling(key.FracX + rect.Width * m.ScaleX) + 2, (int)MathF.Ceiling(key.FracY + rect.Height * m.ScaleY) + 2);
        return key;
    }

    private static SKMatrix LayerMatrix(in LayerKey key) =>
        SKMatrix.CreateScaleTranslation(key.ScaleX, key.ScaleY, 1 + key.FracX, 1 + key.FracY);

    private static void Blit(SKCanvas canvas, SKImage? img, SKPointI origin, SKPointI offset, SKPaint paint)
    {
        if (img is null || paint.Color.Alpha == 0) return;
        canvas.Save();
        canvas.ResetMatrix();
        canvas.DrawImage(img, origin.X + offset.X, origin.Y + offset.Y, SKSamplingOptions.Default, paint);
        canvas.Restore();
    }

    // Whether the face drawn over the shadow hides every pixel it fully covers.
    private bool FaceIsOpaque(Color c, float alpha, bool desat)
    {
        if (gradientTopValue is { } gt && gradientBottomValue is { } gb)
            return gt.a >= 1 && gb.a >= 1 && ToByte(c.a * alpha) == 255;
        return (desat ? Filters.DesaturateColor(c) : c).ToSK(alpha).Alpha == 255;
    }

    private static byte ToByte(float a) => (byte)Math.Clamp((int)(a * 255), 0, 255);

    /// <summary>
    /// Copies the shadow one to one at whole device pixels (no resampling, no colour filter: blended
    /// pixels are what a frame pays for) and, under an opaque face, only the ring the face leaves showing.
    /// </summary>
    private void DrawShadow(SKCanvas canvas, SKImage img, SKRectI inked, SKSizeI whole, SKRect dest, SKRect face, float radius, bool faceOpaque, float alpha)
    {
        var m = canvas.TotalMatrix;
        paint.Shader = null;
        paint.ColorFilter = null;
        paint.Color = SKColors.White.WithAlpha(ToByte(alpha));
        if (m.SkewX != 0 || m.SkewY != 0 || m.Persp0 != 0 || m.Persp1 != 0 || m.ScaleX <= 0 || m.ScaleY <= 0)
        {
            // A turned or mirrored canvas: resample the inked part into its share of the rectangle.
            float sx = dest.Width / whole.Width, sy = dest.Height / whole.Height;
            canvas.DrawImage(img, SKRect.Create(dest.Left + inked.Left * sx, dest.Top + inked.Top * sy, inked.Width * sx, inked.Height * sy), Sampling, paint);
            return;
        }
        var d = m.MapRect(dest);
        canvas.Save();
        canvas.ResetMatrix();
        if (faceOpaque && face.Width > 0 && face.Height > 0)
        {
            var f = m.MapRect(face);
            var rd = MathF.Min(radius * m.ScaleX, MathF.Min(f.Width, f.Height) / 2);
            // Pixels whose centres sit this far inside the face are wholly covered by it, anti-aliasing included.
            const float Safe = 1.5f;
            var corner = rd * (1 - 1 / MathF.Sqrt(2)) + Safe;
            var side = MathF.Max(rd, Safe);
            ExcludeIfAny(canvas, new SKRect(f.Left + side, f.Top + Safe, f.Right - side, f.Bottom - Safe));
            ExcludeIfAny(canvas, new SKRect(f.Left + Safe, f.Top + side, f.Right - Safe, f.Bottom - side));
            ExcludeIfAny(canvas, new SKRect(f.Left + corner, f.Top + corner, f.Right - corner, f.Bottom - corner));
        }
        var x = MathF.Round(d.Left);
        var y = MathF.Round(d.Top);
        canvas.DrawImage(img, x + inked.Left, y + inked.Top, SKSamplingOptions.Default, paint);
        canvas.Restore();
    }

    private static void ExcludeIfAny(SKCanvas canvas, SKRect r)
    {
        if (r.Width >= 1 && r.Height >= 1) canvas.ClipRect(r, SKClipOperation.Difference, antialias: false);
    }

    protected override void OnDestroy()
    {
        paint.Dispose();
        layerPaint.Dispose();
        layerPaintPlain.Dispose();
        gradientShader?.Dispose();
        shadowCache.Dispose();
    }
}

/// <summary>
/// A blurred silhouette of a rounded rectangle in its shadow colour at device pixels, remade only when its
/// size or colour changes.
/// </summary>
internal struct ShadowCache
{
    private SKImage? image;
    private (int w, int h, float r, float blur, float scale, Color color) key;
    private SKRectI inked;
    private SKSizeI size;

    /// <summary>
    /// The part of the silhouette whose pixels are not fully transparent (the blur's far tail rounds to
    /// nothing, and blending nothing still costs); <paramref name="inkedBounds"/> is where it sits in the
    /// <paramref name="wholeSize"/> of the silhouette with its blur margin.
    /// </summary>
    public SKImage Get(DrawContext ctx, float width, float height, float radius, float blur, Color color, out SKRectI inkedBounds, out SKSizeI wholeSize)
    {
        var k = (ctx.DevicePixels(width), ctx.DevicePixels(height), radius, blur, ctx.Scale, color);
        inkedBounds = inked;
        wholeSize = size;
        if (image is not null && k == key) return image;
        image?.Dispose();
        var pad = blur * 2;
        var info = new SKImageInfo(ctx.DevicePixels(width + pad * 2), ctx.DevicePixels(height + pad * 2), Pixels.ColorType, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        c.Scale(info.Width / (width + pad * 2), info.Height / (height + pad * 2));
        using var blurFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(0.1f, blur / 2));
        using var p = new SKPaint { IsAntialias = true, Color = color.ToSK(), MaskFilter = blurFilter };
        c.DrawRoundRect(SKRect.Create(pad, pad, width, height), radius, radius, p);
        key = k;
        using (var pixels = surface.PeekPixels()) inked = LayerCache.InkedBounds(pixels);
        if (inked.IsEmpty) inked = new SKRectI(0, 0, 1, 1);
        using (var whole = surface.Snapshot()) image = whole.Subset(inked);
        size = new SKSizeI(info.Width, info.Height);
        inkedBounds = inked;
        wholeSize = size;
        return image;
    }

    public void Dispose() => image?.Dispose();
}

/// <summary>A texture drawn as it is into the rectangle (for pictures that are not sprites).</summary>
public sealed class RawImage : Graphic
{
    private Texture2D? textureValue;
    private readonly SKPaint paint = new() { IsAntialias = true };
    private CachedFilter filter;

    public Texture2D? texture
    {
        get => textureValue;
        set { if (!ReferenceEquals(textureValue, value)) { textureValue = value; SetDirty(); } }
    }

    public bool preserveAspect { get; set; }

    public void SetNativeSize()
    {
        if (textureValue is null) return;
        rectTransform.anchorMax = rectTransform.anchorMin;
        rectTransform.sizeDelta = new Vector2(textureValue.width, textureValue.height);
    }

    protected internal override void OnDraw(DrawContext ctx, SKRect rect)
    {
        var t = textureValue;
        var c = drawnColor;
        var alpha = ctx.AlphaFor(this);
        if (t is null || t.IsDestroyed || alpha * c.a <= 0.002f) return;
        var dest = preserveAspect && t.height > 0 ? Image.Fit(rect, (float)t.width / t.height) : rect;
        paint.Color = SKColors.White.WithAlpha((byte)Math.Clamp((int)(c.a * alpha * 255), 0, 255));
        paint.ColorFilter = filter.Get(c with { a = 1 }, ctx.Desaturate);
        ctx.Canvas.DrawImage(t.Image, dest, Image.Sampling, paint);
        paint.ColorFilter = null;
    }

    protected override void OnDestroy() => paint.Dispose();
}

/// <summary>
/// A picture in the world rather than the interface: a sprite drawn centred on the object's pivot at a
/// drawn <see cref="size"/> in world units (<see cref="PixelsPerUnit"/> canvas pixels each), which code
/// can read and set.
/// </summary>
public sealed class WorldImage : Graphic
{
    public const float PixelsPerUnit = 100f;

    private Sprite? spriteValue;
    private Vector2 sizeValue = Vector2.one;
    private readonly SKPaint paint = new() { IsAntialias = true };
    private CachedFilter filter;

    /// <summary>The sprite; setting one takes its natural size (pixels ÷ its pixels per unit).</summary>
    public Sprite? sprite
    {
        get => spriteValue;
        set
        {
            if (ReferenceEquals(spriteValue, value)) return;
            spriteValue = value;
            if (value is not null) sizeValue = new Vector2(value.rect.Width / value.pixelsPerUnit, value.rect.Height / value.pixelsPerUnit);
            SetDirty();
        }
    }

    /// <summary>The drawn width and height in world units.</summary>
    public Vector2 size
    {
        get => sizeValue;
        set { if (sizeValue != value) { sizeValue = value; SetDirty(); } }
    }

    /// <summary>The drawn rectangle on the canvas (y down).</summary>
    public SKRect DrawnRect
    {
        get
        {
            var p = rectTransform.worldPivotPoint;
            var sc = rectTransform.lossyScale;
            var w = sizeValue.x * PixelsPerUnit * sc.x;
            var h = sizeValue.y * PixelsPerUnit * sc.y;
            var pv = spriteValue?.pivot ?? new SKPoint(0.5f, 0.5f);
            return SKRect.Create(p.X - w * pv.X, p.Y - h * (1 - pv.Y), w, h);
        }
    }

    protected internal override bool HitTest(SKPoint canvasPoint, SKRect rect) => DrawnRect.Contains(canvasPoint);

    protected internal override void OnDraw(DrawContext ctx, SKRect rect)
    {
        var s = spriteValue;
        var c = drawnColor;
        var alpha = ctx.AlphaFor(this);
        if (s is null || alpha * c.a <= 0.002f) return;
        paint.Color = SKColors.White.WithAlpha((byte)Math.Clamp((int)(c.a * alpha * 255), 0, 255));
        paint.ColorFilter = filter.Get(c with { a = 1 }, ctx.Desaturate);
        Image.DrawSpriteInto(ctx.Canvas, s, DrawnRect, paint);
        paint.ColorFilter = null;
    }

    protected override void OnDestroy() => paint.Dispose();
}
