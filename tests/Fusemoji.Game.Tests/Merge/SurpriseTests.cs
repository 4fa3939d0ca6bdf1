using Fusemoji.Engine;

namespace Fusemoji.Game.Tests.Merge;

/// <summary>Surprise me: a pair that combines, drawn evenly over pairs, with Merge left to the player.</summary>
public class SurpriseTests
{
    [Fact]
    public void Surprise_me_fills_both_slots_with_a_pair_that_merges_and_leaves_merge_to_the_player()
    {
        using var world = new MergeWorld().OpenStudio();
        for (var i = 0; i < 12; i++)
        {
            world.TapPath("Merge/TopBar/BtnSurprise");
            var (first, second) = (world.Controller.Emoji1!, world.Controller.Emoji2!);
            Assert.True(first.combinations.Any(c => c.id == second.id) || second.combinations.Any(c => c.id == first.id),
                $"{first.id} and {second.id} don't combine");
            Assert.Equal(first.emoji, world.Host.Get("Merge/Studio/BtnEmoji1Choose/TxtEmoji").GetComponent<Text>()!.text);
            Assert.Equal(second.emoji, world.Host.Get("Merge/Studio/BtnEmoji2Choose/TxtEmoji").GetComponent<Text>()!.text);
            Assert.True(world.Host.Get("Merge/Studio/BtnMerge").GetComponent<Button>()!.interactable);
            Assert.False(world.Panel.gameObject.activeSelf);
            // The picker is narrowed to the first emoji's partners, as after a first pick.
            Assert.True(world.Controller.Filtering);
        }
    }

    [Fact]
    public void Over_many_draws_every_pair_comes_out_about_equally_often()
    {
        using var world = new MergeWorld().OpenStudio();
        var rng = new Random(20261224);
        world.Controller.surpriseRandom = rng.Next;
        var counts = new Dictionary<string, int>();
        const int draws = 6000;
        for (var i = 0; i < draws; i++)
        {
            world.Controller.SurpriseMe();
            var ids = new[] { world.Controller.Emoji1!.id, world.Controller.Emoji2!.id }.Order(StringComparer.Ordinal);
            var key = string.Join("+", ids);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }

        // a+b is described in both lists and counts once; d names "zz", which no entry has. A draw over
        // emoji (then a partner) would favour c+d and a+d, which share their emoji with other pairs.
        Assert.Equal(["a+b", "a+d", "c+c", "c+d", "e+f"], counts.Keys.Order(StringComparer.Ordinal));
        var even = draws / (double)counts.Count;
        foreach (var (pair, n) in counts)
            Assert.InRange(n, even * 0.9, even * 1.1);
    }

    [Fact]
    public void Every_pair_of_the_shipped_catalogue_combines_once()
    {
        var catalogue = GameJson.FromJson<List<EmojiData>>(EmbeddedCatalogue());
        var pairs = new SurprisePairs(catalogue);
        var ids = catalogue.Select(e => e.id).ToHashSet();
        var unordered = new HashSet<(string, string)>();
        foreach (var e in catalogue)
            foreach (var c in e.combinations)
                if (ids.Contains(c.id)) unordered.Add(string.CompareOrdinal(e.id, c.id) <= 0 ? (e.id, c.id) : (c.id, e.id));
        Assert.Equal(unordered.Count, pairs.Count);
        Assert.All(pairs.All, p => Assert.Contains(p.First.combinations, c => c.id == p.Second.id));
    }

    private static string EmbeddedCatalogue() =>
        new Fusemoji.Engine.EmbeddedTextResources(typeof(DataManager).Assembly).Read(DataManager.EmojiDataResource)!;
}
