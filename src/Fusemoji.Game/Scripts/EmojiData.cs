namespace Fusemoji.Game;

/// <summary>One base emoji of the catalogue.</summary>
public class EmojiData
{
    public string id = "";
    public string alt = "";
    public string emoji = "";
    public string category = "";
    public List<EmojiDataCombination> combinations = new();
}

/// <summary>A combination of the owning emoji with a partner; <see cref="id"/> is the partner's id.</summary>
public class EmojiDataCombination
{
    public string id = "";
    public string gStaticUrl = "";
    public string alt = "";
}

/// <summary>One Guess Word level: a word spelled by two catalogue emoji in order.</summary>
public class GuessData
{
    public string word = "";
    public string emo1 = "";
    public string emo2 = "";

    /// <summary><see cref="emo1"/> as a plain catalogue id ("U1F60A " → "1f60a").</summary>
    public string Emo1 => ToPlainId(emo1);

    /// <summary><see cref="emo2"/> as a plain catalogue id.</summary>
    public string Emo2 => ToPlainId(emo2);

    private static string ToPlainId(string? notation) =>
        string.IsNullOrEmpty(notation) ? "" : notation.ToUpperInvariant().Replace("U", "").ToLowerInvariant().Trim();
}

/// <summary>Which of the two emoji slots the next pick fills.</summary>
public enum SelectState
{
    Emoji1 = 0,
    Emoji2 = 1,
}
