using System.Security.Cryptography;
using Fusemoji.Pictures.Catalogue;
using Fusemoji.Pictures.Rendering;
using SkiaSharp;

namespace Fusemoji.Pictures.Tests;

public class RendererTests
{
    private static CataloguePair Pair(PictureCatalogue c, string a, string b) => c.FindPair(a, b) ?? throw new InvalidOperationException($"{a}_{b} is not in the catalogue");

    [Theory]
    [InlineData("1f621", "1f60d")]
    [InlineData("1f34e", "1f355")]
    [InlineData("2764-fe0f", "1f436")]
    [InlineData("1f600", "1f3a9")]
    public void The_same_pair_gives_the_same_bytes_twice_and_from_a_second_renderer(string a, string b)
    {
        var pair = Pair(TestCatalogues.Fixture, a, b);
        var first = SHA256.HashData(TestCatalogues.FixtureRenderer.Render(pair));
        var again = SHA256.HashData(TestCatalogues.FixtureRenderer.Render(pair));
        var other = SHA256.HashData(new FusionRenderer(PictureCatalogue.LoadFile(TestCatalogues.FixturePath)).Render(pair));
        Assert.Equal(first, again);
        Assert.Equal(first, other);
    }

    // The service's cold renders go through the render thread's own buffer: the same bytes, each exactly
    // its own length whatever the thread drew before it.
    [Fact]
    public void A_render_into_the_threads_buffer_is_the_pairs_own_png()
    {
        var r = TestCatalogues.FixtureRenderer;
        var pairs = new[] { ("1f621", "1f60d"), ("1f34e", "1f355"), ("2764-fe0f", "1f436"), ("1f600", "1f3a9"), ("1f34e", "1f355") }
            .Select(p => Pair(TestCatalogues.Fixture, p.Item1, p.Item2)).ToArray();
        var expected = pairs.Select(p => r.Render(p)).ToArray();
        Assert.True(expected.Select(e => e.Length).Distinct().Count() > 2);
        for (var i = 0; i < pairs.Length; i++) Assert.Equal(expected[i], r.RenderOnThread(pairs[i]).ToArray());
    }

    [Fact]
    public void A_picture_is_a_256_pixel_png_with_transparent_corners_and_differs_by_pair_order()
    {
        var c = TestCatalogues.Fixture;
        var forward = TestCatalogues.FixtureRenderer.Render(Pair(c, "1f600", "1f34e"));
        var backward = TestCatalogues.FixtureRenderer.Render(Pair(c, "1f34e", "1f600"));
        using var bitmap = SKBitmap.Decode(forward);
        Assert.Equal((256, 256), (bitmap.Width, bitmap.Height));
        Assert.Equal(0, bitmap.GetPixel(0, 0).Alpha);
        Assert.NotEqual(forward, backward);
    }

    // One pair or more per recipe, from the fixture's every-ordered-pair catalogue.
    [Theory]
    [InlineData("1f600", "1f602", RecipeKind.FaceMix)]
    [InlineData("1f600", "1f60e", RecipeKind.FaceMix)]
    [InlineData("1f600", "2b50", RecipeKind.Expression)]
    [InlineData("1f600", "1f34e", RecipeKind.Wear)]
    [InlineData("1f600", "1f355", RecipeKind.Hold)]
    [InlineData("1f60d", "1f436", RecipeKind.AnimalExpression)]
    [InlineData("1f602", "1f4a9", RecipeKind.AnimalExpression)]
    [InlineData("1f621", "1f431", RecipeKind.AnimalExpression)]
    // The grinning eyes on the dog would pass for the dog itself; one head of two halves instead.
    [InlineData("1f600", "1f436", RecipeKind.Split)]
    [InlineData("2b50", "1f34e", RecipeKind.Palette)]
    [InlineData("1f34e", "1f355", RecipeKind.MadeOf)]
    [InlineData("1f621", "2764-fe0f", RecipeKind.HeartShape)]
    [InlineData("1f600", "2764-fe0f", RecipeKind.HeartEyes)]
    [InlineData("1f600", "2705", RecipeKind.Badge)]
    [InlineData("1f436", "1f40d", RecipeKind.SitOn)]
    [InlineData("1f600", "1f680", RecipeKind.Inside)]
    [InlineData("1f600", "1f438", RecipeKind.Split)]
    [InlineData("1f621", "1f60d", RecipeKind.FaceMix)]
    public void Pairs_take_the_recipe_that_suits_their_kinds(string a, string b, RecipeKind expected) =>
        Assert.Equal(expected, TestCatalogues.FixtureRenderer.RecipeFor(Pair(TestCatalogues.Fixture, a, b)));

