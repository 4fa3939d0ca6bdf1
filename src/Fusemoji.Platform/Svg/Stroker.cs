using SkiaSharp;

namespace Fusemoji.Platform.Svg;

/// <summary>
/// Builds the outline of a stroke as a set of pieces: a band per straight piece, a join at each
/// corner, caps at open ends. The pieces overlap; filled together by the non-zero rule they make the
/// stroke's area once, so a see-through stroke is never darker where pieces meet.
/// </summary>
internal static class Stroker
{
    public static void Outline(Polyline line, StrokeStyle style, float roundStep, List<SKPoint[]> into)
    {
        var hw = style.Width / 2;
        if (hw <= 0) return;
        var pts = line.Points;
        var n = pts.Count;
        if (n == 0) return;
        if (n == 1 || (n == 2 && line.Closed && SKPoint.Distance(pts[0], pts[1]) < 1e-9f))
        {
            // A zero-length piece shows only through its caps.
            if (!line.Closed) Dot(pts[0], hw, style.Cap, roundStep, into);
            return;
        }

        var segments = line.Closed ? n : n - 1;
        for (var i = 0; i < segments; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % n];
            var d = Direction(a, b);
            if (d == SKPoint.Empty) continue;
            var off = new SKPoint(-d.Y * hw, d.X * hw);
            Add(into, [a + off, b + off, b - off, a - off]);
        }

        var first = line.Closed ? 0 : 1;
        var last = line.Closed ? n : n - 1;
        for (var i = first; i < last; i++)
        {
            var p = pts[i];
            var prev = Previous(pts, i, line.Closed);
            var next = Next(pts, i, line.Closed);
            if (prev is null || next is null) continue;
            var d0 = Direction(prev.Value, p);
            var d1 = Direction(p, next.Value);
            if (d0 == SKPoint.Empty || d1 == SKPoint.Empty) continue;
            var join = line.Corners[i] ? style.Join : LineJoin.Miter;
            Join(p, d0, d1, hw, join, line.Corners[i] ? style.MiterLimit : 1e6f, roundStep, into);
        }

        if (!line.Closed)
        {
            Cap(pts[0], Direction(pts[1], pts[0]) is var ds && ds != SKPoint.Empty ? ds : FirstDirection(pts, reverse: true), hw, style.Cap, roundStep, into);
            Cap(pts[^1], Direction(pts[^2], pts[^1]) is var de && de != SKPoint.Empty ? de : FirstDirection(pts, reverse: false), hw, style.Cap, roundStep, into);
        }
    }

    private static SKPoint FirstDirection(List<SKPoint> pts, bool reverse)
    {
        if (reverse)
        {
            for (var i = 1; i < pts.Count; i++) if (Direction(pts[i], pts[0]) is var d && d != SKPoint.Empty) return d;
        }
        else
        {
            for (var i = pts.Count - 2; i >= 0; i--) if (Direction(pts[i], pts[^1]) is var d && d != SKPoint.Empty) return d;
        }
        return new SKPoint(1, 0);
    }

    private static SKPoint? Previous(List<SKPoint> pts, int i, bool closed) => i > 0 ? pts[i - 1] : closed ? pts[^1] : null;

    private static SKPoint? Next(List<SKPoint> pts, int i, bool closed) => i < pts.Count - 1 ? pts[i + 1] : closed ? pts[0] : null;

    private static SKPoint Direction(SKPoint a, SKPoint b)
    {
        var d = b - a;
        var len = d.Length;
        return len < 1e-9f ? SKPoint.Empty : new SKPoint(d.X / len, d.Y / len);
    }

    private static void Join(SKPoint p, SKPoint d0, SKPoint d1, float hw, LineJoin join, float miterLimit, float roundStep, List<SKPoint[]> into)
    {
        var cross = d0.X * d1.Y - d0.Y * d1.X;
        var dot = d0.X * d1.X + d0.Y * d1.Y;
        if (MathF.Abs(cross) < 1e-7f && dot > 0) return;
        // The outer side of the turn is where the two bands' edges part.
        var side = cross > 0 ? -1f : 1f;
        var n0 = new SKPoint(-d0.Y * hw * side, d0.X * hw * side);
        var n1 = new SKPoint(-d1.Y * hw * side, d1.X * hw * side);
        switch (join)
        {
            case LineJoin.Round:
                Add(into, Fan(p, n0, n1, hw, roundStep));
                return;
            case LineJoin.Miter:
            {
                // The miter's length over the stroke width is 1 / sin(θ / 2), θ the angle between the pieces.
                var cosTheta = -dot;
                var sinHalf = MathF.Sqrt(MathF.Max(0, (1 - cosTheta) / 2));
                if (sinHalf > 1e-6f && 1 / sinHalf <= miterLimit)
                {
                    var bis = n0 + n1;
                    var bl = bis.Length;
                    if (bl > 1e-9f)
                    {
                        var tip = p + new SKPoint(bis.X / bl * hw / sinHalf, bis.Y / bl * hw / sinHalf);
                        Add(into, [p, p + n0, tip, p + n1]);
                        return;
                    }
                }
                goto default;
            }
            default:
                Add(into, [p, p + n0, p + n1]);
                return;
        }
    }

    private static void Cap(SKPoint p, SKPoint outward, float hw, LineCap cap, float roundStep, List<SKPoint[]> into)
    {
        var n = new SKPoint(-outward.Y * hw, outward.X * hw);
        switch (cap)
        {
            case LineCap.Square:
            {
                var o = new SKPoint(outward.X * hw, outward.Y * hw);
                Add(into, [p + n, p + n + o, p - n + o, p - n]);
                break;
            }
            case LineCap.Round:
                Add(into, Fan(p, n, new SKPoint(-n.X, -n.Y), hw, roundStep, through: outward));
                break;
        }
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

    /// <summary>The centre and the arc from offset <paramref name="from"/> to <paramref name="to"/> (the short way, or through <paramref name="through"/>).</summary>
    private static SKPoint[] Fan(SKPoint c, SKPoint from, SKPoint to, float radius, float roundStep, SKPoint? through = null)
    {
        var a0 = MathF.Atan2(from.Y, from.X);
        var a1 = MathF.Atan2(to.Y, to.X);
        var sweep = a1 - a0;
        while (sweep > MathF.PI) sweep -= 2 * MathF.PI;
        while (sweep < -MathF.PI) sweep += 2 * MathF.PI;
        if (through is { } t)
        {
            // A half turn: go round on the side the cap faces.
            var mid = a0 + sweep / 2;
            if (MathF.Cos(mid) * t.X + MathF.Sin(mid) * t.Y < 0) sweep = sweep > 0 ? sweep - 2 * MathF.PI : sweep + 2 * MathF.PI;
        }
        var steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweep) / roundStep));
        var pts = new SKPoint[steps + 2];
        pts[0] = c;
        for (var i = 0; i <= steps; i++)
        {
            var a = a0 + sweep * i / steps;
            pts[i + 1] = new SKPoint(c.X + radius * MathF.Cos(a), c.Y + radius * MathF.Sin(a));
        }
        return pts;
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
