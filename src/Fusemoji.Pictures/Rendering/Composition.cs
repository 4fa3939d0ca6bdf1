using SkiaSharp;

namespace Fusemoji.Pictures.Rendering;

/// <summary>Whose shape a drawn piece is: the base emoji's, the donor's, or drawn by the recipe itself.</summary>
internal enum Source : byte { Base, Donor, Drawn }

/// <summary>
/// The new emoji as a list of filled (or stroked) paths in art units, built up part by part.
/// It remembers what lies below each point, so a feature placed on a new background can be
/// recoloured when it would otherwise vanish into it, and whose shape each piece is, so the
/// finished picture can be judged for how much of each source shows.
/// </summary>
internal sealed class Composition : IDisposable
{
    /// <summary>Inked content keeps this far from the canvas edge, in art units (8 px of 256).</summary>
    public const float Margin = 8.5f * SvgShapes.ArtSize / FusionRenderer.Size;

    // A placed shape keeps the emoji's own path and the move that places it (Move), drawn under the
    // canvas's matrix: a moved copy of each shape would be a new path, native and managed, for every
    // shape of every candidate, each registered by the raster library's binding in one table all
    // threads share and left to the collector. Tight is the inked box in composition units, found once.
    private readonly record struct Op(SKPath Path, SKColor Color, SKPath? Clip, float Stroke, Source Source, SKRect? FaceArea, Moved? Move, SKRect Tight);

    // One for all the shapes of one placement, so an op stays small.
    private sealed class Moved(SKMatrix matrix)
    {
        public SKMatrix Matrix { get; } = matrix;
        public SKMatrix? Inverse { get; } = matrix.TryInvert(out var back) ? back : null;
    }

    private readonly List<Op> ops;
    private bool disposed;

    // Each thread's lists of ops and placements, handed from one composition to the next: a list with room for both
    // emoji's shapes (about 80 bytes an op) was the largest thing a render left to the collector.
    [ThreadStatic] private static Stack<List<Op>>? spareOps;
    [ThreadStatic] private static Stack<List<(Source, SKRect)>>? sparePlacements;
    private const int MaxSpareOps = 4;
    private readonly List<(int Before, SKImage Image, SKRect[] Places, SKPath Clip, Source Source)> tiles = [];
    // The boxes of each placement of a source, in art units before fitting.
    private readonly List<(Source Source, SKRect Bounds)> placements;
    // The moved copies of shapes made here (only for a move that turns or skews), freed with the
    // composition rather than left to the finalizer. Paths handed in (an emoji's silhouette, a recipe's
    // clip) are the caller's.
    private readonly List<SKPath> owned = [];

    public int Count => ops.Count;

    public Composition()
    {
        ops = [];
        placements = [];
    }

    /// <summary>A composition of <paramref name="baseArt"/> and <paramref name="donor"/>: shapes placed from
    /// either are counted as that source's.</summary>
    public Composition(Anatomy baseArt, Anatomy donor)
    {
        (BaseArt, DonorArt) = (baseArt, donor);
        // Room for every shape of both and a few drawn ones: most recipes place about that many, and a
        // list grown from empty would have allocated its pieces twice over.
        var room = baseArt.Shapes.Length + donor.Shapes.Length + 4;
        ops = spareOps is { Count: > 0 } spare ? spare.Pop() : new List<Op>(room);
        ops.EnsureCapacity(room);
        placements = sparePlacements is { Count: > 0 } kept ? kept.Pop() : new List<(Source, SKRect)>(16);
    }

    public Anatomy? BaseArt { get; }
    public Anatomy? DonorArt { get; }

    private Source SourceOf(Anatomy art) => ReferenceEquals(art, DonorArt) ? Source.Donor : Source.Base;

    public void Fill(SKPath path, SKColor color, SKPath? clip = null, Source source = Source.Drawn)
    {
        ops.Add(new Op(path, color, clip, 0, source, null, null, path.TightBounds));
        if (source != Source.Drawn) placements.Add((source, path.Bounds));
    }

    /// <summary>One small picture drawn at many places inside <paramref name="clip"/>, above
    /// what has been added so far.</summary>
    public void Tiles(SKImage image, SKRect[] places, SKPath clip, Source source)
    {
        tiles.Add((ops.Count, image, places, clip, source));
        var cb = clip.Bounds;
        foreach (var p in places)
        {
            var r = SKRect.Intersect(p, cb);
            if (!r.IsEmpty) placements.Add((source, r));
        }
    }

    public void Stroke(SKPath path, SKColor color, float width, SKPath? clip = null, Source source = Source.Drawn)
    {
        ops.Add(new Op(path, color, clip, width, source, null, null, path.TightBounds));
        if (source != Source.Drawn) placements.Add((source, path.Bounds));
    }

