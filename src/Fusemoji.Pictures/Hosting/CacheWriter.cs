using System.Numerics;

namespace Fusemoji.Pictures.Hosting;

/// <summary>
/// Writes rendered pictures to the disk cache behind the answers, on one thread of its own. Creating
/// and renaming a file takes its folder's lock in the kernel, and a folder holds all the pairs of a
/// base emoji, so renders finishing together would queue there for it; one writer never contends.
/// The queue is bounded: when the disk falls behind a write is skipped, since the memory store answers
/// repeats and a skipped picture is only rendered again. A write cut short by a kill leaves a
/// temporary file, which the next start removes. A picture is copied into a buffer of the writer's own
/// when it is queued, so the caller's bytes (a render thread's buffer, reused for its next picture) are
/// free again at once; the buffer comes back to the writer after its write.
/// </summary>
public sealed class CacheWriter : IDisposable
{
    private readonly Queue<(string Path, byte[] Bytes, int Length)> queue = new();
    // Buffers whose pictures are written, kept for the next ones (under the queue's lock): a write is
    // done well before the next few renders, so a handful go round and round.
    private readonly Stack<byte[]> spare = new();
    private readonly int capacity;
    private readonly Action<Exception> failed;
    private readonly Thread thread;
    // Folders this writer has made; only its own thread reads or adds to it.
    private readonly HashSet<string> folders = new(StringComparer.Ordinal);
    private bool closed;
    private bool waiting;
    private long skipped;

    public CacheWriter(int capacity, Action<Exception> failed)
    {
        this.capacity = Math.Max(1, capacity);
        this.failed = failed;
        thread = new Thread(Run) { IsBackground = true, Name = "picture cache writer" };
        thread.Start();
    }

    /// <summary>True once <see cref="Drain"/> has begun: nothing more is taken.</summary>
    public bool Closed => Volatile.Read(ref closed);

    /// <summary>Writes skipped because the queue was full or closed.</summary>
    public long Skipped => Interlocked.Read(ref skipped);

    /// <summary>Buffers kept for later pictures at most, once written (a burst past it leaves the rest to the collector).</summary>
    public const int MaxSpare = 32;

    /// <summary>Smallest buffer made: a 256 px picture is 8-20 kB.</summary>
    public const int MinBuffer = 16 << 10;

    // A buffer grown for a rare large picture is not kept.
    private const int MaxSpareBuffer = 256 << 10;

    /// <summary>Buffers kept now for later pictures.</summary>
    public int Spare
    {
        get { lock (queue) return spare.Count; }
    }

    /// <summary>
    /// Queues a write of a copy of <paramref name="bytes"/>, which the caller may reuse once this returns;
    /// false (and nothing written) when the queue is full or closed.
    /// </summary>
    public bool TryEnqueue(string path, ReadOnlySpan<byte> bytes)
    {
        lock (queue)
        {
            if (closed || queue.Count >= capacity)
            {
                Interlocked.Increment(ref skipped);
                return false;
            }
            // A kept buffer too small for this picture is let go rather than kept beside a larger one.
            var buffer = spare.TryPop(out var kept) && kept.Length >= bytes.Length ? kept : new byte[BufferFor(bytes.Length)];
            bytes.CopyTo(buffer);
            queue.Enqueue((path, buffer, bytes.Length));
            // Only a writer asleep needs waking; one that is writing comes back for the rest.
            if (waiting) Monitor.Pulse(queue);
        }
        return true;
    }

    private static int BufferFor(int length) => length <= MinBuffer ? MinBuffer : length > 1 << 30 ? length : (int)BitOperations.RoundUpToPowerOf2((uint)length);

    private void Run()
    {
        byte[]? written = null;
        while (true)
        {
            (string Path, byte[] Bytes, int Length) next;
            lock (queue)
            {
                if (written is not null && written.Length <= MaxSpareBuffer && spare.Count < MaxSpare) spare.Push(written);
                written = null;
                while (queue.Count == 0)
                {
                    if (closed) return;
                    waiting = true;
                    Monitor.Wait(queue);
                    waiting = false;
                }
                next = queue.Dequeue();
            }
            try { PictureFiles.WriteAtomically(next.Path, next.Bytes.AsSpan(0, next.Length), folders); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failed(e); }
            written = next.Bytes;
        }
    }

    /// <summary>Writes what is queued, then ends the thread; waits at most <paramref name="patience"/>.</summary>
    public bool Drain(TimeSpan patience)
    {
        lock (queue)
        {
            closed = true;
            Monitor.Pulse(queue);
        }
        return thread.Join(patience);
    }

    public void Dispose() => Drain(TimeSpan.FromSeconds(10));
}
