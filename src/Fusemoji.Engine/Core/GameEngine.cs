namespace Fusemoji.Engine;

/// <summary>
/// The game runtime. One <see cref="Step"/> is one frame, in this order:
/// drain the main-thread queue (async continuations, screen loads and unloads) → input
/// (InputRouting.cs) → Start of components that have not started → Update → resume frame tasks →
/// the fixed point (lists changed during the frame are compacted) → layout (LayoutPass.cs) →
/// end-of-frame tasks. Drawing is a pass of its own after the step: the host calls
/// <see cref="Render"/> when <see cref="NeedsRedraw"/> says the step changed what is seen (tests only
/// when they take a screenshot), and it reads the tree the step left without changing it.
/// Everything an engine changes lives on the engine (or a service it owns): several engines can run
/// in one process, each on its own thread. The current engine, which the static fronts
/// (<see cref="Time"/>, <see cref="Log"/>, the game's singletons) answer for, follows the code that
/// runs it: it is set by <see cref="MakeCurrent"/> (every <see cref="Step"/> calls it) and flows into
/// async work started from there.
/// </summary>
public sealed partial class GameEngine : IDisposable
{
    private static readonly AsyncLocal<GameEngine?> flowCurrent = new();
    [ThreadStatic] private static GameEngine? threadCurrent;

    private readonly List<Behaviour> awake = new();
    private readonly List<Behaviour> updaters = new();
    private readonly List<Behaviour> startQueue = new();
    private int buildDepth;
    private readonly List<GameObject> builtRoots = new();
    private bool listsDirty;
    private bool disposed;
    private bool disposing;
    private readonly SynchronizationContext? previousContext;

    public GameEngine(EngineServices? services = null)
    {
        Services = services ?? EngineServices.CreateDefault();
        Time = new TimeState();
        Queue = new MainThreadQueue();
        Tasks = new FrameTaskScheduler(this);
        Scenes = new SceneRegistry(this);
        Input = new InputState();
        Singletons = new SingletonRegistry();
        previousContext = SynchronizationContext.Current;
        MakeCurrent();
    }

    /// <summary>The engine that game code runs in.</summary>
    public static GameEngine Current => CurrentOrNull ?? throw new InvalidOperationException("No game engine is running here; create a GameEngine (or a TestHost) first, or call MakeCurrent on the engine this code belongs to.");
    public static bool HasCurrent => CurrentOrNull is not null;

    /// <summary>The current engine, or null; an engine that has ended counts as none.</summary>
    public static GameEngine? CurrentOrNull
    {
        get
        {
            var e = flowCurrent.Value;
            if (e is not null && !e.disposed) return e;
            e = threadCurrent;
            return e is not null && !e.disposed ? e : null;
        }
    }

    /// <summary>The game's one-of-a-kind components, by type (their static <c>Instance</c> names read this).</summary>
    public SingletonRegistry Singletons { get; }

    /// <summary>Where this engine's log lines go; null: the process's sinks (the desktop's console and file).</summary>
    public ILogSink[]? LogSinks { get; set; }

    // Change counters of this engine's tree: world rectangles, layouts and looks are cached against them.
    internal int rectVersion = 1;
    internal int visualVersion = 1;

    public EngineServices Services { get; }
    public TimeState Time { get; }
    public MainThreadQueue Queue { get; }
    internal FrameTaskScheduler Tasks { get; }
    public SceneRegistry Scenes { get; }
    public InputState Input { get; }
    public int FrameCount { get; private set; }
    public int ObjectCount { get; internal set; }
    public int RunningTaskCount => Tasks.Count;

    private Fusemoji.EmojiArt.EmojiArtSet? art;
    private bool artMissing;

    /// <summary>
    /// The emoji art this engine draws text with: the services' set, else the restored art, loaded on
    /// first use; null when the art is not restored (emoji then draw as font glyphs, said once in the log).
    /// </summary>
    public Fusemoji.EmojiArt.EmojiArtSet? EmojiArt
    {
        get
        {
            if (art is not null || artMissing) return art;
            try { art = Services.Art ?? Fusemoji.EmojiArt.EmojiArtSet.Shared; }
            catch (DirectoryNotFoundException ex)
            {
                artMissing = true;
                Log.Error($"Emoji art is missing, so emoji are drawn with the font: {ex.Message}");
            }
            return art;
        }
    }

