/*
 * Checks how routines written as iterators run on the frame loop: when their steps run, what a
 * yielded value waits for, and how a task ends by finishing, being stopped, throwing or losing its
 * owner. Each test makes a TestHost, starts a routine through StartTask and moves time on only
 * with host.Step. The routines append to the steps list, so the assertions compare order as well
 * as content.
 */
using System.Collections;
using Fusemoji.TestSupport;

namespace Fusemoji.Engine.Tests;

public class FrameTaskTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this list starts empty every time.
    /// </summary>
    private readonly List<string> steps = new();

    private static Runner NewRunner(string name = "runner") => new GameObject(name).AddComponent<Runner>();

    /// <summary>
    /// Writes one entry per pass and "end" on the resume after the last. Frames(2) started in frame
    /// 0 gives "frame 0" at once, "frame 1" after one step and "end" in frame 2, so n passes need n
    /// steps to finish.
    /// </summary>
    private IEnumerator Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            steps.Add($"frame {Time.frameCount}");
            yield return null;
        }
        steps.Add("end");
    }

    [Fact]
    public void First_step_runs_at_once_and_yield_null_resumes_next_frame()
    {
        using var host = new TestHost();
        var task = NewRunner().StartTask(Frames(2));
        Assert.Equal(["frame 0"], steps);
        host.Step();
        Assert.Equal(["frame 0", "frame 1"], steps);
        host.Step();
        Assert.Equal(["frame 0", "frame 1", "end"], steps);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void Task_started_during_Update_does_not_resume_in_the_same_frame()
    {
        using var host = new TestHost();
        // The guard starts the routine only in frame 1. Its first step runs inside StartTask; a
        // second "frame 1" would mean the loop had resumed it again after the updates.
        Rec.Make("starter", setup: r => r.onUpdate = self => { if (self.updates == 1) self.StartTask(Frames(2)); });
        host.Step();
        Assert.Equal(["frame 1"], steps);
        host.Step();
        Assert.Equal(["frame 1", "frame 2"], steps);
    }

    /// <summary>
    /// The "let go" entry shows how the iterator was left: an abandoned iterator runs its finally
    /// block only when it is disposed.
    /// </summary>
    private IEnumerator Holding(string name, IEnumerator? inner = null)
    {
        try
        {
            steps.Add("hold " + name);
            if (inner is not null) yield return inner;
            yield return null;
            steps.Add("done " + name);
        }
        finally { steps.Add("let go " + name); }
    }

    [Fact]
    public void A_task_ended_early_leaves_through_its_routines_finally_blocks_innermost_first_and_only_once()
    {
        using var host = new TestHost();
        var runner = NewRunner();
        var stopped = runner.StartTask(Holding("outer", Holding("inner")));
        var deactivated = runner.StartTask(Holding("other"));
        runner.StopTask(stopped);
        // Both nested holds are taken during the first StartTask, as nothing yields a frame before
        // them. StopTask then unwinds inner before outer, while the other task keeps its hold.
        Assert.Equal(["hold outer", "hold inner", "hold other", "let go inner", "let go outer"], steps);
        runner.gameObject.SetActive(false);
        Assert.True(deactivated.IsDone);
        Assert.Equal("let go other", steps[^1]);
        host.Step(3);
        // Five entries came before the deactivation and one with it; still six after three more
        // frames means that nothing resumed and no finally block ran twice.
        Assert.Equal(6, steps.Count);

        // A routine that runs out leaves through its finally once, as it ends.
        steps.Clear();
        var whole = NewRunner().StartTask(Holding("whole"));
        host.Step(2);
        Assert.True(whole.IsDone);
        Assert.Equal(["hold whole", "done whole", "let go whole"], steps);
    }

    [Fact]
    public void Deactivating_the_owner_ends_its_tasks_for_good()
    {
        using var host = new TestHost();
        var runner = NewRunner();
        var task = runner.StartTask(Frames(10));
        runner.gameObject.SetActive(false);
        Assert.True(task.IsDone);
        // Activating the object again must not revive the task: three frames later the list still
        // holds only the entry written by StartTask.
        runner.gameObject.SetActive(true);
        host.Step(3);
        Assert.Equal(["frame 0"], steps);
        Assert.Equal(0, host.Engine.RunningTaskCount);
    }

    [Fact]
    public void Destroying_the_component_alone_ends_its_tasks()
    {
        using var host = new TestHost();
        var runner = NewRunner();
        var task = runner.StartTask(Frames(10));
        // The GameObject stays alive here, so the task has to end because of its owner component
        // alone.
        EngineObject.Destroy(runner);
        host.Step(2);
        Assert.True(task.IsDone);
        Assert.Equal(["frame 0"], steps);
    }

    private IEnumerator WaitSeconds(float s)
    {
        yield return Wait.Seconds(s);
        steps.Add($"waited at {Time.time:0.00}");
    }

    [Fact]
    public void Wait_Seconds_runs_on_game_time_and_stands_still_at_time_scale_zero()
    {
        using var host = new TestHost();
        var task = NewRunner().StartTask(WaitSeconds(0.5f));
        host.Engine.Time.timeScale = 0;
        // 120 steps of 0.1 s would be 12 s, far past the 0.5 s wait, yet at scale zero game time
        // adds nothing. Afterwards four steps reach 0.4 s and the fifth 0.5 s, the time in the
        // entry.
        host.Step(120, 0.1f);
        Assert.False(task.IsDone);
        host.Engine.Time.timeScale = 1;
        host.Step(4, 0.1f);
        Assert.False(task.IsDone);
        host.Step(1, 0.1f);
        Assert.True(task.IsDone);
        Assert.Equal(["waited at 0.50"], steps);
    }

    [Fact]
    public void Wait_Until_resumes_on_the_frame_its_condition_holds()
    {
        using var host = new TestHost();
        var open = false;
        var task = NewRunner().StartTask(UntilOpen());
        host.Step(5);
        Assert.False(task.IsDone);
        open = true;
        // Frames 1 to 5 passed with the condition false, so this step is frame 6, with no extra
        // frame of delay.
        host.Step();
        Assert.Equal(["opened in frame 6"], steps);

        IEnumerator UntilOpen()
        {
            yield return Wait.Until(() => open);
            steps.Add($"opened in frame {Time.frameCount}");
        }
    }

    [Fact]
    public void Nested_routine_runs_in_place_and_another_task_can_be_awaited()
    {
        using var host = new TestHost();
        var runner = NewRunner();
        runner.StartTask(Outer());
        Assert.Equal(["outer", "frame 0"], steps);
        host.Step(2);
        // In frame 2 the inner routine ends, the outer goes on in the same frame, and StartTask
        // runs the new task's first step at once: three entries from one step.
        Assert.Equal(["outer", "frame 0", "frame 1", "end", "after nested", "frame 2"], steps);
        host.Step(2);
        Assert.Equal("after other task", steps[^1]);

        IEnumerator Outer()
        {
            steps.Add("outer");
            yield return Frames(2);
            steps.Add("after nested");
            var other = runner.StartTask(Frames(1));
            yield return other;
            steps.Add("after other task");
        }
    }

    [Fact]
    public void Awaits_an_async_operation_and_a_Task()
    {
        using var host = new TestHost();
        host.Engine.Scenes.Register("Empty", _ => { });
        var tcs = new TaskCompletionSource();
        AsyncOperation? op = null;
        var task = NewRunner().StartTask(Both());
        host.Step(3);
        Assert.True(op!.isDone);
        // The routine is now held by tcs.Task, which the test completes by hand; one step after
        // SetResult is enough to go on.
        Assert.Equal(["loaded"], steps);
        tcs.SetResult();
        host.Step();
        Assert.True(task.IsDone);
        Assert.Equal(["loaded", "task done"], steps);

        IEnumerator Both()
        {
            op = SceneManager.LoadSceneAsync("Empty");
            yield return op;
            steps.Add("loaded");
            yield return tcs.Task;
            steps.Add("task done");
        }
    }

    [Fact]
    public void End_of_frame_resumes_in_the_same_frame_after_the_frame_tasks()
    {
        using var host = new TestHost();
        var runner = NewRunner();
        Rec.Make("starter", setup: r => r.onUpdate = self =>
        {
            if (self.updates != 1) return;
            runner.StartTask(EndOfFrame());
            runner.StartTask(Frames(1));
        });
        host.Step();
        Assert.Equal(["eof asked in 1", "frame 1", "eof in 1"], steps);
        host.Step();
        // The second wait is asked for at the end of frame 1 and must last until the end of frame
        // 2, after the "end" of the ordinary task.
        Assert.Equal(["eof asked in 1", "frame 1", "eof in 1", "end", "eof again in 2"], steps);

        IEnumerator EndOfFrame()
        {
            steps.Add($"eof asked in {Time.frameCount}");
            yield return Wait.EndOfFrame;
            steps.Add($"eof in {Time.frameCount}");
            yield return Wait.EndOfFrame;
            steps.Add($"eof again in {Time.frameCount}");
        }
    }

    [Fact]
    public void Throwing_task_is_logged_with_its_owner_and_ended_while_others_go_on()
    {
        using var host = new TestHost();
        var bad = NewRunner("Spinner").StartTask(Throws());
        var good = NewRunner().StartTask(Frames(3));
        // Frames(3) writes its "end" on the third step, so the good task is seen to outlive the
        // failure in the first.
        host.Step(3);
        Assert.True(bad.IsDone);
        Assert.Contains("end", steps);
        var error = Assert.Single(host.LogCapture.Texts(LogLevel.Error));
        Assert.Contains("'Spinner'", error);
        Assert.Contains("wheel came off", error);
        Assert.True(good.IsDone);

        static IEnumerator Throws()
        {
            // Yields once so that the exception arises in the frame loop and not inside the
            // StartTask call.
            yield return null;
            throw new InvalidOperationException("wheel came off");
        }
    }

    [Fact]
    public void Starting_a_task_on_an_inactive_object_is_refused_with_a_warning()
    {
        using var host = new TestHost();
        var runner = NewRunner("Hidden");
        runner.gameObject.SetActive(false);
        var task = runner.StartTask(Frames(2));
        // A refusal still returns a task, already done, and the routine's first step has not run.
        Assert.True(task.IsDone);
        Assert.Empty(steps);
        Assert.Contains("'Hidden'", Assert.Single(host.LogCapture.Texts(LogLevel.Warning)));
    }
}
