/*
 * Checks how the picture catalogue is read from JSON: which ids are well formed, which emoji of a
 * pair is its base, and what odd or broken input does. Small literals go through
 * PictureCatalogue.Parse, and the tests look at the pair keys and emoji that come out. One test
 * uses the shipped catalogue instead and asks the renderer for an art file for each emoji in it.
 */
using System.Text.Json;
using Fusemoji.Pictures.Catalogue;

namespace Fusemoji.Pictures.Tests;

public class CatalogueTests
{
    /// <summary>
    /// The refused ids each break one rule: an upper-case or non-hex digit, an empty part between
    /// dashes, or a part too long, as with the seven digits of "1234567". Dots and slashes fail
    /// too, so an id cannot name a parent folder.
    /// </summary>
    [Theory]
    [InlineData("1f600", true)]
    [InlineData("1f468-200d-1f469", true)]
    [InlineData("2764-fe0f", true)]
    [InlineData("", false)]
    [InlineData("1F600", false)]
    [InlineData("1f60g", false)]
    [InlineData("-1f600", false)]
    [InlineData("1f600-", false)]
    [InlineData("1f600--1f601", false)]
    [InlineData("1234567", false)]
    [InlineData("..", false)]
    [InlineData("1f600/..", false)]
    public void Ids_are_lower_case_hex_code_points_joined_by_dashes(string id, bool wellFormed) =>
        Assert.Equal(wellFormed, PictureCatalogue.IsWellFormedId(id));

    [Fact]
    public void The_address_decides_which_emoji_is_the_base_and_a_pair_listed_twice_is_kept_once()
    {
        // Four combination records leave one pair. The grin's first has 1f34e as the folder in its
        // address, so the apple is the base though the grin owns the record. Its second names
        // 1f999, which is not in the list, and is dropped. The apple's two both come to
        // 1f34e_1f600 again.
        const string json = """
        [
          {"id":"1f600","alt":"grin","emoji":"😀","category":"Smileys","combinations":[
            {"id":"1f34e","gStaticUrl":"http://127.0.0.1:47600/v1/combos/1f34e/1f34e_1f600.png","alt":"apple grin"},
            {"id":"1f999","gStaticUrl":"http://127.0.0.1:47600/v1/combos/1f600/1f600_1f999.png","alt":"unknown partner"}]},
          {"id":"1f34e","alt":"apple","emoji":"🍎","category":"Food","combinations":[
            {"id":"1f600","gStaticUrl":"http://127.0.0.1:47600/v1/combos/1f34e/1f34e_1f600.png","alt":"apple grin"},
            {"id":"1f600","gStaticUrl":"not an address","alt":"apple grin"}]}
        ]
        """;
        var catalogue = PictureCatalogue.Parse(json);
        var keys = catalogue.Pairs.Select(p => p.Key).ToArray();
        // The badly addressed record falls back to its owner as the base: apple first, already present.
        Assert.Equal(["1f34e_1f600"], keys);
        Assert.Equal("1f34e", catalogue.Pairs[0].Base.Id);
        // Lookup goes by base first, then donor, so the reversed order finds nothing.
        Assert.Null(catalogue.FindPair("1f600", "1f34e"));
    }

    [Fact]
    public void The_shipped_catalogue_is_embedded_and_every_emoji_has_its_art()
    {
        // The counts are floors, so the catalogue may grow, but a cut-off or wrong resource fails
        // here.
        var catalogue = TestCatalogues.Shipped;
        Assert.True(catalogue.Emoji.Count > 300);
        Assert.True(catalogue.Pairs.Count > 12000);
        var missing = catalogue.Emoji.Where(e => Rendering.FusionRenderer.ArtFile(e) is null).Select(e => e.Id).ToArray();
        Assert.Empty(missing);
    }

    private const string Apple = """{"id":"1f34e","alt":"apple","emoji":"🍎","category":"Food"}""";
    /// <summary>
    /// The address has 1f600 as its folder, so this makes the pair 1f600_1f34e once its owner is
    /// read as 1f600.
    /// </summary>
    private const string Combo = """{"id":"1f34e","gStaticUrl":"http://h/v1/combos/1f600/1f600_1f34e.png","alt":"grin apple"}""";

    // Each record beside the apple; the pairs and the grin's alt text expected.
    [Theory]
    [InlineData("plain", "{\"id\":\"1f600\",\"alt\":\"grin\",\"combinations\":[" + Combo + "]}", "1f600_1f34e", "grin")]
    [InlineData("escaped names and values", "{\"i\\u0064\":\"1F600 \",\"alt\":\"gr\\u0069n\",\"combinations\":[" + Combo + "]}", "1f600_1f34e", "grin")]
    [InlineData("a name given twice counts as its last value", "{\"id\":\"1f999\",\"alt\":\"x\",\"id\":\"1f600\",\"alt\":\"grin\",\"combinations\":[" + Combo + "]}", "1f600_1f34e", "grin")]
    [InlineData("values of another kind are empty, unknown ones skipped whole", "{\"id\":\"1f600\",\"alt\":{\"id\":\"1f999\"},\"more\":[[{\"combinations\":1}]],\"combinations\":[7,\"x\"," + Combo + "]}", "1f600_1f34e", "")]
    [InlineData("combinations not a list", "{\"id\":\"1f600\",\"alt\":\"grin\",\"combinations\":{\"id\":\"1f34e\"}}", "", "grin")]
    [InlineData("comments and trailing commas", "/* grin */ {\"id\":\"1f600\",\"alt\":\"grin\",\"combinations\":[" + Combo + ",],}", "1f600_1f34e", "grin")]
    [InlineData("records that are not objects are passed over", "1, null, \"x\", [" + Combo + "], {\"id\":\"1f600\",\"alt\":\"grin\"}", "", "grin")]
    public void Records_are_read_as_their_fields_say_whatever_else_they_hold(string what, string record, string pairs, string alt)
    {
        // The apple comes after the odd record, so a reader that skips too little or too much of
        // that record loses the apple, which the last assertion catches.
        var catalogue = PictureCatalogue.Parse("[" + record + "," + Apple + "]");
        Assert.True(pairs == string.Join(",", catalogue.Pairs.Select(p => p.Key)), what);
        // If the grin is not found this compares with null, which differs even from the empty alt
        // text one case expects.
        Assert.True(alt == catalogue.Find("1f600")?.Alt, what);
        Assert.NotNull(catalogue.Find("1f34e"));
    }

    /// <summary>
    /// Broken JSON gives a JsonException, sound JSON with the wrong root an InvalidDataException.
    /// The object followed by "x" is both, and the syntax error has to win. The check accepts
    /// derived types because the JSON reader throws its own subclass of JsonException.
    /// </summary>
    [Theory]
    [InlineData("", typeof(JsonException))]
    [InlineData("[{\"id\":\"1f600\"", typeof(JsonException))]
    [InlineData("[] x", typeof(JsonException))]
    [InlineData("{\"id\":\"1f600\"} x", typeof(JsonException))]
    [InlineData("{\"id\":\"1f600\"}", typeof(InvalidDataException))]
    public void A_damaged_catalogue_or_one_that_is_not_a_list_is_refused(string json, Type error) =>
        Assert.IsAssignableFrom(error, Record.Exception(() => PictureCatalogue.Parse(json)));
}
