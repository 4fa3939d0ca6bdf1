/*
 * Checks CatalogueValidator by building a small catalogue that passes, spoiling one thing in it
 * and looking for the matching message in the list of problems returned. Fixture makes the two
 * JSON arrays, a row of Breakages changes them in place, and Check turns them into text and
 * validates them against limits the fixture only just meets. Fixture_is_clean is the baseline that
 * gives the breakage cases their meaning: if the untouched fixture raised problems, a match could
 * come from there. The last two tests cover texts of the wrong JSON shape and the limits the
 * program ships with.
 */
using System.Text.Json.Nodes;

namespace Fusemoji.CatalogueBuilder.Tests;

public class ValidatorTests
{
    // Nine emoji; the first combines with the next seven (so it can be an Evolution base),
    // the second writes its pair with the first in its own list too.
    private static readonly string[] Ids = ["1f600", "1f431", "1f355", "2764", "1f33b", "2b50", "1f697", "1f4a1", "1f3b2"];
    /// <summary>
    /// Runs parallel to Ids, as Fixture reads both with one index, so the two arrays must keep the
    /// same length. "Nature" stands twice, which makes eight distinct categories for nine entries.
    /// </summary>
    private static readonly string[] Categories = ["Smileys", "Animals", "Food", "Hearts", "Nature", "Nature", "Travel", "Objects", "Activities"];
    private const string Origin = "http://127.0.0.1:47600";

    /// <summary>
    /// The fixture meets the first three minimums exactly: 9 entries, 1 entry with seven
    /// combinations, 2 levels. Taking away a single item therefore trips a limit, as "no Evolution
    /// base" and "too few levels" do.
    /// </summary>
    private static readonly CatalogueLimits Small = new(MinEntries: 9, MinEvolutionBases: 1, MinGuessLevels: 2, MinCategories: 1, MaxCategories: 10);

    /// <summary>
    /// Writes the pair as it appears in the list of a: the partner is b, while the address starts
    /// with a. The same pair seen from b's list needs the other id with the same address, so
    /// Fixture writes that one by hand.
    /// </summary>
    private static JsonObject Combo(string a, string b, string alt) => new()
    {
        ["id"] = b,
        ["gStaticUrl"] = $"{Origin}/v1/combos/{a}/{a}_{b}.png",
        ["alt"] = alt,
    };

    /// <summary>
    /// Builds new nodes on every call, because the breakages edit them in place and must not leak
    /// into the next case.
    /// </summary>
    private static (JsonArray Emoji, JsonArray Guess) Fixture()
    {
        var emoji = new JsonArray();
        for (var i = 0; i < Ids.Length; i++)
        {
            // The order of the keys is part of the format: moving "alt" behind the others is
            // reported as "in that order". The emoji text is the character of the hex id, so 1f600
            // gives 😀.
            emoji.Add(new JsonObject
            {
                ["id"] = Ids[i],
                ["alt"] = $"emoji {i}",
                ["emoji"] = char.ConvertFromUtf32(Convert.ToInt32(Ids[i], 16)),
                ["category"] = Categories[i],
                ["combinations"] = new JsonArray(),
            });
        }
        var first = (JsonArray)emoji[0]!["combinations"]!;
        // Partners 1 to 7 make exactly seven combinations, and slot j holds Ids[j + 1]: slot 3 is
        // 1f33b, slot 4 is 2b50. Entry 8 is in no pair and no guess level, so cases can change its
        // id without upsetting either.
        for (var i = 1; i <= 7; i++) first.Add(Combo(Ids[0], Ids[i], $"grinning e{i}"));
        // The pair written in both lists, with the first emoji's id first in the address.
        var second = (JsonArray)emoji[1]!["combinations"]!;
        second.Add(new JsonObject
        {
            ["id"] = Ids[0],
            ["gStaticUrl"] = $"{Origin}/v1/combos/{Ids[0]}/{Ids[0]}_{Ids[1]}.png",
            ["alt"] = "grinning e1",
        });
        // The second level is written with spaces, a leading U and capitals on purpose: " U1F355 "
        // has to be accepted as 1f355.
        var guess = new JsonArray
        {
            new JsonObject { ["word"] = "grin cat", ["emo1"] = Ids[0], ["emo2"] = Ids[1] },
            new JsonObject { ["word"] = "pizza star", ["emo1"] = " U1F355 ", ["emo2"] = "u2b50" },
        };
        return (emoji, guess);
    }