    /// <summary>The colour showing at <paramref name="p"/> so far, or null over empty canvas.</summary>
    public SKColor? BackgroundAt(SKPoint p)
    {
        for (var i = ops.Count - 1; i >= 0; i--)
        {
            var op = ops[i];
            if (op.Stroke > 0 || op.Color.Alpha < 100) continue;
            if (op.Clip is not null && !op.Clip.Contains(p.X, p.Y)) continue;
            var q = p;
            if (op.Move is { } moved)
            {
                // The point taken back into the shape's own units.
                if (!op.Tight.Contains(p) || moved.Inverse is not { } back) continue;
                q = back.MapPoint(p);
            }
            if (op.Path.Contains(q.X, q.Y)) return op.Color;
        }
        return null;
    }

    /// <summary>Adds shapes of an emoji moved by <paramref name="m"/>; with
    /// <paramref name="keepVisible"/> a shape that would melt into what lies below is recoloured.
    /// With <paramref name="faceArea"/> the shapes are facial features that belong inside that area.</summary>
    public void Place(Anatomy art, IEnumerable<int> indices, SKMatrix m, bool keepVisible = false,
        Func<SKColor, SKColor>? recolour = null, SKPath? clip = null, SKRect? faceArea = null, Source? source = null)
    {
        var who = source ?? SourceOf(art);
        var bounds = SKRect.Empty;
        Moved? moved = null;
        foreach (var i in indices)
        {
            var shape = art.Shapes[i];
            var colour = recolour?.Invoke(shape.Color) ?? shape.Color;
            if (keepVisible)
            {
                var bg = BackgroundAt(m.MapPoint(shape.Center));
                if (bg is { } under && Colours.Vanishes(colour, under)) colour = Colours.StandOut(colour, under);
            }
            SKRect b;
            if (m.IsIdentity)
            {
                ops.Add(new Op(shape.Path, colour, clip, 0, who, faceArea, null, shape.TightBounds));
                b = shape.Bounds;
            }
            else if (m.SkewX == 0 && m.SkewY == 0 && m.Persp0 == 0 && m.Persp1 == 0 && m.Persp2 == 1)
            {
                // Scaled and shifted: boxes map corner to corner.
                ops.Add(new Op(shape.Path, colour, clip, 0, who, faceArea, moved ??= new Moved(m), m.MapRect(shape.TightBounds)));
                b = m.MapRect(shape.Bounds);
            }
            else
            {
                var path = new SKPath();
                owned.Add(path);
                shape.Path.Transform(m, path);
                ops.Add(new Op(path, colour, clip, 0, who, faceArea, null, path.TightBounds));
                b = path.Bounds;
            }
            if (clip is not null) b = SKRect.Intersect(b, clip.Bounds);
            if (!b.IsEmpty) bounds = bounds.IsEmpty ? b : SKRect.Union(bounds, b);
        }
        if (!bounds.IsEmpty) placements.Add((who, bounds));
    }

    public void PlaceAll(Anatomy art, SKMatrix m, bool keepVisible = false, Func<SKColor, SKColor>? recolour = null, SKPath? clip = null, Source? source = null) =>
        Place(art, art.AllShapes, m, keepVisible, recolour, clip, null, source);

    /// <summary>The box of everything inked, in art units before fitting.</summary>
    public SKRect InkBounds()
    {
        var r = SKRect.Empty;
        foreach (var op in ops)
        {
            if (op.Color.Alpha == 0) continue;
            var b = op.Tight;
            if (op.Stroke > 0) b.Inflate(op.Stroke / 2, op.Stroke / 2);
            if (op.Clip is not null) b = SKRect.Intersect(b, op.Clip.TightBounds);
            if (!b.IsEmpty) r = r.IsEmpty ? b : SKRect.Union(r, b);
        }
        foreach (var t in tiles)
        {
            var cb = t.Clip.TightBounds;
            foreach (var p in t.Places)
            {
                var b = SKRect.Intersect(p, cb);
                if (!b.IsEmpty) r = r.IsEmpty ? b : SKRect.Union(r, b);
            }
        }
        return r;
    }

