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
        if (stream is not UnmanagedMemoryStream mapped) return Parse(stream);
        // Read where the assembly is mapped, then those pages (1.8 MB) go: nothing reads them again.
        unsafe
        {
            var start = mapped.PositionPointer;
            var length = checked((int)(mapped.Length - mapped.Position));
            var catalogue = Parse(new ReadOnlySpan<byte>(start, length));
            Fusemoji.EmojiArt.ProcessMemory.PageOut((nint)start, length);
            return catalogue;
        }
    }

    public static PictureCatalogue Load(string? path) => path is null ? LoadEmbedded() : LoadFile(path);

    public static PictureCatalogue LoadFile(string path)
    {
        using var stream = File.OpenRead(path);
        return Parse(stream);
    }

    public static PictureCatalogue Parse(string json) => Parse(System.Text.Encoding.UTF8.GetBytes(json));

    public static PictureCatalogue Parse(Stream json)
    {
        byte[] bytes;
        if (json.CanSeek)
        {
            bytes = new byte[json.Length - json.Position];
            json.ReadExactly(bytes);
        }
        else
        {
            using var copy = new MemoryStream();
            json.CopyTo(copy);
            bytes = copy.ToArray();
        }
        return Parse(bytes);
    }

    /// <summary>
    /// Read token by token: a document model of the whole text rents its buffers (5 MB for the shipped
    /// catalogue) from the shared array pool, which keeps them for the life of the service.
    /// </summary>
    public static PictureCatalogue Parse(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray)
        {
            while (reader.Read()) { } // a document that is not JSON at all says so first
            throw new InvalidDataException("The emoji catalogue must be a JSON array of emoji records.");
        }

        var emoji = new List<CatalogueEmoji>();
        var raw = new List<(CatalogueEmoji Owner, List<(string Partner, string Url, string Alt)> Combos)>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                reader.Skip();
                continue;
            }
            string id = "", alt = "", text = "", category = "";
            var combos = new List<(string, string, string)>();
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var field = Field(ref reader, "id"u8, "alt"u8, "emoji"u8, "category"u8, "combinations"u8);
                reader.Read();
                switch (field)
                {
                    case 0: id = Text(ref reader); break;
                    case 1: alt = Text(ref reader); break;
                    case 2: text = Text(ref reader); break;
                    case 3: category = Text(ref reader); break;
                    case 4: combos = Combinations(ref reader); break;
                    default: reader.Skip(); break;
                }
            }
            id = id.Trim().ToLowerInvariant();
            if (!IsWellFormedId(id) || !ids.Add(id)) continue;
            var e = new CatalogueEmoji(id, alt, text, category);
            emoji.Add(e);
            raw.Add((e, combos));
        }
        while (reader.Read()) { } // what follows the array must still be valid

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

    // A property given twice counts as its last value, a value of another kind as "".
    private static string Text(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.String) return reader.GetString() ?? "";
        reader.Skip();
        return "";
    }

    // Which of the wanted names the property at the reader is (escapes undone), or -1.
    private static int Field(ref Utf8JsonReader reader, ReadOnlySpan<byte> a, ReadOnlySpan<byte> b, ReadOnlySpan<byte> c, ReadOnlySpan<byte> d, ReadOnlySpan<byte> e) =>
        reader.ValueTextEquals(a) ? 0 : reader.ValueTextEquals(b) ? 1 : reader.ValueTextEquals(c) ? 2
        : !d.IsEmpty && reader.ValueTextEquals(d) ? 3 : !e.IsEmpty && reader.ValueTextEquals(e) ? 4 : -1;

    private static List<(string, string, string)> Combinations(ref Utf8JsonReader reader)
    {
        var combos = new List<(string, string, string)>();
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            reader.Skip();
            return combos;
        }
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                reader.Skip();
                continue;
            }
            string id = "", url = "", alt = "";
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var field = Field(ref reader, "id"u8, "gStaticUrl"u8, "alt"u8, default, default);
                reader.Read();
                switch (field)
                {
                    case 0: id = Text(ref reader); break;
                    case 1: url = Text(ref reader); break;
                    case 2: alt = Text(ref reader); break;
                    default: reader.Skip(); break;
                }
            }
            combos.Add((id.Trim().ToLowerInvariant(), url, alt));
        }
        return combos;
    }
}
