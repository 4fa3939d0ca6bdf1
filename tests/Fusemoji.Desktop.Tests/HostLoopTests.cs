/*
 * Runs HostLoop on a test engine against a scripted window, then checks the notices the game
 * heard, the frames shown and the waits asked for. Each poll moves ScriptedWindow to its next
 * WindowFrame, and its clock moves on only when the loop presents or waits, so seconds of loop
 * time pass without sleeping. A script that runs out reads as a close request, which lets a run
 * end. NoticeRecorder sits in the loaded scene and writes to a static list that the tests read
 * afterwards. PointerTests stands apart and covers mouse mapping and loopback addresses.
 */
using Fusemoji.Desktop;
using Fusemoji.Engine;
using Fusemoji.TestSupport;
using SkiaSharp;

namespace Fusemoji.Desktop.Tests;

/// <summary>Notes the notices it gets, in order.</summary>
public sealed class NoticeRecorder : Behaviour
{
    /// <summary>
    /// Static because the scene creates the component and the tests hold no reference to it. The
    /// HostLoopTests constructor empties it before each test, which works only while tests run one
    /// at a time.
    /// </summary>
    public static readonly List<string> Heard = new();
    protected override void OnApplicationPause(bool pause) => Heard.Add(pause ? "pause" : "resume");
    protected override void OnApplicationQuit() => Heard.Add("quit");
}

/// <summary>One scripted frame of the window: its state when the loop polls it, and the input it brings.</summary>
public sealed record WindowFrame(bool Minimized = false, bool Focused = true, bool Close = false, bool Input = false, Action? Then = null);

public sealed class ScriptedWindow(params WindowFrame[] frames) : IHostWindow
{
    /// <summary>
    /// Starts before the first frame, so PollEvents must come before any read of Current; at -1 the
    /// array access would throw.
    /// </summary>
    private int index = -1;

    public WindowFrame Current => index < frames.Length ? frames[index] : new WindowFrame(Close: true);
    public double Now { get; private set; }
    public List<double> Waits { get; } = new();
    public int Uploads { get; private set; }
    public int Presents { get; private set; }
    public int Polls => index + 1;

    public void PollEvents()
    {
        index++;
        // Runs after the step to the new frame and before the poll returns, so a change made here,
        // such as a new PixelHeight, already holds for the frame being polled.
        Current.Then?.Invoke();
    }

    public bool CloseRequested => Current.Close;
    public bool IsMinimized => Current.Minimized;
    public bool IsFocused => Current.Focused;
    public int PixelWidth { get; set; } = 108;
    public int PixelHeight { get; set; } = 192;
    public bool FeedInput(InputState input, CanvasFrame frame) => Current.Input;

    /// <summary>The changed rows of every drawn frame, in order.</summary>
    public List<RowBand> Bands { get; } = new();

    /// <summary>Keeps a copy of each frame shown and offers it to the host, as the X11 window's shared image does.</summary>
    public bool KeepsFrames { get; init; }
    private SKBitmap? kept;

    /// <summary>
    /// Null until a drawn frame has been presented. The pixmap looks straight into the kept bitmap
    /// and is no copy.
    /// </summary>
    public SKPixmap? ShownFrame => KeepsFrames ? kept?.PeekPixels() : null;

    /// <summary>
    /// A null frame means the picture already on show is presented again: it counts in Presents but
    /// not in Uploads or Bands.
    /// </summary>
    public void Present(SKPixmap? frame, RowBand changed)
    {
        Presents++;
        if (frame is not null)
        {
            Uploads++;
            Bands.Add(changed);
            if (KeepsFrames)
            {
                if (kept is null || kept.Width != frame.Width || kept.Height != frame.Height)
                {
                    kept?.Dispose();
                    kept = new SKBitmap(frame.Info);
                }
                // Copies the whole frame and not just the changed rows, so the kept bitmap matches
                // what was shown whatever band was reported.
                frame.ReadPixels(kept.PeekPixels());
            }
        }
        // Showing a frame costs one millisecond, so time moves on even in a pass without a wait.
        Now += 0.001;
    }

    /// <summary>
    /// Records the request and jumps the clock instead of sleeping.
    /// </summary>
    public void Wait(double seconds)
    {
        Waits.Add(seconds);
        Now += seconds;
    }

    public void Dispose() => kept?.Dispose();
}

