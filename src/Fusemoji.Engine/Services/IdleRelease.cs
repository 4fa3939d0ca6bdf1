using Fusemoji.EmojiArt;

namespace Fusemoji.Engine;

/// <summary>What the collector held at its last collection.</summary>
/// <param name="Committed">Memory it has from the system.</param>
/// <param name="Fragmented">Free space inside its heap, which only compacting gives back.</param>
/// <param name="Old">The old generations, large and pinned objects included: between two full collections
/// they grow by whatever was promoted or allocated large and has died since, which only a full one frees.</param>
/// <param name="Collections">Collections of any kind so far.</param>
public readonly record struct HeapState(long Committed, long Fragmented, long Old, int Collections)
{
    public static HeapState Now()
    {
        var info = GC.GetGCMemoryInfo();
        var generations = info.GenerationInfo;
        long old = 0;
        for (var g = 2; g < generations.Length; g++) old += generations[g].SizeAfterBytes;
        return new HeapState(info.TotalCommittedBytes, info.FragmentedBytes, old, GC.CollectionCount(0));
    }
}

/// <summary>
/// Gives memory back while the application is paused (the window minimised), when nothing is drawn.
/// Every pause saves the player's record, and a record carries its pictures: over a long session the
/// collector's background collections leave its large-object heap fragmented and its committed memory
/// creeping up, and between them the old generations fill with what died there. Only a compacting
/// collection that hands the free space back brings that back. It stops every thread for a few frames'
/// time, so it runs only here, off the frame loop, and only when it has something to give: since the
/// last release, <see cref="GrowthBytes"/> more in the old generations or committed, or as much free
/// space in the heap, as a collection seen since says. A player who pauses often pays no more than the
/// garbage their play made.
/// </summary>
public sealed class IdleRelease(Func<HeapState> heap, Func<TimeSpan> release)
{
    /// <summary>Free space in the heap, or growth since the last release, that earns a release.</summary>
    public const long GrowthBytes = 8L * 1024 * 1024;

    /// <summary>The game's process releases on pause (<see cref="NativeHeap.ConfigureForGame"/>); tests and tools do not unless they ask.</summary>
    public static bool Enabled { get; set; }

    private readonly Lock gate = new();
    private HeapState? after;
    private Task running = Task.CompletedTask;

    /// <summary>
    /// The collector's own figures, and an aggressive collection with the C heap's free pages given back, logged.
    /// <paramref name="release"/> says how long it took.
    /// </summary>
    public IdleRelease() : this(HeapState.Now, CompactAndLog) { }

    private static TimeSpan CompactAndLog()
    {
        var before = Environment.WorkingSet;
        var took = ProcessMemory.Compact();
        Log.Info(System.FormattableString.Invariant(
            $"memory: released while paused in {took.TotalMilliseconds:0} ms; resident {before / 1048576.0:0} MB -> {Environment.WorkingSet / 1048576.0:0} MB"));
        return took;
    }

    /// <summary>How many releases have started.</summary>
    public int Count { get; private set; }

    /// <summary>The longest release so far.</summary>
    public TimeSpan Longest { get; private set; }

    /// <summary>Done when no release is running.</summary>
    public Task Running
    {
        get { lock (gate) return running; }
    }

    /// <summary>Called as the application pauses: starts a release on the pool when one is earned and none is running.</summary>
    public bool OnPause()
    {
        lock (gate)
        {
            if (!running.IsCompleted) return false;
            var now = heap();
            if (after is { } last)
            {
                // Our own collection's figures say nothing new.
                if (now.Collections <= last.Collections) return false;
                if (now.Fragmented < GrowthBytes && now.Committed - last.Committed < GrowthBytes && now.Old - last.Old < GrowthBytes) return false;
            }
            Count++;
            running = Task.Run(() =>
            {
                var took = release();
                var done = heap();
                lock (gate)
                {
                    after = done;
                    if (took > Longest) Longest = took;
                }
            });
            return true;
        }
    }
}
