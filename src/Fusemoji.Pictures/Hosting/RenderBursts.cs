namespace Fusemoji.Pictures.Hosting;

/// <summary>
/// Hands memory back as soon as a burst of cold answers (disk reads and renders) is over, rather than only
/// once the render pool has rested for a second: after a burst a service usually goes on answering from
/// memory, its pool may never rest, and what the burst left would stay resident: the rasters and zlib
/// buffers the render threads freed into the C heap, and in the collector the pictures and tasks promoted
/// while they were in flight and the free regions it kept for the burst's allocation rate (10-15 MB after a
/// pass of the catalogue). A burst is over when no cold answer is being made and none starts within
/// <see cref="QuietMs"/>: cold answers mixed into answers from memory leave the pool empty for moments only.
/// Then one aggressive collection (in the service on its own) and a trim of the C heap, about 10 ms off the
/// answering threads, follow if the burst made at least <see cref="MinAnswers"/> cold answers and allocated
/// <see cref="MinAllocatedBytes"/> since the last, and <see cref="MinGapMs"/> has passed. Steady cold
/// traffic never leaves the pool quiet that long, so it never gives back in the middle of it.
/// </summary>
internal sealed class RenderBursts(Func<long> milliseconds, Func<long> allocatedBytes, Action<Action> afterQuiet, Action giveBack)
{
    public const int MinAnswers = 64;
    public const int MinGapMs = 200;
    public const int QuietMs = 5;
    public const long MinAllocatedBytes = 16L << 20;

    private int running;
    private long starts;
    private int sinceLast;
    private int checking;
    private long lastAt = long.MinValue / 2;
    // What start-up allocated is not the burst's: the service gives that back once it is ready.
    private long allocatedAtLast = allocatedBytes();

    /// <param name="collect">The aggressive collection too; without it only the C heap is trimmed.</param>
    public RenderBursts(bool collect) : this(() => Environment.TickCount64, () => GC.GetTotalAllocatedBytes(precise: false), AfterQuiet,
        collect ? () => Fusemoji.EmojiArt.ProcessMemory.Compact() : () => Fusemoji.EmojiArt.ProcessMemory.TrimCHeap()) { }

    // On a timer thread: not the one that ended the burst, which goes on to send that answer.
    private static void AfterQuiet(Action check)
    {
        Timer? timer = null;
        timer = new Timer(_ =>
        {
            timer!.Dispose();
            check();
        });
        timer.Change(QuietMs, Timeout.Infinite);
    }

    public void Started()
    {
        Interlocked.Increment(ref running);
        Interlocked.Increment(ref starts);
    }

    public void Ended()
    {
        Interlocked.Increment(ref sinceLast);
        if (Interlocked.Decrement(ref running) != 0 || Volatile.Read(ref sinceLast) < MinAnswers) return;
        if (milliseconds() - Interlocked.Read(ref lastAt) < MinGapMs) return;
        if (allocatedBytes() - Interlocked.Read(ref allocatedAtLast) < MinAllocatedBytes) return;
        Check();
    }

    private void Check()
    {
        if (Interlocked.CompareExchange(ref checking, 1, 0) != 0) return;
        var mark = Interlocked.Read(ref starts);
        afterQuiet(() => Confirm(mark));
    }

    private void Confirm(long mark)
    {
        Volatile.Write(ref checking, 0);
        if (Interlocked.Read(ref starts) != mark || Volatile.Read(ref running) != 0)
        {
            // Answers came and went while this waited: the burst may have ended since, and its end found
            // this check pending, so it is checked again; while answers run, the next to end checks.
            if (Volatile.Read(ref running) == 0) Check();
            return;
        }
        Interlocked.Exchange(ref lastAt, milliseconds());
        Interlocked.Exchange(ref allocatedAtLast, allocatedBytes());
        Interlocked.Exchange(ref sinceLast, 0);
        giveBack();
    }
}
