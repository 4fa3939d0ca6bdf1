namespace Fusemoji.Game;

/// <summary>
/// How much of the catalogue the player has found, and the captions of mixes. A mix is a pair of
/// catalogue emoji that combines (either list describing it, counted once); it is found when the
/// collection holds a picture made of that pair, whichever way round it was merged.
/// </summary>
public sealed class Discovery
{
    private readonly Dictionary<string, EmojiData> byText = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> partners = new(StringComparer.Ordinal);
    private readonly HashSet<(string, string)> pairs = new();

    public Discovery(IReadOnlyList<EmojiData> catalogue)
    {
        foreach (var e in catalogue) byText.TryAdd(e.emoji, e);
        Pairs = new SurprisePairs(catalogue);
        foreach (var (a, b) in Pairs.All)
        {
            pairs.Add(Key(a.id, b.id));
            Partners(a.id).Add(b.id);
            Partners(b.id).Add(a.id);
        }
    }

    /// <summary>The catalogue's pairs to draw a surprise from; made once with the rest, not on every visit to the studio.</summary>
    public SurprisePairs Pairs { get; }

    /// <summary>Every mix of the catalogue.</summary>
    public int MixCount => pairs.Count;

    private HashSet<string> Partners(string id)
    {
        if (!partners.TryGetValue(id, out var set)) partners[id] = set = new(StringComparer.Ordinal);
        return set;
    }

    private static (string, string) Key(string a, string b) => string.CompareOrdinal(a, b) <= 0 ? (a, b) : (b, a);

    /// <summary>The catalogue entry whose emoji text is <paramref name="text"/>.</summary>
    public EmojiData? ByText(string? text) => text is not null && byText.TryGetValue(text, out var e) ? e : null;

    /// <summary>The mixes the collection holds, by their pair; entries whose emoji aren't a catalogue pair are left out.</summary>
    public HashSet<(string, string)> Found(IEnumerable<CollectionData> collection)
    {
        var found = new HashSet<(string, string)>();
        foreach (var c in collection)
        {
            if (ByText(c.emoji1) is not { } a || ByText(c.emoji2) is not { } b) continue;
            var key = Key(a.id, b.id);
            if (pairs.Contains(key)) found.Add(key);
        }
        return found;
    }

    /// <summary>"N of M mixes found".</summary>
    public string MixesLine(IEnumerable<CollectionData> collection) => $"{Found(collection).Count} of {MixCount} mixes found";

    /// <summary>How many of an emoji's partners the player has found a mix with, of how many it has.</summary>
    public (int Found, int Of) PartnersFound(string id, IEnumerable<CollectionData> collection)
    {
        if (!partners.TryGetValue(id, out var all)) return (0, 0);
        var found = 0;
        foreach (var (a, b) in Found(collection))
            if (a == id && all.Contains(b) || b == id && all.Contains(a)) found++;
        return (found, all.Count);
    }

    /// <summary>"😀 3 of 12 partners found".</summary>
    public string PartnersLine(EmojiData e, IEnumerable<CollectionData> collection)
    {
        var (n, of) = PartnersFound(e.id, collection);
        return $"{e.emoji} {n} of {of} {(of == 1 ? "partner" : "partners")} found";
    }

    /// <summary>
    /// A mix's caption from its two source names: "Grinning face + cat". Empty when neither source is in
    /// the catalogue; a source that isn't shows its emoji text.
    /// </summary>
    public string Caption(string? emoji1, string? emoji2)
    {
        var a = ByText(emoji1);
        var b = ByText(emoji2);
        if (a is null && b is null) return "";
        var first = a?.alt is { Length: > 0 } n1 ? n1 : emoji1 ?? "";
        var second = b?.alt is { Length: > 0 } n2 ? n2 : emoji2 ?? "";
        if (first.Length > 0) first = char.ToUpperInvariant(first[0]) + first[1..];
        return $"{first} + {second}";
    }

    /// <summary>The share text: the mix's name, and its caption on the second line.</summary>
    public string ShareText(string? alt, string? emoji1, string? emoji2)
    {
        var caption = Caption(emoji1, emoji2);
        return caption.Length == 0 ? alt ?? "" : $"{alt}\n{caption}";
    }
}
