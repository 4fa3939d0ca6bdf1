using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Fusemoji.Engine;
using SkiaSharp;

namespace Fusemoji.Desktop;

/// <summary>
/// The game's window as a plain X11 window, for X servers whose GL would draw in software: frames go to it
/// through shared memory (<see cref="SharedMemoryPresenter"/>, told by this window's event loop when the
/// server has done with a frame) and no GL library is loaded at all. It does
/// what the GL window does for the game: title, minimum size, resizing, the close button, focus and
/// minimised state, pointer, wheel, keys and text (through the input method), and it waits on the X
/// connection, so input wakes the loop at once. An exposed window gets its picture back as soon as the
/// event is read.
/// </summary>
public sealed unsafe class XlibWindow : IHostWindow
{
    private readonly IntPtr display;
    private readonly ulong window;
    private readonly ulong root;
    private SharedMemoryPresenter? presenter;
    private readonly X11InputQueue queue = new();
    private readonly long started = Stopwatch.GetTimestamp();
    private readonly IntPtr im, ic;
    private readonly ulong wmProtocols, wmDeleteWindow, netWmPing, wmState;
    private readonly int connection;
    private int width, height;
    private bool exposed;
    private bool presentFailed;
    private bool framed;
    private readonly byte[] textBuffer = new byte[64];

    private XlibWindow(IntPtr display, ulong window, ulong root, int width, int height, IntPtr im, IntPtr ic, ulong[] atoms)
    {
        this.display = display;
        this.window = window;
        this.root = root;
        this.width = width;
        this.height = height;
        this.im = im;
        this.ic = ic;
        (wmProtocols, wmDeleteWindow, netWmPing, wmState) = (atoms[0], atoms[1], atoms[2], atoms[3]);
        connection = XConnectionNumber(display);
    }

    /// <summary>The X connection and window, for tools that read the screen back.</summary>
    public IntPtr Display => display;
    public ulong WindowId => window;

    /// <summary>How frames reach the window: "shared memory" (", two images" once frames came faster than the server took them), or "image requests" over the connection.</summary>
    public string PresentMode => presenter is { SharesMemory: true } p ? p.HasSpare ? "shared memory, two images" : "shared memory" : "image requests";

    /// <summary>How many frames running must find the server behind before a second frame image is made (tests lower it).</summary>
    internal int SpareAfter
    {
        set { if (presenter is not null) presenter.SpareAfter = value; }
    }

    /// <summary>How long a second frame image outlives the need for it (tests shorten it).</summary>
    internal TimeSpan SpareKept
    {
        set { if (presenter is not null) presenter.SpareKept = value; }
    }

    public bool CloseRequested { get; private set; }
    public bool IsMinimized { get; private set; }
    public bool IsFocused { get; private set; }
    public int PixelWidth => width;
    public int PixelHeight => height;
    public double Now => Stopwatch.GetElapsedTime(started).TotalSeconds;

