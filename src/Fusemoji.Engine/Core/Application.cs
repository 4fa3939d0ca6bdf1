namespace Fusemoji.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Application-level facts for game code, from the current engine's services.</summary>
public static class Application
{
    private static EngineServices S => GameEngine.Current.Services;

    public static string persistentDataPath => S.DataPath;
    public static string temporaryCachePath => S.TempPath;
    /// <summary>The game's name, as the game set it on its engine.</summary>
    public static string productName => GameEngine.Current.ProductName;
    public static NetworkReachability internetReachability => S.Reachability.Current;

    public static int targetFrameRate
    {
        get => GameEngine.Current.TargetFrameRate;
        set => GameEngine.Current.TargetFrameRate = value;
    }

    public static void Quit() => GameEngine.Current.RequestQuit();
}
