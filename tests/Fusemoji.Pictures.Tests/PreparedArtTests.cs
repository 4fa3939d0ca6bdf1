/*
 * Checks the file that keeps the emoji's shapes and thumbnails ready, so that a renderer need not
 * parse the SVGs. PreparedFixture builds the art from the SVGs once, writes it to a temporary
 * folder and keeps the file's bytes; xUnit hands that one instance to every test in the class.
 * Tests read the file back with TryRead under the art's key and compare shapes, thumbnails and
 * rendered pictures with those the SVGs give. Others write altered copies of the bytes to folders
 * of their own, which TryRead must refuse with a reason. The last group runs
 * ArtPreparation.ObtainAsync with a maker delegate, to see when the file is made again and what is
 * logged.
 */
using System.Buffers.Binary;
using Fusemoji.EmojiArt;
using Fusemoji.Pictures.Catalogue;
using Fusemoji.Pictures.Hosting;
using Fusemoji.Pictures.Rendering;
using SkiaSharp;

namespace Fusemoji.Pictures.Tests;

/// <summary>The fixture catalogue's art, read from the SVGs once for every test here, and written to one file.</summary>
public sealed class PreparedFixture : IDisposable
{
    public PreparedFixture()
    {
        Art = PreparedArt.FromArtSet(TestCatalogues.Fixture, ArtPaths.SvgDirectory);
        Directory = TestCatalogues.TempDirectory();
        File = Path.Combine(Directory, PreparedArt.FileName);
        Art.Write(File);
        // The property File hides the System.IO class inside this type, hence the full name;
        // Directory does the same in Dispose.
        Bytes = System.IO.File.ReadAllBytes(File);
    }

    public PreparedArt Art { get; }
    public string Directory { get; }
    public string File { get; }
    /// <summary>
    /// One array shared by the tests, so a test that alters bytes must work on a copy.
    /// </summary>
    public byte[] Bytes { get; }

    public void Dispose()
    {
        // A folder that cannot be removed because of an IOException, such as a file still in use,
        // is left behind rather than failing the run.
        try { System.IO.Directory.Delete(Directory, recursive: true); } catch (IOException) { }
    }
}

public class PreparedArtTests(PreparedFixture prepared) : IClassFixture<PreparedFixture>
{
    private static readonly PictureCatalogue Catalogue = TestCatalogues.Fixture;

    /// <summary>
    /// Only for ids that are in the fixture catalogue and have art: ArtFile gives null for an emoji
    /// without any.
    /// </summary>
    private static string ArtOf(string id) => FusionRenderer.ArtFile(Catalogue.Find(id)!)!;

    /// <summary>
    /// Flattens a path into comparable values. The iterator refills the same four points at each
    /// step, so they are copied out as eight floats; the weight is read only for a conic and is 0
    /// for other verbs.
    /// </summary>
    private static List<(SKPathVerb Verb, float[] Points, float Weight)> Steps(SKPath path)
    {
        var steps = new List<(SKPathVerb, float[], float)>();
        using var it = path.CreateRawIterator();
        var pts = new SKPoint[4];
        SKPathVerb verb;
        while ((verb = it.Next(pts)) != SKPathVerb.Done)
            steps.Add((verb, pts.SelectMany(p => new[] { p.X, p.Y }).ToArray(), verb == SKPathVerb.Conic ? it.ConicWeight() : 0));
        return steps;
    }

