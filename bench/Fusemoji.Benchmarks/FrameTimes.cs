using System.Diagnostics;

namespace Fusemoji.Benchmarks;

/// <summary>
/// The plain figure every frame suite prints beside its budget: <paramref name="work"/> timed
/// <paramref name="count"/> times, the game stepped before each run (untimed) where it moves.
/// </summary>
public static class FrameTimes
{
    public static double[] Measure(Action work, Action? between = null, int count = 200)
    {
        var times = new double[count];
        for (var i = 0; i < count; i++)
        {
            between?.Invoke();
            var sw = Stopwatch.StartNew();
            work();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        return times;
    }

    /// <summary>Prints "// what: median, p95; budget: within/OVER" and returns the median.</summary>
    public static double Report(string what, double[] times, double budgetMs)
    {
        Array.Sort(times);
        var median = times[times.Length / 2];
        var p95 = times[(int)(times.Length * 0.95)];
        Console.WriteLine($"// {what}: median {median:0.000} ms, p95 {p95:0.000} ms; budget <= {budgetMs} ms: {(median <= budgetMs ? "within" : "OVER")}");
        return median;
    }
}
