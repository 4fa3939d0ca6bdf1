namespace Fusemoji.Soak;

/// <summary>
/// The soak's flat-memory rule: after the first minute, no sample of resident memory more than 10 %
/// above the memory at that minute. Every later sample counts, so a single spike fails the run. The
/// memory at the minute is the median of the samples of the minute after it: resident memory swings by
/// 20–30 MB between samples taken 10 s apart (what a screen or a share has in use at that moment), and
/// one sample taken as the baseline decided a level run's result by where in that swing it fell.
/// </summary>
public static class MemoryTrend
{
    public const double Budget = 10;

    /// <summary>Where the baseline's window starts and how long it lasts, in seconds of the run.</summary>
    public const double From = 60, Window = 60;

    public readonly record struct Verdict(long Baseline, long Peak, double Growth, long FirstSample, double GrowthOverFirstSample)
    {
        public bool Within => Growth <= Budget;
    }

    /// <summary>Null when the run ended before its baseline's window did (or has no sample after it began).</summary>
    public static Verdict? Judge(IReadOnlyList<(double Seconds, long Bytes)> samples)
    {
        var after = samples.Where(s => s.Seconds >= From).ToList();
        var window = after.Where(s => s.Seconds < From + Window).Select(s => s.Bytes).Order().ToList();
        if (window.Count == 0 || samples[^1].Seconds < From + Window) return null;
        var baseline = window.Count % 2 == 1 ? window[window.Count / 2] : (window[window.Count / 2 - 1] + window[window.Count / 2]) / 2;
        var peak = after.Max(s => s.Bytes);
        var first = after[0].Bytes;
        return new Verdict(baseline, peak, (peak - baseline) * 100.0 / baseline, first, (peak - first) * 100.0 / first);
    }
}
