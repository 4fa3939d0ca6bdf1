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

    public static string ToJson<T>(T value)
    {
        var utf8 = JsonSerializer.SerializeToUtf8Bytes(value, Options);
        var length = UnescapeSurrogatePairs(utf8);
        return System.Text.Encoding.UTF8.GetString(utf8, 0, length);
    }

    /// <summary>Parses a record; throws <see cref="JsonException"/> when the text is not one.</summary>
    public static T FromJson<T>(string text) => JsonSerializer.Deserialize<T>(text, Options)
        ?? throw new JsonException($"the text is JSON null, not a {typeof(T).Name}");

    /// <summary>Parses a record from UTF-8 bytes; throws <see cref="JsonException"/> when they are not one.</summary>
    public static T FromJson<T>(ReadOnlySpan<byte> utf8) => JsonSerializer.Deserialize<T>(utf8, Options)
        ?? throw new JsonException($"the text is JSON null, not a {typeof(T).Name}");

    // Even the relaxed encoder escapes every character beyond the Basic Multilingual Plane, which is
    // where most emoji live ("\uD83D\uDE00"); put the characters themselves back. A backslash that is
    // itself escaped ("\\uD83D" in the text) starts no escape and stays as it is. Works in place on the
    // UTF-8 text (each 12-byte escape becomes a 4-byte character), since records carry megabytes of pictures.
    private static int UnescapeSurrogatePairs(byte[] json)
    {
        var marker = "\\uD"u8;
        var read = json.AsSpan().IndexOf(marker);
        if (read < 0) return json.Length;
        var write = read;
        while (read < json.Length)
        {
            if (json[read] == (byte)'\\' && StartsEscape(json, read, write) && TryReadPair(json, read, out var codePoint))
            {
                new System.Text.Rune(codePoint).EncodeToUtf8(json.AsSpan(write));
                write += 4;
                read += 12;
                continue;
            }
            // Copy up to the next candidate in one go.
            var next = json.AsSpan(read + 1).IndexOf(marker);
            var end = next < 0 ? json.Length : read + 1 + next;
            json.AsSpan(read, end - read).CopyTo(json.AsSpan(write));
            write += end - read;
            read = end;
        }
        return write;
    }

    // Counts the backslashes written just before this one: an odd count means this one is escaped.
    private static bool StartsEscape(byte[] json, int read, int write)
    {
        var backslashes = 0;
        for (var i = write - 1; i >= 0 && json[i] == (byte)'\\'; i--) backslashes++;
        return backslashes % 2 == 0;
    }

    private static bool TryReadPair(byte[] json, int at, out int codePoint)
    {
        codePoint = 0;
        if (at + 12 > json.Length || json[at + 1] != (byte)'u' || json[at + 6] != (byte)'\\' || json[at + 7] != (byte)'u') return false;
        if (!TryHex(json.AsSpan(at + 2, 4), out var high) || !TryHex(json.AsSpan(at + 8, 4), out var low)) return false;
        if (!char.IsHighSurrogate((char)high) || !char.IsLowSurrogate((char)low)) return false;
        codePoint = char.ConvertToUtf32((char)high, (char)low);
        return true;
    }

    private static bool TryHex(ReadOnlySpan<byte> digits, out int value) =>
        int.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);
}
