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

    public static string ToJson<T>(T value) => UnescapeSurrogatePairs(JsonSerializer.Serialize(value, Options));

    /// <summary>Parses a record; throws <see cref="JsonException"/> when the text is not one.</summary>
    public static T FromJson<T>(string text) => JsonSerializer.Deserialize<T>(text, Options)
        ?? throw new JsonException($"the text is JSON null, not a {typeof(T).Name}");

    // Even the relaxed encoder escapes every character beyond the Basic Multilingual Plane, which is
    // where most emoji live ("\uD83D\uDE00"); put the characters themselves back. A backslash that is
    // itself escaped ("\\uD83D" in the text) starts no escape and stays as it is.
    private static string UnescapeSurrogatePairs(string json)
    {
        const string marker = "\\uD";
        var at = json.IndexOf(marker, StringComparison.Ordinal);
        if (at < 0) return json;
        // Find every pair first, then build the result in one allocation: records carry megabytes of pictures.
        var pairs = new List<int>();
        while (at >= 0)
        {
            if (StartsEscape(json, at) && TryReadPair(json, at, out _, out _))
            {
                pairs.Add(at);
                at = json.IndexOf(marker, at + 12, StringComparison.Ordinal);
            }
            else at = json.IndexOf(marker, at + 1, StringComparison.Ordinal);
        }
        if (pairs.Count == 0) return json;
        return string.Create(json.Length - 10 * pairs.Count, (json, pairs), static (span, state) =>
        {
            var (text, found) = state;
            var copied = 0;
            var written = 0;
            foreach (var p in found)
            {
                text.AsSpan(copied, p - copied).CopyTo(span[written..]);
                written += p - copied;
                TryReadPair(text, p, out var high, out var low);
                span[written++] = high;
                span[written++] = low;
                copied = p + 12;
            }
            text.AsSpan(copied).CopyTo(span[written..]);
        });
    }

    private static bool StartsEscape(string json, int at)
    {
        var backslashes = 0;
        for (var i = at - 1; i >= 0 && json[i] == '\\'; i--) backslashes++;
        return backslashes % 2 == 0;
    }

    private static bool TryReadPair(string json, int at, out char high, out char low)
    {
        high = low = '\0';
        if (at + 12 > json.Length || json[at + 6] != '\\' || json[at + 7] != 'u') return false;
        if (!ushort.TryParse(json.AsSpan(at + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var h) ||
            !ushort.TryParse(json.AsSpan(at + 8, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var l))
            return false;
        high = (char)h;
        low = (char)l;
        return char.IsHighSurrogate(high) && char.IsLowSurrogate(low);
    }
}
