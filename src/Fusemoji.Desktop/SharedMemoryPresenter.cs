using System.Diagnostics;
using System.Runtime.InteropServices;
using Fusemoji.EmojiArt;
using SkiaSharp;

namespace Fusemoji.Desktop;

/// <summary>How the window brings frames to the screen.</summary>
public enum WindowPresent
{
    /// <summary>The cheapest way the display allows: shared memory on a software GL under X11, else GL bands.</summary>
    Best,
    /// <summary>Always through GL, bands drawn alone where the driver allows.</summary>
    Gl,
    /// <summary>Every frame drawn whole through GL and swapped (the present benchmark's anchor of before).</summary>
    WholeFrames,
}

/// <summary>The decisions of the shared-memory path that need no display: when to take it, and whether the frame's bytes fit.</summary>
public static class SharedMemoryChoice
{
    private const int LsbFirst = 0;

    /// <summary>
    /// True when GL draws on the processor (Mesa's software rasterisers name themselves; an indirect context
    /// sends every draw through the X server): then any GL draw costs more than putting the pixels in place.
    /// </summary>
    public static bool IsSoftwareGl(string? renderer, bool direct)
    {
        if (!direct) return true;
        if (string.IsNullOrEmpty(renderer)) return false;
        return renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
               || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
               || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Whether a frame of <paramref name="colorType"/> can be copied into an X image as it lies: 32 bits a
    /// pixel, and each channel's mask, read in the image's byte order, naming the byte the frame keeps it in.
    /// </summary>
    public static bool PixelsMatch(SKColorType colorType, int bitsPerPixel, int byteOrder, ulong redMask, ulong greenMask, ulong blueMask)
    {
        if (bitsPerPixel != 32) return false;
        var (r, g, b) = colorType switch
        {
            SKColorType.Bgra8888 => (2, 1, 0),
            SKColorType.Rgba8888 => (0, 1, 2),
            _ => (-1, -1, -1),
        };
        if (r < 0) return false;
        return ByteOf(redMask, byteOrder) == r && ByteOf(greenMask, byteOrder) == g && ByteOf(blueMask, byteOrder) == b;
    }

    /// <summary>
    /// Copies the rows of <paramref name="band"/> (clipped to <paramref name="height"/>) from a frame into an
    /// image of the same rows, each side with its own stride; the rest of the image is left as it was.
    /// Gives the rows copied.
    /// </summary>
    public static RowBand CopyBand(ReadOnlySpan<byte> frame, int frameStride, Span<byte> image, int imageStride, int rowBytes, int height, RowBand band)
    {
        var top = Math.Clamp(band.Top, 0, height);
        var rows = Math.Clamp(band.Top + Math.Max(band.Rows, 0), top, height) - top;
        if (rows == 0) return RowBand.None;
        if (frameStride == imageStride)
        {
            var length = (rows - 1) * frameStride + rowBytes;
            frame.Slice(top * frameStride, length).CopyTo(image.Slice(top * imageStride, length));
        }
        else
            for (var y = top; y < top + rows; y++)
                frame.Slice(y * frameStride, rowBytes).CopyTo(image.Slice(y * imageStride, rowBytes));
        return new RowBand(top, rows);
    }

    // Which byte of a 32-bit pixel in memory a one-byte mask selects; -1 for any other mask.
    private static int ByteOf(ulong mask, int byteOrder)
    {
        for (var k = 0; k < 4; k++)
            if (mask == 0xFFUL << (8 * k))
                return byteOrder == LsbFirst ? k : 3 - k;
        return -1;
    }
}

/// <summary>
/// Shows frames in an X11 window through the MIT shared-memory extension, past GL: the changed rows are
/// copied into a segment the X server also maps, and the server copies that band into the window. One
/// segment holds the whole of the last frame (so the frame can be put again whole after an expose); it is
/// written again only once the server has answered a round trip after the previous put. Where memory
/// cannot be shared, the same image lives in this process and its rows go over the X connection.
/// </summary>
internal sealed unsafe class SharedMemoryPresenter : IDisposable
{
    private readonly IntPtr display;
    private readonly ulong window;
    private readonly IntPtr visual;
    private readonly int depth;
    private readonly IntPtr gc;
    // The image that holds the latest frame whole.
    private XImage* image;
    private XShmSegmentInfo* segment;
    private bool pending;
    // Where the server says when it has done with a put (the owner's event loop hands those events on):
    // a frame that comes while the server still reads the image goes into a second one instead of waiting.
    private bool completionEvents;
    private int completionType;
    private int putsInFlight;
    private XImage* spareImage;
    private XShmSegmentInfo* spareSegment;
    private int spareInFlight;
    private int busyFrames;
    private long lastBusy;

