using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Fusemoji.Desktop;
using Fusemoji.EmojiArt;
using Raylib_cs;
using SkiaSharp;

namespace Fusemoji.Benchmarks.Desktop;

/// <summary>
/// Showing a drawn frame in the game's window (upload, the 1:1 draw, the buffer swap) beside a memcpy of
/// the same frame, at 540 × 960 and 1080 × 1920: every row changed (two frames shown by turns), an eighth
/// of the rows changed (an animation in one band), and nothing changed. Budget: a changed frame ≤ 5 × the
/// memcpy. Needs a display: `xvfb-run -a -s "-screen 0 1200x2000x24" dotnet run -c Release --project
/// bench/Fusemoji.Benchmarks -- --filter '*Present*' --inProcess`. Before timing, the window's own pixels
/// are read back and compared with the frame, so a wrong byte order fails the run instead of timing it.
/// </summary>
public unsafe class PresentBenchmarks
{
    private const double Budget = 5.0;

    [Params(540, 1080)]
    public int Width { get; set; }

    private int Height => Width * 16 / 9;
    private RaylibWindow window = null!;
    private SKBitmap[] frames = null!;
    private SKBitmap partly = null!;
    private byte[] copy = null!;
    private int turn;

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("The present benchmark opens a window: run it under xvfb-run (see the class comment).");
        window = new RaylibWindow(Width, Height, "present benchmark");
        if (window.PixelWidth != Width || window.PixelHeight != Height)
            throw new InvalidOperationException($"the window is {window.PixelWidth}x{window.PixelHeight}, not {Width}x{Height}; give the virtual screen room (-screen 0 1200x2000x24).");
        frames = [Frame(0), Frame(1)];
        partly = frames[0].Copy();
        using (var c = new SKCanvas(partly))
        using (var p = new SKPaint { Color = new SKColor(30, 200, 120) })
            c.DrawRect(0, Height * 0.4f, Width, Height / 8f, p);
        copy = new byte[frames[0].ByteCount];
        CheckColours();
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

    private void CheckColours()
    {
        Show(frames[0], RowBand.All(Height));
        var shot = Raylib.LoadImageFromScreen();
        try
        {
            var screen = (byte*)shot.Data;
            foreach (var (x, y) in new[] { (2, 2), (Width / 2, Height / 3), (Width - 3, Height - 3) })
            {
                var want = frames[0].GetPixel(x, y);
                var at = screen + ((long)y * shot.Width + x) * 4;
                var got = new SKColor(at[0], at[1], at[2]);
                if (Math.Abs(got.Red - want.Red) > 1 || Math.Abs(got.Green - want.Green) > 1 || Math.Abs(got.Blue - want.Blue) > 1)
                    throw new InvalidOperationException($"the window shows {got} at ({x}, {y}) where the frame has {want}: the byte order on upload is wrong.");
            }
        }
        finally { Raylib.UnloadImage(shot); }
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

    [Benchmark(Description = "show the same frame again")]
    public void UnchangedFrame()
    {
        using var now = frames[0].PeekPixels();
        window.Present(now, FrameUpload.ChangedRows(now, now));
    }

    // Both figures from one loop, side by side, so the ratio reads without the summary table.
    [GlobalCleanup(Target = nameof(ChangedFrame))]
    public void Report()
    {
        var mem = Median(Memcpy);
        var changed = Median(ChangedFrame);
        var part = Median(PartlyChangedFrame);
        var same = Median(UnchangedFrame);
        var ratio = changed / mem;
        Console.WriteLine($"// {Width} x {Height}: memcpy {mem:0.000} ms; show a changed frame {changed:0.000} ms = {ratio:0.0} x memcpy " +
                          $"(budget <= {Budget} x: {(ratio <= Budget ? "within" : "OVER")}); an eighth changed {part:0.000} ms; unchanged {same:0.000} ms");
        Close();
    }

    [GlobalCleanup(Targets = [nameof(Memcpy), nameof(PartlyChangedFrame), nameof(UnchangedFrame)])]
    public void Close()
    {
        window.Dispose();
        foreach (var f in frames) f.Dispose();
        partly.Dispose();
    }

    private static double Median(Action step)
    {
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
