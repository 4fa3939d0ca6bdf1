using System.Text;
using System.Text.Json;
using Fusemoji.Engine;

namespace Fusemoji.Game.Tests.Data;

/// <summary>The byte reader of the emoji catalogue keeps the rules of the game's record mapping.</summary>
public class CatalogueReaderTests
{
    private static List<EmojiData> Read(string json) => CatalogueReader.ReadEmoji(Encoding.UTF8.GetBytes(json));

    [Fact]
    public void A_catalogue_of_many_entries_with_escaped_and_plain_values_reads_the_same_as_the_record_mapping()
    {
        var sb = new StringBuilder("[");
        for (var e = 0; e < 300; e++)
        {
            sb.Append(e > 0 ? "," : "").Append($$"""{"id":"e{{e}}","alt":"name {{e}}","emoji":"😀","category":"C{{e % 3}}","combinations":[""");
            // Partner ids from a wider set than the entries, so the shared-string table grows while it is used.
            for (var c = 0; c < 40; c++)
                sb.Append(c > 0 ? "," : "").Append($$"""{"id":"p{{(e * 7 + c) % 1500}}","gStaticUrl":"http://h/{{e}}_{{c}}{{(c % 5 == 0 ? "/café" : "")}}.png","alt":"{{(c % 7 == 0 ? "esc\u0061ped" : c % 3 == 0 ? "mix 😀 " + c : "mix " + c)}}"}""");
            sb.Append("]}");
        }
        var json = sb.Append(']').ToString();
        Assert.Equal(Describe(GameJson.FromJson<List<EmojiData>>(json)), Describe(Read(json)));
    }

    private static string Describe(List<EmojiData> list) => GameJson.ToJson(list);

    public static TheoryData<string> SameAsRecordMapping => new()
    {
        // plain
        """[{"id":"1f600","alt":"grinning face","emoji":"😀","category":"Smileys","combinations":[{"id":"1f431","gStaticUrl":"http://h/a.png","alt":"cat face"}]}]""",
        // keys in another order, unknown keys of every kind skipped, missing keys left at defaults
        """[{"combinations":[{"alt":"x","extra":{"deep":[1,{"a":null}]},"id":"2b50"}],"zzz":[[]],"category":"C","id":"1"},{"id":"2"}]""",
        // escapes in names and values, a string with emoji beyond the BMP, trailing commas and comments
        """[ /* c */ {"\u0069d":"a\"b","alt":"line\nbreak \uD83D\uDE00","emoji":"\uD83D\uDC31",}, ]""" + "// end\n",
        // a repeated key: the last one wins, whether it is plain, escaped or null
        """[{"id":"one","id":"two","category":"A","alt":"first","alt":"se\u0063ond","emoji":"x","emoji":null},{"id":"two","category":"A","combinations":[{"alt":"a","alt":"b","gStaticUrl":"\u0075","gStaticUrl":"v"}]}]""",
        // a repeated key on combinations: plain after escaped, null after plain, empty after plain
        """[{"id":"a","combinations":[{"alt":"x","alt":"\u0079","gStaticUrl":"u","gStaticUrl":null},{"alt":"x","alt":"","gStaticUrl":"\u0075","gStaticUrl":"w"}]}]""",
        // shared short values that are not ASCII, written plainly and escaped, with ids of 1 to 70 bytes
        """[{"id":"é","category":"Café","combinations":[{"id":"\u00e9"},{"id":"é"},{"id":"ab"},{"id":"abcdefgh"},{"id":"abcdefghi"}]},""" +
        """{"id":"ab","category":"Caf\u00e9","combinations":[{"id":"é"},{"id":"abcdefghi"},{"id":"abcdefgh"},{"id":"abcdefghij"}]},""" +
        $$"""{"id":"{{new string('k', 70)}}","category":"Café","combinations":[{"id":"{{new string('k', 70)}}"},{"id":"{{new string('k', 64)}}"},{"id":"{{new string('k', 64)}}"}]}]""",
        // addresses and names beyond ASCII, and one longer than the reader's chunks of text
        $$"""[{"id":"a","combinations":[{"gStaticUrl":"http://h/ünï/😀.png","alt":"cat 🐱 café"},{"alt":"{{new string('n', 70_000)}}é","gStaticUrl":"http://h/b.png"},{"alt":"after"}]}]""",
        // null strings stay null
        """[{"id":null,"alt":null,"combinations":[{"id":null}]}]""",
        // empty
        "[]",
    };

