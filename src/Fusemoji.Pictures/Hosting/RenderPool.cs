using System.Collections.Concurrent;

namespace Fusemoji.Pictures.Hosting;

/// <summary>
/// Threads of their own for cold renders, one per core by default: a render is seconds of CPU
/// for a busy service, and on the request threads it would starve the cached answers that share
/// them. Work waits in one queue; a caller that stops waiting leaves the work to finish and be cached.
/// </summary>
public sealed class RenderPool : IDisposable
{
    private readonly BlockingCollection<Action> queue = new();
    private readonly Thread[] threads;
    private const int TrimDelayMs = 1000;
    private readonly Timer restTimer;
    private int busy;

    public RenderPool(int threads)
    {
        restTimer = new Timer(_ => TrimIfIdle());
        this.threads = new Thread[Math.Max(1, threads)];
        for (var i = 0; i < this.threads.Length; i++)
        {
            this.threads[i] = new Thread(Run) { IsBackground = true, Name = "render " + i };
            this.threads[i].Start();
        }
    }

    public int Threads => threads.Length;

    /// <summary>
    /// Runs <paramref name="work"/> on the pool; the task ends with its result or its exception. With
    /// <paramref name="continueHere"/> what awaits the task goes on on the pool's thread, with no hand-over
    /// to another: for callers whose continuation is short and never blocks (sending the answer).
    /// </summary>
    public Task<T> RunAsync<T>(Func<T> work, bool continueHere = false)
    {
        var done = new TaskCompletionSource<T>(continueHere ? TaskCreationOptions.None : TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            queue.Add(() =>
            {
                T result;
                try { result = work(); }
                catch (Exception e)
                {
                    done.SetException(e);
                    return;
                }
                done.SetResult(result);
            });
        }
        catch (InvalidOperationException) { done.SetException(new ObjectDisposedException(nameof(RenderPool))); }
        return done.Task;
    }

    private void Run()
    {
        foreach (var work in queue.GetConsumingEnumerable())
        {
            Interlocked.Increment(ref busy);
            try { work(); }
            catch (Exception) { } // a continuation run here threw: its own task has its exception
            if (Interlocked.Decrement(ref busy) == 0 && queue.Count == 0) Rested();
        }
    }

    // A burst of renders is over: what they freed goes back to the system a second after the last one,
    // when no render runs (a trim holds each arena's lock while it walks it), so a steady stream of
    // renders never waits on it.
    private void Rested()
    {
        try { restTimer.Change(TrimDelayMs, Timeout.Infinite); }
        catch (ObjectDisposedException) { }
    }

    private void TrimIfIdle()
    {
        if (Volatile.Read(ref busy) == 0 && queue.Count == 0) Fusemoji.EmojiArt.ProcessMemory.TrimCHeap();
    }

    /// <summary>Lets queued work finish and the threads end.</summary>
    public void Dispose()
    {
        queue.CompleteAdding();
        restTimer.Dispose();
    }
}
