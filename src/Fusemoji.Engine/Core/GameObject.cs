namespace Fusemoji.Engine;

/// <summary>
/// An object in a screen's tree. Every object has a <see cref="RectTransform"/>; components are
/// <see cref="Behaviour"/> subclasses. Children and components added or removed while a frame runs
/// are visible to the frame's loops only from the next fixed point (see <see cref="GameEngine"/>).
/// </summary>
public sealed partial class GameObject : EngineObject
{
    // Replaced, not changed in place, once the object is live (see ListEdit): a loop over the
    // children or components (game code destroying children one by one, a click handler opening a
    // panel while input walks the tree) goes on over the list it started with.
    private List<GameObject> children = new();
    private List<Behaviour> components = new();
    private bool isActiveSelf = true;
    private GameObject? parent;

    public GameObject(string name = "GameObject", GameObject? parent = null)
    {
        this.name = name;
        var engine = GameEngine.Current;
        Engine = engine;
        rectTransform = new RectTransform(this);
        if (parent is not null)
        {
            this.parent = parent;
            scene = parent.scene;
            parent.children = ListEdit.Add(parent.children, this, engine.IsBuilding);
        }
        else
        {
            scene = engine.Scenes.SceneForNewRoot();
            scene.AddRoot(this);
        }
        engine.ObjectCount++;
        rectTransform.OnParentChanged();
    }

    public RectTransform rectTransform { get; }
    /// <summary>The engine this object lives in.</summary>
    public GameEngine Engine { get; }
    public RectTransform transform => rectTransform;
    public Scene scene { get; internal set; }
    public GameObject? Parent => parent;
    public IReadOnlyList<GameObject> Children => children;
    public int childCount => children.Count;
    public GameObject GetChild(int i) => children[i];
    public IReadOnlyList<Behaviour> Components => components;
    public bool activeSelf => isActiveSelf;

    /// <summary>True when this object and every ancestor are active, and it is not destroyed.</summary>
    public bool activeInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var o = this; o is not null; o = o.parent)
                if (!o.activeSelf) return false;
            return true;
        }
    }

    public GameObject gameObject => this;

    public T AddComponent<T>() where T : Behaviour, new() => (T)AddComponent(new T());

    public Behaviour AddComponent(Behaviour b)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {b.GetType().Name} to '{name}': the object has been destroyed.");
        b.Attach(this);
        components = ListEdit.Add(components, b, Engine.IsBuilding);
        Engine.OnComponentAdded(b);
        return b;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (!includeInactive && !activeInHierarchy) return list;
        CollectComponents(list, includeInactive);
        return list;
    }

    private void CollectComponents<T>(List<T> list, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !activeSelf)) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in children) child.CollectComponents(list, includeInactive);
    }

    /// <summary>The child at a slash-separated path of names, e.g. "Panel/SafeArea/Button".</summary>
    public GameObject? Find(string path)
    {
        var o = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            GameObject? next = null;
            foreach (var c in o.children)
                if (!c.IsDestroyed && c.name == part) { next = c; break; }
            if (next is null) return null;
            o = next;
        }
        return o;
    }

    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value) return;
        var wasActive = activeInHierarchy;
        isActiveSelf = value;
        // The parent's group places one child more or fewer; what comes into view is laid out whole.
        if (value) rectTransform.SetWholeLayoutDirty();
        else rectTransform.SetLayoutDirty();
        var isActive = activeInHierarchy;
        if (wasActive == isActive) return;
        if (isActive) Engine.ActivateTree(this);
        else DeactivateTree(this);
    }

    internal static void DeactivateTree(GameObject root)
    {
        // Children first: a parent's OnDisable may rely on children already being off, as they
        // are when the whole screen goes away.
        foreach (var c in root.children.ToArray())
            if (c.activeSelf && !c.IsDestroyed) DeactivateTree(c);
        foreach (var b in root.components.ToArray())
            b.OnObjectDeactivated();
    }

    /// <summary>Moves this object under another parent (null: a root of its current screen).</summary>
    public void SetParent(GameObject? newParent, bool worldPositionStays = false)
    {
        if (ReferenceEquals(newParent, parent)) return;
        for (var p = newParent; p is not null; p = p.parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"Cannot parent '{name}' under its own descendant '{newParent!.name}'.");
        var wasActive = activeInHierarchy;
        parent?.rectTransform.SetLayoutDirty();
        if (parent is not null) parent.children = ListEdit.Remove(parent.children, this);
        else scene.RemoveRoot(this);
        parent = newParent;
        if (newParent is not null)
        {
            newParent.children = ListEdit.Add(newParent.children, this, Engine.IsBuilding);
            SetSceneRecursive(newParent.scene);
        }
        else scene.AddRoot(this);
        rectTransform.OnParentChanged();
        rectTransform.SetWholeLayoutDirty();
        var isActive = activeInHierarchy;
        if (wasActive && !isActive) DeactivateTree(this);
        else if (!wasActive && isActive) Engine.ActivateTree(this);
    }

    internal void SetSceneRecursive(Scene s)
    {
        scene = s;
        foreach (var c in children) c.SetSceneRecursive(s);
    }

    public int GetSiblingIndex() => parent is not null ? parent.children.IndexOf(this) : scene.IndexOfRoot(this);

    public void SetSiblingIndex(int index)
    {
        var list = parent is not null ? parent.children : scene.RootList;
        var moved = ListEdit.Move(list, this, index);
        if (parent is not null) parent.children = moved;
        else scene.RootList = moved;
        rectTransform.OnParentChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    private bool destroying;

    internal void DestroyNow()
    {
        // OnDisable/OnDestroy may destroy this object again (or its parent); the first call does the work.
        if (IsDestroyed || destroying) return;
        destroying = true;
        if (activeInHierarchy) DeactivateTree(this);
        DestroyTree(this);
        if (parent is { IsDestroyed: false }) parent.rectTransform.SetLayoutDirty();
        if (parent is not null) parent.children = ListEdit.Remove(parent.children, this);
        else scene.RemoveRoot(this);
        parent = null;
    }

    private static void DestroyTree(GameObject o)
    {
        if (o.IsDestroyed) return;
        o.destroying = true;
        foreach (var c in o.children) DestroyTree(c);
        foreach (var b in o.components) b.DestroyedWithObject();
        o.IsDestroyed = true;
        o.Engine.ObjectCount--;
    }

    internal void RemoveComponent(Behaviour b) => components = ListEdit.Remove(components, b);
}

/// <summary>
/// Edits of the tree's lists. Outside a build a list is copied, never changed in place, so an
/// enumerator over the old one stays valid; inside a build nothing walks the new tree yet, so adds
/// go in place and building a long list stays linear.
/// </summary>
internal static class ListEdit
{
    public static List<T> Add<T>(List<T> list, T item, bool inPlace)
    {
        if (inPlace) { list.Add(item); return list; }
        var copy = new List<T>(list.Count + 1);
        copy.AddRange(list);
        copy.Add(item);
        return copy;
    }

    public static List<T> Remove<T>(List<T> list, T item) where T : class
    {
        var i = list.IndexOf(item);
        if (i < 0) return list;
        var copy = new List<T>(list.Count - 1);
        for (var k = 0; k < list.Count; k++)
            if (k != i) copy.Add(list[k]);
        return copy;
    }

    public static List<T> Move<T>(List<T> list, T item, int index) where T : class
    {
        var copy = new List<T>(list);
        copy.Remove(item);
        copy.Insert(Math.Clamp(index, 0, copy.Count), item);
        return copy;
    }
}
