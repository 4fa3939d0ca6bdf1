using SkiaSharp;

namespace Fusemoji.Platform.Svg;

/// <summary>
/// Builds the outline of a stroke: one loop round an open line (its left side out, the end cap, its
/// right side back, the start cap), or two loops for a closed one (the two sides, running opposite ways).
/// On the inner side of a turn the outline goes through the corner itself, so every part of the band
/// winds the same way and the non-zero rule fills it once, however the pieces overlap.
/// </summary>
internal static class Stroker
{
    public static void Outline(Polyline line, StrokeStyle style, float roundStep, List<SKPoint[]> into)
    {
        var hw = style.Width / 2;
        if (hw <= 0 || line.Points.Count == 0) return;
        var pts = new List<SKPoint>(line.Points.Count);
        var corners = new List<bool>(line.Points.Count);
        foreach (var (p, i) in line.Points.Select((p, i) => (p, i)))
        {
            if (pts.Count > 0 && SKPoint.Distance(pts[^1], p) < 1e-7f) { corners[^1] |= line.Corners[i]; continue; }
            pts.Add(p);
            corners.Add(line.Corners[i]);
        }
        var closed = line.Closed;
        if (closed && pts.Count > 1 && SKPoint.Distance(pts[0], pts[^1]) < 1e-7f) { pts.RemoveAt(pts.Count - 1); corners.RemoveAt(corners.Count - 1); }
        if (closed && pts.Count < 3) closed = false;
        var n = pts.Count;
        if (n == 1)
        {
            // A zero-length piece shows only through its caps.
            if (!line.Closed) Dot(pts[0], hw, style.Cap, roundStep, into);
            return;
        }
        var segs = closed ? n : n - 1;
        var dirs = new SKPoint[segs];
        for (var i = 0; i < segs; i++) dirs[i] = Direction(pts[i], pts[(i + 1) % n]);

        LineJoin JoinAt(int i) => corners[i] ? style.Join : LineJoin.Miter;
        float LimitAt(int i) => corners[i] ? style.MiterLimit : 1e6f;

        if (closed)
        {
            var left = new List<SKPoint>(n * 2);
            var right = new List<SKPoint>(n * 2);
            for (var i = 0; i < n; i++) Side(left, pts[i], dirs[(i - 1 + n) % n], dirs[i], hw, JoinAt(i), LimitAt(i), roundStep);
            // The right side, walked backwards, is the left side of the reversed line.
            for (var i = n - 1; i >= 0; i--) Side(right, pts[i], Neg(dirs[i]), Neg(dirs[(i - 1 + n) % n]), hw, JoinAt(i), LimitAt(i), roundStep);
            AddLoop(into, left);
            AddLoop(into, right);
            return;
        }

        var outline = new List<SKPoint>(n * 4 + 16);
        outline.Add(pts[0] + Offset(dirs[0], hw));
        for (var i = 1; i < n - 1; i++) Side(outline, pts[i], dirs[i - 1], dirs[i], hw, JoinAt(i), LimitAt(i), roundStep);
        outline.Add(pts[n - 1] + Offset(dirs[n - 2], hw));
        CapPoints(outline, pts[n - 1], dirs[n - 2], hw, style.Cap, roundStep);
        outline.Add(pts[n - 1] + Offset(Neg(dirs[n - 2]), hw));
        for (var i = n - 2; i >= 1; i--) Side(outline, pts[i], Neg(dirs[i]), Neg(dirs[i - 1]), hw, JoinAt(i), LimitAt(i), roundStep);
        outline.Add(pts[0] + Offset(Neg(dirs[0]), hw));
        CapPoints(outline, pts[0], Neg(dirs[0]), hw, style.Cap, roundStep);
        AddLoop(into, outline);
    }

    private static SKPoint Neg(SKPoint d) => new(-d.X, -d.Y);

    /// <summary>The left-hand offset of a direction: (−y, x) times the half width.</summary>
    private static SKPoint Offset(SKPoint d, float hw) => new(-d.Y * hw, d.X * hw);

    // The left side's points at a vertex between directions d0 and d1: the join on the outer side of
    // the turn, through the vertex itself on the inner side.
    private static void Side(List<SKPoint> into, SKPoint p, SKPoint d0, SKPoint d1, float hw, LineJoin join, float miterLimit, float roundStep)
    {
        var cross = d0.X * d1.Y - d0.Y * d1.X;
        var dot = d0.X * d1.X + d0.Y * d1.Y;
        var a = p + Offset(d0, hw);
        var b = p + Offset(d1, hw);
        if (MathF.Abs(cross) < 1e-6f && dot > 0)
        {
            into.Add(b);
            return;
        }
        if (cross > 0)
        {
            into.Add(a);
            into.Add(p);
            into.Add(b);
            return;
        }
        into.Add(a);
        switch (join)
        {
            case LineJoin.Round:
                Arc(into, p, Offset(d0, hw), Offset(d1, hw), hw, roundStep, through: dot < -0.999f ? d0 : null);
                break;
            case LineJoin.Miter:
                var sinHalf = MathF.Sqrt(MathF.Max(0, (1 + dot) / 2));
                if (sinHalf > 1e-6f && 1 / sinHalf <= miterLimit)
                {
                    var bis = Offset(d0, 1) + Offset(d1, 1);
                    var bl = bis.Length;
                    if (bl > 1e-9f) into.Add(p + new SKPoint(bis.X / bl * hw / sinHalf, bis.Y / bl * hw / sinHalf));
                }
                break;
        }
        into.Add(b);
    }

