/*
 * Pins down the rules of the SVG pipeline stage by stage with tiny pictures whose results can be
 * worked out by hand. SvgReader turns text into a scene and a viewport, Tessellator turns the
 * scene into geometry with Flattener's limits on curves, and VectorSprites builds a sprite with
 * its pivot, rectangle and texture. Most expectations are exact numbers or colours, and the last
 * test follows a sprite through the engine to the finished frame. Tessellation uses
 * RenderMatchTests.ToolOptions unless a test passes its own.
 */
using Fusemoji.Engine;
using Fusemoji.Platform.Svg;
using SkiaSharp;

namespace Fusemoji.Platform.Tests.Svg;

public sealed class VectorSpriteTests
{
    /// <summary>
    /// The view box is twice as wide as it is high, so a result with width and height swapped
    /// cannot match.
    /// </summary>
    private const string Head = "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 40 20'>";
    // Red on top, blue below, so a flip shows.
    private const string TwoBands = Head + "<rect width='40' height='10' fill='#f00'/><rect y='10' width='40' height='10' fill='#00f'/></svg>";

    /// <summary>
    /// Reads with the default options; tests that need a window size, a dpi or clipping call
    /// ImportSvg themselves.
    /// </summary>
    private static List<Geometry> Tessellate(string svg, TessellationOptions? options = null) =>
        Tessellator.TessellateScene(SvgReader.ImportSvg(svg).Scene, options ?? RenderMatchTests.ToolOptions);

    /// <summary>
    /// fx and fy are fractions of the width and height and must stay below 1. On an 80 by 40
    /// texture (0.5, 0.2) gives pixel (40, 8), well inside the upper band.
    /// </summary>
    private static SKColor Centre(Texture2D t, float fx, float fy) => t.Bitmap.GetPixel((int)(t.width * fx), (int)(t.height * fy));

    [Theory]
    [InlineData(true, 0xFF0000u)]
    [InlineData(false, 0x0000FFu)]
    public void The_y_flip_decides_which_way_up_the_picture_stands(bool flip, uint topColour)
    {
        var sprite = VectorSprites.BuildSprite(Tessellate(TwoBands), 100, SpriteAlignment.Center, Vector2.zero, 128, flip);
        using var texture = VectorSprites.RenderSpriteToTexture2D(sprite, 80, 40);
        // SKColor converts to a number with alpha in the top byte, so the opaque alpha is added to
        // the expected colour: 0xFF0000 becomes 0xFFFF0000.
        Assert.Equal(topColour | 0xFF000000u, (uint)Centre(texture, 0.5f, 0.2f));
        // The rectangle starts at zero in SVG units and is the same for both flips; only the
        // picture inside it turns over.
        Assert.Equal(new SKRect(0, 0, 40, 20), sprite.rect);
        Assert.Equal(100, sprite.pixelsPerUnit);
    }

    /// <summary>
    /// The pivot is a fraction of the sprite's rectangle, with y counting up from the bottom. Only
    /// the Custom row passes a pivot of its own; the others pass zero and get theirs from the
    /// alignment.
    /// </summary>
    [Theory]
    [InlineData(SpriteAlignment.Center, 0, 0, 0.5f, 0.5f)]
    [InlineData(SpriteAlignment.BottomLeft, 0, 0, 0f, 0f)]
    [InlineData(SpriteAlignment.TopRight, 0, 0, 1f, 1f)]
    [InlineData(SpriteAlignment.Custom, 0.25f, 0.75f, 0.25f, 0.75f)]
    [InlineData(SpriteAlignment.SVGOrigin, 0, 0, 0f, 1f)] // the SVG's (0, 0) is the top left, y counting up
    public void Alignment_places_the_pivot(SpriteAlignment alignment, float px, float py, float x, float y)
    {
        var sprite = VectorSprites.BuildSprite(Tessellate(TwoBands), 100, alignment, new Vector2(px, py), 128, true);
        Assert.Equal(new SKPoint(x, y), sprite.pivot);
    }

