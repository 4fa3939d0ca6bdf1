/*
 * Builds the emoji pairs, catalogue entries and guess levels from source texts and writes them as
 * JSON. FromSources only reads the files; FromText does the work, parsing the emoji first because
 * the levels, pairs and entries all need them. The JSON, partner counts and summary are worked out
 * from the finished lists on each call.
 */
namespace Fusemoji.CatalogueBuilder;

/// <summary>The whole catalogue made from the two source lists.</summary>
public sealed class CatalogueBuild
{
    public required IReadOnlyList<BaseEmoji> Emoji { get; init; }
    public required IReadOnlyList<Pair> Pairs { get; init; }
    public required IReadOnlyList<CatalogueEntry> Entries { get; init; }
    public required IReadOnlyList<GuessSource> Levels { get; init; }
    /// <summary>Listed pairs left out, and listed pairs kept because leaving them out would break a minimum.</summary>
    public IReadOnlyList<LeftOut.Listed> LeftOutPairs { get; init; } = [];
    public IReadOnlyList<LeftOut.Listed> KeptForMinimums { get; init; } = [];

    public string EmojiJson() => CatalogueWriter.EmojiJson(Entries);
    public string GuessJson() => CatalogueWriter.GuessJson(Levels);

    /// <summary>The catalogue of the sources in <paramref name="dataDir"/>; with <paramref name="keepAll"/>
    /// the pairs the audit listed stay in (to audit every pair the rules make).</summary>
    public static CatalogueBuild FromSources(string dataDir, Func<string, bool> artExists, string origin, bool keepAll = false)
    {
        var emojiFile = Path.Combine(dataDir, RepoPaths.EmojiSource);
        var guessFile = Path.Combine(dataDir, RepoPaths.GuessSource);
        var leftOutFile = Path.Combine(dataDir, LeftOut.FileName);
        // Null means no filtering, whether keepAll asked for that or the file is absent; an empty
        // file is not null and still goes through LeftOut.Apply.
        var leftOut = keepAll || !File.Exists(leftOutFile) ? null : File.ReadAllText(leftOutFile);
        return FromText(File.ReadAllText(emojiFile), emojiFile, File.ReadAllText(guessFile), guessFile, artExists, origin, leftOut, leftOutFile);
    }

    public static CatalogueBuild FromText(string emojiText, string emojiFile, string guessText, string guessFile,
        Func<string, bool> artExists, string origin, string? leftOutText = null, string leftOutFile = LeftOut.FileName)
    {
        var emoji = SourceReader.ReadEmoji(emojiText, emojiFile, artExists);
        var levels = SourceReader.ReadGuess(guessText, guessFile, emoji);
        var pairs = CombinationRules.Pairs(emoji, origin);
        var outcome = leftOutText is null ? new LeftOut.Outcome(pairs, [], []) : LeftOut.Apply(emoji, pairs, LeftOut.Read(leftOutText, leftOutFile), leftOutFile);
        // Entries come from the kept pairs, not from all the rules made, so a removed pair does
        // not reach the emoji JSON.
        return new CatalogueBuild
        {
            Emoji = emoji, Pairs = outcome.Kept, Entries = CombinationRules.Entries(emoji, outcome.Kept), Levels = levels,
            LeftOutPairs = outcome.Removed, KeptForMinimums = outcome.KeptForMinimums,
        };
    }

    /// <summary>Partners per emoji, whichever list the pair is written in.</summary>
    public IReadOnlyDictionary<string, int> PartnerCounts()
    {
        // Starting each emoji at zero keeps those without a pair in the result, where they pull
        // the summary's minimum down to 0. A pair whose emoji is not in the list would throw
        // below.
        var counts = Emoji.ToDictionary(e => e.Id, _ => 0, StringComparer.Ordinal);
        foreach (var p in Pairs)
        {
            // A pair counts for both sides: A with B and A with C give A 2, B 1 and C 1.
            counts[p.First.Id]++;
            counts[p.Second.Id]++;
        }
        return counts;
    }

    public string Summary()
    {
        var partners = PartnerCounts().Values.ToList();
        // This looks at the combinations held by the entry itself, while the partner counts also
        // include pairs listed under the other emoji.
        var evolution = Entries.Count(e => e.Combinations.Count >= CatalogueValidator.EvolutionCombinations);
        var placements = Pairs.GroupBy(p => p.Placement).OrderBy(g => g.Key).Select(g => $"{g.Key} {g.Count()}");
        // Min, Average and Max throw on an empty list, so a summary needs at least one emoji.
        return $"{Emoji.Count} emoji, {Pairs.Count} pairs ({string.Join(", ", placements)}), " +
               $"partners min {partners.Min()} avg {partners.Average():F1} max {partners.Max()}, " +
               $"{evolution} with {CatalogueValidator.EvolutionCombinations}+ own records, {Levels.Count} guess levels, " +
               $"{LeftOutPairs.Count} listed pairs left out ({KeptForMinimums.Count} kept for the minimums)";
    }
}