    /// <summary>How many frames running must find the server still at the last put before the spare is made.</summary>
    public int SpareAfter { get; set; } = 2;

    /// <summary>How long the spare image is kept once the server keeps up again.</summary>
    public TimeSpan SpareKept { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Lets the spare image go once frames have found the server done with the last one for <see cref="SpareKept"/>
    /// (an animation is over, the machine is quiet again): a still screen holds one image.
    /// </summary>
    public void Trim()
    {
        if (spareImage is null || Stopwatch.GetElapsedTime(lastBusy) < SpareKept) return;
        Collect();
        if (spareInFlight > 0) return;
        FreeShared(ref spareImage, ref spareSegment);
    }
    // The rows in which the spare image differs from the latest frame.
    private RowBand spareStale;

    private SharedMemoryPresenter(IntPtr display, ulong window, IntPtr visual, int depth, IntPtr gc)
    {
        this.display = display;
        this.window = window;
        this.visual = visual;
        this.depth = depth;
        this.gc = gc;
    }

    public int Width => image is null ? 0 : image->width;
    public int Height => image is null ? 0 : image->height;

    /// <summary>
    /// The presenter for the current GLX context's window when its GL is a software one and the server
    /// shares memory; null otherwise, with <paramref name="why"/> telling what was missing (null: GL is a real driver).
    /// </summary>
    public static SharedMemoryPresenter? ForCurrentWindow(int width, int height, out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = glXGetCurrentDisplay();
            var context = glXGetCurrentContext();
            if (display == IntPtr.Zero || context == IntPtr.Zero) return null;
            var renderer = Marshal.PtrToStringAnsi(glGetString(GlRenderer));
            if (!SharedMemoryChoice.IsSoftwareGl(renderer, glXIsDirect(display, context) != 0)) return null;
            if (XShmQueryExtension(display) == 0) { why = "the X server has no shared-memory extension"; return null; }
            var window = FindWindow(display, width, height);
            if (window == 0) { why = "the game's X window was not found"; return null; }
            return ForWindow(display, window, width, height, sharedMemory: true, out why);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = $"a library is missing ({e.Message})";
            return null;
        }
    }

    /// <summary>
    /// The presenter for an X window of the caller's, through shared memory or, with <paramref name="sharedMemory"/>
    /// false, through ordinary image requests (the frame then travels over the X connection); null with
    /// <paramref name="why"/> when the window cannot show the frame's pixels as they lie.
    /// </summary>
    public static SharedMemoryPresenter? ForWindow(IntPtr display, ulong window, int width, int height, bool sharedMemory, out string? why,
        bool completionEvents = false)
    {
        XWindowAttributes attrs;
        if (XGetWindowAttributes(display, window, &attrs) == 0 || attrs.visual == IntPtr.Zero) { why = "the window's visual could not be read"; return null; }
        if (((Visual*)attrs.visual)->c_class != TrueColor) { why = "the window's visual is not true colour"; return null; }
        var gc = XCreateGC(display, window, 0, IntPtr.Zero);
        if (gc == IntPtr.Zero) { why = "no graphics context for the window"; return null; }
        var presenter = new SharedMemoryPresenter(display, window, attrs.visual, attrs.depth, gc) { shared = sharedMemory };
        if (completionEvents && sharedMemory)
        {
            presenter.completionEvents = true;
            presenter.completionType = XShmGetEventBase(display) + ShmCompletion;
        }
        why = presenter.Resize(width, height);
        if (why is null) return presenter;
        presenter.Dispose();
        return null;
    }

