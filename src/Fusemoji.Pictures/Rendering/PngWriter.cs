using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using SkiaSharp;

namespace Fusemoji.Pictures.Rendering;

/// <summary>
/// Writes a picture as an 8-bit RGBA PNG: signature, IHDR, one IDAT of rows filtered with Up and
/// deflated by the framework's zlib, IEND. Faster than the raster library's own encoder for the same
/// pixels (bench PictureEncodingBenchmarks). With one build of the framework the bytes depend only on
/// the pixels and the level.
/// </summary>
internal static class PngWriter
{
    /// <summary>Chosen by bench PictureEncodingBenchmarks: level 2 encodes a rendered picture in about
    /// 0.24 ms against the raster library's 0.80 ms (filter Up, level 3), for files 8 % smaller; level 1
    /// saves another 0.07 ms for files 25 % larger, level 3 costs 0.06 ms more for 1 % less.</summary>
    public const int DefaultLevel = 2;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private const byte Up = 2;

    // A thread's buffer past this is not kept for its next picture.
    private const int MaxKept = 1 << 20;

    /// <summary>The picture this thread encoded last with <see cref="EncodeOnThread"/>, in its own buffer.</summary>
    public static ReadOnlySpan<byte> LastOnThread => scratch is { } s ? s.GetBuffer().AsSpan(0, (int)s.Length) : default;

    [ThreadStatic] private static MemoryStream? scratch;

    /// <summary>The PNG of <paramref name="pixmap"/>, whatever its colour and alpha type, with unpremultiplied colour.</summary>
    public static byte[] Encode(SKPixmap pixmap, int level = DefaultLevel)
    {
        var png = EncodeOnThread(pixmap, level).ToArray();
        // A rare huge picture does not stay with the thread.
        if (scratch!.Capacity > MaxKept) scratch = null;
        return png;
    }

