using BenchmarkDotNet.Attributes;
using Fusemoji.Engine;
using Fusemoji.Game;
using Fusemoji.TestSupport;

namespace Fusemoji.Benchmarks.Startup;

/// <summary>
/// The start-up work before the loading countdown: the start screen's services created, "Home" and
/// "Merge" loaded, and the shipped catalogues parsed. Budget: 400 ms.
/// </summary>
[MemoryDiagnoser]
public class StartUpBenchmarks
{
    private static readonly EmbeddedTextResources Shipped = new(typeof(DataManager).Assembly);
    private readonly List<double> figures = new();

    [Benchmark(Description = "Start-up before the countdown, shipped catalogue (budget <= 400 ms)")]
    public int StartUp()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        using var host = new TestHost(o => o.ResourceFallback = Shipped);
        // Nothing answers the probe: the countdown never starts, so only the work before it is timed.
        host.Reachability.Current = NetworkReachability.NotReachable;
        GameServices.RegisterDesktop(host.Engine);
        GameBootstrap.Start(host.Engine);
        var scenes = host.Engine.Scenes;
        var frames = host.StepUntil(() => scenes.GetByName(ScreenName.Home) is not null && scenes.GetByName(ScreenName.Merge) is not null && DataManager.Instance.initialized,
            600, "both screens and the catalogues");
        figures.Add(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        return frames;
    }

    [GlobalCleanup]
    public void Report()
    {
        if (figures.Count == 0) return;
        figures.Sort();
        var median = figures[figures.Count / 2];
        Console.WriteLine($"// start-up before the countdown: median {median:0.0} ms over {figures.Count} runs (budget <= 400 ms) {(median <= 400 ? "OK" : "OVER")}");
    }
}
