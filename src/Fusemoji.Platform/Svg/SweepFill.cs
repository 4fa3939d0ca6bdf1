/*
 * Turns layered polygon outlines into an indexed triangle list, with vertices converted to float
 * only when they are written. A fill starts with Reset, then one AddLayer call per layer, which
 * stores every non-horizontal side as a downward edge, then Triangulate. Triangulate walks the
 * distinct edge-end heights and keeps the edges that span the current strip; Band cuts that strip
 * where edges cross, Emit finds the inside runs from left to right, and Trapezoid writes them. The
 * working lists and arrays are fields reused between fills, so one instance can run only one fill
 * at a time.
 */
using SkiaSharp;

namespace Fusemoji.Platform.Svg;

/// <summary>One polygon set with its fill rule.</summary>
internal readonly record struct FillPart(List<SKPoint[]> Polygons, FillRule Rule);

/// <summary>
/// Fills polygons into triangles by sweeping down the picture: between two consecutive heights where
/// an edge starts, ends or two edges cross, the edges keep their left-to-right order, so the inside
/// is a row of trapezoids. Any fill rule, self-crossing outlines and holes come out right, and the
/// fill can be cut by clip regions in the same sweep: a point is drawn when it is inside the subject
/// and inside every clip layer (a layer being the union of its parts).
/// </summary>
internal sealed class SweepFill
{
    private struct Edge
    {
        /// <summary>
        /// (X0, Y0) is the end with the smaller Y, and Slope is the change of X per unit of Y.
        /// </summary>
        public double X0, Y0, X1, Y1, Slope;
        /// <summary>
        /// Dir is +1 when the outline ran towards larger Y and -1 when it ran back; Part indexes
        /// partRule and partLayer.
        /// </summary>
        public int Dir, Part;
        /// <summary>
        /// Scratch values for the piece being cut; Band must refresh them before sorting or
        /// emitting.
        /// </summary>
        public double XTop, XBottom;
    }

    private readonly List<Edge> edges = new();
    /// <summary>
    /// Parallel to partRule: entry p of both describes the same part, numbered across all layers.
    /// </summary>
    private readonly List<int> partLayer = new();
    private readonly List<FillRule> partRule = new();
    private readonly List<double> ys = new();
    /// <summary>
    /// Indices into the sorted edges; the left-to-right order left by one strip is the starting
    /// order for the next.
    /// </summary>
    private readonly List<int> active = new();
    private int[] winding = [];
    private int layerCount;
    private bool[] layerInside = [];

    /// <summary>Clears the sweep for a new fill.</summary>
    public void Reset()
    {
        edges.Clear();
        partLayer.Clear();
        partRule.Clear();
        layerCount = 0;
    }

    /// <summary>Adds a layer (the subject first, then clips); the layer is the union of its parts.</summary>
    public void AddLayer(IEnumerable<FillPart> parts)
    {
        // The layer counts even when it has no parts, and then the whole fill comes out empty.
        var layer = layerCount++;
        foreach (var part in parts)
        {
            var index = partRule.Count;
            partRule.Add(part.Rule);
            partLayer.Add(layer);
            foreach (var poly in part.Polygons) AddPolygon(poly, index);
        }
    }

