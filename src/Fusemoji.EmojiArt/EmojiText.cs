using System.Globalization;
using System.Text;

namespace Fusemoji.EmojiArt;

/// <summary>A piece of a line: plain text drawn with the font (ArtId null) or one emoji drawn as its picture.</summary>
public readonly record struct TextRun(string Text, string? ArtId);

/// <summary>Splits text into what the player sees as characters and finds which of them are emoji pictures.</summary>
public static class EmojiText
{
    /// <summary>The grapheme clusters of <paramref name="text"/>: a ZWJ family, a flag, a keycap or a toned hand is one cluster.</summary>
    public static IReadOnlyList<string> Clusters(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var clusters = new List<string>(text.Length);
        var rest = text.AsSpan();
        while (!rest.IsEmpty)
        {
            var length = StringInfo.GetNextTextElementLength(rest);
            clusters.Add(rest[..length].ToString());
            rest = rest[length..];
        }
        return clusters;
    }

    /// <summary>
    /// Runs of <paramref name="text"/>: neighbouring clusters the art lacks merge into one text run,
    /// each cluster the art has is a run of its own with its art id.
    /// </summary>
    public static IReadOnlyList<TextRun> Segment(string text, EmojiArtSet art)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(art);
        var runs = new List<TextRun>();
        var textStart = 0;
        var index = 0;
        while (index < text.Length)
        {
            var length = StringInfo.GetNextTextElementLength(text.AsSpan(index));
            var artId = MayBeArt(text.AsSpan(index, length)) ? art.Resolve(text.Substring(index, length)) : null;
            if (artId != null)
            {
                if (index > textStart) runs.Add(new TextRun(text[textStart..index], null));
                runs.Add(new TextRun(text.Substring(index, length), artId));
                textStart = index + length;
            }
            index += length;
        }
        if (text.Length > textStart) runs.Add(new TextRun(text[textStart..], null));
        return runs;
    }

    /// <summary>
    /// The emoji that stands in for a sign the interface font lacks (★ → ⭐, ✓ → ✔️), or null. Signs of
    /// ratings, checks and crosses read the same drawn as their emoji twin.
    /// </summary>
    public static string? Lookalike(int codepoint) => codepoint switch
    {
        0x2605 or 0x2606 or 0x272D or 0x272E or 0x2729 or 0x272A => "⭐",
        0x2713 or 0x2714 => "✔️",
        0x2715 or 0x2716 or 0x2717 or 0x2718 => "✖️",
        0x2764 or 0x2665 => "❤️",
        0x2190 => "⬅️",
        0x2192 => "➡️",
        0x2191 => "⬆️",
        0x2193 => "⬇️",
        0x25B6 => "▶️",
        0x25C0 => "◀️",
        0x2022 or 0x25CF => "⚫",
        _ => null,
    };

    /// <summary>
    /// Whether a twin from <see cref="Lookalike"/> is a plain one-colour sign (the check, the cross, the
    /// dot): drawn in the text's own colour, as the font's glyph would be, so it reads on dark faces too.
    /// </summary>
    public static bool IsInkSign(string twin) => twin is "✔️" or "✖️" or "⚫";

    /// <summary>The code points of a cluster as lower-case hex joined with "-" ("😀" → "1f600", "#️⃣" → "23-fe0f-20e3"), the way the art files are named.</summary>
    public static string ToArtId(string cluster)
    {
        ArgumentNullException.ThrowIfNull(cluster);
        var id = new StringBuilder(cluster.Length * 3);
        foreach (var rune in cluster.EnumerateRunes())
        {
            if (id.Length > 0) id.Append('-');
            id.Append(rune.Value.ToString("x", CultureInfo.InvariantCulture));
        }
        return id.ToString();
    }

    // Every picture in the set starts at U+00A9 or is a keycap (several chars), so a lone
    // plain character can skip the lookup; lines of text are mostly those.
    private static bool MayBeArt(ReadOnlySpan<char> cluster) => cluster.Length > 1 || cluster[0] >= '\u00a9';
}
