/*
 * Turns SVG text into a scene tree in two stages. ImportSvg checks the options, has Parse build
 * the document model, and hands that to a new Reader, so nothing is shared between calls. Read
 * settles the viewport size first, because percentage lengths depend on it, and then walks the
 * elements: each drawable one becomes a SceneNode holding a shape or child nodes, plus its clip.
 * Shapes come from Geometry, which gives contours of lines and cubic curves only, and their paint
 * from Paint and Gradient. The static helpers at the end do the curve arithmetic without touching
 * the document, and Flattener also uses CubicAt.
 */
using System.Globalization;
using System.Xml;
using SkiaSharp;
using Svg;
using Svg.Pathing;
using Svg.Transforms;

namespace Fusemoji.Platform.Svg;

/// <summary>
/// How SVG text is read. <see cref="Dpi"/> converts physical units (0: the usual 96);
/// <see cref="PixelsPerUnit"/> SVG pixels make one scene unit; <see cref="WindowWidth"/> and
/// <see cref="WindowHeight"/> stand for the viewport when the document gives no size of its own
/// (0: the view box decides); <see cref="ClipViewport"/> cuts the scene to the viewport.
/// </summary>
public sealed record SvgReadOptions(float Dpi = 0, float PixelsPerUnit = 1, int WindowWidth = 0, int WindowHeight = 0, bool ClipViewport = false)
{
    public const float DefaultDpi = 96f;
    /// <summary>
    /// Zero, a negative number and NaN all fail the comparison and give 96, so Length never works
    /// with a resolution that is not positive.
    /// </summary>
    public float EffectiveDpi => Dpi > 0 ? Dpi : DefaultDpi;
}

/// <summary>The SVG text could not be read into a scene; the message says why.</summary>
public sealed class SvgReadException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Reads SVG text into a <see cref="VectorScene"/>: paths, the basic shapes, fills, strokes, opacity,
/// transforms, clip paths, <c>use</c> references, and linear and radial gradients. The document model
/// parses the XML, styles and inheritance; the geometry (arcs, smooth curves, relative commands) is
/// worked out here. External files are never fetched.
/// </summary>
public static class SvgReader
{
    /// <summary>
    /// Bounds two separate walks: how deeply use elements may nest in ReadUse, and how many
    /// gradients Inherited follows along a chain of references.
    /// </summary>
    private const int MaxUseDepth = 16;

    /// <summary>
    /// Bad arguments raise argument exceptions, while unreadable text and a document without any
    /// size raise SvgReadException, so a caller can tell its own mistake from a bad picture.
    /// </summary>
    public static SceneInfo ImportSvg(string svgText, SvgReadOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(svgText);
        var o = options ?? new SvgReadOptions();
        // Written as a negated comparison so that NaN, for which every comparison is false, is
        // refused along with zero and negative numbers; infinity needs the second test. Read
        // divides by this value.
        if (!(o.PixelsPerUnit > 0) || !float.IsFinite(o.PixelsPerUnit))
            throw new ArgumentOutOfRangeException(nameof(options), o.PixelsPerUnit, "PixelsPerUnit must be a positive number.");
        var doc = Parse(svgText);
        var reader = new Reader(doc, o);
        return reader.Read();
    }

