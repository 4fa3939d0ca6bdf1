using System.Globalization;
using System.Text;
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
        var sb = new StringBuilder(json.Length);
        var copied = 0;
        while (at >= 0)
        {
            if (StartsEscape(json, at) && TryReadPair(json, at, out var high, out var low))
            {
                sb.Append(json, copied, at - copied).Append(high).Append(low);
                copied = at + 12;
                at = json.IndexOf(marker, copied, StringComparison.Ordinal);
            }
            else at = json.IndexOf(marker, at + 1, StringComparison.Ordinal);
        }
        sb.Append(json, copied, json.Length - copied);
        return sb.ToString();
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
