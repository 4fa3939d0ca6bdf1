/*
 * Supplies components that the engine tests attach to game objects. Rec adds a line such as
 * "Home.Awake" to its thread's journal on each lifecycle call, so a test can compare the whole
 * order of calls with a list. The journal outlives a test, so a test that compares it clears it
 * first.
 */
using System.Collections;
using Fusemoji.Engine;

namespace Fusemoji.Engine.Tests;

/// <summary>A component that writes each lifecycle call to a journal, with hooks for scenarios.</summary>
internal sealed class Rec : Behaviour
{
    // One journal per test thread: test classes run in parallel, each test on one thread.
    [ThreadStatic] private static List<string>? journal;

    /// <summary>
    /// Created on first use, because an initializer on a thread-static field would run for one
    /// thread alone and leave the others null.
    /// </summary>
    public static List<string> Journal => journal ??= new();

    public string? wired;
    public bool tickTask;
    public Action<Rec>? onUpdate;
    public Action<Rec>? onAwake;
    public int updates;

    protected override void Awake()
    {
        Journal.Add(wired is null ? $"{name}.Awake" : $"{name}.Awake:{wired}");
        onAwake?.Invoke(this);
    }

    protected override void OnEnable() => Journal.Add($"{name}.OnEnable");

    protected override void Start()
    {
        Journal.Add($"{name}.Start");
        // The task logs one "tick" line each time it is resumed and does not end by itself.
        if (tickTask) StartTask(Tick());
    }

    protected override void Update()
    {
        updates++;
        Journal.Add($"{name}.Update");
        onUpdate?.Invoke(this);
    }

    protected override void OnDisable() => Journal.Add($"{name}.OnDisable");
    protected override void OnDestroy() => Journal.Add($"{name}.OnDestroy");
    protected override void OnApplicationPause(bool pause) => Journal.Add($"{name}.Pause:{pause}");
    protected override void OnApplicationQuit() => Journal.Add($"{name}.Quit");

    private IEnumerator Tick()
    {
        while (true)
        {
            Journal.Add($"{name}.tick");
            yield return null;
        }
    }

    /// <summary>
    /// The order matters: deactivating the object first holds back Awake, and setup runs before
    /// AddComponent because on an active object that call can run Awake at once, which reads wired
    /// and onAwake.
    /// </summary>
    public static Rec Make(string name, GameObject? parent = null, bool active = true, Action<Rec>? setup = null)
    {
        var go = new GameObject(name, parent);
        if (!active) go.SetActive(false);
        var r = new Rec();
        setup?.Invoke(r);
        go.AddComponent(r);
        return r;
    }
}

/// <summary>A bare component to own frame tasks.</summary>
internal sealed class Runner : Behaviour
{
}
