using Fusemoji.Engine;
using Fusemoji.Game.Art;
using static Fusemoji.Game.Screens.ScreenParts;

namespace Fusemoji.Game.Screens;

/// <summary>
/// The frame shared by the merge studio and the two games: background, top bar with the back
/// button to "Home" (Escape too), and the screen's intro card.
/// </summary>
internal static class GameScreenFrame
{
    public static GameObject Build(string screen, string title, string emoji, string line)
    {
        var root = new GameObject(screen);
        // The engine backdrop draws the theme gradient under every screen; no second full-screen pass.
        var (back, _) = TopBar(root, title, withBack: true);
        back!.onClick.AddListener(() => SceneController.Instance.LoadScene(ScreenName.Home));
        BackKey(back);
        var card = At("Intro", root, 0.5f, 0.5f, 0, 160, 940, 900);
        Card(card);
        var art = Label(At("Emoji", card, 0.5f, 1f, 0, -260, 860, 300), emoji, TextStyle.Title);
        art.wrapping = false;
        art.fontSize = art.resizeTextMaxSize = 220;
        art.resizeTextForBestFit = true;
        var text = Label(At("Line", card, 0.5f, 0f, 0, 230, 820, 220), line, TextStyle.Body);
        text.wrapping = true;
        text.color = Theme.MutedInk;
        return root;
    }
}

public static class EvolutionScreen
{
    public static void Build(Scene scene) =>
        GameScreenFrame.Build(ScreenName.Evolution, "Emoji Evolution", "🧬", "A mixed picture appears above two rows of emoji. Pick the two that made it before the clock runs out.");
}
