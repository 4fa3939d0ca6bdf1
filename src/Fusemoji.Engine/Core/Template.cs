namespace Fusemoji.Engine;

/// <summary>
/// A template of an object tree: a builder function. Each <see cref="Instantiate"/> builds a fresh
/// copy under a parent, in the template's state; its components wake after the copy is complete.
/// </summary>
public sealed class Template<T> where T : Behaviour
{
    private readonly Func<GameObject?, T> build;

    public Template(string name, Func<GameObject?, T> build)
    {
        this.name = name;
        this.build = build;
    }

    public string name { get; }

    public T Instantiate(GameObject? parent)
    {
        var engine = GameEngine.Current;
        var made = engine.Build(() => build(parent));
        engine.Awaken(made.gameObject);
        return made;
    }
}
