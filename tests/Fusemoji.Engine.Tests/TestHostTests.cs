/*
 * Tests the TestHost driver itself: which waits cost frames and which cost real time. A
 * SlowHandler stands in for the network and answers after a delay, or when the test completes its
 * gate. The engine's queue counts requests and tracked tasks in flight. StepUntil sleeps on real
 * time while that count is above zero and otherwise runs frames up to its limit, and Step does the
 * same kind of waiting when IoTakesNoFrames is set.
 */
using System.Diagnostics;
using Fusemoji.TestSupport;

namespace Fusemoji.Engine.Tests;

/// <summary>The test driver waits by frames, and on real time only while I/O is in flight.</summary>
public class TestHostTests
{
    /// <summary>Answers every request after a delay of real time.</summary>
    private sealed class SlowHandler(TimeSpan delay, System.Net.HttpStatusCode status = System.Net.HttpStatusCode.OK) : HttpMessageHandler
    {
        /// <summary>
        /// When set, the answer is held after the delay until the test completes this source, so
        /// the test and not the clock decides when it arrives.
        /// </summary>
        public TaskCompletionSource? Gate { get; init; }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            await Task.Delay(delay, cancellationToken);
            if (Gate is not null) await Gate.Task.WaitAsync(cancellationToken);
            return new HttpResponseMessage(status) { Content = new StringContent("ok") };
        }
    }

    [Fact]
    public void A_condition_that_never_comes_true_fails_by_its_frame_limit_at_once_when_nothing_is_in_flight()
    {
        using var host = new TestHost();
        var clock = Stopwatch.StartNew();
        var e = Assert.Throws<TimeoutException>(() => host.StepUntil(() => false, 600, "a door that never opens"));
        clock.Stop();
        Assert.Contains("600 frames", e.Message);
        Assert.Contains("a door that never opens", e.Message);
        // All 600 frames really ran before the failure, and the time check below shows that none
        // of them waited on the clock.
        Assert.Equal(600, host.Engine.FrameCount);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"took {clock.Elapsed.TotalMilliseconds:0} ms");
    }

    [Fact]
    public void A_slow_answer_takes_real_time_but_no_frames()
    {
        using var host = new TestHost(o => o.WebHandler = new SlowHandler(TimeSpan.FromMilliseconds(300)));
        var request = WebRequest.Get("http://127.0.0.1:1/slow");
        // The request counts as in flight from the moment it is made, before any frame has run.
        Assert.Equal(1, host.Engine.Queue.InFlight);
        var frames = host.StepUntil(() => request.isDone, 3, "the slow answer");
        // The answer takes 300 ms, far longer than a few frames, so a count of one or two shows
        // that the driver waited without stepping.
        Assert.InRange(frames, 1, 2);
        Assert.Equal(WebResult.Success, request.result);
        Assert.Equal(0, host.Engine.Queue.InFlight);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Stepped_frames_wait_for_a_slow_answer_only_when_asked_to(bool ioTakesNoFrames)
    {
        var gate = new TaskCompletionSource();
        // When frames should not wait, the gate holds the answer back, so a slow machine cannot
        // let it arrive during the two steps by chance.
        using var host = new TestHost(o => o.WebHandler = new SlowHandler(TimeSpan.FromMilliseconds(200)) { Gate = ioTakesNoFrames ? null : gate });
        host.IoTakesNoFrames = ioTakesNoFrames;
        var request = WebRequest.Get("http://127.0.0.1:1/slow");
        // The answer's frame is the one after it arrives, whatever the time it took.
        host.Step(2);
        Assert.Equal(ioTakesNoFrames, request.isDone);
        Assert.Equal(2, host.Engine.FrameCount);
        // Has no effect in the case without a gate, where the request is already done.
        gate.SetResult();
        host.StepUntil(() => request.isDone, 5, "the answer");
    }

    [Fact]
    public void A_stepped_frame_that_waits_past_the_real_time_cap_fails_with_what_is_in_flight()
    {
        var gate = new TaskCompletionSource();
        using var host = new TestHost(o => o.WebHandler = new SlowHandler(TimeSpan.Zero) { Gate = gate });
        host.IoTakesNoFrames = true;
        // Lowered so that the test reaches the cap quickly.
        host.RealTimeCap = TimeSpan.FromMilliseconds(200);
        var request = WebRequest.Get("http://127.0.0.1:1/held");
        var e = Assert.Throws<TimeoutException>(() => host.Step(3));
        Assert.Contains("1 request(s) or load(s) in flight", e.Message);
        // The wait comes before the frame, so the timeout leaves the frame count at zero.
        Assert.Equal(0, host.Engine.FrameCount);
        // Releasing the answer after the timeout shows that the host can still be stepped and the
        // same request can still finish.
        gate.SetResult();
        host.StepUntil(() => request.isDone, 5, "the released answer");
    }

    [Fact]
    public void Work_in_flight_past_the_real_time_cap_fails_with_the_same_kind_of_message()
    {
        var gate = new TaskCompletionSource();
        using var host = new TestHost(o => o.WebHandler = new SlowHandler(TimeSpan.Zero) { Gate = gate });
        host.RealTimeCap = TimeSpan.FromMilliseconds(200);
        var request = WebRequest.Get("http://127.0.0.1:1/held");
        // StepUntil waits for work in flight without IoTakesNoFrames being set. The 600-frame
        // limit plays no part, as the real-time cap runs out before a single frame.
        var e = Assert.Throws<TimeoutException>(() => host.StepUntil(() => request.isDone, 600, "the held answer"));
        Assert.Contains("the held answer", e.Message);
        Assert.Contains("1 request(s) or load(s) in flight", e.Message);
        Assert.Equal(0, host.Engine.FrameCount);
        gate.SetResult();
        host.StepUntil(() => request.isDone, 5, "the released answer");
    }

    [Fact]
    public void An_async_method_awaits_a_request_and_resumes_on_the_frame_loop_without_queueing_work_meanwhile()
    {
        var gate = new TaskCompletionSource();
        using var host = new TestHost(o => o.WebHandler = new SlowHandler(TimeSpan.Zero) { Gate = gate });
        var thread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        async Task Fetch()
        {
            using var r = WebRequest.Get("http://127.0.0.1:1/x");
            await r;
            resumedOn = Environment.CurrentManagedThreadId;
        }
        // Runs up to the await before returning, so the request is already in flight when the
        // frames below are stepped.
        var fetch = Fetch();
        // The gate is still closed, so these 20 frames pass without waiting for the answer and
        // give any polling the chance to show up in the queue.
        host.Step(20);
        // While the request is held nothing is queued: a waiting driver can sleep until it answers.
        Assert.Equal(0, host.Engine.Queue.Pending);
        Assert.False(fetch.IsCompleted);
        gate.SetResult();
        host.StepUntil(() => fetch.IsCompleted, 5, "the awaiting method");
        Assert.Equal(thread, resumedOn);
    }

    [Fact]
    public void A_tracked_task_is_waited_for_like_a_request()
    {
        using var host = new TestHost();
        // Track returns the task and counts it as in flight until it ends. The delay of 200 ms
        // then fits within a limit of two frames because it is spent as real time.
        var task = host.Track(Task.Run(async () => await Task.Delay(200)));
        Assert.Equal(1, host.Engine.Queue.InFlight);
        host.StepUntil(() => task.IsCompleted, 2, "the tracked task");
    }
}
