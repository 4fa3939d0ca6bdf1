using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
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
    /// <summary>Bytes of one thumbnail: every cell's lightness, then both colour axes.</summary>
    internal const int Length = 3 * Cells;

    // Lightness and two opponent colour axes per cell, 0..255 each, in one block so the judge's
    // comparison with every emoji of the set is one sum of absolute differences.
    private readonly byte[] cells = new byte[Length];

    internal ReadOnlySpan<byte> Bytes => cells;

    private Thumbnail() { }

    [ThreadStatic] private static ThreadRaster? scratch;

    /// <summary>A thumbnail from its stored cells (<see cref="Length"/> bytes).</summary>
    internal static Thumbnail FromBytes(ReadOnlySpan<byte> cells)
    {
        if (cells.Length != Length) throw new ArgumentException($"A thumbnail is {Length} bytes, not {cells.Length}.", nameof(cells));
        var t = new Thumbnail();
        cells.CopyTo(t.cells);
        return t;
    }

    public static Thumbnail Of(Action<SKCanvas> draw) => Of(draw, new Thumbnail());

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Thumbnail Of(Action<SKCanvas> draw, Thumbnail t)
    {
        var raster = ThreadRaster.Get(ref scratch, Side);
        // Mid grey, so white and black shapes both stand apart from empty canvas.
        raster.Draw(draw, new SKColor(128, 128, 128));
        var pixels = raster.Pixels;
        for (var i = 0; i < Cells; i++)
        {
            int r = pixels[i * 4], g = pixels[i * 4 + 1], b = pixels[i * 4 + 2];
            t.cells[i] = (byte)((r * 77 + g * 150 + b * 29) >> 8);
            t.cells[Cells + i] = (byte)((r - g + 255) >> 1);
            t.cells[2 * Cells + i] = (byte)(((r + g) / 2 - b + 255) >> 1);
        }
        return t;
    }

    /// <summary>The drawing with its inked box <paramref name="ink"/> (in the drawing's units) scaled to
    /// fill the thumbnail, so a picture scaled down to keep its margin still matches its source.</summary>
    private static Thumbnail OfInk(Action<SKCanvas> draw, SKRect ink, Thumbnail? into = null) => Of(canvas =>
    {
        if (ink.IsEmpty) return;
        var k = Side / Math.Max(ink.Width, ink.Height);
        canvas.Translate(Side / 2f, Side / 2f);
        canvas.Scale(k);
        canvas.Translate(-ink.MidX, -ink.MidY);
        draw(canvas);
    }, into ?? new Thumbnail());

    internal static Thumbnail Of(Composition c, SKMatrix fit) => OfInk(canvas =>
    {
        canvas.Concat(fit);
        c.Draw(canvas);
    }, fit.MapRect(c.InkBounds()));

    /// <summary>As <see cref="Of(Composition, SKMatrix)"/>, into the thread's own thumbnail, which the
    /// next call on the thread overwrites: for the judge, which compares each candidate's at once and
    /// keeps nothing of it.</summary>
    internal static Thumbnail Measuring(Composition c, SKMatrix fit) => OfInk(canvas =>
    {
        canvas.Concat(fit);
        c.Draw(canvas);
    }, fit.MapRect(c.InkBounds()), measured ??= new Thumbnail());

    [ThreadStatic] private static Thumbnail? measured;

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

    public double DistanceTo(Thumbnail o) => ToDistance(AbsoluteDifferences(cells, o.cells));

    internal static double ToDistance(long differences) => differences / (double)Cells;

    /// <summary>The sum of |a[i] - b[i]| over two spans of one length.</summary>
    // Optimised from the first call (here and on the other hot loops): a service that has just started
    // would otherwise run them for seconds in the unoptimised first tier.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static long AbsoluteDifferences(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        if (a.Length != b.Length) throw new ArgumentException("Spans of different lengths.", nameof(b));
        if (!Avx2.IsSupported || a.Length < Vector256<byte>.Count) return PortableAbsoluteDifferences(a, b);
        ref var x = ref MemoryMarshal.GetReference(a);
        ref var y = ref MemoryMarshal.GetReference(b);
        var sums = Vector256<ulong>.Zero;
        nuint i = 0, end = (nuint)(a.Length - Vector256<byte>.Count);
        for (; i <= end; i += (nuint)Vector256<byte>.Count)
            sums += Avx2.SumAbsoluteDifferences(Vector256.LoadUnsafe(ref x, i), Vector256.LoadUnsafe(ref y, i)).AsUInt64();
        return (long)Vector256.Sum(sums) + Scalar(a[(int)i..], b[(int)i..]);
    }

    /// <summary>The same sum without x86 instructions: |a - b| as max - min, widened and added.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static long PortableAbsoluteDifferences(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        long total = 0;
        var i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            // Each 16-bit lane takes at most 2 x 255 a block; flushed well before it could overflow.
            var lanes = Vector128<ushort>.Zero;
            var blocks = 0;
            for (; i <= a.Length - Vector128<byte>.Count; i += Vector128<byte>.Count)
            {
                var x = Vector128.Create(a[i..]);
                var y = Vector128.Create(b[i..]);
                var (lo, hi) = Vector128.Widen(Vector128.Max(x, y) - Vector128.Min(x, y));
                lanes += lo + hi;
                if (++blocks == 64) { total += Flush(lanes); lanes = Vector128<ushort>.Zero; blocks = 0; }
            }
            total += Flush(lanes);
        }
        return total + Scalar(a[i..], b[i..]);

        static long Flush(Vector128<ushort> lanes)
        {
            var (lo, hi) = Vector128.Widen(lanes);
            return Vector128.Sum(lo + hi);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static long Scalar(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        long total = 0;
        for (var i = 0; i < a.Length; i++) total += Math.Abs(a[i] - b[i]);
        return total;
    }
}

