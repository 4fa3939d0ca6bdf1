using System.Globalization;
using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>The Emoji Evolution win: the picture and the pair, the win recorded, on to the next level.</summary>
public class EvolutionWinPanel : BasePanel
{
    internal Image? emoji;
    internal Text? txtEmoji1;
    internal Text? txtEmoji2;
    internal Text? txtLevel;
    internal Button? btnNextLevel;

    protected override void Awake()
    {
        base.Awake();
        btnNextLevel?.onClick.AddListener(OnNextLevel);
    }

    // A second press while the panel closes would lay the level out again under the player.
    private bool closing;

    protected override void OnEnable() => closing = false;

    public void Show(Sprite? emoji, string emo1, string emo2)
    {
        Show();
        if (this.emoji != null)
        {
            this.emoji!.sprite = emoji;
            this.emoji.SetNativeSize();
        }
        if (txtEmoji1 != null) txtEmoji1!.text = emo1;
        if (txtEmoji2 != null) txtEmoji2!.text = emo2;
        var data = DataManager.Instance;
        if (txtLevel != null) txtLevel!.text = "Level " + (data.playerData.evolutionLevel + 1).ToString(CultureInfo.InvariantCulture);
        data.GenerateEvolutionLevel(true);
        data.playerData.evolutionLevel++;
        SoundController.Instance.PlaySound("win");
    }

    private void OnNextLevel()
    {
        if (closing) return;
        closing = true;
        EvolutionController.Instance?.OnNextLevel();
        Hide();
    }
}
