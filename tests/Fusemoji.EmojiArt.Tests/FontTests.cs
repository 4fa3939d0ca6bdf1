/*
 * Checks that fonts are found by weight, unwrapped from WOFF to a plain font, cached, and replaced
 * by another typeface when a character or file fails. Unwrapping is tested twice: table by table
 * against the stored checksums, and as a whole against a direct read of the same file. The
 * damaged-font test swaps the process-wide warning hook and must put it back.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using SkiaSharp;

namespace Fusemoji.EmojiArt.Tests;

public class FontTests
{
    [Fact]
    public void ExtraBold_loads_as_Nunito_and_measures_text()
    {
        var typeface = Fonts.Get(800);
        // The restored subsets name each weight's family on its own ("Nunito ExtraBold").
        Assert.StartsWith("Nunito", typeface.FamilyName);
        Assert.Equal(800, typeface.FontWeight);
        // A repeated request must return the same instance, not load the file again.
        Assert.Same(typeface, Fonts.Get(800));
        using var font = new SKFont(typeface, 72);
        Assert.True(font.MeasureText("Fusemoji") > 100);
        // Glyph 0 is the font's "missing" glyph, so any other number means F is really mapped.
        Assert.NotEqual(0, font.GetGlyph('F'));
    }

    /// <summary>
    /// The nearest weight wins and a tie goes up: 750 lies midway between 700 and 800 and loads
    /// 800. Requests beyond the ends are held to 200 and 900.
    /// </summary>
    [Theory]
    [InlineData(449, 400)]
    [InlineData(750, 800)]
    [InlineData(100, 200)]
    [InlineData(1000, 900)]
    public void Weights_snap_to_the_restored_files(int asked, int loaded) =>
        Assert.Same(Fonts.Get(loaded), Fonts.Get(asked));

    [Theory]
    [InlineData(200)]
    [InlineData(400)]
    [InlineData(700)]
    [InlineData(900)]
    public void Each_weight_is_its_own_file(int weight)
    {
        var typeface = Fonts.Get(weight);
        Assert.StartsWith("Nunito", typeface.FamilyName);
        // The ExtraLight file states 250, as fonts often do for older systems.
        Assert.InRange(typeface.FontWeight, weight, weight + 50);
    }

    [Fact]
    public void Characters_Nunito_lacks_go_to_another_typeface()
    {
        Assert.Same(Fonts.Get(700), Fonts.For('A', 700));
        // U+4E2D is a Chinese character, which Nunito does not cover.
        var han = Fonts.For(0x4E2D, 700);
        Assert.DoesNotContain("Nunito", han.FamilyName);
        Assert.Same(Fonts.Fallback(0x4E2D), han);
    }

    [Fact]
    public void Unwrapped_woff_has_every_table_intact()
    {
        var sfnt = Woff.ToSfnt(File.ReadAllBytes(ArtPaths.FontFile(400)));
        // An unwrapped font starts with a 12-byte header holding the table count at byte 4.
        // Records of 16 bytes follow: tag, checksum, offset and length, all big-endian.
        int tables = BinaryPrimitives.ReadUInt16BigEndian(sfnt.AsSpan(4));
        Assert.True(tables > 5);
        for (var i = 0; i < tables; i++)
        {
            var record = sfnt.AsSpan(12 + i * 16, 16);
            var tag = System.Text.Encoding.ASCII.GetString(record[..4]);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            Assert.Equal(0, offset % 4);
            // The length is rounded up to a multiple of 4, so 5 becomes 8, because the checksum is
            // taken over whole 32-bit words, padding included.
            var data = sfnt.AsSpan(offset, (length + 3) & ~3).ToArray();
            // The head table's checksum is taken with its checksum adjustment zeroed.
            if (tag == "head") data.AsSpan(8, 4).Clear();
            Assert.True(BinaryPrimitives.ReadUInt32BigEndian(record[4..]) == Checksum(data), $"table {tag} differs from its checksum");
        }
    }

    [Fact]
    public void Unwrapped_font_measures_like_the_woff_read_directly()
    {
        // FreeType reads WOFF itself on Linux, which makes it a reference for our own unwrapping.
        using var direct = SKTypeface.FromFile(ArtPaths.FontFile(600));
        Assert.NotNull(direct);
        using var directFont = new SKFont(direct, 40);
        using var oursFont = new SKFont(Fonts.Get(600), 40);
        Assert.Equal(direct.GlyphCount, Fonts.Get(600).GlyphCount);
        Assert.Equal(directFont.MeasureText("Merge again! 0123"), oursFont.MeasureText("Merge again! 0123"));
    }

    [Fact]
    public void Damaged_font_warns_and_uses_the_default_typeface()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("fusemoji-font-").FullName, "cut.woff");
        var bytes = File.ReadAllBytes(ArtPaths.FontFile(400));
        // Half a file still exists and can be read, so this reaches the damage handling and not
        // the missing-file exception.
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
        var lines = new ConcurrentQueue<string>();
        var previous = EmojiArtSet.LogWarning;
        // Other tests may log at the same time, so only lines naming this path are kept and the
        // rest go on to the previous hook.
        EmojiArtSet.LogWarning = line =>
        {
            if (line.Contains(path)) lines.Enqueue(line);
            else previous?.Invoke(line);
        };
        try
        {
            Assert.Same(SKTypeface.Default, Fonts.Load(path));
        }
        finally
        {
            EmojiArtSet.LogWarning = previous;
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
        Assert.Contains("damaged", Assert.Single(lines));
    }

    [Fact]
    public void Missing_font_says_how_to_restore_it()
    {
        var path = Path.Combine(Path.GetTempPath(), "fusemoji-no-font-" + Guid.NewGuid().ToString("N") + ".woff");
        var ex = Assert.Throws<FileNotFoundException>(() => Fonts.Load(path));
        Assert.Contains("dotnet build", ex.Message);
        Assert.Contains("FUSEMOJI_ART", ex.Message);
    }

    /// <summary>
    /// Adds big-endian words, letting the sum wrap at 32 bits as the font format expects. The
    /// length must be a multiple of 4, or the last read throws.
    /// </summary>
    private static uint Checksum(byte[] data)
    {
        uint sum = 0;
        for (var i = 0; i < data.Length; i += 4) sum += BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(i));
        return sum;
    }
}
