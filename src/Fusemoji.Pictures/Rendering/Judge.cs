using System.Runtime.CompilerServices;
using SkiaSharp;

namespace Fusemoji.Pictures.Rendering;

/// <summary>The measurable faults of one picture.</summary>
public enum Fault
{
    /// <summary>Ink within 8 px of the canvas edge.</summary>
    Clipped,
    /// <summary>The picture passes for one of its sources or another emoji of the art set.</summary>
    TooClose,
    /// <summary>Too little of one source's own shapes shows, or none of them big enough to read.</summary>
    SilhouetteShare,
    /// <summary>A source whose colour is its identity has lost it.</summary>
    IdentityColour,
    /// <summary>Eyes or a mouth placed outside the face area they were put on.</summary>
    FeatureOutsideFace,
}

/// <summary>What the judge measured on a picture, and the faults found.</summary>
public sealed record Verdict(IReadOnlyList<Fault> Faults, string? Nearest, double NearestDistance, double BaseShare, double DonorShare)
{
    public bool Passes => Faults.Count == 0;

    public string Describe() => Passes ? "ok" : string.Join(", ", Faults.Select(f => f switch
    {
        Fault.TooClose => $"too close to {Nearest} ({NearestDistance:F1})",
        Fault.SilhouetteShare => $"silhouette share base {BaseShare:P0} donor {DonorShare:P0}",
        _ => f.ToString(),
    }));
}

/// <summary>
/// Measures a finished composition: clipped ink, likeness to an existing emoji, how much of each
/// source's shape and identity colour shows, and features that left their face.
/// </summary>
internal static class Judge
{
    /// <summary>Closer than this to an emoji of the set reads as that emoji.</summary>
    public const double TooCloseDistance = 8;
    /// <summary>Each source keeps at least this share of the inked area ...</summary>
    public const double MinShare = 0.035;
    /// <summary>... and one piece at least this big (art units, its longer side).</summary>
    public const float MinPieceSide = 5.5f;
    /// <summary>A source whose identity is its colour keeps it on this share of its own pixels.</summary>
    public const double MinColourShare = 0.3;
    /// <summary>Alpha above which a pixel counts as ink.</summary>
    public const byte InkAlpha = 24;
    public const int MarginPixels = 8;
    private const int Map = 48;
    // The two maps a thread measures candidates on, kept for its next candidate.
    [ThreadStatic] private static ThreadRaster? ownersMap, coloursMap;

    /// <summary>Inked pixels within <see cref="MarginPixels"/> of the edge of a square picture.</summary>
    // Optimised from the first call (here and on the other hot loops): a service that has just started
    // would otherwise run them for seconds in the unoptimised first tier.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int ClippedPixels(SKPixmap pixmap)
    {
        var n = 0;
        int w = pixmap.Width, h = pixmap.Height;
        var span = pixmap.GetPixelSpan<uint>();
        for (var y = 0; y < h; y++)
        {
            var band = y < MarginPixels || y >= h - MarginPixels;
            for (var x = 0; x < w; x++)
            {
                if (!band && x >= MarginPixels && x < w - MarginPixels) { x = w - MarginPixels - 1; continue; }
                // Rgba8888 little-endian: alpha is the top byte.
                if ((span[y * w + x] >> 24) > InkAlpha) n++;
            }
        }
        return n;
    }

    public static Verdict Measure(Composition c, SKMatrix fit, Anatomy a, Anatomy b, ArtLikeness? art, int clippedPixels)
    {
        var faults = new List<Fault>();
        if (clippedPixels > 0) faults.Add(Fault.Clipped);

        var thumb = Thumbnail.Measuring(c, fit);
        var (nearest, distance) = (a.Id, thumb.DistanceTo(a.Thumbnail));
        var db = thumb.DistanceTo(b.Thumbnail);
        if (db < distance) (nearest, distance) = (b.Id, db);
        if (art is not null)
        {
            var (id, d) = art.Nearest(thumb);
            if (d < distance) (nearest, distance) = (id, d);
        }
        if (distance < TooCloseDistance) faults.Add(Fault.TooClose);

        var (shareA, shareB, colourA, colourB) = Shares(c, fit, a, b);
        var scale = fit.ScaleX;
        if (shareA < MinShare || shareB < MinShare || !c.HasPlacement(Source.Base, scale, MinPieceSide) || !c.HasPlacement(Source.Donor, scale, MinPieceSide))
            faults.Add(Fault.SilhouetteShare);
        if ((a.Identity.HasFlag(Identity.Colour) && colourA < MinColourShare) || (b.Identity.HasFlag(Identity.Colour) && colourB < MinColourShare))
            faults.Add(Fault.IdentityColour);
        if (c.FeaturesOutsideFace(1.2f) > 0) faults.Add(Fault.FeatureOutsideFace);
        return new Verdict(faults, nearest, distance, shareA, shareB);
    }