    private static SvgDocument Parse(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new SvgReadException("the SVG text is empty");
        try
        {
            // No DTDs and no resolver: entities cannot pull in files or addresses.
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true };
            using var xml = XmlReader.Create(new StringReader(text), settings);
            var doc = SvgDocument.Open<SvgDocument>(xml) ?? throw new SvgReadException("the text holds no SVG document");
            return doc;
        }
        catch (SvgReadException) { throw; }
        // The document model reports some broken markup by failing inside itself, not with an XML error.
        catch (Exception ex) when (ex is XmlException or InvalidOperationException or ArgumentException or FormatException or NullReferenceException or SvgException)
        {
            // Wraps the differing failures of the XML reader and the document model in one
            // exception type, keeping the first as the inner exception. Only parsing is covered;
            // what Read throws later passes through as it is.
            throw new SvgReadException($"the text is not valid SVG: {ex.Message}", ex);
        }
    }

    private sealed class Reader(SvgDocument doc, SvgReadOptions options)
    {
        /// <summary>
        /// The basis for percentage lengths. Read must set it before the first element is read,
        /// since until then it is zero and percentages would come out as zero.
        /// </summary>
        private SKSize viewportSize;
        /// <summary>
        /// How many use elements are being expanded right now. ReadUse raises it before going down
        /// and lowers it in a finally block, so siblings each start from the same depth.
        /// </summary>
        private int useDepth;

        public SceneInfo Read()
        {
            var scene = new VectorScene();
            var vb = doc.ViewBox;
            var hasViewBox = vb.Width > 0 && vb.Height > 0;
            // Each side comes from the document's own length first, then the window, then the view
            // box. A result of zero or less means the side is still unknown and is worked out
            // below.
            var width = RootLength(doc.Width, options.WindowWidth, hasViewBox ? vb.Width : 0);
            var height = RootLength(doc.Height, options.WindowHeight, hasViewBox ? vb.Height : 0);
            if (width <= 0 && height <= 0)
                throw new SvgReadException("the SVG has neither a size nor a view box, and no window size was given");
            // A single missing side follows the proportions of the view box: with a 200 by 100 box
            // and a height of 50, the width becomes 100. Without a view box the picture is taken
            // as square.
            if (width <= 0) width = hasViewBox ? height * vb.Width / vb.Height : height;
            if (height <= 0) height = hasViewBox ? width * vb.Height / vb.Width : width;
            // Inside a view box, lengths are measured in the box's units, so percentages refer to
            // its size and not to the outer width and height.
            viewportSize = hasViewBox ? new SKSize(vb.Width, vb.Height) : new SKSize(width, height);

            // PreConcat makes the added matrix act on a point first. Points therefore go through
            // the view box mapping into SVG pixels and only then shrink to scene units.
            var root = SKMatrix.CreateScale(1f / options.PixelsPerUnit, 1f / options.PixelsPerUnit);
            if (hasViewBox) root = root.PreConcat(ViewBoxMatrix(vb, width, height, doc.AspectRatio));
            scene.Root.Transform = root;
            // The viewport is reported in scene units: 200 pixels at 2 pixels per unit give a
            // width of 100.
            var viewport = SKRect.Create(0, 0, width / options.PixelsPerUnit, height / options.PixelsPerUnit);
            if (options.ClipViewport)
            {
                // The viewport cuts in the space above the root's own transform: one node up.
                var clip = new ClipRegion();
                clip.Parts.Add(new ClipPart([RectContour(viewport)], FillRule.NonZero, SKMatrix.Identity));
                var wrapped = new VectorScene();
                wrapped.Root.Clips.Add(clip);
                ReadChildren(doc, scene.Root);
                wrapped.Root.Children.Add(scene.Root);
                return new SceneInfo(wrapped, viewport);
            }
            ReadChildren(doc, scene.Root);
            return new SceneInfo(scene, viewport);
        }

        private float RootLength(SvgUnit unit, int window, float fallback)
        {
            // An absent length gives the window when there is one, otherwise the view box side,
            // which the caller passes as 0 when there is no usable box.
            if (unit.IsNone || unit.IsEmpty) return window > 0 ? window : fallback;
            if (unit.Type == SvgUnitType.Percentage)
            {
                // A percentage is taken of the window, or of the view box side without one: 50%
                // with a window of 400 gives 200. With neither the result is 0, which Read treats
                // as unknown.
                var basis = window > 0 ? window : fallback;
                return basis * unit.Value / 100f;
            }
            return Length(unit, 0);
        }

        /// <summary>
        /// Maps view box coordinates to the viewport. Read right to left, the product moves the
        /// box's corner to the origin, scales, then shifts by the alignment. A box of 100 by 100 in
        /// a viewport of 200 by 100 has scales 2 and 1; the smaller keeps all of it visible,
        /// leaving 100 spare across, so centring shifts it by 50.
        /// </summary>
        private static SKMatrix ViewBoxMatrix(SvgViewBox vb, float width, float height, SvgAspectRatio? ratio)
        {
            var sx = width / vb.Width;
            var sy = height / vb.Height;
            var align = ratio?.Align ?? SvgPreserveAspectRatio.xMidYMid;
            if (align == SvgPreserveAspectRatio.none)
                return SKMatrix.CreateScale(sx, sy).PreConcat(SKMatrix.CreateTranslation(-vb.MinX, -vb.MinY));
            // Slice takes the larger scale, so the box covers the viewport and the spare room
            // below turns negative: in the 200 by 100 case the scale is 2 and the vertical shift
            // is (100 − 200) × 0.5 = −50.
            var s = ratio?.Slice == true ? MathF.Max(sx, sy) : MathF.Min(sx, sy);
            // The alignment is read from the enum member's name, such as xMinYMax, whose start
            // gives the horizontal part and whose end the vertical part. Anything that is neither
            // Min nor Max counts as the middle.
            var name = align.ToString();
            float fx = name.StartsWith("xMin", StringComparison.Ordinal) ? 0 : name.StartsWith("xMax", StringComparison.Ordinal) ? 1 : 0.5f;
            float fy = name.EndsWith("YMin", StringComparison.Ordinal) ? 0 : name.EndsWith("YMax", StringComparison.Ordinal) ? 1 : 0.5f;
            var tx = (width - vb.Width * s) * fx;
            var ty = (height - vb.Height * s) * fy;
            return SKMatrix.CreateTranslation(tx, ty).PreConcat(SKMatrix.CreateScale(s, s)).PreConcat(SKMatrix.CreateTranslation(-vb.MinX, -vb.MinY));
        }

        private void ReadChildren(SvgElement parent, SceneNode into)
        {
            foreach (var child in parent.Children)
            {
                // These hold definitions that are drawn only when something refers to them;
                // walking into them here would paint their content in place.
                if (child is SvgClipPath or SvgDefinitionList or SvgGradientServer or SvgGradientStop or SvgMask or SvgPatternServer or SvgMarker or SvgSymbol) continue;
                if (child is not SvgVisualElement visual) continue;
                var node = ReadElement(visual);
                if (node is not null) into.Children.Add(node);
            }
        }

        /// <summary>
        /// Gives null for whatever would leave no mark, such as a hidden or fully transparent
        /// element, an empty group or a shape without paint, so callers must check before adding
        /// the node. Calls itself through ReadChildren for groups and through ReadUse for
        /// references.
        /// </summary>
        private SceneNode? ReadElement(SvgVisualElement e)
        {
            if (IsHidden(e)) return null;
            var node = new SceneNode
            {
                Transform = ToMatrix(e.Transforms),
                Opacity = Math.Clamp(e.Opacity, 0f, 1f),
            };
            if (node.Opacity <= 0) return null;

            switch (e)
            {
                case SvgUse use:
                    if (!ReadUse(use, node)) return null;
                    break;
                case SvgGroup or SvgSwitch:
                    ReadChildren(e, node);
                    if (node.Children.Count == 0) return null;
                    break;
                default:
                    // Geometry returns null for element kinds it has no case for, so those are
                    // left out of the scene without an error.
                    var contours = Geometry(e);
                    if (contours is null || contours.Count == 0) return null;
                    var shape = MakeShape(e, contours);
                    if (shape is null) return null;
                    node.Shapes.Add(shape);
                    break;
            }
            // Comes last, so a clip is worked out only for an element that really draws. ClipOf
            // returns null for no clip, which differs from an empty region, which hides the
            // element.
            if (ClipOf(e) is { } clip) node.Clips.Add(clip);
            return node;
        }

        private static bool IsHidden(SvgElement e) =>
            string.Equals(e.Display, "none", StringComparison.OrdinalIgnoreCase) ||
            e.Visibility is "hidden" or "collapse";

        /// <summary>
        /// Fills the node with the referenced element and returns false when there is nothing to
        /// draw. The node may already have been moved by then, which does no harm because
        /// ReadElement discards it on false.
        /// </summary>
        private bool ReadUse(SvgUse use, SceneNode node)
        {
            // Ends chains that lead back to themselves, such as a use placed inside the very group
            // it refers to: each round adds one level until this limit cuts it off.
            if (useDepth >= MaxUseDepth) return false;
            var target = ResolveLocal(use.ReferencedElement?.OriginalString);
            if (target is not SvgVisualElement visual || ReferenceEquals(visual, use)) return false;
            // Refuses a target that lies inside the use element itself. The opposite case, a
            // target that encloses the use, passes this test and is stopped by the depth limit.
            if (visual.ParentsAndSelf.Contains(use)) return false;
            // The offset is added on the inner side, so the use element's own transform also acts
            // on it: with a scale of 2 and x of 10, the target moves by 20.
            node.Transform = node.Transform.PreConcat(SKMatrix.CreateTranslation(Length(use.X, viewportSize.Width), Length(use.Y, viewportSize.Height)));
            useDepth++;
            try
            {
                // The referenced element is drawn as if it were a child of the use element, and
                // inherits the use element's presentation values where it sets none of its own.
                var inner = ReadElement(visual);
                if (inner is null) return false;
                node.Children.Add(inner);
                return true;
            }
            finally { useDepth--; }
        }

        /// <summary>
        /// Reduces a reference to an id and looks it up in this document. For url('#a') the prefix
        /// and bracket go first, then the quotes, then the hash, leaving a. A reference that does
        /// not start with a hash gives null, which is how addresses of other files are turned away.
        /// </summary>
        private SvgElement? ResolveLocal(string? reference)
        {
            if (string.IsNullOrWhiteSpace(reference)) return null;
            var id = reference.Trim();
            if (id.StartsWith("url(", StringComparison.OrdinalIgnoreCase)) id = id[4..].TrimEnd(')').Trim();
            id = id.Trim('\'', '"');
            if (!id.StartsWith('#')) return null;
            return doc.GetElementById(id[1..]);
        }

        private Shape? MakeShape(SvgVisualElement e, List<Contour> contours)
        {
            // Delayed because only gradients need the box, and finding curve extremes costs work.
            // Fill and stroke share the one value, so it is computed at most once per shape.
            var bounds = new Lazy<SKRect>(() => Bounds(contours));
            var fillOpacity = Math.Clamp(e.FillOpacity, 0f, 1f);
            // A line has no inside to fill.
            var fill = e is SvgLine ? null : Paint(e, e.Fill, fillOpacity, bounds, isFill: true);
            StrokeStyle? stroke = null;
            var strokePaint = Paint(e, e.Stroke, Math.Clamp(e.StrokeOpacity, 0f, 1f), bounds, isFill: false);
            var width = Length(e.StrokeWidth, Diagonal());
            // The stroke needs both a paint and a positive width; otherwise it stays null, and a
            // shape left with neither fill nor stroke is dropped below.
            if (strokePaint is not null && width > 0)
            {
                stroke = new StrokeStyle(strokePaint, width,
                    e.StrokeLineJoin switch { SvgStrokeLineJoin.Round => LineJoin.Round, SvgStrokeLineJoin.Bevel => LineJoin.Bevel, _ => LineJoin.Miter },
                    e.StrokeLineCap switch { SvgStrokeLineCap.Round => LineCap.Round, SvgStrokeLineCap.Square => LineCap.Square, _ => LineCap.Butt },
                    e.StrokeMiterLimit >= 1 ? e.StrokeMiterLimit : 4f,
                    Dashes(e),
                    Length(e.StrokeDashOffset, Diagonal()));
            }
            if (fill is null && stroke is null) return null;
            var shape = new Shape { Fill = fill, Stroke = stroke, FillRule = e.FillRule == SvgFillRule.EvenOdd ? FillRule.EvenOdd : FillRule.NonZero };
            shape.Contours.AddRange(contours);
            return shape;
        }

        /// <summary>
        /// Gives null for a solid line. A negative or non-finite entry, or a sum of zero, drops the
        /// whole pattern and not just the entry.
        /// </summary>
        private List<float>? Dashes(SvgElement e)
        {
            var list = e.StrokeDashArray;
            if (list is null || list.Count == 0) return null;
            var values = list.Select(u => Length(u, Diagonal())).ToList();
            if (values.Any(v => v < 0 || !float.IsFinite(v)) || values.Sum() <= 0) return null;
            // An odd pattern is repeated once, so 5, 3, 2 becomes 5, 3, 2, 5, 3, 2. Stroker.Dash
            // decides by an even or odd index whether the pattern starts in a dash or a gap, which
            // holds only when the count is even.
            if (values.Count % 2 == 1) values.AddRange(values.ToArray());
            return values;
        }

        /// <summary>
        /// The basis for percentages that belong to neither axis, such as radii and stroke widths.
        /// It equals the side for a square viewport; for 300 by 400 it is the root of 125000, about
        /// 353.6.
        /// </summary>
        private float Diagonal() => MathF.Sqrt((viewportSize.Width * viewportSize.Width + viewportSize.Height * viewportSize.Height) / 2f);

        /// <summary>
        /// Chooses the paint of a fill or stroke, null meaning none. Where the element gives no
        /// value, a fill becomes black and a stroke stays absent, which is why isFill is passed.
        /// </summary>
        private VectorFill? Paint(SvgElement owner, SvgPaintServer? server, float opacity, Lazy<SKRect> bounds, bool isFill)
        {
            if (server is null) return isFill ? new SolidFill(SKColors.Black) { Opacity = opacity } : null;
            if (server == SvgPaintServer.None) return null;
            if (server == SvgPaintServer.NotSet || server == SvgPaintServer.Inherit)
                return isFill ? new SolidFill(SKColors.Black) { Opacity = opacity } : null;
            if (server is SvgDeferredPaintServer deferred)
            {
                // A reference by id may lead to a gradient or a plain colour. When it leads to
                // neither, the fallback written beside it is used, and without one nothing is
                // painted.
                var resolved = ResolveLocal(deferred.DeferredId);
                if (resolved is SvgGradientServer g) return Gradient(g, opacity, bounds);
                if (resolved is SvgColourServer cs) server = cs;
                else if (deferred.FallbackServer is { } fallback && fallback != SvgPaintServer.None) server = fallback;
                else return null;
            }
            if (server is SvgGradientServer gradient) return Gradient(gradient, opacity, bounds);
            if (server is SvgColourServer colour)
            {
                var c = colour.Colour;
                if (colour == SvgPaintServer.None) return null;
                return new SolidFill(new SKColor(c.R, c.G, c.B, c.A)) { Opacity = opacity };
            }
            return null;
        }

        private VectorFill? Gradient(SvgGradientServer g, float opacity, Lazy<SKRect> bounds)
        {
            var stops = Stops(g);
            if (stops.Count == 0) return null;
            // One stop has nothing to blend with, so it becomes a solid colour. From here on there
            // are at least two stops.
            if (stops.Count == 1) return new SolidFill(stops[0].Color) { Opacity = opacity };
            // The attribute is tested for presence because the property returns a default even
            // when nothing was written; taking that default would end the search before a referred
            // gradient could supply its value.
            var units = Inherited(g, x => x.ContainsAttribute("gradientUnits") ? x.GradientUnits : (SvgCoordinateUnits?)null) ?? SvgCoordinateUnits.ObjectBoundingBox;
            var bbox = units == SvgCoordinateUnits.ObjectBoundingBox;
            var b = bounds.Value;
            if (bbox && (b.Width <= 0 || b.Height <= 0))
            {
                // A box with no area cannot hold a bounding-box gradient: the last colour shows.
                return new SolidFill(stops[^1].Color) { Opacity = opacity };
            }
            // In bounding-box units the gradient is laid out on a unit square that is stretched
            // over the shape. For a box at (10, 20) of 100 by 50, the point (0.5, 0.5) lands on
            // (60, 45).
            var toUser = bbox ? SKMatrix.CreateTranslation(b.Left, b.Top).PreConcat(SKMatrix.CreateScale(b.Width, b.Height)) : SKMatrix.Identity;
            var gt = Inherited(g, x => x.GradientTransform is { Count: > 0 } t ? t : null);
            // The gradient's own transform is added on the inner side, so it acts on the
            // gradient's coordinates before they are stretched over the box.
            if (gt is not null) toUser = toUser.PreConcat(ToMatrix(gt));
            var spread = (Inherited(g, x => x.ContainsAttribute("spreadMethod") ? x.SpreadMethod : (SvgGradientSpreadMethod?)null) ?? SvgGradientSpreadMethod.Pad) switch
            {
                SvgGradientSpreadMethod.Reflect => GradientSpread.Reflect,
                SvgGradientSpreadMethod.Repeat => GradientSpread.Repeat,
                _ => GradientSpread.Pad,
            };
            // The three helpers differ only in what a percentage refers to in user space: width
            // for W, height for H, the diagonal for D. In bounding-box units all three give plain
            // fractions.
            float W(SvgUnit u) => bbox ? Fraction(u) : Length(u, viewportSize.Width);
            float H(SvgUnit u) => bbox ? Fraction(u) : Length(u, viewportSize.Height);
            float D(SvgUnit u) => bbox ? Fraction(u) : Length(u, Diagonal());
            switch (g)
            {
                case SvgLinearGradientServer lin:
                {
                    // With no coordinates written, the defaults run from (0%, 0%) to (100%, 0%), a
                    // gradient from left to right.
                    var x1 = Attr(lin, "x1", l => l.X1, new SvgUnit(SvgUnitType.Percentage, 0));
                    var y1 = Attr(lin, "y1", l => l.Y1, new SvgUnit(SvgUnitType.Percentage, 0));
                    var x2 = Attr(lin, "x2", l => l.X2, new SvgUnit(SvgUnitType.Percentage, 100));
                    var y2 = Attr(lin, "y2", l => l.Y2, new SvgUnit(SvgUnitType.Percentage, 0));
                    var start = new SKPoint(W(x1), H(y1));
                    var end = new SKPoint(W(x2), H(y2));
                    // Ends that coincide give no direction to blend along, so the last colour
                    // covers the shape.
                    if (SKPoint.Distance(start, end) < 1e-6f) return new SolidFill(stops[^1].Color) { Opacity = opacity };
                    return new GradientFill(GradientKind.Linear, stops, spread, start, end, 0, toUser) { Opacity = opacity };
                }
                case SvgRadialGradientServer rad:
                {
                    var half = new SvgUnit(SvgUnitType.Percentage, 50);
                    var cx = Attr(rad, "cx", r => r.CenterX, half);
                    var cy = Attr(rad, "cy", r => r.CenterY, half);
                    var r = Attr(rad, "r", r => r.Radius, half);
                    // The focal point defaults to the centre found just above, so the centre must
                    // be read first. In the fill below, the first point is the centre and the
                    // second the focal point.
                    var fx = Attr(rad, "fx", f => f.FocalX, cx);
                    var fy = Attr(rad, "fy", f => f.FocalY, cy);
                    var radius = D(r);
                    if (radius <= 0) return new SolidFill(stops[^1].Color) { Opacity = opacity };
                    return new GradientFill(GradientKind.Radial, stops, spread, new SKPoint(W(cx), H(cy)), new SKPoint(W(fx), H(fy)), radius, toUser) { Opacity = opacity };
                }
                default:
                    return null;
            }
        }

        // Gradient attributes and stops may come from the gradient this one refers to.
        private static T? Inherited<T>(SvgGradientServer g, Func<SvgGradientServer, T?> pick)
        {
            // Tries the gradient itself, then the ones it refers to, and takes the first value
            // that is not null. The depth limit ends the walk even when the references form a
            // circle.
            for (var (cur, depth) = (g, 0); cur is not null && depth < MaxUseDepth; depth++)
            {
                var v = pick(cur);
                if (v is not null) return v;
                cur = cur.InheritGradient is { } parent ? SvgDeferredPaintServer.TryGet<SvgGradientServer>(parent, cur) : null!;
            }
            return default;
        }

        private static SvgUnit Attr<T>(T g, string name, Func<T, SvgUnit> pick, SvgUnit fallback) where T : SvgGradientServer
        {
            for (SvgGradientServer? cur = g; cur is not null;)
            {
                // The type test is needed because a linear gradient may refer to a radial one:
                // that one can pass on stops, but pick cannot read coordinates from it, so the
                // search moves on.
                if (cur.ContainsAttribute(name) && cur is T typed) return pick(typed);
                cur = cur.InheritGradient is { } parent ? SvgDeferredPaintServer.TryGet<SvgGradientServer>(parent, cur) : null;
                if (ReferenceEquals(cur, g)) break;
            }
            return fallback;
        }

        private static List<GradientStop> Stops(SvgGradientServer g)
        {
            // Stops are taken whole from the first gradient in the chain that has any; lists of
            // several gradients are never merged. If none has stops the result is empty, and
            // Gradient then paints nothing.
            var source = Inherited(g, x => x.Stops is { Count: > 0 } s ? s : null) ?? [];
            var stops = new List<GradientStop>(source.Count);
            var last = 0f;
            foreach (var s in source)
            {
                var offset = s.Offset.Type == SvgUnitType.Percentage ? s.Offset.Value / 100f : s.Offset.Value;
                // Offsets never go back: a smaller one is raised to the largest so far.
                offset = MathF.Max(last, Math.Clamp(offset, 0f, 1f));
                last = offset;
                var c = s.GetColor(s);
                // Stop opacity is folded into the colour's alpha, so 255 at an opacity of 0.5
                // becomes 128. The opacity of the fill or stroke is kept apart and set on the fill
                // object.
                var a = (byte)Math.Clamp((int)MathF.Round(c.A * Math.Clamp(s.StopOpacity, 0f, 1f)), 0, 255);
                stops.Add(new GradientStop(offset, new SKColor(c.R, c.G, c.B, a)));
            }
            return stops;
        }

        private static float Fraction(SvgUnit u) => u.Type == SvgUnitType.Percentage ? u.Value / 100f : u.Value;

        /// <summary>A length in user units; percentages of <paramref name="basis"/>.</summary>
        private float Length(SvgUnit u, float basis)
        {
            // An unset length becomes 0, so a caller for whom unset and zero differ, as for
            // ellipse radii, has to test the unit itself.
            if (u.IsNone || u.IsEmpty) return 0;
            var dpi = options.EffectiveDpi;
            // Physical units go through the resolution: at 96, one inch, 2.54 centimetres, 72
            // points and 6 picas all give 96. Em and ex use fixed sizes of 16 and 8, whatever font
            // size the document sets.
            return u.Type switch
            {
                SvgUnitType.Percentage => basis * u.Value / 100f,
                SvgUnitType.Inch => u.Value * dpi,
                SvgUnitType.Centimeter => u.Value * dpi / 2.54f,
                SvgUnitType.Millimeter => u.Value * dpi / 25.4f,
                SvgUnitType.Point => u.Value * dpi / 72f,
                SvgUnitType.Pica => u.Value * dpi / 6f,
                SvgUnitType.Em => u.Value * 16f,
                SvgUnitType.Ex => u.Value * 8f,
                _ => u.Value,
            };
        }

        private ClipRegion? ClipOf(SvgVisualElement e)
        {
            var uri = e.ClipPath;
            if (uri is null) return null;
            // A reference that leads to no clip path leaves the element unclipped.
            if (ResolveLocal(uri.OriginalString) is not SvgClipPath clipPath) return null;
            var region = new ClipRegion();
            var unitMatrix = SKMatrix.Identity;
            if (clipPath.ClipPathUnits == SvgCoordinateUnits.ObjectBoundingBox)
            {
                var contours = Geometry(e);
                var b = contours is null ? SKRect.Empty : Bounds(contours);
                // In bounding-box units the clip's coordinates are fractions of the clipped
                // element's box, so a unit square covers exactly that box. The matrix is the same
                // as for gradients.
                unitMatrix = SKMatrix.CreateTranslation(b.Left, b.Top).PreConcat(SKMatrix.CreateScale(b.Width, b.Height));
            }
            var clipMatrix = unitMatrix.PreConcat(ToMatrix(clipPath.Transforms));
            foreach (var child in clipPath.Children.OfType<SvgVisualElement>())
            {
                if (IsHidden(child)) continue;
                var target = child is SvgUse u ? ResolveLocal(u.ReferencedElement?.OriginalString) as SvgVisualElement : child;
                if (target is null) continue;
                var geometry = Geometry(target);
                if (geometry is null || geometry.Count == 0) continue;
                var rule = child.ClipRule == SvgClipRule.EvenOdd ? FillRule.EvenOdd : FillRule.NonZero;
                region.Parts.Add(new ClipPart(geometry, rule, clipMatrix.PreConcat(ToMatrix(child.Transforms))));
            }
            // A clip path with nothing in it hides everything: an empty region does just that.
            return region;
        }

        /// <summary>
        /// Gives an element's outline in its own coordinates, before any transform, for both
        /// drawing and clipping. Null means there is nothing to outline: an unknown kind, no
        /// points, or a size of zero or less.
        /// </summary>
        private List<Contour>? Geometry(SvgVisualElement e)
        {
            switch (e)
            {
                case SvgPath path:
                    return path.PathData is { Count: > 0 } data ? PathContours(data) : null;
                case SvgCircle c:
                {
                    var r = Length(c.Radius, Diagonal());
                    if (r <= 0) return null;
                    return [Ellipse(Length(c.CenterX, viewportSize.Width), Length(c.CenterY, viewportSize.Height), r, r)];
                }
                case SvgEllipse el:
                {
                    var rx = Length(el.RadiusX, viewportSize.Width);
                    var ry = Length(el.RadiusY, viewportSize.Height);
                    // A radius that was not given copies the other, making a circle. The unit is
                    // tested and not the number, since a radius written as 0 must stay 0 and hide
                    // the ellipse.
                    if (el.RadiusX.IsNone || el.RadiusX.IsEmpty) rx = ry;
                    if (el.RadiusY.IsNone || el.RadiusY.IsEmpty) ry = rx;
                    if (rx <= 0 || ry <= 0) return null;
                    return [Ellipse(Length(el.CenterX, viewportSize.Width), Length(el.CenterY, viewportSize.Height), rx, ry)];
                }
                case SvgRectangle rect:
                {
                    var x = Length(rect.X, viewportSize.Width);
                    var y = Length(rect.Y, viewportSize.Height);
                    var w = Length(rect.Width, viewportSize.Width);
                    var h = Length(rect.Height, viewportSize.Height);
                    if (w <= 0 || h <= 0) return null;
                    var rx = Length(rect.CornerRadiusX, viewportSize.Width);
                    var ry = Length(rect.CornerRadiusY, viewportSize.Height);
                    // Presence of the attribute decides here, so rx written as 0 keeps square
                    // corners even when ry is given, while a missing rx copies ry.
                    if (!rect.ContainsAttribute("rx") && rect.ContainsAttribute("ry")) rx = ry;
                    if (!rect.ContainsAttribute("ry") && rect.ContainsAttribute("rx")) ry = rx;
                    // A radius cannot pass half the side: 8 on a width of 10 becomes 5. The size
                    // test above must come first, because Math.Clamp throws when its upper bound
                    // lies below its lower one.
                    rx = Math.Clamp(rx, 0, w / 2);
                    ry = Math.Clamp(ry, 0, h / 2);
                    return [rx > 0 && ry > 0 ? RoundRect(SKRect.Create(x, y, w, h), rx, ry) : RectContour(SKRect.Create(x, y, w, h))];
                }
                case SvgLine line:
                {
                    var contour = new Contour { Start = new SKPoint(Length(line.StartX, viewportSize.Width), Length(line.StartY, viewportSize.Height)) };
                    contour.Segments.Add(PathSegment.Line(new SKPoint(Length(line.EndX, viewportSize.Width), Length(line.EndY, viewportSize.Height))));
                    return [contour];
                }
                case SvgPolygon poly:
                {
                    var pts = poly.Points;
                    // The points are one flat list of x and y in turn, so four numbers are the
                    // least that make a line. A leftover single number at the end is ignored by
                    // the loop's bound.
                    if (pts is null || pts.Count < 4) return null;
                    // In the document model a polyline is a kind of polygon, so this case receives
                    // both, and only the true polygon is closed.
                    var contour = new Contour { Start = new SKPoint(Length(pts[0], viewportSize.Width), Length(pts[1], viewportSize.Height)), Closed = poly is not SvgPolyline };
                    for (var i = 2; i + 1 < pts.Count; i += 2)
                        contour.Segments.Add(PathSegment.Line(new SKPoint(Length(pts[i], viewportSize.Width), Length(pts[i + 1], viewportSize.Height))));
                    return [contour];
                }
                default:
                    return null;
            }
        }
    }

    // --- geometry of the path data ---

    internal static List<Contour> PathContours(SvgPathSegmentList data)
    {
        // Walks the commands with a pen position. Everything is stored as absolute points, and
        // quadratic curves and arcs become cubics, so later steps meet only lines and cubics.
        var contours = new List<Contour>();
        Contour? current = null;
        var pen = SKPoint.Empty;
        var start = SKPoint.Empty;
        // The control points that a following smooth curve mirrors. At most one is set at a time,
        // and each is cleared by any command of another kind, after which a smooth curve starts
        // from the pen itself.
        SKPoint? lastCubicControl = null, lastQuadControl = null;

        foreach (var seg in data)
        {
            var rel = seg.IsRelative;
            SKPoint Abs(System.Drawing.PointF p, bool keepNaN = false)
            {
                float x = p.X, y = p.Y;
                // A horizontal or vertical line leaves the other coordinate as NaN: it stays where the pen is.
                if (float.IsNaN(x)) x = rel ? 0 : pen.X;
                if (float.IsNaN(y)) y = rel ? 0 : pen.Y;
                return rel ? new SKPoint(pen.X + x, pen.Y + y) : new SKPoint(x, y);
            }

            // Moves and closes are handled first and skip the rest, because the block after this
            // switch opens a contour if there is none, and neither command should cause that.
            switch (seg)
            {
                case SvgMoveToSegment move:
                {
                    var to = Abs(move.End);
                    current = new Contour { Start = to };
                    contours.Add(current);
                    pen = start = to;
                    lastCubicControl = lastQuadControl = null;
                    continue;
                }
                case SvgClosePathSegment:
                    if (current is not null)
                    {
                        current.Closed = true;
                        // The pen goes back to where the contour began, so a relative command
                        // after a close is measured from there and not from the last point drawn.
                        pen = start;
                        // Drawing on after a close starts a new contour at the same point.
                        current = null;
                    }
                    lastCubicControl = lastQuadControl = null;
                    continue;
            }

            if (current is null)
            {
                // Reached when drawing goes on after a close, or when the data does not begin with
                // a move. The new contour begins at the pen, and start must follow so that a later
                // close returns to the right place.
                current = new Contour { Start = pen };
                contours.Add(current);
                start = pen;
            }

            switch (seg)
            {
                case SvgLineSegment line:
                {
                    var to = Abs(line.End);
                    current.Segments.Add(PathSegment.Line(to));
                    pen = to;
                    lastCubicControl = lastQuadControl = null;
                    break;
                }
                case SvgCubicCurveSegment cubic:
                {
                    var c2 = Abs(cubic.SecondControlPoint);
                    var end = Abs(cubic.End);
                    SKPoint c1;
                    // A missing first control point arrives as NaN and marks a smooth curve. The
                    // last control point is mirrored through the pen: with the pen at (10, 10) and
                    // the last control at (8, 6), the new one is (12, 14).
                    if (float.IsNaN(cubic.FirstControlPoint.X) || float.IsNaN(cubic.FirstControlPoint.Y))
                        c1 = lastCubicControl is { } lc ? new SKPoint(2 * pen.X - lc.X, 2 * pen.Y - lc.Y) : pen;
                    else c1 = Abs(cubic.FirstControlPoint);
                    current.Segments.Add(PathSegment.Cubic(c1, c2, end));
                    lastCubicControl = c2;
                    lastQuadControl = null;
                    pen = end;
                    break;
                }
                case SvgQuadraticCurveSegment quad:
                {
                    var end = Abs(quad.End);
                    SKPoint q;
                    if (float.IsNaN(quad.ControlPoint.X) || float.IsNaN(quad.ControlPoint.Y))
                        q = lastQuadControl is { } lq ? new SKPoint(2 * pen.X - lq.X, 2 * pen.Y - lq.Y) : pen;
                    else q = Abs(quad.ControlPoint);
                    // Raises a quadratic curve to the same curve as a cubic, each control lying
                    // two thirds of the way from an end to q. On one axis, a pen at 0, q at 3 and
                    // an end at 6 give controls 2 and 4.
                    current.Segments.Add(PathSegment.Cubic(Lerp(pen, q, 2f / 3f), Lerp(end, q, 2f / 3f), end));
                    // Keeps the quadratic control and not the cubic ones derived from it, since a
                    // smooth quadratic that follows must mirror this point.
                    lastQuadControl = q;
                    lastCubicControl = null;
                    pen = end;
                    break;
                }
                case SvgArcSegment arc:
                {
                    var end = Abs(arc.End);
                    ArcToCubics(current.Segments, pen, arc.RadiusX, arc.RadiusY, arc.Angle, arc.Size == SvgArcSize.Large, arc.Sweep == SvgArcSweep.Positive, end);
                    pen = end;
                    lastCubicControl = lastQuadControl = null;
                    break;
                }
            }
        }
        // Removes contours left by moves that nothing was drawn from: of two moves in a row, only
        // the second can remain.
        contours.RemoveAll(c => c.Segments.Count == 0);
        return contours;
    }

    private static SKPoint Lerp(SKPoint a, SKPoint b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    /// <summary>An elliptical arc (endpoint form) as cubic pieces of at most a quarter turn each.</summary>
    internal static void ArcToCubics(List<PathSegment> into, SKPoint from, float rx, float ry, float angleDegrees, bool large, bool sweep, SKPoint to)
    {
        // With equal ends the ellipse through them is not determined, so nothing is added.
        if (from == to) return;
        rx = MathF.Abs(rx);
        ry = MathF.Abs(ry);
        if (rx < 1e-9f || ry < 1e-9f)
        {
            into.Add(PathSegment.Line(to));
            return;
        }
        double phi = angleDegrees * Math.PI / 180.0;
        double cos = Math.Cos(phi), sin = Math.Sin(phi);
        double dx = (from.X - to.X) / 2.0, dy = (from.Y - to.Y) / 2.0;
        // Half the chord, turned into the ellipse's own axes with the chord's middle as origin. In
        // this frame the arc starts at (x1, y1) and ends at the opposite point (−x1, −y1).
        double x1 = cos * dx + sin * dy, y1 = -sin * dx + cos * dy;
        double rxs = rx, rys = ry;
        var lambda = x1 * x1 / (rxs * rxs) + y1 * y1 / (rys * rys);
        // Above 1 the radii are too small to reach both ends, and both grow by the same factor
        // until they just do. From (0, 0) to (10, 0) with radius 3, x1 is −5, lambda 25/9 and the
        // factor 5/3, giving radius 5.
        if (lambda > 1)
        {
            var s = Math.Sqrt(lambda);
            rxs *= s;
            rys *= s;
        }
        var num = rxs * rxs * rys * rys - rxs * rxs * y1 * y1 - rys * rys * x1 * x1;
        var den = rxs * rxs * y1 * y1 + rys * rys * x1 * x1;
        // After radii have been scaled up the numerator is zero in theory, but rounding can push
        // it slightly below, and without the Max the root would be NaN.
        var coef = den == 0 ? 0 : Math.Sqrt(Math.Max(0, num / den));
        // Two ellipses of this size pass through both ends; the sign picks the centre that suits
        // the requested pair of flags.
        if (large == sweep) coef = -coef;
        var cxp = coef * rxs * y1 / rys;
        var cyp = -coef * rys * x1 / rxs;
        var cx = cos * cxp - sin * cyp + (from.X + to.X) / 2.0;
        var cy = sin * cxp + cos * cyp + (from.Y + to.Y) / 2.0;
        var theta1 = Math.Atan2((y1 - cyp) / rys, (x1 - cxp) / rxs);
        var theta2 = Math.Atan2((-y1 - cyp) / rys, (-x1 - cxp) / rxs);
        var delta = theta2 - theta1;
        // The difference of two angles can come out as turning the wrong way; one full turn is
        // added or taken off so that its sign agrees with the sweep flag.
        if (sweep && delta < 0) delta += 2 * Math.PI;
        else if (!sweep && delta > 0) delta -= 2 * Math.PI;

        // A piece covers at most a quarter turn, where a cubic follows an ellipse closely. The
        // tiny subtraction stops rounding from adding a piece: a half turn divides to 2, and
        // 2.0000000001 would otherwise become 3.
        var pieces = Math.Max(1, (int)Math.Ceiling(Math.Abs(delta) / (Math.PI / 2) - 1e-9));
        var step = delta / pieces;
        // The handle length for a unit circle, about 0.5523 for a quarter turn. It takes the sign
        // of the step, so the same formulas serve both directions.
        var k = 4.0 / 3.0 * Math.Tan(step / 4);
        var t = theta1;
        for (var i = 0; i < pieces; i++)
        {
            double c1 = Math.Cos(t), s1 = Math.Sin(t), c2 = Math.Cos(t + step), s2 = Math.Sin(t + step);
            // Takes a point of the unit circle to the real ellipse: stretched by the radii, turned
            // by the angle, then moved to the centre.
            SKPoint P(double ex, double ey) => new((float)(cx + cos * ex * rxs - sin * ey * rys), (float)(cy + sin * ex * rxs + cos * ey * rys));
            var p1 = P(c1 - k * s1, s1 + k * c1);
            var p2 = P(c2 + k * s2, s2 - k * c2);
            // The last piece ends on the given point itself and not on a computed one, so rounding
            // leaves no gap before the next segment.
            var p3 = i == pieces - 1 ? to : P(c2, s2);
            into.Add(PathSegment.Cubic(p1, p2, p3));
            t += step;
        }
    }

    /// <summary>
    /// The handle length that lets a cubic follow a quarter circle, 4/3 × (√2 − 1), the value
    /// ArcToCubics works out for a quarter turn.
    /// </summary>
    private const float Kappa = 0.5522847498f;

    /// <summary>
    /// Four quarter curves from the rightmost point, going first towards larger y. Radii must be
    /// positive, which Geometry checks beforehand.
    /// </summary>
    internal static Contour Ellipse(float cx, float cy, float rx, float ry)
    {
        float kx = rx * Kappa, ky = ry * Kappa;
        var c = new Contour { Start = new SKPoint(cx + rx, cy), Closed = true };
        c.Segments.Add(PathSegment.Cubic(new(cx + rx, cy + ky), new(cx + kx, cy + ry), new(cx, cy + ry)));
        c.Segments.Add(PathSegment.Cubic(new(cx - kx, cy + ry), new(cx - rx, cy + ky), new(cx - rx, cy)));
        c.Segments.Add(PathSegment.Cubic(new(cx - rx, cy - ky), new(cx - kx, cy - ry), new(cx, cy - ry)));
        c.Segments.Add(PathSegment.Cubic(new(cx + kx, cy - ry), new(cx + rx, cy - ky), new(cx + rx, cy)));
        return c;
    }

    internal static Contour RectContour(SKRect r)
    {
        var c = new Contour { Start = new SKPoint(r.Left, r.Top), Closed = true };
        c.Segments.Add(PathSegment.Line(new(r.Right, r.Top)));
        c.Segments.Add(PathSegment.Line(new(r.Right, r.Bottom)));
        c.Segments.Add(PathSegment.Line(new(r.Left, r.Bottom)));
        // The edge back to the start is stored explicitly although the contour is closed;
        // Flattener removes the repeated end point.
        c.Segments.Add(PathSegment.Line(new(r.Left, r.Top)));
        return c;
    }

    /// <summary>
    /// Expects each radius to be at most half its side, as Geometry ensures by clamping; larger
    /// ones would make the straight edges run backwards. At exactly half, those edges have no
    /// length.
    /// </summary>
    internal static Contour RoundRect(SKRect r, float rx, float ry)
    {
        float kx = rx * Kappa, ky = ry * Kappa;
        var c = new Contour { Start = new SKPoint(r.Left + rx, r.Top), Closed = true };
        c.Segments.Add(PathSegment.Line(new(r.Right - rx, r.Top)));
        c.Segments.Add(PathSegment.Cubic(new(r.Right - rx + kx, r.Top), new(r.Right, r.Top + ry - ky), new(r.Right, r.Top + ry)));
        c.Segments.Add(PathSegment.Line(new(r.Right, r.Bottom - ry)));
        c.Segments.Add(PathSegment.Cubic(new(r.Right, r.Bottom - ry + ky), new(r.Right - rx + kx, r.Bottom), new(r.Right - rx, r.Bottom)));
        c.Segments.Add(PathSegment.Line(new(r.Left + rx, r.Bottom)));
        c.Segments.Add(PathSegment.Cubic(new(r.Left + rx - kx, r.Bottom), new(r.Left, r.Bottom - ry + ky), new(r.Left, r.Bottom - ry)));
        c.Segments.Add(PathSegment.Line(new(r.Left, r.Top + ry)));
        c.Segments.Add(PathSegment.Cubic(new(r.Left, r.Top + ry - ky), new(r.Left + rx - kx, r.Top), new(r.Left + rx, r.Top)));
        return c;
    }

    /// <summary>The tight box of contours: curve extremes included, control points that stick out not.</summary>
    internal static SKRect Bounds(IEnumerable<Contour> contours)
    {
        float l = float.MaxValue, t = float.MaxValue, r = float.MinValue, b = float.MinValue;
        void Add(SKPoint p)
        {
            if (p.X < l) l = p.X;
            if (p.X > r) r = p.X;
            if (p.Y < t) t = p.Y;
            if (p.Y > b) b = p.Y;
        }
        // Room for every case: a cubic has at most two extremes on each axis, so four in all.
        Span<float> roots = stackalloc float[4];
        foreach (var c in contours)
        {
            var pen = c.Start;
            Add(pen);
            foreach (var s in c.Segments)
            {
                Add(s.End);
                if (s.IsCurve)
                {
                    var n = CubicExtrema(pen.X, s.Control1.X, s.Control2.X, s.End.X, roots);
                    // The roots for y are written after those for x, and n counts both, so the
                    // loop below visits them together.
                    n += CubicExtrema(pen.Y, s.Control1.Y, s.Control2.Y, s.End.Y, roots[n..]);
                    for (var i = 0; i < n; i++) Add(CubicAt(pen, s.Control1, s.Control2, s.End, roots[i]));
                }
                pen = s.End;
            }
        }
        // With no contours the starting values remain, left above right, and the box is returned
        // as empty instead of inside out.
        return l > r ? SKRect.Empty : new SKRect(l, t, r, b);
    }

    private static int CubicExtrema(float p0, float p1, float p2, float p3, Span<float> into)
    {
        // Roots of the derivative, a quadratic a t² + b t + c.
        double a = -p0 + 3 * p1 - 3 * p2 + p3, b = 2 * (p0 - 2 * p1 + p2), c = p1 - p0;
        var n = 0;
        // Without a square term the equation is linear, and dividing by 2a would fail. For values
        // 0, 10, 10, 0, a is 0, b is −20 and c is 10, so the extreme lies at 0.5, where the curve
        // reaches 7.5.
        if (Math.Abs(a) < 1e-12)
        {
            if (Math.Abs(b) > 1e-12) n = Keep(-c / b, into, n);
            return n;
        }
        var disc = b * b - 4 * a * c;
        // No real root means the curve keeps one direction on this axis, so its ends already bound
        // it.
        if (disc < 0) return 0;
        var sq = Math.Sqrt(disc);
        n = Keep((-b + sq) / (2 * a), into, n);
        n = Keep((-b - sq) / (2 * a), into, n);
        return n;

        static int Keep(double t, Span<float> into, int n)
        {
            // Only parameters strictly inside the piece count: the roots also describe the curve
            // beyond its ends, and Bounds has added the ends already.
            if (t > 0 && t < 1) into[n++] = (float)t;
            return n;
        }
    }

    internal static SKPoint CubicAt(SKPoint p0, SKPoint p1, SKPoint p2, SKPoint p3, float t)
    {
        var u = 1 - t;
        float a = u * u * u, b = 3 * u * u * t, c = 3 * u * t * t, d = t * t * t;
        return new SKPoint(a * p0.X + b * p1.X + c * p2.X + d * p3.X, a * p0.Y + b * p1.Y + c * p2.Y + d * p3.Y);
    }

    /// <summary>
    /// Multiplies the transforms in written order, so the last one written acts on a point first: a
    /// translation by 10 followed by a scale of 2 takes x = 1 to 12. A null list gives the
    /// identity.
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
                case SvgRotate rot: step = SKMatrix.CreateRotationDegrees(rot.Angle, rot.CenterX, rot.CenterY); break;
                case SvgSkew sk:
                    step = new SKMatrix(1, MathF.Tan(sk.AngleX * MathF.PI / 180f), 0, MathF.Tan(sk.AngleY * MathF.PI / 180f), 1, 0, 0, 0, 1);
                    break;
                case SvgShear sh: step = new SKMatrix(1, sh.X, 0, sh.Y, 1, 0, 0, 0, 1); break;
                case SvgMatrix mx when mx.Points.Count == 6:
                    var p = mx.Points;
                    // SVG lists the six numbers column by column, while this constructor takes
                    // them row by row, hence the order 0, 2, 4 and then 1, 3, 5.
                    step = new SKMatrix(p[0], p[2], p[4], p[1], p[3], p[5], 0, 0, 1);
                    break;
                // A kind not listed, or a matrix without exactly six numbers, is passed over and
                // the others still apply.
                default: continue;
            }
            m = m.PreConcat(step);
        }
        return m;
    }
}
