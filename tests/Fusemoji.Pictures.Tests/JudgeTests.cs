/*
 * Tests the judge that decides whether a drawn combination is acceptable, and the audit that runs
 * it over many pairs. The early tests build a Composition by hand with one known defect, take its
 * FitMatrix, and look for the matching Fault in what Judge.Measure returns. Others check the
 * thumbnail distances behind the too-close fault. The later ones go through FusionRenderer and
 * Auditor, where real pairs must pass and a pair with all its candidates already taken must be
 * reported.
 */
using Fusemoji.Pictures.Catalogue;
using Fusemoji.Pictures.Rendering;
using Fusemoji.Pictures.Tools;
using SkiaSharp;

namespace Fusemoji.Pictures.Tests;

public class JudgeTests
{
    private static FusionRenderer Renderer => TestCatalogues.FixtureRenderer;
    private static Anatomy Art(string id) => Renderer.Anatomy(TestCatalogues.Fixture.Find(id)!);

    /// <summary>
    /// Draws the composition at picture size and counts the inked pixels in the border. Passing the
    /// identity shows the picture as placed; passing FitMatrix shows it as fitted.
    /// </summary>
    private static int ClippedWhenDrawn(Composition c, SKMatrix fit)
    {
        using var surface = SKSurface.Create(new SKImageInfo(FusionRenderer.Size, FusionRenderer.Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        surface.Canvas.Scale(FusionRenderer.Size / SvgShapes.ArtSize);
        // The fit is in art units, so it goes inside the scale to pixels. The other way round, its
        // shifts would be taken as pixels.
        surface.Canvas.Concat(fit);
        c.Draw(surface.Canvas);
        using var pixmap = surface.PeekPixels();
        return Judge.ClippedPixels(pixmap);
    }

    /// <summary>
    /// The border is 8 pixels on a 256-pixel picture, so columns and rows 8 to 247 are free: 7 and
    /// 248 count, 8 and 247 do not.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(7, 120, 1)]
    [InlineData(248, 120, 1)]
    [InlineData(120, 250, 1)]
    [InlineData(8, 8, 0)]
    [InlineData(247, 247, 0)]
    public void Ink_within_8_pixels_of_the_edge_counts_as_clipped(int x, int y, int expected)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(256, 256, SKColorType.Rgba8888, SKAlphaType.Premul));
        bitmap.Erase(SKColors.Transparent);
        bitmap.SetPixel(x, y, SKColors.Black);
        using var pixmap = bitmap.PeekPixels();
        Assert.Equal(expected, Judge.ClippedPixels(pixmap));
    }

    [Fact]
    public void A_composition_running_off_the_canvas_is_scaled_down_whole_rather_than_cut()
    {
        var apple = Art("1f34e");
        using var c = new Composition(apple, Art("1f355"));
        // The apple twice as big as the canvas allows, and off to one side.
        c.PlaceAll(apple, SKMatrix.CreateScale(1.4f, 1.4f).PostConcat(SKMatrix.CreateTranslation(6, -4)));
        // Without this the zero after fitting would prove nothing.
        Assert.True(ClippedWhenDrawn(c, SKMatrix.Identity) > 0, "the constructed picture should be cut off as drawn");
        var fit = c.FitMatrix();
        Assert.Equal(0, ClippedWhenDrawn(c, fit));
        var ink = fit.MapRect(c.InkBounds());
        Assert.True(ink.Left >= Composition.Margin - 0.01f && ink.Right <= 36 - Composition.Margin + 0.01f, $"fitted ink {ink}");
        // Aspect is kept: nothing is squashed to fit.
        var raw = c.InkBounds();
        Assert.Equal(raw.Width / raw.Height, ink.Width / ink.Height, 3);
    }

    /// <summary>
    /// The composition is told of both emoji but only the grin is placed. With null for the art
    /// set, the nearest picture can only be one of the two sources, here the grin itself.
    /// </summary>
    [Fact]
    public void A_picture_that_is_just_one_source_is_too_close_and_has_no_shape_of_the_other()
    {
        var (grinning, pizza) = (Art("1f600"), Art("1f355"));
        using var c = new Composition(grinning, pizza);
        c.PlaceAll(grinning, SKMatrix.Identity);
        var verdict = Judge.Measure(c, c.FitMatrix(), grinning, pizza, null, 0);
        Assert.Contains(Fault.TooClose, verdict.Faults);
        Assert.Equal("1f600", verdict.Nearest);
        Assert.Contains(Fault.SilhouetteShare, verdict.Faults);
    }

