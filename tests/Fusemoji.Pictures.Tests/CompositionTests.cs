using Fusemoji.Pictures.Catalogue;
using Fusemoji.Pictures.Rendering;
using SkiaSharp;

namespace Fusemoji.Pictures.Tests;

/// <summary>
/// Placed shapes are drawn from the emoji's own paths under the move that places them: what the
/// composition measures and draws must be what moved copies of those paths would give.
/// </summary>
public class CompositionTests
{
    private static Anatomy Art(string id) => TestCatalogues.FixtureRenderer.Anatomy(TestCatalogues.Fixture.Find(id)!);

    public static TheoryData<string, float, float, float, float, float> Moves => new()
    {
        // id, scale x, scale y, shift x, shift y, turn (degrees)
        { "1f600", 1, 1, 0, 0, 0 },
        { "1f600", 0.55f, 0.55f, 15.3f, 14.1f, 0 },
        { "1f34e", 1.3f, 0.8f, -4.2f, 3.7f, 0 },
        // A mirrored placement: its boxes must still come out left below right.
        { "1f355", -0.7f, 0.7f, 30.5f, 2.2f, 0 },
        // A turned placement falls back to moved copies.
        { "1f34e", 0.6f, 0.6f, 18, 6, 30 },
    };

    private static SKMatrix Move(float sx, float sy, float dx, float dy, float turn) =>
        SKMatrix.CreateTranslation(dx, dy).PreConcat(SKMatrix.CreateRotationDegrees(turn)).PreConcat(SKMatrix.CreateScale(sx, sy));

    /// <summary>The emoji's shapes as moved copies, drawn one by one: what a placement has to match.</summary>
    private sealed class Copies : IDisposable
    {
        public readonly List<(SKPath Path, SKColor Color)> Shapes = [];

        public Copies(Anatomy art, SKMatrix m)
        {
            foreach (var s in art.Shapes)
            {
                var p = new SKPath();
                s.Path.Transform(m, p);
                Shapes.Add((p, s.Color));
            }
        }

        public SKRect Ink => Shapes.Where(s => s.Color.Alpha > 0).Select(s => s.Path.TightBounds).Where(b => !b.IsEmpty).Aggregate(SKRect.Union);

        public SKColor? At(SKPoint p)
        {
            for (var i = Shapes.Count - 1; i >= 0; i--)
                if (Shapes[i].Color.Alpha >= 100 && Shapes[i].Path.Contains(p.X, p.Y)) return Shapes[i].Color;
            return null;
        }

        public void Dispose()
        {
            foreach (var s in Shapes) s.Path.Dispose();
        }
    }

    private static byte[] Pixels(Action<SKCanvas> draw)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(128, 128, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(128 / SvgShapes.ArtSize);
            draw(canvas);
        }
        return bitmap.GetPixelSpan().ToArray();
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_placement_measures_and_draws_as_moved_copies_of_its_shapes(string id, float sx, float sy, float dx, float dy, float turn)
    {
        var art = Art(id);
        var m = Move(sx, sy, dx, dy, turn);
        using var copies = new Copies(art, m);
        using var c = new Composition();
        c.PlaceAll(art, m);

        var ink = c.InkBounds();
        var want = copies.Ink;
        Assert.True(Math.Abs(ink.Left - want.Left) < 1e-3 && Math.Abs(ink.Top - want.Top) < 1e-3 && Math.Abs(ink.Right - want.Right) < 1e-3 && Math.Abs(ink.Bottom - want.Bottom) < 1e-3, $"ink {ink}, moved copies {want}");

        // What lies under points across the canvas, off any grid the art is drawn on.
        for (var y = 0.37f; y < 36; y += 1.13f)
            for (var x = 0.29f; x < 36; x += 1.07f)
                Assert.True(copies.At(new SKPoint(x, y)) == c.BackgroundAt(new SKPoint(x, y)), $"under ({x}, {y})");

        var drawn = Pixels(c.Draw);
        var reference = Pixels(canvas =>
        {
            using var paint = new SKPaint { IsAntialias = true };
            foreach (var (path, colour) in copies.Shapes) { paint.Color = colour; canvas.DrawPath(path, paint); }
        });
        // Only rounding apart: edge pixels a few levels off (the raster library draws an oval under a
        // mirroring matrix by another route, up to a fifth of a level), never a shape out of place.
        int Off(int by) => drawn.Where((b, i) => Math.Abs(b - reference[i]) > by).Count();
        Assert.True(Off(2) <= drawn.Length / 100, $"{Off(2)} channels of {drawn.Length} differ by more than 2");
        Assert.True(Off(64) == 0, $"{Off(64)} channels of {drawn.Length} differ by more than 64");
        Assert.Contains(drawn, b => b != 0);
    }

