using System.Text;
using System.Text.Json;

namespace Fusemoji.Game;

/// <summary>
/// Reads the emoji catalogue straight from its UTF-8 bytes, with the same rules as the game's JSON
/// records (keys matched by field name, unknown keys skipped, missing keys left at their defaults,
/// trailing commas and comments allowed). The catalogue is read at every start and holds tens of
/// thousands of strings, so repeated short ones (partner ids, categories) are shared, not copied.
/// </summary>
public static class CatalogueReader
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Parses a JSON array of emoji entries; throws <see cref="JsonException"/> when it is not one.</summary>
    public static List<EmojiData> ReadEmoji(ReadOnlySpan<byte> utf8)
    {
        try { return Read(utf8); }
        catch (Exception ex) when (ex is InvalidOperationException or DecoderFallbackException)
        {
            throw new JsonException("the catalogue is not valid UTF-8 JSON: " + ex.Message, ex);
        }
    }

    private static List<EmojiData> Read(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        var reader = new Utf8JsonReader(utf8, ReaderOptions);
        var pool = new StringPool();
        var scratch = new List<EmojiDataCombination>(256);
        Next(ref reader);
        if (reader.TokenType == JsonTokenType.Null) throw new JsonException("the text is JSON null, not a list of emoji");
        if (reader.TokenType != JsonTokenType.StartArray) throw Unexpected(ref reader, "a list of emoji");
        // About 4.6 kB of text per entry in the shipped catalogue.
        var list = new List<EmojiData>(Math.Max(4, utf8.Length / 4096));
        while (true)
        {
            Next(ref reader);
            if (reader.TokenType == JsonTokenType.EndArray) break;
            if (reader.TokenType == JsonTokenType.Null) throw new JsonException($"an entry is null (entry {list.Count})");
            if (reader.TokenType != JsonTokenType.StartObject) throw Unexpected(ref reader, "an emoji entry");
            list.Add(ReadEntry(ref reader, pool, scratch));
        }
        if (reader.Read()) throw Unexpected(ref reader, "the end of the text");
        return list;
    }

    private enum Key { Other, Id, Alt, Emoji, Category, Combinations, GStaticUrl }

    // The catalogue's keys are never escaped in practice; an escaped one still matches through the slower path.
    private static Key KeyOf(ref Utf8JsonReader reader)
    {
        if (reader.ValueIsEscaped || reader.HasValueSequence)
        {
            if (reader.ValueTextEquals("id"u8)) return Key.Id;
            if (reader.ValueTextEquals("alt"u8)) return Key.Alt;
            if (reader.ValueTextEquals("emoji"u8)) return Key.Emoji;
            if (reader.ValueTextEquals("category"u8)) return Key.Category;
            if (reader.ValueTextEquals("combinations"u8)) return Key.Combinations;
            if (reader.ValueTextEquals("gStaticUrl"u8)) return Key.GStaticUrl;
            return Key.Other;
        }
        var name = reader.ValueSpan;
        return name.Length switch
        {
            2 when name.SequenceEqual("id"u8) => Key.Id,
            3 when name.SequenceEqual("alt"u8) => Key.Alt,
            5 when name.SequenceEqual("emoji"u8) => Key.Emoji,
            8 when name.SequenceEqual("category"u8) => Key.Category,
            12 when name.SequenceEqual("combinations"u8) => Key.Combinations,
            10 when name.SequenceEqual("gStaticUrl"u8) => Key.GStaticUrl,
            _ => Key.Other,
        };
    }

    private static EmojiData ReadEntry(ref Utf8JsonReader reader, StringPool pool, List<EmojiDataCombination> scratch)
    {
        var entry = new EmojiData();
        while (true)
        {
            Next(ref reader);
            if (reader.TokenType == JsonTokenType.EndObject) return entry;
            var key = KeyOf(ref reader);
            Next(ref reader);
            switch (key)
            {
                case Key.Id: entry.id = ReadString(ref reader, pool, "id")!; break;
                case Key.Alt: entry.alt = ReadString(ref reader, null, "alt")!; break;
                case Key.Emoji: entry.emoji = ReadString(ref reader, null, "emoji")!; break;
                case Key.Category: entry.category = ReadString(ref reader, pool, "category")!; break;
                case Key.Combinations:
                    entry.combinations = reader.TokenType == JsonTokenType.Null ? null! : ReadCombinations(ref reader, pool, scratch);
                    break;
                default: reader.Skip(); break;
            }
        }
    }

    private static List<EmojiDataCombination> ReadCombinations(ref Utf8JsonReader reader, StringPool pool, List<EmojiDataCombination> scratch)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw Unexpected(ref reader, "a list of combinations");
        // Gathered in a reused list, then copied into one of exactly the right size.
        var list = scratch;
        list.Clear();
        while (true)
        {
            Next(ref reader);
            if (reader.TokenType == JsonTokenType.EndArray) return new List<EmojiDataCombination>(list);
            if (reader.TokenType == JsonTokenType.Null) throw new JsonException($"a combination is null (at byte {reader.TokenStartIndex})");
            if (reader.TokenType != JsonTokenType.StartObject) throw Unexpected(ref reader, "a combination");
            var combination = new EmojiDataCombination();
            while (true)
            {
                Next(ref reader);
                if (reader.TokenType == JsonTokenType.EndObject) break;
                var key = KeyOf(ref reader);
                Next(ref reader);
                switch (key)
                {
                    case Key.Id: combination.id = ReadString(ref reader, pool, "id")!; break;
                    case Key.GStaticUrl: combination.gStaticUrl = ReadString(ref reader, null, "gStaticUrl")!; break;
                    case Key.Alt: combination.alt = ReadString(ref reader, null, "alt")!; break;
                    default: reader.Skip(); break;
                }
            }
            list.Add(combination);
        }
    }

    // A string field takes a string or null, as the record mapping does; anything else is an error.
    private static string? ReadString(ref Utf8JsonReader reader, StringPool? pool, string field)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.String) throw Unexpected(ref reader, $"a string for '{field}'");
        return pool is not null && !reader.ValueIsEscaped && !reader.HasValueSequence ? pool.Get(reader.ValueSpan) : reader.GetString();
    }

    private static void Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new JsonException($"the text ends too early (at byte {reader.BytesConsumed})");
    }

    private static JsonException Unexpected(ref Utf8JsonReader reader, string wanted) =>
        new($"expected {wanted} but found {reader.TokenType} at byte {reader.TokenStartIndex}");

    /// <summary>One string per distinct short value; longer values are not worth the lookup.</summary>
    private sealed class StringPool
    {
        private const int MaxPooled = 64;
        private readonly Dictionary<string, string> strings = new(1024);
        private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> lookup;

        public StringPool() => lookup = strings.GetAlternateLookup<ReadOnlySpan<char>>();

        public string Get(ReadOnlySpan<byte> utf8)
        {
            if (utf8.Length > MaxPooled) return Strict.GetString(utf8);
            Span<char> chars = stackalloc char[MaxPooled];
            var n = Strict.GetChars(utf8, chars);
            var key = chars[..n];
            if (lookup.TryGetValue(key, out var known)) return known;
            var made = new string(key);
            strings[made] = made;
            return made;
        }
    }
}