    /// <summary>True once a frame came while the server still read the last one, and frames take turns in two images.</summary>
    public bool HasSpare => spareImage is not null;

    /// <summary>True while frames go through shared memory; false once they go as ordinary image requests.</summary>
    public bool SharesMemory => shared;

    private bool shared = true;

    /// <summary>
    /// Shows a frame (only <paramref name="changed"/>'s rows are new; all of them after a resize), or with null
    /// the last one again. Null when it is on show, else what failed.
    /// </summary>
    public string? Present(SKPixmap? frame, RowBand changed)
    {
        const string refused = "the X server took no frame";
        if (frame is null) return ShowAgain() ? null : refused;
        if (frame.Width != Width || frame.Height != Height)
        {
            // A new size (the window was resized): an image to match, and the frame shown whole.
            if (Resize(frame.Width, frame.Height) is { } why) return $"no frame image of {frame.Width}x{frame.Height}: {why}";
            changed = RowBand.All(frame.Height);
        }
        return Show(frame, changed) ? null : refused;
    }

    /// <summary>
    /// From now on frames go as ordinary image requests (shared memory failed): an image of the same size in
    /// this process, which the next frame fills whole. Null when ready, else why not.
    /// </summary>
    public string? StopSharing()
    {
        var (w, h) = (Width, Height);
        shared = false;
        return Resize(Math.Max(w, 1), Math.Max(h, 1));
    }

