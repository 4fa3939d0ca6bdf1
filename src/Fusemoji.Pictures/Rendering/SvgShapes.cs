/*
 * Turns an SVG file into a flat list of filled, coloured outlines in document order. Load fits the
 * view box to the art square and starts Walk, which recurses through groups, handing matrix,
 * opacity and clip down by value and one element counter by reference. For a drawable element,
 * Geometry builds the outline, ToMatrix and ClipOf supply its transform and clip, and
 * SplitContours cuts the result into the pieces that become Shape objects. Strokes are not read,
 * and an element without a plain colour fill yields no shape.
 */
using SkiaSharp;
using Svg;
using Svg.Transforms;

namespace Fusemoji.Pictures.Rendering;

/// <summary>One filled piece of an emoji, in the art's 36 × 36 units, with every transform,
/// clip and opacity of its ancestors already applied.</summary>
internal sealed class Shape
{
    public Shape(SKPath path, SKColor color, int element)
    {
        Path = path;
        Color = color;
        Element = element;
        // Both boxes are measured once here, so changing the path afterwards would leave them
        // stale.
        Bounds = path.Bounds;
        TightBounds = path.TightBounds;
    }

    public SKPath Path { get; }
    public SKColor Color { get; }
    /// <summary>Position of the SVG element the shape came from, in drawing order.</summary>
    public int Element { get; }
    /// <summary>
    /// Covers control points too, so it can be larger than TightBounds; Center is the middle of
    /// this looser box.
    /// </summary>
    public SKRect Bounds { get; }
    /// <summary>The box of what the shape inks (its curves' extremes, not their control points).</summary>
    public SKRect TightBounds { get; }
    public SKPoint Center => new(Bounds.MidX, Bounds.MidY);
}

/// <summary>
/// Reads an emoji's SVG through the SVG document model and flattens it into filled shapes.
/// A path of several contours is split into its contours (a contour that sits inside another
/// stays with it, so holes and inner cut-outs survive), because the art often draws both eyes,
/// the brows and the mouth as one path of one colour.
/// </summary>
internal static class SvgShapes
{
    public const float ArtSize = 36f;

    public static List<Shape> Load(string file)
    {
        var doc = SvgDocument.Open<SvgDocument>(file);
        var root = SKMatrix.Identity;
        var vb = doc.ViewBox;
        // The translation acts first, moving the view box's corner to the origin, and the scale
        // follows. A view box of 0 0 72 72 gives a scale of 0.5, so (72, 36) lands on (36, 18).
        // Without a positive size the file's own units are kept, which also avoids dividing by
        // zero.
        if (vb.Width > 0 && vb.Height > 0)
            root = SKMatrix.CreateScale(ArtSize / vb.Width, ArtSize / vb.Height).PreConcat(SKMatrix.CreateTranslation(-vb.MinX, -vb.MinY));
        var shapes = new List<Shape>();
        var element = 0;
        Walk(doc, doc, root, 1f, null, shapes, ref element);
        return shapes;
    }

    private static void Walk(SvgDocument doc, SvgElement parent, SKMatrix matrix, float opacity, SKPath? clip, List<Shape> shapes, ref int element)
    {
        foreach (var child in parent.Children)
        {
            if (child is SvgClipPath or SvgDefinitionList) continue;
            if (child is not SvgVisualElement visual) continue;
            if (visual.Display == "none" || visual.Visibility is "hidden" or "collapse") continue;
            // PreConcat makes the element's own transform act before those of its ancestors.
            var m = matrix.PreConcat(ToMatrix(visual.Transforms));
            // Opacities multiply down the tree: a half-opaque path in a half-opaque group ends at
            // 0.25.
            var o = opacity * Math.Clamp(visual.Opacity, 0f, 1f);
            var c = CombineClip(clip, ClipOf(doc, visual));
            if (child is SvgGroup)
            {
                Walk(doc, child, m, o, c, shapes, ref element);
                continue;
            }
            var path = Geometry(visual);
            if (path is null) continue;
            // Counted before the fill is looked at, so an unfilled element still uses up a number,
            // while hidden elements and those without geometry do not. The first number is 1.
            element++;
            // Only plain colours pass; a gradient or pattern is another kind of paint server and
            // is skipped.
            if (visual.Fill is not SvgColourServer server || server == SvgPaintServer.None) continue;
            var colour = server.Colour;
            var alpha = o * Math.Clamp(visual.FillOpacity, 0f, 1f);
            if (alpha <= 0.01f) continue;
            // Must be set before the clip and the split, since both depend on which regions count
            // as inside.
            path.FillType = visual.FillRule == SvgFillRule.EvenOdd ? SKPathFillType.EvenOdd : SKPathFillType.Winding;
            path.Transform(m);
            if (c is not null)
            {
                var clipped = path.Op(c, SKPathOp.Intersect);
                if (clipped is null) continue;
                path = clipped;
            }
            // The colour's own alpha is scaled by the accumulated one: 255 at 0.5 is 127.5, stored
            // as 128.
            var sk = new SKColor(colour.R, colour.G, colour.B, (byte)Math.Round(colour.A * alpha));
            // Pieces of one element share its colour and number, so they can still be recognised
            // as belonging together.
            foreach (var piece in SplitContours(path)) shapes.Add(new Shape(piece, sk, element));
        }
    }