    /// <summary>
    /// As <see cref="Encode"/>, into the calling thread's own buffer, which its next encode overwrites
    /// (<see cref="LastOnThread"/> is the same bytes until then): for a caller that copies the picture
    /// straight to where it is kept, so a render puts no picture-sized array on the collector's heap.
    /// </summary>
    public static ReadOnlySpan<byte> EncodeOnThread(SKPixmap pixmap, int level = DefaultLevel)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(level, 0);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(level, 9);
        int w = pixmap.Width, h = pixmap.Height;
        if (w <= 0 || h <= 0) throw new ArgumentException("An empty picture has no PNG.", nameof(pixmap));
        var stride = w * 4;
        // Row by row: each row unpremultiplied, filtered against the one above and handed to zlib, so no
        // picture-sized buffer is needed (the render threads each keep what they rent, and two such
        // buffers were 0.75 MB a thread). zlib's output does not depend on how its input is cut into
        // writes. A pixmap of another layout is converted whole first, by the raster library.
        var whole = IsPlainRgbaPremul(pixmap) ? null : ArrayPool<byte>.Shared.Rent(stride * h);
        var rows = ArrayPool<byte>.Shared.Rent(3 * stride + 1);
        try
        {
            if (whole is not null) Unpremultiplied(pixmap, whole.AsSpan(0, stride * h));
            var source = whole is null ? pixmap.GetPixelSpan() : whole.AsSpan(0, stride * h);

            // One growing buffer a thread: a file is written whole and copied out before the next. One grown
            // past its usual size by a rare huge picture is let go only now, as it held that picture till here.
            if (scratch is { Capacity: > MaxKept }) scratch = null;
            var output = scratch ??= new MemoryStream(64 * 1024);
            output.SetLength(0);
            output.Write(Signature);
            Span<byte> header = stackalloc byte[13];
            BinaryPrimitives.WriteInt32BigEndian(header, w);
            BinaryPrimitives.WriteInt32BigEndian(header[4..], h);
            header[8] = 8;   // bits per channel
            header[9] = 6;   // colour type: RGBA
            header[10] = 0;  // deflate
            header[11] = 0;  // adaptive filtering, one filter byte a row
            header[12] = 0;  // no interlace
            WriteChunk(output, "IHDR"u8, header);

            var start = output.Position;
            Span<byte> lengthAndType = [0, 0, 0, 0, (byte)'I', (byte)'D', (byte)'A', (byte)'T'];
            output.Write(lengthAndType);
            using (var zlib = new ZLibStream(output, new ZLibCompressionOptions { CompressionLevel = level, CompressionStrategy = ZLibCompressionStrategy.Default }, leaveOpen: true))
                for (var y = 0; y < h; y++)
                {
                    // The row above and this one take turns in the first two thirds of the buffer.
                    var current = rows.AsSpan(y % 2 * stride, stride);
                    var above = rows.AsSpan((y + 1) % 2 * stride, stride);
                    var filtered = rows.AsSpan(2 * stride, stride + 1);
                    if (whole is null) UnpremultiplyRgbaPremul(source.Slice(y * stride, stride), current);
                    else source.Slice(y * stride, stride).CopyTo(current);
                    filtered[0] = Up;
                    if (y == 0) current.CopyTo(filtered[1..]);
                    else Subtract(current, above, filtered[1..]);
                    zlib.Write(rows, 2 * stride, stride + 1);
                }
            var length = checked((int)(output.Position - start - 8));
            var buffer = output.GetBuffer();
            BinaryPrimitives.WriteInt32BigEndian(buffer.AsSpan((int)start), length);
            Span<byte> crc = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.Of(buffer.AsSpan((int)start + 4, length + 4)));
            output.Write(crc);
            WriteChunk(output, "IEND"u8, []);
            return output.GetBuffer().AsSpan(0, (int)output.Length);
        }
        finally
        {
            if (whole is not null) ArrayPool<byte>.Shared.Return(whole);
            ArrayPool<byte>.Shared.Return(rows);
        }
    }

    /// <summary>The picture as unpremultiplied RGBA, colour for colour what the raster library's own
    /// conversion (and so its encoder) gives, from a table it filled; other pixel formats go through it.</summary>
    // Optimised from the first call (here and on the other hot loops): a service that has just started
    // would otherwise run them for seconds in the unoptimised first tier.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Unpremultiplied(SKPixmap pixmap, Span<byte> into)
    {
        var stride = pixmap.Width * 4;
        if (!IsPlainRgbaPremul(pixmap))
        {
            var info = new SKImageInfo(pixmap.Width, pixmap.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var pin = GCHandle.Alloc(into.ToArray(), GCHandleType.Pinned);
            try
            {
                if (!pixmap.ReadPixels(info, pin.AddrOfPinnedObject(), stride)) throw new InvalidOperationException("Could not read the picture's pixels.");
                new ReadOnlySpan<byte>((byte[])pin.Target!).CopyTo(into);
            }
            finally { pin.Free(); }
            return;
        }
        UnpremultiplyRgbaPremul(pixmap.GetPixelSpan(), into);
    }

    private static bool IsPlainRgbaPremul(SKPixmap pixmap) =>
        pixmap.ColorType == SKColorType.Rgba8888 && pixmap.AlphaType == SKAlphaType.Premul && pixmap.RowBytes == pixmap.Width * 4;

    /// <summary>Premultiplied RGBA to unpremultiplied, pixel for pixel, any whole number of pixels.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void UnpremultiplyRgbaPremul(ReadOnlySpan<byte> source, Span<byte> into)
    {
        var table = UnpremultiplyTable.Value;
        var i = 0;
        var n = source.Length;
        while (i < n)
        {
            // Runs of clear or opaque pixels, most of a picture, need no table.
            if (i + Vector256<byte>.Count <= n)
            {
                var block = Vector256.Create(source[i..]);
                var alpha = block & AlphaMask;
                if (alpha == Vector256<byte>.Zero) { Vector256<byte>.Zero.CopyTo(into[i..]); i += Vector256<byte>.Count; continue; }
                if (alpha == AlphaMask) { block.CopyTo(into[i..]); i += Vector256<byte>.Count; continue; }
            }
            var end = Math.Min(n, i + Vector256<byte>.Count);
            for (; i < end; i += 4)
            {
                var a = source[i + 3];
                var row = table.AsSpan(a * 256, 256);
                into[i] = row[source[i]];
                into[i + 1] = row[source[i + 1]];
                into[i + 2] = row[source[i + 2]];
                into[i + 3] = a;
            }
        }
    }

    private static readonly Vector256<byte> AlphaMask = Vector256.Create(0xFF000000u).AsByte();

    /// <summary>Unpremultiplied channel by alpha (row) and premultiplied channel (column), as the raster
    /// library converts them: read from it once, so no rounding of ours can differ from its own.</summary>
    private static readonly Lazy<byte[]> UnpremultiplyTable = new(() =>
    {
        using var premul = new SKBitmap(new SKImageInfo(256, 256, SKColorType.Rgba8888, SKAlphaType.Premul));
        var cells = premul.GetPixelSpan();
        for (var a = 0; a < 256; a++)
            for (var c = 0; c < 256; c++)
            {
                var at = (a * 256 + c) * 4;
                cells[at] = cells[at + 1] = cells[at + 2] = (byte)Math.Min(c, a);
                cells[at + 3] = (byte)a;
            }
        var info = new SKImageInfo(256, 256, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var read = new byte[info.BytesSize];
        var pin = GCHandle.Alloc(read, GCHandleType.Pinned);
        try
        {
            using var pixmap = premul.PeekPixels();
            if (!pixmap.ReadPixels(info, pin.AddrOfPinnedObject(), 256 * 4)) throw new InvalidOperationException("Could not unpremultiply the table.");
        }
        finally { pin.Free(); }
        var table = new byte[256 * 256];
        for (var k = 0; k < table.Length; k++) table[k] = read[k * 4];
        return table;
    });

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Subtract(ReadOnlySpan<byte> current, ReadOnlySpan<byte> above, Span<byte> into)
    {
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            for (; i <= current.Length - Vector256<byte>.Count; i += Vector256<byte>.Count)
                (Vector256.Create(current[i..]) - Vector256.Create(above[i..])).CopyTo(into[i..]);
        }
        for (; i < current.Length; i++) into[i] = (byte)(current[i] - above[i]);
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Of(type, data));
        output.Write(word);
    }
}

