namespace Fusemoji.Engine;

/// <summary>A screen: a named set of root objects, loaded alongside others.</summary>
public sealed class Scene
{
    // Replaced on every change once live (see ListEdit), so a walk over the roots survives a destroy.
    internal List<GameObject> RootList = new();

    internal Scene(GameEngine engine, string name, int handle, bool persistent = false)
    {
        Engine = engine;
        this.name = name;
        this.handle = handle;
        IsPersistent = persistent;
    }

    public string name { get; }
    /// <summary>The engine this screen is loaded in.</summary>
    public GameEngine Engine { get; }
    public int handle { get; }
    public bool isLoaded { get; internal set; }
    public bool IsPersistent { get; }
    internal bool unloading;
    internal int loadOrder;
    /// <summary>Made by the engine for objects created while no screen was active, not loaded by name.</summary>
    internal bool heldStrays;

    public int rootCount => RootList.Count;
    public IReadOnlyList<GameObject> GetRootGameObjects() => RootList;
    public bool IsValid() => isLoaded;

    internal void AddRoot(GameObject go) => RootList = ListEdit.Add(RootList, go, Engine.IsBuilding);
    internal void RemoveRoot(GameObject go) => RootList = ListEdit.Remove(RootList, go);
    internal int IndexOfRoot(GameObject go) => RootList.IndexOf(go);

    /// <summary>The object at a path from this screen's roots, e.g. "Canvas/Home/BtnMerge".</summary>
    public GameObject? Find(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var r in RootList)
            if (!r.IsDestroyed && r.name == parts[0])
                return parts.Length == 1 ? r : r.Find(parts[1]);
        return null;
    }

    public override string ToString() => $"Scene '{name}' #{handle}";
}

/// <summary>An operation that completes on a later frame (a screen load, a resource load, a web request).</summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? completed;

    public bool isDone { get; private set; }
    public float progress { get; protected set; }

    /// <summary>Runs when the operation is done (at once if it already is).</summary>
    public event Action<AsyncOperation> Completed
    {
        add { if (isDone) value(this); else completed += value; }
        remove => completed -= value;
    }

    /// <summary>Awaitable from async game code: the rest runs on the frame loop once the operation is done.</summary>
    public Awaiter GetAwaiter() => new(this);

    public readonly struct Awaiter(AsyncOperation op) : System.Runtime.CompilerServices.INotifyCompletion
    {
        public bool IsCompleted => op.isDone;
        public void OnCompleted(Action continuation) => op.Completed += _ => continuation();
        public void GetResult() { }
    }

    protected internal void Complete()
    {
        if (isDone) return;
        progress = 1f;
        isDone = true;
        var c = completed;
        completed = null;
        c?.Invoke(this);
    }
}

/// <summary>
/// The screens of one engine: registered builders, the loaded screens in load order, the active one,
/// and the persistent screen whose objects survive screen changes.
/// </summary>
public sealed class SceneRegistry
{
    private readonly GameEngine engine;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = new();
    private readonly List<Action> pending = new();
    private Scene? active;
    private Scene? building;
    private int nextHandle = 1;
    private int nextOrder;

    internal SceneRegistry(GameEngine engine)
    {
        this.engine = engine;
        Persistent = new Scene(engine, "DontDestroyOnLoad", 0, persistent: true) { isLoaded = true };
    }

    /// <summary>Holds objects that survive screen changes; drawn above the active screen.</summary>
    public Scene Persistent { get; }
    public IReadOnlyList<Scene> Loaded => loaded;
    public int sceneCount => loaded.Count;
    public Scene? ActiveScene => active;

    public void Register(string name, Action<Scene> builder) => builders[name] = builder;
    public bool IsRegistered(string name) => builders.ContainsKey(name);

    internal Scene SceneForNewRoot()
    {
        if (building is not null) return building;
        if (active is not null) return active;
        // No screen yet: objects made before any load go to an untitled screen that becomes active.
        var s = new Scene(engine, "Untitled", nextHandle++) { isLoaded = true, loadOrder = nextOrder++, heldStrays = true };
        loaded.Add(s);
        active = s;
        return s;
    }

    /// <summary>Loads a screen at once and makes it the only one (the start of a run).</summary>
    public Scene LoadImmediate(string name)
    {
        foreach (var s in loaded.ToArray()) UnloadNow(s);
        var scene = Create(name);
        active = scene;
        BuildScene(scene);
        return scene;
    }

    /// <summary>Loads a screen alongside the loaded ones; it is built at the start of a later frame.</summary>
    public AsyncOperation LoadAdditive(string name)
    {
        if (!builders.ContainsKey(name))
            throw new InvalidOperationException($"screen '{name}' is not registered; register its builder with SceneRegistry.Register before loading it.");
        var op = new AsyncOperation();
        pending.Add(() =>
        {
            var scene = Create(name);
            BuildScene(scene);
            op.Complete();
        });
        return op;
    }

