using System.Globalization;
using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>The Emoji Evolution loss: what the player picked, and a retry of the same level.</summary>
public class EvolutionLosePanel : BasePanel
{
    internal Text? txtEmoji1;
    internal Text? txtEmoji2;
    internal Text? txtLevel;
    internal Button? btnRetry;

    protected override void Awake()
    {
        base.Awake();
        btnRetry?.onClick.AddListener(OnRetry);
    }

    // A second press while the panel closes would lay the level out again under the player.
    private bool closing;

    protected override void OnEnable() => closing = false;

    public void Show(string emo1, string emo2)
    {
        Show();
        if (txtEmoji1 != null) txtEmoji1!.text = emo1;
        if (txtEmoji2 != null) txtEmoji2!.text = emo2;
        if (txtLevel != null) txtLevel!.text = "Level " + (DataManager.Instance.playerData.evolutionLevel + 1).ToString(CultureInfo.InvariantCulture);
        SoundController.Instance.PlaySound("Fail");
    }

    private void OnRetry()
    {
        if (closing) return;
        closing = true;
        EvolutionController.Instance?.OnNextLevel();
        Hide();
    }
}
