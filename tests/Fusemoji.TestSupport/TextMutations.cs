using System.Text;

namespace Fusemoji.TestSupport;

/// <summary>
/// Damages a text the ways files and answers get damaged: cut short, a run deleted or repeated, a
/// character replaced, JSON punctuation or stray characters put in. Driven by plain numbers, so a
/// property-based test's generator can shrink a failing case to the few edits that break it.
/// </summary>
public static class TextMutations
{
    /// <summary>Characters that matter to JSON and to paths, plus a few that matter to nothing.</summary>
    public const string Alphabet = "{}[]\":,\\/.-_0123456789eE+ \t\nnulltruefalseaZ%?#😀\u0000\u00e9\ud83d";

    /// <summary>Applies one edit per three numbers of <paramref name="choices"/> (kind, where, how much).</summary>
    public static string Apply(string source, IReadOnlyList<int> choices)
    {
        var text = new StringBuilder(source);
        for (var i = 0; i + 2 < choices.Count; i += 3)
        {
            var kind = (uint)choices[i] % 6;
            var at = text.Length == 0 ? 0 : (int)((uint)choices[i + 1] % (uint)(text.Length + 1));
            var size = (int)((uint)choices[i + 2] % 64) + 1;
            var run = Math.Min(size, text.Length - at);
            switch (kind)
            {
                case 0: text.Length = at; break; // cut short
                case 1: text.Remove(at, run); break;
                case 2: text.Insert(at, text.ToString(at, run)); break; // a run written twice
                case 3: if (at < text.Length) text[at] = Alphabet[size % Alphabet.Length]; break;
                case 4: text.Insert(at, Alphabet[size % Alphabet.Length]); break;
                default: text.Insert(at, Alphabet.AsSpan(size % Alphabet.Length, Math.Min(5, Alphabet.Length - size % Alphabet.Length))); break;
            }
        }
        return text.ToString();
    }
}
