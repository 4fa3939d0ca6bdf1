/*
 * Rebuilds a packed WOFF 1.0 font as a plain SFNT byte array in memory. Callers test the bytes
 * with IsWoff and hand only matching ones to ToSfnt, which makes two passes over the table
 * directory: the first checks each entry and adds up the output size, the second writes the SFNT
 * records and copies or inflates the table data. Malformed input that these checks catch surfaces
 * as InvalidDataException, which the font loader turns into a warning and the default typeface. No
 * state is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Fusemoji.EmojiArt;

/// <summary>
/// Unwraps WOFF 1.0 into the plain SFNT (TrueType/OpenType) it packs. Not every Skia font
/// backend reads WOFF (DirectWrite does not), so the font takes the same path everywhere.
/// </summary>
internal static class Woff
{
    private const uint Signature = 0x774F4646; // "wOFF"
    private const int HeaderSize = 44;
    private const int WoffEntrySize = 20;
    private const int SfntEntrySize = 16;

    /// <summary>
    /// The length test comes first, so a file under four bytes gives false instead of throwing.
    /// </summary>
    public static bool IsWoff(ReadOnlySpan<byte> data) =>
        data.Length >= 4 && BinaryPrimitives.ReadUInt32BigEndian(data) == Signature;

    public static byte[] ToSfnt(byte[] data)
    {
        ReadOnlySpan<byte> woff = data;
        if (!IsWoff(woff)) throw new InvalidDataException("Not a WOFF font: the file does not start with 'wOFF'.");
        if (woff.Length < HeaderSize) throw new InvalidDataException("The WOFF header is cut short.");
        var flavor = BinaryPrimitives.ReadUInt32BigEndian(woff[4..]);
        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(woff[12..]);
        if (tableCount == 0) throw new InvalidDataException("The WOFF font has no tables.");
        if (woff.Length < HeaderSize + tableCount * WoffEntrySize) throw new InvalidDataException("The WOFF table directory is cut short.");

        var tables = new (uint Tag, int Offset, int CompLength, int OrigLength, uint Checksum)[tableCount];
        // Starts with the 12-byte SFNT header and one 16-byte record per table: 10 tables give 172
        // bytes before any data. It is a long because the table lengths can add up past an int.
        long sfntSize = 12 + tableCount * SfntEntrySize;
        for (var i = 0; i < tableCount; i++)
        {
            var entry = woff.Slice(HeaderSize + i * WoffEntrySize, WoffEntrySize);
            var table = (
                Tag: BinaryPrimitives.ReadUInt32BigEndian(entry),
                Offset: checked((int)BinaryPrimitives.ReadUInt32BigEndian(entry[4..])),
                CompLength: checked((int)BinaryPrimitives.ReadUInt32BigEndian(entry[8..])),
                OrigLength: checked((int)BinaryPrimitives.ReadUInt32BigEndian(entry[12..])),
                Checksum: BinaryPrimitives.ReadUInt32BigEndian(entry[16..]));
            // Widening to long keeps offset plus length from wrapping past the check. A packed
            // length above the original one is refused, since WOFF stores a table raw when
            // compression does not shrink it.
            if ((long)table.Offset + table.CompLength > woff.Length || table.CompLength > table.OrigLength)
                throw new InvalidDataException($"The WOFF table '{TagName(table.Tag)}' points outside the file.");
            tables[i] = table;
            sfntSize += Pad4(table.OrigLength);
        }

        var sfnt = new byte[checked((int)sfntSize)];
        BinaryPrimitives.WriteUInt32BigEndian(sfnt, flavor);
        BinaryPrimitives.WriteUInt16BigEndian(sfnt.AsSpan(4), (ushort)tableCount);
        // Binary-search hints of the SFNT header, from the largest power of two not above the
        // table count: 10 tables give selector 3, range 128 and shift 160 - 128 = 32. The zero
        // count refused earlier has no logarithm.
        var entrySelector = (ushort)Math.ILogB(tableCount);
        var searchRange = (ushort)((1 << entrySelector) * 16);
        BinaryPrimitives.WriteUInt16BigEndian(sfnt.AsSpan(6), searchRange);
        BinaryPrimitives.WriteUInt16BigEndian(sfnt.AsSpan(8), entrySelector);
        BinaryPrimitives.WriteUInt16BigEndian(sfnt.AsSpan(10), (ushort)(tableCount * 16 - searchRange));

        var dataOffset = 12 + tableCount * SfntEntrySize;
        for (var i = 0; i < tableCount; i++)
        {
            var table = tables[i];
            var record = sfnt.AsSpan(12 + i * SfntEntrySize, SfntEntrySize);
            BinaryPrimitives.WriteUInt32BigEndian(record, table.Tag);
            // Copied without being verified; WOFF records the checksum of the unpacked table, so
            // it still fits the output.
            BinaryPrimitives.WriteUInt32BigEndian(record[4..], table.Checksum);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)dataOffset);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)table.OrigLength);

            var target = sfnt.AsSpan(dataOffset, table.OrigLength);
            // Equal lengths mark a table stored raw, which must not go through zlib.
            if (table.CompLength == table.OrigLength) woff.Slice(table.Offset, table.CompLength).CopyTo(target);
            else Inflate(data, table.Offset, table.CompLength, target, table.Tag);
            // Advances by the same padded length the first pass summed, so the data ends exactly
            // at the array's end; the padding bytes keep the new array's zeros.
            dataOffset += Pad4(table.OrigLength);
        }
        return sfnt;
    }

    private static void Inflate(byte[] woff, int offset, int length, Span<byte> target, uint tag)
    {
        using var input = new MemoryStream(woff, offset, length, writable: false);
        using var zlib = new ZLibStream(input, CompressionMode.Decompress);
        try
        {
            // Fills the whole target or throws, so a stream that ends early cannot leave a
            // half-written table.
            zlib.ReadExactly(target);
        }
        catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException)
        {
            throw new InvalidDataException($"The WOFF table '{TagName(tag)}' does not inflate to its stated size.", ex);
        }
    }

    /// <summary>
    /// Rounds up to a multiple of four: 5 becomes 8, and 8 stays 8.
    /// </summary>
    private static int Pad4(int length) => (length + 3) & ~3;

    /// <summary>
    /// Takes the highest byte first, so 0x676C7966 reads "glyf".
    /// </summary>
    private static string TagName(uint tag) =>
        string.Concat(Enumerable.Range(0, 4).Select(i => (char)((tag >> (24 - 8 * i)) & 0xff)));
}
