namespace Fusemoji.Engine;

/// <summary>
/// Base of everything the engine owns. A destroyed object compares equal to null, so code that
/// keeps a reference to an object of an unloaded screen sees it as empty (x == null, !x).
/// Use "is null" only where the raw reference matters.
/// </summary>
public abstract class EngineObject
{
    private string objectName = "";

    public virtual string name
    {
        get => objectName;
        set => objectName = value ?? "";
    }

    /// <summary>True once destroyed; such an object counts as none.</summary>
    public bool IsDestroyed { get; internal set; }

    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aliveA = IsAlive(a);
        var aliveB = IsAlive(b);
        if (!aliveA || !aliveB) return aliveA == aliveB;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && !IsAlive(this);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys a game object (with its children) or a single component.</summary>
    public static void Destroy(EngineObject? o)
    {
        switch (o)
        {
            case GameObject go: go.DestroyNow(); break;
            case Behaviour b: b.DestroyComponent(); break;
        }
    }

    /// <summary>Marks a root object to survive screen changes.</summary>
    public static void DontDestroyOnLoad(EngineObject? o)
    {
        var go = o switch { GameObject g => g, Behaviour b => b.gameObject, _ => null };
        if (IsAlive(go)) GameEngine.Current.Scenes.MoveToPersistent(go!);
    }
}
