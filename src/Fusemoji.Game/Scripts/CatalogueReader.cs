using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Fusemoji.Game;

/// <summary>
/// Reads the emoji catalogue straight from its UTF-8 bytes, with the same rules as the game's JSON
/// records (keys matched by field name, unknown keys skipped, missing keys left at their defaults,
/// trailing commas and comments allowed).
/// The catalogue is read at every start and holds some fifty thousand strings, so: repeated short
/// ones (partner ids, categories) are shared, not copied; and the long ones (names, picture
/// addresses) are noted while the tokens are read and made afterwards on every core, since making
/// them costs more than reading the tokens.
/// </summary>
public static class CatalogueReader
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    // Below this many deferred strings, handing them to other cores costs more than it saves.
    private const int ParallelFrom = 8192;
    private const int ChunkSize = 2048;

    /// <summary>Parses a JSON array of emoji entries; throws <see cref="JsonException"/> when it is not one.</summary>
    public static List<EmojiData> ReadEmoji(ReadOnlyMemory<byte> utf8)
    {
        if (utf8.Span.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        var state = new State(utf8);
        try
        {
            var list = state.Read();
            state.MakeDeferredStrings();
            return list;
        }
        catch (Exception ex) when (ex is InvalidOperationException or DecoderFallbackException)
        {
            throw new JsonException("the catalogue is not valid UTF-8 JSON: " + ex.Message, ex);
        }
        catch (AggregateException ex) when (ex.InnerException is DecoderFallbackException inner)
        {
            throw new JsonException("the catalogue is not valid UTF-8 JSON: " + inner.Message, inner);
        }
        finally
        {
            state.Dispose();
        }
    }

    private enum Key : byte { Other, Id, Alt, Emoji, Category, Combinations, GStaticUrl }

    /// <summary>A string value to make later: which field of which record, and where its bytes are.</summary>
    private struct Deferred
    {
        public object Target;
        public Key Field;
        public int Start;
        public int Length;
    }

    private sealed class State(ReadOnlyMemory<byte> utf8) : IDisposable
    {
        private readonly StringPool pool = new();
        private readonly List<EmojiDataCombination> scratch = new(256);
        private Deferred[] deferred = ArrayPool<Deferred>.Shared.Rent(1024);
        private int deferredCount;

        public List<EmojiData> Read()
        {
            var reader = new Utf8JsonReader(utf8.Span, ReaderOptions);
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
                list.Add(ReadEntry(ref reader));
            }
            if (reader.Read()) throw Unexpected(ref reader, "the end of the text");
            return list;
        }

        private EmojiData ReadEntry(ref Utf8JsonReader reader)
        {
            var entry = new EmojiData();
            int altAt = -1, emojiAt = -1;
            while (true)
            {
                Next(ref reader);
                if (reader.TokenType == JsonTokenType.EndObject) return entry;
                var key = KeyOf(ref reader);
                Next(ref reader);
                switch (key)
                {
                    case Key.Id: entry.id = Pooled(ref reader, "id")!; break;
                    case Key.Category: entry.category = Pooled(ref reader, "category")!; break;
                    case Key.Alt: entry.alt = Defer(ref reader, entry, key, ref altAt)!; break;
                    case Key.Emoji: entry.emoji = Defer(ref reader, entry, key, ref emojiAt)!; break;
                    case Key.Combinations:
                        entry.combinations = reader.TokenType == JsonTokenType.Null ? null! : ReadCombinations(ref reader);
                        break;
                    default: reader.Skip(); break;
                }
            }
        }

        private List<EmojiDataCombination> ReadCombinations(ref Utf8JsonReader reader)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw Unexpected(ref reader, "a list of combinations");
            // Gathered in a reused list, then copied into one of exactly the right size.
            scratch.Clear();
            while (true)
            {
                Next(ref reader);
                if (reader.TokenType == JsonTokenType.EndArray) return new List<EmojiDataCombination>(scratch);
                if (reader.TokenType == JsonTokenType.Null) throw new JsonException($"a combination is null (at byte {reader.TokenStartIndex})");
                if (reader.TokenType != JsonTokenType.StartObject) throw Unexpected(ref reader, "a combination");
                var combination = new EmojiDataCombination();
                int altAt = -1, urlAt = -1;
                while (true)
                {
                    Next(ref reader);
                    if (reader.TokenType == JsonTokenType.EndObject) break;
                    var key = KeyOf(ref reader);
                    Next(ref reader);
                    switch (key)
                    {
                        case Key.Id: combination.id = Pooled(ref reader, "id")!; break;
                        case Key.Alt: combination.alt = Defer(ref reader, combination, key, ref altAt)!; break;
                        case Key.GStaticUrl: combination.gStaticUrl = Defer(ref reader, combination, key, ref urlAt)!; break;
                        default: reader.Skip(); break;
                    }
                }
                scratch.Add(combination);
            }
        }

        private string? Pooled(ref Utf8JsonReader reader, string field)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            if (reader.TokenType != JsonTokenType.String) throw Unexpected(ref reader, $"a string for '{field}'");
            return reader.ValueIsEscaped || reader.HasValueSequence ? reader.GetString() : pool.Get(reader.ValueSpan);
        }

        // Plain values are noted for later and read as "" until then; null and escaped ones (rare) are
        // returned at once. A key given twice drops the value noted for its first time: the last one wins.
        private string? Defer(ref Utf8JsonReader reader, object target, Key field, ref int noted)
        {
            if (noted >= 0)
            {
                deferred[noted].Target = null!;
                noted = -1;
            }
            if (reader.TokenType == JsonTokenType.Null) return null;
            if (reader.TokenType != JsonTokenType.String) throw Unexpected(ref reader, $"a string for '{FieldName(field)}'");
            if (reader.ValueIsEscaped || reader.HasValueSequence) return reader.GetString();
            if (deferredCount == deferred.Length)
            {
                var bigger = ArrayPool<Deferred>.Shared.Rent(deferred.Length * 2);
                Array.Copy(deferred, bigger, deferredCount);
                ArrayPool<Deferred>.Shared.Return(deferred, clearArray: true);
                deferred = bigger;
            }
            // The token starts at its opening quote.
            noted = deferredCount;
            deferred[deferredCount++] = new Deferred { Target = target, Field = field, Start = (int)reader.TokenStartIndex + 1, Length = reader.ValueSpan.Length };
            return "";
        }

        public void MakeDeferredStrings()
        {
            if (deferredCount < ParallelFrom)
            {
                Make(0, deferredCount);
                return;
            }
            var chunks = (deferredCount + ChunkSize - 1) / ChunkSize;
            Parallel.For(0, chunks, c => Make(c * ChunkSize, Math.Min(deferredCount, (c + 1) * ChunkSize)));
        }

        private void Make(int from, int to)
        {
            var bytes = utf8.Span;
            for (var i = from; i < to; i++)
            {
                ref var d = ref deferred[i];
                if (d.Target is null) continue;
                var text = Strict.GetString(bytes.Slice(d.Start, d.Length));
                switch (d.Field)
                {
                    case Key.Alt when d.Target is EmojiData e: e.alt = text; break;
                    case Key.Emoji: ((EmojiData)d.Target).emoji = text; break;
                    case Key.Alt: ((EmojiDataCombination)d.Target).alt = text; break;
                    case Key.GStaticUrl: ((EmojiDataCombination)d.Target).gStaticUrl = text; break;
                }
            }
        }

        public void Dispose() => ArrayPool<Deferred>.Shared.Return(deferred, clearArray: true);
    }

    private static string FieldName(Key key) => key switch
    {
        Key.Alt => "alt",
        Key.Emoji => "emoji",
        Key.GStaticUrl => "gStaticUrl",
        _ => key.ToString(),
    };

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

    private static void Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new JsonException($"the text ends too early (at byte {reader.BytesConsumed})");
    }

    private static JsonException Unexpected(ref Utf8JsonReader reader, string wanted) =>
        new($"expected {wanted} but found {reader.TokenType} at byte {reader.TokenStartIndex}");

    /// <summary>One string per distinct short value.</summary>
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
