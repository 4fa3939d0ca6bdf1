/*
 * Flattens a vector scene into a list of coloured triangle sets, in drawing order. TessellateScene
 * hands the root to a Work, which walks the tree depth first and passes transform, opacity and
 * clip layers down as arguments. Each shape's fill, then its stroke, becomes polygons in scene
 * units, and Emit combines them with the clips in the sweep and appends a Geometry to Result. The
 * sweep and the vertex and index lists are shared by all emits, so each one clears them first and
 * copies its output out.
 */
using SkiaSharp;

namespace Fusemoji.Platform.Svg;

/// <summary>
/// One filled piece of a tessellated scene: triangles in scene units (y down), with either a flat
/// <see cref="Color"/> or a <see cref="Gradient"/> (then <see cref="Color"/> carries only the opacity).
/// <see cref="FillTransform"/> maps scene points into the gradient's own space.
/// </summary>
public sealed class Geometry
{
    public required SKPoint[] Vertices { get; init; }
    public required int[] Indices { get; init; }
    public SKColor Color { get; init; } = SKColors.White;
    public GradientFill? Gradient { get; init; }
    public SKMatrix FillTransform { get; init; } = SKMatrix.Identity;

    public int TriangleCount => Indices.Length / 3;
}

/// <summary>Turns a scene into triangles: curves flattened under the options, strokes outlined, clips applied.</summary>
public static class Tessellator
{
    public static List<Geometry> TessellateScene(VectorScene scene, TessellationOptions options)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(options);
        var work = new Work(options);
        work.Node(scene.Root, SKMatrix.Identity, 1f, []);
        return work.Result;
    }

    private sealed class Work(TessellationOptions options)
    {
        public List<Geometry> Result { get; } = new();
        private readonly SweepFill sweep = new();
        private readonly List<SKPoint> vertices = new();
        private readonly List<int> indices = new();

        public void Node(SceneNode node, SKMatrix parent, float opacity, List<List<FillPart>> clips)
        {
            // The node's own transform acts on a point first, then its ancestors'.
            var world = parent.PreConcat(node.Transform);
            var alpha = opacity * Math.Clamp(node.Opacity, 0f, 1f);
            // Opacities only multiply, so nothing below a fully faded node can show and the whole
            // subtree is skipped.
            if (alpha <= 0) return;
            var here = clips;
            if (node.Clips.Count > 0)
            {
                // A copy, because the caller's list also serves this node's siblings, which must
                // not inherit these clips.
                here = new List<List<FillPart>>(clips);
                foreach (var clip in node.Clips) here.Add(ClipLayer(clip, world));
            }
            foreach (var shape in node.Shapes) Shape(shape, world, alpha, here);
            foreach (var child in node.Children) Node(child, world, alpha, here);
        }

        private List<FillPart> ClipLayer(ClipRegion clip, SKMatrix world)
        {
            var parts = new List<FillPart>();
            foreach (var part in clip.Parts)
            {
                var m = world.PreConcat(part.Transform);
                parts.Add(new FillPart(Polygons(part.Contours, m, Scale(m)), part.Rule));
            }
            return parts;
        }

        private void Shape(Shape shape, SKMatrix world, float alpha, List<List<FillPart>> clips)
        {
            var scale = Scale(world);
            if (shape.Fill is { } fill)
            {
                var polygons = Polygons(shape.Contours, world, scale);
                Emit(new FillPart(polygons, shape.FillRule), fill, world, alpha, clips);
            }
            if (shape.Stroke is { } stroke)
            {
                // Outlined in the shape's own space, so a stretched space stretches the stroke too.
                var pieces = new List<SKPoint[]>();
                // Half the width is the radius of a round join or cap, scaled because RoundStep
                // compares it with tolerances in scene units.
                var roundStep = RoundStep(stroke.Width / 2 * scale);
                foreach (var contour in shape.Contours)
                {
                    var line = Flattener.Flatten(contour, options, scale);
                    var lines = stroke.Dashes is { Count: > 0 } dashes ? Stroker.Dash(line, dashes, stroke.DashOffset) : [line];
                    foreach (var l in lines) Stroker.Outline(l, stroke, roundStep, pieces);
                }
                foreach (var piece in pieces)
                    for (var i = 0; i < piece.Length; i++) piece[i] = world.MapPoint(piece[i]);
                // Pieces of one stroke may overlap; under even-odd, two overlapping pieces would
                // cancel into a hole.
                Emit(new FillPart(pieces, FillRule.NonZero), stroke.Paint, world, alpha, clips);
            }
        }

        // The angle step of round joins and caps: a chord no further than the cord deviation from the arc.
        private float RoundStep(float radius)
        {
            var step = options.EffectiveTanAngle;
            if (radius > 1e-6f)
            {
                var cord = Math.Min(options.EffectiveCordDeviation, options.EffectiveStepDistance / 2);
                // A chord spanning angle a strays r(1 - cos(a/2)) from its arc, solved here for a.
                // With radius 10 and cord 0.5 that gives about 0.64 radians; a step distance of 1
                // then lowers it to 0.1 on the next line.
                if (cord < radius) step = MathF.Min(step, 2 * MathF.Acos(1 - cord / radius));
                step = MathF.Min(step, options.EffectiveStepDistance / radius);
            }
            // The lower bound holds a full circle to about 128 pieces however large the radius;
            // the upper one keeps at least four.
            return Math.Clamp(step, MathF.PI / 64, MathF.PI / 2);
        }

        private List<SKPoint[]> Polygons(IEnumerable<Contour> contours, SKMatrix m, float scale)
        {
            var list = new List<SKPoint[]>();
            foreach (var c in contours)
            {
                var line = Flattener.Flatten(c, options, scale);
                // Fewer than three points enclose no area.
                if (line.Points.Count < 3) continue;
                var pts = line.Points.ToArray();
                m.MapPoints(pts, pts);
                list.Add(pts);
            }
            return list;
        }

        private void Emit(FillPart subject, VectorFill fill, SKMatrix world, float alpha, List<List<FillPart>> clips)
        {
            var opacity = alpha * Math.Clamp(fill.Opacity, 0f, 1f);
            if (opacity <= 0 || subject.Polygons.Count == 0) return;
            sweep.Reset();
            sweep.AddLayer([subject]);
            foreach (var clip in clips) sweep.AddLayer(clip);
            vertices.Clear();
            indices.Clear();
            sweep.Triangulate(vertices, indices);
            // No triangles are left, for instance when the clips cut everything away.
            if (indices.Count == 0) return;
            switch (fill)
            {
                case SolidFill solid:
                    var c = solid.Color;
                    // The colour's own alpha is scaled by the combined opacity: 128 at 0.5 becomes
                    // 64.
                    Result.Add(new Geometry
                    {
                        Vertices = vertices.ToArray(),
                        Indices = indices.ToArray(),
                        Color = c.WithAlpha((byte)Math.Clamp((int)MathF.Round(c.Alpha * opacity), 0, 255)),
                    });
                    break;
                case GradientFill gradient:
                    var toScene = world.PreConcat(gradient.GradientToUser);
                    // The gradient shader needs each vertex in gradient space, hence the inverse.
                    // A matrix squashed flat has none, and the fill is then dropped.
                    if (!toScene.TryInvert(out var fromScene)) return;
                    Result.Add(new Geometry
                    {
                        Vertices = vertices.ToArray(),
                        Indices = indices.ToArray(),
                        Color = SKColors.White.WithAlpha((byte)Math.Clamp((int)MathF.Round(255 * opacity), 0, 255)),
                        Gradient = gradient,
                        FillTransform = fromScene,
                    });
                    break;
            }
        }

        /// <summary>How much a matrix grows lengths at most.</summary>
        private static float Scale(SKMatrix m)
        {
            // These are the lengths the unit x and y vectors have after mapping: a 2 by 3 stretch
            // yields 3, a pure rotation 1.
            var sx = MathF.Sqrt(m.ScaleX * m.ScaleX + m.SkewY * m.SkewY);
            var sy = MathF.Sqrt(m.SkewX * m.SkewX + m.ScaleY * m.ScaleY);
            var s = MathF.Max(sx, sy);
            // A collapsed or non-finite matrix falls back to 1, so callers get a positive, finite
            // scale.
            return s > 0 && float.IsFinite(s) ? s : 1f;
        }
    }
}