    [Fact]
    public void A_picture_close_to_another_emoji_of_the_art_set_is_too_close()
    {
        var (grinning, pizza) = (Art("1f600"), Art("1f355"));
        using var c = new Composition(grinning, pizza);
        c.PlaceAll(grinning, SKMatrix.Identity);
        c.PlaceAll(pizza, SKMatrix.CreateScale(0.5f, 0.5f).PostConcat(SKMatrix.CreateTranslation(18, 18)));
        var fit = c.FitMatrix();
        // The same picture passes without a set, so the fault below comes from the set alone. Its
        // one entry is this picture's own thumbnail, at distance zero.
        Assert.DoesNotContain(Fault.TooClose, Judge.Measure(c, fit, grinning, pizza, null, 0).Faults);
        var set = ArtLikeness.Of([("9999", Thumbnail.Of(c, fit))]);
        var verdict = Judge.Measure(c, fit, grinning, pizza, set, 0);
        Assert.Contains(Fault.TooClose, verdict.Faults);
        Assert.Equal("9999", verdict.Nearest);
    }

    /// <summary>
    /// Lengths 31 and 33 fall either side of a 32-byte block, so leftover bytes are summed too. The
    /// last case has the largest difference at each byte: 4099 times 255 is 1,045,245, far beyond
    /// the 65,535 a 16-bit sum can hold.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(31, 2)]
    [InlineData(33, 3)]
    [InlineData(Thumbnail.Length, 4)]
    // Long enough that 16-bit sums would overflow without being flushed.
    [InlineData(4099, 5)]
    [InlineData(4099, -1)]
    public void The_sum_of_absolute_differences_matches_its_definition_on_every_path(int length, int seed)
    {
        var (a, b) = (new byte[length], new byte[length]);
        // A negative seed leaves the first array all zero and fills the second with 255.
        if (seed < 0) Array.Fill(b, (byte)255);
        else { new Random(seed).NextBytes(a); new Random(seed + 100).NextBytes(b); }
        var expected = a.Zip(b, (x, y) => (long)Math.Abs(x - y)).Sum();
        Assert.Equal(expected, Thumbnail.AbsoluteDifferences(a, b));
        Assert.Equal(expected, Thumbnail.PortableAbsoluteDifferences(a, b));
    }

    [Fact]
    public void The_nearest_emoji_of_a_set_is_the_closest_and_the_first_of_equals()
    {
        Thumbnail Disc(SKColor colour) => Thumbnail.Of(c => c.DrawCircle(8, 8, 6, new SKPaint { Color = colour, IsAntialias = true }));
        var (red, blue, pink) = (Disc(SKColors.Red), Disc(SKColors.Blue), Disc(new SKColor(255, 60, 60)));
        // The third entry equals the first, so a search that let a later tie win would answer "red
        // again".
        var set = ArtLikeness.Of([("red", red), ("blue", blue), ("red again", Disc(SKColors.Red))]);
        Assert.Equal(("red", 0.0), set.Nearest(red));
        Assert.Equal(("blue", 0.0), set.Nearest(blue));
        Assert.Equal(("red", pink.DistanceTo(red)), set.Nearest(pink));
        Assert.True(pink.DistanceTo(red) > 0);
        // An empty set has no nearest name, and its distance is the largest double, so no
        // threshold is met.
        Assert.Equal((null, double.MaxValue), ArtLikeness.Of([]).Nearest(red));
    }

    [Fact]
    public void A_colour_swap_alone_keeps_no_shape_of_the_donor_and_loses_a_colour_identity()
    {
        var (apple, hat) = (Art("1f34e"), Art("1f3a9"));
        // Only an emoji known by its colour can lose that identity, so this has to hold for the
        // last assertion to mean anything.
        Assert.True(apple.Identity.HasFlag(Identity.Colour));
        using var c = new Composition(apple, hat);
        // Only the apple's shapes are placed, in one dark colour, so the hat adds nothing to the
        // outline. Alpha is kept so that see-through shapes do not turn solid.
        c.PlaceAll(apple, SKMatrix.Identity, recolour: x => new SKColor(0x29, 0x2F, 0x33, x.Alpha));
        var verdict = Judge.Measure(c, c.FitMatrix(), apple, hat, null, 0);
        Assert.Contains(Fault.SilhouetteShare, verdict.Faults);
        Assert.Contains(Fault.IdentityColour, verdict.Faults);
    }

