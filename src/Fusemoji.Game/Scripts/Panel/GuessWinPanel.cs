using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>Opens when the two emoji of the word are picked in order: records the win and leads on to the next word.</summary>
public class GuessWinPanel : BasePanel
{
    internal Text? emoji;
    internal Text? txtEmoji1;
    internal Text? txtEmoji2;
    internal Text? txtLevel;
    internal Button? btnNextLevel;

    protected override void Awake()
    {
        base.Awake();
        btnNextLevel?.onClick.AddListener(OnNextLevel);
    }

    public void Show(string emoji, string emo1, string emo2)
    {
        Show();
        if (this.emoji != null)
        {
            this.emoji!.text = emoji;
            // Its natural width, kept inside the card; a longer word shrinks to fit (best fit).
            var rt = this.emoji.rectTransform;
            var room = rt.parentRect.width - 2 * Art.Theme.CardPadding;
            rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, MathF.Min(this.emoji.preferredWidth, room));
        }
        if (txtEmoji1 != null) txtEmoji1!.text = emo1;
        if (txtEmoji2 != null) txtEmoji2!.text = emo2;
        var record = DataManager.Instance.playerData;
        if (txtLevel != null) txtLevel!.text = "Level " + (record.guessLevel + 1L).ToString(System.Globalization.CultureInfo.InvariantCulture);
        record.guessLevel++;
        SoundController.Instance.PlaySound("win");
    }

    private void OnNextLevel()
    {
        GuessController.Instance?.OnNextLevel();
        Hide();
    }
}
