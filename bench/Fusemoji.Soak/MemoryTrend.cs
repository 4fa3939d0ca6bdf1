namespace Fusemoji.Soak;

/// <summary>
/// The soak's flat-memory rule: after the first minute, resident memory may not grow by more than 10 %.
/// Both ends are levels, each the median of a minute of samples: the memory at the minute is the median
/// of the minute after it, and the memory at any later moment the median of the minute up to it, so
/// memory that stays up for more than half a minute counts, however it got there. Resident memory swings by
/// 20–30 MB between samples taken 10 s apart (what a screen or a share has in use at that moment), so a
/// single sample says where in that swing it fell, not whether memory grew: held against a level, the
/// highest of 170 samples sits 15–18 MB above it in a run that does not grow at all. The highest single
/// sample is still reported beside the verdict.
/// </summary>
public static class MemoryTrend
{
    public const double Budget = 10;

    /// <summary>Where the baseline's window starts and how long every level's window lasts, in seconds of the run.</summary>
    public const double From = 60, Window = 60;

    /// <param name="Level">The highest median of a minute after the baseline's window.</param>
    /// <param name="Peak">The highest single sample after the first minute.</param>
    public readonly record struct Verdict(long Baseline, long Level, double Growth, long Peak, double PeakGrowth, long FirstSample, double GrowthOverFirstSample)
    {
        public bool Within => Growth <= Budget;
    }

    /// <summary>Null when the run ended before its baseline's window did (or has no sample after it began).</summary>
    public static Verdict? Judge(IReadOnlyList<(double Seconds, long Bytes)> samples)
    {
        var after = samples.Where(s => s.Seconds >= From).ToList();
        var window = after.Where(s => s.Seconds < From + Window).Select(s => s.Bytes).ToList();
        if (window.Count == 0 || samples[^1].Seconds < From + Window) return null;
        var baseline = Median(window);
        // Every minute ending at a sample from the end of the baseline's window on; a run that ends just
        // after it has the baseline's own minute, so it is judged and passes.
        var level = baseline;
        var start = 0;
        for (var i = 0; i < after.Count; i++)
        {
            var end = after[i].Seconds;
            if (end < From + Window) continue;
            while (after[start].Seconds <= end - Window) start++;
            level = Math.Max(level, Median(after.GetRange(start, i - start + 1).Select(s => s.Bytes).ToList()));
        }
        var peak = after.Max(s => s.Bytes);
        var first = after[0].Bytes;
        return new Verdict(baseline, level, Percent(level, baseline), peak, Percent(peak, baseline), first, Percent(peak, first));
    }

    private static double Percent(long to, long from) => (to - from) * 100.0 / from;

    private static long Median(List<long> values)
    {
        values.Sort();
        return values.Count % 2 == 1 ? values[values.Count / 2] : (values[values.Count / 2 - 1] + values[values.Count / 2]) / 2;
    }
}
