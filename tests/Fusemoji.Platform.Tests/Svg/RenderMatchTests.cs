using Fusemoji.EmojiArt;
using Fusemoji.Engine;
using Fusemoji.Platform.Svg;
using SkiaSharp;
using Svg.Skia;
using Xunit.Abstractions;

namespace Fusemoji.Platform.Tests.Svg;

/// <summary>The tessellated sprite drawn at 128 px against the reference renderer's picture of the same SVG.</summary>
public sealed class RenderMatchTests(ITestOutputHelper output)
{
    private const int Size = 128;

    internal static readonly TessellationOptions ToolOptions = new()
    {
        MaxCordDeviation = 0.5f,
        MaxTanAngleDeviation = 45f,
        SamplingStepSize = 1f,
        StepDistance = 0.25f,
    };

    internal static Sprite Build(string svg, out SKRect bounds)
    {
        var info = SvgReader.ImportSvg(svg, new SvgReadOptions(0, 1, 0, 0, false));
        var geoms = Tessellator.TessellateScene(info.Scene, ToolOptions);
        bounds = VectorSprites.Bounds(geoms);
        return VectorSprites.BuildSprite(geoms, 100, SpriteAlignment.Center, Vector2.zero, 128, true);
    }

    internal static SKBitmap Ours(Sprite sprite)
    {
        var bmp = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint();
        sprite.geometry!.Draw(canvas, Fit(sprite.rect.Width, sprite.rect.Height), paint);
        return bmp;
    }

    internal static SKBitmap Reference(string svg, SKRect bounds)
    {
        using var skSvg = SKSvg.CreateFromSvg(svg);
        var bmp = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        var dest = Fit(bounds.Width, bounds.Height);
        canvas.Translate(dest.Left, dest.Top);
        canvas.Scale(dest.Width / bounds.Width, dest.Height / bounds.Height);
        canvas.Translate(-bounds.Left, -bounds.Top);
        canvas.DrawPicture(skSvg.Picture);
        return bmp;
    }

    private static SKRect Fit(float w, float h)
    {
        var s = Size / MathF.Max(w, h);
        return SKRect.Create((Size - w * s) / 2, (Size - h * s) / 2, w * s, h * s);
    }

    internal static (double mean, double p99, int max) Compare(SKBitmap a, SKBitmap b)
    {
        var diffs = new List<int>(Size * Size);
        long sum = 0;
        var pa = a.GetPixelSpan();
        var pb = b.GetPixelSpan();
        for (var i = 0; i + 3 < pa.Length; i += 4)
        {
            var d = 0;
            for (var c = 0; c < 4; c++) d = Math.Max(d, Math.Abs(pa[i + c] - pb[i + c]));
            diffs.Add(d);
            sum += d;
        }
        diffs.Sort();
        return (sum / (double)diffs.Count, diffs[(int)(diffs.Count * 0.99)], diffs[^1]);
    }

    [Theory]
    [InlineData("1f600")] // grinning face: circles, ellipses, curves
    [InlineData("1faae")] // hair pick: the set's stroked path with round caps
    [InlineData("1fa87")] // maracas: clip paths and flipped matrices
    [InlineData("1f3af")] // direct hit: opacity
    [InlineData("1f6dc")] // wireless: a clip group
    [InlineData("1f308")] // rainbow: many bands
    [InlineData("1f4a9")] // pile of poo
    public void Art_set_emoji_match_the_reference(string id)
    {
        var svg = File.ReadAllText(ArtPaths.SvgFile(id) ?? throw new InvalidOperationException($"no art for {id}"));
        var sprite = Build(svg, out var bounds);
        using var ours = Ours(sprite);
        using var reference = Reference(svg, bounds);
        var (mean, p99, max) = Compare(ours, reference);
        output.WriteLine($"{id}: mean {mean:0.00} p99 {p99} max {max}");
        var dir = Path.Combine(Path.GetTempPath(), "i21cmp");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, id + "-ours.png"), ours.Encode(SKEncodedImageFormat.Png, 100).ToArray());
        File.WriteAllBytes(Path.Combine(dir, id + "-ref.png"), reference.Encode(SKEncodedImageFormat.Png, 100).ToArray());
        Assert.True(mean < 2.0, $"{id}: mean difference {mean:0.00}");
        Assert.True(p99 < 48, $"{id}: 99th percentile {p99}");
    }
}
