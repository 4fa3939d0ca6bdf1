/*
 * Checks the emoji and guess JSON texts and gathers what is wrong into one shared list of
 * messages, so a single run can report many problems; an empty list means both texts passed.
 * Validate runs ValidateEmoji first because the id set it returns is what ValidateGuess looks its
 * levels up in. Both go through ParseArray for the root array and HasShape for each element, and
 * read values only once HasShape has accepted them. Whether art exists is asked through a
 * delegate, so nothing here touches the disk itself.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Fusemoji.CatalogueBuilder;

/// <summary>
/// Checks the two shipped texts against everything the game takes for granted when it reads
/// them: the picker, the merge lookup, the Evolution level choice and the Guess levels.
/// </summary>
/// <summary>The sizes the validator insists on; the shipped ones unless a check of a small sample lowers them.</summary>
public sealed record CatalogueLimits(int MinEntries, int MinEvolutionBases, int MinGuessLevels, int MinCategories, int MaxCategories)
{
    /// <summary>20 entries so Guess Word can always draw 18 decoys; 200 Evolution bases and 150 levels for variety.</summary>
    public static CatalogueLimits Shipped { get; } = new(20, 200, 150, 8, 10);
}

public static partial class CatalogueValidator
{
    /// <summary>An Evolution level needs a base emoji with this many combinations of its own.</summary>
    public const int EvolutionCombinations = 7;

    /// <summary>
    /// HasShape compares these key lists in sequence, so their order is part of the check and
    /// matches the order in which CatalogueWriter writes the fields. A key added, renamed or moved
    /// there must change here too.
    /// </summary>
    private static readonly string[] EntryKeys = ["id", "alt", "emoji", "category", "combinations"];
    private static readonly string[] CombinationKeys = ["id", "gStaticUrl", "alt"];
    private static readonly string[] GuessKeys = ["word", "emo1", "emo2"];

    /// <summary>
    /// Takes "1f600" and "1f468-200d-1f373"; refuses "1F600", "1f600-" and an empty id.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{1,6}(-[0-9a-f]{1,6})*$")]
    private static partial Regex IdPattern();

    // Alts become file names when a picture is saved, so no path or shell characters.
    [GeneratedRegex("^[A-Za-z0-9]+([ -][A-Za-z0-9]+)*$")]
    private static partial Regex FileSafePattern();

    /// <summary>
    /// Captures the folder id, the first id and the second id. An underscore cannot occur inside a
    /// group, so the split between the two ids is unambiguous; CheckUrl then compares the groups
    /// with known ids, which is why the character class can be looser than IdPattern.
    /// </summary>
    [GeneratedRegex("^/v1/combos/([0-9a-f-]+)/([0-9a-f-]+)_([0-9a-f-]+)\\.png$")]
    private static partial Regex ComboPathPattern();

    /// <summary>
    /// Returns the problems in the order found, emoji text first. Null limits mean the shipped
    /// sizes, and artExists is asked about the id of each entry that has the right shape.
    /// </summary>
    public static IReadOnlyList<string> Validate(string emojiJson, string guessJson, Func<string, bool> artExists,
        CatalogueLimits? limits = null)
    {
        limits ??= CatalogueLimits.Shipped;
        var problems = new List<string>();
        HashSet<string> ids;
        // Shapes are checked before any value is read, so what a read still refuses is a text the
        // JSON allows but a string cannot hold: an escaped half of a surrogate pair ("\ud83d" alone).
        try { ids = ValidateEmoji(emojiJson, artExists, limits, problems); }
        catch (InvalidOperationException e)
        {
            problems.Add($"EmojiData: a text is not valid: {e.Message}");
            // The guess check still runs against this empty set, so every well-shaped level will
            // also report its two ids as unknown. Those messages follow from the emoji problem
            // above them.
            ids = new HashSet<string>(StringComparer.Ordinal);
        }
        try { ValidateGuess(guessJson, ids, limits, problems); }
        catch (InvalidOperationException e) { problems.Add($"GuessData: a text is not valid: {e.Message}"); }
        return problems;
    }

    /// <summary>
    /// Returns the ids of all entries with the right shape, even those with other problems, so one
    /// bad field does not set off "names no catalogue entry" messages elsewhere. A text that does
    /// not parse to an array gives an empty set.
    /// </summary>
    private static HashSet<string> ValidateEmoji(string json, Func<string, bool> artExists, CatalogueLimits limits, List<string> problems)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var root = ParseArray(json, "EmojiData", problems);
        if (root is not { } array) return ids;

        // First pass: the entries themselves, so combinations can be checked against all ids.
        var entries = new List<(int Index, string Id, JsonElement Combinations)>();
        // Holds the index of the first entry with each id. A duplicate does not overwrite it, so
        // the order of a pair stays fixed throughout the second pass.
        var position = new Dictionary<string, int>(StringComparer.Ordinal);
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        var categories = new HashSet<string>(StringComparer.Ordinal);
        var index = 0;
        foreach (var entry in array.EnumerateArray())
        {
            var at = $"EmojiData[{index}]";
            // A misshapen entry is skipped but still counted, so the index in later messages stays
            // the true place in the array.
            if (!HasShape(entry, EntryKeys, "combinations", at, problems)) { index++; continue; }
            var id = entry.GetProperty("id").GetString()!;
            at = $"EmojiData[{index}] ({id})";
            if (!IdPattern().IsMatch(id))
                problems.Add($"{at}: id is not lower-case hex code points joined by '-'");
            if (!ids.Add(id))
                problems.Add($"{at}: duplicate id");
            else
                position[id] = index;
            var text = entry.GetProperty("emoji").GetString()!;
            // The first entry with a text owns it, and later ones are reported against that id.
            // Empty texts are kept out of the map so they are not also reported as equal to each
            // other.
            if (text.Length == 0)
                problems.Add($"{at}: empty emoji text");
            else if (texts.TryGetValue(text, out var other))
                problems.Add($"{at}: emoji text same as {other}, the games could not tell them apart");
            else
                texts[text] = id;
            if (entry.GetProperty("alt").GetString()!.Trim().Length == 0)
                problems.Add($"{at}: empty alt");
            var category = entry.GetProperty("category").GetString()!;
            if (category.Trim().Length == 0)
                problems.Add($"{at}: empty category");
            else
                categories.Add(category);
            if (!artExists(id))
                problems.Add($"{at}: no art for id");
            entries.Add((index, id, entry.GetProperty("combinations")));
            index++;
        }

        // The index has now counted all elements, misshapen ones included, so this tests the
        // length of the array: with a minimum of 20, 19 entries are reported and 20 pass.
        if (index < limits.MinEntries)
            problems.Add($"EmojiData: {index} entries, at least {limits.MinEntries} needed for Guess Word decoys");
        if (categories.Count < limits.MinCategories || categories.Count > limits.MaxCategories)
            problems.Add($"EmojiData: {categories.Count} categories, {limits.MinCategories} to {limits.MaxCategories} expected");

        // Second pass: combinations. A pair is keyed by its two ids in catalogue order.
        var written = new Dictionary<(string, string), (string Alt, string Url, string Where)>();
        var altOwner = new Dictionary<string, (string, string)>(StringComparer.Ordinal);
        var evolutionBases = 0;
        foreach (var (entryIndex, id, combinations) in entries)
        {
            // Counts distinct, known partners of this entry's own list; it both catches repeats
            // and decides below whether the entry is an Evolution base.
            var partners = new HashSet<string>(StringComparer.Ordinal);
            var count = 0;
            foreach (var combination in combinations.EnumerateArray())
            {
                var at = $"EmojiData[{entryIndex}] ({id}) combinations[{count++}]";
                if (!HasShape(combination, CombinationKeys, null, at, problems)) continue;
                var partner = combination.GetProperty("id").GetString()!;
                var alt = combination.GetProperty("alt").GetString()!;
                var url = combination.GetProperty("gStaticUrl").GetString()!;
                // These three tests run in this order for a reason: an entry's own id is in the
                // position map and would pass the second test, and the pair key below needs a
                // partner with a known position. A combination refused here does not count as a
                // partner.
                if (partner == id) { problems.Add($"{at}: combination names the entry itself"); continue; }
                if (!position.ContainsKey(partner)) { problems.Add($"{at}: combination id {partner} names no catalogue entry"); continue; }
                if (!partners.Add(partner)) { problems.Add($"{at}: duplicate partner {partner} in one list"); continue; }
                if (!FileSafePattern().IsMatch(alt))
                    problems.Add($"{at}: alt '{alt}' is not file-safe (letters, digits, single spaces or hyphens)");

                // Both lists must lead to the same key. With id at index 5 and partner at index 2
                // the key is (partner, id), just as when the pair is read from the partner's list.
                var key = position[id] < position[partner] ? (id, partner) : (partner, id);
                CheckUrl(url, key, at, problems);
                if (written.TryGetValue(key, out var seen))
                {
                    if (seen.Alt != alt || seen.Url != url)
                        problems.Add($"{at}: pair written in both lists differs from {seen.Where} (alt or gStaticUrl)");
                }
                else
                {
                    written[key] = (alt, url, at);
                    // Only a pair's first sighting is tested for a taken alt; otherwise a pair
                    // written in both lists would clash with itself.
                    if (altOwner.TryGetValue(alt, out var owner))
                        problems.Add($"{at}: alt '{alt}' already names pair {owner.Item1}+{owner.Item2}");
                    else
                        altOwner[alt] = key;
                }
            }
            // Counts what stands in the entry's own list: 7 partners make a base, 6 do not. Pairs
            // written only in the partner's list add nothing here.
            if (partners.Count >= EvolutionCombinations) evolutionBases++;
        }
        if (evolutionBases < limits.MinEvolutionBases)
            problems.Add($"EmojiData: {evolutionBases} entries with {EvolutionCombinations} or more combinations, at least {limits.MinEvolutionBases} expected");
        return ids;
    }

    /// <summary>
    /// Stops at the first failed stage, so a URL gives at most one message. Host and port are left
    /// open; the scheme, path and ids are not.
    /// </summary>
    private static void CheckUrl(string url, (string First, string Second) pair, string at, List<string> problems)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            problems.Add($"{at}: gStaticUrl '{url}' is not an absolute http(s) URL");
            return;
        }
        // AbsolutePath leaves out the query and fragment, so a URL ending in "?v=2" would match
        // the pattern; the next line tests them separately.
        var m = ComboPathPattern().Match(uri.AbsolutePath);
        if (!m.Success || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            problems.Add($"{at}: gStaticUrl path '{uri.AbsolutePath}' is not /v1/combos/<a>/<a>_<b>.png");
            return;
        }
        // The ids must stand in catalogue order. For the pair (1f355, 1f600) the folder is 1f355
        // and the file 1f355_1f600.png; 1f600_1f355.png is reported.
        if (m.Groups[1].Value != m.Groups[2].Value || m.Groups[2].Value != pair.First || m.Groups[3].Value != pair.Second)
            problems.Add($"{at}: gStaticUrl names {m.Groups[2].Value}_{m.Groups[3].Value}, expected {pair.First}_{pair.Second}");
    }

    private static void ValidateGuess(string json, HashSet<string> ids, CatalogueLimits limits, List<string> problems)
    {
        var root = ParseArray(json, "GuessData", problems);
        if (root is not { } array) return;
        // ToPlainId lower-cases what it reads, so the ids are lowered to match. An upper-case id
        // is then reported once by the id pattern and not again by each level using it.
        var lowerIds = ids.Select(i => i.ToLowerInvariant()).ToHashSet(StringComparer.Ordinal);
        var words = new HashSet<string>(StringComparer.Ordinal);
        var index = 0;
        foreach (var level in array.EnumerateArray())
        {
            var at = $"GuessData[{index++}]";
            if (!HasShape(level, GuessKeys, null, at, problems)) continue;
            var word = level.GetProperty("word").GetString()!;
            at = $"{at} ({word})";
            if (word.Trim().Length == 0) problems.Add($"{at}: empty word");
            else if (!words.Add(word)) problems.Add($"{at}: duplicate word");
            // Compares the notation as the game reads it: "U1F468-U200D" becomes "1f468-200d". The
            // messages below quote the stored text instead, so it can be found in the source.
            var emo1 = GuessNotation.ToPlainId(level.GetProperty("emo1").GetString());
            var emo2 = GuessNotation.ToPlainId(level.GetProperty("emo2").GetString());
            if (!lowerIds.Contains(emo1)) problems.Add($"{at}: emo1 '{level.GetProperty("emo1").GetString()}' names no catalogue id");
            if (!lowerIds.Contains(emo2)) problems.Add($"{at}: emo2 '{level.GetProperty("emo2").GetString()}' names no catalogue id");
            // Works on the plain ids, so "u1f600" and "1F600" count as the same emoji.
            if (emo1 == emo2) problems.Add($"{at}: emo1 and emo2 are the same emoji");
        }
        if (index < limits.MinGuessLevels)
            problems.Add($"GuessData: {index} levels, at least {limits.MinGuessLevels} expected");
    }

    private static JsonElement? ParseArray(string json, string name, List<string> problems)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                problems.Add($"{name}: not a JSON array");
                return null;
            }
            // The clone outlives the document, which is disposed on return; handing out the root
            // element itself would make later reads throw.
            return doc.RootElement.Clone();
        }
        // ArgumentException: a lone surrogate in the text, which no UTF-8 file can hold.
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            problems.Add($"{name}: not valid JSON ({e.Message})");
            return null;
        }
    }

    /// <summary>An object with exactly these keys in this order, all strings except the one array key.</summary>
    private static bool HasShape(JsonElement e, string[] keys, string? arrayKey, string at, List<string> problems)
    {
        // Must come first, because looking up a property on anything but an object throws.
        if (e.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{at}: not a JSON object");
            return false;
        }
        // Keeps document order and repeats, so the sequence comparison at the end also catches
        // extra, doubled and misplaced keys.
        var found = e.EnumerateObject().Select(p => p.Name).ToArray();
        var ok = true;
        foreach (var key in keys)
        {
            if (!e.TryGetProperty(key, out var v))
            {
                problems.Add($"{at}: missing key '{key}'");
                ok = false;
                continue;
            }
            // With a null arrayKey every key must be a string. A JSON null fails here too, which
            // is what lets callers treat GetString as non-null.
            var want = key == arrayKey ? JsonValueKind.Array : JsonValueKind.String;
            if (v.ValueKind != want)
            {
                problems.Add($"{at}: key '{key}' is {v.ValueKind}, expected {want}");
                ok = false;
            }
        }
        // Runs only when all keys are present with the right kinds, so a missing key is not
        // reported twice. A wrong order or extra key is reported but still returns true, since the
        // values can be read and checked.
        if (ok && !found.SequenceEqual(keys))
            problems.Add($"{at}: keys are [{string.Join(", ", found)}], expected [{string.Join(", ", keys)}] in that order");
        return ok;
    }
}
