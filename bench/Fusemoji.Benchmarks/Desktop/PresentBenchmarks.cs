using System.Diagnostics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Fusemoji.Desktop;
using Fusemoji.EmojiArt;
using Raylib_cs;
using SkiaSharp;

namespace Fusemoji.Benchmarks.Desktop;

/// <summary>
/// Showing a drawn frame in the game's window (the row compare with the frame shown before, the upload,
/// the 1:1 draw, the buffer swap or copy) beside a memcpy of the same frame, at 540 × 960 and 1080 × 1920:
/// every row changed (two frames shown by turns), an eighth of the rows changed (an animation in one
/// band), and nothing changed (a frame drawn again alike, compared with its twin as the host loop does).
/// Each in the plain X11 window the game opens where the X server's GL would draw in software (the changed
/// rows put into the window through shared memory, no GL loaded), in the GL window as it is (on a software GL
/// under X11 the same shared memory past GL; else unchanged frames skipped, bands drawn and copied alone where
/// the driver allows), with the GL path alone, and, as the anchor of before and after, drawing every frame
/// whole and swapping.
/// Budget: showing a frame ≤ 5 × the memcpy. Needs a display: `xvfb-run -a -s "-screen 0 1200x2000x24"
/// dotnet run -c Release --project bench/Fusemoji.Benchmarks -- --filter '*Present*' --inProcess`. Before
/// timing, the window's own pixels (its front buffer, what is on show) are read back whole after each of
/// a run of frames (whole, a band, unchanged, shown again), so a wrong byte order or a band drawn or
/// copied wrongly fails the run instead of timing it.
/// </summary>
public unsafe class PresentBenchmarks
{
    private const double Budget = 5.0;

    [Params(540, 1080)]
    public int Width { get; set; }

    /// <summary>How the frame reaches the screen: the X11 window, or the GL window in one of its ways.</summary>
    public enum Way { X11Window, Best, Gl, WholeFrames }

    /// <summary>WholeFrames: every frame drawn whole and swapped, as the window did before (the before-and-after anchor).</summary>
    [Params(Way.X11Window, Way.Best, Way.Gl, Way.WholeFrames)]
    public Way Present { get; set; }

