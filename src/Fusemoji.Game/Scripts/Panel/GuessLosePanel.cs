using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>Opens on a wrong pair or when the clock runs out: shows what was picked and offers the same word again.</summary>
public class GuessLosePanel : BasePanel
{
    internal Text? txtEmoji;
    internal Text? txtEmoji1;
    internal Text? txtEmoji2;
    internal Text? txtLevel;
    internal Button? btnRetry;

    protected override void Awake()
    {
        base.Awake();
        btnRetry?.onClick.AddListener(OnRetry);
    }

    public void Show(string emoji, string emo1, string emo2)
    {
        Show();
        if (txtEmoji != null) txtEmoji!.text = emoji;
        if (txtEmoji1 != null) txtEmoji1!.text = emo1;
        if (txtEmoji2 != null) txtEmoji2!.text = emo2;
        var level = DataManager.Instance.playerData.guessLevel;
        if (txtLevel != null) txtLevel!.text = "Level " + (level + 1L).ToString(System.Globalization.CultureInfo.InvariantCulture);
        SoundController.Instance.PlaySound("Fail");
    }

    private void OnRetry()
    {
        GuessController.Instance?.OnNextLevel();
        Hide();
    }
}
