namespace Fusemoji.Game;

/// <summary>
/// Every pair of catalogue emoji that combines, each once whichever list describes it, so a draw is
/// uniform over pairs rather than over emoji. A pair is kept as (the emoji whose list holds the record,
/// its partner); a record naming an id that no entry has is left out, since it can't be picked.
/// </summary>
public sealed class SurprisePairs
{
    private readonly List<(EmojiData First, EmojiData Second)> pairs = new();

    public SurprisePairs(IReadOnlyList<EmojiData> catalogue)
    {
        var byId = new Dictionary<string, EmojiData>(StringComparer.Ordinal);
        foreach (var e in catalogue) byId.TryAdd(e.id, e);
        var seen = new HashSet<(string, string)>();
        foreach (var e in catalogue)
        {
            foreach (var c in e.combinations)
            {
                if (!byId.TryGetValue(c.id, out var partner)) continue;
                var key = string.CompareOrdinal(e.id, c.id) <= 0 ? (e.id, c.id) : (c.id, e.id);
                if (seen.Add(key)) pairs.Add((e, partner));
            }
        }
    }

    public int Count => pairs.Count;

    public IReadOnlyList<(EmojiData First, EmojiData Second)> All => pairs;

    /// <summary>One pair drawn uniformly; none when the catalogue has no combination.</summary>
    public (EmojiData First, EmojiData Second)? Draw(Func<int, int> next)
    {
        if (pairs.Count == 0) return null;
        return pairs[next(pairs.Count)];
    }
}
