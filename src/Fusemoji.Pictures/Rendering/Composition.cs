using SkiaSharp;

namespace Fusemoji.Pictures.Rendering;

/// <summary>
/// The new emoji as a list of filled (or stroked) paths in art units, built up part by part.
/// It remembers what lies below each point, so a feature placed on a new background can be
/// recoloured when it would otherwise vanish into it.
/// </summary>
internal sealed class Composition : IDisposable
{
    private readonly record struct Op(SKPath Path, SKColor Color, SKPath? Clip, float Stroke);

    private readonly List<Op> ops = [];
    private readonly List<(int Before, SKImage Image, SKRect[] Places, SKPath Clip)> tiles = [];

    public int Count => ops.Count;

    public void Fill(SKPath path, SKColor color, SKPath? clip = null) => ops.Add(new Op(path, color, clip, 0));

    /// <summary>One small picture drawn at many places inside <paramref name="clip"/>, above
    /// what has been added so far.</summary>
    public void Tiles(SKImage image, SKRect[] places, SKPath clip) => tiles.Add((ops.Count, image, places, clip));

    public void Stroke(SKPath path, SKColor color, float width, SKPath? clip = null) => ops.Add(new Op(path, color, clip, width));

    /// <summary>The colour showing at <paramref name="p"/> so far, or null over empty canvas.</summary>
    public SKColor? BackgroundAt(SKPoint p)
    {
        for (var i = ops.Count - 1; i >= 0; i--)
        {
            var op = ops[i];
            if (op.Stroke > 0 || op.Color.Alpha < 100) continue;
            if (op.Clip is not null && !op.Clip.Contains(p.X, p.Y)) continue;
            if (op.Path.Contains(p.X, p.Y)) return op.Color;
        }
        return null;
    }

    /// <summary>Adds shapes of an emoji moved by <paramref name="m"/>; with
    /// <paramref name="keepVisible"/> a shape that would melt into what lies below is recoloured.</summary>
    public void Place(Anatomy art, IEnumerable<int> indices, SKMatrix m, bool keepVisible = false,
        Func<SKColor, SKColor>? recolour = null, SKPath? clip = null)
    {
        foreach (var i in indices)
        {
            var shape = art.Shapes[i];
            var path = new SKPath();
            shape.Path.Transform(m, path);
            var colour = recolour?.Invoke(shape.Color) ?? shape.Color;
            if (keepVisible)
            {
                var bg = BackgroundAt(m.MapPoint(shape.Center));
                if (bg is { } under && Colours.Vanishes(colour, under)) colour = Colours.StandOut(colour, under);
            }
            ops.Add(new Op(path, colour, clip, 0));
        }
    }

    public void PlaceAll(Anatomy art, SKMatrix m, bool keepVisible = false, Func<SKColor, SKColor>? recolour = null, SKPath? clip = null) =>
        Place(art, Enumerable.Range(0, art.Shapes.Length), m, keepVisible, recolour, clip);

    public void Draw(SKCanvas canvas)
    {
        using var paint = new SKPaint { IsAntialias = true, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
        var tile = 0;
        for (var i = 0; i <= ops.Count; i++)
        {
            for (; tile < tiles.Count && tiles[tile].Before == i; tile++)
            {
                var t = tiles[tile];
                canvas.Save();
                canvas.ClipPath(t.Clip, SKClipOperation.Intersect, true);
                foreach (var place in t.Places) canvas.DrawImage(t.Image, place, sampling, null);
                canvas.Restore();
            }
            if (i == ops.Count) break;
            var op = ops[i];
            paint.Color = op.Color;
            paint.Style = op.Stroke > 0 ? SKPaintStyle.Stroke : SKPaintStyle.Fill;
            paint.StrokeWidth = op.Stroke;
            if (op.Clip is not null)
            {
                canvas.Save();
                canvas.ClipPath(op.Clip, SKClipOperation.Intersect, true);
                canvas.DrawPath(op.Path, paint);
                canvas.Restore();
            }
            else canvas.DrawPath(op.Path, paint);
        }
    }

    public void Dispose()
    {
        foreach (var t in tiles) t.Image.Dispose();
        tiles.Clear();
    }
}
