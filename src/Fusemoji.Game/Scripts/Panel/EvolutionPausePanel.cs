/*
 * Showing the panel raises the pause flag on the current EvolutionController, and the continue
 * button lowers it before hiding; with no controller present, the panel still opens and closes and
 * no flag is touched.
 */
using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>Holds the Emoji Evolution clock until the player continues.</summary>
public class EvolutionPausePanel : BasePanel
{
    internal Button? btnContinue;

    protected override void Awake()
    {
        base.Awake();
        btnContinue?.onClick.AddListener(OnContinue);
    }

    public override void Show()
    {
        base.Show();
        var game = EvolutionController.Instance;
        if (game != null) game!.pause = true;
    }

    private void OnContinue()
    {
        var game = EvolutionController.Instance;
        if (game != null) game!.pause = false;
        Hide();
    }
}
