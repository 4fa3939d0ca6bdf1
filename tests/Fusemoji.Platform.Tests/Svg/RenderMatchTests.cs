/*
 * Draws the same SVG twice and measures how far the two pictures differ. Build takes the text
 * through SvgReader, Tessellator and VectorSprites, and Ours draws the resulting sprite; Reference
 * lets Svg.Skia draw the text directly. Both place the picture with Fit, and Reference needs the
 * bounds that Build hands out, so Build has to run first. Compare then reduces the two bitmaps to
 * a mean, a 99th percentile and a maximum, and the tests hold the first two to fixed limits.
 * ToolOptions also serves VectorSpriteTests.
 */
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
    /// <summary>
    /// Side of both square bitmaps. The difference limits in the tests were met at this size; at
    /// another, edge pixels make up a different share of the picture and the same limits mean
    /// something else.
    /// </summary>
    private const int Size = 128;

    /// <summary>
    /// The tangent limit is taken in radians and held to a right angle, so 45 acts as pi/2 and adds
    /// no points to a circle's quarter curves. How fine a curve gets is therefore left to the other
    /// limits, such as the step of 0.25 units.
    /// </summary>
    internal static readonly TessellationOptions ToolOptions = new()
    {
        MaxCordDeviation = 0.5f,
        MaxTanAngleDeviation = 45f,
        SamplingStepSize = 1f,
        StepDistance = 0.25f,
    };

    /// <summary>
    /// Returns the sprite and, through bounds, the box around the tessellated shapes in scene
    /// units. That box can be smaller or larger than the SVG's view box, and Reference cannot line
    /// up its picture without it.
    /// </summary>
    internal static Sprite Build(string svg, out SKRect bounds)
    {
        var info = SvgReader.ImportSvg(svg, new SvgReadOptions(0, 1, 0, 0, false));
        var geoms = Tessellator.TessellateScene(info.Scene, ToolOptions);
        bounds = VectorSprites.Bounds(geoms);
        // 128 is the width of a gradient's row in the sprite's texture, and the final true flips y
        // so that the picture stands upright.
        return VectorSprites.BuildSprite(geoms, 100, SpriteAlignment.Center, Vector2.zero, 128, true);
    }

    /// <summary>
    /// The caller owns the returned bitmap and disposes it. Colour type and alpha type must stay
    /// the same as in Reference, because Compare subtracts raw bytes without converting them.
    /// </summary>
    internal static SKBitmap Ours(Sprite sprite)
    {
        var bmp = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint();
        // The fit uses the sprite's own rectangle, which has to have the same width and height as
        // the bounds given to Reference; otherwise the two pictures would be scaled or centred
        // differently.
        sprite.geometry!.Draw(canvas, Fit(sprite.rect.Width, sprite.rect.Height), paint);
        return bmp;
    }

    /// <summary>
    /// Draws the SVG with Svg.Skia, framed by the given bounds instead of the view box. The bounds
    /// need a width and a height above zero, since both are divided by.
    /// </summary>
    internal static SKBitmap Reference(string svg, SKRect bounds)
    {
        using var skSvg = SKSvg.CreateFromSvg(svg);
        var bmp = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        var dest = Fit(bounds.Width, bounds.Height);
        // Canvas transforms apply to a point in reverse order of the calls: move the bounds'
        // corner to zero, scale, then move to the destination. For bounds from (2, 4) to (34, 32)
        // the scale is 128 / 32 = 4 and the destination starts at (0, 8), so (2, 4) goes to (0, 0)
        // and then to (0, 8).
        canvas.Translate(dest.Left, dest.Top);
        canvas.Scale(dest.Width / bounds.Width, dest.Height / bounds.Height);
        canvas.Translate(-bounds.Left, -bounds.Top);
        canvas.DrawPicture(skSvg.Picture);
        return bmp;
    }

    /// <summary>
    /// Scales the longer side to Size, keeps the proportions and centres the rest. A 40 by 20
    /// picture gets s = 3.2 and becomes 128 by 64, with its top at 32.
    /// </summary>
    private static SKRect Fit(float w, float h)
    {
        var s = Size / MathF.Max(w, h);
        return SKRect.Create((Size - w * s) / 2, (Size - h * s) / 2, w * s, h * s);
    }

    /// <summary>
    /// Gives each pixel one difference, 0 to 255, and returns their mean, their 99th percentile and
    /// the largest. Both bitmaps must have the same size and pixel format, because the loop runs
    /// over the length of a and indexes b with the same offsets.
    /// </summary>
    internal static (double mean, double p99, int max) Compare(SKBitmap a, SKBitmap b)
    {
        var diffs = new List<int>(Size * Size);
        long sum = 0;
        var pa = a.GetPixelSpan();
        var pb = b.GetPixelSpan();
        for (var i = 0; i + 3 < pa.Length; i += 4)
        {
            var d = 0;
            // Takes the worst of the four channels, alpha included, so an error in one channel is
            // not thinned out by three that agree: differences of 10, 0, 3 and 0 count as 10.
            for (var c = 0; c < 4; c++) d = Math.Max(d, Math.Abs(pa[i + c] - pb[i + c]));
            diffs.Add(d);
            sum += d;
        }
        // The percentile and the maximum are read by position, so they depend on this sort. With
        // 16,384 pixels the percentile sits at index 16,220, which leaves 163 pixels above it.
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
        // A null path means no art for the id; throwing here names the id instead of failing later
        // inside the file read.
        var svg = File.ReadAllText(ArtPaths.SvgFile(id) ?? throw new InvalidOperationException($"no art for {id}"));
        var sprite = Build(svg, out var bounds);
        using var ours = Ours(sprite);
        using var reference = Reference(svg, bounds);
        var (mean, p99, max) = Compare(ours, reference);
        // Written before the asserts so the figures are there when one fails. The maximum is
        // reported only, as a single edge pixel smoothed differently can make it large.
        output.WriteLine($"{id}: mean {mean:0.00} p99 {p99} max {max}");
        // The two limits catch different errors: the mean a slight shift over a wide area, such as
        // a wrong colour, and the percentile a strong error in more than about one pixel in a
        // hundred.
        Assert.True(mean < 2.0, $"{id}: mean difference {mean:0.00}");
        Assert.True(p99 < 48, $"{id}: 99th percentile {p99}");
    }

    /// <summary>
    /// The xlink prefix has to be declared because some fixtures write a reference both as href and
    /// as xlink:href, and an undeclared prefix is not well-formed XML with namespaces.
    /// </summary>
    private const string Head = "<svg xmlns='http://www.w3.org/2000/svg' xmlns:xlink='http://www.w3.org/1999/xlink' viewBox='0 0 36 36'>";

    // Small pictures for what the art set has little or none of: gradients, joins and caps, dashes,
    // fill rules, arcs and smooth curves, transforms, references, clips.
    public static TheoryData<string, string> Fixtures => new()
    {
        { "linear gradient, bounding box", Head + "<defs><linearGradient id='g' x1='0' y1='0' x2='1' y2='1'><stop offset='0' stop-color='#ff7a59'/><stop offset='.5' stop-color='#ffc93c'/><stop offset='1' stop-color='#6c8cff'/></linearGradient></defs><rect x='2' y='4' width='32' height='28' rx='6' fill='url(#g)'/></svg>" },
        { "linear gradient, user space, reflect", Head + "<linearGradient id='g' gradientUnits='userSpaceOnUse' x1='10' y1='0' x2='16' y2='0' spreadMethod='reflect'><stop offset='0' stop-color='#3cc47c'/><stop offset='1' stop-color='#3a2e4f'/></linearGradient><circle cx='18' cy='18' r='16' fill='url(#g)'/></svg>" },
        { "linear gradient, repeat, turned", Head + "<linearGradient id='g' x2='.5' spreadMethod='repeat' gradientTransform='rotate(30 .5 .5)'><stop offset='0' stop-color='#fff'/><stop offset='1' stop-color='#ff5a6e'/></linearGradient><rect width='36' height='36' fill='url(#g)'/></svg>" },
        { "radial gradient with a focus", Head + "<radialGradient id='r' cx='.5' cy='.5' r='.5' fx='.35' fy='.3'><stop offset='0' stop-color='#fff' stop-opacity='.9'/><stop offset='.6' stop-color='#ffcc4d'/><stop offset='1' stop-color='#f4900c'/></radialGradient><circle cx='18' cy='18' r='17' fill='url(#r)'/></svg>" },
        { "radial gradient, user space, inherited stops", Head + "<radialGradient id='base'><stop offset='0' stop-color='#6c8cff'/><stop offset='1' stop-color='#1f1a2b'/></radialGradient><radialGradient id='r' href='#base' xlink:href='#base' gradientUnits='userSpaceOnUse' cx='14' cy='16' r='12'/><rect x='2' y='2' width='32' height='32' fill='url(#r)'/></svg>" },
        { "strokes: miter, round, bevel joins", Head + "<g fill='none' stroke-width='3'><path d='M4 12 L10 4 L16 12' stroke='#3a2e4f' stroke-linejoin='miter'/><path d='M20 12 L26 4 L32 12' stroke='#ff7a59' stroke-linejoin='round'/><path d='M4 30 L10 20 L16 30' stroke='#6c8cff' stroke-linejoin='bevel'/></g></svg>" },
        { "strokes: caps and a see-through overlap", Head + "<g fill='none' stroke-width='4' stroke-opacity='.6' stroke='#3cc47c'><path d='M6 8h24' stroke-linecap='butt'/><path d='M6 18h24' stroke-linecap='round'/><path d='M6 28h24' stroke-linecap='square'/><path d='M6 4 L30 32'/></g></svg>" },
        { "stroked curve, dashed", Head + "<path d='M4 30 C 4 4, 32 4, 32 30' fill='none' stroke='#ff5a6e' stroke-width='2.5' stroke-dasharray='5 3' stroke-linecap='round'/></svg>" },
        { "even-odd and non-zero rings", Head + "<path fill-rule='evenodd' fill='#3a2e4f' d='M2 2h14v14H2zM5 5h8v8H5z'/><path fill-rule='nonzero' fill='#ff7a59' d='M20 2h14v14H20zM23 5h8v8h-8z'/><path fill-rule='nonzero' fill='#6c8cff' d='M2 20h14v14H2zM5 23v8h8v-8z'/></svg>" },
        { "arcs, smooth and relative commands", Head + "<path fill='#ffc93c' d='M4 18a14 10 20 1 1 28 0a14 10 20 0 1-28 0z'/><path fill='none' stroke='#3a2e4f' stroke-width='1.5' d='m6 12 q4-6 8 0t8 0 8 0M6 24c2 4 6 4 8 0s6-4 8 0 6 4 8 0'/><path fill='#fff' d='M10 30H26V33H10z'/></svg>" },
        { "transforms, use, opacity and a clip", Head + "<defs><clipPath id='c'><circle cx='18' cy='18' r='13'/></clipPath><path id='petal' d='M0 0c4-8 4-12 0-14c-4 2-4 6 0 14z' fill='#ff5a6e'/></defs><g clip-path='url(#c)'><rect width='36' height='36' fill='#ffe3ee'/><g transform='translate(18 18)'><use href='#petal' xlink:href='#petal'/><use href='#petal' xlink:href='#petal' transform='rotate(72)'/><use href='#petal' xlink:href='#petal' transform='rotate(144)' opacity='.5'/><use href='#petal' xlink:href='#petal' transform='rotate(216) scale(1.2 .8)'/><use href='#petal' xlink:href='#petal' transform='rotate(288) skewX(15)'/></g></g><ellipse cx='18' cy='18' rx='3' ry='2' fill='#3a2e4f' fill-opacity='.8'/></svg>" },
        { "closed strokes and a turn back", Head + "<rect x='4' y='4' width='12' height='12' fill='#ffc93c' stroke='#3a2e4f' stroke-width='2'/><circle cx='26' cy='10' r='6' fill='none' stroke='#ff5a6e' stroke-width='3' stroke-opacity='.7'/><path d='M4 26h14h-6' fill='none' stroke='#6c8cff' stroke-width='3' stroke-linejoin='round' stroke-linecap='round'/><path d='M22 32l5-10 5 10z' fill='none' stroke='#3cc47c' stroke-width='2' stroke-linejoin='round'/></svg>" },
        { "basic shapes", Head + "<rect x='2' y='2' width='14' height='10' fill='#6c8cff'/><rect x='20' y='2' width='14' height='10' ry='4' fill='#3cc47c'/><polygon points='2,34 9,18 16,34' fill='#ff7a59'/><polyline points='20,18 26,30 32,18' fill='none' stroke='#3a2e4f' stroke-width='2'/><line x1='20' y1='34' x2='34' y2='32' stroke='#ffc93c' stroke-width='2'/></svg>" },
    };

    /// <summary>
    /// Runs the same steps and limits as the art set. The first value of a row is just a label for
    /// the output and the failure messages.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Fixture_pictures_match_the_reference(string what, string svg)
    {
        var sprite = Build(svg, out var bounds);
        using var ours = Ours(sprite);
        using var reference = Reference(svg, bounds);
        var (mean, p99, max) = Compare(ours, reference);
        output.WriteLine($"{what}: mean {mean:0.00} p99 {p99} max {max}");
        Assert.True(mean < 2.0, $"{what}: mean difference {mean:0.00}");
        Assert.True(p99 < 48, $"{what}: 99th percentile {p99}");
    }
}