    [Fact]
    public void A_clip_is_taken_in_the_composition_s_units_not_the_moved_shape_s()
    {
        var apple = Art("1f34e");
        using var builder = new SKPathBuilder();
        builder.AddRect(new SKRect(0, 0, 18, 36));
        using var half = builder.Detach();
        using var c = new Composition();
        // Shrunk into the right half but clipped to the left: only its left edge may show, left of x = 18.
        c.PlaceAll(apple, SKMatrix.CreateTranslation(14, 9).PreConcat(SKMatrix.CreateScale(0.5f, 0.5f)), clip: half);
        var pixels = Pixels(c.Draw);
        var inkedColumns = Enumerable.Range(0, 128).Where(x => Enumerable.Range(0, 128).Any(y => pixels[(y * 128 + x) * 4 + 3] > 0)).ToArray();
        Assert.NotEmpty(inkedColumns);
        Assert.True(inkedColumns.Max() < 64 + 1, $"ink reaches column {inkedColumns.Max()}, past the clip at 64");
        Assert.True(inkedColumns.Min() >= 14 * 128 / 36 - 1, $"ink starts at column {inkedColumns.Min()}, left of where the apple was put");
    }

    [Fact]
    public void A_feature_moved_out_of_its_face_area_is_found_by_its_moved_box()
    {
        var grinning = Art("1f600");
        var eyes = grinning.WithRole(Role.Eyes).ToArray();
        var box = grinning.BoundsOf(eyes);
        var area = SKRect.Inflate(box, 2, 2);
        using var inside = new Composition();
        inside.Place(grinning, eyes, SKMatrix.Identity, faceArea: area);
        Assert.Equal(0, inside.FeaturesOutsideFace(0.5f));
        using var moved = new Composition();
        moved.Place(grinning, eyes, SKMatrix.CreateTranslation(0, 20), faceArea: area);
        Assert.Equal(eyes.Length, moved.FeaturesOutsideFace(0.5f));
    }
}

/// <summary>The paints and small rasters a render thread keeps must carry nothing from one picture to the next.</summary>
public class ThreadStateTests
{
    // Pairs whose recipes clip (Split, HeartShape), tile a raster (MadeOf), stroke (HeartShape, Badge) and recolour.
    private static readonly (string A, string B)[] Pairs =
    [
        ("1f600", "1f436"), ("1f34e", "1f355"), ("1f621", "2764-fe0f"), ("1f600", "2705"), ("2b50", "1f34e"), ("1f600", "1f602"), ("1f600", "1f680"),
    ];

    private static CataloguePair Pair((string A, string B) p) => TestCatalogues.Fixture.FindPair(p.A, p.B)!;

    [Fact]
    public void A_picture_is_the_same_whatever_was_drawn_before_it_on_its_thread_or_beside_it_on_others()
    {
        // Each alone, on a thread of its own that has drawn nothing before.
        var alone = Pairs.Select(p => OnFreshThread(() => TestCatalogues.FixtureRenderer.Render(Pair(p)))).ToArray();
        // All in turn on one thread, backwards, after a picture at another size.
        var inTurn = OnFreshThread(() =>
        {
            _ = TestCatalogues.FixtureRenderer.Render(Pair(Pairs[0]), 96);
            return Pairs.Reverse().Select(p => TestCatalogues.FixtureRenderer.Render(Pair(p))).Reverse().ToArray();
        });
        // Many at once.
        var together = new byte[Pairs.Length * 4][];
        Parallel.For(0, together.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => together[i] = TestCatalogues.FixtureRenderer.Render(Pair(Pairs[i % Pairs.Length])));
        for (var i = 0; i < Pairs.Length; i++)
        {
            Assert.True(alone[i].AsSpan().SequenceEqual(inTurn[i]), $"{Pairs[i]} after others on its thread");
            for (var k = i; k < together.Length; k += Pairs.Length)
                Assert.True(alone[i].AsSpan().SequenceEqual(together[k]), $"{Pairs[i]} beside others");
        }
    }

    [Fact]
    public void A_thread_s_raster_starts_each_drawing_clear_with_no_matrix_or_clip_left_over()
    {
        ThreadRaster? slot = null;
        var raster = ThreadRaster.Get(ref slot, 8);
        raster.Draw(canvas =>
        {
            canvas.Scale(0.25f);
            canvas.ClipRect(new SKRect(0, 0, 4, 4));
            canvas.Save();
            canvas.DrawColor(SKColors.Red);
        }, SKColors.Blue);
        Assert.Same(raster, ThreadRaster.Get(ref slot, 8));
        raster.Draw(canvas => canvas.DrawRect(new SKRect(4, 4, 8, 8), new SKPaint { Color = SKColors.White }), SKColors.Black);
        var px = raster.Pixels.ToArray();
        SKColor At(int x, int y) => new(px[(y * 8 + x) * 4], px[(y * 8 + x) * 4 + 1], px[(y * 8 + x) * 4 + 2], px[(y * 8 + x) * 4 + 3]);
        Assert.Equal(SKColors.Black, At(0, 0));
        Assert.Equal(SKColors.Black, At(3, 3));
        // Drawn at full scale and unclipped: the rectangle lands where it says.
        Assert.Equal(SKColors.White, At(4, 4));
        Assert.Equal(SKColors.White, At(7, 7));
    }

    private static T OnFreshThread<T>(Func<T> work)
    {
        T result = default!;
        Exception? failure = null;
        var t = new Thread(() =>
        {
            try { result = work(); }
            catch (Exception e) { failure = e; }
        });
        t.Start();
        t.Join();
        if (failure is not null) throw new InvalidOperationException("render failed", failure);
        return result;
    }
}
