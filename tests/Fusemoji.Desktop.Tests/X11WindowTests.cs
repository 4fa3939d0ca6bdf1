/*
 * Checks, without an X server, the decisions behind the X11 window: which kind of window to open,
 * how X events become the game's input, and how key symbols and the desktop's dpi are read.
 * WindowChoice.Decide takes the server's features and the environment as arguments, so a table row
 * can describe a whole desktop. For input, a test fills an X11InputQueue by hand, feeds it to the
 * engine of a TestHost, looks at the input and then steps the engine. That order matters, because
 * pressed keys, wheel and typed text belong to a single frame and the step ends it.
 */
using Fusemoji.Desktop;
using Fusemoji.Engine;
using Fusemoji.TestSupport;
using static Fusemoji.Desktop.X11InputEvent;

namespace Fusemoji.Desktop.Tests;

public class WindowChoiceTests
{
    /// <summary>
    /// The base case: GLX is there, but no DRI and no vendor's GLX that would point to a graphics
    /// card. The sets below differ from it in one flag, or in two for CardDri3, so a changed
    /// outcome can be traced to those flags.
    /// </summary>
    private static readonly X11Features Xvfb = new(Glx: true, Dri3: false, Dri2: false, VendorGlx: false, SharedMemory: true);
    private static readonly X11Features CardDri3 = Xvfb with { Dri3 = true, Dri2 = true };
    private static readonly X11Features CardDri2 = Xvfb with { Dri2 = true };
    private static readonly X11Features Vendor = Xvfb with { VendorGlx = true };
    private static readonly X11Features NoGlx = Xvfb with { Glx = false };
    private static readonly X11Features NoShm = Xvfb with { SharedMemory = false };

    /// <summary>
    /// With Auto, a sign of a card (DRI3, DRI2 or a vendor's GLX) gives Gl, and its absence gives
    /// X11, unless the server shares no memory. Forcing x11 works without shared memory but falls
    /// back to Gl where there is no display or no Linux. Forcing gl wins even over
    /// LIBGL_ALWAYS_SOFTWARE. Null features mean that no display was there to ask.
    /// </summary>
    public static TheoryData<string, WindowKind, bool, X11Features?, string?, WindowKind, string> Cases => new()
    {
        // what, asked, Linux, the server, LIBGL_ALWAYS_SOFTWARE, opened, said
        { "a virtual display", WindowKind.Auto, true, Xvfb, null, WindowKind.X11, "neither DRI3 nor DRI2" },
        { "a card through DRI3", WindowKind.Auto, true, CardDri3, null, WindowKind.Gl, "DRI3" },
        { "a card through DRI2 only", WindowKind.Auto, true, CardDri2, null, WindowKind.Gl, "DRI2" },
        { "a vendor's GLX without DRI", WindowKind.Auto, true, Vendor, null, WindowKind.Gl, "vendor" },
        { "a server without GLX", WindowKind.Auto, true, NoGlx, null, WindowKind.X11, "no GLX" },
        { "software asked for on a card", WindowKind.Auto, true, CardDri3, "1", WindowKind.X11, "LIBGL_ALWAYS_SOFTWARE" },
        { "software asked for in words", WindowKind.Auto, true, CardDri3, "True", WindowKind.X11, "LIBGL_ALWAYS_SOFTWARE" },
        { "software switched off", WindowKind.Auto, true, CardDri3, "0", WindowKind.Gl, "DRI3" },
        { "no shared memory on a virtual display", WindowKind.Auto, true, NoShm, null, WindowKind.Gl, "shares no memory" },
        { "no X display", WindowKind.Auto, true, null, null, WindowKind.Gl, "no X display" },
        { "not Linux", WindowKind.Auto, false, null, null, WindowKind.Gl, "not an X11 desktop" },
        { "x11 forced on a card", WindowKind.X11, true, CardDri3, null, WindowKind.X11, "--window x11" },
        { "x11 forced without shared memory", WindowKind.X11, true, NoShm, null, WindowKind.X11, "over the connection" },
        { "x11 forced without a display", WindowKind.X11, true, null, null, WindowKind.Gl, "none could be opened" },
        { "x11 forced off Linux", WindowKind.X11, false, null, null, WindowKind.Gl, "not Linux" },
        { "gl forced on a virtual display", WindowKind.Gl, true, Xvfb, "1", WindowKind.Gl, "--window gl" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_follows_the_server_the_environment_and_the_option(string what, WindowKind asked, bool linux, X11Features? features,
        string? software, WindowKind opened, string said)
    {
        // The stub answers for one variable and reports the rest as unset, so the environment of
        // the test machine has no influence.
        var decision = WindowChoice.Decide(asked, linux, features, name => name == "LIBGL_ALWAYS_SOFTWARE" ? software : null);
        // Assert.True is used in place of Assert.Equal so that a failure names the row and the
        // reason that was given.
        Assert.True(opened == decision.Kind, $"{what}: {decision.Kind} ({decision.Why})");
        // Checking the reason as well catches the right window chosen on the wrong grounds.
        Assert.Contains(said, decision.Why);
    }

    /// <summary>
    /// In the table the same card without this variable gives Gl, so the X11 window here comes from
    /// the variable alone. The value "yes" counts as on, as "1" and "True" do for the other
    /// variable.
    /// </summary>
    [Fact]
    public void An_indirect_context_asked_for_counts_as_software()
    {
        var decision = WindowChoice.Decide(WindowKind.Auto, true, CardDri3, name => name == "LIBGL_ALWAYS_INDIRECT" ? "yes" : null);
        Assert.Equal(WindowKind.X11, decision.Kind);
    }

    /// <summary>
    /// The name is read without regard to case, and no option at all means Auto.
    /// </summary>
    [Theory]
    [InlineData("--window x11", WindowKind.X11)]
    [InlineData("--window GL", WindowKind.Gl)]
    [InlineData("--window auto", WindowKind.Auto)]
    [InlineData("", WindowKind.Auto)]
    public void The_option_names_the_window(string line, WindowKind kind)
    {
        var outcome = DesktopOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), null);
        Assert.Equal(kind, outcome.Options!.Window);
    }