    [Fact]
    public void Read_back_it_gives_every_emoji_the_shapes_its_svg_gives_to_the_last_bit()
    {
        var read = PreparedArt.TryRead(prepared.File, prepared.Art.Key, out var problem);
        Assert.True(read is not null, problem);
        // Counts distinct files, since emoji may share one, and leaves out emoji without art.
        Assert.Equal(Catalogue.Emoji.Select(FusionRenderer.ArtFile).OfType<string>().Distinct().Count(), read.ArtCount);
        foreach (var emoji in Catalogue.Emoji)
        {
            var file = FusionRenderer.ArtFile(emoji);
            if (file is null) continue;
            var expected = SvgShapes.Load(file);
            var got = read.ShapesOf(file)!;
            Assert.Equal(expected.Count, got.Count);
            for (var i = 0; i < expected.Count; i++)
            {
                // Colours, bounds and points are compared without a tolerance: the stored floats
                // must be the very ones the SVG parser produced.
                Assert.Equal((expected[i].Color, expected[i].Element, expected[i].Path.FillType, expected[i].Bounds), (got[i].Color, got[i].Element, got[i].Path.FillType, got[i].Bounds));
                var (want, have) = (Steps(expected[i].Path), Steps(got[i].Path));
                Assert.Equal(want.Count, have.Count);
                for (var k = 0; k < want.Count; k++)
                {
                    Assert.Equal(want[k].Verb, have[k].Verb);
                    Assert.Equal(want[k].Weight, have[k].Weight);
                    // Only the points the verb owns: the iterator leaves the others as they were.
                    var own = want[k].Verb switch { SKPathVerb.Move => 2, SKPathVerb.Line => 4, SKPathVerb.Quad or SKPathVerb.Conic => 6, SKPathVerb.Cubic => 8, _ => 0 };
                    Assert.Equal(want[k].Points.Take(own), have[k].Points.Take(own));
                }
            }
        }
        Assert.Equal(prepared.Art.Likeness.Count, read.Likeness.Count);
        // Keeps the comparison below from passing on an empty or nearly empty list.
        Assert.True(read.Likeness.Count > 1000, $"{read.Likeness.Count} thumbnails");
        for (var i = 0; i < read.Likeness.Count; i++)
        {
            Assert.Equal(prepared.Art.Likeness.Ids[i], read.Likeness.Ids[i]);
            Assert.True(prepared.Art.Likeness.ThumbnailBytes(i).SequenceEqual(read.Likeness.ThumbnailBytes(i)));
        }
    }

    [Theory]
    [InlineData("1f621", "1f60d")]
    [InlineData("1f34e", "1f355")]
    [InlineData("2764-fe0f", "1f436")]
    [InlineData("1f600", "1f3a9")]
    public void A_renderer_on_the_prepared_art_draws_the_same_bytes_as_one_that_reads_the_svgs(string a, string b)
    {
        var read = PreparedArt.TryRead(prepared.File, prepared.Art.Key, out _);
        // The renderer takes its prepared art as a task; a completed one makes it available at
        // once.
        var renderer = new FusionRenderer(Catalogue, prepared: Task.FromResult(read));
        var pair = Catalogue.FindPair(a, b)!;
        Assert.Equal(TestCatalogues.FixtureRenderer.Render(pair), renderer.Render(pair));
    }

    [Fact]
    public void After_warming_the_stored_shapes_are_dropped_and_an_art_file_asked_for_later_is_read_from_its_svg()
    {
        // Read anew rather than taken from prepared.Art, because Warm empties the object it is
        // given and the other tests need theirs whole.
        var read = PreparedArt.TryRead(prepared.File, prepared.Art.Key, out _)!;
        var renderer = new FusionRenderer(Catalogue, prepared: Task.FromResult<PreparedArt?>(read));
        renderer.Warm();
        Assert.Null(read.ShapesOf(ArtOf("1f600")));
        // Without prepared art at all (it could not be had), the SVGs are read here and nothing changes.
        var pair = Catalogue.FindPair("1f600", "1f3a9")!;
        Assert.Equal(TestCatalogues.FixtureRenderer.Render(pair), renderer.Render(pair));
        Assert.Equal(TestCatalogues.FixtureRenderer.Render(pair), new FusionRenderer(Catalogue, prepared: Task.FromResult<PreparedArt?>(null)).Render(pair));
    }

