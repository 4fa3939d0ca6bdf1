using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Fusemoji.Platform.Sharing;

/// <summary>
/// Makes names that come from data safe as one file name on every desktop platform: no separators or
/// characters a file system refuses, no control characters, no "..", no leading or trailing dots and
/// spaces, no reserved device names, and a length that fits a file name in bytes.
/// </summary>
public static partial class GalleryFileNames
{
    /// <summary>UTF-16 units kept of a name's stem: at most 3 bytes of UTF-8 each, so the name stays under 255 bytes.</summary>
    public const int MaxStemLength = 80;

    private static readonly HashSet<string> Reserved = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    [GeneratedRegex(@"\.[A-Za-z0-9]{1,5}$")]
    private static partial Regex Extension();

    /// <summary>A safe file name for <paramref name="name"/>; its short extension (".png") is kept; <paramref name="fallback"/> when nothing is left.</summary>
    public static string Safe(string? name, string fallback = "picture")
    {
        var text = name ?? "";
        var ext = "";
        var m = Extension().Match(text);
        if (m.Success)
        {
            ext = m.Value.ToLowerInvariant();
            text = text[..m.Index];
        }
        var stem = CleanStem(text);
        if (stem.Length == 0) stem = CleanStem(fallback);
        if (stem.Length == 0) stem = "picture";
        return stem + ext;
    }

    private static string CleanStem(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var ch in text)
        {
            if (char.IsControl(ch) || ch is '\u2028' or '\u2029' or '\u200E' or '\u200F' or '\u202A' or '\u202B' or '\u202C' or '\u202D' or '\u202E') continue;
            sb.Append(ch is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' ? '_' : ch);
        }
        var s = sb.ToString();
        // No "..": a run of dots becomes one, and none may lead or trail.
        while (s.Contains("..", StringComparison.Ordinal)) s = s.Replace("..", ".", StringComparison.Ordinal);
        s = s.Trim(' ', '.', '\t');
        s = Cap(s, MaxStemLength).TrimEnd(' ', '.');
        var device = s.Split('.')[0];
        if (Reserved.Contains(device)) s = "_" + s;
        return s;
    }

    /// <summary>At most <paramref name="max"/> UTF-16 units, cut between whole characters (an emoji is never split).</summary>
    private static string Cap(string s, int max)
    {
        if (s.Length <= max) return s;
        var e = StringInfo.GetTextElementEnumerator(s);
        var end = 0;
        while (e.MoveNext())
        {
            var next = e.ElementIndex + ((string)e.Current).Length;
            if (next > max) break;
            end = next;
        }
        return s[..end];
    }
}