    [Fact]
    public void Features_put_outside_the_face_area_they_belong_to_are_a_fault()
    {
        var (apple, grinning) = (Art("1f34e"), Art("1f600"));
        using var c = new Composition(apple, grinning);
        c.PlaceAll(apple, SKMatrix.Identity);
        var eyes = grinning.WithRole(Role.Eyes).ToArray();
        // The eyes stay where the grin has them while the face area given is a square from 20 to
        // 30 in both directions, which they do not lie in.
        c.Place(grinning, eyes, SKMatrix.Identity, faceArea: new SKRect(20, 20, 30, 30));
        Assert.Contains(Fault.FeatureOutsideFace, Judge.Measure(c, c.FitMatrix(), apple, grinning, null, 0).Faults);
    }

    [Fact]
    public void Every_fixture_pair_is_drawn_without_a_fault()
    {
        // Faults are gathered rather than asserted one by one, so a single run names each failing
        // pair with its recipe.
        var faults = new List<string>();
        foreach (var pair in TestCatalogues.Fixture.Pairs)
        {
            var r = Renderer.RenderJudged(pair);
            if (!r.Verdict.Passes) faults.Add($"{pair.Key} {r.Kind}: {r.Verdict.Describe()}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void A_spread_of_shipped_pairs_audits_clean_with_every_recipe_among_them()
    {
        var renderer = TestCatalogues.ShippedRenderer;
        // Takes the pairs at 0, 9, 18 and so on, a ninth of the catalogue spread over its whole
        // length.
        var pairs = renderer.Catalogue.Pairs.Where((_, i) => i % 9 == 0).ToArray();
        var report = Auditor.Run(renderer, pairs);
        Assert.True(report.Clean, string.Join("\n", report.Failures.Take(10).Select(f => $"{f.Pair.Key} {f.Kind}: {f.Why}")));
        // A recipe that none of the sampled pairs uses fails here, even when the audit is clean.
        // Both sides are sorted, so only membership counts.
        Assert.Equal(Enum.GetValues<RecipeKind>().Order(), report.PerRecipe.Keys.Order());
    }

    [Fact]
    public void A_reviewed_anatomy_row_wins_over_detection()
    {
        // The bear's nostrils pass for a pair of eyes; its row puts the eyes where they are.
        var bear = TestCatalogues.ShippedRenderer.Anatomy(TestCatalogues.Shipped.Find("1f43b")!);
        Assert.True(bear.Reviewed);
        // The box is left, top, right, bottom in art units and is compared exactly.
        Assert.Equal(new SKRect(11, 15, 25, 21), bear.EyesBox);
        Assert.Equal(Carry.Held, bear.Carry);
        var hat = TestCatalogues.ShippedRenderer.Anatomy(TestCatalogues.Shipped.Find("1f3a9")!);
        Assert.Equal(Carry.Hat, hat.Carry);
    }

    [Fact]
    public void The_audit_counts_a_pair_that_no_recipe_draws_cleanly_and_exits_non_zero()
    {
        var catalogue = TestCatalogues.Fixture;
        var pair = catalogue.FindPair("1f600", "1f355")!;
        var (a, b) = (Renderer.Anatomy(pair.Base), Renderer.Anatomy(pair.Donor));
        // An art set that already holds every picture the pair could become.
        var taken = Recipes.Candidates(a, b, StableMath.Hash(pair.Base.Id, pair.Donor.Id)).Select((kind, i) =>
        {
            using var c = new Composition(a, b);
            Recipes.Apply(kind, a, b, c);
            return ($"taken{i}", Thumbnail.Of(c, c.FitMatrix()));
        }).ToArray();
        var renderer = new FusionRenderer(catalogue, likeness: () => ArtLikeness.Of(taken));
        // The second pair goes through the same renderer and must pass, which shows that only the
        // pair with its pictures taken is reported.
        var report = Auditor.Run(renderer, [pair, catalogue.FindPair("1f600", "1f602")!]);
        var failure = Assert.Single(report.Failures);
        Assert.Equal(pair, failure.Pair);
        Assert.Equal(1, report.FaultCount(Fault.TooClose));
        Assert.Equal(0, report.FaultCount(Fault.Clipped));
        Assert.Equal(1, Auditor.ExitCode(report));
        // The same pair exits with zero under the ordinary fixture renderer, so the failure comes
        // from the filled art set and not from the pair.
        Assert.Equal(0, Auditor.ExitCode(Auditor.Run(TestCatalogues.FixtureRenderer, [pair])));

        var file = Path.Combine(TestCatalogues.TempDirectory(), "left-out.tsv");
        Auditor.WriteLeftOut(report, file);
        Assert.Contains("1f600\t1f355\t", File.ReadAllText(file));
    }
}
