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

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Parses a record; throws <see cref="JsonException"/> when the text is not one.</summary>
    public static T FromJson<T>(string text) => JsonSerializer.Deserialize<T>(text, Options)
        ?? throw new JsonException($"the text is JSON null, not a {typeof(T).Name}");
}
