using Fusemoji.Engine;

namespace Fusemoji.Platform.Ads;

/// <summary>
/// The look the ad overlays and the consent form take from the host game, so they sit in its style:
/// the game's theme implements this and the host registers it beside the ad network.
/// </summary>
public interface IAdTheme
{
    /// <summary>The game's name, as the consent form speaks of it.</summary>
    string AppName { get; }
    Color Ink { get; }
    Color MutedInk { get; }
    Color Card { get; }
    Color Primary { get; }
    Color PrimaryEdge { get; }
    Color Secondary { get; }
    Color SecondaryEdge { get; }
    /// <summary>The small "Ad" tag on every creative.</summary>
    Color Accent { get; }
    /// <summary>The consent form's screen, top to bottom.</summary>
    Color BackgroundTop { get; }
    Color BackgroundBottom { get; }
    Shadow CardShadow { get; }
}
