/*
 * Measures how far apart two colours look, converts between RGB and HSL, and recognises tear blue
 * and heart red by hue. Composition.Place asks Vanishes about each shape it must keep visible and,
 * if so, takes its replacement from StandOut, which blends through Mix. Nothing here changes
 * state, and the measurements ignore alpha.
 */
using SkiaSharp;

namespace Fusemoji.Pictures.Rendering;

/// <summary>Colour judgements used when a feature moves onto a new background.</summary>
internal static class Colours
{
    public static readonly SKColor Ink = new(0x3A, 0x2E, 0x4F);
    public static readonly SKColor Light = new(0xFF, 0xFA, 0xF2);

    /// <summary>Relative luminance with a gamma of 2, close enough to judge contrast.</summary>
    public static double Luminance(SKColor c)
    {
        double r = c.Red / 255.0, g = c.Green / 255.0, b = c.Blue / 255.0;
        return 0.2126 * r * r + 0.7152 * g * g + 0.0722 * b * b;
    }

    public static double ContrastRatio(SKColor a, SKColor b)
    {
        double la = Luminance(a), lb = Luminance(b);
        // The lighter colour goes on top, so argument order doesn't matter: 1 for equal luminance,
        // up to 1.05 / 0.05 = 21 for black and white.
        return la > lb ? (la + 0.05) / (lb + 0.05) : (lb + 0.05) / (la + 0.05);
    }

    /// <summary>
    /// Weighted RGB distance, from 0 to 765 (black to white), with green counting most. It
    /// separates hues of similar luminance, which ContrastRatio cannot.
    /// </summary>
    public static double Distance(SKColor a, SKColor b)
    {
        double dr = a.Red - b.Red, dg = a.Green - b.Green, db = a.Blue - b.Blue;
        return Math.Sqrt(2 * dr * dr + 4 * dg * dg + 3 * db * db);
    }

    /// <summary>True when a shape of colour <paramref name="fg"/> would melt into <paramref name="bg"/>.</summary>
    public static bool Vanishes(SKColor fg, SKColor bg) => ContrastRatio(fg, bg) < 1.6 && Distance(fg, bg) < 260;

    /// <summary>A colour that stands out on <paramref name="bg"/>, keeping a hint of the original hue.</summary>
    public static SKColor StandOut(SKColor fg, SKColor bg)
    {
        // Grey 140 has luminance about 0.301 and gets Ink; grey 139, about 0.297, gets Light.
        var target = Luminance(bg) > 0.3 ? Ink : Light;
        return Mix(fg, target, 0.8).WithAlpha(fg.Alpha);
    }

    /// <summary>
    /// Keep t within 0 to 1, or a channel can leave the byte range before the cast. Alpha comes
    /// from a alone.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, double t) => new(
        (byte)Math.Round(a.Red + (b.Red - a.Red) * t),
        (byte)Math.Round(a.Green + (b.Green - a.Green) * t),
        (byte)Math.Round(a.Blue + (b.Blue - a.Blue) * t),
        a.Alpha);

    public static (double H, double S, double L) ToHsl(SKColor c)
    {
        double r = c.Red / 255.0, g = c.Green / 255.0, b = c.Blue / 255.0;
        var max = Math.Max(r, Math.Max(g, b));
        var min = Math.Min(r, Math.Min(g, b));
        var l = (max + min) / 2;
        // Greys leave here with hue 0, before the divisions by d.
        if (max == min) return (0, 0, l);
        var d = max - min;
        var s = l > 0.5 ? d / (2 - max - min) : d / (max + min);
        double h;
        // Adding 6 keeps the hue from going negative: (255, 0, 51) gives -0.2 + 6 = 5.8, or 348
        // degrees.
        if (max == r) h = (g - b) / d + (g < b ? 6 : 0);
        else if (max == g) h = (b - r) / d + 2;
        else h = (r - g) / d + 4;
        return (h * 60, s, l);
    }

    public static SKColor FromHsl(double h, double s, double l, byte alpha)
    {
        // Wraps any hue into one turn, as a fraction: -30 becomes 330, then about 0.917.
        h = ((h % 360) + 360) % 360 / 360.0;
        s = Math.Clamp(s, 0, 1);
        l = Math.Clamp(l, 0, 1);
        if (s == 0)
        {
            var v = (byte)Math.Round(l * 255);
            return new SKColor(v, v, v, alpha);
        }
        var q = l < 0.5 ? l * (1 + s) : l + s - l * s;
        var p = 2 * l - q;
        return new SKColor(Channel(p, q, h + 1.0 / 3), Channel(p, q, h), Channel(p, q, h - 1.0 / 3), alpha);

        static byte Channel(double p, double q, double t)
        {
            // The third-turn offsets can step past either end, by less than one turn, so one
            // correction is enough.
            if (t < 0) t += 1;
            if (t > 1) t -= 1;
            double v;
            if (t < 1.0 / 6) v = p + (q - p) * 6 * t;
            else if (t < 0.5) v = q;
            else if (t < 2.0 / 3) v = p + (q - p) * (2.0 / 3 - t) * 6;
            else v = p;
            return (byte)Math.Round(Math.Clamp(v, 0, 1) * 255);
        }
    }

    public static bool IsTearBlue(SKColor c)
    {
        var (h, s, l) = ToHsl(c);
        return h is >= 190 and <= 215 && s > 0.5 && l is > 0.45 and < 0.8;
    }

    public static bool IsHeartRed(SKColor c)
    {
        var (h, s, l) = ToHsl(c);
        // Red straddles hue 0, hence the "or". Greys also report hue 0, and the saturation test
        // rejects them.
        return (h >= 340 || h <= 8) && s > 0.55 && l is > 0.35 and < 0.65;
    }
}
