/*
 * Checks the pairing rules in two ways: on the catalogue that Shipped builds once from the
 * checked-in sources, and by calling CombinationRules directly on emoji taken from that build. Two
 * of the tests compare runs of alt texts in sequence, so they pin the order of the pairs as well
 * as their content. The shared build is only read here, so the tests can run in any order.
 */
namespace Fusemoji.CatalogueBuilder.Tests;

public class CombinationRulesTests
{
    [Fact]
    public void Shipped_rules_give_the_catalogue_its_size()
    {
        var build = Shipped.Build;
        var partners = build.PartnerCounts();
        Assert.True(build.Pairs.Count >= 12_000, $"{build.Pairs.Count} pairs");
        Assert.True(partners.Values.Min() >= 12, $"min partners {partners.Values.Min()}");
        Assert.True(partners.Values.Average() >= 60, $"average partners {partners.Values.Average():F1}");
        // Count - 1 is the number of other emoji, so the strict comparison means even the best
        // connected emoji must lack at least one partner.
        Assert.True(partners.Values.Max() < build.Emoji.Count - 1, "an emoji combines with every other");
        var bases = build.Entries.Count(e => e.Combinations.Count >= CatalogueValidator.EvolutionCombinations);
        Assert.True(bases >= 200, $"{bases} entries with 7+ own records");
    }

    [Fact]
    public void All_three_placements_occur_and_lists_follow_them()
    {
        var build = Shipped.Build;
        // The placements found must equal the whole enum, so a Placement value that no shipped
        // pair uses fails here.
        Assert.Equal(Enum.GetValues<Placement>().Order(), build.Pairs.Select(p => p.Placement).Distinct().Order());
        // ToDictionary throws on a repeated key, so two entries with one id, or one entry listing
        // a partner twice, also fail the test.
        var lists = build.Entries.ToDictionary(e => e.Emoji.Id, e => e.Combinations.ToDictionary(c => c.Id));
        foreach (var p in build.Pairs)
        {
            var inFirst = lists[p.First.Id].GetValueOrDefault(p.Second.Id);
            var inSecond = lists[p.Second.Id].GetValueOrDefault(p.First.Id);
            // For Both, this comparison and the next are true, so both records must exist; each
            // one-sided placement makes exactly one of them false and demands a null there.
            Assert.Equal(p.Placement != Placement.PartnerOnly, inFirst != null);
            Assert.Equal(p.Placement != Placement.FirstOnly, inSecond != null);
            foreach (var c in new[] { inFirst, inSecond }.OfType<CatalogueCombination>())
            {
                Assert.Equal(p.Alt, c.Alt);
                // The pair's own order decides the address, so the record listed under the second
                // emoji still has the first emoji's id as its folder.
                Assert.Equal($"{CombinationRules.DefaultOrigin}/v1/combos/{p.First.Id}/{p.First.Id}_{p.Second.Id}.png", c.GStaticUrl);
            }
        }
    }

    [Fact]
    public void Host_kind_owns_the_pair_and_leads_the_name()
    {
        var byName = Shipped.Build.Emoji.ToDictionary(e => e.Name);
        var (grinning, pizza, heart, winking) = (byName["grinning"], byName["pizza"], byName["red-heart"], byName["winking"]);
        Assert.Equal(Placement.FirstOnly, CombinationRules.PlacementOf(grinning, pizza));
        Assert.Equal("grinning pizza", CombinationRules.AltOf(grinning, pizza));
        // The heart is written after the pizza but hosts it.
        Assert.Equal(Placement.PartnerOnly, CombinationRules.PlacementOf(pizza, heart));
        Assert.Equal("red-heart pizza", CombinationRules.AltOf(pizza, heart));
        Assert.Equal(Placement.Both, CombinationRules.PlacementOf(grinning, winking));
        Assert.Equal("grinning winking", CombinationRules.AltOf(grinning, winking));
    }

    [Fact]
    public void Adding_an_emoji_leaves_every_other_pair_alone()
    {
        var all = Shipped.Build.Emoji;
        var last = all[^1];
        var without = CombinationRules.Pairs(all.Take(all.Count - 1).ToList(), CombinationRules.DefaultOrigin);
        // Filtering on Second alone is enough only while the last emoji is never the First of a
        // pair, which follows if pairs keep list order.
        var with = CombinationRules.Pairs(all, CombinationRules.DefaultOrigin).Where(p => p.Second != last);
        Assert.Equal(without.Select(p => p.Alt), with.Select(p => p.Alt));
    }

    [Fact]
    public void Origin_option_changes_only_the_address_origin()
    {
        var emoji = Shipped.Build.Emoji.Take(40).ToList();
        var a = CombinationRules.Pairs(emoji, CombinationRules.DefaultOrigin);
        var b = CombinationRules.Pairs(emoji, "https://pictures.example.org/");
        Assert.Equal(a.Select(p => p.Alt), b.Select(p => p.Alt));
        // The origin passed in ends with a slash, so this prefix also shows that the slash is not
        // doubled before v1.
        Assert.All(b, p => Assert.StartsWith("https://pictures.example.org/v1/combos/", p.Url));
    }
}
