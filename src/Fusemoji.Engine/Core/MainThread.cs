using System.Collections.Concurrent;

namespace Fusemoji.Engine;

/// <summary>
/// Work handed to the frame loop from other threads (HTTP completions, resource loads, service
/// callbacks). It runs at the start of the next frame, so game code never locks.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> queue = new();
    private readonly SemaphoreSlim signal = new(0);

    public MainThreadQueue() => Context = new FrameContext(this);

    /// <summary>Installed on the frame loop's thread: awaits in game code resume inside the loop.</summary>
    public SynchronizationContext Context { get; }

    public int Pending => queue.Count;

    public void Post(Action action) => Post(static s => ((Action)s!)(), action);

    internal void Post(SendOrPostCallback cb, object? state)
    {
        queue.Enqueue((cb, state));
        signal.Release();
    }

    /// <summary>Blocks until work is queued or the time is up. For hosts and test drivers between frames, never inside one.</summary>
    public bool WaitForWork(TimeSpan timeout) => !queue.IsEmpty || signal.Wait(timeout);

    internal void Drain()
    {
        // Only what was queued before this drain runs now; work it queues waits for the next frame.
        var n = queue.Count;
        for (var i = 0; i < n && queue.TryDequeue(out var item); i++)
        {
            signal.Wait(0);
            try { item.cb(item.state); }
            catch (Exception ex) { Log.Error($"Work queued for the frame loop failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }

    internal sealed class FrameContext(MainThreadQueue owner) : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => owner.Post(d, state);

        // Sends from the frame loop run inline; from elsewhere they are queued like posts, since the
        // loop never blocks on another thread.
        public override void Send(SendOrPostCallback d, object? state)
        {
            if (ReferenceEquals(Current, this)) d(state);
            else owner.Post(d, state);
        }

        public override SynchronizationContext CreateCopy() => this;
    }
}

/// <summary>Main-thread helpers for game code.</summary>
public static class MainThread
{
    public static void Post(Action action) => GameEngine.Current.Queue.Post(action);

    /// <summary>Awaitable that resumes at the next main-loop step.</summary>
    public static NextFrameAwaitable NextFrame() => new(GameEngine.Current.Queue);
}

public readonly struct NextFrameAwaitable(MainThreadQueue queue)
{
    public Awaiter GetAwaiter() => new(queue);

    public readonly struct Awaiter(MainThreadQueue queue) : System.Runtime.CompilerServices.INotifyCompletion
    {
        public bool IsCompleted => false;
        public void OnCompleted(Action continuation) => queue.Post(continuation);
        public void GetResult() { }
    }
}
