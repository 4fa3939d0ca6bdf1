/*
 * Holds the PNG encoder to two references: SkiaSharp's own encoder, compared by decoded pixels,
 * and the file layout, walked chunk by chunk with a bitwise CRC. Make turns a name from Pictures
 * into a bitmap, PeekPixels gives a view into its memory, and that view is what gets encoded, so
 * the bitmap must outlive it. Unpremultiplied decodes both encoders' files to one pixel format,
 * because their compressed bytes may differ. Further tests encode pictures of different sizes in
 * turn on one thread, where bytes left by a larger one must not reach the next.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;
using Fusemoji.Pictures.Rendering;
using Fusemoji.Pictures.Tools;
using SkiaSharp;

namespace Fusemoji.Pictures.Tests;

public class PngWriterTests
{
    /// <summary>The pictures: every premultiplied channel value under every alpha; odd sizes whose rows
    /// end part way through a vector; the renderer's own format and others that go through the library.</summary>
    public static TheoryData<string> Pictures => ["every colour under every alpha", "37 x 5 noise", "1 x 1 opaque", "bgra noise", "unpremultiplied noise", "rendered pair"];

    /// <summary>
    /// The names must match those in Pictures: one added there without a case here ends in the
    /// default and throws. The caller disposes the bitmap.
    /// </summary>
    private static SKBitmap Make(string name)
    {
        switch (name)
        {
            case "every colour under every alpha":
            {
                var bitmap = new SKBitmap(new SKImageInfo(256, 256, SKColorType.Rgba8888, SKAlphaType.Premul));
                var px = bitmap.GetPixelSpan();
                for (var a = 0; a < 256; a++)
                    for (var c = 0; c < 256; c++)
                    {
                        // Row a holds alpha a and column c the colour. A premultiplied channel
                        // cannot exceed its alpha, hence the caps: a = 100 and c = 200 give red
                        // min(200, 100) = 100, green min(157, 100) = 100 and blue min(55, 100) =
                        // 55.
                        var i = (a * 256 + c) * 4;
                        px[i] = (byte)Math.Min(c, a);
                        px[i + 1] = (byte)Math.Min(c ^ 0x55, a);
                        px[i + 2] = (byte)Math.Min(255 - c, a);
                        px[i + 3] = (byte)a;
                    }
                return bitmap;
            }
            // A row is 37 * 4 = 148 bytes, which leaves 4 over after 16-byte steps and 20 after
            // 32-byte ones.
            case "37 x 5 noise": return Noise(37, 5, SKColorType.Rgba8888, SKAlphaType.Premul, 1);
            case "1 x 1 opaque":
            {
                var bitmap = new SKBitmap(new SKImageInfo(1, 1, SKColorType.Rgba8888, SKAlphaType.Premul));
                bitmap.SetPixel(0, 0, new SKColor(0x12, 0x34, 0x56));
                return bitmap;
            }
            case "bgra noise": return Noise(64, 9, SKColorType.Bgra8888, SKAlphaType.Premul, 2);
            case "unpremultiplied noise": return Noise(40, 7, SKColorType.Rgba8888, SKAlphaType.Unpremul, 3);
            case "rendered pair":
            {
                var png = TestCatalogues.FixtureRenderer.Render(TestCatalogues.Fixture.FindPair("1f600", "1f355")!);
                return SKBitmap.Decode(png, new SKImageInfo(256, 256, SKColorType.Rgba8888, SKAlphaType.Premul));
            }
            default: throw new ArgumentException(name);
        }
    }

    /// <summary>Seeded noise with runs of clear and opaque pixels among partly transparent ones.</summary>
    private static SKBitmap Noise(int w, int h, SKColorType type, SKAlphaType alphaType, int seed)
    {
        var bitmap = new SKBitmap(new SKImageInfo(w, h, type, alphaType));
        var random = new Random(seed);
        var px = bitmap.GetPixelSpan();
        for (var i = 0; i < w * h; i++)
        {
            // Runs are 11 pixels long: 0 to 10 are clear, 11 to 21 opaque, 22 to 32 of random
            // alpha, and 33 starts again. They run on across row ends, so a row need not start
            // with a new run.
            var a = (byte)((i / 11 % 3) switch { 0 => 0, 1 => 255, _ => random.Next(256) });
            // The upper bound is exclusive, so a + 1 allows values up to the alpha itself, and
            // only 0 under a clear pixel. Unpremultiplied pixels take any value, so there even
            // clear ones carry colour.
            for (var k = 0; k < 3; k++) px[i * 4 + k] = (byte)random.Next(alphaType == SKAlphaType.Premul ? a + 1 : 256);
            px[i * 4 + 3] = a;
        }
        return bitmap;
    }

    private static byte[] Unpremultiplied(byte[] png)
    {
        using var codec = SKCodec.Create(new MemoryStream(png));
        Assert.NotNull(codec);
        // Asking for one fixed colour and alpha type makes the results comparable byte for byte,
        // whatever format each file's decoder would prefer.
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        // GetPixels writes through a raw address, so the array must stay where it is until the
        // call returns.
        var pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try { Assert.Equal(SKCodecResult.Success, codec.GetPixels(info, pin.AddrOfPinnedObject())); }
        finally { pin.Free(); }
        return pixels;
    }

    /// <summary>
    /// Filter and compression level shape only the compressed bytes. PNG is lossless, so the
    /// decoded pixels can still serve as the expected ones.
    /// </summary>
    private static byte[] LibraryPng(SKPixmap pixmap)
    {
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.Up, 3));
        Assert.NotNull(data);
        return data.ToArray();
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_picture_decodes_to_exactly_the_pixels_the_library_encoder_writes(string name)
    {
        using var bitmap = Make(name);
        using var pixmap = bitmap.PeekPixels();
        foreach (var level in new[] { 0, 1, PngWriter.DefaultLevel, 9 })
            Assert.Equal(Unpremultiplied(LibraryPng(pixmap)), Unpremultiplied(PngWriter.Encode(pixmap, level)));
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void The_file_is_signature_header_one_data_chunk_and_end_with_right_checksums_and_up_filtered_rows(string name)
    {
        using var bitmap = Make(name);
        using var pixmap = bitmap.PeekPixels();
        var png = PngWriter.Encode(pixmap);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var chunks = new List<(string Type, byte[] Data)>();
        for (var at = 8; at < png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            // The stored length counts the data only, while the checksum covers type and data. A
            // chunk is therefore 4 + 4 + length + 4 bytes: an IEND with no data takes 12, and the
            // next chunk starts at + length + 12.
            var typeAndData = png.AsSpan(at + 4, length + 4);
            Assert.Equal(BitwiseCrc(typeAndData), BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length)));
            chunks.Add((System.Text.Encoding.ASCII.GetString(typeAndData[..4]), typeAndData[4..].ToArray()));
            at += length + 12;
        }
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.Type));
        var header = chunks[0].Data;
        Assert.Equal((bitmap.Width, bitmap.Height), (BinaryPrimitives.ReadInt32BigEndian(header), BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4))));
        // Eight bits per channel, colour type 6 (RGBA), then the standard compression and filter
        // methods and no interlacing. An opaque picture keeps its alpha channel too.
        Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, header[8..]);

        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(new MemoryStream(chunks[1].Data), CompressionMode.Decompress)) zlib.CopyTo(inflated);
        var rows = inflated.ToArray();
        // Each row is led by one filter byte, where 2 means Up. At a width of 37 a line is 149
        // bytes, and five rows make 745.
        var line = bitmap.Width * 4 + 1;
        Assert.Equal(line * bitmap.Height, rows.Length);
        Assert.All(Enumerable.Range(0, bitmap.Height), y => Assert.Equal(2, rows[y * line]));
    }

    [Fact]
    public void The_same_picture_gives_the_same_bytes_after_a_larger_one_on_the_same_thread_and_on_another()
    {
        using var small = Make("1 x 1 opaque");
        using var large = Make("every colour under every alpha");
        using var smallPixels = small.PeekPixels();
        using var largePixels = large.PeekPixels();
        var first = PngWriter.Encode(smallPixels);
        _ = PngWriter.Encode(largePixels);
        Assert.Equal(first, PngWriter.Encode(smallPixels));
        byte[]? elsewhere = null;
        // A new thread starts without anything the encoder keeps per thread. Join makes sure
        // elsewhere is set before it is compared.
        var thread = new Thread(() => { using var p = small.PeekPixels(); elsewhere = PngWriter.Encode(p); });
        thread.Start();
        thread.Join();
        Assert.Equal(first, elsewhere);
    }

    // Into the thread's own buffer: the same bytes as a PNG of its own, exactly as long after a longer
    // one, and whole even when the picture is too large for the buffer to be kept for the next.
    [Fact]
    public void A_picture_encoded_into_the_threads_buffer_is_the_same_bytes_until_the_next_one()
    {
        using var small = Make("1 x 1 opaque");
        using var large = Make("every colour under every alpha");
        using var huge = Noise(640, 640, SKColorType.Rgba8888, SKAlphaType.Premul, 5);
        using var smallPixels = small.PeekPixels();
        using var largePixels = large.PeekPixels();
        using var hugePixels = huge.PeekPixels();
        var smallPng = PngWriter.Encode(smallPixels);
        var hugePng = PngWriter.Encode(hugePixels);
        // Makes sure the noise is still above 1 MiB once compressed from its 640 * 640 * 4 =
        // 1,638,400 bytes, so that this picture really is a large one.
        Assert.True(hugePng.Length > 1 << 20);
        // The small picture comes once after the large one and once after the huge one, so
        // leftovers of either would show as a wrong length or wrong bytes.
        foreach (var (pixmap, png) in new[] { (largePixels, PngWriter.Encode(largePixels)), (smallPixels, smallPng), (hugePixels, hugePng), (smallPixels, smallPng) })
        {
            var onThread = PngWriter.EncodeOnThread(pixmap);
            Assert.Equal(png, onThread.ToArray());
            Assert.Equal(png, PngWriter.LastOnThread.ToArray());
        }
    }

    [Fact]
    public void Crc32_matches_the_bitwise_definition_at_every_length_around_its_eight_byte_steps()
    {
        // The standard check value of CRC-32.
        Assert.Equal(0xCBF43926u, Crc32.Of("123456789"u8));
        var data = new byte[41];
        new Random(7).NextBytes(data);
        for (var n = 0; n <= data.Length; n++)
        {
            Assert.Equal(BitwiseCrc(data.AsSpan(0, n)), Crc32.Of(data.AsSpan(0, n)));
            // The two-part overload must equal the checksum of the parts joined. For n = 41 they
            // are 13 and 28 bytes; below n = 3 the first part is empty.
            Assert.Equal(BitwiseCrc(data.AsSpan(0, n)), Crc32.Of(data.AsSpan(0, n / 3), data.AsSpan(n / 3, n - n / 3)));
        }
    }

    [Fact]
    public void A_fingerprint_follows_the_pixels_not_the_encoder()
    {
        using var bitmap = Make("rendered pair");
        using var pixmap = bitmap.PeekPixels();
        var pair = TestCatalogues.Fixture.FindPair("1f600", "1f355")!;
        // Both results share this verdict, so only the PNG bytes can make the fingerprints differ.
        var verdict = new Verdict([], null, 20, 0.5, 0.5);
        string Print(byte[] png) => Auditor.Fingerprint(pair, new RenderResult(png, RecipeKind.Hold, verdict, []));
        var before = Print(LibraryPng(pixmap));
        Assert.Equal(before, Print(PngWriter.Encode(pixmap)));
        bitmap.SetPixel(128, 128, new SKColor(1, 2, 3));
        using var changed = bitmap.PeekPixels();
        Assert.NotEqual(before, Print(PngWriter.Encode(changed)));
    }

    /// <summary>
    /// Works bit by bit, lowest bit first, without a table and without calling Crc32, so a mistake
    /// there is not repeated here. The register starts as all ones and is inverted at the end,
    /// which gives 0 for empty input.
    /// </summary>
    private static uint BitwiseCrc(ReadOnlySpan<byte> data)
    {
        var crc = ~0u;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