    /// <summary>
    /// Opens the window on <paramref name="display"/> (which it then owns) at <paramref name="logicalWidth"/> ×
    /// <paramref name="logicalHeight"/> scaled as the desktop asks, centred on the screen.
    /// </summary>
    public static XlibWindow Open(IntPtr display, int logicalWidth, int logicalHeight, string title, bool sharedMemory)
    {
        var screen = XDefaultScreen(display);
        var root = XRootWindow(display, screen);
        var scale = X11InputQueue.ContentScale(Marshal.PtrToStringAnsi(XResourceManagerString(display)));
        int w = Math.Max(DesktopOptions.MinSide, (int)(logicalWidth * scale)), h = Math.Max(DesktopOptions.MinSide, (int)(logicalHeight * scale));
        int x = Math.Max(0, (XDisplayWidth(display, screen) - w) / 2), y = Math.Max(0, (XDisplayHeight(display, screen) - h) / 2);

        var attributes = new XSetWindowAttributes
        {
            background_pixel = XBlackPixel(display, screen),
            border_pixel = 0,
            // The frame stays where it is while the window grows; the new part is drawn by the next frame.
            bit_gravity = NorthWestGravity,
            event_mask = EventMask,
        };
        var window = XCreateWindow(display, root, x, y, (uint)w, (uint)h, 0, XDefaultDepth(display, screen), InputOutput,
            XDefaultVisual(display, screen), CWBackPixel | CWBorderPixel | CWBitGravity | CWEventMask, &attributes);
        if (window == 0) throw new InvalidOperationException("the X server made no window");

        var atoms = new[] { Atom(display, "WM_PROTOCOLS"), Atom(display, "WM_DELETE_WINDOW"), Atom(display, "_NET_WM_PING"), Atom(display, "WM_STATE") };
        SetTitle(display, window, title);
        SetIdentity(display, window);
        fixed (ulong* protocols = &atoms[1]) XSetWMProtocols(display, window, protocols, 2);
        var hints = new XSizeHints { flags = PPosition | PSize | PMinSize, x = x, y = y, width = w, height = h, min_width = DesktopOptions.MinSide, min_height = DesktopOptions.MinSide };
        XSetWMNormalHints(display, window, &hints);
        var wm = new XWMHints { flags = InputHint | StateHint, input = 1, initial_state = NormalState };
        XSetWMHints(display, window, &wm);
        // A held key sends presses alone, not a release and a press each time it repeats.
        int detectable;
        XkbSetDetectableAutoRepeat(display, 1, &detectable);

        // Xlib's own handler ends the process on any protocol error; one the game can live with is logged instead.
        XSetErrorHandler(&OnError);
        var (im, ic) = OpenInputMethod(display, window);
        XMapWindow(display, window);
        WaitForMap(display, window);

        var presenter = SharedMemoryPresenter.ForWindow(display, window, w, h, sharedMemory, out var why, completionEvents: true);
        if (presenter is null)
        {
            if (ic != IntPtr.Zero) XDestroyIC(ic);
            if (im != IntPtr.Zero) XCloseIM(im);
            XDestroyWindow(display, window);
            throw new InvalidOperationException($"the X11 window cannot show the game's frames: {why}");
        }
        return new XlibWindow(display, window, root, w, h, im, ic, atoms) { presenter = presenter };
    }

    private static ulong Atom(IntPtr display, string name) => XInternAtom(display, name, 0);

    private static void SetTitle(IntPtr display, ulong window, string title)
    {
        XStoreName(display, window, title);
        var utf8 = Encoding.UTF8.GetBytes(title);
        var type = Atom(display, "UTF8_STRING");
        fixed (byte* p = utf8)
        {
            XChangeProperty(display, window, Atom(display, "_NET_WM_NAME"), type, 8, PropModeReplace, p, utf8.Length);
            XChangeProperty(display, window, Atom(display, "_NET_WM_ICON_NAME"), type, 8, PropModeReplace, p, utf8.Length);
        }
    }

    // The class desktops group windows by, and the process and machine the window belongs to (what tools
    // find the game's window by, and what lets a window manager end a hung one).
    private static void SetIdentity(IntPtr display, ulong window)
    {
        var name = Marshal.StringToHGlobalAnsi("fusemoji");
        var cls = Marshal.StringToHGlobalAnsi("Fusemoji");
        try
        {
            var hint = new XClassHint { res_name = name, res_class = cls };
            XSetClassHint(display, window, &hint);
        }
        finally
        {
            Marshal.FreeHGlobal(name);
            Marshal.FreeHGlobal(cls);
        }
        long pid = Environment.ProcessId;
        XChangeProperty(display, window, Atom(display, "_NET_WM_PID"), XaCardinal, 32, PropModeReplace, (byte*)&pid, 1);
        var host = Encoding.ASCII.GetBytes(Environment.MachineName);
        fixed (byte* p = host) XChangeProperty(display, window, Atom(display, "WM_CLIENT_MACHINE"), XaString, 8, PropModeReplace, p, host.Length);
    }