    private void AddPolygon(SKPoint[] poly, int part)
    {
        var n = poly.Length;
        if (n < 3) return;
        // j trails i and starts at the last point, so the closing side is included without
        // repeating the first point.
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var a = poly[j];
            var b = poly[i];
            if (!float.IsFinite(a.X) || !float.IsFinite(a.Y) || !float.IsFinite(b.X) || !float.IsFinite(b.Y)) continue;
            // A horizontal side bounds no strip, and its slope would divide by zero.
            if (a.Y == b.Y) continue;
            var down = a.Y < b.Y;
            var (top, bottom) = down ? (a, b) : (b, a);
            // For example, a side from (0, 10) to (5, 0) is stored from (5, 0) down to (0, 10)
            // with Slope -0.5 and Dir -1.
            edges.Add(new Edge
            {
                X0 = top.X, Y0 = top.Y, X1 = bottom.X, Y1 = bottom.Y,
                Slope = ((double)bottom.X - top.X) / ((double)bottom.Y - top.Y),
                Dir = down ? 1 : -1,
                Part = part,
            });
        }
    }

    /// <summary>Sweeps and appends the triangles of the inside to <paramref name="vertices"/> and <paramref name="indices"/>.</summary>
    public void Triangulate(List<SKPoint> vertices, List<int> indices)
    {
        if (edges.Count == 0 || layerCount == 0) return;
        // A layer without edges covers nothing, so nothing is inside all of them.
        var layersWithEdges = new bool[layerCount];
        foreach (var e in edges) layersWithEdges[partLayer[e.Part]] = true;
        if (layersWithEdges.Any(x => !x)) return;

        // The arrays only grow, so they may be longer than this fill needs; loops must stop at
        // partRule.Count and layerCount.
        if (winding.Length < partRule.Count) winding = new int[partRule.Count];
        if (layerInside.Length < layerCount) layerInside = new bool[layerCount];

        // Sorting by upper end lets nextEdge move forward only. It must come before the span is
        // taken and before active stores any index.
        edges.Sort((a, b) => a.Y0.CompareTo(b.Y0));
        ys.Clear();
        double minX = double.MaxValue, maxX = double.MinValue, minY = double.MaxValue, maxY = double.MinValue;
        foreach (var e in edges)
        {
            ys.Add(e.Y0);
            ys.Add(e.Y1);
            minX = Math.Min(minX, Math.Min(e.X0, e.X1));
            maxX = Math.Max(maxX, Math.Max(e.X0, e.X1));
            minY = Math.Min(minY, e.Y0);
            maxY = Math.Max(maxY, e.Y1);
        }
        ys.Sort();
        var extent = Math.Max(maxX - minX, maxY - minY);
        // The tolerance scales with the picture: an extent of 1000 gives 1e-6. It serves for both
        // widths and heights.
        var eps = Math.Max(extent, 1e-6) * 1e-9;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(edges);

        active.Clear();
        var nextEdge = 0;
        var prevY = double.NaN;
        for (var k = 0; k < ys.Count; k++)
        {
            var ya = ys[k];
            // Edges sharing a height add it repeatedly; the NaN start equals nothing, so the first
            // height is never skipped.
            if (ya == prevY) continue;
            prevY = ya;
            var kept = 0;
            for (var a = 0; a < active.Count; a++)
                if (span[active[a]].Y1 > ya) active[kept++] = active[a];
            active.RemoveRange(kept, active.Count - kept);
            while (nextEdge < span.Length && span[nextEdge].Y0 <= ya) active.Add(nextEdge++);
            var kb = k + 1;
            while (kb < ys.Count && ys[kb] <= ya) kb++;
            // Nothing lies below the last height.
            if (kb >= ys.Count) break;
            var yb = ys[kb];
            if (active.Count < 2) continue;
            Band(span, ya, yb, eps, vertices, indices);
        }
    }

    /// <summary>
    /// Every active edge spans the whole strip from top to yb, so each is one straight line here.
    /// Each pass emits down to the nearest crossing, then starts again from there with the edges
    /// re-sorted.
    /// </summary>
    private void Band(Span<Edge> span, double top, double yb, double eps, List<SKPoint> vertices, List<int> indices)
    {
        var guard = 0;
        while (top < yb && guard++ < 100_000)
        {
            foreach (var i in active)
            {
                ref var e = ref span[i];
                e.XTop = XAt(ref e, top);
                e.XBottom = XAt(ref e, yb);
            }
            SortByTop(span);
            // The first crossing below the top is between two neighbours in the order just below it.
            var bottom = yb;
            for (var n = 0; n + 1 < active.Count; n++)
            {
                ref var l = ref span[active[n]];
                ref var r = ref span[active[n + 1]];
                // Neighbours still in order at the bottom do not cross within this strip.
                if (l.XBottom <= r.XBottom + eps) continue;
                var ds = l.Slope - r.Slope;
                if (ds <= 0) continue;
                // The gap at the top divided by the closing speed: XTop 0 with slope 1 and XTop 10
                // with slope -1 meet 10 / 2 = 5 below top.
                var yc = top + (r.XTop - l.XTop) / ds;
                if (yc > top + eps && yc < bottom - eps) bottom = yc;
            }
            // XBottom was measured at yb, so it must be taken again at the crossing.
            if (bottom < yb)
                foreach (var i in active)
                {
                    ref var e = ref span[i];
                    e.XBottom = XAt(ref e, bottom);
                }
            Emit(span, top, bottom, eps, vertices, indices);
            top = bottom;
        }
    }

    private static double XAt(ref Edge e, double y)
    {
        // Returning the stored ends exactly makes edges that share a point agree on X, free of
        // rounding from the slope.
        if (y <= e.Y0) return e.X0;
        if (y >= e.Y1) return e.X1;
        return e.X0 + (y - e.Y0) * e.Slope;
    }

    private void SortByTop(Span<Edge> span)
    {
        // Insertion sort: from one band to the next the order barely changes.
        for (var i = 1; i < active.Count; i++)
        {
            var item = active[i];
            ref var e = ref span[item];
            var j = i - 1;
            while (j >= 0 && Before(ref e, ref span[active[j]]))
            {
                active[j + 1] = active[j];
                j--;
            }
            active[j + 1] = item;
        }
    }

    /// <summary>
    /// On equal XTop the smaller slope lies further left just below, which swaps two edges that
    /// meet exactly at top.
    /// </summary>
    private static bool Before(ref Edge a, ref Edge b) => a.XTop < b.XTop || (a.XTop == b.XTop && a.Slope < b.Slope);

    private void Emit(Span<Edge> span, double top, double bottom, double eps, List<SKPoint> vertices, List<int> indices)
    {
        if (bottom - top <= eps) return;
        Array.Clear(winding, 0, partRule.Count);
        var wasInside = false;
        var left = -1;
        foreach (var i in active)
        {
            ref var e = ref span[i];
            winding[e.Part] += e.Dir;
            var inside = Inside();
            // Edges that leave the inside state unchanged do not split the run: nonzero windings
            // 1, 2, 1, 0 give one trapezoid from the first edge to the fourth.
            if (inside == wasInside) continue;
            if (inside) left = i;
            else
            {
                ref var l = ref span[left];
                Trapezoid(top, bottom, l.XTop, e.XTop, l.XBottom, e.XBottom, eps, vertices, indices);
            }
            wasInside = inside;
        }
    }

    private bool Inside()
    {
        Array.Clear(layerInside, 0, layerCount);
        for (var p = 0; p < partRule.Count; p++)
        {
            var w = winding[p];
            // The parity test also holds for negative windings, as -1 & 1 is 1. A winding of 2 is
            // inside for NonZero but outside otherwise.
            if (partRule[p] == FillRule.NonZero ? w != 0 : (w & 1) != 0) layerInside[partLayer[p]] = true;
        }
        for (var l = 0; l < layerCount; l++) if (!layerInside[l]) return false;
        return true;
    }

    private static void Trapezoid(double top, double bottom, double tl, double tr, double bl, double br, double eps, List<SKPoint> vertices, List<int> indices)
    {
        var topWidth = tr - tl;
        var bottomWidth = br - bl;
        if (topWidth <= eps && bottomWidth <= eps) return;
        // Indices are offset by the vertices already present, so successive fills can append to
        // the same lists.
        var start = vertices.Count;
        float t = (float)top, b = (float)bottom;
        // A side no wider than eps collapses to one point, giving a single triangle instead of a
        // sliver.
        if (topWidth <= eps)
        {
            vertices.Add(new SKPoint((float)tl, t));
            vertices.Add(new SKPoint((float)br, b));
            vertices.Add(new SKPoint((float)bl, b));
            indices.Add(start); indices.Add(start + 1); indices.Add(start + 2);
            return;
        }
        if (bottomWidth <= eps)
        {
            vertices.Add(new SKPoint((float)tl, t));
            vertices.Add(new SKPoint((float)tr, t));
            vertices.Add(new SKPoint((float)bl, b));
            indices.Add(start); indices.Add(start + 1); indices.Add(start + 2);
            return;
        }
        vertices.Add(new SKPoint((float)tl, t));
        vertices.Add(new SKPoint((float)tr, t));
        vertices.Add(new SKPoint((float)br, b));
        vertices.Add(new SKPoint((float)bl, b));
        indices.Add(start); indices.Add(start + 1); indices.Add(start + 2);
        // Both triangles share the diagonal from top left to bottom right and turn the same way as
        // the single-triangle cases.
        indices.Add(start); indices.Add(start + 2); indices.Add(start + 3);
    }
}