    [Fact]
    public void A_window_that_is_no_kind_is_refused_and_settings_can_name_one()
    {
        var bad = DesktopOptions.Parse(["--window", "wayland"], null);
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("auto, x11 or gl", bad.Message);
        // The settings key "window" takes the same names as the option.
        Assert.Equal(WindowKind.Gl, DesktopOptions.Parse([], """{ "window": "gl" }""").Options!.Window);
    }
}

public class X11InputTests
{
    /// <summary>
    /// Key symbols as X numbers them. The keypad's 7 has two of them: KpHome without Num Lock and
    /// Kp7 with it, so a test passes both for one key.
    /// </summary>
    private const ulong Backspace = 0xFF08, Escape = 0xFF1B, Left = 0xFF51, KpEnter = 0xFF8D, Kp7 = 0xFFB7, KpHome = 0xFF95;
    /// <summary>
    /// Bits of the modifier state that X sends with a key event; Alt is taken to be Mod1, bit 3.
    /// </summary>
    private const uint Control = 1 << 2, Alt = 1 << 3;

    /// <summary>What the game sees in one frame: pointer, wheel, text, keys pressed this frame and held.</summary>
    private static string Seen(InputState i)
    {
        var parts = new List<string>();
        if (i.PointerDown) parts.Add("down");
        // The position is shown only while the pointer is inside, so a frame after it has left,
        // with nothing else going on, reads as an empty string.
        if (i.PointerInside) parts.Add($"at {i.PointerPosition.X:0},{i.PointerPosition.Y:0}");
        if (i.Wheel != 0) parts.Add($"wheel {i.Wheel:0}");
        if (i.TypedText.Length > 0) parts.Add($"text '{i.TypedText}'");
        // Keys come out in the order of the enum and not in the order they were pressed:
        // Backspace, A, X is written as A+X+Backspace.
        var pressed = Enum.GetValues<Key>().Where(i.WasKeyPressed).ToList();
        if (pressed.Count > 0) parts.Add("pressed " + string.Join("+", pressed));
        var held = Enum.GetValues<Key>().Where(i.IsKeyDown).ToList();
        if (held.Count > 0) parts.Add("held " + string.Join("+", held));
        return string.Join(", ", parts);
    }