/// <summary>The CRC-32 of PNG chunks and zip files (reflected polynomial 0xEDB88320), eight bytes a step.</summary>
internal static class Crc32
{
    private static readonly uint[] Table = Build();

    public static uint Of(ReadOnlySpan<byte> data) => ~Update(~0u, data);

    public static uint Of(ReadOnlySpan<byte> first, ReadOnlySpan<byte> second) => ~Update(Update(~0u, first), second);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        var t = Table;
        var words = MemoryMarshal.Cast<byte, uint>(data[..(data.Length & ~7)]);
        for (var i = 0; i < words.Length; i += 2)
        {
            // Little-endian words: the first byte in the low bits, as the reflected CRC reads them.
            var one = (BitConverter.IsLittleEndian ? words[i] : BinaryPrimitives.ReverseEndianness(words[i])) ^ crc;
            var two = BitConverter.IsLittleEndian ? words[i + 1] : BinaryPrimitives.ReverseEndianness(words[i + 1]);
            crc = t[7 * 256 + (one & 0xFF)] ^ t[6 * 256 + ((one >> 8) & 0xFF)] ^ t[5 * 256 + ((one >> 16) & 0xFF)] ^ t[4 * 256 + (one >> 24)]
                ^ t[3 * 256 + (two & 0xFF)] ^ t[2 * 256 + ((two >> 8) & 0xFF)] ^ t[256 + ((two >> 16) & 0xFF)] ^ t[two >> 24];
        }
        foreach (var b in data[(data.Length & ~7)..]) crc = t[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] Build()
    {
        var t = new uint[8 * 256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        for (var n = 0; n < 256; n++)
            for (var k = 1; k < 8; k++)
                t[k * 256 + n] = t[(k - 1) * 256 + n] >> 8 ^ t[t[(k - 1) * 256 + n] & 0xFF];
        return t;
    }
}
