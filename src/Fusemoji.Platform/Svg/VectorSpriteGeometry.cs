using Fusemoji.EmojiArt;
using Fusemoji.Engine;
using SkiaSharp;

namespace Fusemoji.Platform.Svg;

/// <summary>
/// The triangles of a vector sprite, in the sprite's pixels with y up, in drawing order: runs of flat
/// colours read their swatch from the atlas, each gradient reads its row through a small shader that
/// works out the gradient's position per pixel. Drawn on screen through a raster of the exact device
/// size, made with several samples per pixel (triangles have hard edges) and kept while the size holds.
/// </summary>
public sealed class VectorSpriteGeometry : SpriteGeometry
{
    /// <summary>Samples per pixel along each axis when drawn on screen.</summary>
    public const int ScreenAntiAliasing = 4;
    private const int MaxRasterSide = 4096;
    private const int CachedSizes = 3;

    private readonly List<Batch> batches;
    private readonly List<((float, float, float, float) key, SKImage image)> rasters = new();

    private sealed record Batch(SKVertices Vertices, SKShader Shader);

    private VectorSpriteGeometry(List<Batch> batches, SKSize size, int triangles, SKImage atlas)
    {
        this.batches = batches;
        Size = size;
        TriangleCount = triangles;
        Atlas = atlas;
    }

    /// <summary>The sprite's size in pixels.</summary>
    public SKSize Size { get; }
    public int TriangleCount { get; }
    internal SKImage Atlas { get; }

    internal static VectorSpriteGeometry Build(IReadOnlyList<Geometry> geoms, SKRect rect, bool flipYAxis, ColourAtlas atlasData)
    {
        var atlas = SKImage.FromBitmap(atlasData.Bitmap);
        var atlasShader = atlas.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, new SKSamplingOptions(SKFilterMode.Linear));
        var batches = new List<Batch>();
        var positions = new List<SKPoint>();
        var texs = new List<SKPoint>();
        var colours = new List<SKColor>();
        var indices = new List<ushort>();
        var triangles = 0;

        SKPoint Local(SKPoint p) => new(p.X - rect.Left, flipYAxis ? rect.Bottom - p.Y : p.Y - rect.Top);

        void Flush(SKShader shader)
        {
            if (indices.Count == 0) return;
            var v = SKVertices.CreateCopy(SKVertexMode.Triangles, positions.ToArray(), texs.ToArray(), colours.ToArray(), indices.ToArray());
            batches.Add(new Batch(v, shader));
            positions.Clear();
            texs.Clear();
            colours.Clear();
            indices.Clear();
        }

