using Fusemoji.Engine;
using Fusemoji.Game.Screens;

namespace Fusemoji.Game;

/// <summary>Registers the game's screens and opens the start screen. The host calls this once.</summary>
public static class GameBootstrap
{
    public const string StartScreenName = ScreenName.Start;

    public static readonly string[] ScreenNames = [.. ScreenName.Game];

    public static void RegisterScreens(SceneRegistry scenes)
    {
        scenes.Register(StartScreenName, StartScreen.Build);
        scenes.Register(ScreenName.Home, HomeScreen.Build);
        scenes.Register(ScreenName.Merge, MergeScreen.Build);
        scenes.Register(ScreenName.Evolution, EvolutionScreen.Build);
        scenes.Register(ScreenName.Guess, GuessScreen.Build);
        scenes.Register(DevToolsScreen.Name, DevToolsScreen.Build);
    }

    /// <summary>Makes the engine the game's: its name, its backdrop, the host's settings (defaults when the host gave none).</summary>
    public static void Prepare(GameEngine engine)
    {
        engine.MakeCurrent();
        engine.ProductName = GameSettings.ProductName;
        engine.Backdrop = Art.Theme.Backdrop;
        if (engine.Services.Get<GameSettings>() is null) engine.Services.Register(new GameSettings());
    }

    /// <summary>Registers the screens and loads the start screen, whose services run the rest of start-up.</summary>
    public static Scene Start(GameEngine engine)
    {
        Prepare(engine);
        RegisterScreens(engine.Scenes);
        return engine.Scenes.LoadImmediate(StartScreenName);
    }
}