    /// <summary>Each source's share of the inked pixels, and the share of its pixels that still
    /// show one of its own main colours.</summary>
    // Every render runs its loop over the map's pixels: optimised from the first call, with Near and
    // the colour distance inlined, as the other hot loops are.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (double A, double B, double ColourA, double ColourB) Shares(Composition c, SKMatrix fit, Anatomy a, Anatomy b)
    {
        var (owners, colours) = (ThreadRaster.Get(ref ownersMap, Map), ThreadRaster.Get(ref coloursMap, Map));
        owners.Draw(canvas =>
        {
            canvas.Scale(Map / SvgShapes.ArtSize);
            canvas.Concat(fit);
            c.Draw(canvas, s => s switch { Source.Base => new SKColor(255, 0, 0), Source.Donor => new SKColor(0, 255, 0), _ => new SKColor(0, 0, 255) });
        }, SKColors.Transparent);
        colours.Draw(canvas =>
        {
            canvas.Scale(Map / SvgShapes.ArtSize);
            canvas.Concat(fit);
            c.Draw(canvas);
        }, SKColors.Transparent);
        var o = owners.Pixels;
        var p = colours.Pixels;
        int ink = 0, na = 0, nb = 0, ka = 0, kb = 0;
        var mainA = a.IdentityColours;
        var mainB = b.IdentityColours;
        for (var i = 0; i < Map * Map; i++)
        {
            if (o[i * 4 + 3] < 128) continue;
            ink++;
            var colour = new SKColor(p[i * 4], p[i * 4 + 1], p[i * 4 + 2]);
            if (o[i * 4] > 128) { na++; if (Near(colour, mainA)) ka++; }
            else if (o[i * 4 + 1] > 128) { nb++; if (Near(colour, mainB)) kb++; }
        }
        if (ink == 0) return (0, 0, 0, 0);
        return (na / (double)ink, nb / (double)ink, na == 0 ? 0 : ka / (double)na, nb == 0 ? 0 : kb / (double)nb);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        static bool Near(SKColor x, SKColor[] set)
        {
            foreach (var s in set) if (Colours.Distance(x, s) < 90) return true;
            return false;
        }
    }
}

/// <summary>
/// A small raster and its canvas that one thread draws into again and again (the judge's maps and
/// thumbnails, a few kilobytes each): made once a thread rather than for every candidate, as each
/// is a native raster and two wrapper objects the raster library registers in one table all threads
/// share, and the collector has to finalise.
/// </summary>
internal sealed class ThreadRaster
{
    private readonly SKBitmap bitmap;
    private readonly SKCanvas canvas;

    private ThreadRaster(int side)
    {
        bitmap = new SKBitmap(new SKImageInfo(side, side, SKColorType.Rgba8888, SKAlphaType.Premul));
        canvas = new SKCanvas(bitmap);
    }

    /// <summary>The raster in <paramref name="slot"/> (a thread-static field), made there on first use.</summary>
    public static ThreadRaster Get(ref ThreadRaster? slot, int side) => slot ??= new ThreadRaster(side);

    /// <summary>Cleared to <paramref name="background"/>, then drawn by <paramref name="draw"/> from a fresh
    /// matrix and clip; what it leaves on the canvas's stack is undone.</summary>
    public void Draw(Action<SKCanvas> draw, SKColor background)
    {
        var saved = canvas.Save();
        try
        {
            canvas.Clear(background);
            draw(canvas);
        }
        finally { canvas.RestoreToCount(saved); }
    }

    public ReadOnlySpan<byte> Pixels => bitmap.GetPixelSpan();
}
