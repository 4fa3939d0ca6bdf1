/*
 * Turns the two tab-separated source lists into checked records, stopping at the first bad line
 * with a SourceException. ReadEmoji comes first, because ReadGuess looks up its emoji names in the
 * catalogue that ReadEmoji returns. Both take their rows from DataLines, which keeps the original
 * line numbers for error messages and for the Line value on each record. Results stay in source
 * order, and a list with no data rows gives an empty result.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Fusemoji.CatalogueBuilder;

/// <summary>One base emoji as written in the emoji source list.</summary>
public sealed record BaseEmoji(string Id, string Emoji, string Name, string Category, EmojiKind Kind, string Alt, int Line);

/// <summary>One Guess Word level as written in the level source list, ids already in stored notation.</summary>
public sealed record GuessSource(string Word, string Emo1, string Emo2, int Line);

/// <summary>A source line that can't be used; carries the file and line so an editor can find it.</summary>
public sealed class SourceException(string file, int line, string problem)
    : Exception($"{file}:{line}: {problem}")
{
    /// <summary>
    /// The three parts stay available separately beside the combined message, which reads like
    /// "emoji.tsv:12: alt is empty or has surrounding spaces".
    /// </summary>
    public string File { get; } = file;
    public int Line { get; } = line;
    public string Problem { get; } = problem;
}

/// <summary>Reads the tab-separated source lists under data/.</summary>
public static partial class SourceReader
{
    [GeneratedRegex("^[0-9a-f]{1,6}(-[0-9a-f]{1,6})*$")]
    private static partial Regex IdPattern();

    /// <summary>
    /// Leaving '@' out of names matters: Resolve cuts a level cell at its first '@', so a name
    /// containing one could not be looked up.
    /// </summary>
    [GeneratedRegex("^[a-z0-9]+(-[a-z0-9]+)*$")]
    private static partial Regex NamePattern();

    [GeneratedRegex("^[A-Z][a-z]+$")]
    private static partial Regex CategoryPattern();

    /// <summary>
    /// Accepts "fire truck" but refuses "Fire", a doubled space, or a space at either end, so one
    /// word can't slip past the duplicate check through spacing or case.
    /// </summary>
    [GeneratedRegex("^[a-z]+( [a-z]+)*$")]
    private static partial Regex WordPattern();

    /// <summary>
    /// Parses the emoji list. Every problem is fatal: a half-read catalogue would ship
    /// with holes that the game only notices as missing buttons.
    /// </summary>
    public static IReadOnlyList<BaseEmoji> ReadEmoji(string text, string file, Func<string, bool> artExists)
    {
        // The dictionaries map each value already seen to its line, so a duplicate error can point
        // at the earlier row.
        var result = new List<BaseEmoji>();
        var ids = new Dictionary<string, int>(StringComparer.Ordinal);
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        var texts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (lineNo, line) in DataLines(text))
        {
            var cols = line.Split('\t');
            if (cols.Length != 6)
                throw new SourceException(file, lineNo, $"expected 6 tab-separated columns (id, emoji, name, category, kind, alt), found {cols.Length}");
            var (id, emoji, name, category, kindText, alt) = (cols[0], cols[1], cols[2], cols[3], cols[4], cols[5]);
            if (!IdPattern().IsMatch(id))
                throw new SourceException(file, lineNo, $"id '{id}' is not lower-case hex code points joined by '-'");
            // The id must equal what IdOfText computes, so the two columns can't drift apart. It
            // also refuses an id with padding zeros, such as "02764", which passes the pattern but
            // is never produced by the "x" format.
            var fromText = IdOfText(emoji);
            if (fromText != id)
                throw new SourceException(file, lineNo, $"emoji text '{emoji}' is code points {fromText}, not id {id}");
            if (!NamePattern().IsMatch(name))
                throw new SourceException(file, lineNo, $"name '{name}' must be lower-case letters, digits and single hyphens");
            if (!CategoryPattern().IsMatch(category))
                throw new SourceException(file, lineNo, $"category '{category}' must be one capitalised word");
            if (!TryKind(kindText, out var kind))
                throw new SourceException(file, lineNo, $"kind '{kindText}' is not one of {string.Join(", ", Enum.GetNames<EmojiKind>().Select(n => n.ToLowerInvariant()))}");
            if (alt.Trim().Length == 0 || alt != alt.Trim())
                throw new SourceException(file, lineNo, "alt is empty or has surrounding spaces");
            // Since ids leave out fe0f, two rows whose emoji differ only by that code point
            // collide here.
            if (ids.TryGetValue(id, out var prev))
                throw new SourceException(file, lineNo, $"id {id} already used on line {prev}");
            if (names.TryGetValue(name, out prev))
                throw new SourceException(file, lineNo, $"name '{name}' already used on line {prev}");
            if (texts.TryGetValue(emoji, out prev))
                throw new SourceException(file, lineNo, $"emoji text already used on line {prev}");
            // The callback receives the bare id without ".svg", and is asked only once the row has
            // passed the other checks.
            if (!artExists(id))
                throw new SourceException(file, lineNo, $"no art file {id}.svg");
            ids[id] = names[name] = texts[emoji] = lineNo;
            result.Add(new BaseEmoji(id, emoji, name, category, kind, alt, lineNo));
        }
        return result;
    }

    /// <summary>Parses the level list, resolving emoji names against the catalogue.</summary>
    public static IReadOnlyList<GuessSource> ReadGuess(string text, string file, IReadOnlyList<BaseEmoji> catalogue)
    {
        // ToDictionary throws a plain ArgumentException on a repeated name, so the catalogue must
        // have unique names, as ReadEmoji ensures.
        var byName = catalogue.ToDictionary(e => e.Name, StringComparer.Ordinal);
        var words = new Dictionary<string, int>(StringComparer.Ordinal);
        var result = new List<GuessSource>();
        foreach (var (lineNo, line) in DataLines(text))
        {
            var cols = line.Split('\t');
            if (cols.Length != 3)
                throw new SourceException(file, lineNo, $"expected 3 tab-separated columns (word, first, second), found {cols.Length}");
            var word = cols[0];
            if (!WordPattern().IsMatch(word))
                throw new SourceException(file, lineNo, $"word '{word}' must be lower-case words separated by single spaces");
            if (words.TryGetValue(word, out var prev))
                throw new SourceException(file, lineNo, $"word '{word}' already used on line {prev}");
            var first = Resolve(cols[1], byName, file, lineNo);
            var second = Resolve(cols[2], byName, file, lineNo);
            // Compares ids rather than stored text, so "fire@U" with "fire@pad" is still refused
            // although the two stored strings differ.
            if (first.Emoji.Id == second.Emoji.Id)
                throw new SourceException(file, lineNo, $"both halves are '{first.Emoji.Name}'");
            words[word] = lineNo;
            result.Add(new GuessSource(word, first.Stored, second.Stored, lineNo));
        }
        return result;
    }

    private static (BaseEmoji Emoji, string Stored) Resolve(string cell, Dictionary<string, BaseEmoji> byName, string file, int lineNo)
    {
        var at = cell.IndexOf('@');
        var name = at < 0 ? cell : cell[..at];
        var notation = at < 0 ? "" : cell[(at + 1)..];
        if (!byName.TryGetValue(name, out var emoji))
            throw new SourceException(file, lineNo, $"no emoji named '{name}' in the emoji list");
        var upper = emoji.Id.ToUpperInvariant();
        string stored = notation switch
        {
            "" => emoji.Id,
            "U" => "U" + upper,
            "u" => "u" + emoji.Id,
            "upper" => upper,
            "pad" => " " + emoji.Id + " ",
            "Upad" => " U" + upper + " ",
            _ => throw new SourceException(file, lineNo, $"unknown notation '@{notation}' (use @U, @u, @upper, @pad or @Upad)"),
        };
        return (emoji, stored);
    }

    // Kinds are written in lower case; numbers and other spellings are refused.
    private static bool TryKind(string text, out EmojiKind kind)
    {
        // Compares against the enum's own names, so a new EmojiKind member is accepted here
        // without further change. On false, kind holds only the default value, so callers must
        // check the result first.
        foreach (var k in Enum.GetValues<EmojiKind>())
            if (k.ToString().ToLowerInvariant() == text) { kind = k; return true; }
        kind = default;
        return false;
    }

    /// <summary>The art id of an emoji text: its code points in hex, fe0f left out as the art names do.</summary>
    public static string IdOfText(string text)
    {
        // Walks runes rather than chars, so a surrogate pair counts as one code point. U+2764
        // followed by U+FE0F gives "2764", and the two code points of a flag give "1f1eb-1f1f7".
        // Other joiners such as 200d stay in the id. Empty text gives an empty string, which the
        // id pattern in ReadEmoji refuses.
        var parts = new List<string>();
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value != 0xFE0F)
                parts.Add(rune.Value.ToString("x", CultureInfo.InvariantCulture));
        return string.Join('-', parts);
    }

    /// <summary>
    /// Yields the rows that hold data, skipping blank lines and those with '#' as their very first
    /// character; an indented '#' counts as data.
    /// </summary>
    private static IEnumerable<(int LineNo, string Line)> DataLines(string text)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (line.Trim().Length == 0) continue;
            // Numbers count from 1 and include skipped lines, so they match an editor. The line is
            // passed on untrimmed, which lets the column checks see stray spaces.
            yield return (i + 1, line);
        }
    }
}