        foreach (var g in geoms)
        {
            triangles += g.TriangleCount;
            if (g.Gradient is { } gradient)
            {
                Flush(atlasShader);
                var shader = GradientShader.Make(gradient, atlasData.RowOf(g), atlasData.Width, atlasShader);
                AddTriangles(g, Local, p => g.FillTransform.MapPoint(p), g.Color, positions, texs, colours, indices, () => Flush(shader));
                Flush(shader);
            }
            else
            {
                var swatch = atlasData.SwatchOf(g.Color);
                AddTriangles(g, Local, _ => swatch, SKColors.White, positions, texs, colours, indices, () => Flush(atlasShader));
            }
        }
        Flush(atlasShader);
        return new VectorSpriteGeometry(batches, new SKSize(rect.Width, rect.Height), triangles, atlas);
    }

    // Adds a geometry's triangles to the batch, starting a new batch when the 16-bit indices run out.
    private static void AddTriangles(Geometry g, Func<SKPoint, SKPoint> local, Func<SKPoint, SKPoint> tex, SKColor colour,
        List<SKPoint> positions, List<SKPoint> texs, List<SKColor> colours, List<ushort> indices, Action flush)
    {
        var idx = g.Indices;
        if (positions.Count + g.Vertices.Length <= ushort.MaxValue)
        {
            // The whole geometry fits the batch: its vertices go in as they are.
            var offset = positions.Count;
            foreach (var p in g.Vertices)
            {
                positions.Add(local(p));
                texs.Add(tex(p));
                colours.Add(colour);
            }
            foreach (var i in idx) indices.Add((ushort)(offset + i));
            return;
        }
        var map = new Dictionary<int, ushort>();
        for (var t = 0; t + 2 < idx.Length; t += 3)
        {
            if (positions.Count + 3 > ushort.MaxValue)
            {
                flush();
                map.Clear();
            }
            for (var k = 0; k < 3; k++)
            {
                var vi = idx[t + k];
                if (!map.TryGetValue(vi, out var at))
                {
                    at = (ushort)positions.Count;
                    var p = g.Vertices[vi];
                    positions.Add(local(p));
                    texs.Add(tex(p));
                    colours.Add(colour);
                    map[vi] = at;
                }
                indices.Add(at);
            }
        }
    }

    /// <summary>Draws the triangles with the sprite's pixel rectangle mapped onto <paramref name="dest"/> of the canvas.</summary>
    internal void DrawMesh(SKCanvas canvas, SKRect dest)
    {
        if (Size.Width <= 0 || Size.Height <= 0) return;
        canvas.Save();
        // Sprite pixels have y up: the lower edge of the sprite is the bottom of the rectangle.
        canvas.Translate(dest.Left, dest.Bottom);
        canvas.Scale(dest.Width / Size.Width, -dest.Height / Size.Height);
        using var paint = new SKPaint { IsAntialias = false };
        foreach (var b in batches)
        {
            paint.Shader = b.Shader;
            canvas.DrawVertices(b.Vertices, SKBlendMode.Modulate, paint);
        }
        paint.Shader = null;
        canvas.Restore();
    }

    public override void Draw(SKCanvas canvas, SKRect dest, SKPaint paint)
    {
        if (dest.Width <= 0 || dest.Height <= 0) return;
        var m = canvas.TotalMatrix;
        var straight = m.SkewX == 0 && m.SkewY == 0 && m.Persp0 == 0 && m.Persp1 == 0 && m.Persp2 == 1 && m.ScaleX > 0 && m.ScaleY > 0;
        if (straight)
        {
            var device = m.MapRect(dest);
            var image = Cached(device, out var at);
            if (image is null) return;
            canvas.Save();
            canvas.ResetMatrix();
            canvas.DrawImage(image, at.X, at.Y, SKSamplingOptions.Default, paint);
            canvas.Restore();
            return;
        }
        // A turned or mirrored canvas: the triangles drawn straight through it, faded as one.
        canvas.SaveLayer(dest, paint);
        DrawMesh(canvas, dest);
        canvas.Restore();
    }

    private SKImage? Cached(SKRect device, out SKPointI at)
    {
        // The raster covers whole pixels; the picture sits in it at its exact place and size, so edges
        // land where a vector drawing would put them. Sizes and offsets count to 1/16 px.
        static float Q(float v) => MathF.Round(v * 16) / 16;
        var left = MathF.Floor(device.Left);
        var top = MathF.Floor(device.Top);
        at = new SKPointI((int)left, (int)top);
        var inner = new SKRect(Q(device.Left - left), Q(device.Top - top), Q(device.Right - left), Q(device.Bottom - top));
        var key = (inner.Left, inner.Top, inner.Right, inner.Bottom);
        for (var i = 0; i < rasters.Count; i++)
            if (rasters[i].key == key) return rasters[i].image;
        var image = Rasterize(inner, ScreenAntiAliasing);
        if (image is null) return null;
        if (rasters.Count >= CachedSizes)
        {
            rasters[0].image.Dispose();
            rasters.RemoveAt(0);
        }
        rasters.Add((key, image));
        return image;
    }

    /// <summary>
    /// The triangles drawn into <paramref name="dest"/> of a raster whose size is <paramref name="dest"/>'s
    /// far corner rounded up to whole pixels, with <paramref name="samples"/> × <paramref name="samples"/>
    /// samples per pixel averaged.
    /// </summary>
    internal SKImage? Rasterize(SKRect dest, int samples)
    {
        var w = Math.Max(1, (int)MathF.Ceiling(dest.Right - 1e-3f));
        var h = Math.Max(1, (int)MathF.Ceiling(dest.Bottom - 1e-3f));
        if (w > MaxRasterSide || h > MaxRasterSide || dest.Width <= 0 || dest.Height <= 0) return null;
        var ss = samples;
        while (ss > 1 && (long)w * h * ss * ss > 16L * 1024 * 1024) ss--;
        var big = Pixels.Info(w * ss, h * ss);
        using var surface = SKSurface.Create(big);
        if (surface is null) return null;
        surface.Canvas.Clear(SKColors.Transparent);
        DrawMesh(surface.Canvas, new SKRect(dest.Left * ss, dest.Top * ss, dest.Right * ss, dest.Bottom * ss));
        surface.Canvas.Flush();
        using var pixmap = surface.PeekPixels();
        var small = new SKBitmap(Pixels.Info(w, h));
        Downsample(pixmap, small, ss);
        small.SetImmutable();
        return SKImage.FromBitmap(small);
    }

    // Averages each ss × ss block of premultiplied samples into one pixel.
    private static void Downsample(SKPixmap source, SKBitmap target, int ss)
    {
        var src = source.GetPixelSpan<byte>();
        var dst = target.GetPixelSpan();
        int w = target.Width, h = target.Height, srcStride = source.RowBytes, dstStride = target.RowBytes;
        var n = ss * ss;
        var half = n / 2;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < ss; sy++)
                {
                    var row = (y * ss + sy) * srcStride + x * ss * 4;
                    for (var sx = 0; sx < ss; sx++)
                    {
                        var at = row + sx * 4;
                        r += src[at];
                        g += src[at + 1];
                        b += src[at + 2];
                        a += src[at + 3];
                    }
                }
                var o = y * dstStride + x * 4;
                dst[o] = (byte)((r + half) / n);
                dst[o + 1] = (byte)((g + half) / n);
                dst[o + 2] = (byte)((b + half) / n);
                dst[o + 3] = (byte)((a + half) / n);
            }
        }
        target.NotifyPixelsChanged();
    }
}

