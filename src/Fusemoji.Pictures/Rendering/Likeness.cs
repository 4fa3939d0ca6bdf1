using Fusemoji.EmojiArt;
using SkiaSharp;

namespace Fusemoji.Pictures.Rendering;

/// <summary>
/// A small greyscale-and-colour thumbnail of a picture on mid grey, and the distance between two:
/// the mean difference of lightness plus half the mean difference of the two colour axes, 0 for
/// the same picture and about 100 for a face against an empty square.
/// </summary>
public sealed class Thumbnail
{
    public const int Side = 16;
    private const int Cells = Side * Side;

    // Lightness and two opponent colour axes per cell, 0..255 each.
    private readonly byte[] l = new byte[Cells], ca = new byte[Cells], cb = new byte[Cells];

    private Thumbnail() { }

    public static Thumbnail Of(Action<SKCanvas> draw)
    {
        var info = new SKImageInfo(Side, Side, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            // Mid grey, so white and black shapes both stand apart from empty canvas.
            canvas.Clear(new SKColor(128, 128, 128));
            draw(canvas);
        }
        var t = new Thumbnail();
        var pixels = bitmap.GetPixelSpan();
        for (var i = 0; i < Cells; i++)
        {
            int r = pixels[i * 4], g = pixels[i * 4 + 1], b = pixels[i * 4 + 2];
            t.l[i] = (byte)((r * 77 + g * 150 + b * 29) >> 8);
            t.ca[i] = (byte)((r - g + 255) >> 1);
            t.cb[i] = (byte)(((r + g) / 2 - b + 255) >> 1);
        }
        return t;
    }

    /// <summary>The drawing with its inked box <paramref name="ink"/> (in the drawing's units) scaled to
    /// fill the thumbnail, so a picture scaled down to keep its margin still matches its source.</summary>
    private static Thumbnail OfInk(Action<SKCanvas> draw, SKRect ink) => Of(canvas =>
    {
        if (ink.IsEmpty) return;
        var k = Side / Math.Max(ink.Width, ink.Height);
        canvas.Translate(Side / 2f, Side / 2f);
        canvas.Scale(k);
        canvas.Translate(-ink.MidX, -ink.MidY);
        draw(canvas);
    });

    internal static Thumbnail Of(Composition c, SKMatrix fit) => OfInk(canvas =>
    {
        canvas.Concat(fit);
        c.Draw(canvas);
    }, fit.MapRect(c.InkBounds()));

    internal static Thumbnail Of(Anatomy art)
    {
        using var one = new Composition();
        one.PlaceAll(art, SKMatrix.Identity);
        return OfInk(one.Draw, one.InkBounds());
    }

    public static Thumbnail Of(SKPicture picture)
    {
        // The art's inked box, found on a small raster of it: its view box is usually the whole square.
        const int probe = 72;
        var cull = picture.CullRect;
        var k = probe / Math.Max(cull.Width, cull.Height);
        using var bitmap = new SKBitmap(new SKImageInfo(probe, probe, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(k);
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(picture);
        }
        var px = bitmap.GetPixelSpan();
        int minX = probe, minY = probe, maxX = -1, maxY = -1;
        for (var y = 0; y < probe; y++)
            for (var x = 0; x < probe; x++)
                if (px[(y * probe + x) * 4 + 3] > 24) { minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y); }
        var ink = maxX < 0 ? cull : new SKRect(cull.Left + minX / k, cull.Top + minY / k, cull.Left + (maxX + 1) / k, cull.Top + (maxY + 1) / k);
        return OfInk(canvas => canvas.DrawPicture(picture), ink);
    }

    public double DistanceTo(Thumbnail o)
    {
        long dl = 0, dc = 0;
        for (var i = 0; i < Cells; i++)
        {
            dl += Math.Abs(l[i] - o.l[i]);
            dc += Math.Abs(ca[i] - o.ca[i]) + Math.Abs(cb[i] - o.cb[i]);
        }
        return (dl + dc) / (double)Cells;
    }
}

/// <summary>
/// Thumbnails of every emoji of the art set, made once (on all cores) on first use, to tell when
/// a new picture would pass for an emoji that already exists. Skin-tone variants and flags are
/// left out: a mix never comes near them that their plain forms would not catch.
/// </summary>
public sealed class ArtLikeness
{
    private readonly (string Id, Thumbnail Thumb)[] entries;

    private ArtLikeness((string, Thumbnail)[] entries) => this.entries = entries;

    public int Count => entries.Length;

    public static ArtLikeness FromArtSet(string svgDirectory)
    {
        var set = new EmojiArtSet(svgDirectory, 0);
        var ids = set.ArtIds.Where(Wanted).Order(StringComparer.Ordinal).ToArray();
        var thumbs = new Thumbnail?[ids.Length];
        Parallel.For(0, ids.Length, i =>
        {
            var picture = set.GetPicture(ids[i]);
            if (picture is not null) thumbs[i] = Thumbnail.Of(picture);
        });
        return new ArtLikeness(ids.Select((id, i) => (id, thumbs[i])).Where(x => x.Item2 is not null).Select(x => (x.id, x.Item2!)).ToArray());
    }

    public static ArtLikeness Of(IEnumerable<(string Id, Thumbnail Thumb)> entries) => new([.. entries]);

    /// <summary>The nearest emoji of the set and how far it is.</summary>
    public (string? Id, double Distance) Nearest(Thumbnail t)
    {
        string? best = null;
        var bestDistance = double.MaxValue;
        foreach (var (id, thumb) in entries)
        {
            var d = thumb.DistanceTo(t);
            if (d < bestDistance) { bestDistance = d; best = id; }
        }
        return (best, bestDistance);
    }

    private static bool Wanted(string id)
    {
        if (id.Contains("1f3fb") || id.Contains("1f3fc") || id.Contains("1f3fd") || id.Contains("1f3fe") || id.Contains("1f3ff")) return false;
        // Regional-indicator pairs and tag sequences are flags.
        if (id.StartsWith("1f1", StringComparison.Ordinal) && id.Length > 5 && id[3] is 'e' or 'f') return false;
        return !id.Contains("e007f", StringComparison.Ordinal);
    }
}