    // The window library's own X window (the GL drawable is a GLX window of its own, not a core one): ours by
    // process id and able to show pixels (its helper window is input-only); of two such, the one of the window's size.
    private static ulong FindWindow(IntPtr display, int width, int height)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0) return 0;
        var pid = (long)Environment.ProcessId;
        var ours = new List<(ulong window, bool sized)>();
        void Walk(ulong parent, int level)
        {
            ulong root, up;
            ulong* children;
            uint count;
            if (XQueryTree(display, parent, &root, &up, &children, &count) == 0) return;
            try
            {
                for (var i = 0; i < count; i++)
                {
                    var w = children[i];
                    XWindowAttributes a;
                    if (XGetWindowAttributes(display, w, &a) != 0 && a.c_class == InputOutput && PropertyCardinal(display, w, pidAtom) == pid)
                        ours.Add((w, a.width == width && a.height == height));
                    // A window manager puts the window inside a frame of its own.
                    else if (level < 2) Walk(w, level + 1);
                }
            }
            finally
            {
                if (children != null) XFree((IntPtr)children);
            }
        }
        Walk(XDefaultRootWindow(display), 0);
        if (ours.Count == 1) return ours[0].window;
        var sized = ours.FindAll(o => o.sized);
        return sized.Count == 1 ? sized[0].window : 0;
    }

    private static long PropertyCardinal(IntPtr display, ulong window, ulong atom)
    {
        ulong type, items, after;
        int format;
        byte* data = null;
        if (XGetWindowProperty(display, window, atom, 0, 1, 0, XaCardinal, &type, &format, &items, &after, &data) != 0) return -1;
        try
        {
            return data != null && format == 32 && items == 1 ? *(long*)data : -1;
        }
        finally
        {
            if (data != null) XFree((IntPtr)data);
        }
    }

    /// <summary>A segment for frames of this size; null when it is ready, else why not.</summary>
    public string? Resize(int width, int height)
    {
        FreeSegment();
        if (!shared) return MakeLocalImage(width, height);
        var why = MakeShared(width, height, out var img, out var info);
        image = img;
        segment = info;
        return why;
    }

    // A shared image of this size, attached by the server; null when ready, else why not (and nothing is left).
    private string? MakeShared(int width, int height, out XImage* img, out XShmSegmentInfo* info)
    {
        info = (XShmSegmentInfo*)NativeMemory.AllocZeroed((nuint)sizeof(XShmSegmentInfo));
        img = XShmCreateImage(display, visual, (uint)depth, ZPixmap, IntPtr.Zero, info, (uint)width, (uint)height);
        if (img == null)
        {
            NativeMemory.Free(info);
            info = null;
            return "the server made no shared image";
        }
        if (!SharedMemoryChoice.PixelsMatch(Pixels.ColorType, img->bits_per_pixel, img->byte_order, img->red_mask, img->green_mask, img->blue_mask))
        {
            var why = $"the window's pixels ({img->bits_per_pixel} bits, masks {img->red_mask:x}/{img->green_mask:x}/{img->blue_mask:x}, byte order {img->byte_order}) are not the frame's";
            FreeShared(ref img, ref info);
            return why;
        }
        var bytes = (nuint)img->bytes_per_line * (nuint)height;
        info->shmid = shmget(IpcPrivate, bytes, IpcCreat | 0x180);
        if (info->shmid < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            FreeShared(ref img, ref info);
            return $"no shared segment of {bytes} bytes (errno {errno})";
        }
        info->shmaddr = shmat(info->shmid, IntPtr.Zero, 0);
        if (info->shmaddr == -1)
        {
            shmctl(info->shmid, IpcRmid, IntPtr.Zero);
            info->shmid = -1;
            info->shmaddr = IntPtr.Zero;
            FreeShared(ref img, ref info);
            return "the shared segment could not be mapped";
        }
        img->data = info->shmaddr;
        info->readOnly = 0;
        // The server's refusal (a remote display, another user) arrives as an X error: caught here, not fatal.
        attachFailed = false;
        var previous = XSetErrorHandler(&OnAttachError);
        var attached = XShmAttach(display, info) != 0;
        XSync(display, 0);
        XSetErrorHandler(previous);
        // Both sides have it mapped (or never will): it goes when the last one lets go, even if this process dies.
        shmctl(info->shmid, IpcRmid, IntPtr.Zero);
        if (!attached || attachFailed)
        {
            info->shmseg = 0;
            FreeShared(ref img, ref info);
            return "the X server could not attach the shared segment";
        }
        return null;
    }

    private static volatile bool attachFailed;

    [UnmanagedCallersOnly]
    private static int OnAttachError(IntPtr display, IntPtr error)
    {
        attachFailed = true;
        return 0;
    }

    // The same image in this process's memory: each put sends its rows over the connection.
    private string? MakeLocalImage(int width, int height)
    {
        var bitmapPad = 32;
        var data = NativeMemory.AllocZeroed((nuint)width * (nuint)height * 4);
        var img = XCreateImage(display, visual, (uint)depth, ZPixmap, 0, (IntPtr)data, (uint)width, (uint)height, bitmapPad, width * 4);
        if (img == null)
        {
            NativeMemory.Free(data);
            return "Xlib made no image";
        }
        image = img;
        localPixels = data;
        if (!SharedMemoryChoice.PixelsMatch(Pixels.ColorType, img->bits_per_pixel, img->byte_order, img->red_mask, img->green_mask, img->blue_mask))
        {
            var why = $"the window's pixels ({img->bits_per_pixel} bits, masks {img->red_mask:x}/{img->green_mask:x}/{img->blue_mask:x}, byte order {img->byte_order}) are not the frame's";
            FreeSegment();
            return why;
        }
        return null;
    }

    private void* localPixels;

    /// <summary>Copies the band of <paramref name="frame"/> into the segment and puts it in the window.</summary>
    public bool Show(SKPixmap frame, RowBand band)
    {
        if (image is null || frame.Width != image->width || frame.Height != image->height) return false;
        if (band.IsEmpty) return true;
        var write = band;
        if (completionEvents)
        {
            Collect();
            // One late answer (a frame shown again just before) is waited for; a server behind two frames running
            // gets the spare.
            busyFrames = putsInFlight > 0 ? busyFrames + 1 : 0;
            if (putsInFlight > 0) lastBusy = Stopwatch.GetTimestamp();
            if (putsInFlight > 0 && (spareImage is not null || busyFrames >= SpareAfter) && TakeSpare(frame.Width, frame.Height))
            {
                // The server still reads the image on show: the frame goes into the spare, which lacks its stale rows too.
                write = Union(band, spareStale);
                var img = image;
                image = spareImage;
                spareImage = img;
                var seg = segment;
                segment = spareSegment;
                spareSegment = seg;
                (putsInFlight, spareInFlight) = (spareInFlight, putsInFlight);
                spareStale = band;
            }
            else
            {
                if (putsInFlight > 0) AwaitPuts(() => putsInFlight == 0);
                if (spareImage is not null) spareStale = Union(spareStale, band);
            }
        }
        else Settle();
        var stride = image->bytes_per_line;
        var height = frame.Height;
        var copied = SharedMemoryChoice.CopyBand(new ReadOnlySpan<byte>((void*)frame.GetPixels(), checked((height - 1) * frame.RowBytes + frame.Width * 4)), frame.RowBytes,
            new Span<byte>((void*)image->data, checked(stride * height)), stride, frame.Width * 4, height, write);
        if (copied.IsEmpty) return true;
        // Only the band is new on the screen, whatever else the image needed.
        var top = Math.Clamp(band.Top, 0, height);
        var rows = Math.Clamp(band.Top + band.Rows, top, height) - top;
        return rows == 0 || Put(top, rows);
    }

    // The spare image, free of the server: made the first time one is wanted (a frame came while the server
    // still read the last one), so a window whose frames come slower than the server copies them never has one.
    private bool TakeSpare(int width, int height)
    {
        if (spareImage is null)
        {
            if (MakeShared(width, height, out var img, out var info) is not null) return false;
            spareImage = img;
            spareSegment = info;
            (spareInFlight, spareStale) = (0, RowBand.All(height));
        }
        if (spareInFlight > 0) AwaitPuts(() => spareInFlight == 0 || putsInFlight == 0);
        return spareInFlight == 0;
    }

    private static RowBand Union(RowBand a, RowBand b)
    {
        if (a.IsEmpty) return b;
        if (b.IsEmpty) return a;
        var top = Math.Min(a.Top, b.Top);
        return new RowBand(top, Math.Max(a.Top + a.Rows, b.Top + b.Rows) - top);
    }

    /// <summary>True when <paramref name="e"/> (an X event of 24 machine words) says a put is done; the presenter takes note.</summary>
    public bool TakeCompletion(void* e)
    {
        if (!completionEvents || *(int*)e != completionType) return false;
        var done = ((XShmCompletionEvent*)e)->shmseg;
        if (segment is not null && segment->shmseg == done && putsInFlight > 0) putsInFlight--;
        else if (spareSegment is not null && spareSegment->shmseg == done && spareInFlight > 0) spareInFlight--;
        return true;
    }

    // The completions already on the connection, leaving every other event where it is.
    private void Collect()
    {
        XShmCompletionEvent e;
        while (XCheckTypedEvent(display, completionType, &e) != 0) TakeCompletion(&e);
    }

    // Until the server has done with a put; a completion that does not come in a quarter of a second (a put
    // refused) is settled by a round trip, after which nothing the server was given is still in flight.
    private void AwaitPuts(Func<bool> done)
    {
        var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 4;
        var fd = XConnectionNumber(display);
        while (Stopwatch.GetTimestamp() < until)
        {
            Collect();
            if (done()) return;
            ConnectionWait.Readable(fd, 0.002);
        }
        XSync(display, 0);
        putsInFlight = spareInFlight = 0;
    }

    /// <summary>The pixels of the image that holds the last frame whole; the caller disposes the pixmap.</summary>
    public SKPixmap? LastFrame() =>
        image is null ? null : new SKPixmap(Pixels.Info(image->width, image->height), (IntPtr)image->data, image->bytes_per_line);

    /// <summary>Puts the whole of the last frame in the window again (it was covered, or is shown again).</summary>
    public bool ShowAgain() => image is not null && Put(0, image->height);

    private bool Put(int top, int rows)
    {
        if (!shared)
        {
            // The rows are on their way once the call returns: the image may be written again at once.
            XPutImage(display, window, gc, image, 0, top, 0, top, (uint)image->width, (uint)rows);
            XFlush(display);
            return true;
        }
        if (XShmPutImage(display, window, gc, image, 0, top, 0, top, (uint)image->width, (uint)rows, completionEvents ? 1 : 0) == 0) return false;
        XFlush(display);
        if (completionEvents) putsInFlight++;
        else pending = true;
        return true;
    }

    // The segment is written again only after the server has done with the last put: a round trip answers
    // after every request before it, and the put was made well before, so this rarely waits for the copy.
    private void Settle()
    {
        if (!pending) return;
        XSync(display, 0);
        pending = false;
    }

    private void FreeSegment()
    {
        Settle();
        if (completionEvents && (putsInFlight > 0 || spareInFlight > 0))
        {
            // The server may still read them: a round trip first.
            XSync(display, 0);
            putsInFlight = spareInFlight = 0;
        }
        FreeShared(ref spareImage, ref spareSegment);
        FreeShared(ref image, ref segment);
        if (localPixels is not null) NativeMemory.Free(localPixels);
        localPixels = null;
    }

    private void FreeShared(ref XImage* img, ref XShmSegmentInfo* info)
    {
        if (info is not null)
        {
            if (info->shmseg != 0)
            {
                XShmDetach(display, info);
                XSync(display, 0);
            }
            if (info->shmaddr != IntPtr.Zero && info->shmaddr != -1) shmdt(info->shmaddr);
        }
        if (img is not null)
        {
            // The pixels are the segment's (or ours), not Xlib's to free.
            img->data = IntPtr.Zero;
            img->destroy_image(img);
        }
        if (info is not null) NativeMemory.Free(info);
        img = null;
        info = null;
    }

    public void Dispose()
    {
        FreeSegment();
        if (gc != IntPtr.Zero) XFreeGC(display, gc);
    }

    private const int GlRenderer = 0x1F01;
    private const int TrueColor = 4;
    private const int InputOutput = 1;
    private const int ZPixmap = 2;
    private const ulong XaCardinal = 6;
    private const int IpcPrivate = 0;
    private const int IpcCreat = 0x200;
    private const int IpcRmid = 0;

    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int width, height, xoffset, format;
        public IntPtr data;
        public int byte_order, bitmap_unit, bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel;
        public ulong red_mask, green_mask, blue_mask;
        public IntPtr obdata;
        public IntPtr create_image;
        public delegate* unmanaged<XImage*, int> destroy_image;
        public IntPtr get_pixel, put_pixel, sub_image, add_pixel;
    }

    private const int ShmCompletion = 0;

    [StructLayout(LayoutKind.Sequential)]
    private struct XShmCompletionEvent
    {
        public int type;
        public ulong serial;
        public int send_event;
        public IntPtr display;
        public ulong drawable;
        public int major_code, minor_code;
        public ulong shmseg, offset;
        // XEvent is 24 machine words long.
        private fixed long pad[16];
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XShmSegmentInfo
    {
        public ulong shmseg;
        public int shmid;
        public IntPtr shmaddr;
        public int readOnly;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Visual
    {
        public IntPtr ext_data;
        public ulong visualid;
        public int c_class;
        public ulong red_mask, green_mask, blue_mask;
        public int bits_per_rgb, map_entries;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XWindowAttributes
    {
        public int x, y, width, height, border_width, depth;
        public IntPtr visual;
        public ulong root;
        public int c_class, bit_gravity, win_gravity, backing_store;
        public ulong backing_planes, backing_pixel;
        public int save_under;
        public ulong colormap;
        public int map_installed, map_state;
        public long all_event_masks, your_event_mask, do_not_propagate_mask;
        public int override_redirect;
        public IntPtr screen;
    }

    private const string Gl = "libGL.so.1", X11 = "libX11.so.6", Xext = "libXext.so.6", C = "libc";

    [DllImport(Gl)] private static extern IntPtr glXGetCurrentDisplay();
    [DllImport(Gl)] private static extern IntPtr glXGetCurrentContext();
    [DllImport(Gl)] private static extern int glXIsDirect(IntPtr display, IntPtr context);
    [DllImport(Gl)] private static extern IntPtr glGetString(int name);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XQueryTree(IntPtr display, ulong window, ulong* root, ulong* parent, ulong** children, uint* count);
    [DllImport(X11)] private static extern int XGetWindowAttributes(IntPtr display, ulong window, XWindowAttributes* attributes);
    [DllImport(X11)] private static extern ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport(X11)] private static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, int delete,
        ulong type, ulong* actualType, int* actualFormat, ulong* items, ulong* bytesAfter, byte** data);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)] private static extern IntPtr XCreateGC(IntPtr display, ulong drawable, ulong mask, IntPtr values);
    [DllImport(X11)] private static extern int XFreeGC(IntPtr display, IntPtr gc);
    [DllImport(X11)] private static extern int XSync(IntPtr display, int discard);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
    [DllImport(X11)] private static extern IntPtr XSetErrorHandler(IntPtr handler);
    [DllImport(X11)] private static extern XImage* XCreateImage(IntPtr display, IntPtr visual, uint depth, int format, int offset, IntPtr data, uint width, uint height, int bitmapPad, int bytesPerLine);
    [DllImport(X11)] private static extern int XPutImage(IntPtr display, ulong drawable, IntPtr gc, XImage* image, int srcX, int srcY, int dstX, int dstY, uint width, uint height);
    [DllImport(Xext)] private static extern int XShmQueryExtension(IntPtr display);
    [DllImport(Xext)] private static extern int XShmGetEventBase(IntPtr display);
    [DllImport(X11)] private static extern int XCheckTypedEvent(IntPtr display, int type, XShmCompletionEvent* e);
    [DllImport(X11)] private static extern int XConnectionNumber(IntPtr display);
    [DllImport(Xext)] private static extern XImage* XShmCreateImage(IntPtr display, IntPtr visual, uint depth, int format, IntPtr data, XShmSegmentInfo* info, uint width, uint height);
    [DllImport(Xext)] private static extern int XShmAttach(IntPtr display, XShmSegmentInfo* info);
    [DllImport(Xext)] private static extern int XShmDetach(IntPtr display, XShmSegmentInfo* info);
    [DllImport(Xext)] private static extern int XShmPutImage(IntPtr display, ulong drawable, IntPtr gc, XImage* image, int srcX, int srcY, int dstX, int dstY, uint width, uint height, int sendEvent);
    [DllImport(C, SetLastError = true)] private static extern int shmget(int key, nuint size, int flags);
    [DllImport(C)] private static extern IntPtr shmat(int id, IntPtr address, int flags);
    [DllImport(C)] private static extern int shmdt(IntPtr address);
    [DllImport(C)] private static extern int shmctl(int id, int command, IntPtr buffer);
}