    // Goes round the end from the left offset to the right one.
    private static void CapPoints(List<SKPoint> into, SKPoint p, SKPoint outward, float hw, LineCap cap, float roundStep)
    {
        var n = Offset(outward, hw);
        switch (cap)
        {
            case LineCap.Square:
                var o = new SKPoint(outward.X * hw, outward.Y * hw);
                into.Add(p + n + o);
                into.Add(p - n + o);
                break;
            case LineCap.Round:
                Arc(into, p, n, Neg(n), hw, roundStep, through: outward);
                break;
        }
    }

    // The points strictly between two offsets on the circle of radius hw round c.
    private static void Arc(List<SKPoint> into, SKPoint c, SKPoint from, SKPoint to, float radius, float roundStep, SKPoint? through)
    {
        var a0 = MathF.Atan2(from.Y, from.X);
        var a1 = MathF.Atan2(to.Y, to.X);
        var sweep = a1 - a0;
        while (sweep > MathF.PI) sweep -= 2 * MathF.PI;
        while (sweep < -MathF.PI) sweep += 2 * MathF.PI;
        if (through is { } t)
        {
            var mid = a0 + sweep / 2;
            if (MathF.Cos(mid) * t.X + MathF.Sin(mid) * t.Y < 0) sweep = sweep > 0 ? sweep - 2 * MathF.PI : sweep + 2 * MathF.PI;
        }
        var steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweep) / roundStep));
        for (var i = 1; i < steps; i++)
        {
            var a = a0 + sweep * i / steps;
            into.Add(new SKPoint(c.X + radius * MathF.Cos(a), c.Y + radius * MathF.Sin(a)));
        }
    }

    private static void AddLoop(List<SKPoint[]> into, List<SKPoint> loop)
    {
        if (loop.Count >= 3) into.Add(loop.ToArray());
    }

    private static SKPoint Direction(SKPoint a, SKPoint b)
    {
        var d = b - a;
        var len = d.Length;
        return len < 1e-9f ? SKPoint.Empty : new SKPoint(d.X / len, d.Y / len);
    }

    private static void Dot(SKPoint p, float hw, LineCap cap, float roundStep, List<SKPoint[]> into)
    {
        switch (cap)
        {
            case LineCap.Square:
                Add(into, [new(p.X - hw, p.Y - hw), new(p.X + hw, p.Y - hw), new(p.X + hw, p.Y + hw), new(p.X - hw, p.Y + hw)]);
                break;
            case LineCap.Round:
                var steps = Math.Max(8, (int)MathF.Ceiling(2 * MathF.PI / roundStep));
                var ring = new SKPoint[steps];
                for (var i = 0; i < steps; i++)
                {
                    var a = 2 * MathF.PI * i / steps;
                    ring[i] = new SKPoint(p.X + hw * MathF.Cos(a), p.Y + hw * MathF.Sin(a));
                }
                Add(into, ring);
                break;
        }
    }

    // Every piece turns the same way, so overlaps add up under the non-zero rule instead of cancelling.
    private static void Add(List<SKPoint[]> into, SKPoint[] polygon)
    {
        var area = 0f;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
            area += (polygon[j].X * polygon[i].Y) - (polygon[i].X * polygon[j].Y);
        if (MathF.Abs(area) < 1e-12f) return;
        if (area < 0) Array.Reverse(polygon);
        into.Add(polygon);
    }

    /// <summary>Cuts a polyline into its dashes (open polylines), the pattern starting <paramref name="offset"/> along.</summary>
    public static List<Polyline> Dash(Polyline line, IReadOnlyList<float> pattern, float offset)
    {
        var result = new List<Polyline>();
        var total = pattern.Sum();
        if (total <= 0) return [line];
        var pts = new List<SKPoint>(line.Points);
        var corners = new List<bool>(line.Corners);
        if (line.Closed && pts.Count > 1) { pts.Add(pts[0]); corners.Add(corners[0]); }

        var phase = ((offset % total) + total) % total;
        var index = 0;
        while (phase >= pattern[index])
        {
            phase -= pattern[index];
            index = (index + 1) % pattern.Count;
        }
        var remaining = pattern[index] - phase;
        var on = index % 2 == 0;
        Polyline? current = on ? new Polyline() : null;
        current?.Add(pts[0], true);
        for (var i = 0; i + 1 < pts.Count; i++)
        {
            var a = pts[i];
            var b = pts[i + 1];
            var len = SKPoint.Distance(a, b);
            var along = 0f;
            while (len - along > remaining)
            {
                along += remaining;
                var p = a + new SKPoint((b.X - a.X) * along / len, (b.Y - a.Y) * along / len);
                if (on && current is not null)
                {
                    current.Add(p, true);
                    result.Add(current);
                    current = null;
                }
                else
                {
                    current = new Polyline();
                    current.Add(p, true);
                }
                on = !on;
                index = (index + 1) % pattern.Count;
                remaining = pattern[index];
            }
            remaining -= len - along;
            current?.Add(b, corners[i + 1]);
        }
        if (current is { Points.Count: > 0 }) result.Add(current);
        return result;
    }
}
