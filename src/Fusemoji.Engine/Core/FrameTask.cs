using System.Collections;

namespace Fusemoji.Engine;

/// <summary>
/// A routine that runs in steps, one per frame. Between steps it may yield:
/// null (the next frame), <see cref="Wait.Seconds"/> (game time), <see cref="Wait.EndOfFrame"/>,
/// <see cref="Wait.Until"/>, another <see cref="FrameTask"/>, an <see cref="AsyncOperation"/>,
/// a <see cref="Task"/>, or a nested <see cref="IEnumerator"/> (run in place, its first step at once).
/// </summary>
public sealed class FrameTask
{
    private readonly Stack<IEnumerator> stack = new(2);
    internal object? waitingOn;
    internal double resumeAtTime;
    internal int lastStepFrame;

    internal FrameTask(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        stack.Push(routine);
    }

    public Behaviour Owner { get; }
    public bool IsDone { get; private set; }

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        waitingOn = null;
        // A task ended before its routine ran out (stopped, its owner gone) leaves through the routines'
        // `using` and `finally` blocks, innermost first: a request it holds is let go, as after a foreach.
        while (stack.Count > 0)
        {
            if (stack.Pop() is not IDisposable routine) continue;
            try { routine.Dispose(); }
            catch (Exception ex) { Log.Error($"Frame task of '{Owner.name}' ({Owner.GetType().Name}) failed as it was ended: {ex.GetType().Name}: {ex.Message}"); }
        }
    }

    /// <summary>Runs until the next wait. Returns false once the task has ended.</summary>
    internal bool Advance(GameEngine engine)
    {
        lastStepFrame = engine.FrameCount;
        waitingOn = null;
        while (!IsDone && stack.Count > 0)
        {
            var current = stack.Peek();
            bool more;
            try
            {
                more = current.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Error($"Frame task of '{Owner.name}' ({Owner.GetType().Name}) failed and was ended: {ex.GetType().Name}: {ex.Message}");
                Finish();
                Owner.TaskEnded(this);
                return false;
            }
            if (IsDone) return false; // the step stopped its own task
            if (!more)
            {
                stack.Pop();
                continue;
            }
            var y = current.Current;
            if (y is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            if (y is WaitForSeconds s) resumeAtTime = engine.Time.time + s.seconds;
            waitingOn = y;
            return true;
        }
        Finish();
        Owner.TaskEnded(this);
        return false;
    }

    internal bool IsReady(GameEngine engine)
    {
        switch (waitingOn)
        {
            case null: return true;
            case WaitForSeconds: return engine.Time.time >= resumeAtTime;
            case WaitUntil u: return u.predicate();
            case FrameTask t: return t.IsDone;
            case AsyncOperation op: return op.isDone;
            case Task task: return task.IsCompleted;
            case WaitEndOfFrame: return false;
            default: return true;
        }
    }
}

/// <summary>The waits a frame task can yield.</summary>
public static class Wait
{
    /// <summary>Resumes at the end of this frame's step, after the layout step (the tree as it will be drawn).</summary>
    public static readonly WaitEndOfFrame EndOfFrame = new();
    public static WaitForSeconds Seconds(float seconds) => new(seconds);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitUntil While(Func<bool> condition) => new(() => !condition());
}

public sealed class WaitForSeconds(float seconds)
{
    public readonly float seconds = seconds;
}

public sealed class WaitUntil(Func<bool> predicate)
{
    internal readonly Func<bool> predicate = predicate;
}

public sealed class WaitEndOfFrame
{
    internal WaitEndOfFrame() { }
}

/// <summary>The engine's frame tasks: the running ones and those waiting for the end of the frame.</summary>
internal sealed class FrameTaskScheduler
{
    private readonly GameEngine engine;
    private readonly List<FrameTask> running = new();
    private readonly List<FrameTask> endOfFrame = new();

    public FrameTaskScheduler(GameEngine engine) => this.engine = engine;

    public int Count => running.Count;

    public void Start(FrameTask task)
    {
        if (task.Advance(engine)) Park(task);
    }

    private void Park(FrameTask task)
    {
        if (task.waitingOn is WaitEndOfFrame) endOfFrame.Add(task);
        else running.Add(task);
    }

    /// <summary>Resumes every task whose wait is over. Tasks started or parked during this pass wait for the next frame.</summary>
    public void ResumeFrame()
    {
        var n = running.Count;
        var write = 0;
        for (var i = 0; i < n; i++)
        {
            var t = running[i];
            if (t.IsDone) continue;
            if (t.lastStepFrame == engine.FrameCount || !t.IsReady(engine))
            {
                running[write++] = t;
                continue;
            }
            if (t.Advance(engine))
            {
                if (t.waitingOn is WaitEndOfFrame) endOfFrame.Add(t);
                else running[write++] = t;
            }
        }
        // Tasks added while resuming sit after n; keep them.
        var added = running.Count - n;
        for (var i = 0; i < added; i++) running[write + i] = running[n + i];
        running.RemoveRange(write + added, running.Count - write - added);
    }

    public void ResumeEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        var batch = endOfFrame.ToArray();
        endOfFrame.Clear();
        foreach (var t in batch)
        {
            if (t.IsDone) continue;
            if (t.Advance(engine)) Park(t);
        }
    }
}
