/*
 * Tests the random helpers in Tools by calling them many times and looking at the results as a
 * whole. GetRandomNumbers is checked for distinct values within bounds, for warnings when it
 * cannot give enough, and for varying order; ShuffleList for keeping its elements. Both then go
 * through one chi-square test of fairness. The results are random, so limits are set where chance
 * alone will hardly ever cross them.
 */
using Fusemoji.Engine;
using Fusemoji.TestSupport;

namespace Fusemoji.Game.Tests.Data;

public class RandomToolsTests
{
    /// <summary>
    /// Both bounds are inclusive, so 0 to 6 has seven values. The count is the smaller of the
    /// amount asked and the values left: asking 5 from 0 to 2 returns 3 and warns. Asking for none
    /// from an empty range is no shortage, so it does not warn, while asking for 1 does.
    /// </summary>
    public static TheoryData<string, int, int, int, int[]?, int[], int, bool> Picks => new()
    {
        // what, amount, min, max, toAvoid, allowed values, count returned, warns
        { "a whole range", 7, 0, 6, null, [0, 1, 2, 3, 4, 5, 6], 7, false },
        { "two avoiding 3 and 5", 2, 0, 9, [3, 5], [0, 1, 2, 4, 6, 7, 8, 9], 2, false },
        { "none asked", 0, 0, 9, null, [], 0, false },
        { "min equals max", 1, 4, 4, null, [4], 1, false },
        { "min above max", 0, 5, 4, null, [], 0, false },
        { "negative bounds", 3, -2, 0, [], [-2, -1, 0], 3, false },
        { "avoided values out of range or repeated", 9, 0, 9, [3, 3, 42, -1, 3], [0, 1, 2, 4, 5, 6, 7, 8, 9], 9, false },
        { "more asked than remain", 5, 0, 2, null, [0, 1, 2], 3, true },
        { "more asked than an empty range", 1, 5, 4, null, [], 0, true },
        { "every candidate avoided", 1, 1, 2, [2, 1], [], 0, true },
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void GetRandomNumbers_returns_distinct_allowed_values(string what, int amount, int min, int max, int[]? toAvoid, int[] allowed, int count, bool warns)
    {
        using var host = new TestHost();
        var avoid = toAvoid?.ToList();
        // A snapshot from before the calls, to show that the caller's avoid list is not changed.
        var avoidBefore = avoid?.ToArray();
        var seen = new HashSet<int>();
        const int calls = 200;
        for (var i = 0; i < calls; i++)
        {
            var got = Tools.GetRandomNumbers(amount, min, max, avoid);
            Assert.True(got.Count == count, $"{what}: {got.Count} numbers");
            Assert.True(got.Distinct().Count() == count, $"{what}: repeated numbers {string.Join(",", got)}");
            Assert.All(got, v => Assert.Contains(v, allowed));
            seen.UnionWith(got);
        }
        // Over many calls every allowed value comes up, not only the first few candidates.
        if (count > 0) Assert.Equal(allowed.Order(), seen.Order());
        if (avoid is not null) Assert.Equal(avoidBefore, avoid);
        var warnings = host.LogCapture.Texts(LogLevel.Warning).Count();
        // One host captures all 200 calls, so a warning case must log one line for each call, and
        // any other case none.
        Assert.True(warns ? warnings == calls : warnings == 0, $"{what}: {warnings} warnings");
    }

    [Fact]
    public void GetRandomNumbers_of_a_whole_range_comes_out_in_varying_orders()
    {
        // Seven values have 5,040 orders, and 50 calls make 1,225 pairs, so about a quarter of one
        // repeat is expected. Asking for more than 40 distinct orders leaves a wide margin.
        var orders = Enumerable.Range(0, 50).Select(_ => string.Join(",", Tools.GetRandomNumbers(7, 0, 6))).ToHashSet();
        Assert.True(orders.Count > 40, $"only {orders.Count} distinct orders in 50 calls");
    }

    // Chi-square with 23 degrees of freedom: above 70.5 happens by chance with probability 1e-6.
    private const double ChiSquareBound = 70.5;
    /// <summary>
    /// Gives each of the 24 permutations an expected count of 1,000.
    /// </summary>
    private const int Trials = 24_000;

    public static TheoryData<string> Shufflers => new() { "ShuffleList", "GetRandomNumbers" };

    [Theory]
    [MemberData(nameof(Shufflers))]
    public void Every_permutation_of_four_comes_out_about_equally_often(string shuffler)
    {
        var counts = new Dictionary<string, int>();
        for (var t = 0; t < Trials; t++)
        {
            List<int> order;
            if (shuffler == "ShuffleList")
            {
                // The list starts sorted in every trial; shuffling the last result again would
                // hide a bias in a single shuffle.
                order = new List<int> { 0, 1, 2, 3 };
                Tools.ShuffleList(order);
            }
            else order = Tools.GetRandomNumbers(4, 0, 3);
            var key = string.Join("", order);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // Four values have 4! = 24 orders, and each of them must have come up.
        Assert.Equal(24, counts.Count);
        Assert.All(counts.Keys, k => Assert.Equal("0123", string.Concat(k.Order())));
        var expected = Trials / 24.0;
        // Sums the squared distance from the expected count, divided by that count. A permutation
        // seen 1,050 times adds 50 × 50 / 1,000 = 2.5.
        var chi = counts.Values.Sum(c => (c - expected) * (c - expected) / expected);
        Assert.True(chi < ChiSquareBound, $"chi-square {chi:F1} over 24 permutations is above {ChiSquareBound}");
    }

    [Fact]
    public void ShuffleList_keeps_the_elements_of_a_list()
    {
        var list = Enumerable.Range(0, 50).Select(i => $"e{i}").ToList();
        var before = list.ToArray();
        Tools.ShuffleList(list);
        // Sorting both sides shows that nothing was lost, added or repeated, whatever the new
        // order is.
        Assert.Equal(before.Order(), list.Order());
        // A shuffle could return the starting order, but with 50 distinct elements the chance is 1
        // in 50!.
        Assert.NotEqual(before, list);
    }

    [Fact]
    public void ShuffleList_of_an_empty_or_one_element_list_leaves_it_unchanged()
    {
        var empty = new List<string>();
        Tools.ShuffleList(empty);
        Assert.Empty(empty);

        var one = new List<string> { "😀" };
        Tools.ShuffleList(one);
        Assert.Equal(new[] { "😀" }, one);
    }
}
