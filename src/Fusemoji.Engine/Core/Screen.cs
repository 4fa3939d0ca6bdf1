namespace Fusemoji.Engine;

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>The screen as game code sees it: the portrait canvas, in canvas pixels.</summary>
public static class Screen
{
    public static int width => (int)CanvasFrame.ReferenceWidth;
    public static int height => (int)CanvasFrame.ReferenceHeight;

    /// <summary>The desktop window is always portrait; tests turn it to see fitters re-apply.</summary>
    public static ScreenOrientation orientation
    {
        get => GameEngine.Current.Orientation;
        set => GameEngine.Current.Orientation = value;
    }
}

public sealed partial class GameEngine
{
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;
}
