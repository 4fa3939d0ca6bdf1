using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>One candidate emoji of a Guess Word level, made from the screen's template for each level.</summary>
public class BtnEmojiChooseGuess : Behaviour
{
    private Text? txt;
    private Button? btn;
    private BtnEmojiChooseGuessInterface? _interface;

    /// <summary>The emoji text the button shows.</summary>
    public string Emoji => txt?.text ?? "";

    /// <summary>The button the tap arrives on (keyboard play presses it too).</summary>
    internal Button? Button => btn;

    protected override void Awake()
    {
        btn = GetComponent<Button>();
        txt = GetComponentInChildren<Text>(includeInactive: true);
        btn?.onClick.AddListener(OnClick);
    }

    private void OnClick() => _interface?.OnEmojiChooseGuess(this);

    public void Init(string emoji, BtnEmojiChooseGuessInterface inter)
    {
        if (txt != null) txt!.text = emoji;
        _interface = inter;
    }
}
