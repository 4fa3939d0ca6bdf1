namespace Fusemoji.Pictures.Hosting;

/// <summary>
/// Writes rendered pictures to the disk cache behind the answers, on one thread of its own. Creating
/// and renaming a file takes its folder's lock in the kernel, and a folder holds all the pairs of a
/// base emoji, so renders finishing together would queue there for it; one writer never contends.
/// The queue is bounded: when the disk falls behind a write is skipped, since the memory store answers
/// repeats and a skipped picture is only rendered again. A write cut short by a kill leaves a
/// temporary file, which the next start removes.
/// </summary>
public sealed class CacheWriter : IDisposable
{
    private readonly Queue<(string Path, byte[] Bytes)> queue = new();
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

    /// <summary>Queues a write; false (and nothing written) when the queue is full or closed.</summary>
    public bool TryEnqueue(string path, byte[] bytes)
    {
        lock (queue)
        {
            if (closed || queue.Count >= capacity)
            {
                Interlocked.Increment(ref skipped);
                return false;
            }
            queue.Enqueue((path, bytes));
            // Only a writer asleep needs waking; one that is writing comes back for the rest.
            if (waiting) Monitor.Pulse(queue);
        }
        return true;
    }

    private void Run()
    {
        while (true)
        {
            (string Path, byte[] Bytes) next;
            lock (queue)
            {
                while (queue.Count == 0)
                {
                    if (closed) return;
                    waiting = true;
                    Monitor.Wait(queue);
                    waiting = false;
                }
                next = queue.Dequeue();
            }
            try { PictureFiles.WriteAtomically(next.Path, next.Bytes, folders); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failed(e); }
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