    [Fact]
    public void The_texture_holds_a_swatch_per_flat_colour_and_a_row_per_gradient()
    {
        var flat = VectorSprites.BuildSprite(Tessellate(TwoBands), 100, SpriteAlignment.Center, Vector2.zero, 128, true);
        Assert.Equal((32, 16), (flat.texture.width, flat.texture.height));

        // Adds the gradient and a circle filled with it just before the closing tag, so the two
        // flat bands stay in the picture and both kinds of fill share one texture.
        var withGradient = TwoBands.Replace("</svg>", "<linearGradient id='g'><stop stop-color='#000'/><stop offset='1' stop-color='#fff'/></linearGradient><circle cx='20' cy='10' r='5' fill='url(#g)'/></svg>");
        var sprite = VectorSprites.BuildSprite(Tessellate(withGradient), 100, SpriteAlignment.Center, Vector2.zero, 64, true);
        Assert.Equal(64, sprite.texture.width);
        // GetPixel counts rows from the top, so this is the fourth row from the bottom, and it has
        // to lie in the gradient's strip. There the first stop is at x = 0 and the last at x = 63.
        var row = sprite.texture.height - 4;
        Assert.Equal(SKColors.Black, sprite.texture.Bitmap.GetPixel(0, row));
        Assert.Equal(SKColors.White, sprite.texture.Bitmap.GetPixel(63, row));
    }

