/*
 * Checks the checked-in resource texts themselves: the validator must find nothing wrong, they
 * must equal the output of the sources character for character, and the emoji text must hold its
 * emoji as plain UTF-8.
 */
using System.Text;

namespace Fusemoji.CatalogueBuilder.Tests;

public class ShippedCatalogueTests
{
    [Fact]
    public void Shipped_texts_have_no_problems()
    {
        var problems = CatalogueValidator.Validate(Shipped.EmojiText, Shipped.GuessText, Shipped.ArtExists);
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));
    }

    [Fact]
    public void Shipped_texts_are_what_the_sources_build()
    {
        // Catches a source edit committed without rerunning the builder.
        Assert.True(Shipped.Build.EmojiJson() == Shipped.EmojiText, "EmojiData.json is stale: run the builder");
        Assert.True(Shipped.Build.GuessJson() == Shipped.GuessText, "GuessData.json is stale: run the builder");
    }

    [Fact]
    public void Texts_are_utf8_without_bom_with_real_emoji()
    {
        var path = Path.Combine(RepoPaths.ResourceDirectory(Shipped.Root), RepoPaths.EmojiResource);
        var bytes = File.ReadAllBytes(path);
        // A byte order mark would put 0xEF first. The raw bytes are tested because
        // File.ReadAllText would drop the mark unseen.
        Assert.Equal((byte)'[', bytes[0]);
        var text = Encoding.UTF8.GetString(bytes);
        // Escaped emoji would be equally valid JSON, so only a search of the raw text can tell the
        // two forms apart.
        Assert.DoesNotContain("\\u", text);
        Assert.Contains("\"emoji\":\"😀\"", text);
        Assert.Contains("\"emoji\":\"❤️\"", text);
    }
}