    /// <summary>
    /// Builds the outline in the element's own coordinates, before any transform, as a new path
    /// that the callers then transform in place. Null means there is nothing to draw: an unhandled
    /// element kind, blank path data or too few points. Lengths are taken as bare numbers, with no
    /// unit conversion.
    /// </summary>
    private static SKPath? Geometry(SvgVisualElement e)
    {
        using var p = new SKPathBuilder();
        switch (e)
        {
            case SvgPath path:
                // The raw attribute text is preferred; the parsed data is written back to text
                // only when it is absent.
                var d = path.TryGetAttribute("d", out var raw) ? raw : path.PathData?.ToString();
                if (string.IsNullOrWhiteSpace(d)) return null;
                return SKPath.ParseSvgPathData(d);
            case SvgCircle circle:
                p.AddCircle(circle.CenterX.Value, circle.CenterY.Value, circle.Radius.Value);
                return p.Detach();
            case SvgEllipse ellipse:
                var cx = ellipse.CenterX.Value; var cy = ellipse.CenterY.Value;
                var rx = ellipse.RadiusX.Value; var ry = ellipse.RadiusY.Value;
                p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
                return p.Detach();
            case SvgRectangle rect:
                var r = new SKRect(rect.X.Value, rect.Y.Value, rect.X.Value + rect.Width.Value, rect.Y.Value + rect.Height.Value);
                // A vertical radius of 0 takes the horizontal one, so radii 2 and 0 round the
                // corners by 2 both ways.
                if (rect.CornerRadiusX.Value > 0 || rect.CornerRadiusY.Value > 0)
                    p.AddRoundRect(r, rect.CornerRadiusX.Value, rect.CornerRadiusY.Value == 0 ? rect.CornerRadiusX.Value : rect.CornerRadiusY.Value);
                else p.AddRect(r);
                return p.Detach();
            case SvgPolygon polygon:
                return Poly(polygon.Points, true);
            default:
                return null;
        }
    }

    private static SKPath? Poly(SvgPointCollection? points, bool close)
    {
        // The list is flat, x then y, so four numbers are two points. Halving the count drops an
        // unpaired last number.
        if (points is null || points.Count < 4) return null;
        var pts = new SKPoint[points.Count / 2];
        for (var i = 0; i < pts.Length; i++) pts[i] = new SKPoint(points[2 * i].Value, points[2 * i + 1].Value);
        using var p = new SKPathBuilder();
        p.AddPoly(pts, close);
        return p.Detach();
    }

    /// <summary>
    /// Null means no clip, either because none is named or because the id finds no clip path. That
    /// differs from an empty path, returned when the clip path has no usable children, which leaves
    /// nothing visible.
    /// </summary>
    private static SKPath? ClipOf(SvgDocument doc, SvgVisualElement e)
    {
        var uri = e.ClipPath;
        if (uri is null) return null;
        var id = uri.OriginalString.Trim();
        // Reduces the reference to a bare id: url(#a) becomes #a here and a on the next line.
        if (id.StartsWith("url(", StringComparison.Ordinal)) id = id[4..].TrimEnd(')');
        id = id.Trim('\'', '"').TrimStart('#');
        if (doc.GetElementById(id) is not SvgClipPath clipPath) return null;
        var union = new SKPath();
        var m = ToMatrix(clipPath.Transforms);
        foreach (var child in clipPath.Children.OfType<SvgVisualElement>())
        {
            var g = Geometry(child);
            if (g is null) continue;
            g.Transform(m.PreConcat(ToMatrix(child.Transforms)));
            // If the union fails, the area gathered so far is kept.
            union = union.Op(g, SKPathOp.Union) ?? union;
        }
        return union;
    }

    /// <summary>
    /// Null stands for unlimited, so the other clip wins unchanged; two real clips leave only their
    /// overlap.
    /// </summary>
    private static SKPath? CombineClip(SKPath? outer, SKPath? inner)
    {
        if (outer is null) return inner;
        if (inner is null) return outer;
        return outer.Op(inner, SKPathOp.Intersect);
    }