    // The input method turns key presses into text (compose sequences, dead keys, other scripts). Without one,
    // text comes from the key symbols alone.
    private static (IntPtr im, IntPtr ic) OpenInputMethod(IntPtr display, ulong window)
    {
        // Xlib's text input needs a character type other than "C"; the GL window's library does the same.
        if (setlocale(LcCtype, null) is var current && (current == IntPtr.Zero || Marshal.PtrToStringAnsi(current) == "C"))
            setlocale(LcCtype, "");
        XSetLocaleModifiers("");
        var im = XOpenIM(display, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
        if (im == IntPtr.Zero) return (IntPtr.Zero, IntPtr.Zero);
        var ic = XCreateIC(im, "inputStyle", XIMPreeditNothing | XIMStatusNothing, "clientWindow", window, "focusWindow", window, IntPtr.Zero);
        if (ic == IntPtr.Zero)
        {
            XCloseIM(im);
            return (IntPtr.Zero, IntPtr.Zero);
        }
        // The input method may need events of its own on the window.
        long filter = 0;
        if (XGetICValues(ic, "filterEvents", &filter, IntPtr.Zero) == IntPtr.Zero)
            XSelectInput(display, window, EventMask | filter);
        return (im, ic);
    }

    // Waits (a tenth of a second at most, as the GL window's library does) until the window is on screen, so
    // the first frame is not put into a window that is not there yet.
    private static void WaitForMap(IntPtr display, ulong window)
    {
        var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 10;
        XEvent e;
        while (XCheckTypedWindowEvent(display, window, MapNotify, &e) == 0)
        {
            var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), until).TotalSeconds;
            if (left <= 0) return;
            ConnectionWait.Readable(XConnectionNumber(display), Math.Min(left, 0.01));
        }
    }

    private static int errorsLogged;

    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, XErrorEvent* error)
    {
        // A request refused every frame would fill the log: the first few say it.
        var n = Interlocked.Increment(ref errorsLogged);
        if (n <= 3) Log.Warning($"window: the X server refused a request (error {error->error_code}, request {error->request_code}.{error->minor_code}); carrying on");
        if (n == 3) Log.Warning("window: further refusals of the X server are not logged");
        return 0;
    }

    public void PollEvents()
    {
        XEvent e;
        while (XPending(display) > 0)
        {
            XNextEvent(display, &e);
            // The input method takes the events of a sequence it composes.
            if (XFilterEvent(&e, 0) != 0) continue;
            Handle(&e);
        }
        presenter?.Trim();
        if (exposed)
        {
            // Uncovered: the last frame at once, not at the next periodic re-present.
            exposed = false;
            Present(null, RowBand.None);
        }
    }

    private void Handle(XEvent* e)
    {
        var p = (byte*)e;
        switch (e->type)
        {
            case KeyPress:
            case KeyRelease:
            {
                var key = (XKeyEvent*)p;
                ulong plain = XLookupKeysym(key, 0), shifted = XLookupKeysym(key, 1);
                queue.Add(e->type == KeyPress
                    ? X11InputEvent.KeyDown(plain, shifted, TextOf(key), key->state)
                    : X11InputEvent.KeyUp(plain, shifted));
                break;
            }
            case ButtonPress:
            case ButtonRelease:
            {
                var b = (XButtonEvent*)p;
                queue.Add(e->type == ButtonPress ? X11InputEvent.Press(b->button, b->x, b->y) : X11InputEvent.Release(b->button, b->x, b->y));
                break;
            }
            case MotionNotify:
            {
                var m = (XMotionEvent*)p;
                queue.Add(X11InputEvent.Move(m->x, m->y));
                break;
            }
            case EnterNotify:
            case LeaveNotify:
            {
                var c = (XCrossingEvent*)p;
                queue.Add(new X11InputEvent(e->type == EnterNotify ? X11EventKind.Enter : X11EventKind.Leave, c->x, c->y));
                break;
            }
            case FocusIn:
            case FocusOut:
            {
                var f = (XFocusChangeEvent*)p;
                // Grabs (a window menu, a drag of the window) move the focus for a moment only.
                if (f->mode is NotifyGrab or NotifyUngrab) break;
                IsFocused = e->type == FocusIn;
                if (ic != IntPtr.Zero)
                {
                    if (IsFocused) XSetICFocus(ic);
                    else XUnsetICFocus(ic);
                }
                if (!IsFocused) queue.ReleaseAll();
                break;
            }
            case Expose:
                exposed = true;
                break;
            case ConfigureNotify:
            {
                var c = (XConfigureEvent*)p;
                if (c->window == window) (width, height) = (Math.Max(1, c->width), Math.Max(1, c->height));
                break;
            }
            case ClientMessage:
            {
                var m = (XClientMessageEvent*)p;
                if (m->message_type != wmProtocols) break;
                var protocol = (ulong)m->l0;
                if (protocol == wmDeleteWindow) CloseRequested = true;
                else if (protocol == netWmPing)
                {
                    // The window manager asks whether the game still answers.
                    m->window = root;
                    XSendEvent(display, root, 0, SubstructureNotifyMask | SubstructureRedirectMask, e);
                }
                break;
            }
            case PropertyNotify:
            {
                var pe = (XPropertyEvent*)p;
                if (pe->atom == wmState) IsMinimized = ReadWmState() == IconicState;
                break;
            }
            case MappingNotify:
                XRefreshKeyboardMapping(e);
                break;
            default:
                // The server has done with a frame put through shared memory.
                presenter?.TakeCompletion(e);
                break;
        }
    }

    // The text a key press types: through the input method where there is one, else from its key symbol.
    private string? TextOf(XKeyEvent* key)
    {
        ulong keysym;
        int status;
        if (ic != IntPtr.Zero)
        {
            fixed (byte* buffer = textBuffer)
            {
                var count = Xutf8LookupString(ic, key, buffer, textBuffer.Length, &keysym, &status);
                if (status == XBufferOverflow)
                {
                    var larger = new byte[count + 1];
                    fixed (byte* big = larger) count = Xutf8LookupString(ic, key, big, larger.Length, &keysym, &status);
                    return status is XLookupChars or XLookupBoth ? Encoding.UTF8.GetString(larger, 0, count) : null;
                }
                return status is XLookupChars or XLookupBoth && count > 0 ? Encoding.UTF8.GetString(textBuffer, 0, count) : null;
            }
        }
        fixed (byte* buffer = textBuffer) XLookupString(key, buffer, textBuffer.Length, &keysym, IntPtr.Zero);
        return X11InputQueue.TextOf(keysym);
    }

    private long ReadWmState()
    {
        ulong type, items, after;
        int format;
        byte* data = null;
        if (XGetWindowProperty(display, window, wmState, 0, 2, 0, wmState, &type, &format, &items, &after, &data) != 0) return -1;
        try
        {
            return data != null && format == 32 && items >= 1 ? *(long*)data : -1;
        }
        finally
        {
            if (data != null) XFree((IntPtr)data);
        }
    }

    public bool FeedInput(InputState input, CanvasFrame frame) => queue.Feed(input, frame);

    // The shared image holds the frame on show: the host compares the next frame with it and keeps one surface.
    public SKPixmap? ShownFrame => framed && !presentFailed ? presenter?.LastFrame() : null;

    public void Present(SKPixmap? frame, RowBand changed)
    {
        if (presenter is null) return;
        // Before the first frame there is nothing to show but the window's own black.
        if (frame is null && !framed) return;
        framed = true;
        var failed = presenter.Present(frame, changed);
        if (failed is null)
        {
            presentFailed = false;
            return;
        }
        if (presenter.SharesMemory)
        {
            Log.Warning($"frames go to the window as image requests from now on: {failed}");
            if (presenter.StopSharing() is null && (failed = presenter.Present(frame, frame is null ? RowBand.None : RowBand.All(frame.Height))) is null) return;
        }
        // Said once, not every frame; the window tries again with each frame.
        if (!presentFailed) Log.Error($"the window shows no frame: {failed}");
        presentFailed = true;
    }

    public void Wait(double seconds)
    {
        if (seconds <= 0) return;
        // Events already read off the connection would not wake the wait.
        if (XEventsQueued(display, QueuedAfterFlush) > 0) return;
        ConnectionWait.Readable(connection, Math.Min(seconds, 1));
    }


    public void Dispose()
    {
        presenter?.Dispose();
        presenter = null;
        if (ic != IntPtr.Zero) XDestroyIC(ic);
        if (im != IntPtr.Zero) XCloseIM(im);
        XDestroyWindow(display, window);
        XCloseDisplay(display);
    }

    private const long EventMask = KeyPressMask | KeyReleaseMask | ButtonPressMask | ButtonReleaseMask | EnterWindowMask | LeaveWindowMask
                                   | PointerMotionMask | ExposureMask | StructureNotifyMask | FocusChangeMask | PropertyChangeMask;
    private const long KeyPressMask = 1 << 0, KeyReleaseMask = 1 << 1, ButtonPressMask = 1 << 2, ButtonReleaseMask = 1 << 3,
        EnterWindowMask = 1 << 4, LeaveWindowMask = 1 << 5, PointerMotionMask = 1 << 6, ExposureMask = 1 << 15,
        StructureNotifyMask = 1 << 17, SubstructureNotifyMask = 1 << 19, SubstructureRedirectMask = 1 << 20,
        FocusChangeMask = 1 << 21, PropertyChangeMask = 1 << 22;
    private const int KeyPress = 2, KeyRelease = 3, ButtonPress = 4, ButtonRelease = 5, MotionNotify = 6, EnterNotify = 7,
        LeaveNotify = 8, FocusIn = 9, FocusOut = 10, Expose = 12, MapNotify = 19, ConfigureNotify = 22, PropertyNotify = 28,
        ClientMessage = 33, MappingNotify = 34;
    private const int NotifyGrab = 1, NotifyUngrab = 2, IconicState = 3, NormalState = 1;
    private const int InputOutput = 1, NorthWestGravity = 1, PropModeReplace = 0, QueuedAfterFlush = 2;
    private const ulong CWBackPixel = 1 << 1, CWBorderPixel = 1 << 3, CWBitGravity = 1 << 4, CWEventMask = 1 << 11;
    private const ulong XaCardinal = 6, XaString = 31;
    private const long PPosition = 1 << 2, PSize = 1 << 3, PMinSize = 1 << 4;
    private const long InputHint = 1 << 0, StateHint = 1 << 1;
    private const long XIMPreeditNothing = 0x0008, XIMStatusNothing = 0x0400;
    private const int XBufferOverflow = -1, XLookupChars = 2, XLookupBoth = 4;
    private const int LcCtype = 0;

    // Every X event fits in 24 longs.
    [StructLayout(LayoutKind.Sequential)]
    private struct XEvent
    {
        public int type;
        private fixed long pad[23];
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XAnyEvent
    {
        public int type;
        public ulong serial;
        public int send_event;
        public IntPtr display;
        public ulong window;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XKeyEvent
    {
        public XAnyEvent any;
        public ulong root, subwindow, time;
        public int x, y, x_root, y_root;
        public uint state, keycode;
        public int same_screen;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XButtonEvent
    {
        public XAnyEvent any;
        public ulong root, subwindow, time;
        public int x, y, x_root, y_root;
        public uint state, button;
        public int same_screen;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XMotionEvent
    {
        public XAnyEvent any;
        public ulong root, subwindow, time;
        public int x, y, x_root, y_root;
        public uint state;
        public byte is_hint;
        public int same_screen;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XCrossingEvent
    {
        public XAnyEvent any;
        public ulong root, subwindow, time;
        public int x, y, x_root, y_root;
        public int mode, detail, same_screen, focus;
        public uint state;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XFocusChangeEvent
    {
        public XAnyEvent any;
        public int mode, detail;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XConfigureEvent
    {
        public int type;
        public ulong serial;
        public int send_event;
        public IntPtr display;
        public ulong @event, window;
        public int x, y, width, height, border_width;
        public ulong above;
        public int override_redirect;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XClientMessageEvent
    {
        public int type;
        public ulong serial;
        public int send_event;
        public IntPtr display;
        public ulong window, message_type;
        public int format;
        public long l0, l1, l2, l3, l4;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XPropertyEvent
    {
        public XAnyEvent any;
        public ulong atom, time;
        public int state;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int type;
        public IntPtr display;
        public ulong resourceid, serial;
        public byte error_code, request_code, minor_code;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XSetWindowAttributes
    {
        public ulong background_pixmap, background_pixel, border_pixmap, border_pixel;
        public int bit_gravity, win_gravity, backing_store;
        public ulong backing_planes, backing_pixel;
        public int save_under;
        public long event_mask, do_not_propagate_mask;
        public int override_redirect;
        public ulong colormap, cursor;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XSizeHints
    {
        public long flags;
        public int x, y, width, height, min_width, min_height, max_width, max_height, width_inc, height_inc;
        public int min_aspect_x, min_aspect_y, max_aspect_x, max_aspect_y, base_width, base_height, win_gravity;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XWMHints
    {
        public long flags;
        public int input, initial_state;
        public ulong icon_pixmap, icon_window;
        public int icon_x, icon_y;
        public ulong icon_mask, window_group;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XClassHint
    {
        public IntPtr res_name, res_class;
    }

    private const string X11 = "libX11.so.6", C = "libc";

    [DllImport(X11)] private static extern int XDefaultScreen(IntPtr display);
    [DllImport(X11)] private static extern ulong XRootWindow(IntPtr display, int screen);
    [DllImport(X11)] private static extern IntPtr XDefaultVisual(IntPtr display, int screen);
    [DllImport(X11)] private static extern int XDefaultDepth(IntPtr display, int screen);
    [DllImport(X11)] private static extern ulong XBlackPixel(IntPtr display, int screen);
    [DllImport(X11)] private static extern int XDisplayWidth(IntPtr display, int screen);
    [DllImport(X11)] private static extern int XDisplayHeight(IntPtr display, int screen);
    [DllImport(X11)] private static extern IntPtr XResourceManagerString(IntPtr display);
    [DllImport(X11)] private static extern ulong XCreateWindow(IntPtr display, ulong parent, int x, int y, uint width, uint height, uint border,
        int depth, uint windowClass, IntPtr visual, ulong valueMask, XSetWindowAttributes* attributes);
    [DllImport(X11)] private static extern int XDestroyWindow(IntPtr display, ulong window);
    [DllImport(X11)] private static extern int XMapWindow(IntPtr display, ulong window);
    [DllImport(X11)] private static extern int XSelectInput(IntPtr display, ulong window, long mask);
    [DllImport(X11)] private static extern int XStoreName(IntPtr display, ulong window, string name);
    [DllImport(X11)] private static extern ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport(X11)] private static extern int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode, byte* data, int elements);
    [DllImport(X11)] private static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, int delete,
        ulong type, ulong* actualType, int* actualFormat, ulong* items, ulong* bytesAfter, byte** data);
    [DllImport(X11)] private static extern int XSetClassHint(IntPtr display, ulong window, XClassHint* hint);
    [DllImport(X11)] private static extern int XSetWMProtocols(IntPtr display, ulong window, ulong* protocols, int count);
    [DllImport(X11)] private static extern void XSetWMNormalHints(IntPtr display, ulong window, XSizeHints* hints);
    [DllImport(X11)] private static extern int XSetWMHints(IntPtr display, ulong window, XWMHints* hints);
    [DllImport(X11)] private static extern int XkbSetDetectableAutoRepeat(IntPtr display, int detectable, int* supported);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XEventsQueued(IntPtr display, int mode);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, XEvent* e);
    [DllImport(X11)] private static extern int XCheckTypedWindowEvent(IntPtr display, ulong window, int type, XEvent* e);
    [DllImport(X11)] private static extern int XFilterEvent(XEvent* e, ulong window);
    [DllImport(X11)] private static extern int XSendEvent(IntPtr display, ulong window, int propagate, long mask, XEvent* e);
    [DllImport(X11)] private static extern int XRefreshKeyboardMapping(XEvent* e);
    [DllImport(X11)] private static extern ulong XLookupKeysym(XKeyEvent* e, int index);
    [DllImport(X11)] private static extern int XLookupString(XKeyEvent* e, byte* buffer, int bytes, ulong* keysym, IntPtr status);
    [DllImport(X11)] private static extern int Xutf8LookupString(IntPtr ic, XKeyEvent* e, byte* buffer, int bytes, ulong* keysym, int* status);
    [DllImport(X11)] private static extern IntPtr XSetLocaleModifiers(string modifiers);
    [DllImport(X11)] private static extern IntPtr XOpenIM(IntPtr display, IntPtr database, IntPtr resName, IntPtr resClass);
    [DllImport(X11)] private static extern int XCloseIM(IntPtr im);
    // Variadic in Xlib: name and value pairs ended by a null; the values here are all one machine word.
    [DllImport(X11)] private static extern IntPtr XCreateIC(IntPtr im, string n1, long v1, string n2, ulong v2, string n3, ulong v3, IntPtr end);
    [DllImport(X11)] private static extern IntPtr XGetICValues(IntPtr ic, string n1, long* v1, IntPtr end);
    [DllImport(X11)] private static extern void XDestroyIC(IntPtr ic);
    [DllImport(X11)] private static extern void XSetICFocus(IntPtr ic);
    [DllImport(X11)] private static extern void XUnsetICFocus(IntPtr ic);
    [DllImport(X11)] private static extern IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, XErrorEvent*, int> handler);
    [DllImport(X11)] private static extern int XConnectionNumber(IntPtr display);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(C)] private static extern IntPtr setlocale(int category, string? locale);
}
