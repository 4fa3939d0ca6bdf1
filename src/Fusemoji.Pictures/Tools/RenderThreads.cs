using System.Diagnostics;
using System.Diagnostics.Tracing;
using Fusemoji.Pictures.Catalogue;
using Fusemoji.Pictures.Rendering;

namespace Fusemoji.Pictures.Tools;

/// <summary>
/// Cold renders in this process with no HTTP, on 1 and on N threads at once, each thread taking the
/// next pair from one counter: the rate, the CPU of a render, the collector's pauses and what a render
/// allocates. What the service's cold scaling can reach before any request handling, and where a
/// profiler (perf record -g) sees the threads meet.
/// A command of the service's own program, so it runs with the service's collector settings.
/// </summary>
public static class RenderThreads
{
    /// <param name="allocations">After each round, the types the runtime's allocation samples name most.</param>
    public static void Run(FusionRenderer renderer, IReadOnlyList<int> counts, int renders, int rounds, TextWriter output, bool allocations = false)
    {
        renderer.Warm();
        var pairs = renderer.Catalogue.Pairs;
        // The render path compiled and optimised before anything is timed.
        for (var i = 0; i < 400; i++) renderer.RenderOnThread(pairs[i * 7919 % pairs.Count]);
        using var collections = new Collections(allocations);
        output.WriteLine($"gen0 budget cap {AppContext.GetData("System.GC.Gen0MaxBudget") ?? "none"}, concurrent {AppContext.GetData("System.GC.Concurrent") ?? "default"}");
        for (var round = 0; round < rounds; round++)
        {
            var rates = new Dictionary<int, (double Renders, double Arithmetic)>();
            foreach (var threads in counts)
            {
                // One client's share is smaller: about two seconds of work either way.
                var n = threads == 1 ? Math.Max(1, renders / 10) : renders;
                var from = (round * 7 + threads) * 1009;
                GC.Collect();
                Thread.Sleep(200);
                collections.Take();
                var next = -1;
                var allocated = GC.GetTotalAllocatedBytes(true);
                var cpu = Process.GetCurrentProcess().TotalProcessorTime;
                var clock = Stopwatch.StartNew();
                long threadCpu = 0;
                var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
                {
                    var start = ThreadCpuNanoseconds();
                    int i;
                    while ((i = Interlocked.Increment(ref next)) < n) renderer.RenderOnThread(pairs[(from + i * 13) % pairs.Count]);
                    Interlocked.Add(ref threadCpu, ThreadCpuNanoseconds() - start);
                })).ToArray();
                foreach (var w in workers) w.Start();
                foreach (var w in workers) w.Join();
                clock.Stop();
                cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu;
                allocated = GC.GetTotalAllocatedBytes(true) - allocated;
                // The runtime's events arrive a little after the fact.
                Thread.Sleep(200);
                var (gen0, higher, gcMs, pausedMs) = collections.Take();
                var onThreads = threadCpu > 0 ? $" ({threadCpu / 1e6 / n:F3} on the render threads)" : "";
                output.WriteLine($"{threads,2} thread(s): {n / clock.Elapsed.TotalSeconds,7:F0} renders/s, CPU {cpu.TotalMilliseconds / n:F3} ms a render{onThreads}, " +
                    $"{allocated / (double)n / 1024:F1} KB allocated a render; {gen0} gen0 and {higher} older collections, {gcMs:F0} ms collecting, " +
                    $"threads stopped {pausedMs:F0} ms ({100 * pausedMs / clock.Elapsed.TotalMilliseconds:F1} % of {clock.Elapsed.TotalMilliseconds:F0} ms)");
                rates[threads] = (n / clock.Elapsed.TotalSeconds, Arithmetic(threads, n));
                if (allocations)
                {
                    var samples = collections.TakeSamples();
                    var total = Math.Max(1, samples.Sum(t => t.Count));
                    foreach (var (type, count) in samples.Take(12)) output.WriteLine($"   {100.0 * count / total,5:F1} %  {type}");
                }
            }
            if (!rates.TryGetValue(1, out var one)) continue;
            foreach (var (threads, r) in rates)
                if (threads > 1)
                    output.WriteLine($"{threads,2} threads against one: renders {r.Renders / one.Renders:F2} x, arithmetic {r.Arithmetic / one.Arithmetic:F2} x");
        }
    }

    private static long arithmeticSink;

    /// <summary>
    /// The same number of threads on arithmetic alone (no memory, no allocation, nothing shared), about a
    /// millisecond a unit: how far this machine's cores scale on their own in the same minute, the ceiling
    /// the renders' ratio is read against. Units a second.
    /// </summary>
    private static double Arithmetic(int threads, int units)
    {
        var next = -1;
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            var x = (ulong)t + 1;
            while (Interlocked.Increment(ref next) < units)
                for (var i = 0; i < 700_000; i++)
                {
                    x = x * 6364136223846793005UL + 1442695040888963407UL;
                    x ^= x >> 29;
                }
            Interlocked.Add(ref arithmeticSink, (long)x);
        })).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();
        return units / clock.Elapsed.TotalSeconds;
    }

    /// <summary>CPU time of the calling thread (the collections it runs included), or 0 where the system cannot tell.</summary>
    private static long ThreadCpuNanoseconds()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        const int threadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID
        return ClockGetTime(threadCpuClock, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : 0;
    }

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>The runtime's own collection events in this process: collections by generation, their time and the time threads stood still.</summary>
    private sealed class Collections(bool allocations) : EventListener
    {
        private readonly Lock gate = new();
        // Allocation samples by type: the runtime reports one about every 100 kB allocated.
        private readonly Dictionary<string, int> samples = [];
        private int gen0, higher;
        private double collecting, paused;
        private DateTime started, suspended;

        protected override void OnEventSourceCreated(EventSource source)
        {
            // The allocation samples are verbose events of the same keyword.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, allocations ? EventLevel.Verbose : EventLevel.Informational, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            var name = e.EventName ?? "";
            lock (gate)
            {
                if (name.StartsWith("GCAllocationTick", StringComparison.Ordinal))
                {
                    var at = e.PayloadNames?.IndexOf("TypeName") ?? -1;
                    var type = at >= 0 ? e.Payload![at]?.ToString() ?? "?" : "?";
                    samples[type] = samples.GetValueOrDefault(type) + 1;
                }
                else if (name.StartsWith("GCSuspendEEBegin", StringComparison.Ordinal)) suspended = e.TimeStamp;
                else if (name.StartsWith("GCRestartEEEnd", StringComparison.Ordinal)) paused += (e.TimeStamp - suspended).TotalMilliseconds;
                else if (name.StartsWith("GCStart", StringComparison.Ordinal))
                {
                    started = e.TimeStamp;
                    if (e.PayloadNames?.IndexOf("Depth") is >= 0 and var at && Convert.ToInt32(e.Payload![at]) == 0) gen0++;
                    else higher++;
                }
                else if (name.StartsWith("GCEnd", StringComparison.Ordinal)) collecting += (e.TimeStamp - started).TotalMilliseconds;
            }
        }

        /// <summary>Allocation samples by type since the last call, most first.</summary>
        public List<(string Type, int Count)> TakeSamples()
        {
            lock (gate)
            {
                var r = samples.OrderByDescending(s => s.Value).Select(s => (s.Key, s.Value)).ToList();
                samples.Clear();
                return r;
            }
        }

        public (int Gen0, int Higher, double CollectingMs, double PausedMs) Take()
        {
            lock (gate)
            {
                var r = (gen0, higher, collecting, paused);
                (gen0, higher, collecting, paused) = (0, 0, 0, 0);
                return r;
            }
        }
    }
}
