/*
 * Runs two engines in one process and checks that neither affects the other. The first test
 * interleaves them on one thread, where the newest host is the current one for static calls such
 * as Log.Info. The second steps them on two threads at once and compares frame, object and line
 * counts. The last shows how long a log capture scope applies and that it follows work onto a pool
 * thread.
 */
using Fusemoji.TestSupport;
using SkiaSharp;
using static Fusemoji.TestSupport.UiFixture;

namespace Fusemoji.Engine.Tests;

/// <summary>Everything an engine changes lives on that engine: two in one process never see each other.</summary>
public class TwoEnginesTests
{
    [Fact]
    public void Layout_looks_log_and_backdrop_of_one_engine_leave_the_other_alone()
    {
        using var a = new TestHost();
        var rowA = Box(null, "Row", 0, 0, 600, 100);
        rowA.AddComponent<HorizontalLayoutGroup>().spacing = 10;
        var first = Box(rowA, "First", 0, 0, 50, 50);
        var second = Box(rowA, "Second", 0, 0, 50, 50);
        a.Engine.Backdrop = new Backdrop(Color.FromHex("#FF0000"), Color.FromHex("#FF0000"));
        a.Step();
        // The picture is thrown away; drawing it is what clears NeedsRedraw, so that a later
        // change in the flag can be noticed.
        using (FrameCapture.RenderToBitmap(a.Engine, 54, 96)) { }
        Assert.False(a.Engine.NeedsRedraw);
        var placed = second.rectTransform.worldRect;

        // From here on this engine is the current one, so the new row and the log line go to it
        // while the first engine is still alive.
        using var b = new TestHost();
        var rowB = Box(null, "Row", 0, 0, 600, 100);
        rowB.AddComponent<HorizontalLayoutGroup>().spacing = 40;
        Box(rowB, "Wide", 0, 0, 300, 50).AddComponent<Image>().color = Color.FromHex("#00FF00");
        Log.Info("a line of the second engine");
        b.Step();

        // Nothing the second engine did makes the first draw or lay out again.
        Assert.False(a.Engine.NeedsRedraw);
        Assert.Equal(placed, second.rectTransform.worldRect);
        Assert.Same(a.Engine, first.Engine);
        Assert.True(b.LogCapture.Contains("a line of the second engine"));
        Assert.False(a.LogCapture.Contains("a line of the second engine"));
        using var shotB = FrameCapture.RenderToBitmap(b.Engine, 54, 96);
        // The first engine's backdrop is red, so finding the plain colour here shows that the
        // setting did not carry over.
        Assert.Equal(Backdrop.Plain.Top.ToSK(), shotB.GetPixel(27, 90));

        // A change made on the first engine's tree counts there, whichever engine is current.
        first.rectTransform.sizeDelta = new Vector2(120, 50);
        Assert.True(a.Engine.NeedsRedraw);
        a.Step();
        // The first box is now 120 wide and this row's spacing is 10, so the second starts at 0 +
        // 120 + 10 = 130. The other engine's spacing of 40 would have given 160.
        Assert.Equal(130, second.rectTransform.worldRect.Left);
        using var shotA = FrameCapture.RenderToBitmap(a.Engine, 54, 96);
        Assert.Equal(new SKColor(255, 0, 0), shotA.GetPixel(27, 90));
    }

    [Fact]
    public async Task Engines_stepped_on_two_threads_at_once_keep_time_objects_and_logs_apart()
    {
        (int frames, int objects, int lines) Run(int objects, int frames)
        {
            // The host is created, stepped and disposed without an await, so all of it stays on
            // one pool thread, as its thread-bound state requires.
            using var host = new TestHost();
            var root = new GameObject("Root");
            // Starts at 1 because the root counts as an object too: for 30 objects it makes 29
            // children.
            for (var i = 1; i < objects; i++) new GameObject("Child" + i, root);
            for (var i = 0; i < frames; i++)
            {
                host.Step();
                // One line for each frame, so the line count must equal the frame count. A line
                // that strayed from the other engine would break both totals.
                Log.Info($"frame {Time.frameCount}");
            }
            return (Time.frameCount, host.Engine.ObjectCount, host.LogCapture.Lines.Count);
        }
        // Both runs are started before either is awaited, which lets them overlap.
        var one = Task.Run(() => Run(30, 300));
        var two = Task.Run(() => Run(70, 500));
        Assert.Equal((300, 30, 300), await one);
        Assert.Equal((500, 70, 500), await two);
    }

    [Fact]
    public async Task A_capture_scope_takes_the_lines_of_the_work_it_starts_and_lets_go_when_closed()
    {
        var mine = new CaptureLogSink();
        var scope = Log.Capture(mine);
        // The scope is opened on the test's thread but also applies to the task started inside it,
        // on whichever thread that runs.
        await Task.Run(() => Log.Warning("from a pool thread inside the scope"));
        // Closed before the host is made, so the next line must go to the engine's own log and not
        // to this sink.
        scope.Dispose();
        using var host = new TestHost();
        Log.Info("after the scope, inside an engine");
        Assert.Equal(["from a pool thread inside the scope"], mine.Texts());
        Assert.True(host.LogCapture.Contains("after the scope, inside an engine"));
    }
}
