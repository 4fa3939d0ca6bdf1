using SkiaSharp;

namespace Fusemoji.Platform.Svg;

/// <summary>
/// A picture as vector data: a tree of nodes, each with a transform, an opacity, clip regions and
/// filled or stroked shapes. Coordinates are scene units (SVG pixels divided by the reader's pixels per unit),
/// y down as in the SVG.
/// </summary>
public sealed class VectorScene
{
    public SceneNode Root { get; } = new();
}

/// <summary>What the reader returns: the scene and the picture's viewport in scene units.</summary>
public sealed record SceneInfo(VectorScene Scene, SKRect Viewport);

public sealed class SceneNode
{
    /// <summary>From this node's space to its parent's.</summary>
    public SKMatrix Transform { get; set; } = SKMatrix.Identity;
    /// <summary>Multiplies into every shape below (each shape fades on its own; there is no group layer).</summary>
    public float Opacity { get; set; } = 1f;
    public List<Shape> Shapes { get; } = new();
    public List<SceneNode> Children { get; } = new();
    /// <summary>Regions in this node's space that everything below is cut to; all of them apply.</summary>
    public List<ClipRegion> Clips { get; } = new();
}

public enum FillRule { NonZero, EvenOdd }

public enum LineJoin { Miter, Round, Bevel }

public enum LineCap { Butt, Round, Square }

/// <summary>One straight or cubic piece of a contour, from the previous piece's end.</summary>
public readonly record struct PathSegment(bool IsCurve, SKPoint Control1, SKPoint Control2, SKPoint End)
{
    public static PathSegment Line(SKPoint end) => new(false, end, end, end);
    public static PathSegment Cubic(SKPoint c1, SKPoint c2, SKPoint end) => new(true, c1, c2, end);
}

public sealed class Contour
{
    public SKPoint Start { get; set; }
    public List<PathSegment> Segments { get; } = new();
    public bool Closed { get; set; }
}

public sealed class Shape
{
    public List<Contour> Contours { get; } = new();
    public VectorFill? Fill { get; set; }
    public FillRule FillRule { get; set; } = FillRule.NonZero;
    public StrokeStyle? Stroke { get; set; }
}

public abstract record VectorFill
{
    /// <summary>Multiplies the fill's own alpha.</summary>
    public float Opacity { get; init; } = 1f;
}

public sealed record SolidFill(SKColor Color) : VectorFill;

public enum GradientKind { Linear, Radial }

public enum GradientSpread { Pad, Repeat, Reflect }

public readonly record struct GradientStop(float Offset, SKColor Color);

/// <summary>
/// A gradient in its own space: linear from <see cref="Start"/> (t = 0) to <see cref="End"/> (t = 1);
/// radial with its circle at <see cref="Start"/> of <see cref="Radius"/> and the focus at <see cref="End"/>.
/// <see cref="GradientToUser"/> maps gradient space into the space of the shape it fills (bounding-box
/// units and the gradient's own transform already folded in).
/// </summary>
public sealed record GradientFill(GradientKind Kind, IReadOnlyList<GradientStop> Stops, GradientSpread Spread, SKPoint Start, SKPoint End, float Radius, SKMatrix GradientToUser) : VectorFill;

public sealed record StrokeStyle(VectorFill Paint, float Width, LineJoin Join, LineCap Cap, float MiterLimit, IReadOnlyList<float>? Dashes, float DashOffset);

/// <summary>A clip: the union of its parts, each a set of contours with its own rule and transform.</summary>
public sealed class ClipRegion
{
    public List<ClipPart> Parts { get; } = new();
}

public sealed record ClipPart(IReadOnlyList<Contour> Contours, FillRule Rule, SKMatrix Transform);