    /// <summary>The game's name (folders, the user agent); the game sets it when it starts.</summary>
    public string ProductName { get; set; } = "Untitled";

    /// <summary>Frames per second the game asks for; the host reads it. -1: the host's default.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Set by the host: something requested that the application quit.</summary>
    public bool QuitRequested { get; internal set; }

    public void MakeCurrent()
    {
        if (!ReferenceEquals(flowCurrent.Value, this)) flowCurrent.Value = this;
        threadCurrent = this;
        if (!ReferenceEquals(SynchronizationContext.Current, Queue.Context))
            SynchronizationContext.SetSynchronizationContext(Queue.Context);
    }

    /// <summary>Runs one frame of <paramref name="dt"/> real seconds.</summary>
    public void Step(float dt)
    {
        MakeCurrent();
        FrameCount++;
        Time.Advance(dt);
        Queue.Drain();
        Scenes.RunPendingOperations();
        Input.BeginFrame();
        RouteInput();
        RunStarts();
        RunUpdates();
        Tasks.ResumeFrame();
        Compact();
        LayoutPass();
        Tasks.ResumeEndOfFrame();
        Input.EndFrame();
    }

    private void RunStarts()
    {
        if (startQueue.Count == 0) return;
        var n = startQueue.Count;
        var write = 0;
        for (var i = 0; i < n; i++)
        {
            var b = startQueue[i];
            if (b.IsDestroyed || b.started) { b.inStartQueue = false; continue; }
            if (!b.isActiveAndEnabled) { startQueue[write++] = b; continue; }
            b.inStartQueue = false;
            b.CallStart();
        }
        var added = startQueue.Count - n;
        for (var i = 0; i < added; i++) startQueue[write + i] = startQueue[n + i];
        startQueue.RemoveRange(write + added, startQueue.Count - write - added);
    }

    private void RunUpdates()
    {
        var n = updaters.Count; // components made during this pass update from the next frame
        for (var i = 0; i < n; i++)
        {
            var b = updaters[i];
            if (!b.started || !b.isActiveAndEnabled) continue;
            try { b.CallUpdate(); }
            catch (Exception ex) { LogFailure(b, "Update", ex); }
        }
    }

    private void Compact()
    {
        if (!listsDirty) return;
        listsDirty = false;
        updaters.RemoveAll(static b => b.IsDestroyed);
        awake.RemoveAll(static b => b.IsDestroyed);
    }

    internal void Invoke(Behaviour b, Action<Behaviour> call, string step)
    {
        try { call(b); }
        catch (Exception ex) { LogFailure(b, step, ex); }
    }

    private static void LogFailure(Behaviour b, string step, Exception ex) =>
        Log.Error($"{step} of '{b.name}' ({b.GetType().Name}) failed: {ex.GetType().Name}: {ex.Message}");

    // --- lifecycle bookkeeping ---

    internal void OnComponentAdded(Behaviour b)
    {
        if (buildDepth > 0 || !b.gameObject.activeInHierarchy) return;
        Wake(b);
    }

    internal void OnComponentRemoved(Behaviour b) => listsDirty = true;

    private void Wake(Behaviour b)
    {
        if (!b.awoken)
        {
            awake.Add(b);
            if (b.OverridesUpdate) updaters.Add(b);
            b.CallAwake();
            if (b.IsDestroyed || !b.gameObject.activeInHierarchy) return;
        }
        if (b.enabled && !b.enableCalled) EnableBehaviour(b);
    }

    internal void EnableBehaviour(Behaviour b)
    {
        b.CallEnable();
        if (!b.started && !b.inStartQueue && !b.IsDestroyed)
        {
            b.inStartQueue = true;
            startQueue.Add(b);
        }
    }

    /// <summary>Wakes and enables every component of a tree that just became active (parents first).</summary>
    internal void ActivateTree(GameObject root)
    {
        if (buildDepth > 0) return;
        if (root.IsDestroyed || !root.activeInHierarchy) return;
        foreach (var b in root.Components.ToArray())
        {
            if (b.IsDestroyed) continue;
            Wake(b);
            if (!root.activeInHierarchy) return;
        }
        foreach (var c in root.Children.ToArray())
            if (c.activeSelf) ActivateTree(c);
    }

