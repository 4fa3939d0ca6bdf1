namespace Fusemoji.Engine;

/// <summary>
/// The frame's layout step. A change that can alter a layout (a size, anchors, a pivot, the tree, a
/// text, activity, a layout setting) queues its object. The step then runs, for the queued objects
/// only, the fitters and groups below them (their subtrees) and above them (their ancestors, as far up
/// as the ancestors hold a layout group or a fitter): fitters from the leaves up, then groups from the
/// top down, as a measure and arrange pass does. A group that moves or resizes a child queues that
/// child, so the next pass reaches what really changed; the rest of every loaded screen is left alone.
/// </summary>
public sealed partial class GameEngine
{
    /// <summary>Layout passes allowed before a layout that keeps changing is reported.</summary>
    public const int MaxLayoutPasses = 8;

    private List<RectTransform> layoutQueue = new();
    private List<RectTransform> layoutBatch = new();
    private readonly HashSet<Behaviour> layoutSeen = new();
    private readonly List<(int depth, int order, Behaviour item)> layoutItems = new();
    private readonly HashSet<string> reportedLayouts = new(StringComparer.Ordinal);

    /// <summary>Objects waiting for the layout step.</summary>
    public int LayoutQueueLength => layoutQueue.Count;

    /// <param name="wholeSubtree">lay out every descendant, not only those whose size follows this one
    /// (an object that just became active, or moved under another parent)</param>
    internal void QueueLayout(RectTransform rt, bool wholeSubtree = false)
    {
        rt.layoutWholeSubtree |= wholeSubtree;
        if (rt.layoutQueued) return;
        rt.layoutQueued = true;
        layoutQueue.Add(rt);
    }

    /// <summary>Queues every root of every loaded screen (a change whose object is not known).</summary>
    internal void QueueAllLayouts()
    {
        foreach (var s in Scenes.AllWithPersistent())
            foreach (var root in s.RootList) QueueLayout(root.rectTransform);
    }

    /// <summary>Lays out what has been queued since the last layout step.</summary>
    public void LayoutNow() => LayoutPass();

    private void LayoutPass()
    {
        for (var pass = 0; pass < MaxLayoutPasses; pass++)
        {
            if (layoutQueue.Count == 0) return;
            (layoutQueue, layoutBatch) = (layoutBatch, layoutQueue);
            CollectBatch();
            layoutBatch.Clear();
            RunBatch();
        }
        if (layoutQueue.Count == 0) return;
        var culprit = Path(layoutQueue[^1].gameObject);
        foreach (var rt in layoutQueue) rt.layoutQueued = false;
        layoutQueue.Clear();
        if (reportedLayouts.Add(culprit))
            Log.Error($"Layout did not settle after {MaxLayoutPasses} passes; sizes under '{culprit}' keep changing. Look for a fitter sized by a parent that is sized by it, or an element whose preferred size depends on its own size.");
    }

    /// <summary>The fitters and groups above and below every object of the batch, once each, with their depths.</summary>
    private void CollectBatch()
    {
        layoutSeen.Clear();
        layoutItems.Clear();
        foreach (var rt in layoutBatch)
        {
            rt.layoutQueued = false;
            var whole = rt.layoutWholeSubtree;
            rt.layoutWholeSubtree = false;
            var go = rt.gameObject;
            if (go.IsDestroyed) continue;
            var depth = 0;
            for (var p = go.Parent; p is not null; p = p.Parent) depth++;
            if (go.activeInHierarchy) CollectBelow(go, depth, whole);
            var d = depth;
            for (var p = go.Parent; p is not null && p.activeInHierarchy; p = p.Parent)
            {
                d--;
                if (!CollectControllers(p, d)) break;
            }
        }
    }

    private void CollectBelow(GameObject go, int depth, bool whole)
    {
        if (go.IsDestroyed || !go.activeSelf) return;
        CollectControllers(go, depth);
        var kids = go.Children;
        // A child anchored at a point keeps its size when this one changes; one stretched between
        // anchors changes with it, and so does what is inside it.
        for (var i = 0; i < kids.Count; i++)
            if (whole || kids[i].rectTransform.StretchesWithParent) CollectBelow(kids[i], depth + 1, whole);
    }

    /// <summary>Adds an object's enabled groups and fitters; false when it has none.</summary>
    private bool CollectControllers(GameObject go, int depth)
    {
        var any = false;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ((LayoutGroup or ContentSizeFitter) and { enabled: true, IsDestroyed: false })) continue;
            any = true;
            if (layoutSeen.Add(comps[i])) layoutItems.Add((depth, layoutItems.Count, comps[i]));
        }
        return any;
    }

    private void RunBatch()
    {
        if (layoutItems.Count == 0) return;
        // By depth, and in the order met within a depth, so siblings keep their tree order.
        layoutItems.Sort(static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.order.CompareTo(b.order));
        // Fitters from the leaves up, so a parent fits children that already have their size; then
        // groups from the top down, so each places children in a final rectangle.
        for (var i = layoutItems.Count - 1; i >= 0; i--)
            if (layoutItems[i].item is ContentSizeFitter { IsDestroyed: false } f) f.Fit();
        for (var i = 0; i < layoutItems.Count; i++)
            if (layoutItems[i].item is LayoutGroup { IsDestroyed: false } g) g.Arrange();
    }

    private static string Path(GameObject go)
    {
        var parts = new List<string>();
        for (var o = go; o is not null; o = o.Parent) parts.Add(o.name);
        parts.Reverse();
        return go.scene.name + "/" + string.Join("/", parts);
    }
}