    // Recolouring a hand, an ear or a foot gives it another skin tone, which reads as a remark about
    // people rather than a mix: every shipped emoji drawn in the art's skin colour keeps its colour.
    [Fact]
    public void No_shipped_pair_recolours_an_emoji_drawn_in_skin_colour()
    {
        var renderer = TestCatalogues.ShippedRenderer;
        var skin = new SkiaSharp.SKColor(0xFF, 0xDC, 0x5D);
        var skinned = TestCatalogues.Shipped.Emoji
            .Where(e => renderer.Anatomy(e) is { Kind: not (EmojiKind.Face or EmojiKind.Person) } a && Colours.Distance(a.MainColor, skin) < 40)
            .Select(e => e.Id).ToHashSet();
        Assert.Superset(new HashSet<string> { "270b", "1f64f", "1f44d", "1f442", "1f9b6" }, skinned);
        var recoloured = TestCatalogues.Shipped.Pairs
            .Where(p => skinned.Contains(p.Base.Id) && renderer.RecipeFor(p) == RecipeKind.Palette)
            .Select(p => p.Key).ToList();
        Assert.Empty(recoloured);
    }

    [Theory]
    [InlineData("1f600", EmojiKind.Face)]
    [InlineData("1f621", EmojiKind.Face)]
    [InlineData("1f4a9", EmojiKind.Person)]
    [InlineData("1f431", EmojiKind.Animal)]
    [InlineData("2764-fe0f", EmojiKind.Heart)]
    [InlineData("2705", EmojiKind.Symbol)]
    [InlineData("1f3c0", EmojiKind.Thing)]
    public void Emoji_are_told_apart_by_their_parts_and_category(string id, EmojiKind kind) =>
        Assert.Equal(kind, TestCatalogues.FixtureRenderer.KindOf(TestCatalogues.Fixture.Find(id)!));

    [Fact]
    public void A_face_is_split_into_eyes_and_mouth_even_when_one_path_draws_them_all()
    {
        // The art draws the closed eyes, the brows and the mouth of this face as one path.
        var joy = TestCatalogues.FixtureRenderer.Anatomy(TestCatalogues.Fixture.Find("1f602")!);
        Assert.Equal(0, joy.Disc);
        Assert.True(joy.WithRole(Role.Eyes).Count() >= 4);
        Assert.True(joy.WithRole(Role.Mouth).Any());
        Assert.Equal(2, joy.WithRole(Role.Tear).Count());
        Assert.All(joy.WithRole(Role.Eyes), i => Assert.True(joy.Shapes[i].Center.Y < 18));
        Assert.All(joy.WithRole(Role.Mouth), i => Assert.True(joy.Shapes[i].Center.Y > 18));
    }

    [Fact]
    public void Red_heart_eyes_moved_onto_a_red_face_are_recoloured_so_they_still_show()
    {
        var c = TestCatalogues.Fixture;
        var png = TestCatalogues.FixtureRenderer.Render(Pair(c, "1f621", "1f60d"));
        using var bitmap = SKBitmap.Decode(png);
        var face = bitmap.GetPixel(128, 200);
        // Heart eyes of the donor sit around (8.5, 8.5) in art units on its 36-unit canvas.
        var heart = bitmap.GetPixel((int)(8.5 * 256 / 36), (int)(8.5 * 256 / 36));
        Assert.True(Colours.Distance(face, heart) > 200, $"heart {heart} melts into face {face}");
    }
}
