namespace Fusemoji.Pictures.Hosting;

/// <summary>
/// Hands the C heap's free pages back as soon as a burst of cold renders is over, rather than only once
/// the render pool has rested for a second: after a burst a service usually goes on answering from memory
/// and the disk cache, its pool never rests, and the rasters and zlib buffers the render threads freed
/// (10-20 MB after a pass of the catalogue) would stay resident until traffic stops. A burst is over when
/// no render is running; a trim (a few milliseconds, each arena locked in turn) follows at most once a
/// <see cref="MinGapMs"/> and only after <see cref="MinRenders"/> renders, so a trickle of renders one at
/// a time never trims after each.
/// </summary>
internal sealed class RenderBursts(Func<long> milliseconds, Action trim)
{
    public const int MinRenders = 64;
    public const int MinGapMs = 1000;

    private int running;
    private int sinceTrim;
    private long lastTrim = long.MinValue / 2;

    public RenderBursts() : this(() => Environment.TickCount64, () => Fusemoji.EmojiArt.ProcessMemory.TrimCHeap()) { }

    public void Started() => Interlocked.Increment(ref running);

    public void Ended()
    {
        Interlocked.Increment(ref sinceTrim);
        if (Interlocked.Decrement(ref running) != 0 || Volatile.Read(ref sinceTrim) < MinRenders) return;
        var now = milliseconds();
        var last = Interlocked.Read(ref lastTrim);
        if (now - last < MinGapMs || Interlocked.CompareExchange(ref lastTrim, now, last) != last) return;
        Interlocked.Exchange(ref sinceTrim, 0);
        trim();
    }
}
