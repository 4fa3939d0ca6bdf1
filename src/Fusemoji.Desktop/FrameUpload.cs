using System.Numerics;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Fusemoji.Desktop;

/// <summary>Whole rows of a frame, from <see cref="Top"/>, that differ from the frame shown before it.</summary>
public readonly record struct RowBand(int Top, int Rows)
{
    public static readonly RowBand None = new(0, 0);
    public static RowBand All(int height) => new(0, height);
    public bool IsEmpty => Rows <= 0;
}

/// <summary>What the window needs of a drawn frame: which rows changed, and its pixels in the texture's byte order.</summary>
public static class FrameUpload
{
    /// <summary>
    /// The band of rows in which <paramref name="current"/> differs from <paramref name="previous"/>:
    /// scanned from the top and from the bottom, so a frame that changed everywhere costs two row compares.
    /// Everything when there is no comparable previous frame.
    /// </summary>
    public static RowBand ChangedRows(SKPixmap current, SKPixmap? previous)
    {
        var height = current.Height;
        if (previous is null || previous.Width != current.Width || previous.Height != height || previous.RowBytes != current.RowBytes
            || previous.ColorType != current.ColorType)
            return RowBand.All(height);
        var stride = current.RowBytes;
        var rowBytes = current.Width * current.BytesPerPixel;
        var a = current.GetPixelSpan<byte>();
        var b = previous.GetPixelSpan<byte>();
        var top = 0;
        while (top < height && a.Slice(top * stride, rowBytes).SequenceEqual(b.Slice(top * stride, rowBytes))) top++;
        if (top == height) return RowBand.None;
        var bottom = height - 1;
        while (bottom > top && a.Slice(bottom * stride, rowBytes).SequenceEqual(b.Slice(bottom * stride, rowBytes))) bottom--;
        return new RowBand(top, bottom - top + 1);
    }

    /// <summary>Copies BGRA pixels to RGBA (or back: the swap is its own inverse), as whole 32-bit words.</summary>
    public static void SwapRedBlue(ReadOnlySpan<byte> source, Span<byte> target)
    {
        if (target.Length < source.Length) throw new ArgumentException("the target is smaller than the source", nameof(target));
        var src = MemoryMarshal.Cast<byte, uint>(source);
        var dst = MemoryMarshal.Cast<byte, uint>(target);
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var keep = new Vector<uint>(0xFF00FF00u);
            var low = new Vector<uint>(0xFFu);
            var srcV = MemoryMarshal.Cast<uint, Vector<uint>>(src);
            var dstV = MemoryMarshal.Cast<uint, Vector<uint>>(dst);
            for (var v = 0; v < srcV.Length; v++)
            {
                var p = srcV[v];
                dstV[v] = (p & keep) | (Vector.ShiftRightLogical(p, 16) & low) | Vector.ShiftLeft(p & low, 16);
            }
            i = srcV.Length * Vector<uint>.Count;
        }
        for (; i < src.Length; i++)
        {
            var p = src[i];
            dst[i] = (p & 0xFF00FF00u) | ((p >> 16) & 0xFFu) | ((p & 0xFFu) << 16);
        }
    }
}

/// <summary>
/// Which rows of the window's back buffer must be drawn before it is shown. A back buffer that still holds
/// the frame shown <c>age</c> presents ago (the driver tells, or the buffer is never swapped away: age 1)
/// only lacks the rows changed since; one whose contents are unknown (age 0) is drawn whole.
/// </summary>
public sealed class BackBufferDamage
{
    /// <summary>How many presents back the changed rows are remembered.</summary>
    public const int Remembered = 4;

    // The bands of the latest presents, newest first.
    private readonly RowBand[] recent = new RowBand[Remembered];
    private int count;

    /// <summary>
    /// Records <paramref name="changed"/> as the band of the frame being shown now and gives the rows to draw
    /// into a back buffer <paramref name="age"/> presents old: the union of the bands since, or all of them.
    /// </summary>
    public RowBand ToDraw(RowBand changed, int height, int age)
    {
        Array.Copy(recent, 0, recent, 1, Remembered - 1);
        recent[0] = changed;
        count = Math.Min(count + 1, Remembered);
        if (age <= 0 || age > count) return RowBand.All(height);
        int top = height, bottom = 0;
        for (var i = 0; i < age; i++)
        {
            var b = recent[i];
            if (b.IsEmpty) continue;
            top = Math.Min(top, b.Top);
            bottom = Math.Max(bottom, b.Top + b.Rows);
        }
        top = Math.Clamp(top, 0, height);
        bottom = Math.Clamp(bottom, top, height);
        return bottom > top ? new RowBand(top, bottom - top) : RowBand.None;
    }

    /// <summary>Forgets the history (a new texture or window size: the next frame is drawn whole).</summary>
    public void Reset() => count = 0;
}
