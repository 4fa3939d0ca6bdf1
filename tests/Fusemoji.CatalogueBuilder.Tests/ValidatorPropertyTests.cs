/*
 * Tests the validator on bad input, using the first 12 entries of each shipped text as a valid
 * start. One test plants half a surrogate pair at a known place; the other feeds in random and
 * mutated texts and requires readable problems instead of an exception. The art check is answered
 * with true throughout, so missing pictures play no part.
 */
using CsCheck;
using Fusemoji.TestSupport;

namespace Fusemoji.CatalogueBuilder.Tests;

/// <summary>The validator reads whatever text it is given: it reports problems, and never throws.</summary>
public class ValidatorPropertyTests
{
    /// <summary>
    /// Limits low enough for a slice of 12 entries, so that its size alone need not be a problem.
    /// </summary>
    private static readonly CatalogueLimits Small = new(MinEntries: 1, MinEvolutionBases: 0, MinGuessLevels: 1, MinCategories: 1, MaxCategories: 10);

    // A slice of the shipped texts, small enough to validate thousands of times.
    private static readonly string EmojiSlice = Slice(Shipped.EmojiText, 12);
    private static readonly string GuessSlice = Slice(Shipped.GuessText, 12);

    private static string Slice(string text, int entries)
    {
        var array = System.Text.Json.Nodes.JsonNode.Parse(text)!.AsArray();
        var kept = new System.Text.Json.Nodes.JsonArray();
        // A JsonNode can have only one parent, and adding one that still belongs to the parsed
        // array throws, hence the clone.
        foreach (var e in array.Take(entries)) kept.Add(e!.DeepClone());
        return kept.ToJsonString();
    }

    /// <summary>
    /// By weight, five texts in seven are the good one changed by 3 to 15 random numbers, which
    /// reach deeper into the validator than the random strings making up the rest.
    /// </summary>
    private static Gen<string> Damaged(string good) => Gen.Frequency(
        (1, Gen.String),
        (1, Gen.String[Gen.Char[TextMutations.Alphabet], 0, 60]),
        (5, Gen.Int.Array[3, 15].Select(c => TextMutations.Apply(good, c))));

    [Theory]
    [InlineData("\\ud83d")]
    [InlineData("\\ude00")]
    public void An_escaped_half_of_a_surrogate_pair_is_a_problem_not_a_crash(string half)
    {
        // The backslash is part of the text, so this is a well-formed JSON escape; the fault shows
        // only when the string is decoded.
        var emoji = EmojiSlice.Replace("\"grinning face\"", "\"grinning " + half + "face\"", StringComparison.Ordinal);
        var guess = GuessSlice.Replace("\"word\":\"", "\"word\":\"" + half, StringComparison.Ordinal);
        // Replace returns the text unchanged when it finds no match, so this tells a slice without
        // that phrase from a validator that misses the fault.
        Assert.NotEqual(EmojiSlice, emoji);
        Assert.Contains(CatalogueValidator.Validate(emoji, GuessSlice, _ => true, Small), p => p.Contains("not valid", StringComparison.Ordinal));
        Assert.Contains(CatalogueValidator.Validate(EmojiSlice, guess, _ => true, Small), p => p.Contains("not valid", StringComparison.Ordinal));
    }

    [Fact]
    public void Damaged_catalogues_are_reported_never_thrown()
    {
        Gen.Select(Damaged(EmojiSlice), Damaged(GuessSlice)).Sample((emoji, guess) =>
        {
            var problems = CatalogueValidator.Validate(emoji, guess, _ => true, Small);
            Assert.All(problems, p => Assert.False(string.IsNullOrWhiteSpace(p)));
            // Asserted only for text that is not JSON, because damage can leave a text that is
            // still valid. The prefix shows that the problem is put down to the right text.
            if (!IsJson(emoji)) Assert.Contains(problems, p => p.StartsWith("EmojiData", StringComparison.Ordinal));
            if (!IsJson(guess)) Assert.Contains(problems, p => p.StartsWith("GuessData", StringComparison.Ordinal));
        }, iter: 400);
    }

    private static bool IsJson(string text)
    {
        try
        {
            using var _ = System.Text.Json.JsonDocument.Parse(text);
            // Parse throws JsonException on bad syntax but ArgumentException when the string
            // itself holds a lone surrogate and cannot become UTF-8; both count as not JSON.
            return true;
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or ArgumentException)
        {
            return false;
        }
    }
}
