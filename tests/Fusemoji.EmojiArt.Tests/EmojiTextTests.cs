/*
 * Pins the path from raw text to pictures: text is cut into clusters, a cluster is spelled as an
 * id, the id is matched to art that exists, and Segment puts these together into runs. Matching
 * uses the shared art set, so the expected ids hold only for art that contains these pictures. The
 * last test builds a set of its own on an absent folder to check the error text.
 */
namespace Fusemoji.EmojiArt.Tests;

public class EmojiTextTests
{
    private static EmojiArtSet Art => EmojiArtSet.Shared;

    [Theory]
    [InlineData("abc", new[] { "a", "b", "c" })]
    [InlineData("e\u0301!", new[] { "e\u0301", "!" })]
    [InlineData("👨‍👩‍👧", new[] { "👨‍👩‍👧" })]
    [InlineData("👍🏽👍", new[] { "👍🏽", "👍" })]
    [InlineData("🇺🇸🇬🇧", new[] { "🇺🇸", "🇬🇧" })]
    [InlineData("#️⃣1", new[] { "#️⃣", "1" })]
    [InlineData("🏳️‍🌈x", new[] { "🏳️‍🌈", "x" })]
    [InlineData("", new string[0])]
    public void Clusters_keep_what_reads_as_one_character_together(string text, string[] expected) =>
        Assert.Equal(expected, EmojiText.Clusters(text));

    /// <summary>
    /// The id keeps each code point, selectors included: ❤️ becomes 2764-fe0f here, while Resolve
    /// answers 2764, the id the art uses.
    /// </summary>
    [Theory]
    [InlineData("😀", "1f600")]
    [InlineData("❤️", "2764-fe0f")]
    [InlineData("#️⃣", "23-fe0f-20e3")]
    [InlineData("👨‍👩‍👧", "1f468-200d-1f469-200d-1f467")]
    [InlineData("A", "41")]
    public void ToArtId_is_lower_hex_code_points_joined_by_dashes(string cluster, string expected) =>
        Assert.Equal(expected, EmojiText.ToArtId(cluster));

    /// <summary>
    /// The selector may be missing on either side: ❤️ loses its fe0f to give 2764, while the flag
    /// written without one gains it. Null covers a cluster asking for text style (fe0e), plain
    /// characters, and emoji the art lacks.
    /// </summary>
    [Theory]
    [InlineData("😀", "1f600")]
    [InlineData("👨‍👩‍👧", "1f468-200d-1f469-200d-1f467")]
    [InlineData("👍🏽", "1f44d-1f3fd")]
    [InlineData("🇺🇸", "1f1fa-1f1f8")]
    [InlineData("#️⃣", "23-20e3")]
    [InlineData("#⃣", "23-20e3")]
    [InlineData("❤️", "2764")]
    [InlineData("☺", "263a")]
    [InlineData("🏳‍🌈", "1f3f3-fe0f-200d-1f308")]
    [InlineData("🏳️‍🌈", "1f3f3-fe0f-200d-1f308")]
    [InlineData("❤\ufe0e", null)]
    [InlineData("#", null)]
    [InlineData("a", null)]
    [InlineData("🫩", null)]
    [InlineData("🙂‍↔️", null)]
    public void Resolve_finds_the_file_with_or_without_variation_selectors(string cluster, string? expected) =>
        Assert.Equal(expected, Art.Resolve(cluster));

    /// <summary>
    /// Leading zeros, upper case and an extra fe0f must not matter: 0023-20e3 is found as 23-20e3.
    /// </summary>
    [Theory]
    [InlineData("0023-20e3")]
    [InlineData("1F600")]
    [InlineData("2764-fe0f")]
    public void Has_accepts_other_spellings_of_an_id(string artId) => Assert.True(Art.Has(artId));

    /// <summary>
    /// A null id marks plain text. Joined in order, the runs give back the input unchanged, and
    /// equal neighbours such as 😀😀 stay two runs.
    /// </summary>
    public static TheoryData<string, TextRun[]> SegmentCases => new()
    {
        { "Hello", [new("Hello", null)] },
        { "", [] },
        { "Hi 😀!", [new("Hi ", null), new("😀", "1f600"), new("!", null)] },
        { "😀😀", [new("😀", "1f600"), new("😀", "1f600")] },
        { "👨‍👩‍👧", [new("👨‍👩‍👧", "1f468-200d-1f469-200d-1f467")] },
        { "ok👍🏽", [new("ok", null), new("👍🏽", "1f44d-1f3fd")] },
        { "🇺🇸🇬🇧", [new("🇺🇸", "1f1fa-1f1f8"), new("🇬🇧", "1f1ec-1f1e7")] },
        { "#️⃣ 1", [new("#️⃣", "23-20e3"), new(" 1", null)] },
        { "I ❤️ it", [new("I ", null), new("❤️", "2764"), new(" it", null)] },
        // An emoji newer than the art is drawn by the font, so it joins the text around it.
        { "a🫩b", [new("a🫩b", null)] },
        { "café\r\n", [new("café\r\n", null)] },
    };

    [Theory]
    [MemberData(nameof(SegmentCases))]
    public void Segment_merges_text_and_isolates_each_pictured_emoji(string text, TextRun[] expected) =>
        Assert.Equal(expected, EmojiText.Segment(text, Art));

    [Fact]
    public void Missing_art_folder_says_how_to_restore_it()
    {
        // The random suffix makes sure the folder does not exist.
        var missing = Path.Combine(Path.GetTempPath(), "fusemoji-no-art-" + Guid.NewGuid().ToString("N"));
        var ex = Assert.Throws<DirectoryNotFoundException>(() => new EmojiArtSet(missing));
        Assert.Contains(missing, ex.Message);
        Assert.Contains("dotnet build", ex.Message);
        Assert.Contains("FUSEMOJI_ART", ex.Message);
    }
}