    /// <summary>
    /// Runs <paramref name="build"/> with creation steps held back, so the builder can wire fields
    /// before any Awake runs; then activates what was built.
    /// </summary>
    public T Build<T>(Func<T> build)
    {
        buildDepth++;
        T result;
        try { result = build(); }
        finally { buildDepth--; }
        return result;
    }

    /// <summary>Activates a tree made under <see cref="Build"/> (creation steps, enable, start queue).</summary>
    public void Awaken(GameObject root)
    {
        if (buildDepth == 0) ActivateTree(root);
    }

    internal bool IsBuilding => buildDepth > 0;

    /// <summary>Wakes a tree at once, even inside a build (an object made on demand must register now).</summary>
    public void WakeImmediately(GameObject root)
    {
        var depth = buildDepth;
        buildDepth = 0;
        try { ActivateTree(root); }
        finally { buildDepth = depth; }
    }

    /// <summary>Sends the pause notice (true: sent to the background; false: back again).</summary>
    public void SendApplicationPause(bool pause)
    {
        MakeCurrent();
        foreach (var b in awake.ToArray())
            if (b.isActiveAndEnabled || (!b.IsDestroyed && b.gameObject.activeInHierarchy))
                Invoke(b, pause ? static x => x.CallApplicationPause(true) : static x => x.CallApplicationPause(false), "OnApplicationPause");
        // After the handlers: the save they made is garbage already.
        if (pause && IdleRelease.Enabled) ReleaseOnPause.OnPause();
    }

    /// <summary>Memory given back while the application is paused (<see cref="IdleRelease"/>).</summary>
    public IdleRelease ReleaseOnPause { get; } = new();

    /// <summary>Sends the quit notice to every awake component.</summary>
    public void SendApplicationQuit()
    {
        MakeCurrent();
        foreach (var b in awake.ToArray())
            if (!b.IsDestroyed && b.gameObject.activeInHierarchy)
                Invoke(b, static x => x.CallApplicationQuit(), "OnApplicationQuit");
    }

    /// <summary>Asks the host to end the run (it then sends the quit notice).</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>
    /// Ends the run: every object is destroyed (OnDisable, OnDestroy), so nothing of this run stays
    /// registered anywhere (a static instance of a singleton counts as none afterwards).
    /// </summary>
    public void Dispose()
    {
        if (disposed || disposing) return;
        disposing = true;
        var beforeFlow = flowCurrent.Value;
        var beforeThread = threadCurrent;
        MakeCurrent();
        try { Scenes.DestroyAll(); }
        finally
        {
            // The services go while this engine is still current, so what they log on the way out is kept.
            try { Services.Dispose(); }
            finally
            {
                drawContext.Layers.Dispose();
                disposed = true;
                flowCurrent.Value = ReferenceEquals(beforeFlow, this) ? null : beforeFlow;
                threadCurrent = ReferenceEquals(beforeThread, this) ? null : beforeThread;
                // Awaits on this thread must not post to a loop that no longer runs.
                if (ReferenceEquals(SynchronizationContext.Current, Queue.Context))
                    SynchronizationContext.SetSynchronizationContext(previousContext is MainThreadQueue.FrameContext ? null : previousContext);
            }
        }
    }
}

/// <summary>
/// The one registered component of each kind, per engine. An entry whose component has been destroyed
/// counts as none.
/// </summary>
public sealed class SingletonRegistry
{
    private readonly Dictionary<Type, Behaviour> entries = new();

    public T? Get<T>() where T : Behaviour =>
        entries.TryGetValue(typeof(T), out var b) && !b.IsDestroyed ? (T)b : null;

    /// <summary>Registers <paramref name="value"/> as the one <typeparamref name="T"/>; null clears the entry.</summary>
    public void Set<T>(T? value) where T : Behaviour
    {
        if (value is null) entries.Remove(typeof(T));
        else entries[typeof(T)] = value;
    }

    public int Count => entries.Values.Count(static b => !b.IsDestroyed);
}
