using Fusemoji.EmojiArt;
using Fusemoji.Engine;
using SkiaSharp;

namespace Fusemoji.Platform.Svg;

/// <summary>Where a built sprite's pivot sits; <see cref="Custom"/> takes the given pivot, <see cref="SVGOrigin"/> the scene's (0, 0).</summary>
public enum SpriteAlignment { Center, TopLeft, TopCenter, TopRight, LeftCenter, RightCenter, BottomLeft, BottomCenter, BottomRight, Custom, SVGOrigin }

/// <summary>Builds sprites from tessellated geometry, and renders sprites into textures.</summary>
public static class VectorSprites
{
    /// <summary>
    /// A sprite of the geometry's bounds. Scene units are SVG pixels, so the sprite measures the bounds in
    /// pixels and <paramref name="svgPixelsPerUnit"/> of them make one world unit. The sprite's texture is
    /// the colour atlas its triangles read: a swatch per flat colour, then one row of
    /// <paramref name="gradientResolution"/> texels per gradient. <paramref name="flipYAxis"/> turns the
    /// SVG's downward y into the sprite's upward one, so the picture stands the right way up.
    /// </summary>
    public static Sprite BuildSprite(IReadOnlyList<Geometry> geoms, float svgPixelsPerUnit, SpriteAlignment alignment, Vector2 pivot, int gradientResolution, bool flipYAxis) =>
        BuildSprite(geoms, Bounds(geoms), svgPixelsPerUnit, alignment, pivot, gradientResolution, flipYAxis);

    /// <summary>As above, over a given rectangle of the scene (the viewport, say) rather than the geometry's bounds.</summary>
    public static Sprite BuildSprite(IReadOnlyList<Geometry> geoms, SKRect rect, float svgPixelsPerUnit, SpriteAlignment alignment, Vector2 pivot, int gradientResolution, bool flipYAxis)
    {
        ArgumentNullException.ThrowIfNull(geoms);
        if (!(svgPixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(svgPixelsPerUnit), svgPixelsPerUnit, "svgPixelsPerUnit must be positive.");
        if (gradientResolution < 2 || gradientResolution > 4096) throw new ArgumentOutOfRangeException(nameof(gradientResolution), gradientResolution, "gradientResolution must be between 2 and 4096.");
        if (rect.Width <= 0 || rect.Height <= 0) rect = SKRect.Create(rect.Left, rect.Top, Math.Max(rect.Width, 1), Math.Max(rect.Height, 1));

        var atlas = ColourAtlas.Build(geoms, gradientResolution);
        var mesh = VectorSpriteGeometry.Build(geoms, rect, flipYAxis, atlas);
        var pivotNorm = alignment switch
        {
            SpriteAlignment.Center => new SKPoint(0.5f, 0.5f),
            SpriteAlignment.TopLeft => new SKPoint(0, 1),
            SpriteAlignment.TopCenter => new SKPoint(0.5f, 1),
            SpriteAlignment.TopRight => new SKPoint(1, 1),
            SpriteAlignment.LeftCenter => new SKPoint(0, 0.5f),
            SpriteAlignment.RightCenter => new SKPoint(1, 0.5f),
            SpriteAlignment.BottomLeft => new SKPoint(0, 0),
            SpriteAlignment.BottomCenter => new SKPoint(0.5f, 0),
            SpriteAlignment.BottomRight => new SKPoint(1, 0),
            SpriteAlignment.Custom => new SKPoint(pivot.x, pivot.y),
            // The scene's origin, measured up from the sprite's lower edge as every pivot is.
            _ => new SKPoint(-rect.Left / rect.Width, flipYAxis ? (rect.Bottom - 0) / rect.Height : -rect.Top / rect.Height),
        };
        var texture = new Texture2D(atlas.Bitmap, "vector sprite atlas");
        return Sprite.Create(texture, SKRect.Create(0, 0, rect.Width, rect.Height), pivotNorm, svgPixelsPerUnit, mesh);
    }

    /// <summary>The box of every vertex, in scene units.</summary>
    public static SKRect Bounds(IReadOnlyList<Geometry> geoms)
    {
        float l = float.MaxValue, t = float.MaxValue, r = float.MinValue, b = float.MinValue;
        foreach (var g in geoms)
            foreach (var v in g.Vertices)
            {
                if (v.X < l) l = v.X;
                if (v.X > r) r = v.X;
                if (v.Y < t) t = v.Y;
                if (v.Y > b) b = v.Y;
            }
        return l > r ? SKRect.Empty : new SKRect(l, t, r, b);
    }

    /// <summary>
    /// The sprite drawn into a new <paramref name="width"/> × <paramref name="height"/> texture on a clear
    /// background, as large as fits with its shape kept, centred. Vector sprites are drawn with
    /// <paramref name="antiAliasing"/> × <paramref name="antiAliasing"/> samples per pixel.
    /// </summary>
    public static Texture2D RenderSpriteToTexture2D(Sprite sprite, int width, int height, int antiAliasing = 4)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(width, 8192);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(height, 8192);
        var info = Pixels.Info(width, height);
        var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var r = sprite.rect;
            var dest = SKRect.Create(0, 0, width, height);
            if (r.Width > 0 && r.Height > 0)
            {
                var scale = MathF.Min(width / r.Width, height / r.Height);
                dest = SKRect.Create((width - r.Width * scale) / 2, (height - r.Height * scale) / 2, r.Width * scale, r.Height * scale);
            }
            using var paint = new SKPaint { IsAntialias = true };
            if (sprite.geometry is VectorSpriteGeometry vector)
            {
                using var image = vector.Rasterize(dest, Math.Clamp(antiAliasing, 1, 8));
                if (image is not null) canvas.DrawImage(image, 0, 0, SKSamplingOptions.Default, paint);
            }
            else if (sprite.geometry is { } other) other.Draw(canvas, dest, paint);
            else canvas.DrawImage(sprite.texture.Image, sprite.rect, dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        }
        return new Texture2D(bitmap, sprite.name);
    }
}

