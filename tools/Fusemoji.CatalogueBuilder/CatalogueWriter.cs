using System.Globalization;
using System.Text;

namespace Fusemoji.CatalogueBuilder;

/// <summary>
/// Writes the two resource texts compactly, in the exact key order the game's records declare.
/// Written by hand because the framework's writer escapes every emoji outside the basic plane
/// as \uD83D\uDE00 pairs; the texts keep real characters so a catalogue diff stays readable.
/// </summary>
public static class CatalogueWriter
{
    public static string EmojiJson(IReadOnlyList<CatalogueEntry> entries)
    {
        var sb = new StringBuilder(entries.Sum(e => 120 + 110 * e.Combinations.Count));
        sb.Append('[');
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (i > 0) sb.Append(',');
            sb.Append('{');
            Field(sb, "id", e.Emoji.Id).Append(',');
            Field(sb, "alt", e.Emoji.Alt).Append(',');
            Field(sb, "emoji", e.Emoji.Emoji).Append(',');
            Field(sb, "category", e.Emoji.Category).Append(',');
            sb.Append("\"combinations\":[");
            for (var j = 0; j < e.Combinations.Count; j++)
            {
                var c = e.Combinations[j];
                if (j > 0) sb.Append(',');
                sb.Append('{');
                Field(sb, "id", c.Id).Append(',');
                Field(sb, "gStaticUrl", c.GStaticUrl).Append(',');
                Field(sb, "alt", c.Alt);
                sb.Append('}');
            }
            sb.Append("]}");
        }
        return sb.Append(']').ToString();
    }

    public static string GuessJson(IReadOnlyList<GuessSource> levels)
    {
        var sb = new StringBuilder();
        sb.Append('[');
        for (var i = 0; i < levels.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append('{');
            Field(sb, "word", levels[i].Word).Append(',');
            Field(sb, "emo1", levels[i].Emo1).Append(',');
            Field(sb, "emo2", levels[i].Emo2);
            sb.Append('}');
        }
        return sb.Append(']').ToString();
    }

    private static StringBuilder Field(StringBuilder sb, string key, string value) =>
        Quote(Quote(sb, key).Append(':'), value);

    /// <summary>JSON string: only the quote, the backslash and control characters need escaping.</summary>
    internal static StringBuilder Quote(StringBuilder sb, string value)
    {
        sb.Append('"');
        foreach (var ch in value)
        {
            switch (ch)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case < ' ': sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture)); break;
                default: sb.Append(ch); break;
            }
        }
        return sb.Append('"');
    }

    /// <summary>UTF-8 without a byte order mark: the game's loader hands the bytes straight to its JSON reader.</summary>
    public static readonly Encoding FileEncoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
}
