namespace Fusemoji.Engine;

/// <summary>The clocks of one engine. Game time advances with the time scale and stands still at 0.</summary>
public sealed class TimeState
{
    private float scale = 1f;

    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    /// <summary>The game clock: seconds since start, on the time scale.</summary>
    public double time { get; private set; }
    public double unscaledTime { get; private set; }

    public float timeScale
    {
        get => scale;
        set => scale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    internal void Advance(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        unscaledDeltaTime = dt;
        unscaledTime += dt;
        deltaTime = dt * scale;
        time += deltaTime;
    }
}

/// <summary>Game-time access for game code: the current engine's clocks.</summary>
public static class Time
{
    public static float deltaTime => GameEngine.Current.Time.deltaTime;
    public static float unscaledDeltaTime => GameEngine.Current.Time.unscaledDeltaTime;
    public static float time => (float)GameEngine.Current.Time.time;
    public static double timeAsDouble => GameEngine.Current.Time.time;
    public static float unscaledTime => (float)GameEngine.Current.Time.unscaledTime;
    public static int frameCount => GameEngine.Current.FrameCount;

    public static float timeScale
    {
        get => GameEngine.Current.Time.timeScale;
        set => GameEngine.Current.Time.timeScale = value;
    }
}
