/*
 * Collects the work time of each frame in milliseconds and sums it up in one log line. Add counts
 * every frame but keeps the split into step, draw and upload for drawn ones only, and Summary
 * works from those.
 */
using System.Globalization;

namespace Fusemoji.Desktop;

/// <summary>Per-frame work times (input, step, draw, upload), kept for a summary at the end of the run.</summary>
public sealed class FrameStats
{
    private readonly List<double> all = new();
    private readonly List<double> drawn = new();
    private readonly List<(double step, double render, double present)> parts = new();

    public int Frames => all.Count;
    public int DrawnFrames => drawn.Count;

    public void Add(double stepMs, double renderMs, double presentMs, bool wasDrawn)
    {
        var total = stepMs + renderMs + presentMs;
        all.Add(total);
        // The two lists below grow together, so one skip count in Summary drops the same frames
        // from both.
        if (!wasDrawn) return;
        drawn.Add(total);
        parts.Add((stepMs, renderMs, presentMs));
    }

    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToArray();
        // Nearest rank: for four values, p50 gives 2 - 1 = index 1, the second smallest. The clamp
        // covers p = 0, which gives -1.
        var rank = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    /// <summary>One log line; the first second of frames is left out (start-up and first-use costs).</summary>
    public string Summary(int skipFrames)
    {
        // Keeps at least one drawn frame: with 10 drawn and 60 to skip, 9 are dropped.
        var skip = Math.Min(skipFrames, Math.Max(0, drawn.Count - 1));
        var steady = drawn.Skip(skip).ToList();
        var split = parts.Skip(skip).ToList();
        string F(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);
        return steady.Count == 0
            ? $"frame stats: {Frames} frames, none drawn"
            : $"frame stats: {Frames} frames, {DrawnFrames} drawn; drawn frame work mean {F(steady.Average())} ms, p50 {F(Percentile(steady, 50))} ms, p95 {F(Percentile(steady, 95))} ms, max {F(steady.Max())} ms (step {F(split.Average(p => p.step))}, draw {F(split.Average(p => p.render))}, upload and show {F(split.Average(p => p.present))})";
    }
}
