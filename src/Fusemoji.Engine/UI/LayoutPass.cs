namespace Fusemoji.Engine;

/// <summary>The frame's layout step: fitters and groups placed again when something they read has changed.</summary>
public sealed partial class GameEngine
{
    /// <summary>Layout passes allowed before a layout that keeps changing is reported.</summary>
    public const int MaxLayoutPasses = 8;

    private int laidOutVersion;
    private Scene? laidOutActive;
    private readonly List<Behaviour> layoutItems = new();
    private readonly HashSet<string> reportedLayouts = new(StringComparer.Ordinal);

    /// <summary>Lays out groups and fitters when something they read changed; at most once a frame.</summary>
    public void LayoutNow() => LayoutPass();

    private void LayoutPass()
    {
        if (sizeVersion == laidOutVersion && ReferenceEquals(laidOutActive, Scenes.ActiveScene) && !ActiveChildrenChanged())
            return;
        laidOutActive = Scenes.ActiveScene;
        for (var pass = 0; pass < MaxLayoutPasses; pass++)
        {
            var before = sizeVersion;
            CollectLayout();
            // Fitters from the leaves up, so a parent fits children that already have their size; then
            // groups from the top down, so each places children in a final rectangle.
            for (var i = layoutItems.Count - 1; i >= 0; i--)
                if (layoutItems[i] is ContentSizeFitter f) f.Fit();
            foreach (var item in layoutItems)
                if (item is LayoutGroup g) { g.Arrange(); g.lastActiveChildren = g.CountActiveChildren(); }
            if (sizeVersion == before)
            {
                laidOutVersion = before;
                return;
            }
        }
        laidOutVersion = sizeVersion;
        var culprit = layoutItems.Count > 0 ? Path(layoutItems[^1].gameObject) : "(none)";
        if (reportedLayouts.Add(culprit))
            Log.Error($"Layout did not settle after {MaxLayoutPasses} passes; sizes under '{culprit}' keep changing. Look for a fitter sized by a parent that is sized by it, or an element whose preferred size depends on its own size.");
    }

    private bool ActiveChildrenChanged()
    {
        foreach (var item in layoutItems)
            if (item is LayoutGroup g && !g.IsDestroyed && g.lastActiveChildren != g.CountActiveChildren()) return true;
        return false;
    }

    private void CollectLayout()
    {
        layoutItems.Clear();
        foreach (var s in Scenes.AllWithPersistent())
            foreach (var root in s.RootList) CollectLayout(root);
    }

    private void CollectLayout(GameObject go)
    {
        if (go.IsDestroyed || !go.activeSelf) return;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is (LayoutGroup or ContentSizeFitter) and { enabled: true, IsDestroyed: false }) layoutItems.Add(comps[i]);
        var kids = go.Children;
        for (var i = 0; i < kids.Count; i++) CollectLayout(kids[i]);
    }

    private static string Path(GameObject go)
    {
        var parts = new List<string>();
        for (var o = go; o is not null; o = o.Parent) parts.Add(o.name);
        parts.Reverse();
        return go.scene.name + "/" + string.Join("/", parts);
    }
}
