using System.Collections;

namespace Fusemoji.Engine;

/// <summary>
/// A component of a <see cref="GameObject"/>: a controller, a UI element, an audio source.
///
/// Lifecycle, in the order it runs (everything else in the engine refers to this list):
/// 1. <see cref="Awake"/>, the creation step: once, when the object is first active in the hierarchy.
///    Adding a component to an active object runs it at once, except while a screen or a template is
///    being built: then it runs when the build ends, after every field has been wired.
/// 2. <see cref="OnEnable"/>: right after Awake, and again whenever the object becomes active in the
///    hierarchy or <see cref="enabled"/> is set to true.
/// 3. <see cref="Start"/>: once, before the first <see cref="Update"/>, at the start step of the next
///    frame (a component made during a frame starts on the frame after).
/// 4. <see cref="Update"/>: every frame while the object is active and the component enabled.
/// 5. <see cref="OnDisable"/>: when the object leaves the active hierarchy, when enabled is set to false,
///    and before OnDestroy. Leaving the hierarchy also ends the frame tasks this component started.
/// 6. <see cref="OnDestroy"/>: once, when the component or its object is destroyed (only if Awake ran).
/// The notices <see cref="OnApplicationPause"/> and <see cref="OnApplicationQuit"/> go to every awake
/// component of an active object, in the order they woke.
/// </summary>
public abstract class Behaviour : EngineObject
{
    private bool enabledSelf = true;
    private GameObject? owner;
    private List<FrameTask>? tasks;

    internal bool awoken;
    internal bool enableCalled;
    internal bool started;
    internal bool inStartQueue;

    /// <summary>The engine of this component's object; the current engine before it is attached.</summary>
    internal GameEngine OwnerEngine => owner?.Engine ?? GameEngine.Current;
    internal bool IsAttached => owner is not null;

    /// <summary>Marks this component's layout dirty (the current engine's, before it is attached).</summary>
    protected void SetLayoutSettingDirty()
    {
        if (owner is not null) owner.rectTransform.SetLayoutDirty();
        else RectTransform.MarkLayoutDirty();
    }

    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public RectTransform transform => gameObject.rectTransform;
    public RectTransform rectTransform => gameObject.rectTransform;

    public override string name
    {
        get => owner?.name ?? base.name;
        set { if (owner is not null) owner.name = value; else base.name = value; }
    }

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            if (owner is null || !awoken || IsDestroyed || !owner.activeInHierarchy) return;
            if (value) OwnerEngine.EnableBehaviour(this);
            else CallDisable();
        }
    }

    /// <summary>Enabled, awake, not destroyed, and on an object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledSelf && awoken && !IsDestroyed && owner is not null && owner.activeInHierarchy;

    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> updateOverridden = new();

    /// <summary>
    /// Whether this component's class overrides <see cref="Update"/>, so the frame loop skips the rest.
    /// A delegate to a virtual method binds to the most derived override, which tells, once per class.
    /// </summary>
    internal bool OverridesUpdate => updateOverridden.GetOrAdd(GetType(), static (_, b) => new Action(b.Update).Method.DeclaringType != typeof(Behaviour), this);

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool pause) { }
    protected virtual void OnApplicationQuit() { }

    internal void CallApplicationPause(bool pause) => OnApplicationPause(pause);
    internal void CallApplicationQuit() => OnApplicationQuit();

    /// <summary>
    /// Starts a frame task owned by this component. Its first step runs at once, up to its first wait.
    /// The task ends when this component's object is deactivated or destroyed.
    /// </summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new FrameTask(this, routine);
        if (!isActiveAndEnabledForTasks)
        {
            Log.Warning($"Frame task not started: '{name}' ({GetType().Name}) is inactive.");
            task.Finish();
            return task;
        }
        (tasks ??= new List<FrameTask>()).Add(task);
        OwnerEngine.Tasks.Start(task);
        return task;
    }

    private bool isActiveAndEnabledForTasks => !IsDestroyed && owner is not null && owner.activeInHierarchy;

    public void StopTask(FrameTask? task)
    {
        if (task is null || !ReferenceEquals(task.Owner, this)) return;
        task.Finish();
        tasks?.Remove(task);
    }

    public void StopAllTasks()
    {
        if (tasks is null || tasks.Count == 0) return;
        foreach (var t in tasks) t.Finish();
        tasks.Clear();
    }

    internal void TaskEnded(FrameTask t) => tasks?.Remove(t);

    internal void Attach(GameObject go)
    {
        if (owner is not null) throw new InvalidOperationException($"{GetType().Name} is already attached to '{owner.name}'.");
        owner = go;
    }

    // --- lifecycle plumbing, called by the engine ---

    internal void CallAwake()
    {
        awoken = true;
        OwnerEngine.Invoke(this, static b => b.Awake(), "Awake");
    }

    internal void CallEnable()
    {
        enableCalled = true;
        OwnerEngine.Invoke(this, static b => b.OnEnable(), "OnEnable");
    }

    internal void CallStart()
    {
        started = true;
        OwnerEngine.Invoke(this, static b => b.Start(), "Start");
    }

    internal void CallUpdate() => Update();

    internal void CallDisable()
    {
        if (!enableCalled) return;
        enableCalled = false;
        OwnerEngine.Invoke(this, static b => b.OnDisable(), "OnDisable");
    }

    internal void OnObjectDeactivated()
    {
        StopAllTasks();
        CallDisable();
    }

    internal void DestroyedWithObject()
    {
        if (IsDestroyed) return;
        StopAllTasks();
        CallDisable();
        IsDestroyed = true;
        if (awoken) OwnerEngine.Invoke(this, static b => b.OnDestroy(), "OnDestroy");
        OwnerEngine.OnComponentRemoved(this);
    }

    internal void DestroyComponent()
    {
        if (IsDestroyed) return;
        DestroyedWithObject();
        owner?.RemoveComponent(this);
    }
}
