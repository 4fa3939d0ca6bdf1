namespace Fusemoji.Pictures.Hosting;

/// <summary>
/// Hands memory back as soon as a burst of cold answers (disk reads and renders) is over, rather than only
/// once the render pool has rested for a second: after a burst a service usually goes on answering from
/// memory, its pool may never rest, and what the burst left would stay resident: the rasters and zlib
/// buffers the render threads freed into the C heap, and in the collector the pictures and tasks promoted
/// while they were in flight and the free regions it kept for the burst's allocation rate (10-35 MB after a
/// pass of the catalogue). A burst is over when no cold answer is being made; then one aggressive collection
/// and a trim of the C heap (about 10 ms, off the answering thread) follow if the burst made at least
/// <see cref="MinAnswers"/> cold answers and allocated <see cref="MinAllocatedBytes"/> since the last, and
/// <see cref="MinGapMs"/> has passed. A pool kept busy never ends a burst; one client asking one picture
/// after another ends one with every answer, and the allocation it takes makes that a give-back every few
/// seconds, not after each.
/// </summary>
internal sealed class RenderBursts(Func<long> milliseconds, Func<long> allocatedBytes, Action giveBack)
{
    public const int MinAnswers = 64;
    public const int MinGapMs = 200;
    public const long MinAllocatedBytes = 64L << 20;

    private int running;
    private int sinceLast;
    private long lastAt = long.MinValue / 2;
    // What start-up allocated is not the burst's: the service gives that back once it is ready.
    private long allocatedAtLast = allocatedBytes();

    public RenderBursts() : this(() => Environment.TickCount64, () => GC.GetTotalAllocatedBytes(precise: false), GiveBackSoon) { }

    // Not on the thread that ends the burst: it goes on to send that answer.
    private static void GiveBackSoon() =>
        ThreadPool.UnsafeQueueUserWorkItem(static _ => Fusemoji.EmojiArt.ProcessMemory.CollectAndTrim(), null);

    public void Started() => Interlocked.Increment(ref running);

    public void Ended()
    {
        Interlocked.Increment(ref sinceLast);
        if (Interlocked.Decrement(ref running) != 0 || Volatile.Read(ref sinceLast) < MinAnswers) return;
        var now = milliseconds();
        var last = Interlocked.Read(ref lastAt);
        if (now - last < MinGapMs) return;
        var allocated = allocatedBytes();
        if (allocated - Interlocked.Read(ref allocatedAtLast) < MinAllocatedBytes) return;
        if (Interlocked.CompareExchange(ref lastAt, now, last) != last) return;
        Interlocked.Exchange(ref allocatedAtLast, allocated);
        Interlocked.Exchange(ref sinceLast, 0);
        giveBack();
    }
}
