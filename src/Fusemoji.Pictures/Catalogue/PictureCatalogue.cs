using System.Reflection;
using System.Text.Json;

namespace Fusemoji.Pictures.Catalogue;

/// <summary>One base emoji as the picture service needs it.</summary>
public sealed record CatalogueEmoji(string Id, string Alt, string Emoji, string Category);

/// <summary>An ordered pair the service draws: <see cref="Base"/> is the URL's first id.</summary>
public sealed record CataloguePair(int Index, CatalogueEmoji Base, CatalogueEmoji Donor, string Alt)
{
    /// <summary>"a_b", the file name of the picture without ".png".</summary>
    public string Key { get; } = Base.Id + "_" + Donor.Id;

    public string RelativeUrl => $"/v1/combos/{Base.Id}/{Key}.png";
}

/// <summary>
/// The emoji catalogue the game ships, reduced to what the service checks requests against:
/// the ids and the ordered pairs whose pictures exist. Lookups take spans so a request never
/// allocates a string to be checked.
/// </summary>
public sealed class PictureCatalogue
{
    public const string ResourceName = "EmojiData";
    public const int MaxIdLength = 64;

    private readonly Dictionary<string, CatalogueEmoji> emojiById;
    private readonly Dictionary<string, CataloguePair>.AlternateLookup<ReadOnlySpan<char>> pairLookup;
    private readonly Dictionary<string, CatalogueEmoji>.AlternateLookup<ReadOnlySpan<char>> emojiLookup;

    public IReadOnlyList<CatalogueEmoji> Emoji { get; }
    public IReadOnlyList<CataloguePair> Pairs { get; }

    private PictureCatalogue(List<CatalogueEmoji> emoji, List<CataloguePair> pairs)
    {
        Emoji = emoji;
        Pairs = pairs;
        emojiById = new Dictionary<string, CatalogueEmoji>(StringComparer.Ordinal);
        foreach (var e in emoji) emojiById.TryAdd(e.Id, e);
        var byKey = new Dictionary<string, CataloguePair>(StringComparer.Ordinal);
        foreach (var p in pairs) byKey.TryAdd(p.Key, p);
        pairLookup = byKey.GetAlternateLookup<ReadOnlySpan<char>>();
        emojiLookup = emojiById.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public CatalogueEmoji? Find(ReadOnlySpan<char> id) => emojiLookup.TryGetValue(id, out var e) ? e : null;

    /// <summary>The pair whose picture is "<paramref name="key"/>.png", "a_b".</summary>
    public CataloguePair? FindPair(ReadOnlySpan<char> key) => pairLookup.TryGetValue(key, out var p) ? p : null;

    public CataloguePair? FindPair(string a, string b) => FindPair((a + "_" + b).AsSpan());

    /// <summary>Catalogue ids are lower-case hex code points joined by '-'.</summary>
    public static bool IsWellFormedId(ReadOnlySpan<char> id)
    {
        if (id.Length == 0 || id.Length > MaxIdLength) return false;
        var run = 0;
        foreach (var c in id)
        {
            if (c == '-')
            {
                if (run == 0) return false;
                run = 0;
            }
            else if (char.IsAsciiHexDigitLower(c) || char.IsAsciiDigit(c))
            {
                if (++run > 6) return false;
            }
            else return false;
        }
        return run > 0;
    }

    /// <summary>The catalogue embedded in this assembly, as the game ships it.</summary>
    public static PictureCatalogue LoadEmbedded()
    {
        using var stream = typeof(PictureCatalogue).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException(
                "The emoji catalogue is not embedded in Fusemoji.Pictures; build with src/Fusemoji.Game/Resources/EmojiData.json present, or pass --catalogue PATH.");
        return Parse(stream);
    }

    public static PictureCatalogue Load(string? path) => path is null ? LoadEmbedded() : LoadFile(path);

    public static PictureCatalogue LoadFile(string path)
    {
        using var stream = File.OpenRead(path);
        return Parse(stream);
    }

    public static PictureCatalogue Parse(string json) => Parse(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(json)));

    public static PictureCatalogue Parse(Stream json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("The emoji catalogue must be a JSON array of emoji records.");

        var emoji = new List<CatalogueEmoji>();
        var raw = new List<(CatalogueEmoji Owner, List<(string Partner, string Url, string Alt)> Combos)>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in doc.RootElement.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object) continue;
            var id = Text(item, "id").Trim().ToLowerInvariant();
            if (!IsWellFormedId(id) || !ids.Add(id)) continue;
            var e = new CatalogueEmoji(id, Text(item, "alt"), Text(item, "emoji"), Text(item, "category"));
            emoji.Add(e);
            var combos = new List<(string, string, string)>();
            if (item.TryGetProperty("combinations", out var list) && list.ValueKind == JsonValueKind.Array)
                foreach (var c in list.EnumerateArray())
                    if (c.ValueKind == JsonValueKind.Object)
                        combos.Add((Text(c, "id").Trim().ToLowerInvariant(), Text(c, "gStaticUrl"), Text(c, "alt")));
            raw.Add((e, combos));
        }

        var byId = emoji.ToDictionary(e => e.Id, StringComparer.Ordinal);
        var pairs = new List<CataloguePair>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (owner, combos) in raw)
        {
            foreach (var (partnerId, url, alt) in combos)
            {
                if (!byId.TryGetValue(partnerId, out var partner)) continue;
                // The address decides which emoji is the base; an address of another shape
                // falls back to the owner of the list.
                var (first, second) = OrderFromUrl(url, owner.Id, partner.Id) ?? (owner, partner);
                if (!seen.Add(first.Id + "_" + second.Id)) continue;
                pairs.Add(new CataloguePair(pairs.Count, first, second, alt));
            }
        }
        return new PictureCatalogue(emoji, pairs);

        (CatalogueEmoji, CatalogueEmoji)? OrderFromUrl(string url, string owner, string partner)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
            var parsed = PictureRoute.Parse(uri.AbsolutePath);
            if (parsed is not { } r) return null;
            if (r.A == owner && r.B == partner) return (byId[owner], byId[partner]);
            if (r.A == partner && r.B == owner) return (byId[partner], byId[owner]);
            return null;
        }
    }

    private static string Text(JsonElement obj, string key) =>
        obj.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}
