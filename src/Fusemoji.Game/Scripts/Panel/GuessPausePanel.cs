/*
 * Opening sets the pause flag on GuessController and continuing clears it before the panel hides;
 * both look the controller up at that moment and skip the flag when there is none.
 */
namespace Fusemoji.Game;

/// <summary>Holds the Guess Word clock until the player continues.</summary>
public class GuessPausePanel : BasePanel
{
    internal Fusemoji.Engine.Button? btnContinue;

    protected override void Awake()
    {
        base.Awake();
        btnContinue?.onClick.AddListener(OnContinue);
    }

    public override void Show()
    {
        base.Show();
        var game = GuessController.Instance;
        if (game != null) game!.pause = true;
    }

    private void OnContinue()
    {
        var game = GuessController.Instance;
        if (game != null) game!.pause = false;
        Hide();
    }
}