    private static JsonObject Entry(JsonArray emoji, int i) => (JsonObject)emoji[i]!;
    private static JsonObject Combination(JsonArray emoji, int i, int j) => (JsonObject)Entry(emoji, i)["combinations"]![j]!;

    /// <summary>
    /// Art exists just for the ids in Ids, which is why an entry renamed to 1f9ff is reported as
    /// having none.
    /// </summary>
    private static IReadOnlyList<string> Check(JsonArray emoji, JsonArray guess, CatalogueLimits? limits = null) =>
        CatalogueValidator.Validate(emoji.ToJsonString(), guess.ToJsonString(), id => Ids.Contains(id), limits ?? Small);

    [Fact]
    public void Fixture_is_clean()
    {
        var (emoji, guess) = Fixture();
        Assert.Empty(Check(emoji, guess));
    }

    /// <summary>
    /// Each row holds a label, an edit and a fragment of the message expected. The edits run later,
    /// inside the theory, on that run's own fixture. Expected ids follow from the slots: "partner
    /// twice" puts 2764 in slot 4 while slot 2 already has it, and the address cases edit slot 3,
    /// hence 1f600_1f33b.
    /// </summary>
    public static TheoryData<string, Action<JsonArray, JsonArray>, string> Breakages() => new()
    {
        { "missing key", (e, _) => Entry(e, 2).Remove("category"), "missing key 'category'" },
        { "combinations not an array", (e, _) => Entry(e, 2)["combinations"] = "none", "key 'combinations' is String" },
        { "keys out of order", (e, _) => { var o = Entry(e, 2); var alt = o["alt"]!.ToString(); o.Remove("alt"); o["alt"] = alt; }, "in that order" },
        { "combination key missing", (e, _) => Combination(e, 0, 3).Remove("gStaticUrl"), "missing key 'gStaticUrl'" },
        { "duplicate id", (e, _) => Entry(e, 8)["id"] = Ids[7], "duplicate id" },
        { "upper-case id", (e, _) => Entry(e, 8)["id"] = "1F3B2", "not lower-case hex" },
        { "same emoji text twice", (e, _) => Entry(e, 8)["emoji"] = "😀", "emoji text same as 1f600" },
        { "empty category", (e, _) => Entry(e, 8)["category"] = "", "empty category" },
        { "no art", (e, _) => Entry(e, 8)["id"] = "1f9ff", "no art" },
        { "partner unknown", (e, _) => Combination(e, 0, 4)["id"] = "1f9ff", "names no catalogue entry" },
        { "partner is itself", (e, _) => Combination(e, 0, 4)["id"] = Ids[0], "names the entry itself" },
        { "partner twice", (e, _) => Combination(e, 0, 4)["id"] = Ids[3], "duplicate partner 2764" },
        { "both lists disagree on alt", (e, _) => Combination(e, 1, 0)["alt"] = "cat grinning", "differs from" },
        { "both lists disagree on url", (e, _) => Combination(e, 1, 0)["gStaticUrl"] = $"https://example.org/v1/combos/{Ids[0]}/{Ids[0]}_{Ids[1]}.png", "differs from" },
        { "alt reused by another pair", (e, _) => Combination(e, 0, 3)["alt"] = "grinning e1", "already names pair" },
        { "alt not file-safe", (e, _) => Combination(e, 0, 3)["alt"] = "grinning/heart", "not file-safe" },
        { "url relative", (e, _) => Combination(e, 0, 3)["gStaticUrl"] = $"/v1/combos/{Ids[0]}/{Ids[0]}_{Ids[4]}.png", "not an absolute http(s) URL" },
        { "url not http", (e, _) => Combination(e, 0, 3)["gStaticUrl"] = $"ftp://host/v1/combos/{Ids[0]}/{Ids[0]}_{Ids[4]}.png", "not an absolute http(s) URL" },
        { "url path shape", (e, _) => Combination(e, 0, 3)["gStaticUrl"] = $"{Origin}/combos/{Ids[0]}_{Ids[4]}.png", "is not /v1/combos" },
        { "url of another pair", (e, _) => Combination(e, 0, 3)["gStaticUrl"] = $"{Origin}/v1/combos/{Ids[0]}/{Ids[0]}_{Ids[5]}.png", "expected 1f600_1f33b" },
        { "url with ids swapped", (e, _) => Combination(e, 0, 3)["gStaticUrl"] = $"{Origin}/v1/combos/{Ids[4]}/{Ids[4]}_{Ids[0]}.png", "expected 1f600_1f33b" },
        { "no Evolution base", (e, _) => ((JsonArray)Entry(e, 0)["combinations"]!).RemoveAt(6), "or more combinations" },
        { "guess emo1 unknown", (_, g) => g[0]!["emo1"] = "1f9ff", "emo1 '1f9ff' names no catalogue id" },
        { "guess notation keeps other characters", (_, g) => g[1]!["emo2"] = "U+2B50", "emo2 'U+2B50' names no catalogue id" },
        { "guess same emoji twice", (_, g) => g[1]!["emo2"] = "U1F355", "same emoji" },
        { "guess word twice", (_, g) => g[1]!["word"] = "grin cat", "duplicate word" },
        { "guess key missing", (_, g) => ((JsonObject)g[1]!).Remove("emo2"), "missing key 'emo2'" },
        { "too few levels", (_, g) => g.RemoveAt(1), "1 levels, at least 2" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void Each_broken_invariant_is_reported(string name, Action<JsonArray, JsonArray> breakIt, string expected)
    {
        var (emoji, guess) = Fixture();
        breakIt(emoji, guess);
        var problems = Check(emoji, guess);
        // One edit can upset several rules at once, so any problem holding the fragment is enough;
        // the label and the full list go into the failure message.
        Assert.True(problems.Any(p => p.Contains(expected, StringComparison.Ordinal)),
            $"{name}: expected a problem with '{expected}', got:\n{string.Join("\n", problems)}");
    }

    /// <summary>
    /// Bad text must come back as a problem, not as an exception. Matching the start of the message
    /// also pins the location, such as GuessData[0].
    /// </summary>
    [Theory]
    [InlineData("[{", "[]", "EmojiData: not valid JSON")]
    [InlineData("{}", "[]", "EmojiData: not a JSON array")]
    [InlineData("[]", "[1]", "GuessData[0]: not a JSON object")]
    [InlineData("[]", "\"x\"", "GuessData: not a JSON array")]
    public void Malformed_texts_are_reported(string emoji, string guess, string expected)
    {
        var problems = CatalogueValidator.Validate(emoji, guess, _ => true, Small);
        Assert.Contains(problems, p => p.StartsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Shipped_limits_reject_a_small_catalogue()
    {
        var (emoji, guess) = Fixture();
        // Left alone, the fixture has eight categories, which lies within 8 to 10 and would raise
        // nothing; one shared category brings the count to 1.
        foreach (var entry in emoji) entry!["category"] = "Smileys";
        var problems = Check(emoji, guess, CatalogueLimits.Shipped);
        Assert.Contains(problems, p => p.Contains("9 entries, at least 20", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("1 categories, 8 to 10", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("1 entries with 7 or more combinations, at least 200", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("2 levels, at least 150", StringComparison.Ordinal));
    }
}
