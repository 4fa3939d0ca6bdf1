/*
 * Checks how found mixes are counted against the catalogue and how two source names become a
 * caption. The first two tests ask a fresh Discovery directly, with hand-made records and no
 * running game. The last one drives the real screens along one path: merge, share, merge again,
 * home, collection, detail. Its later counts rest on the single mix merged at its start, so the
 * order of its steps matters.
 */
using Fusemoji.Engine;
using Fusemoji.Game.Tests.Merge;
using Fusemoji.TestSupport;

namespace Fusemoji.Game.Tests.Collection;

/// <summary>Discovery progress and the mixes' captions, over the small studio catalogue.</summary>
public class DiscoveryTests
{
    // Pairs of the small catalogue: a+b (described in both lists), a+d, c+c, c+d, e+f; d's "zz" names no entry.
    private static Discovery Small() => new(GameJson.FromJson<List<EmojiData>>(MergeWorld.SmallCatalogue));

    private static CollectionData Mix(string e1, string e2, string alt) => new() { emoji1 = e1, emoji2 = e2, alt = alt };

    [Fact]
    public void A_mix_counts_once_whichever_way_it_was_merged_and_only_if_it_is_a_pair()
    {
        var d = Small();
        var collection = new List<CollectionData>
        {
            Mix("😀", "🐱", "grin cat"), Mix("🐱", "😀", "cat grin"),   // the same pair, both ways
            Mix("🐶", "🐶", "double dog"),                              // with itself
            Mix("😀", "🍎", "not a pair"), Mix(null!, "🐱", "damaged"),
        };
        Assert.Equal(5, d.MixCount);
        // Five records give two mixes: 😀🐱 and 🐱😀 fall together as a+b, 🐶🐶 is c+c, and the records
        // with 🍎 or a null source match no pair and add nothing.
        Assert.Equal("2 of 5 mixes found", d.MixesLine(collection));
        Assert.Equal((1, 2), d.PartnersFound("a", collection));   // b found, d not
        Assert.Equal((1, 2), d.PartnersFound("c", collection));   // itself found, d not
        // A pair counts for both its ends: d has a and c as partners through a+d and c+d, while
        // the zz in its own list adds none.
        Assert.Equal((0, 2), d.PartnersFound("d", collection));
        Assert.Equal((0, 0), d.PartnersFound("zz", collection));
        Assert.Equal("0 of 5 mixes found", d.MixesLine([]));
    }

    [Theory]
    [InlineData("😀", "🐱", "Grinning + cat")]
    [InlineData("🐶", "🐶", "Dog + dog")]
    [InlineData("😀", "🦄", "Grinning + 🦄")]   // a source not in the catalogue shows as itself
    [InlineData("🦄", "🐲", "")]
    public void A_caption_is_made_from_the_two_source_names(string e1, string e2, string caption)
    {
        // The second name goes into lower case after the plus, so Dog with itself reads "Dog +
        // dog". With neither source known the caption is empty, not two bare emoji.
        Assert.Equal(caption, Small().Caption(e1, e2));
    }

    [Fact]
    public void The_share_text_carries_the_caption_on_its_second_line_and_the_picker_counts_the_partners()
    {
        using var world = new MergeWorld().OpenStudio();
        // UntilShown is given the value from before the merge, so it has to be read first.
        var wins = world.Wins;
        world.MergePair("a", "b");
        world.UntilShown(wins);
        world.TapPath("Merge/Panels/NewEmojiPanel/SafeArea/Card/BtnShare");
        Assert.Equal("grin cat\nGrinning + cat", world.Sheet.Requests.Single().Request.Text);

        world.TapPath("Merge/Panels/NewEmojiPanel/SafeArea/Card/BtnMergeAgain");
        world.Host.StepUntil(() => !world.Panel.gameObject.activeSelf, 120, "the panel to close");
        world.TapEmoji("a");
        Assert.Equal("😀 1 of 2 partners found", world.Host.Get("Merge/Studio/TxtPartners").GetComponent<Text>()!.text);
        world.TapPath("Merge/TopBar/BtnSurprise");
        world.Controller.Clear();
        Assert.Equal("", world.Host.Get("Merge/Studio/TxtPartners").GetComponent<Text>()!.text);

        // The collection says how much is found; the detail gives the caption and each source's partners.
        world.TapPath("Merge/TopBar/BtnBack");
        world.Host.StepUntil(() => world.Host.Engine.Scenes.ActiveScene?.name == "Home", 120, "home");
        world.Host.Click("Home/BtnCollection");
        world.Host.Step(30);
        const string card = "Home/Panels/CollectionPanel/SafeArea/Card/";
        Assert.Equal("1 of 5 mixes found", world.Host.Get(card + "TxtFound").GetComponent<Text>()!.text);
        var detail = world.Host.Get("Home/Panels/EmojiDetailPanel").GetComponent<EmojiDetailPanel>()!;
        detail.Show(DataManager.Instance.playerData.collection[0]);
        world.Host.Step(20);
        Assert.Equal("Grinning + cat", detail.txtCaption!.text);
        // b has a as its one partner, hence the singular, while a still lacks d.
        Assert.Equal("😀 1 of 2 partners found · 🐱 1 of 1 partner found", detail.txtPartners!.text);
        if (Environment.GetEnvironmentVariable("FUSEMOJI_SHOTS") is { } dir) world.Host.Screenshot(Path.Combine(dir, "detail-caption.png"));
    }
}
