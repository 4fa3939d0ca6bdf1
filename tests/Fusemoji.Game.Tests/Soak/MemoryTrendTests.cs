using Fusemoji.Soak;

namespace Fusemoji.Game.Tests.Soak;

public sealed class MemoryTrendTests
{
    private const long MB = 1024 * 1024;

    // A sample every 10 s for 30 minutes: a level around `level` MB, with `at` given samples set apart.
    private static List<(double, long)> Run(int level, params (int Seconds, int Mb)[] at)
    {
        var samples = Enumerable.Range(0, 181).Select(i => ((double)i * 10, (level + (i % 3 - 1) * 4) * MB)).ToList();
        foreach (var (s, mb) in at) samples[s / 10] = (s, mb * MB);
        return samples;
    }

    public static TheoryData<string, List<(double, long)>, bool> Cases => new()
    {
        // A level run whose one sample at the minute fell low in its swing: not growth.
        { "level, low at the minute", Run(290, (60, 265), (900, 305)), true },
        // A spike long after the first minute still fails, however short.
        { "level, one late spike", Run(290, (1500, 325)), false },
        // Growing by 15 % over the half hour fails though no single sample jumps.
        { "steady growth", Enumerable.Range(0, 181).Select(i => ((double)i * 10, (long)((280 + i * 0.25) * MB))).ToList(), false },
        // Start-up's peak within the first minute is not the baseline.
        { "start-up peak", Run(290, (20, 400), (30, 380)), true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Growth_is_judged_from_the_level_after_the_first_minute_against_every_later_sample(string name, List<(double, long)> samples, bool within)
    {
        var verdict = MemoryTrend.Judge(samples);
        Assert.True(verdict is { } v && v.Within == within, $"{name}: {verdict}");
    }

    [Fact]
    public void A_run_shorter_than_the_baseline_window_is_not_judged()
    {
        Assert.Null(MemoryTrend.Judge([(0, 100 * MB), (60, 100 * MB), (100, 200 * MB)]));
        Assert.NotNull(MemoryTrend.Judge([(0, 100 * MB), (60, 100 * MB), (120, 109 * MB)]));
    }
}