    /// <summary>
    /// The offsets follow the header: magic at 0, format number at 4, key from 8, body length at
    /// 24, and a content hash that ends where the body starts. A wrong format or key means stale,
    /// any other mismatch damaged. XOR is used where the old value is unknown, since it is sure to
    /// change the byte. The last case stores the whole file's length as the body's, which is too
    /// long by exactly the header.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "empty", _ => [], "damaged" },
        { "cut in the header", b => b[..30], "damaged" },
        { "cut in the body", b => b[..(b.Length / 2)], "damaged" },
        { "one more byte", b => [.. b, 0], "damaged" },
        { "another file's magic", b => With(b, 0, (byte)'X'), "damaged" },
        { "another format", b => WithInt(b, 4, 99), "stale" },
        { "made for other art", b => With(b, 8, (byte)(b[8] ^ 1)), "stale" },
        { "a flipped byte in the shapes", b => With(b, 200, (byte)(b[200] ^ 0x10)), "damaged" },
        { "a flipped byte in the thumbnails", b => With(b, b.Length - 100, (byte)(b[^100] ^ 0x10)), "damaged" },
        { "a length promising more than there is", b => WithLong(b, 24, b.Length), "damaged" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_stale_file_is_never_used_and_says_why(string what, Func<byte[], byte[]> damage, string problemStart)
    {
        var file = Path.Combine(TestCatalogues.TempDirectory(), PreparedArt.FileName);
        File.WriteAllBytes(file, damage(prepared.Bytes));
        // TryRead must report the trouble through null and a reason, not an exception. The text in
        // what names the failing row.
        Assert.True(PreparedArt.TryRead(file, prepared.Art.Key, out var problem) is null, what);
        Assert.StartsWith(problemStart, problem);
    }

    [Fact]
    public void A_body_that_passes_its_hash_but_does_not_parse_is_damaged_not_a_crash()
    {
        // Made by a writer with a fault: a path whose verbs ask for more points than it has.
        var bytes = (byte[])prepared.Bytes.Clone();
        var body = bytes.AsSpan(PreparedArt.HeaderLength);
        // The first art's first shape: count, name, shapes, colour, element, fill, then its verb count.
        var offset = 4 + 1 + body[4] + 4 + 4 + 4 + 1;
        // The offset is that of the four-byte verb count, so the first verb lies 4 further: a
        // 9-byte name gives offset 27 and the verb at 31. A path begins with a move, which takes
        // one point; a cubic takes three, so the verbs now want two points more than are stored.
        body[offset + 4] = (byte)SKPathVerb.Cubic;
        // Hashes the changed body into the header's last bytes. This has to follow the change, or
        // the hash check would refuse the file before the parser saw it.
        ContentHash.Of(body, bytes.AsSpan(PreparedArt.HeaderLength - ContentHash.Length));
        var file = Path.Combine(TestCatalogues.TempDirectory(), PreparedArt.FileName);
        File.WriteAllBytes(file, bytes);
        Assert.Null(PreparedArt.TryRead(file, prepared.Art.Key, out var problem));
        Assert.StartsWith("damaged", problem);
    }

    [Fact]
    public void The_key_follows_the_bytes_and_names_of_the_art_set_and_the_catalogues_art()
    {
        var folder = TestCatalogues.TempDirectory();
        foreach (var id in new[] { "1f600", "1f34e", "1f436" }) File.Copy(ArtOf(id), Path.Combine(folder, id + ".svg"));
        var key = PreparedArt.KeyOf(Catalogue, folder);
        Assert.Equal(key, PreparedArt.KeyOf(Catalogue, folder));

        // A trailing space leaves the drawing as it was, but the key follows bytes, not meaning.
        File.AppendAllText(Path.Combine(folder, "1f34e.svg"), " ");
        var edited = PreparedArt.KeyOf(Catalogue, folder);
        Assert.NotEqual(key, edited);
        // The same bytes under another name must give another key.
        File.Move(Path.Combine(folder, "1f436.svg"), Path.Combine(folder, "1f437.svg"));
        var renamed = PreparedArt.KeyOf(Catalogue, folder);
        Assert.NotEqual(edited, renamed);
        // The renamed copy stays, so the folder now holds four files: one more file is enough to
        // change the key.
        File.Copy(ArtOf("1f436"), Path.Combine(folder, "1f436.svg"));
        Assert.NotEqual(renamed, PreparedArt.KeyOf(Catalogue, folder));

        // Same folder, but a catalogue of one emoji: the key depends on both.
        var smaller = PictureCatalogue.Parse("""[{"id":"1f600","alt":"grinning","emoji":"😀","category":"Smileys","combos":[]}]""");
        Assert.NotEqual(PreparedArt.KeyOf(Catalogue, folder), PreparedArt.KeyOf(smaller, folder));
    }

    [Fact]
    public void Writing_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        var folder = TestCatalogues.TempDirectory();
        var file = Path.Combine(folder, "nested", PreparedArt.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "an older, damaged copy");
        prepared.Art.Write(file);
        // Equality with the fixture's bytes also shows that writing the same art twice gives the
        // same file.
        Assert.Equal(prepared.Bytes, File.ReadAllBytes(file));
        Assert.Equal([PreparedArt.FileName], Directory.GetFiles(Path.GetDirectoryName(file)!).Select(Path.GetFileName));
    }

