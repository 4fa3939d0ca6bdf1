using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Fusemoji.Game;

/// <summary>
/// Reads the emoji catalogue straight from its UTF-8 bytes, with the same rules as the game's JSON
/// records (keys matched by field name, unknown keys skipped, missing keys left at their defaults,
/// trailing commas and comments allowed). The catalogue is read at every start and holds tens of
/// thousands of strings, so repeated short ones (partner ids, categories) are shared, not copied, and the
/// combinations' picture addresses and names stay checked UTF-8 bytes until first read
/// (<see cref="EmojiDataCombination"/>).
/// </summary>
public static class CatalogueReader
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private static readonly JsonReaderOptions NoCommentOptions = new() { AllowTrailingCommas = true };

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
        // Looking for comments between tokens makes the reader a quarter slower, and the shipped catalogue
        // has none: a text is read without, and one that fails so is read again with comments skipped, so
        // a text with comments reads the same and a broken one reports the error it always did.
        try { return Read(utf8, NoCommentOptions); }
        catch (JsonException) { return Read(utf8, ReaderOptions); }
    }

    private static List<EmojiData> Read(ReadOnlySpan<byte> utf8, JsonReaderOptions options)
    {
        var reader = new Utf8JsonReader(utf8, options);
        var pool = new StringPool();
        var texts = new CatalogueText(utf8.Length);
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
            list.Add(ReadEntry(ref reader, pool, texts, scratch));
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

    private static EmojiData ReadEntry(ref Utf8JsonReader reader, StringPool pool, CatalogueText texts, List<EmojiDataCombination> scratch)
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
                    entry.combinations = reader.TokenType == JsonTokenType.Null ? null! : ReadCombinations(ref reader, pool, texts, scratch);
                    break;
                default: reader.Skip(); break;
            }
        }
    }

    private static List<EmojiDataCombination> ReadCombinations(ref Utf8JsonReader reader, StringPool pool, CatalogueText texts, List<EmojiDataCombination> scratch)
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
                    case Key.GStaticUrl:
                        if (Defer(ref reader, texts, "gStaticUrl", out var at, out var length, out var text)) combination.DeferUrl(texts, at, length);
                        else combination.gStaticUrl = text!;
                        break;
                    case Key.Alt:
                        if (Defer(ref reader, texts, "alt", out at, out length, out text)) combination.DeferAlt(texts, at, length);
                        else combination.alt = text!;
                        break;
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

    // A plain value of valid UTF-8 is copied aside for its record to decode when first read. Null, empty,
    // escaped or oversized values are read as strings at once, and invalid UTF-8 fails here as it would there.
    private static bool Defer(ref Utf8JsonReader reader, CatalogueText texts, string field, out int at, out int length, out string? text)
    {
        at = length = 0;
        text = null;
        if (reader.TokenType == JsonTokenType.String && !reader.ValueIsEscaped && !reader.HasValueSequence)
        {
            var value = reader.ValueSpan;
            if (value.Length > 0 && (Ascii.IsValid(value) || Utf8.IsValid(value)))
            {
                at = texts.Add(value, reader.BytesConsumed);
                length = value.Length;
                if (at >= 0) return true;
            }
        }
        text = ReadString(ref reader, null, field);
        return false;
    }

    private static void Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new JsonException($"the text ends too early (at byte {reader.BytesConsumed})");
    }

    private static JsonException Unexpected(ref Utf8JsonReader reader, string wanted) =>
        new($"expected {wanted} but found {reader.TokenType} at byte {reader.TokenStartIndex}");

    /// <summary>
    /// One string per distinct short value, found by its UTF-8 bytes so a repeat costs neither decoding nor
    /// a string; longer values are not worth the lookup. Open addressing, at most half full.
    /// </summary>
    private sealed class StringPool
    {
        private const int MaxPooled = 64;
        private Slot[] slots = new Slot[1024];
        private int count;

        private struct Slot
        {
            public int Hash;
            public byte[]? Key;
            public string Value;
        }

        public string Get(ReadOnlySpan<byte> utf8)
        {
            if (utf8.Length > MaxPooled) return Strict.GetString(utf8);
            var hash = Hash(utf8);
            var mask = slots.Length - 1;
            var i = hash & mask;
            while (slots[i].Key is { } key)
            {
                if (slots[i].Hash == hash && utf8.SequenceEqual(key)) return slots[i].Value;
                i = (i + 1) & mask;
            }
            // Decoded strictly before it is kept: invalid UTF-8 fails here and never becomes a key.
            var made = Strict.GetString(utf8);
            slots[i] = new Slot { Hash = hash, Key = utf8.ToArray(), Value = made };
            if (++count * 2 > slots.Length) Grow();
            return made;
        }

        private void Grow()
        {
            var old = slots;
            slots = new Slot[old.Length * 2];
            var mask = slots.Length - 1;
            foreach (var slot in old)
            {
                if (slot.Key is null) continue;
                var i = slot.Hash & mask;
                while (slots[i].Key is not null) i = (i + 1) & mask;
                slots[i] = slot;
            }
        }

        // Whole words, the last one overlapping, then mixed: ids are mostly 5 to 16 bytes, none over 64.
        private static int Hash(ReadOnlySpan<byte> utf8)
        {
            var n = utf8.Length;
            var h = 0x9e3779b97f4a7c15UL * (ulong)(n + 1);
            if (n >= 8)
            {
                for (var i = 0; i < n - 8; i += 8) h = (h ^ BinaryPrimitives.ReadUInt64LittleEndian(utf8[i..])) * 0x100000001b3UL;
                h ^= BinaryPrimitives.ReadUInt64LittleEndian(utf8[(n - 8)..]);
            }
            else if (n >= 4)
                h ^= BinaryPrimitives.ReadUInt32LittleEndian(utf8) | (ulong)BinaryPrimitives.ReadUInt32LittleEndian(utf8[(n - 4)..]) << 32;
            else
                foreach (var b in utf8) h = (h << 8) ^ b;
            h ^= h >> 29;
            h *= 0xbf58476d1ce4e5b9UL;
            h ^= h >> 32;
            return (int)h & int.MaxValue;
        }
    }
}

/// <summary>
/// The checked UTF-8 values one catalogue read set aside for its records, in chunks that never move, so a
/// record needs only this and a position. Written while reading only; read-only afterwards.
/// </summary>
internal sealed class CatalogueText(int sourceLength)
{
    private const int ChunkBits = 16;
    private const int MaxChunk = 1 << ChunkBits;
    private readonly List<byte[]> chunks = new();
    private byte[] current = [];
    private int used;

    /// <summary>Copies a value in; its position, or -1 when it is longer than a chunk or the positions have run out.</summary>
    /// <param name="consumed">How far the reader is: what is left of the source bounds what is still to come.</param>
    public int Add(ReadOnlySpan<byte> utf8, long consumed)
    {
        if (utf8.Length > MaxChunk) return -1;
        if (current.Length - used < utf8.Length)
        {
            if (chunks.Count == int.MaxValue >> ChunkBits) return -1;
            var left = sourceLength - consumed + utf8.Length;
            current = GC.AllocateUninitializedArray<byte>((int)Math.Clamp(left, utf8.Length, MaxChunk));
            chunks.Add(current);
            used = 0;
        }
        utf8.CopyTo(current.AsSpan(used));
        var at = ((chunks.Count - 1) << ChunkBits) | used;
        used += utf8.Length;
        return at;
    }

    public string Decode(int at, int length) => Encoding.UTF8.GetString(chunks[at >> ChunkBits], at & (MaxChunk - 1), length);
}
