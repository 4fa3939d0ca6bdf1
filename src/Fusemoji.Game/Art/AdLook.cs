/*
 * Passes the game's palette and card shadow from Theme, and the product name from GameSettings,
 * through the IAdTheme interface. Each getter reads its source when called and stores nothing, so
 * this class holds no copy to keep in step.
 */
using Fusemoji.Engine;
using Fusemoji.Platform.Ads;

namespace Fusemoji.Game.Art;

/// <summary>The game's theme as the ad overlays and the consent form read it.</summary>
public sealed class AdLook : IAdTheme
{
    public string AppName => GameSettings.ProductName;
    public Color Ink => Theme.Ink;
    public Color MutedInk => Theme.MutedInk;
    public Color Card => Theme.Card;
    public Color Primary => Theme.Primary;
    public Color PrimaryEdge => Theme.PrimaryEdge;
    public Color Secondary => Theme.Secondary;
    public Color SecondaryEdge => Theme.SecondaryEdge;
    public Color Accent => Theme.Accent;
    public Color BackgroundTop => Theme.BackgroundTop;
    public Color BackgroundBottom => Theme.BackgroundBottom;
    public Shadow CardShadow => Theme.CardShadow;
}
