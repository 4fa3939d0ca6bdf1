/*
 * Checks how work from other threads gets back onto the frame thread. Pool threads post callbacks
 * or complete awaited tasks, these collect in the engine's queue, and host.Step() runs them inside
 * the next frame. The tests read Time.frameCount to prove which frame ran the work. They also
 * cover failing callbacks, the synchronization context an engine installs, and text resources that
 * finish loading on a later frame.
 */
using Fusemoji.TestSupport;

namespace Fusemoji.Engine.Tests;

public class MainThreadTests
{
    /// <summary>
    /// Blocks until the work has run on the pool thread, so the caller can assert on its effects
    /// straight away. A hang fails after ten seconds.
    /// </summary>
    private static void OnPoolThread(Action work)
    {
        using var done = new ManualResetEventSlim();
        ThreadPool.QueueUserWorkItem(_ => { work(); done.Set(); });
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
    }

    private sealed class AwaitsInStart : Behaviour
    {
        /// <summary>
        /// The option keeps SetResult from running continuations inline on the pool thread that
        /// calls it.
        /// </summary>
        public TaskCompletionSource Signal = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// No frame is numbered -1, so this value means the await has not resumed.
        /// </summary>
        public int resumedInFrame = -1;
        public int resumedOnThread;

        protected override void Start() => Run();

        private async void Run()
        {
            await Signal.Task;
            resumedInFrame = Time.frameCount;
            resumedOnThread = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void An_await_in_game_code_resumes_inside_the_next_step_on_the_frame_thread()
    {
        using var host = new TestHost();
        var c = new GameObject("Waiter").AddComponent<AwaitsInStart>();
        // This step runs Start, so Run is already waiting on the signal when the pool thread
        // completes it.
        host.Step();
        OnPoolThread(() => c.Signal.SetResult());
        // SetResult can return before the continuation reaches the queue, so wait for it to
        // arrive. The next assertion then shows that being queued is not the same as having run.
        Assert.True(host.Engine.Queue.WaitForWork(TimeSpan.FromSeconds(10)));
        Assert.Equal(-1, c.resumedInFrame);
        host.Step();
        Assert.Equal(2, c.resumedInFrame);
        Assert.Equal(Environment.CurrentManagedThreadId, c.resumedOnThread);
    }

    [Fact]
    public void Work_posted_from_a_pool_thread_runs_at_the_next_step_and_work_it_posts_waits_a_frame()
    {
        using var host = new TestHost();
        var ran = new List<int>();
        OnPoolThread(() => MainThread.Post(() =>
        {
            ran.Add(Time.frameCount);
            // Posted while frame 1 is running the queue, so it is left for frame 2 and a callback
            // that keeps reposting cannot hold up a frame.
            MainThread.Post(() => ran.Add(Time.frameCount));
        }));
        Assert.Empty(ran);
        host.Step();
        Assert.Equal([1], ran);
        host.Step();
        Assert.Equal([1, 2], ran);
    }

    [Fact]
    public void Failing_queued_work_is_logged_and_the_rest_still_runs()
    {
        using var host = new TestHost();
        var after = false;
        MainThread.Post(() => throw new InvalidOperationException("bad callback"));
        MainThread.Post(() => after = true);
        host.Step();
        Assert.True(after);
        Assert.Contains("bad callback", Assert.Single(host.LogCapture.Texts(LogLevel.Error)));
    }

    [Fact]
    public void Disposing_the_engine_gives_the_thread_its_own_context_back()
    {
        var before = SynchronizationContext.Current;
        using (var host = new TestHost())
            Assert.Same(host.Engine.Queue.Context, SynchronizationContext.Current);
        Assert.Same(before, SynchronizationContext.Current);
    }

    [Fact]
    public void Text_resource_loads_on_a_later_frame_and_a_missing_one_gives_an_error()
    {
        using var host = new TestHost(o => o.Resources["EmojiData"] = "[{\"id\":1}]");
        var found = Resources.LoadTextAsync("EmojiData");
        var missing = Resources.LoadTextAsync("GuessData");
        Assert.False(found.isDone);
        host.StepUntil(() => found.isDone && missing.isDone, 100, "both loads");
        Assert.Equal("[{\"id\":1}]", found.text);
        Assert.Null(found.error);
        Assert.Null(missing.text);
        Assert.Contains("GuessData", missing.error);
    }
}
