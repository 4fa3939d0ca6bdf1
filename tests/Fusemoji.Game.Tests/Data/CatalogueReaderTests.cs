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
            for (var c = 0; c < 40; c++)
                sb.Append(c > 0 ? "," : "").Append($$"""{"id":"e{{c}}","gStaticUrl":"http://h/{{e}}_{{c}}.png","alt":"{{(c % 7 == 0 ? "esc\u0061ped" : "mix " + c)}}"}""");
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
    public void Anything_but_a_list_of_entries_is_an_error(string json)
    {
        Assert.ThrowsAny<JsonException>(() => Read(json));
    }

    [Fact]
    public void Invalid_utf8_in_a_value_is_an_error_not_a_crash()
    {
        var bytes = Encoding.UTF8.GetBytes("""[{"alt":"ab"}]""");
        bytes[9] = 0xFF;
        Assert.ThrowsAny<JsonException>(() => CatalogueReader.ReadEmoji(bytes));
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
