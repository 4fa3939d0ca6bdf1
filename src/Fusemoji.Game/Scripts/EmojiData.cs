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
/// <remarks>
/// The catalogue holds some sixteen thousand combinations and only the pairs in play are ever shown, so
/// <see cref="CatalogueReader"/> leaves the picture address and the name as their checked UTF-8 bytes and
/// each becomes a string when it is first read (once; later reads give the same string).
/// </remarks>
public class EmojiDataCombination
{
    private string? url = "";
    private string? name = "";
    private CatalogueText? text;
    private int urlAt, urlLength, nameAt, nameLength;

    public string id { get; set; } = "";

    public string gStaticUrl
    {
        get => url ?? (urlLength > 0 ? url = text!.Decode(urlAt, urlLength) : null!);
        set { url = value; urlLength = 0; }
    }

    public string alt
    {
        get => name ?? (nameLength > 0 ? name = text!.Decode(nameAt, nameLength) : null!);
        set { name = value; nameLength = 0; }
    }

    internal void DeferUrl(CatalogueText source, int at, int length)
    {
        text = source;
        url = null;
        urlAt = at;
        urlLength = length;
    }

    internal void DeferAlt(CatalogueText source, int at, int length)
    {
        text = source;
        name = null;
        nameAt = at;
        nameLength = length;
    }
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
