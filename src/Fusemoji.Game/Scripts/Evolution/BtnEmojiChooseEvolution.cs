using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>One candidate of the Evolution screen: shows an emoji and reports its tap with its row.</summary>
public class BtnEmojiChooseEvolution : Behaviour
{
    internal Text? txtEmoji;
    private BtnEmojiChooseEvolutionInterface? _interface;
    private Button? btn;
    /// <summary>The button's row: 1 for the first row, 2 for the second.</summary>
    public int index;

    public string Emoji => txtEmoji != null ? txtEmoji!.text : "";

    protected override void Awake()
    {
        btn = GetComponent<Button>();
        if (btn is null) Log.Warning($"Candidate '{name}' has no button on its object; it cannot be picked.");
        btn?.onClick.AddListener(OnClick);
    }

    private void OnClick() => _interface?.OnEmojiChooseEvolution(this);

    public void SetText(string text)
    {
        if (txtEmoji != null) txtEmoji!.text = text;
    }

    public void SetInterface(BtnEmojiChooseEvolutionInterface inter, int index)
    {
        _interface = inter;
        this.index = index;
    }
}
