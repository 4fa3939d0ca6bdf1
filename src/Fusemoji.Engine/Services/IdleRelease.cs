using Fusemoji.EmojiArt;

namespace Fusemoji.Engine;

/// <summary>
/// Gives memory back while the application is paused (the window minimised), when nothing is drawn.
/// Every pause saves the player's record, and a record carries its pictures: over a long session the
/// collector's background collections leave its large-object heap fragmented and its committed memory
/// creeping up, and only a compacting collection brings it back. That collection stops every thread
/// for about as long as a frame, so it runs only here, off the frame loop, and only once the collector
/// has grown by <see cref="GrowthBytes"/> since the last one: a player who pauses often pays nothing more.
/// </summary>
public sealed class IdleRelease(Func<long> committedBytes, Action release)
{
    /// <summary>Growth of the collector's committed memory since the last release that earns another.</summary>
    public const long GrowthBytes = 16L * 1024 * 1024;

    /// <summary>The game's process releases on pause (<see cref="NativeHeap.ConfigureForGame"/>); tests and tools do not unless they ask.</summary>
    public static bool Enabled { get; set; }

    private readonly Lock gate = new();
    private long? after;
    private Task running = Task.CompletedTask;

    /// <summary>The collector's committed memory and a compacting collection with the C heap's free pages given back.</summary>
    public IdleRelease() : this(static () => GC.GetGCMemoryInfo().TotalCommittedBytes, ProcessMemory.Compact) { }

    /// <summary>How many releases have started.</summary>
    public int Count { get; private set; }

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
            if (after is { } last && committedBytes() - last < GrowthBytes) return false;
            Count++;
            running = Task.Run(() =>
            {
                release();
                lock (gate) after = committedBytes();
            });
            return true;
        }
    }
}