    private Scene Create(string name)
    {
        if (!builders.ContainsKey(name))
            throw new InvalidOperationException($"screen '{name}' is not registered; register its builder with SceneRegistry.Register before loading it.");
        var scene = new Scene(engine, name, nextHandle++) { loadOrder = nextOrder++ };
        loaded.Add(scene);
        return scene;
    }

    private void BuildScene(Scene scene)
    {
        var previous = building;
        building = scene;
        try { engine.Build(() => { builders[scene.name](scene); return 0; }); }
        catch (Exception ex) { Log.Error($"Building screen '{scene.name}' failed: {ex.GetType().Name}: {ex.Message}"); }
        finally { building = previous; }
        scene.isLoaded = true;
        foreach (var root in scene.RootList.ToArray())
            if (root.activeSelf) engine.Awaken(root);
    }

    /// <summary>The loaded screen of that name (the first in load order), or null.</summary>
    public Scene? GetByName(string name)
    {
        foreach (var s in loaded)
            if (s.name == name && !s.unloading) return s;
        return null;
    }

    public bool SetActive(Scene? scene)
    {
        if (scene is null || !scene.isLoaded || scene.unloading || !loaded.Contains(scene)) return false;
        active = scene;
        return true;
    }

    /// <summary>
    /// Unloads a screen on a later frame; null when it can't be unloaded (not loaded, already going, the
    /// persistent one). The last loaded screen may go: a switch unloads the screen it leaves before the
    /// next one is built.
    /// </summary>
    public AsyncOperation? Unload(string name)
    {
        var s = GetByName(name);
        return s is null ? null : Unload(s);
    }

    public AsyncOperation? Unload(Scene? scene)
    {
        if (scene is null || scene.IsPersistent || !scene.isLoaded || scene.unloading || !loaded.Contains(scene)) return null;
        scene.unloading = true;
        var op = new AsyncOperation();
        pending.Add(() =>
        {
            UnloadNow(scene);
            op.Complete();
            TrimAfterScreen();
        });
        return op;
    }

    private double lastTrim = double.NegativeInfinity;

    // A screen gone frees much of what the drawing library held for it; the C heap keeps those pages
    // unless asked to give them back, and over a long session they add up.
    private void TrimAfterScreen()
    {
        if (!NativeHeap.TrimsAfterScreens) return;
        var now = engine.Time.unscaledTime;
        if (now - lastTrim < NativeHeap.TrimInterval) return;
        lastTrim = now;
        NativeHeap.Trim();
    }

    private void UnloadNow(Scene scene)
    {
        foreach (var root in scene.RootList.ToArray()) root.DestroyNow();
        scene.isLoaded = false;
        loaded.Remove(scene);
        if (ReferenceEquals(active, scene))
        {
            active = null;
            foreach (var s in loaded)
                if (!s.unloading) { active = s; break; }
        }
    }

    /// <summary>Destroys every object of every screen, the persistent one included (the end of a run).</summary>
    internal void DestroyAll()
    {
        pending.Clear();
        foreach (var s in loaded.ToArray()) UnloadNow(s);
        foreach (var root in Persistent.RootList.ToArray()) root.DestroyNow();
        active = null;
    }

    internal void MoveToPersistent(GameObject go)
    {
        var root = go;
        if (root.Parent is not null)
        {
            Log.Warning($"'{go.name}' survives screen changes only as a root object; its root '{Root(go).name}' is kept instead.");
            root = Root(go);
        }
        if (root.scene.IsPersistent) return;
        var from = root.scene;
        from.RemoveRoot(root);
        Persistent.AddRoot(root);
        root.SetSceneRecursive(Persistent);
        // An overlay made between two screens (the old one gone, the next still loading) passes through an
        // untitled screen on its way here; left behind empty, that screen would be the active one until the
        // next loads, and linger among the loaded ones after.
        if (from.heldStrays && from.rootCount == 0 && loaded.Contains(from)) UnloadNow(from);
    }

    private static GameObject Root(GameObject go)
    {
        while (go.Parent is not null) go = go.Parent;
        return go;
    }

    internal void RunPendingOperations()
    {
        if (pending.Count == 0) return;
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var a in batch) a();
    }

    /// <summary>Every loaded screen (load order), then the persistent one.</summary>
    public IEnumerable<Scene> AllWithPersistent()
    {
        foreach (var s in loaded) yield return s;
        yield return Persistent;
    }
}

/// <summary>Screen operations for game code, on the current engine.</summary>
public static class SceneManager
{
    private static SceneRegistry R => GameEngine.Current.Scenes;
    public static AsyncOperation LoadSceneAsync(string name) => R.LoadAdditive(name);
    public static AsyncOperation? UnloadSceneAsync(string name) => R.Unload(name);
    public static AsyncOperation? UnloadSceneAsync(Scene scene) => R.Unload(scene);
    public static Scene? GetSceneByName(string name) => R.GetByName(name);
    public static Scene? GetActiveScene() => R.ActiveScene;
    public static bool SetActiveScene(Scene scene) => R.SetActive(scene);
    public static int sceneCount => R.sceneCount;
}