    [Theory]
    [MemberData(nameof(SameAsRecordMapping))]
    public void Reads_what_the_record_mapping_reads(string json)
    {
        var expected = GameJson.FromJson<List<EmojiData>>(json);
        Assert.Equal(Describe(expected), Describe(Read(json)));
    }

    [Theory]
    [InlineData("null")]
    [InlineData("{}")]
    [InlineData("[1]")]
    [InlineData("[null]")]
    [InlineData("""[{"id":1}]""")]
    [InlineData("""[{"combinations":{}}]""")]
    [InlineData("""[{"combinations":[null]}]""")]
    [InlineData("""[{"id":"a"}""")]
    [InlineData("""[{"id":"a"}] [""")]
    [InlineData("")]
    [InlineData("""[/* c */ {"id":"a"}""")]
    [InlineData("""[{"id":"a"} /* open""")]
    [InlineData("""[{"id":1} // c""" + "\n]")]
    public void Anything_but_a_list_of_entries_is_an_error(string json)
    {
        Assert.ThrowsAny<JsonException>(() => Read(json));
    }

    [Theory]
    [InlineData("""[{"alt":"a#b"}]""")]
    [InlineData("""[{"category":"a#b"}]""")]
    [InlineData("""[{"id":"x","combinations":[{"id":"#"}]}]""")]
    [InlineData("""[{"id":"x","combinations":[{"gStaticUrl":"http://h/#.png"}]}]""")]
    [InlineData("""[{"id":"x","combinations":[{"id":"y","alt":"é#"}]}]""")]
    [InlineData("""[{"id":"x","combinations":[{"alt":"plain"},{"alt":"a#"}]}] /* c */""")]
    public void Invalid_utf8_in_a_value_is_an_error_not_a_crash(string json)
    {
        // '#' stands for a byte that is never UTF-8; one also after the first byte of 'é', cutting it short.
        var bytes = Encoding.UTF8.GetBytes(json);
        for (var i = 0; i < bytes.Length; i++)
            if (bytes[i] == (byte)'#') bytes[i] = i > 0 && bytes[i - 1] == 0xA9 ? (byte)0xC3 : (byte)0xFF;
        Assert.ThrowsAny<JsonException>(() => CatalogueReader.ReadEmoji(bytes));
    }

    [Fact]
    public void A_combination_name_or_address_read_later_is_one_string_and_gives_way_to_a_new_value()
    {
        var both = Read("""[{"id":"a","combinations":[{"gStaticUrl":"http://h/ab.png","alt":"a b"},{"gStaticUrl":"http://h/ac.png","alt":"a c"}]}]""")[0].combinations;
        Assert.All(both, c => Assert.Same(c.alt, c.alt));
        Assert.All(both, c => Assert.Same(c.gStaticUrl, c.gStaticUrl));
        both[0].alt = null!;
        both[0].gStaticUrl = "moved";
        both[1].alt = "renamed";
        both[1].gStaticUrl = null!;
        Assert.Equal([((string?)null, (string?)"moved"), ("renamed", null)], both.Select(c => ((string?)c.alt, (string?)c.gStaticUrl)));
    }

    [Fact]
    public void A_null_list_of_combinations_is_read_as_null_for_the_loader_to_mend()
    {
        Assert.Null(Read("""[{"id":"a","combinations":null}]""")[0].combinations);
    }

    [Fact]
    public void The_shipped_catalogue_reads_the_same_both_ways_and_shares_repeated_ids()
    {
        var bytes = new EmbeddedTextResources(typeof(DataManager).Assembly).ReadUtf8(DataManager.EmojiDataResource)!;
        var fast = CatalogueReader.ReadEmoji(bytes);
        Assert.Equal(Describe(GameJson.FromJson<List<EmojiData>>(Encoding.UTF8.GetString(bytes))), Describe(fast));

        // A partner id is one string however many entries name it.
        var byId = fast.SelectMany(e => e.combinations).GroupBy(c => c.id).First(g => g.Count() > 1).ToList();
        Assert.All(byId, c => Assert.Same(byId[0].id, c.id));
    }
}
