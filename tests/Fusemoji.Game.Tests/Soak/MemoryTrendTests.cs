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

    private static (int, int)[] Held(int from, int seconds, int mb) =>
        Enumerable.Range(0, seconds / 10).Select(i => (from + i * 10, mb)).ToArray();

    public static TheoryData<string, List<(double, long)>, bool> Cases => new()
    {
        // A level run whose one sample at the minute fell low in its swing: not growth.
        { "level, low at the minute", Run(290, (60, 265), (900, 305)), true },
        // Single samples high in the swing, even 12 % over: where a sample fell, not growth.
        { "level, lone spikes", Run(290, (900, 325), (930, 326), (1500, 325)), true },
        // Memory that rises and stays up for 40 s is a minute's level, and fails, wherever it happens.
        { "up for 40 s late", Run(290, Held(1500, 40, 325)), false },
        { "up for 40 s just after the minute", Run(290, Held(130, 40, 325)), false },
        { "up until the end", Run(290, Held(1760, 50, 325)), false },
        // Growing by 15 % over the half hour fails though no single sample jumps.
        { "steady growth", Enumerable.Range(0, 181).Select(i => ((double)i * 10, (long)((280 + i * 0.25) * MB))).ToList(), false },
        // Growing 8 % with the usual swing on top: within.
        { "growth within", Enumerable.Range(0, 181).Select(i => ((double)i * 10, (long)((290 + i * 0.13 + (i % 3 - 1) * 6) * MB))).ToList(), true },
        // Start-up's peak within the first minute is not the baseline.
        { "start-up peak", Run(290, (20, 400), (30, 380)), true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Growth_is_judged_by_each_minutes_level_after_the_first_against_the_level_at_it(string name, List<(double, long)> samples, bool within)
    {
        var verdict = MemoryTrend.Judge(samples);
        Assert.True(verdict is { } v && v.Within == within, $"{name}: {verdict}");
    }

    [Fact]
    public void The_highest_single_sample_is_reported_beside_the_level()
    {
        var verdict = MemoryTrend.Judge(Run(290, (900, 325)))!.Value;
        Assert.Equal((290 * MB, 325 * MB), (verdict.Baseline, verdict.Peak));
        Assert.Equal(12.07, verdict.PeakGrowth, 2);
        Assert.InRange(verdict.Level, 290 * MB, 294 * MB);
    }

    [Fact]
    public void A_run_shorter_than_the_baseline_window_is_not_judged()
    {
        Assert.Null(MemoryTrend.Judge([(0, 100 * MB), (60, 100 * MB), (100, 200 * MB)]));
        Assert.NotNull(MemoryTrend.Judge([(0, 100 * MB), (60, 100 * MB), (120, 109 * MB)]));
    }
}