    [Fact]
    public void The_tangent_limit_is_taken_in_radians_and_held_to_a_right_angle()
    {
        // Read as degrees, 45 would be pi/4; read as radians it is above the cap and comes out as
        // pi/2.
        Assert.Equal(MathF.PI / 2, new TessellationOptions { MaxTanAngleDeviation = 45 }.EffectiveTanAngle);
        // With only the tangent limit at work, a circle's four quarter curves each stay one straight piece.
        var circle = SvgReader.Ellipse(0, 0, 10, 10);
        // The step and cord limits are set so high that they cannot split anything, which leaves
        // the tangent limit alone to decide the count.
        var loose = new TessellationOptions { StepDistance = float.MaxValue, MaxCordDeviation = float.MaxValue, MaxTanAngleDeviation = 45 };
        Assert.Equal(4, Flattener.Flatten(circle, loose, 1).Points.Count);
        var tight = loose with { MaxTanAngleDeviation = MathF.PI / 8 };
        // A full turn of 2 pi in steps of at most pi/8 needs at least 16 points. The upper end
        // leaves room for steps down to half that size.
        Assert.InRange(Flattener.Flatten(circle, tight, 1).Points.Count, 16, 32);
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    public void Step_distance_bounds_every_piece_along_a_curve(float step, float longest)
    {
        var circle = SvgReader.Ellipse(0, 0, 18, 18);
        var line = Flattener.Flatten(circle, new TessellationOptions { StepDistance = step, MaxCordDeviation = 0.5f, MaxTanAngleDeviation = 45, SamplingStepSize = 1 }, 1);
        var pts = line.Points;
        // The modulo joins the last point back to the first, so the piece that closes the circle
        // is measured too.
        var max = pts.Select((p, i) => SKPoint.Distance(p, pts[(i + 1) % pts.Count])).Max();
        // The upper end allows 0.1 percent for float rounding. The lower end keeps the test from
        // passing when the curve is cut far finer than the step asks for.
        Assert.InRange(max, longest * 0.5f, longest * 1.001f);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not svg at all")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg'><path d='M0 0")]
    [InlineData("<?xml version='1.0'?><!DOCTYPE svg [<!ENTITY x SYSTEM 'file:///etc/passwd'>]><svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 4 4'><text>&x;</text></svg>")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg'><rect width='4' height='4'/></svg>")] // no size, no view box, no window
    public void Text_that_is_no_usable_svg_is_a_read_error(string text)
    {
        // Assert.Throws accepts the exact type and no other, so an error from the XML parser has
        // to arrive as a SvgReadException and not as itself.
        Assert.Throws<SvgReadException>(() => SvgReader.ImportSvg(text));
    }

    [Fact]
    public void A_window_size_stands_in_for_a_missing_viewport_and_pixels_per_unit_scale_the_scene()
    {
        const string bare = "<svg xmlns='http://www.w3.org/2000/svg'><rect x='10' y='10' width='20' height='20'/></svg>";
        var info = SvgReader.ImportSvg(bare, new SvgReadOptions(WindowWidth: 64, WindowHeight: 32, PixelsPerUnit: 2));
        // Two pixels make one unit, so the 64 by 32 window becomes 32 by 16, and below the square
        // from 10 to 30 becomes 5 to 15.
        Assert.Equal(new SKRect(0, 0, 32, 16), info.Viewport);
        Assert.Equal(new SKRect(5, 5, 15, 15), VectorSprites.Bounds(Tessellator.TessellateScene(info.Scene, RenderMatchTests.ToolOptions)));
    }

    /// <summary>
    /// One inch is as many pixels as the dpi says, and the height of half an inch gives half of
    /// that: at 72 the viewport is 72 by 36.
    /// </summary>
    [Theory]
    [InlineData(0, 96)] // 0 is the usual 96 dots per inch
    [InlineData(72, 72)]
    [InlineData(300, 300)]
    public void Physical_units_follow_the_dpi(float dpi, float pixels)
    {
        const string inch = "<svg xmlns='http://www.w3.org/2000/svg' width='1in' height='0.5in'><rect width='100%' height='100%'/></svg>";
        var info = SvgReader.ImportSvg(inch, new SvgReadOptions(Dpi: dpi));
        Assert.Equal(new SKRect(0, 0, pixels, pixels / 2), info.Viewport);
    }

    [Fact]
    public void Clipping_to_the_viewport_cuts_what_lies_outside()
    {
        const string spill = "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10'><rect x='-5' y='2' width='30' height='4'/></svg>";
        var open = Tessellator.TessellateScene(SvgReader.ImportSvg(spill).Scene, RenderMatchTests.ToolOptions);
        var clipped = Tessellator.TessellateScene(SvgReader.ImportSvg(spill, new SvgReadOptions(ClipViewport: true)).Scene, RenderMatchTests.ToolOptions);
        // The rectangle starts at -5 and is 30 wide, so it ends at 25. Clipping to the 10 by 10
        // view box changes x to 0 and 10 but leaves y at 2 to 6, which was inside already.
        Assert.Equal(new SKRect(-5, 2, 25, 6), VectorSprites.Bounds(open));
        Assert.Equal(new SKRect(0, 2, 10, 6), VectorSprites.Bounds(clipped));
    }

    [Fact]
    public void Drawn_through_an_image_element_the_sprite_fills_its_rectangle()
    {
        using var host = new Fusemoji.TestSupport.TestHost();
        host.Engine.MakeCurrent();
        var sprite = VectorSprites.BuildSprite(Tessellate(TwoBands), 100, SpriteAlignment.Center, Vector2.zero, 128, true);
        host.Engine.Scenes.Register("S", _ =>
        {
            var img = new GameObject("Img").AddComponent<Image>();
            // With both anchors on one point the size set below is the whole size, not an addition
            // to a stretched one.
            img.rectTransform.anchorMin = img.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
            img.rectTransform.sizeDelta = new Vector2(800, 400);
            img.sprite = sprite;
        });
        host.Engine.Scenes.LoadImmediate("S");
        host.Step();
        using var frame = FrameCapture.RenderToBitmap(host.Engine, 1080, 1920);
        // The 800 by 400 image is centred in the 1080 by 1920 frame and covers y from 760 to 1160,
        // with the bands meeting at 960. The two samples lie 100 pixels above and below that line,
        // away from smoothed edges.
        Assert.Equal(new SKColor(255, 0, 0), frame.GetPixel(540, 860));
        Assert.Equal(new SKColor(0, 0, 255), frame.GetPixel(540, 1060));
    }
}
