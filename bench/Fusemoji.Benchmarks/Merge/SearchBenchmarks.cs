using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Fusemoji.Game;

namespace Fusemoji.Benchmarks.Merge;

/// <summary>
/// A keystroke in the picker's search on the shipped catalogue: the query run again and the result
/// buttons rebound, then the frame that lays them out and draws them. Budget: ≤ 5 ms per keystroke.
/// "Broad" types the first letter of an empty field (most of the catalogue matches); "Narrow" a later
/// letter of a word ("cat" after "ca"); "Filtered" the same after a first pick, narrowed to its partners.
/// </summary>
[MemoryDiagnoser]
public class SearchBenchmarks
{
    private const double BudgetMs = 5;

    public enum Keystroke { Broad, Narrow, Filtered }

    [Params(Keystroke.Broad, Keystroke.Narrow, Keystroke.Filtered)]
    public Keystroke Kind { get; set; }

    private StudioRun run = null!;
    private PickerSearch search = null!;
    private string before = "";
    private string after = "";
    private bool flip;

    [GlobalSetup]
    public void Setup()
    {
        run = new StudioRun();
        search = run.Controller.search!;
        (before, after) = Kind == Keystroke.Broad ? ("", "e") : ("ca", "cat");
        if (Kind == Keystroke.Filtered)
        {
            var data = DataManager.Instance.EmojiDatas;
            run.Controller.OnChooseEmoji(data.MaxBy(e => e.combinations.Count)!);
            (before, after) = ("fa", "fac");
        }
        search.SetQuery(before);
        run.Host.Step();
    }

    /// <summary>Types the next letter, or takes it back, alternately, so every call changes the results.</summary>
    [Benchmark(Description = "a search keystroke: results updated, laid out and drawn (budget <= 5 ms)")]
    public void Keystroke_()
    {
        flip = !flip;
        search.SetQuery(flip ? after : before);
        run.Host.Step();
        run.Draw();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var times = new double[300];
        var found = 0;
        for (var i = 0; i < times.Length; i++)
        {
            var sw = Stopwatch.StartNew();
            Keystroke_();
            times[i] = sw.Elapsed.TotalMilliseconds;
            if (flip) found = search.Results.Count;
        }
        var median = PickerBenchmarks.Median(times);
        Console.WriteLine($"// search keystroke ({Kind}: \"{before}\" → \"{after}\", {found} results): median {median:0.000} ms; budget <= {BudgetMs} ms: {(median <= BudgetMs ? "within" : "OVER")}");
        run.Dispose();
    }
}
