using System.Collections.Concurrent;

namespace Fusemoji.Engine;

/// <summary>
/// Work handed to the frame loop from other threads (HTTP completions, resource loads, service
/// callbacks). It runs at the start of the next frame, so game code never locks.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> queue = new();
    private readonly object gate = new();
    private int inFlight;

    public MainThreadQueue() => Context = new FrameContext(this);

    /// <summary>Installed on the frame loop's thread: awaits in game code resume inside the loop.</summary>
    public SynchronizationContext Context { get; }

    public int Pending => queue.Count;

    /// <summary>
    /// Work started off the frame loop (a request, a resource load, a service call) whose outcome has
    /// not been posted yet. Test drivers wait on real time only while this is above zero.
    /// </summary>
    public int InFlight => Volatile.Read(ref inFlight);

    public void Post(Action action) => Post(static s => ((Action)s!)(), action);

    internal void Post(SendOrPostCallback cb, object? state)
    {
        queue.Enqueue((cb, state));
        Pulse();
    }

    /// <summary>Counts one piece of background work as in flight; end it with <see cref="EndBackground"/>.</summary>
    public void BeginBackground() => Interlocked.Increment(ref inFlight);

    /// <summary>
    /// Ends one piece of background work, posting its outcome first, so a driver never sees the work
    /// gone before its outcome is queued.
    /// </summary>
    public void EndBackground(Action? outcome = null)
    {
        if (outcome is not null) queue.Enqueue((static s => ((Action)s!)(), outcome));
        if (Interlocked.Decrement(ref inFlight) < 0)
        {
            Interlocked.Increment(ref inFlight);
            throw new InvalidOperationException("EndBackground was called more often than BeginBackground.");
        }
        Pulse();
    }

    /// <summary>Posts <paramref name="outcome"/> once <paramref name="task"/> has ended, counting the wait as background work.</summary>
    public void PostWhenDone(Task task, Action<Task> outcome)
    {
        BeginBackground();
        task.ContinueWith(t => EndBackground(() => outcome(t)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, System.Threading.Tasks.TaskScheduler.Default);
    }

    private void Pulse()
    {
        lock (gate) Monitor.PulseAll(gate);
    }

    /// <summary>Blocks until work is queued or the time is up. For hosts and test drivers between frames, never inside one.</summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        if (!queue.IsEmpty) return true;
        lock (gate)
        {
            if (!queue.IsEmpty) return true;
            Monitor.Wait(gate, timeout);
            return !queue.IsEmpty;
        }
    }

    /// <summary>
    /// Blocks while background work is in flight and none of its outcomes has been queued, until a change
    /// or the time is up; returns at once when nothing is in flight. True when there is no reason to wait
    /// any more. For test drivers between frames.
    /// </summary>
    public bool WaitForBackground(TimeSpan timeout)
    {
        lock (gate)
        {
            if (queue.IsEmpty && Volatile.Read(ref inFlight) > 0) Monitor.Wait(gate, timeout);
            return !queue.IsEmpty || Volatile.Read(ref inFlight) == 0;
        }
    }

    internal void Drain()
    {
        // Only what was queued before this drain runs now; work it queues waits for the next frame.
        var n = queue.Count;
        for (var i = 0; i < n && queue.TryDequeue(out var item); i++)
        {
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
}