    /// <summary>
    /// Multiplies the list left to right, so the last transform listed acts on a point first, as
    /// SVG requires: translate(10, 0) scale(2) takes x = 1 to 12. Kinds not handled below, such as
    /// skews, are passed over.
    /// </summary>
    internal static SKMatrix ToMatrix(SvgTransformCollection? transforms)
    {
        var m = SKMatrix.Identity;
        if (transforms is null) return m;
        foreach (var t in transforms)
        {
            SKMatrix step;
            switch (t)
            {
                case SvgTranslate tr: step = SKMatrix.CreateTranslation(tr.X, tr.Y); break;
                case SvgScale sc: step = SKMatrix.CreateScale(sc.X, sc.Y); break;
                case SvgRotate rot:
                    var (sin, cos) = StableMath.SinCos(rot.Angle);
                    // rotate(a, cx, cy) = translate(cx, cy) rotate(a) translate(-cx, -cy)
                    var s = (float)sin; var c = (float)cos;
                    var cx = rot.CenterX; var cy = rot.CenterY;
                    // The third column is what keeps the centre fixed. For 90° about (18, 18), c
                    // is 0 and s is 1, giving offsets 36 and 0, so (18, 0) goes to (36, 18).
                    step = new SKMatrix(c, -s, cx - c * cx + s * cy, s, c, cy - s * cx - c * cy, 0, 0, 1);
                    break;
                case SvgMatrix mx when mx.Points.Count == 6:
                    var p = mx.Points;
                    // SVG lists the six numbers column by column and SKMatrix takes them row by
                    // row, hence the reordering.
                    step = new SKMatrix(p[0], p[2], p[4], p[1], p[3], p[5], 0, 0, 1);
                    break;
                default: continue;
            }
            m = m.PreConcat(step);
        }
        return m;
    }

    /// <summary>Splits a path into its outer contours, each carrying the contours nested in it.</summary>
    internal static List<SKPath> SplitContours(SKPath path)
    {
        var contours = new List<SKPath>();
        SKPathBuilder? current = null;
        using (var it = path.CreateRawIterator())
        {
            Span<SKPoint> pts = stackalloc SKPoint[4];
            SKPathVerb verb;
            while ((verb = it.Next(pts)) != SKPathVerb.Done)
            {
                switch (verb)
                {
                    case SKPathVerb.Move:
                        // A move starts a new contour, so the one being built is finished first;
                        // the last one is added after the loop.
                        if (current is not null) contours.Add(current.Detach());
                        current?.Dispose();
                        current = new SKPathBuilder { FillType = path.FillType };
                        current.MoveTo(pts[0]);
                        break;
                    // For drawing verbs pts[0] is the point already reached, so the new points
                    // start at pts[1].
                    case SKPathVerb.Line: current?.LineTo(pts[1]); break;
                    case SKPathVerb.Quad: current?.QuadTo(pts[1], pts[2]); break;
                    case SKPathVerb.Conic: current?.ConicTo(pts[1], pts[2], it.ConicWeight()); break;
                    case SKPathVerb.Cubic: current?.CubicTo(pts[1], pts[2], pts[3]); break;
                    case SKPathVerb.Close: current?.Close(); break;
                }
            }
        }
        if (current is not null) { contours.Add(current.Detach()); current.Dispose(); }
        // Contours whose box has no area, such as a stray point or a level line, cannot show a
        // fill.
        contours.RemoveAll(c => c.PointCount < 2 || c.Bounds.Width * c.Bounds.Height <= 0);
        // A single contour needs no nesting, and the caller gets back the same path object, not a
        // copy.
        if (contours.Count <= 1) return contours.Count == 1 ? [path] : [];

        // Nest each contour in the smallest other contour whose bounds hold it.
        var bounds = contours.Select(c => c.Bounds).ToArray();
        var owner = new int[contours.Count];
        for (var i = 0; i < contours.Count; i++)
        {
            owner[i] = -1;
            var best = float.MaxValue;
            for (var j = 0; j < contours.Count; j++)
            {
                if (i == j) continue;
                var area = bounds[j].Width * bounds[j].Height;
                // For equal areas only the earlier contour may own the later, so two identical
                // boxes do not own each other.
                if (Holds(bounds[j], bounds[i]) && area < best && (area > bounds[i].Width * bounds[i].Height || j < i))
                {
                    best = area;
                    owner[i] = j;
                }
            }
        }
        var result = new List<SKPath>();
        for (var i = 0; i < contours.Count; i++)
        {
            // Only outermost contours start a piece. With a face holding an eye that holds a
            // pupil, the owners are -1, 0 and 1, all three roots are 0, and one piece results.
            if (Root(i) != i) continue;
            using var p = new SKPathBuilder { FillType = path.FillType };
            for (var j = 0; j < contours.Count; j++)
                if (Root(j) == i) p.AddPath(contours[j], SKPathAddMode.Append);
            result.Add(p.Detach());
        }
        return result;

        int Root(int i)
        {
            // Caps the climb at the number of contours, so it ends even if owners form a loop.
            var guard = 0;
            while (owner[i] >= 0 && guard++ < contours.Count) i = owner[i];
            return i;
        }

        // The 0.01 slack lets a contour touching its holder's edge count as inside despite
        // rounding.
        static bool Holds(SKRect outer, SKRect inner) =>
            outer.Left <= inner.Left + 0.01f && outer.Top <= inner.Top + 0.01f && outer.Right >= inner.Right - 0.01f && outer.Bottom >= inner.Bottom - 0.01f;
    }
}
