/*
 * Pins how GuessNotation turns ids stored in guess levels into plain catalogue ids, first on
 * single strings and then on the levels of the shipped build.
 */
namespace Fusemoji.CatalogueBuilder.Tests;

public class GuessNotationTests
{
    /// <summary>
    /// A leading u of either case goes from each dash-separated part, outer spaces go, and hex
    /// becomes lower case. A plus sign is kept, so "U+1F60A" gives "+1f60a", and null gives an
    /// empty string.
    /// </summary>
    [Theory]
    [InlineData("1f60a", "1f60a")]
    [InlineData("U1F60A", "1f60a")]
    [InlineData("u1f60a", "1f60a")]
    [InlineData(" U1F60A ", "1f60a")]
    [InlineData("1F60A", "1f60a")]
    [InlineData("U1F468-U200D-U1F469", "1f468-200d-1f469")]
    [InlineData("U+1F60A", "+1f60a")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Converts_like_the_game(string? stored, string plain) =>
        Assert.Equal(plain, GuessNotation.ToPlainId(stored));

    [Fact]
    public void Shipped_levels_in_other_notations_name_the_intended_emoji()
    {
        var build = Shipped.Build;
        var ids = build.Emoji.Select(e => e.Id).ToHashSet();
        var other = build.Levels.SelectMany(l => new[] { l.Emo1, l.Emo2 }).Where(s => !ids.Contains(s)).ToList();
        // This counts levels, so one with both halves in another notation counts once here but
        // puts two strings in the list above. Both ends of the range are allowed.
        Assert.InRange(build.Levels.Count(l => !ids.Contains(l.Emo1) || !ids.Contains(l.Emo2)), 10, 20);
        Assert.All(other, s => Assert.Contains(GuessNotation.ToPlainId(s), ids));
        // Spot check against the source names: "catfish" stores the cat as U1F431.
        var catfish = build.Levels.Single(l => l.Word == "catfish");
        Assert.Equal("U1F431", catfish.Emo1);
        Assert.Equal(build.Emoji.Single(e => e.Name == "cat").Id, GuessNotation.ToPlainId(catfish.Emo1));
    }
}