    // Each case: the events of each frame (a frame's list ends at each null), and what each frame shows.
    public static TheoryData<string, X11InputEvent?[], string[]> Cases => new()
    {
        { "a move inside, in canvas units (the window is half the reference size)", [Move(100, 200)], ["at 200,400"] },
        { "a press and release between two frames is a tap", [Press(1, 10, 20), Release(1, 10, 20), null], ["down, at 20,40", "at 20,40"] },
        { "a drag holds the button", [Press(1, 10, 10), null, Move(30, 10), null, Release(1, 30, 10)], ["down, at 20,20", "down, at 60,20", "at 60,20"] },
        { "the pointer left the window", [Move(5, 5), new X11InputEvent(X11EventKind.Leave, -3, 5)], [""] },
        { "the right and middle buttons are not the game's", [Move(5, 5), Press(3, 5, 5), Press(2, 5, 5)], ["at 10,10"] },
        { "wheel notches up and down add up", [Move(5, 5), Press(4, 5, 5), Release(4, 5, 5), Press(4, 5, 5), Press(5, 5, 5), Press(4, 5, 5)], ["at 10,10, wheel 2"] },
        { "the wheel sideways scrolls when it moved more", [Move(5, 5), Press(6, 5, 5), Press(6, 5, 5), Press(5, 5, 5)], ["at 10,10, wheel 2"] },
        { "typed text in order, any script", [KeyDown('c', 'C', "c"), KeyDown(0, 0, "é"), KeyDown(0, 0, "🐱")], ["text 'cé🐱', pressed C, held C"] },
        { "control characters and chords type nothing", [KeyDown(Backspace, 0, "\b"), KeyUp(Backspace), KeyDown('a', 'A', "\u0001", Control), KeyUp('a'), KeyDown('x', 'X', "x", Alt), KeyUp('x')],
            ["pressed A+X+Backspace"] },
        { "a key held: pressed once, then held, then let go", [KeyDown('1', '!'), null, null, KeyUp('1', '!')], ["pressed D1, held D1", "held D1", ""] },
        { "a held game key does not repeat", [KeyDown('q', 'Q', "q"), null, KeyDown('q', 'Q', "q"), null], ["text 'q', pressed Q, held Q", "text 'q', held Q"] },
        { "a held Backspace repeats", [KeyDown(Backspace), null, KeyDown(Backspace), null, KeyUp(Backspace)], ["pressed Backspace, held Backspace", "pressed Backspace, held Backspace", ""] },
        { "the arrows repeat too", [KeyDown(Left), null, KeyDown(Left), KeyDown(Left)], ["pressed Left, held Left", "pressed Left, held Left"] },
        { "a digit that needs Shift on this layout is still the digit", [KeyDown('&', '1'), KeyUp('&', '1')], ["pressed D1"] },
        { "the keypad's digit and Enter", [KeyDown(KpHome, Kp7), KeyUp(KpHome, Kp7), KeyDown(KpEnter), KeyUp(KpEnter)], ["pressed Enter+D7"] },
        { "Escape is the back key", [KeyDown(Escape), KeyUp(Escape)], ["pressed Escape"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Events_reach_the_game_as_the_gl_window_gives_them(string what, X11InputEvent?[] events, string[] frames)
    {
        using var host = new TestHost();
        var queue = new X11InputQueue();
        // At 540 by 960 one window pixel is two canvas units, so a move to 100,200 is expected at
        // 200,400.
        var frame = CanvasFrame.Fit(540, 960);
        var seen = new List<string>();
        var next = 0;
        // The expected texts set the number of frames, so a case needs one text for each frame,
        // also for those without events.
        foreach (var _ in frames)
        {
            // Takes events up to the next null or the end; the increment below steps over the
            // null. In the tap case, frame one takes both the press and the release and still
            // shows "down". Frame two has no events left and shows the release, which the queue
            // held back so that the game could see the tap.
            for (; next < events.Length && events[next] is { } e; next++) queue.Add(e);
            next++;
            queue.Feed(host.Engine.Input, frame);
            // Must be read before Step, after which the pressed keys, wheel and text of this frame
            // are gone.
            seen.Add(Seen(host.Engine.Input));
            host.Engine.Step(1 / 60f);
        }
        // The message shows what all frames gave, which a comparison frame by frame would cut
        // short at the first difference.
        Assert.True(frames.SequenceEqual(seen), $"{what}: {string.Join(" | ", seen)}");
    }

    [Fact]
    public void Losing_the_keyboard_lets_go_of_what_is_held()
    {
        using var host = new TestHost();
        var queue = new X11InputQueue();
        var frame = CanvasFrame.Fit(540, 960);
        queue.Add(KeyDown(Left));
        queue.Add(Press(1, 10, 10));
        queue.Feed(host.Engine.Input, frame);
        host.Engine.Step(1 / 60f);
        // ReleaseAll works through the queue: the game sees the key and the button let go at the
        // Feed that follows.
        queue.ReleaseAll();
        queue.Feed(host.Engine.Input, frame);
        Assert.False(host.Engine.Input.IsKeyDown(Key.Left));
        Assert.False(host.Engine.Input.PointerDown);
        // The release that comes later (to another window, or after the focus is back) changes nothing.
        queue.Add(KeyUp(Left));
        Assert.False(queue.Feed(host.Engine.Input, frame));
    }

    /// <summary>
    /// Feed returns whether the input changed. The pointer is still inside at the second call, but
    /// with no new event the answer is false.
    /// </summary>
    [Fact]
    public void A_frame_without_events_is_no_change()
    {
        using var host = new TestHost();
        var queue = new X11InputQueue();
        var frame = CanvasFrame.Fit(540, 960);
        queue.Add(Move(4, 4));
        Assert.True(queue.Feed(host.Engine.Input, frame));
        Assert.False(queue.Feed(host.Engine.Input, frame));
    }

    /// <summary>
    /// Latin-1 symbols equal their code points, so 0xE9 is é. Other characters are 0x1000000 plus
    /// the code point: 0x10020AC is U+20AC, the euro sign, and 0x101F431 is U+1F431, which takes
    /// two chars in a string. 0x100D800 would be a lone surrogate, which is no character, and
    /// Return (0xFF0D) and 0x7F are control keys, so these give null.
    /// </summary>
    [Theory]
    [InlineData(0x61UL, "a")]
    [InlineData(0xE9UL, "é")]
    [InlineData(0x10020ACUL, "€")]
    [InlineData(0x101F431UL, "🐱")]
    [InlineData(0xFFB3UL, "3")]
    [InlineData(0xFF0DUL, null)]
    [InlineData(0x7FUL, null)]
    [InlineData(0x100D800UL, null)]
    public void Key_symbols_give_text_without_an_input_method(ulong keysym, string? text) =>
        Assert.Equal(text, X11InputQueue.TextOf(keysym));

    /// <summary>
    /// The scale is Xft.dpi divided by 96: 192 gives 2 and 144 gives 1.5. Missing resources,
    /// another key such as *dpi, a value that is no number and a negative one all fall back to 1.
    /// </summary>
    [Theory]
    [InlineData(null, 1.0)]
    [InlineData("", 1.0)]
    [InlineData("Xft.antialias:\t1\nXft.dpi:\t192\n", 2.0)]
    [InlineData("Xft.dpi: 144", 1.5)]
    [InlineData("*dpi:\t192\nXft.dpi:\tlots", 1.0)]
    [InlineData("Xft.dpi:\t-96", 1.0)]
    public void The_window_is_scaled_by_the_desktops_dpi(string? resources, double scale) =>
        Assert.Equal(scale, X11InputQueue.ContentScale(resources), 3);
}
