using SkiaSharp;

namespace Fusemoji.Platform.Svg;

/// <summary>A flattened contour: its points, which of them are corners of the path, and whether it closes.</summary>
internal sealed class Polyline
{
    public List<SKPoint> Points { get; } = new();
    /// <summary>True where the path itself has a corner (between two pieces of the path), false inside a curve.</summary>
    public List<bool> Corners { get; } = new();
    public bool Closed { get; set; }

    public void Add(SKPoint p, bool corner)
    {
        if (Points.Count > 0)
        {
            var last = Points[^1];
            if (MathF.Abs(last.X - p.X) < 1e-7f && MathF.Abs(last.Y - p.Y) < 1e-7f)
            {
                Corners[^1] |= corner;
                return;
            }
        }
        Points.Add(p);
        Corners.Add(corner);
    }
}

/// <summary>Turns contours into polylines under the tessellation options.</summary>
internal static class Flattener
{
    private const int MaxDepth = 10;

    /// <summary>
    /// Flattens in the contour's own space. <paramref name="scale"/> is how much the space grows on the
    /// way to the scene, so the options keep their meaning in scene units.
    /// </summary>
    public static Polyline Flatten(Contour contour, TessellationOptions options, float scale)
    {
        var s = scale > 1e-12f ? scale : 1f;
        var step = options.EffectiveStepDistance / s;
        var cord = options.EffectiveCordDeviation / s;
        var angle = options.EffectiveTanAngle;
        var sampling = options.EffectiveSamplingStep;

        var line = new Polyline { Closed = contour.Closed };
        var pen = contour.Start;
        line.Add(pen, true);
        foreach (var seg in contour.Segments)
        {
            if (!seg.IsCurve)
            {
                line.Add(seg.End, true);
                pen = seg.End;
                continue;
            }
            FlattenCubic(line, pen, seg.Control1, seg.Control2, seg.End, step, cord, angle, sampling);
            line.Corners[^1] = true;
            pen = seg.End;
        }
        if (line.Closed && line.Points.Count > 1 && Near(line.Points[0], line.Points[^1]))
        {
            line.Points.RemoveAt(line.Points.Count - 1);
            line.Corners.RemoveAt(line.Corners.Count - 1);
        }
        return line;
    }

    private static bool Near(SKPoint a, SKPoint b) => MathF.Abs(a.X - b.X) < 1e-6f && MathF.Abs(a.Y - b.Y) < 1e-6f;

    private static void FlattenCubic(Polyline into, SKPoint p0, SKPoint p1, SKPoint p2, SKPoint p3, float step, float cord, float angle, float sampling)
    {
        var length = EstimateLength(p0, p1, p2, p3, sampling);
        var pieces = step >= float.MaxValue / 2 ? 1 : (int)Math.Clamp(MathF.Ceiling(length / step), 1, 4096);
        var t0 = 0f;
        var a = p0;
        for (var i = 1; i <= pieces; i++)
        {
            var t1 = i / (float)pieces;
            var b = i == pieces ? p3 : SvgReader.CubicAt(p0, p1, p2, p3, t1);
            Refine(into, p0, p1, p2, p3, t0, a, t1, b, step, cord, angle, 0);
            t0 = t1;
            a = b;
        }
    }

    // Splits a piece while it is longer than the step (the parameter does not run evenly along the
    // curve), its middle strays too far from the chord, or the curve turns too much along it.
    private static void Refine(Polyline into, SKPoint p0, SKPoint p1, SKPoint p2, SKPoint p3, float ta, SKPoint a, float tb, SKPoint b, float step, float cord, float angle, int depth)
    {
        if (depth < MaxDepth)
        {
            var tm = (ta + tb) / 2;
            var m = SvgReader.CubicAt(p0, p1, p2, p3, tm);
            var tooFar = SKPoint.Distance(a, b) > step * 1.0001f || DistanceToSegment(m, a, b) > cord;
            var turns = !tooFar && angle < MathF.PI / 2 + 1e-6f && TurnBetween(Tangent(p0, p1, p2, p3, ta), Tangent(p0, p1, p2, p3, tb)) > angle;
            if (tooFar || turns)
            {
                Refine(into, p0, p1, p2, p3, ta, a, tm, m, step, cord, angle, depth + 1);
                Refine(into, p0, p1, p2, p3, tm, m, tb, b, step, cord, angle, depth + 1);
                return;
            }
        }
        into.Add(b, false);
    }

    private static float EstimateLength(SKPoint p0, SKPoint p1, SKPoint p2, SKPoint p3, float sampling)
    {
        if (sampling >= 1f)
        {
            // The curve lies between its chord and its control polygon; their mean is a close measure.
            var chord = SKPoint.Distance(p0, p3);
            var polygon = SKPoint.Distance(p0, p1) + SKPoint.Distance(p1, p2) + SKPoint.Distance(p2, p3);
            return (chord + polygon) / 2;
        }
        var length = 0f;
        var prev = p0;
        var n = (int)MathF.Ceiling(1f / sampling);
        for (var i = 1; i <= n; i++)
        {
            var p = SvgReader.CubicAt(p0, p1, p2, p3, MathF.Min(1f, i * sampling));
            length += SKPoint.Distance(prev, p);
            prev = p;
        }
        return length;
    }

    private static SKPoint Tangent(SKPoint p0, SKPoint p1, SKPoint p2, SKPoint p3, float t)
    {
        var u = 1 - t;
        float a = 3 * u * u, b = 6 * u * t, c = 3 * t * t;
        var d = new SKPoint(a * (p1.X - p0.X) + b * (p2.X - p1.X) + c * (p3.X - p2.X), a * (p1.Y - p0.Y) + b * (p2.Y - p1.Y) + c * (p3.Y - p2.Y));
        if (d.Length > 1e-9f) return d;
        // A control point on an end point: the direction comes from the next point along.
        return t < 0.5f ? p2 - p0 : p3 - p1;
    }

    private static float TurnBetween(SKPoint u, SKPoint v)
    {
        var lu = u.Length;
        var lv = v.Length;
        if (lu < 1e-12f || lv < 1e-12f) return 0;
        var cos = Math.Clamp((u.X * v.X + u.Y * v.Y) / (lu * lv), -1f, 1f);
        return MathF.Acos(cos);
    }

    internal static float DistanceToSegment(SKPoint p, SKPoint a, SKPoint b)
    {
        var abx = b.X - a.X;
        var aby = b.Y - a.Y;
        var len2 = abx * abx + aby * aby;
        if (len2 < 1e-18f) return SKPoint.Distance(p, a);
        var t = Math.Clamp(((p.X - a.X) * abx + (p.Y - a.Y) * aby) / len2, 0f, 1f);
        return SKPoint.Distance(p, new SKPoint(a.X + abx * t, a.Y + aby * t));
    }
}