/// <summary>
/// The colours a vector sprite's triangles read: square swatches of flat colours, then a band per gradient.
/// Both are sampled in their middle, where bilinear filtering sees only their own texels; the swatches
/// are large enough to read when the texture is shown for inspection.
/// </summary>
internal sealed class ColourAtlas
{
    public const int Swatch = 16;
    public const int GradientRow = 8;

    private readonly Dictionary<SKColor, SKPoint> swatches = new();
    private readonly Dictionary<Geometry, float> rows = new(ReferenceEqualityComparer.Instance);

    public required SKBitmap Bitmap { get; init; }
    public int Width => Bitmap.Width;

    public SKPoint SwatchOf(SKColor c) => swatches[c];
    public float RowOf(Geometry g) => rows[g];

    public static ColourAtlas Build(IReadOnlyList<Geometry> geoms, int resolution)
    {
        var colours = new List<SKColor>();
        var seen = new HashSet<SKColor>();
        var gradients = new List<Geometry>();
        foreach (var g in geoms)
        {
            if (g.Gradient is not null) gradients.Add(g);
            else if (seen.Add(g.Color)) colours.Add(g.Color);
        }
        // Gradient rows need the full resolution across; flat colours alone need only their swatches.
        var width = Math.Max(Swatch, gradients.Count > 0 ? resolution : Math.Min(colours.Count * Swatch, resolution));
        var perRow = Math.Max(1, width / Swatch);
        var swatchRows = (colours.Count + perRow - 1) / perRow;
        var height = Math.Max(Swatch, swatchRows * Swatch + gradients.Count * GradientRow);
        var bitmap = new SKBitmap(Pixels.Info(width, height));
        bitmap.Erase(SKColors.Transparent);
        var atlas = new ColourAtlas { Bitmap = bitmap };
        var pixels = bitmap.GetPixelSpan();
        var stride = bitmap.RowBytes;

        for (var i = 0; i < colours.Count; i++)
        {
            int sx = i % perRow * Swatch, sy = i / perRow * Swatch;
            var c = colours[i];
            for (var y = 0; y < Swatch; y++)
                for (var x = 0; x < Swatch; x++) Put(pixels, stride, sx + x, sy + y, c);
            // Sampled at the swatch's middle, where bilinear filtering sees only its own texels.
            atlas.swatches[c] = new SKPoint(sx + Swatch / 2f, sy + Swatch / 2f);
        }
        for (var i = 0; i < gradients.Count; i++)
        {
            var y0 = swatchRows * Swatch + i * GradientRow;
            var stops = gradients[i].Gradient!.Stops;
            for (var x = 0; x < resolution; x++)
            {
                var c = ColourAt(stops, x / (float)(resolution - 1));
                for (var y = 0; y < GradientRow; y++) Put(pixels, stride, x, y0 + y, c);
            }
            atlas.rows[gradients[i]] = y0 + GradientRow / 2f;
        }
        bitmap.NotifyPixelsChanged();
        return atlas;
    }

    private static void Put(Span<byte> pixels, int stride, int x, int y, SKColor c)
    {
        var at = y * stride + x * 4;
        var a = c.Alpha;
        byte r = (byte)((c.Red * a + 127) / 255), g = (byte)((c.Green * a + 127) / 255), b = (byte)((c.Blue * a + 127) / 255);
        // The atlas is in the native colour type: red comes first only where that is RGBA.
        var redFirst = Pixels.ColorType == SKColorType.Rgba8888;
        pixels[at] = redFirst ? r : b;
        pixels[at + 1] = g;
        pixels[at + 2] = redFirst ? b : r;
        pixels[at + 3] = a;
    }

    /// <summary>The gradient's colour at <paramref name="t"/>, mixed between stops in unpremultiplied colour as SVG does.</summary>
    internal static SKColor ColourAt(IReadOnlyList<GradientStop> stops, float t)
    {
        if (t <= stops[0].Offset) return stops[0].Color;
        for (var i = 1; i < stops.Count; i++)
        {
            if (t > stops[i].Offset) continue;
            var a = stops[i - 1];
            var b = stops[i];
            var span = b.Offset - a.Offset;
            var f = span <= 1e-6f ? 1f : (t - a.Offset) / span;
            return new SKColor(Mix(a.Color.Red, b.Color.Red, f), Mix(a.Color.Green, b.Color.Green, f), Mix(a.Color.Blue, b.Color.Blue, f), Mix(a.Color.Alpha, b.Color.Alpha, f));
        }
        return stops[^1].Color;

        static byte Mix(byte x, byte y, float f) => (byte)Math.Clamp((int)MathF.Round(x + (y - x) * f), 0, 255);
    }
}