/// <summary>The per-pixel gradient: position in gradient space → t (spread applied) → the gradient's atlas row.</summary>
internal static class GradientShader
{
    private const string Source = """
        uniform shader atlas;
        uniform float row;
        uniform float width;
        uniform float kind;
        uniform float spread;
        uniform float2 start;
        uniform float2 end;
        uniform float radius;
        half4 main(float2 p) {
            float t;
            if (kind < 0.5) {
                float2 d = end - start;
                t = dot(p - start, d) / dot(d, d);
            } else {
                // The circle of t passes through p: centred on the line from the focus to the centre.
                float2 d = p - end;
                float2 e = start - end;
                float a = dot(e, e) - radius * radius;
                float b = dot(d, e);
                float disc = b * b - a * dot(d, d);
                t = abs(a) < 1e-6 ? dot(d, d) / (2.0 * b + 1e-9) : (b - sqrt(max(disc, 0.0))) / a;
            }
            if (spread < 0.5) t = clamp(t, 0.0, 1.0);
            else if (spread < 1.5) t = fract(t);
            else t = 1.0 - abs(mod(t, 2.0) - 1.0);
            return atlas.eval(float2(0.5 + t * (width - 1.0), row));
        }
        """;

    private static readonly Lazy<SKRuntimeEffect> Effect = new(() =>
        SKRuntimeEffect.CreateShader(Source, out var errors) ?? throw new InvalidOperationException("The gradient shader did not compile: " + errors));

    public static SKShader Make(GradientFill g, float row, int width, SKShader atlas)
    {
        var effect = Effect.Value;
        var focus = g.End;
        if (g.Kind == GradientKind.Radial)
        {
            // A focus outside the circle is moved just inside it, as SVG asks.
            var off = focus - g.Start;
            var limit = g.Radius * 0.999f;
            if (off.Length > limit) focus = g.Start + new SKPoint(off.X / off.Length * limit, off.Y / off.Length * limit);
        }
        var uniforms = new SKRuntimeEffectUniforms(effect)
        {
            ["row"] = row,
            ["width"] = (float)width,
            ["kind"] = g.Kind == GradientKind.Linear ? 0f : 1f,
            ["spread"] = g.Spread switch { GradientSpread.Pad => 0f, GradientSpread.Repeat => 1f, _ => 2f },
            ["start"] = new[] { g.Start.X, g.Start.Y },
            ["end"] = new[] { focus.X, focus.Y },
            ["radius"] = g.Radius,
        };
        var children = new SKRuntimeEffectChildren(effect) { ["atlas"] = atlas };
        return effect.ToShader(uniforms, children);
    }
}
