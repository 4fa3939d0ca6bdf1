using SkiaSharp;

namespace Fusemoji.Engine;

/// <summary>
/// What a graphic needs while the tree is drawn: the canvas (already mapped to canvas units), the
/// frame (for device pixel sizes), the alpha and desaturation inherited from groups and disabled
/// buttons, and the clip of the innermost mask. One per engine, reused every frame.
/// </summary>
public sealed class DrawContext
{
    internal DrawContext() { }

    public SKCanvas Canvas { get; internal set; } = null!;
    public CanvasFrame Frame { get; internal set; }
    /// <summary>Alpha from canvas groups and disabled buttons above the graphic being drawn.</summary>
    public float Alpha { get; internal set; } = 1f;
    /// <summary>Draw desaturated (a disabled button's subtree).</summary>
    public bool Desaturate { get; internal set; }
    /// <summary>The visible part of the canvas for this subtree (a mask's rectangle, or the canvas).</summary>
    public SKRect Clip { get; internal set; }
    /// <summary>Small looks painted once at device pixels, shared by every element that has them.</summary>
    internal LayerCache Layers { get; } = new();
    internal Graphic? AlphaExempt;
    internal float ExemptAlpha = 1f;

    /// <summary>Pixels of the window per canvas unit.</summary>
    public float Scale => Frame.Scale;

    /// <summary>The alpha to use for <paramref name="g"/>: a disabled button's tinted graphic carries its own fade in its tint.</summary>
    internal float AlphaFor(Graphic g) => ReferenceEquals(g, AlphaExempt) ? Alpha / ExemptAlpha : Alpha;

    /// <summary>A whole number of device pixels for a size in canvas units, at least 1.</summary>
    public int DevicePixels(float canvasUnits) => Math.Max(1, (int)MathF.Round(canvasUnits * Frame.Scale));
}

/// <summary>Colour filters shared by every graphic, made once.</summary>
internal static class Filters
{
    private static readonly float[] GreyMatrix =
    [
        0.2126f, 0.7152f, 0.0722f, 0, 0,
        0.2126f, 0.7152f, 0.0722f, 0, 0,
        0.2126f, 0.7152f, 0.0722f, 0, 0,
        0, 0, 0, 1, 0,
    ];

    // Half-way to grey reads as "off" while the emoji stays recognisable.
    private static readonly float[] DesaturateMatrix = Mix(0.75f);

    public static readonly SKColorFilter Desaturate = SKColorFilter.CreateColorMatrix(DesaturateMatrix);

    private static float[] Mix(float amount)
    {
        var m = new float[20];
        for (var i = 0; i < 20; i++)
        {
            var identity = (i % 6 == 0 && i < 19) ? 1f : 0f;
            m[i] = identity + (GreyMatrix[i] - identity) * amount;
        }
        return m;
    }

    /// <summary>Multiplies by an RGB tint and optionally desaturates; null when neither applies.</summary>
    public static SKColorFilter? Tint(Color tint, bool desaturate)
    {
        var m = (float[])(desaturate ? DesaturateMatrix : Identity).Clone();
        var tinted = tint.r < 0.999f || tint.g < 0.999f || tint.b < 0.999f;
        if (!tinted && !desaturate) return null;
        for (var c = 0; c < 5; c++)
        {
            m[c] *= tint.r;
            m[5 + c] *= tint.g;
            m[10 + c] *= tint.b;
        }
        return SKColorFilter.CreateColorMatrix(m);
    }

    private static readonly float[] Identity =
    [
        1, 0, 0, 0, 0,
        0, 1, 0, 0, 0,
        0, 0, 1, 0, 0,
        0, 0, 0, 1, 0,
    ];

    /// <summary>Desaturates a flat colour the way <see cref="Desaturate"/> does a picture.</summary>
    public static Color DesaturateColor(Color c)
    {
        var m = DesaturateMatrix;
        return new Color(
            m[0] * c.r + m[1] * c.g + m[2] * c.b,
            m[5] * c.r + m[6] * c.g + m[7] * c.b,
            m[10] * c.r + m[11] * c.g + m[12] * c.b,
            c.a);
    }
}

/// <summary>A colour filter kept by an element and rebuilt only when its tint or desaturation changes.</summary>
internal struct CachedFilter
{
    private Color tint;
    private bool desaturate;
    private bool made;
    private SKColorFilter? filter;

    public SKColorFilter? Get(Color t, bool desat)
    {
        if (made && t == tint && desat == desaturate) return filter;
        filter?.Dispose();
        filter = Filters.Tint(t, desat);
        tint = t;
        desaturate = desat;
        made = true;
        return filter;
    }
}
