/*
 * Runs XlibWindow against a private Xvfb server and checks the pixels that reach the screen and
 * the input that reaches the game. Two connections to that server are in play: the window's own,
 * and the test's, called other, which covers and resizes the window, reads the screen and makes
 * input through XTest. The server keeps order only within one connection, so XSync is called on
 * the side that made a request before the other side relies on it. xUnit creates the class anew
 * for each test, so each gets its own server. Without Xvfb the server field stays null and the
 * tests return at once.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Fusemoji.Desktop;
using Fusemoji.EmojiArt;
using Fusemoji.Engine;
using Fusemoji.TestSupport;
using SkiaSharp;

namespace Fusemoji.Desktop.Tests;

/// <summary>
/// The X11 window against a real X server of its own (a virtual one, started for the test and ended after
/// it): what is on the screen after frames, covers and resizes, and what input made by the server's test
/// extension reaches the game. Runs where the virtual server is installed (Linux with Xvfb), as on CI.
/// </summary>
public sealed unsafe class XlibWindowTests : IDisposable
{
    /// <summary>
    /// The height splits evenly into the two halves of a frame and into the four bands of 75 rows
    /// that the two-image test uses.
    /// </summary>
    private const int Width = 200, Height = 300;
    /// <summary>
    /// Null where the virtual server is not installed; name and other are then unset too, so each
    /// test looks at this first.
    /// </summary>
    private readonly Process? server;
    private readonly string? name;
    // A second client: the test's own, which covers the window, moves the pointer and asks to close.
    private readonly IntPtr other;

    public XlibWindowTests()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/Xvfb")) return;
        // With -displayfd 1 the server picks a free display number and writes it to standard
        // output, so tests running side by side don't collide. -noreset keeps it from starting
        // afresh when its last client leaves, and a depth of 24 gives the 8 bits per colour that
        // OnScreen takes apart.
        server = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", "-displayfd 1 -nolisten tcp -noreset -screen 0 800x600x24")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        // Standard error is redirected and so must be read, or a full pipe could stop the server.
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        // The server writes its display number once it listens.
        var number = server.StandardOutput.ReadLine();
        // ReadLine gives null if the server ends without writing a number.
        Assert.False(string.IsNullOrWhiteSpace(number), "the virtual X server did not start");
        name = ":" + number!.Trim();
        other = X.XOpenDisplay(name);
        Assert.NotEqual(IntPtr.Zero, other);
    }

    public void Dispose()
    {
        // Closed while the server still lives, because Xlib by default ends the whole process when
        // it finds a connection broken. A test's window is already gone by now, as its using scope
        // ends with the test.
        if (other != IntPtr.Zero) X.XCloseDisplay(other);
        if (server is null) return;
        try { server.Kill(); } catch (InvalidOperationException) { }
        server.WaitForExit(5000);
        server.Dispose();
    }

    private XlibWindow Open(bool sharedMemory = true)
    {
        // The window gets a connection separate from other, so the test acts on it the way a
        // foreign program would.
        var display = X11Probe.OpenDisplay(name);
        Assert.NotEqual(IntPtr.Zero, display);
        return XlibWindow.Open(display, Width, Height, "window test", sharedMemory);
    }

    /// <summary>
    /// Two flat colours that meet at half the height, so one pixel from each half tells which
    /// frame, and which part of it, is on the screen. The caller disposes the bitmap.
    /// </summary>
    private static SKBitmap Frame(int w, int h, SKColor top, SKColor bottom)
    {
        var bmp = new SKBitmap(Pixels.Info(w, h, SKAlphaType.Opaque));
        using var c = new SKCanvas(bmp);
        using var p = new SKPaint { Color = top };
        c.DrawRect(0, 0, w, h / 2f, p);
        p.Color = bottom;
        c.DrawRect(0, h / 2f, w, h - h / 2f, p);
        return bmp;
    }

    /// <summary>
    /// The pixels are those of the whole frame; the band, a first row and a number of rows, says
    /// which of them changed.
    /// </summary>
    private static void Show(IHostWindow window, SKBitmap frame, RowBand band)
    {
        using var pixels = frame.PeekPixels();
        window.Present(pixels, band);
    }

    // The colour on the screen at a point of the window, read by the test's own connection.
    private SKColor OnScreen(XlibWindow window, int x, int y)
    {
        // Makes sure the server has handled what the window sent, since a read on the other
        // connection could otherwise overtake it.
        X.XSync(window.Display, 0);
        var root = X.XDefaultRootWindow(other);
        int wx, wy;
        ulong child;
        // The pixel is read from the root window and not from the window itself, so that whatever
        // covers the window is seen too. This needs the window's place on the screen.
        X.XTranslateCoordinates(other, window.WindowId, root, 0, 0, &wx, &wy, &child);
        // Reads a single pixel with all planes; format 2 is ZPixmap, which keeps each pixel's
        // value whole.
        var image = X.XGetImage(other, root, wx + x, wy + y, 1, 1, ulong.MaxValue, 2);
        Assert.NotEqual(IntPtr.Zero, image);
        var pixel = X.XGetPixel(image, 0, 0);
        X.XDestroyImage(image);
        // The value is 0xRRGGBB, and each cast keeps the lowest byte: 0xDC281E gives 220, 40, 30.
        return new SKColor((byte)(pixel >> 16), (byte)(pixel >> 8), (byte)pixel);
    }

    // Reads events until the condition holds; real time passes only while the server delivers them.
    private static void PollUntil(XlibWindow window, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            window.PollEvents();
            if (condition()) return;
            // A short wait, so that a condition that depends on time as well as on events is
            // looked at again even when nothing arrives.
            window.Wait(0.05);
        }
        Assert.Fail($"{what}: not within 10 s");
    }

    /// <summary>
    /// Runs once for each way of sending pixels, through shared memory and as requests over the
    /// connection; both must give the same screen.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Frames_bands_and_a_cover_show_what_was_drawn(bool sharedMemory)
    {
        if (server is null) return;
        using var window = Open(sharedMemory);
        Assert.Equal((Width, Height), (window.PixelWidth, window.PixelHeight));
        Assert.Equal(sharedMemory ? "shared memory" : "image requests", window.PresentMode);
        SKColor red = new(220, 40, 30), blue = new(30, 60, 200), green = new(20, 180, 90);
        using var first = Frame(Width, Height, red, blue);
        using var second = Frame(Width, Height, red, green);

        Show(window, first, RowBand.All(Height));
        Assert.Equal((red, blue), (OnScreen(window, 10, 10), OnScreen(window, 10, Height - 10)));
        // Only the lower half is sent: the upper half stays as it was.
        Show(window, second, new RowBand(Height / 2, Height - Height / 2));
        Assert.Equal((red, green), (OnScreen(window, 10, 10), OnScreen(window, 10, Height - 10)));

        // Covered by another window and uncovered: the server leaves the window's background until the game shows the frame again.
        var root = X.XDefaultRootWindow(other);
        int wx, wy;
        ulong child;
        X.XTranslateCoordinates(other, window.WindowId, root, 0, 0, &wx, &wy, &child);
        // A white window of the same size and place. Destroying it makes the server ask for the
        // uncovered area to be drawn again.
        var over = X.XCreateSimpleWindow(other, root, wx, wy, Width, Height, 0, 0, 0xFFFFFF);
        X.XMapWindow(other, over);
        X.XSync(other, 0);
        X.XDestroyWindow(other, over);
        X.XSync(other, 0);
        // The window has not polled since it was covered, so it can't have drawn yet. Black here
        // proves that the red below comes from its answer to the event and not from pixels the
        // server kept.
        Assert.Equal(SKColors.Black, OnScreen(window, 10, 10));
        PollUntil(window, () => OnScreen(window, 10, 10) == red, "the uncovered window got its frame back");
        // The test has presented nothing since the second frame, so the window must keep the last
        // whole frame to show it again.
        Assert.Equal(green, OnScreen(window, 10, Height - 10));
    }

    [Fact]
    public void Frames_faster_than_the_server_takes_them_take_turns_in_two_images_and_stay_whole()
    {
        if (server is null) return;
        using var window = Open();
        // The first frame that finds the server behind takes the spare (the game waits for two running).
        window.SpareAfter = 1;
        const int bands = 4, rows = Height / bands;
        using var frame = Frame(Width, Height, SKColors.Gray, SKColors.Gray);
        Show(window, frame, RowBand.All(Height));
        var expected = new SKColor[bands];
        Array.Fill(expected, SKColors.Gray);
        using var canvas = new SKCanvas(frame);
        using var paint = new SKPaint();
        // The server held by the test's own connection for a moment: the next frames find it still at the last put.
        X.XGrabServer(other);
        X.XSync(other, 0);
        // Another thread has to end the grab, as this one may be blocked in Present waiting for
        // the server. This thread leaves the connection alone until the Join, so it is used by one
        // thread at a time.
        var release = new Thread(() =>
        {
            Thread.Sleep(200);
            X.XUngrabServer(other);
            // The ungrab would otherwise stay in Xlib's buffer, since nothing else uses this
            // connection until the Join.
            X.XFlush(other);
        });
        release.Start();
        // One band a frame, back to back.
        for (var i = 0; i < 40; i++)
        {
            var b = i % bands;
            // Each frame has a colour of its own; the last ones, i from 36 to 39, are what must
            // stay. With two images taking turns, each misses the bands sent to the other unless
            // they are carried over, and a band left stale would show an earlier colour.
            expected[b] = new SKColor((byte)(40 + i * 5), (byte)(200 - i * 4), (byte)(i * 6));
            paint.Color = expected[b];
            canvas.DrawRect(0, b * rows, Width, rows, paint);
            Show(window, frame, new RowBand(b * rows, rows));
        }
        release.Join();
        Assert.Equal("shared memory, two images", window.PresentMode);
        for (var b = 0; b < bands; b++) Assert.Equal(expected[b], OnScreen(window, 20, b * rows + rows / 2));
        // Shown again whole (as after a cover), from whichever image holds the last frame: every band as drawn.
        window.Present(null, RowBand.None);
        for (var b = 0; b < bands; b++) Assert.Equal(expected[b], OnScreen(window, 20, b * rows + rows / 2));

        // Once the server keeps up again the spare goes, and the image that stays is the one with the frame.
        window.SpareKept = TimeSpan.Zero;
        PollUntil(window, () => window.PresentMode == "shared memory", "the spare image was let go");
        window.Present(null, RowBand.None);
        for (var b = 0; b < bands; b++) Assert.Equal(expected[b], OnScreen(window, 20, b * rows + rows / 2));
        // Draws one band after the spare has gone, then shows the frame whole: the top must be the
        // new orange and the last band still the colour of i = 39. This shows that the image that
        // stayed is complete and takes further frames.
        paint.Color = SKColors.Orange;
        canvas.DrawRect(0, 0, Width, rows, paint);
        Show(window, frame, new RowBand(0, rows));
        window.Present(null, RowBand.None);
        Assert.Equal((SKColors.Orange, expected[bands - 1]), (OnScreen(window, 20, rows / 2), OnScreen(window, 20, Height - rows / 2)));
    }

    [Fact]
    public void Resizing_the_window_resizes_the_frame_it_shows()
    {
        if (server is null) return;
        using var window = Open();
        X.XResizeWindow(other, window.WindowId, 400, 250);
        X.XSync(other, 0);
        // The window learns its new size from an event, so it has to poll before PixelWidth
        // changes.
        PollUntil(window, () => window.PixelWidth == 400, "the new size was seen");
        Assert.Equal(250, window.PixelHeight);
        SKColor top = new(250, 200, 10), bottom = new(10, 10, 120);
        using var frame = Frame(400, 250, top, bottom);
        Show(window, frame, RowBand.All(250));
        // Column 390 lies outside the old width of 200, so these pixels can only come from a frame
        // of the new size.
        Assert.Equal((top, bottom), (OnScreen(window, 390, 5), OnScreen(window, 390, 245)));
    }

    [Fact]
    public void Pointer_wheel_keys_and_text_from_the_server_reach_the_game()
    {
        if (server is null) return;
        using var window = Open();
        using var host = new TestHost();
        var input = host.Engine.Input;
        var frame = CanvasFrame.Fit(Width, Height);
        var root = X.XDefaultRootWindow(other);
        int wx, wy;
        ulong child;
        X.XTranslateCoordinates(other, window.WindowId, root, 0, 0, &wx, &wy, &child);

        // XTest takes screen coordinates, hence the window's offset. The move comes first because
        // the server gives a button press to the window under the pointer.
        X.XTestFakeMotionEvent(other, 0, wx + 50, wy + 60, 0);
        X.XTestFakeButtonEvent(other, 1, 1, 0);
        X.XSync(other, 0);
        // Waiting on the connection ends as soon as the events arrive.
        var clock = Stopwatch.StartNew();
        window.Wait(10);
        // Five seconds lies well between a wake by the events and the full ten of the wait, so it
        // tells the two apart.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"the wait was not woken by input ({clock.Elapsed.TotalSeconds:0.0} s)");
        // The move may arrive before the press, so a change of input alone is not enough.
        PollUntil(window, () => window.FeedInput(input, frame) && input.PointerDown, "the press was seen");
        Assert.Equal(frame.WindowToCanvas(50, 60), input.PointerPosition);
        Assert.True(input.PointerInside);
        // Ends the frame in which the press was seen, before the release is sent.
        host.Engine.Step(1 / 60f);

        X.XTestFakeButtonEvent(other, 1, 0, 0);
        // X reports a wheel notch upwards as a press and release of button 4, so this makes two
        // notches.
        foreach (var button in new uint[] { 4, 4 })
        {
            X.XTestFakeButtonEvent(other, button, 1, 0);
            X.XTestFakeButtonEvent(other, button, 0, 0);
        }
        foreach (var keysym in new ulong[] { 'c', 'a', 't', 0xFF08 /* BackSpace */ })
        {
            // XTest presses keys and not symbols, so each symbol is turned into the key that
            // carries it on the server's layout. Lower-case letters need no Shift.
            var code = X.XKeysymToKeycode(other, keysym);
            X.XTestFakeKeyEvent(other, code, 1, 0);
            X.XTestFakeKeyEvent(other, code, 0, 0);
        }
        X.XSync(other, 0);
        var text = "";
        var wheel = 0f;
        var keys = new HashSet<Key>();
        // The events may be spread over several frames, so text, wheel and keys are gathered from
        // each before Step clears them. Backspace was sent last, so once it has been seen the rest
        // has arrived too.
        PollUntil(window, () =>
        {
            window.FeedInput(input, frame);
            text += input.TypedText;
            wheel += input.Wheel;
            keys.UnionWith(Enum.GetValues<Key>().Where(input.WasKeyPressed));
            host.Engine.Step(1 / 60f);
            return keys.Contains(Key.Backspace);
        }, "the keys were seen");
        Assert.Equal("cat", text);
        Assert.Equal(2, wheel);
        // Order sorts by enum value, so the list follows the enum and not the typing.
        Assert.Equal([Key.A, Key.C, Key.T, Key.Backspace], keys.Order());
        Assert.False(input.PointerDown);
    }

    [Fact]
    public void The_close_button_asks_the_game_to_close()
    {
        if (server is null) return;
        using var window = Open();
        Assert.False(window.CloseRequested);
        // What a window manager sends when the player closes the window.
        var e = new ClientMessage
        {
            type = 33,
            window = window.WindowId,
            message_type = X.XInternAtom(other, "WM_PROTOCOLS", 0),
            format = 32,
            l0 = (long)X.XInternAtom(other, "WM_DELETE_WINDOW", 0),
        };
        // An event mask of 0 sends the event to the client that created the window, whatever
        // events it has selected.
        X.XSendEvent(other, window.WindowId, 0, 0, &e);
        X.XSync(other, 0);
        PollUntil(window, () => window.CloseRequested, "the close was seen");
    }

    /// <summary>
    /// Matches Xlib's client message on 64-bit Linux, where a C long and an X id take 8 bytes. With
    /// the gaps after the three ints, the fields up to l4 take 96 bytes, or 12 longs. The 12 longs
    /// of padding bring this to the 24 of a full XEvent, which XSendEvent may read.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct ClientMessage
    {
        public int type;
        public ulong serial;
        public int send_event;
        public IntPtr display;
        public ulong window, message_type;
        public int format;
        /// <summary>
        /// The data part of the message, which a format of 32 has read as five longs.
        /// </summary>
        public long l0, l1, l2, l3, l4;
        // XEvent is 24 longs long.
        private fixed long pad[12];
    }

    /// <summary>
    /// Unsigned longs and X ids are declared as ulong, which fits 64-bit Linux only. A library is
    /// loaded at the first call into it, so the class does no harm on machines without X, where the
    /// tests return before that.
    /// </summary>
    private static class X
    {
        private const string Lib = "libX11.so.6", Tst = "libXtst.so.6";
        [DllImport(Lib)] public static extern IntPtr XOpenDisplay(string name);
        [DllImport(Lib)] public static extern int XCloseDisplay(IntPtr display);
        [DllImport(Lib)] public static extern int XSync(IntPtr display, int discard);
        [DllImport(Lib)] public static extern int XFlush(IntPtr display);
        [DllImport(Lib)] public static extern int XGrabServer(IntPtr display);
        [DllImport(Lib)] public static extern int XUngrabServer(IntPtr display);
        [DllImport(Lib)] public static extern ulong XDefaultRootWindow(IntPtr display);
        [DllImport(Lib)] public static extern int XTranslateCoordinates(IntPtr display, ulong from, ulong to, int x, int y, int* toX, int* toY, ulong* child);
        [DllImport(Lib)] public static extern IntPtr XGetImage(IntPtr display, ulong drawable, int x, int y, uint width, uint height, ulong planes, int format);
        [DllImport(Lib)] public static extern ulong XGetPixel(IntPtr image, int x, int y);
        [DllImport(Lib)] public static extern int XDestroyImage(IntPtr image);
        [DllImport(Lib)] public static extern ulong XCreateSimpleWindow(IntPtr display, ulong parent, int x, int y, uint width, uint height, uint border, ulong borderPixel, ulong background);
        [DllImport(Lib)] public static extern int XMapWindow(IntPtr display, ulong window);
        [DllImport(Lib)] public static extern int XDestroyWindow(IntPtr display, ulong window);
        [DllImport(Lib)] public static extern int XResizeWindow(IntPtr display, ulong window, uint width, uint height);
        [DllImport(Lib)] public static extern ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
        [DllImport(Lib)] public static extern int XSendEvent(IntPtr display, ulong window, int propagate, long mask, ClientMessage* e);
        [DllImport(Lib)] public static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
        /// <summary>
        /// In the three XTest calls, press is 1 for down and 0 for up, and a delay of 0 makes the
        /// event at once.
        /// </summary>
        [DllImport(Tst)] public static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
        [DllImport(Tst)] public static extern int XTestFakeButtonEvent(IntPtr display, uint button, int press, ulong delay);
        [DllImport(Tst)] public static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int press, ulong delay);
    }
}