public sealed class HostLoopTests : IDisposable
{
    private readonly TestHost host = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so every test starts with an empty list, its own
    /// engine and a freshly loaded scene.
    /// </summary>
    public HostLoopTests()
    {
        NoticeRecorder.Heard.Clear();
        host.Engine.Scenes.Register("T", _ => new GameObject("Recorder").AddComponent<NoticeRecorder>());
        host.Engine.Scenes.LoadImmediate("T");
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Blocks until the loop quits; the loop is handed back as well so that its counters and quit
    /// reason can be read once they are final.
    /// </summary>
    private (int code, HostLoop loop) Run(ScriptedWindow window, QuitSignal? signal = null, HostLoopSettings? settings = null)
    {
        var loop = new HostLoop(host.Engine, window, signal ?? new QuitSignal(), settings ?? new HostLoopSettings());
        return (loop.Run(), loop);
    }

    /// <summary>
    /// Staying minimised gives one pause, not one per frame, and losing focus gives no notice.
    /// Closing while minimised goes from "pause" straight to "quit" with no "resume" between.
    /// </summary>
    public static TheoryData<WindowFrame[], string[]> Notices => new()
    {
        { [new(), new(Close: true)], ["quit"] },
        { [new(), new(Minimized: true), new(Minimized: true), new(), new(Close: true)], ["pause", "resume", "quit"] },
        { [new(), new(Focused: false), new(Focused: false), new(), new(Close: true)], ["quit"] },
        { [new(), new(Minimized: true), new(Close: true)], ["pause", "quit"] },
        { [new(Minimized: true), new(), new(Minimized: true), new(), new(Close: true)], ["pause", "resume", "pause", "resume", "quit"] },
    };

    [Theory]
    [MemberData(nameof(Notices))]
    public void Window_events_become_notices(WindowFrame[] frames, string[] expected)
    {
        var (code, _) = Run(new ScriptedWindow(frames));
        Assert.Equal(0, code);
        Assert.Equal(expected, NoticeRecorder.Heard);
    }

    [Fact]
    public void A_signal_takes_the_quit_path_from_the_loop()
    {
        var signal = new QuitSignal();
        var window = new ScriptedWindow(new(), new(Then: () => signal.Set("SIGTERM")), new(), new());
        var (code, loop) = Run(window, signal);

        Assert.Equal(0, code);
        Assert.Equal(["quit"], NoticeRecorder.Heard);
        Assert.Equal("SIGTERM", loop.QuitReason);
        // The signal arrives during the second poll, and the loop must leave in that same pass,
        // without polling the two frames left in the script.
        Assert.Equal(2, window.Polls);
    }

    [Fact]
    public void The_game_asking_to_quit_ends_the_run()
    {
        var window = new ScriptedWindow(new(), new(Then: () => host.Engine.RequestQuit()), new(), new());
        var (code, _) = Run(window);
        Assert.Equal(0, code);
        Assert.Equal(["quit"], NoticeRecorder.Heard);
        Assert.Equal(2, window.Polls);
    }

    [Fact]
    public void Nothing_is_stepped_while_minimised_and_a_long_absence_is_one_short_step()
    {
        var window = new ScriptedWindow(new(), new(Minimized: true), new(Minimized: true), new(Minimized: true), new(), new(Close: true));
        var frames = host.Engine.FrameCount;
        var (_, loop) = Run(window);

        // Frames 1 and 5 are stepped; the three minimised ones and the closing one are not. The
        // upper bound below keeps the time spent minimised from reaching the game as one big step.
        Assert.Equal(2, loop.StepCount);
        Assert.Equal(frames + 2, host.Engine.FrameCount);
        Assert.InRange(host.Engine.Time.unscaledDeltaTime, 0.0001f, 0.1f);
    }

    [Fact]
    public void An_idle_screen_drops_to_the_idle_rate_and_input_brings_the_full_rate_back()
    {
        // Forty quiet frames outlast the linger: 0.5 s at 60 frames a second takes about 30 of
        // them. One frame with input and one more quiet frame follow.
        var frames = Enumerable.Range(0, 40).Select(_ => new WindowFrame()).Append(new WindowFrame(Input: true)).Append(new WindowFrame()).ToArray();
        var window = new ScriptedWindow(frames);
        var (_, loop) = Run(window, settings: new HostLoopSettings { IdleFrameRate = 15, ActiveLinger = 0.5 });

        // First frame drawn, then shown again only every half second: one upload, and the waits settle at the idle rate.
        Assert.Equal(1, window.Uploads);
        Assert.InRange(window.Presents, 3, 8);
        // Counted from the end, this wait still belongs to the quiet stretch, while the last one
        // comes after the input. The idle wait is at most 1/15 s, about 67 ms, with 10 ms allowed
        // for time already used in the frame.
        var idle = window.Waits[^4];
        Assert.InRange(idle, 1 / 15.0 - 0.01, 1 / 15.0);
        Assert.InRange(window.Waits[^1], 0, 1 / 60.0);
        Assert.Equal(1, loop.Stats.DrawnFrames);
    }

    [Fact]
    public void A_focus_change_or_a_restore_shows_the_frame_again_at_once()
    {
        var window = new ScriptedWindow(new(), new(), new(Focused: false), new(Focused: false), new(Minimized: true), new(), new(Close: true));
        // An interval of 100 s keeps the periodic showing out of the count, so the presents left
        // are the first draw, the focus loss and the restore.
        Run(window, settings: new HostLoopSettings { RepresentInterval = 100, IdleFrameRate = 1000, ActiveLinger = 0 });
        // frames: drawn, unchanged, focus lost (shown), unchanged, minimised (nothing), restored (shown)
        Assert.Equal(3, window.Presents);
        Assert.Equal(1, window.Uploads);
    }

    [Fact]
    public void Redraw_always_uploads_every_frame()
    {
        // Nothing in the scene changes, yet all three frames before the close are uploaded.
        var window = new ScriptedWindow(new(), new(), new(), new(Close: true));
        Run(window, settings: new HostLoopSettings { RedrawAlways = true });
        Assert.Equal(3, window.Uploads);
    }

    [Fact]
    public void The_start_gate_holds_the_first_step_until_it_opens_or_times_out()
    {
        var open = false;
        // The gate opens during the third poll, so frames 3 and 4 are stepped and the closing
        // frame is not: 2 steps.
        var window = new ScriptedWindow(new(), new(), new(Then: () => open = true), new(), new(Close: true));
        var (_, loop) = Run(window, settings: new HostLoopSettings { StartGate = () => open });
        Assert.Equal(2, loop.StepCount);

        // This gate never opens, so a step can happen only through the timeout, measured on the
        // window's clock.
        var closed = new ScriptedWindow(Enumerable.Range(0, 200).Select(_ => new WindowFrame()).ToArray());
        var (_, timedOut) = Run(closed, settings: new HostLoopSettings { StartGate = () => false, StartGateTimeout = 0.2 });
        Assert.True(timedOut.StepCount > 0, "the loop never started although the gate timed out");
    }

    [Fact]
    public void A_screenshot_run_saves_the_drawn_frame_after_the_delay_then_quits_cleanly()
    {
        using var dir = new TempDir();
        // The folder "sub" does not exist yet, so the run has to create it.
        var path = Path.Combine(dir.Path, "sub", "shot.png");
        var firstFrames = 0;
        // At 60 frames a second 600 frames last 10 s, well past the 2 s delay, so the screenshot
        // ends the run and not the end of the script.
        var window = new ScriptedWindow(Enumerable.Range(0, 600).Select(_ => new WindowFrame()).ToArray());
        var (code, loop) = Run(window, settings: new HostLoopSettings { ScreenshotPath = path, ScreenshotAfter = 2, FirstFrameDrawn = () => firstFrames++ });

        Assert.Equal(0, code);
        Assert.Equal("the screenshot was taken", loop.QuitReason);
        Assert.Equal(["quit"], NoticeRecorder.Heard);
        Assert.Equal(1, firstFrames);
        Assert.InRange(window.Now, 2, 2.2);
        using var png = SKBitmap.Decode(path);
        Assert.Equal((108, 192), (png.Width, png.Height));
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_fails_the_run()
    {
        using var dir = new TempDir();
        // A plain file stands where the folder should be, so the picture cannot be written below
        // it.
        var blocker = Path.Combine(dir.Path, "file");
        File.WriteAllText(blocker, "");
        var (code, _) = Run(new ScriptedWindow(new WindowFrame()), settings: new HostLoopSettings { ScreenshotPath = Path.Combine(blocker, "shot.png") });
        Assert.Equal(1, code);
        Assert.Contains(host.LogCapture.Texts(LogLevel.Error), t => t.Contains("screenshot could not be written"));
    }

    [Fact]
    public void Stats_are_logged_at_the_end_when_asked()
    {
        Run(new ScriptedWindow(new(), new(), new(Close: true)), settings: new HostLoopSettings { Stats = true, RedrawAlways = true });
        Assert.Contains(host.LogCapture.Texts(), t => t.StartsWith("frame stats: 2 frames, 2 drawn", StringComparison.Ordinal));
    }
}

public class PointerTests
{
    [Theory]
    [InlineData(540, 960, 540, 960, 270, 480, 540, 960)]     // one to one: the centre of the window is the centre of the canvas
    [InlineData(540, 960, 1080, 1920, 270, 480, 540, 960)]   // high-DPI: twice the pixels, same logical mouse position
    [InlineData(1000, 960, 1000, 960, 500, 0, 540, 0)]       // wide window: bars at the sides
    [InlineData(540, 960, 1080, 1920, 0, 0, 0, 0)]
    public void Mouse_positions_map_to_canvas_points(int lw, int lh, int pw, int ph, float mx, float my, float cx, float cy)
    {
        // The position is scaled from logical size to pixels first, then fitted to the 1080 × 1920
        // canvas. In the 1000 × 960 window the canvas is drawn at half size, 540 wide, leaving
        // bars of 230 at each side: (500 - 230) / 0.5 = 540.
        var (px, py) = PointerMapping.ToPixels(mx, my, lw, lh, pw, ph);
        var canvas = CanvasFrame.Fit(pw, ph).WindowToCanvas(px, py);
        Assert.Equal(cx, canvas.X, 2);
        Assert.Equal(cy, canvas.Y, 2);
    }

    [Theory]
    [InlineData("http://127.0.0.1:47600", true)]
    [InlineData("http://localhost:5000", true)]
    [InlineData("http://[::1]:5000", true)]
    [InlineData("http://127.8.0.2/healthz", true)]
    [InlineData("https://pics.example", false)]
    [InlineData("http://10.0.0.1", false)]
    public void Loopback_addresses_are_recognised(string url, bool loopback) =>
        Assert.Equal(loopback, DesktopHost.IsLoopback(new Uri(url)));
}
