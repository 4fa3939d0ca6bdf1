using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>
/// Opens a screen right after start-up, as if the player had gone there from "Home": for shortcuts that
/// start the game on the merge studio or a game, and for screenshots of those screens.
/// </summary>
public sealed class ScreenShortcut : Behaviour
{
    internal string target = ScreenName.Home;

    /// <summary>The game screen of that name (any case), or null when there is none.</summary>
    public static string? Resolve(string name) =>
        ScreenName.Game.FirstOrDefault(s => string.Equals(s, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>After the start-up has reached "Home", switches to <paramref name="screen"/> (one of <see cref="ScreenName.Game"/>).</summary>
    public static void OpenAfterStartUp(string screen)
    {
        var name = Resolve(screen) ?? throw new ArgumentException($"'{screen}' is not a game screen; use one of {string.Join(", ", ScreenName.Game)}.", nameof(screen));
        var go = new GameObject(nameof(ScreenShortcut));
        go.AddComponent<ScreenShortcut>().target = name;
        DontDestroyOnLoad(go);
    }

    protected override void Update()
    {
        var active = SceneManager.GetActiveScene();
        if (active?.name != ScreenName.Home || SceneManager.GetSceneByName(ScreenName.Start) is not null) return;
        Destroy(gameObject);
        if (target == ScreenName.Home) return;
        Log.Info($"opening '{target}' after start-up, as asked on the command line");
        SceneController.Instance.LoadScene(target);
        if (target == ScreenName.Merge) GameController.Instance?.Clear();
    }
}