    private int Height => Width * 16 / 9;
    private static IntPtr keepServer;
    private IHostWindow window = null!;
    private string PresentMode => window switch { XlibWindow x => "X11 window, " + x.PresentMode, RaylibWindow r => r.PresentMode, _ => "?" };
    private SKBitmap[] frames = null!;
    private SKBitmap partly = null!;
    private SKBitmap twin = null!;
    private byte[] copy = null!;
    private int turn;

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("The present benchmark opens a window: run it under xvfb-run (see the class comment).");
        // The virtual server resets when its last client leaves, and a window opened during the reset fails:
        // one connection stays open for the whole run, as the cases open and close their windows.
        if (keepServer == IntPtr.Zero) keepServer = X11.XOpenDisplay(null);
        window = Present == Way.X11Window
            ? HostWindows.Open(WindowKind.X11, Width, Height, "present benchmark")
            : new RaylibWindow(Width, Height, "present benchmark", Present switch { Way.Gl => WindowPresent.Gl, Way.WholeFrames => WindowPresent.WholeFrames, _ => WindowPresent.Best });
        if (Present == Way.X11Window && window is not XlibWindow) throw new InvalidOperationException("the X11 window could not be opened here (see the log line above).");
        if (window.PixelWidth != Width || window.PixelHeight != Height)
            throw new InvalidOperationException($"the window is {window.PixelWidth}x{window.PixelHeight}, not {Width}x{Height}; give the virtual screen room (-screen 0 1200x2000x24).");
        frames = [Frame(0), Frame(1)];
        partly = frames[0].Copy();
        using (var c = new SKCanvas(partly))
        using (var p = new SKPaint { Color = new SKColor(30, 200, 120) })
            c.DrawRect(0, Height * 0.4f, Width, Height / 8f, p);
        twin = frames[0].Copy();
        copy = new byte[frames[0].ByteCount];
        CheckWindow();
        for (var i = 0; i < 30; i++) ChangedFrame();
    }

    // A frame of distinct colours everywhere, different on each turn, so every row differs from the last.
    private SKBitmap Frame(int n)
    {
        var bmp = new SKBitmap(Pixels.Info(Width, Height, SKAlphaType.Opaque));
        using var c = new SKCanvas(bmp);
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(Width, Height),
            n == 0 ? [new SKColor(250, 120, 40), new SKColor(40, 90, 220)] : [new SKColor(20, 180, 90), new SKColor(230, 40, 150)], SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader };
        c.DrawRect(0, 0, Width, Height, p);
        return bmp;
    }

    // Frames shown in the order a game shows them; after each, the whole window must be that frame.
    private void CheckWindow()
    {
        SKBitmap? shown = null;
        var steps = new (string what, SKBitmap? frame)[]
        {
            ("a whole frame", frames[0]), ("a band changed", partly), ("the band changed back", frames[0]),
            ("nothing changed", twin), ("every row changed", frames[1]), ("every row changed back", frames[0]),
            ("a band changed", partly), ("shown again", null), ("covered and shown again", null), ("nothing changed", partly),
            ("the band changed back", frames[0]),
        };
        foreach (var (what, frame) in steps)
        {
            if (what.StartsWith("covered")) Cover();
            if (frame is null) window.Present(null, RowBand.None);
            else
            {
                using var now = frame.PeekPixels();
                using var before = shown?.PeekPixels();
                window.Present(now, FrameUpload.ChangedRows(now, before));
                shown = frame;
            }
            Compare(shown!, what);
        }
    }

    // What is on the screen where the window is, read from the X server (a software GL cannot read its
    // front buffer back); the virtual display has no other window and no window manager.
    private void Compare(SKBitmap expected, string step)
    {
        var (display, at) = Where();
        var image = X11.XGetImage(display, X11.XDefaultRootWindow(display), (int)at.X, (int)at.Y, (uint)Width, (uint)Height, ulong.MaxValue, X11.ZPixmap);
        if (image == IntPtr.Zero) throw new InvalidOperationException($"the screen could not be read where the window is ({at.X}, {at.Y}).");
        try
        {
            var img = (byte*)image;
            var data = *(byte**)(img + X11.DataOffset);
            var stride = *(int*)(img + X11.BytesPerLineOffset);
            if (*(int*)(img + X11.BitsPerPixelOffset) != 32) throw new InvalidOperationException("the virtual screen is not 24-bit colour (-screen 0 1200x2000x24).");
            for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var want = expected.GetPixel(x, y);
                var p = data + (long)y * stride + x * 4;
                var got = new SKColor(p[2], p[1], p[0]);
                if (Math.Abs(got.Red - want.Red) > 1 || Math.Abs(got.Green - want.Green) > 1 || Math.Abs(got.Blue - want.Blue) > 1)
                    throw new InvalidOperationException($"after '{step}' ({PresentMode}) the window shows {got} at ({x}, {y}) where the frame has {want}: " +
                                                        (got.Red == want.Blue && got.Blue == want.Red ? "the byte order on upload is wrong." : "a band was drawn or copied wrongly."));
            }
        }
        finally
        {
            var destroy = *(delegate* unmanaged<IntPtr, int>*)((byte*)image + X11.DestroyImageOffset);
            destroy(image);
        }
    }

    // Another window over this one and gone again: what it covered is black until the frame is shown again.
    private void Cover()
    {
        var (display, at) = Where();
        var over = X11.XCreateSimpleWindow(display, X11.XDefaultRootWindow(display), (int)at.X, (int)at.Y, (uint)Width, (uint)Height, 0, 0, 0);
        X11.XMapWindow(display, over);
        X11.XSync(display, 0);
        X11.XDestroyWindow(display, over);
        X11.XSync(display, 0);
    }

    // The X connection and where the window is on the screen.
    private (IntPtr display, System.Numerics.Vector2 at) Where()
    {
        if (window is XlibWindow x)
        {
            int wx, wy;
            ulong child;
            X11.XTranslateCoordinates(x.Display, x.WindowId, X11.XDefaultRootWindow(x.Display), 0, 0, &wx, &wy, &child);
            return (x.Display, new(wx, wy));
        }
        var display = X11.glXGetCurrentDisplay();
        if (display == IntPtr.Zero) throw new InvalidOperationException("the window's GL is not GLX: the read-back check needs an X display.");
        return (display, Raylib.GetWindowPosition());
    }

    private static class X11
    {
        [DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(string? name);
        [DllImport("libX11.so.6")] public static extern int XTranslateCoordinates(IntPtr display, ulong from, ulong to, int x, int y, int* toX, int* toY, ulong* child);
        [DllImport("libX11.so.6")] public static extern ulong XCreateSimpleWindow(IntPtr display, ulong parent, int x, int y, uint width, uint height, uint border, ulong borderPixel, ulong background);
        [DllImport("libX11.so.6")] public static extern int XMapWindow(IntPtr display, ulong window);
        [DllImport("libX11.so.6")] public static extern int XDestroyWindow(IntPtr display, ulong window);
        [DllImport("libX11.so.6")] public static extern int XSync(IntPtr display, int discard);
        public const int ZPixmap = 2;
        // Offsets in Xlib's XImage on 64-bit machines.
        public const int DataOffset = 16, BytesPerLineOffset = 44, BitsPerPixelOffset = 48, DestroyImageOffset = 96;
        [DllImport("libGL.so.1")] public static extern IntPtr glXGetCurrentDisplay();
        [DllImport("libX11.so.6")] public static extern ulong XDefaultRootWindow(IntPtr display);
        [DllImport("libX11.so.6")] public static extern IntPtr XGetImage(IntPtr display, ulong drawable, int x, int y, uint width, uint height, ulong planes, int format);
    }

    private void Show(SKBitmap frame, RowBand band)
    {
        using var pixels = frame.PeekPixels();
        window.Present(pixels, band);
    }

    [Benchmark(Baseline = true, Description = "memcpy of the frame (the anchor)")]
    public void Memcpy()
    {
        fixed (byte* dst = copy) Buffer.MemoryCopy((void*)frames[turn].GetPixels(), dst, copy.Length, copy.Length);
        turn ^= 1;
    }

    [Benchmark(Description = "show a frame, every row changed (budget <= 5 x memcpy)")]
    public void ChangedFrame()
    {
        var next = frames[turn ^ 1];
        using (var now = next.PeekPixels())
        using (var before = frames[turn].PeekPixels())
            window.Present(now, FrameUpload.ChangedRows(now, before));
        turn ^= 1;
    }

    [Benchmark(Description = "show a frame, an eighth of the rows changed")]
    public void PartlyChangedFrame()
    {
        var next = turn == 0 ? partly : frames[0];
        var last = turn == 0 ? frames[0] : partly;
        using (var now = next.PeekPixels())
        using (var before = last.PeekPixels())
            window.Present(now, FrameUpload.ChangedRows(now, before));
        turn ^= 1;
    }

    [Benchmark(Description = "show a frame with nothing changed")]
    public void UnchangedFrame()
    {
        // Drawn again alike into the other surface, as the host loop draws by turns: every row compared.
        var next = turn == 0 ? twin : frames[0];
        var last = turn == 0 ? frames[0] : twin;
        using (var now = next.PeekPixels())
        using (var before = last.PeekPixels())
            window.Present(now, FrameUpload.ChangedRows(now, before));
        turn ^= 1;
    }

    // Every figure from one loop, side by side, so the ratios read without the summary table.
    [GlobalCleanup(Target = nameof(ChangedFrame))]
    public void Report()
    {
        var mem = Median(Memcpy);
        turn = 0;
        var changed = Median(ChangedFrame);
        // Each case starts from the frame its first step compares with.
        Reset();
        var part = Median(PartlyChangedFrame);
        Reset();
        var same = Median(UnchangedFrame);
        string Within(double ms) => $"{ms:0.000} ms = {ms / mem:0.0} x ({(ms / mem <= Budget ? "within" : "OVER")})";
        Console.WriteLine($"// {Width} x {Height} ({PresentMode}): memcpy {mem:0.000} ms; budget <= {Budget} x memcpy; " +
                          $"every row changed {Within(changed)}; an eighth changed {Within(part)}; nothing changed {Within(same)}");
        Close();
    }

    private void Reset()
    {
        Show(frames[0], RowBand.All(Height));
        turn = 0;
    }

    [GlobalCleanup(Targets = [nameof(Memcpy), nameof(PartlyChangedFrame), nameof(UnchangedFrame)])]
    public void Close()
    {
        window.Dispose();
        foreach (var f in frames) f.Dispose();
        partly.Dispose();
        twin.Dispose();
    }

    private static double Median(Action step)
    {
        // Half a second of the step first, so the tiered JIT has compiled it: a short job (--job Dry) would
        // otherwise time the first case's unoptimised code.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 0.5) step();
        var times = new double[200];
        for (var i = 0; i < times.Length; i++)
        {
            var sw = Stopwatch.StartNew();
            step();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return times[times.Length / 2];
    }
}
