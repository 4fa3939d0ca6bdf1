using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Fusemoji.Game;

/// <summary>
/// The game's JSON reader and writer: records map to objects by field name, keys that match no field
/// are ignored, missing keys leave the field at its default. Emoji stay readable in the stored text.
/// </summary>
public static class GameJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        IgnoreReadOnlyProperties = true,
        IgnoreReadOnlyFields = true,
        // Set up front so callers may ask the options for type information before the first (de)serialisation.
        TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver(),
    };

    public static string ToJson<T>(T value) => System.Text.Encoding.UTF8.GetString(ToUtf8Json(value));

    /// <summary>
    /// The value's text as UTF-8, in a buffer kept for the next call on this thread: valid until then.
    /// The record is saved on every pause and merge and carries its pictures; a fresh array or string of
    /// it each time was megabytes of large-object garbage a save.
    /// </summary>
    public static ReadOnlySpan<byte> ToUtf8Json<T>(T value)
    {
        var buffer = scratch;
        // A rare huge text does not stay behind past the next call; the next buffer starts at the size the
        // last text of this kind needed, rather than doubling its way up to it with a copy at every step.
        var needs = LastLength<T>.Bytes + LastLength<T>.Bytes / 8;
        if (buffer is null || buffer.Capacity > MaxKeptBuffer || buffer.Capacity < needs)
            scratch = buffer = new System.Buffers.ArrayBufferWriter<byte>(Math.Max(16 * 1024, needs));
        buffer.ResetWrittenCount();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions)) JsonSerializer.Serialize(writer, value, Options);
        LastLength<T>.Bytes = buffer.WrittenCount;
        var utf8 = System.Runtime.InteropServices.MemoryMarshal.AsMemory(buffer.WrittenMemory).Span;
        return utf8[..UnescapeSurrogatePairs(utf8)];
    }

    [ThreadStatic] private static System.Buffers.ArrayBufferWriter<byte>? scratch;

    private static class LastLength<T>
    {
        [ThreadStatic] public static int Bytes;
    }

    private const int MaxKeptBuffer = 16 * 1024 * 1024;

    // What the serializer itself writes with for these options.
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = Options.Encoder,
        Indented = Options.WriteIndented,
        MaxDepth = Options.MaxDepth == 0 ? 64 : Options.MaxDepth,
        SkipValidation = true,
    };

    /// <summary>Parses a record; throws <see cref="JsonException"/> when the text is not one.</summary>
    public static T FromJson<T>(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text, Options)
                ?? throw new JsonException($"the text is JSON null, not a {typeof(T).Name}");
        }
        catch (ArgumentException ex)
        {
            // A lone surrogate (a stored "\ud83d" read back as text) is not JSON either; callers handle JsonException.
            throw new JsonException($"the text is not valid Unicode: {ex.Message}", ex);
        }
    }

    /// <summary>Reads a record from a parsed element; throws <see cref="JsonException"/> when it is not one.</summary>
    public static T FromJson<T>(JsonElement element)
    {
        try
        {
            return element.Deserialize<T>(Options)
                ?? throw new JsonException($"the text is JSON null, not a {typeof(T).Name}");
        }
        catch (ArgumentException ex)
        {
            throw new JsonException($"the text is not valid Unicode: {ex.Message}", ex);
        }
    }

    /// <summary>Parses a record from UTF-8 bytes; throws <see cref="JsonException"/> when they are not one.</summary>
    public static T FromJson<T>(ReadOnlySpan<byte> utf8) => JsonSerializer.Deserialize<T>(utf8, Options)
        ?? throw new JsonException($"the text is JSON null, not a {typeof(T).Name}");

    // Even the relaxed encoder escapes every character beyond the Basic Multilingual Plane, which is
    // where most emoji live ("\uD83D\uDE00"); put the characters themselves back. A backslash that is
    // itself escaped ("\\uD83D" in the text) starts no escape and stays as it is. Works in place on the
    // UTF-8 text (each 12-byte escape becomes a 4-byte character), since records carry megabytes of pictures.
    private static int UnescapeSurrogatePairs(Span<byte> json)
    {
        var marker = "\\uD"u8;
        var read = json.IndexOf(marker);
        if (read < 0) return json.Length;
        var write = read;
        while (read < json.Length)
        {
            if (json[read] == (byte)'\\' && StartsEscape(json, read, write) && TryReadPair(json, read, out var codePoint))
            {
                new System.Text.Rune(codePoint).EncodeToUtf8(json[write..]);
                write += 4;
                read += 12;
                continue;
            }
            // Copy up to the next candidate in one go.
            var next = json[(read + 1)..].IndexOf(marker);
            var end = next < 0 ? json.Length : read + 1 + next;
            json[read..end].CopyTo(json[write..]);
            write += end - read;
            read = end;
        }
        return write;
    }

    // Counts the backslashes written just before this one: an odd count means this one is escaped.
    private static bool StartsEscape(Span<byte> json, int read, int write)
    {
        var backslashes = 0;
        for (var i = write - 1; i >= 0 && json[i] == (byte)'\\'; i--) backslashes++;
        return backslashes % 2 == 0;
    }

    private static bool TryReadPair(Span<byte> json, int at, out int codePoint)
    {
        codePoint = 0;
        if (at + 12 > json.Length || json[at + 1] != (byte)'u' || json[at + 6] != (byte)'\\' || json[at + 7] != (byte)'u') return false;
        if (!TryHex(json.Slice(at + 2, 4), out var high) || !TryHex(json.Slice(at + 8, 4), out var low)) return false;
        if (!char.IsHighSurrogate((char)high) || !char.IsLowSurrogate((char)low)) return false;
        codePoint = char.ConvertToUtf32((char)high, (char)low);
        return true;
    }

    private static bool TryHex(ReadOnlySpan<byte> digits, out int value) =>
        int.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);
}
