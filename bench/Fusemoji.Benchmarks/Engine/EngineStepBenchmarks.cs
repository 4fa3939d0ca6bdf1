/*
 * Measures the cost of GameEngine.Step on a fixed scene of objects, updating components and
 * running tasks. Setup builds the scene, checks its counts and steps it until warm, then the
 * benchmark advances one frame per call on that same engine. Report runs last, takes its own mean
 * time and allocation over a further run of frames, prints both against the budgets and disposes
 * the engine.
 */
using System.Collections;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Fusemoji.Engine;

namespace Fusemoji.Benchmarks.Engine;

/// <summary>
/// One frame of the engine with no drawing: 5,000 objects, 2,000 active components with Update and
/// 500 running frame tasks (half yield null, half wait seconds). Budget: mean ≤ 0.3 ms and
/// ≤ 1 KB allocated per frame after warm-up.
/// </summary>
[MemoryDiagnoser]
public class EngineStepBenchmarks
{
    private const int Objects = 5000;
    private const int Updaters = 2000;
    private const int Tasks = 500;
    private const double MeanBudgetMs = 0.3;
    private const double AllocBudgetBytes = 1024;
    private const float Dt = 1f / 60f;

    private GameEngine engine = null!;

    public sealed class Ticker : Behaviour
    {
        public int frames;
        /// <summary>
        /// Next to no work, so the time measured is mostly the engine's dispatch.
        /// </summary>
        protected override void Update() => frames++;
    }

    /// <summary>
    /// Has no Update of its own, so it adds a component without adding to the updaters.
    /// </summary>
    public sealed class Idle : Behaviour
    {
    }

    // One wait per task, made once, so the figure is the engine's and not the routine's.
    private static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    /// <summary>
    /// Yields the same wait object each time, so the routine allocates nothing per frame.
    /// </summary>
    private static IEnumerator EverySeconds(WaitForSeconds wait)
    {
        while (true) yield return wait;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        engine = new GameEngine();
        var made = 0;
        var tickers = 0;
        var tasks = 0;
        var waits = new[] { new WaitForSeconds(0.05f), new WaitForSeconds(0.1f), new WaitForSeconds(0.25f) };
        // 100 panels of 49 children, three deep in places, as screens are.
        while (made < Objects)
        {
            var root = new GameObject("Panel" + made);
            made++;
            GameObject? group = null;
            for (var i = 0; i < 49 && made < Objects; i++, made++)
            {
                // Every seventh item hangs from the panel and becomes the parent of the next six:
                // items 1 to 6 sit under item 0, and item 7 starts a new group.
                var parent = i % 7 == 0 || group is null ? root : group;
                var go = new GameObject("Item" + made, parent);
                if (i % 7 == 0) group = go;
                // Four items in five get a Ticker until 2,000 exist, 39 to a full panel, so they
                // run out in the 52nd panel and later items are Idle.
                if (tickers < Updaters && made % 5 != 1)
                {
                    var t = go.AddComponent<Ticker>();
                    tickers++;
                    // Every fourth Ticker starts a task, which gives exactly 500 from 2,000.
                    // Even-numbered tasks yield null; odd ones cycle through the three shared
                    // waits.
                    if (tasks < Tasks && tickers % 4 == 0)
                    {
                        t.StartTask(tasks % 2 == 0 ? EveryFrame() : EverySeconds(waits[tasks % 3]));
                        tasks++;
                    }
                }
                else go.AddComponent<Idle>();
            }
        }
        if (tickers != Updaters || tasks != Tasks || engine.ObjectCount != Objects)
            throw new InvalidOperationException($"Set-up made {engine.ObjectCount} objects, {tickers} updaters, {tasks} tasks.");
        // 240 frames are four simulated seconds, long enough for even the 0.25 s wait to elapse
        // many times before measuring.
        for (var i = 0; i < 240; i++) engine.Step(Dt);
        GC.Collect();
    }

    [Benchmark(Description = "Step: 5,000 objects, 2,000 updaters, 500 tasks (budget <= 0.3 ms, <= 1 KB)")]
    public void Step() => engine.Step(Dt);

    [GlobalCleanup]
    public void Report()
    {
        const int frames = 2000;
        for (var i = 0; i < 60; i++) engine.Step(Dt);
        // Counts this thread's allocations only; work done on another thread would not show.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) engine.Step(Dt);
        watch.Stop();
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        var ms = watch.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine($"// Engine step: mean {ms:0.000} ms per frame (budget <= {MeanBudgetMs} ms) {(ms <= MeanBudgetMs ? "OK" : "OVER")}");
        Console.WriteLine($"// Engine step: {bytes:0} B allocated per frame (budget <= {AllocBudgetBytes:0} B) {(bytes <= AllocBudgetBytes ? "OK" : "OVER")}");
        Console.WriteLine($"// Engine step: {engine.RunningTaskCount} tasks running, {engine.ObjectCount} objects");
        engine.Dispose();
    }
}
