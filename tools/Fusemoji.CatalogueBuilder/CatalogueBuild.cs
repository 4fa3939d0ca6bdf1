namespace Fusemoji.CatalogueBuilder;

/// <summary>The whole catalogue made from the two source lists.</summary>
public sealed class CatalogueBuild
{
    public required IReadOnlyList<BaseEmoji> Emoji { get; init; }
    public required IReadOnlyList<Pair> Pairs { get; init; }
    public required IReadOnlyList<CatalogueEntry> Entries { get; init; }
    public required IReadOnlyList<GuessSource> Levels { get; init; }

    public string EmojiJson() => CatalogueWriter.EmojiJson(Entries);
    public string GuessJson() => CatalogueWriter.GuessJson(Levels);

    public static CatalogueBuild FromSources(string dataDir, Func<string, bool> artExists, string origin)
    {
        var emojiFile = Path.Combine(dataDir, RepoPaths.EmojiSource);
        var guessFile = Path.Combine(dataDir, RepoPaths.GuessSource);
        return FromText(File.ReadAllText(emojiFile), emojiFile, File.ReadAllText(guessFile), guessFile, artExists, origin);
    }

    public static CatalogueBuild FromText(string emojiText, string emojiFile, string guessText, string guessFile,
        Func<string, bool> artExists, string origin)
    {
        var emoji = SourceReader.ReadEmoji(emojiText, emojiFile, artExists);
        var levels = SourceReader.ReadGuess(guessText, guessFile, emoji);
        var pairs = CombinationRules.Pairs(emoji, origin);
        return new CatalogueBuild { Emoji = emoji, Pairs = pairs, Entries = CombinationRules.Entries(emoji, pairs), Levels = levels };
    }

    /// <summary>Partners per emoji, whichever list the pair is written in.</summary>
    public IReadOnlyDictionary<string, int> PartnerCounts()
    {
        var counts = Emoji.ToDictionary(e => e.Id, _ => 0, StringComparer.Ordinal);
        foreach (var p in Pairs)
        {
            counts[p.First.Id]++;
            counts[p.Second.Id]++;
        }
        return counts;
    }

    public string Summary()
    {
        var partners = PartnerCounts().Values.ToList();
        var evolution = Entries.Count(e => e.Combinations.Count >= CatalogueValidator.EvolutionCombinations);
        var placements = Pairs.GroupBy(p => p.Placement).OrderBy(g => g.Key).Select(g => $"{g.Key} {g.Count()}");
        return $"{Emoji.Count} emoji, {Pairs.Count} pairs ({string.Join(", ", placements)}), " +
               $"partners min {partners.Min()} avg {partners.Average():F1} max {partners.Max()}, " +
               $"{evolution} with {CatalogueValidator.EvolutionCombinations}+ own records, {Levels.Count} guess levels";
    }
}
