using Fusemoji.EmojiArt;
using SkiaSharp;

namespace Fusemoji.Engine;

/// <summary>
/// What fills the window behind the canvas and in the letterbox bars: a top-to-bottom gradient, or a
/// custom painter. Set by the game's theme (the engine knows no colours of its own).
/// </summary>
public sealed record Backdrop(Color Top, Color Bottom)
{
    public static readonly Backdrop Plain = new(Color.FromHex("#202020"), Color.FromHex("#202020"));
}

public sealed partial class GameEngine
{
    /// <summary>The backdrop drawn under every frame; the theme sets it.</summary>
    public Backdrop Backdrop { get; set; } = Backdrop.Plain;

    private readonly DrawContext drawContext = new();
    private SKImage? backdropImage;
    private (int w, int h, Backdrop b) backdropKey;
    private (int t, int v, Scene? a, int n, int p) renderedStamp;

    /// <summary>
    /// Something drawn has changed (a rectangle moved, a look changed, an animation or a scroll is under
    /// way, the screen changed) since the last <see cref="Render"/>. When false the host may show the last
    /// frame again.
    /// </summary>
    public bool NeedsRedraw => RenderStamp() != renderedStamp;

    private (int, int, Scene?, int, int) RenderStamp() =>
        (rectVersion, visualVersion, Scenes.ActiveScene, Scenes.sceneCount, Scenes.Persistent.rootCount);

    /// <summary>Window pixels per canvas unit of the last frame drawn; the default window's half until one is.</summary>
    public float DrawScale { get; private set; } = 0.5f;

    partial void RenderCore(SKCanvas canvas, CanvasFrame frame)
    {
        renderedStamp = RenderStamp();
        DrawScale = frame.Scale;
        canvas.Save();
        canvas.ResetMatrix();
        DrawBackdrop(canvas, frame);
        canvas.SetMatrix(frame.Matrix);
        var canvasRect = new SKRect(0, 0, CanvasFrame.ReferenceWidth, CanvasFrame.ReferenceHeight);
        canvas.ClipRect(canvasRect);
        var ctx = drawContext;
        ctx.Canvas = canvas;
        ctx.Frame = frame;
        ctx.Alpha = 1f;
        ctx.Desaturate = false;
        ctx.Clip = canvasRect;
        ctx.AlphaExempt = null;
        // Only the active screen is seen; screens loaded beneath it stay invisible.
        if (Scenes.ActiveScene is { } active) DrawScene(active, ctx);
        DrawScene(Scenes.Persistent, ctx);
        canvas.Restore();
        ctx.Layers.EndFrame();
    }

    /// <summary>Bytes held by cached layers of small looks (tiles, rounded sprites).</summary>
    public long LayerCacheBytes => drawContext.Layers.Bytes;

    /// <summary>
    /// Whether small looks are painted once into cached layers and copied after (the default); off, every
    /// element is drawn straight each frame, which gives the same picture more slowly.
    /// </summary>
    public bool CachesLayers
    {
        get => drawContext.Layers.Enabled;
        set => drawContext.Layers.Enabled = value;
    }

    private void DrawBackdrop(SKCanvas canvas, CanvasFrame frame)
    {
        var b = Backdrop;
        var key = (frame.PixelWidth, frame.PixelHeight, b);
        if (backdropImage is null || key != backdropKey)
        {
            backdropImage?.Dispose();
            var info = Pixels.Info(frame.PixelWidth, frame.PixelHeight, SKAlphaType.Opaque);
            using var surface = SKSurface.Create(info);
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, frame.OffsetY), new SKPoint(0, frame.OffsetY + CanvasFrame.ReferenceHeight * frame.Scale),
                [b.Top.ToSK(), b.Bottom.ToSK()], SKShaderTileMode.Clamp);
            using var paint = new SKPaint { Shader = shader };
            surface.Canvas.DrawRect(0, 0, info.Width, info.Height, paint);
            backdropImage = surface.Snapshot();
            backdropKey = key;
        }
        // Opaque and at window size: a straight copy, no blending.
        backdropPaint.BlendMode = SKBlendMode.Src;
        canvas.DrawImage(backdropImage, 0, 0, SKSamplingOptions.Default, backdropPaint);
    }

    private readonly SKPaint backdropPaint = new();

    private static void DrawScene(Scene scene, DrawContext ctx)
    {
        var roots = scene.RootList;
        for (var i = 0; i < roots.Count; i++) DrawTree(roots[i], ctx, culling: false);
    }

    // Children a little outside their clip still draw (shadows spill past a tile's rectangle).
    private const float CullMargin = 48f;

    private static void DrawTree(GameObject go, DrawContext ctx, bool culling)
    {
        if (go.IsDestroyed || !go.activeSelf) return;
        var rt = go.rectTransform;
        var rect = rt.worldRect;
        var clip = ctx.Clip;
        if (culling && (rect.Right < clip.Left - CullMargin || rect.Left > clip.Right + CullMargin || rect.Bottom < clip.Top - CullMargin || rect.Top > clip.Bottom + CullMargin))
            return;

        var alpha = ctx.Alpha;
        var desat = ctx.Desaturate;
        var exempt = ctx.AlphaExempt;
        var exemptAlpha = ctx.ExemptAlpha;
        RectMask? mask = null;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup { enabled: true } g: ctx.Alpha *= g.alpha; break;
                case RectMask { enabled: true } m: mask = m; break;
                case Button { enabled: true, DrawsDisabled: true } b:
                    var fade = b.colors.disabledColor.a;
                    ctx.Alpha *= fade;
                    ctx.Desaturate = true;
                    ctx.AlphaExempt = b.targetGraphic;
                    ctx.ExemptAlpha = fade;
                    break;
            }
        }
        if (ctx.Alpha > 0.002f)
        {
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic { enabled: true, IsDestroyed: false } g) g.OnDraw(ctx, rect);

            var kids = go.Children;
            if (kids.Count > 0)
            {
                if (mask is not null)
                {
                    ctx.Canvas.Save();
                    ctx.Canvas.ClipRect(rect, SKClipOperation.Intersect, antialias: false);
                    var inner = SKRect.Intersect(clip, rect);
                    ctx.Clip = inner;
                    for (var i = 0; i < kids.Count; i++) DrawTree(kids[i], ctx, culling: true);
                    ctx.Canvas.Restore();
                    ctx.Clip = clip;
                }
                else
                    for (var i = 0; i < kids.Count; i++) DrawTree(kids[i], ctx, culling);
            }
        }
        ctx.Alpha = alpha;
        ctx.Desaturate = desat;
        ctx.AlphaExempt = exempt;
        ctx.ExemptAlpha = exemptAlpha;
    }
}

/// <summary>Frames drawn without a window, for tests, screenshots and benchmarks.</summary>
public static class FrameCapture
{
    /// <summary>Lays out if needed and draws one frame at <paramref name="width"/> × <paramref name="height"/> pixels as PNG bytes.</summary>
    public static byte[] RenderToPng(GameEngine e, int width, int height)
    {
        using var bitmap = RenderToBitmap(e, width, height);
        return ImageConversion.EncodeToPng(bitmap);
    }

    /// <summary>Draws one frame into a new bitmap (the caller disposes it).</summary>
    public static SKBitmap RenderToBitmap(GameEngine e, int width, int height)
    {
        e.MakeCurrent();
        e.LayoutNow();
        var bitmap = new SKBitmap(Pixels.Info(width, height));
        using var canvas = new SKCanvas(bitmap);
        e.Render(canvas, width, height);
        canvas.Flush();
        return bitmap;
    }
}
