namespace Fusemoji.Game;

/// <summary>
/// Finds catalogue emoji by the words of their <c>alt</c> names, case-insensitively: names that start
/// with the query first, then names with a word that starts with it, then names that hold it anywhere;
/// catalogue order within each group. Built once per catalogue; a query allocates nothing beyond the
/// caller's list.
/// </summary>
public sealed class EmojiSearch
{
    private readonly EmojiData[] entries;
    private readonly string[] names;
    private readonly byte[] rank;

    public EmojiSearch(IReadOnlyList<EmojiData> catalogue)
    {
        entries = new EmojiData[catalogue.Count];
        names = new string[catalogue.Count];
        rank = new byte[catalogue.Count];
        for (var i = 0; i < catalogue.Count; i++)
        {
            entries[i] = catalogue[i];
            names[i] = Normalise(catalogue[i].alt);
        }
    }

    public int Count => entries.Length;

    /// <summary>The query as it is matched: lower case, trimmed, runs of spaces as one.</summary>
    public static string Normalise(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return "";
        var sb = new System.Text.StringBuilder(text.Length);
        var space = false;
        foreach (var c in text.Trim())
        {
            if (char.IsWhiteSpace(c)) { space = true; continue; }
            if (space && sb.Length > 0) sb.Append(' ');
            space = false;
            sb.Append(char.ToLowerInvariant(c));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Fills <paramref name="results"/> with the entries whose name matches <paramref name="query"/>,
    /// best first, leaving out those <paramref name="allowed"/> turns down. An empty query finds nothing.
    /// </summary>
    public void Find(string? query, List<EmojiData> results, Func<EmojiData, bool>? allowed = null)
    {
        results.Clear();
        var q = Normalise(query);
        if (q.Length == 0) return;
        const byte none = 3;
        for (var i = 0; i < names.Length; i++)
        {
            rank[i] = none;
            var name = names[i];
            var at = name.IndexOf(q, StringComparison.Ordinal);
            if (at < 0) continue;
            if (allowed is not null && !allowed(entries[i])) continue;
            if (at == 0) { rank[i] = 0; continue; }
            rank[i] = 2;
            for (; at > 0; at = at + 1 < name.Length ? name.IndexOf(q, at + 1, StringComparison.Ordinal) : -1)
            {
                if (name[at - 1] != ' ') continue;
                rank[i] = 1;
                break;
            }
        }
        for (byte r = 0; r < none; r++)
            for (var i = 0; i < names.Length; i++)
                if (rank[i] == r) results.Add(entries[i]);
    }
}