    // What the service does at start: use the file, or have it made once and use that.
    public static TheoryData<string, Func<byte[], byte[]>?, bool, string?> Starts => new()
    {
        { "no file yet", null, true, null },
        { "a good file", b => b, false, null },
        { "a damaged file", b => b[..(b.Length - 3)], true, "is damaged" },
        { "a stale file", b => With(b, 8, (byte)(b[8] ^ 1)), true, "is stale" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public async Task At_start_a_good_file_is_loaded_and_a_missing_damaged_or_stale_one_is_made_again(string what, Func<byte[], byte[]>? existing, bool made, string? logged)
    {
        var data = TestCatalogues.TempDirectory();
        var file = Path.Combine(data, PreparedArt.FileName);
        // With no bytes given, the folder stays empty, as at a first start.
        if (existing is not null) File.WriteAllBytes(file, existing(prepared.Bytes));
        var lines = new List<string>();
        var calls = 0;
        var art = await ArtPreparation.ObtainAsync(data, Catalogue, _ =>
        {
            // Counts the calls and writes to the place ObtainAsync is expected to read; the result
            // pairs success with a message.
            calls++;
            prepared.Art.Write(file);
            return Task.FromResult((true, "written"));
        }, lines.Add);

        Assert.True(art is not null, what);
        Assert.Equal(prepared.Art.Key, art.Key);
        // A good file must not start the maker at all; in the other cases it runs exactly once.
        Assert.Equal(made ? 1 : 0, calls);
        if (logged is null) Assert.DoesNotContain(lines, l => l.Contains("is "));
        else Assert.Contains(lines, l => l.Contains(logged) && l.Contains("making it again"));
    }

    /// <summary>
    /// Each maker gets the path of the file it should produce. Two of them report success without a
    /// usable file, so the result has to be judged by reading the file, not by the maker's answer.
    /// </summary>
    public static TheoryData<string, Func<string, (bool, string)>, string> Failures => new()
    {
        { "the maker fails", _ => (false, "exit code 1: read-only file system"), "could not be made (exit code 1: read-only file system)" },
        { "the maker writes a damaged file", f => { File.WriteAllBytes(f, [1, 2, 3]); return (true, "written"); }, "is damaged" },
        { "the maker says it wrote but did not", _ => (true, "written"), "is not made yet" },
        { "the maker throws", _ => throw new IOException("no space left"), "could not be had (IOException: no space left)" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task When_the_file_cannot_be_had_the_service_reads_the_svgs_itself_and_says_so(string what, Func<string, (bool, string)> maker, string logged)
    {
        var data = TestCatalogues.TempDirectory();
        var file = Path.Combine(data, PreparedArt.FileName);
        var lines = new List<string>();
        // The throwing maker fails inside this lambda, before there is a task to await, and
        // ObtainAsync must turn that into a logged line and null as well.
        var art = await ArtPreparation.ObtainAsync(data, Catalogue, _ => Task.FromResult(maker(file)), lines.Add);
        Assert.True(art is null, what);
        // Exactly one line, which holds both the cause and what the service does instead.
        var line = Assert.Single(lines);
        Assert.Contains(logged, line);
        Assert.Contains("reads the SVGs itself", line);
    }

    /// <summary>
    /// Clones first, because the array passed in is the one all tests share.
    /// </summary>
    private static byte[] With(byte[] b, int at, byte value)
    {
        var copy = (byte[])b.Clone();
        copy[at] = value;
        return copy;
    }

    /// <summary>
    /// Overwrites four bytes, lowest first: 99 at offset 4 puts 0x63, 0, 0, 0 into bytes 4 to 7.
    /// </summary>
    private static byte[] WithInt(byte[] b, int at, int value)
    {
        var copy = (byte[])b.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    /// <summary>
    /// Overwrites eight bytes, lowest first; at offset 24 that is the whole body length, bytes 24
    /// to 31.
    /// </summary>
    private static byte[] WithLong(byte[] b, int at, long value)
    {
        var copy = (byte[])b.Clone();
        BinaryPrimitives.WriteInt64LittleEndian(copy.AsSpan(at), value);
        return copy;
    }
}
