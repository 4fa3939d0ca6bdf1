namespace Fusemoji.Game;

/// <summary>The names the screens are registered, loaded and found by.</summary>
public static class ScreenName
{
    public const string Start = "Start";
    public const string Home = "Home";
    public const string Merge = "Merge";
    public const string Evolution = "Evolution";
    public const string Guess = "Guess";
    /// <summary>The developer's gallery of interface parts (--screen Gallery); not part of the game's flow.</summary>
    public const string Gallery = "Gallery";
    /// <summary>The developer's tools (the emoji checker, the SVG rasteriser); not part of the game's flow.</summary>
    public const string DevTools = "devtools";

    /// <summary>The game's screens after the start screen, in the order start-up meets them.</summary>
    public static readonly IReadOnlyList<string> Game = [Home, Merge, Evolution, Guess];
}