    /// <summary>
    /// The move that brings the whole composition inside the canvas less <see cref="Margin"/>:
    /// scaled down about its centre when it is too big, shifted when it only pokes out. Nothing is clipped.
    /// </summary>
    public SKMatrix FitMatrix()
    {
        var ink = InkBounds();
        if (ink.IsEmpty) return SKMatrix.Identity;
        const float lo = Margin, hi = SvgShapes.ArtSize - Margin, room = hi - lo;
        if (ink.Left >= lo && ink.Top >= lo && ink.Right <= hi && ink.Bottom <= hi) return SKMatrix.Identity;
        var s = Math.Min(1f, Math.Min(room / ink.Width, room / ink.Height));
        float w = ink.Width * s, h = ink.Height * s;
        var left = Math.Clamp(ink.MidX - w / 2, lo, hi - w);
        var top = Math.Clamp(ink.MidY - h / 2, lo, hi - h);
        return SKMatrix.CreateTranslation(left, top)
            .PreConcat(SKMatrix.CreateScale(s, s))
            .PreConcat(SKMatrix.CreateTranslation(-ink.Left, -ink.Top));
    }

    /// <summary>Whether a placement of <paramref name="source"/> has a side of at least <paramref name="side"/>
    /// once scaled by <paramref name="scale"/> (the judge asks it of every candidate: no iterator, no closure).</summary>
    public bool HasPlacement(Source source, float scale, float side)
    {
        foreach (var (s, b) in placements)
            if (s == source && Math.Max(b.Width, b.Height) * scale >= side) return true;
        return false;
    }

    /// <summary>Facial features whose box strays out of the face area they were put on, with the tolerance given.</summary>
    public int FeaturesOutsideFace(float tolerance)
    {
        var n = 0;
        foreach (var op in ops)
        {
            if (op.FaceArea is not { } area) continue;
            var b = op.Tight;
            if (b.Left < area.Left - tolerance || b.Top < area.Top - tolerance || b.Right > area.Right + tolerance || b.Bottom > area.Bottom + tolerance) n++;
        }
        return n;
    }

    public void Draw(SKCanvas canvas) => Draw(canvas, null);

    /// <summary>Draws the pieces; with <paramref name="owners"/> each piece is painted flat in the
    /// colour of its source instead, for measuring how much of each shows.</summary>
    public void Draw(SKCanvas canvas, Func<Source, SKColor>? owners)
    {
        var paint = Paints.Shape;
        paint.IsAntialias = owners is null;
        var tilePaint = Paints.Tile;
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
        var tile = 0;
        for (var i = 0; i <= ops.Count; i++)
        {
            for (; tile < tiles.Count && tiles[tile].Before == i; tile++)
            {
                var t = tiles[tile];
                canvas.Save();
                canvas.ClipPath(t.Clip, SKClipOperation.Intersect, owners is null);
                using var filter = owners is null ? null : SKColorFilter.CreateBlendMode(owners(t.Source), SKBlendMode.SrcIn);
                tilePaint.ColorFilter = filter;
                foreach (var place in t.Places) canvas.DrawImage(t.Image, place, sampling, tilePaint);
                tilePaint.ColorFilter = null;
                canvas.Restore();
            }
            if (i == ops.Count) break;
            var op = ops[i];
            paint.Color = owners is null ? op.Color : op.Color.Alpha < 60 ? SKColors.Transparent : owners(op.Source);
            paint.Style = op.Stroke > 0 ? SKPaintStyle.Stroke : SKPaintStyle.Fill;
            paint.StrokeWidth = op.Stroke;
            if (op.Clip is not null || op.Move is not null)
            {
                canvas.Save();
                if (op.Clip is not null) canvas.ClipPath(op.Clip, SKClipOperation.Intersect, owners is null);
                if (op.Move is { } move) { var matrix = move.Matrix; canvas.Concat(in matrix); }
                canvas.DrawPath(op.Path, paint);
                canvas.Restore();
            }
            else canvas.DrawPath(op.Path, paint);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var t in tiles) t.Image.Dispose();
        tiles.Clear();
        ops.Clear();
        // Kept by the thread that disposes it for its next composition (a disposed one is never drawn again).
        if (BaseArt is not null && ops.Capacity <= MaxKeptOps && (spareOps ??= new()).Count < MaxSpareOps) spareOps.Push(ops);
        placements.Clear();
        if (BaseArt is not null && placements.Capacity <= MaxKeptOps && (sparePlacements ??= new()).Count < MaxSpareOps) sparePlacements.Push(placements);
        foreach (var p in owned) p.Dispose();
        owned.Clear();
    }

    // A list grown past this by an unusually rich pair is not kept.
    private const int MaxKeptOps = 512;

    /// <summary>The paints a thread draws compositions with, made once a thread rather than twice a
    /// drawing (a candidate is drawn four times): each is set whole before every use.</summary>
    private static class Paints
    {
        [ThreadStatic] private static SKPaint? shape;
        [ThreadStatic] private static SKPaint? tile;

        public static SKPaint Shape => shape ??= new SKPaint { StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        public static SKPaint Tile => tile ??= new SKPaint();
    }
}