/// <summary>
/// Thumbnails of every emoji of the art set, made once (on all cores) on first use, to tell when
/// a new picture would pass for an emoji that already exists. Skin-tone variants and flags are
/// left out: a mix never comes near them that their plain forms would not catch.
/// </summary>
public sealed class ArtLikeness
{
    private readonly string[] ids;
    // Every thumbnail's bytes end to end: the judge reads the whole set for each candidate picture.
    private readonly byte[] thumbs;

    private ArtLikeness((string Id, Thumbnail Thumb)[] entries)
    {
        ids = entries.Select(e => e.Id).ToArray();
        thumbs = new byte[entries.Length * Thumbnail.Length];
        for (var i = 0; i < entries.Length; i++) entries[i].Thumb.Bytes.CopyTo(thumbs.AsSpan(i * Thumbnail.Length));
    }

    public int Count => ids.Length;

    internal IReadOnlyList<string> Ids => ids;

    internal ReadOnlySpan<byte> ThumbnailBytes(int index) => thumbs.AsSpan(index * Thumbnail.Length, Thumbnail.Length);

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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public (string? Id, double Distance) Nearest(Thumbnail t)
    {
        var best = -1;
        var bestDifferences = long.MaxValue;
        var cells = t.Bytes;
        for (var i = 0; i < ids.Length; i++)
        {
            var d = Thumbnail.AbsoluteDifferences(thumbs.AsSpan(i * Thumbnail.Length, Thumbnail.Length), cells);
            if (d < bestDifferences) { bestDifferences = d; best = i; }
        }
        return best < 0 ? (null, double.MaxValue) : (ids[best], Thumbnail.ToDistance(bestDifferences));
    }

    private static bool Wanted(string id)
    {
        if (id.Contains("1f3fb") || id.Contains("1f3fc") || id.Contains("1f3fd") || id.Contains("1f3fe") || id.Contains("1f3ff")) return false;
        // Regional-indicator pairs and tag sequences are flags.
        if (id.StartsWith("1f1", StringComparison.Ordinal) && id.Length > 5 && id[3] is 'e' or 'f') return false;
        return !id.Contains("e007f", StringComparison.Ordinal);
    }
}
