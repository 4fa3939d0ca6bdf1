using System.Diagnostics;
using Fusemoji.EmojiArt;
using Fusemoji.Engine;
using SkiaSharp;

namespace Fusemoji.Desktop;

public sealed class HostLoopSettings
{
    public string? ScreenshotPath { get; init; }
    public double ScreenshotAfter { get; init; }
    public bool RedrawAlways { get; init; }
    public bool Stats { get; init; }
    /// <summary>Frames are not stepped until this says yes (the embedded picture service is up), or the time-out passes.</summary>
    public Func<bool>? StartGate { get; init; }
    public double StartGateTimeout { get; init; } = 3;
    /// <summary>Host work once per stepped frame (the audio device's upkeep).</summary>
    public Action? EachFrame { get; init; }
    /// <summary>Called once, when the first frame has been drawn.</summary>
    public Action? FirstFrameDrawn { get; init; }
    /// <summary>The rate while nothing moves and no input arrives: low, so an idle screen costs little.</summary>
    public double IdleFrameRate { get; init; } = 15;
    /// <summary>How long the full rate holds after the last input or drawn frame, so a tap feels immediate.</summary>
    public double ActiveLinger { get; init; } = 0.5;
    public double MaxDelta { get; init; } = 0.1;
    /// <summary>An unchanged frame is shown again at most this often (a window uncovered meanwhile gets its picture back).</summary>
    public double RepresentInterval { get; init; } = 0.5;
}

/// <summary>
/// The frame loop: window events to notices, input, one engine step per frame on the real clock, a
/// redraw only when something changed, pacing to the game's frame rate (or the idle rate), and the
/// single quit path that every way out (close button, signal, the game itself, a screenshot run) takes.
/// </summary>
public sealed class HostLoop(GameEngine engine, IHostWindow window, QuitSignal signal, HostLoopSettings settings)
{
    public const int DefaultFrameRate = 60;
    public const int MaxFrameRate = 240;

    // Two frames, drawn into by turns: the one last shown stays as it was, so the next frame is compared
    // with it and only the rows that changed go to the window.
    private SKSurface? surface;
    private SKSurface? shown;
    private bool paused;
    private bool mustPresent = true;
    private bool? lastFocused;

    public FrameStats Stats { get; } = new();
    public int StepCount { get; private set; }
    public string? QuitReason { get; private set; }

    public int Run()
    {
        var start = window.Now;
        var last = start;
        var lastActive = start;
        var drewAny = false;
        var lastPresent = double.NegativeInfinity;
        var exitCode = 0;
        var clock = new Stopwatch();

        try
        {
            while (true)
            {
                var frameStart = window.Now;
                window.PollEvents();
                if (signal.IsSet) { QuitReason = signal.Reason; break; }
                if (window.CloseRequested) { QuitReason = "the window was closed"; break; }
                if (engine.QuitRequested) { QuitReason = "the game asked to quit"; break; }

                ObserveMinimized(window.IsMinimized);
                var focused = window.IsFocused;
                if (focused != lastFocused) mustPresent = true;
                lastFocused = focused;
                var now = window.Now;
                var dt = Math.Clamp(now - last, 0, settings.MaxDelta);
                last = now;

                // In the background the game holds still, as it would on a phone; nothing is stepped or drawn.
                if (paused)
                {
                    window.Wait(1.0 / settings.IdleFrameRate);
                    continue;
                }

                if (StepCount == 0 && settings.StartGate is { } gate && !gate() && now - start < settings.StartGateTimeout)
                {
                    window.Present(null, RowBand.None);
                    window.Wait(0.005);
                    last = window.Now;
                    continue;
                }

                clock.Restart();
                int w = Math.Max(1, window.PixelWidth), h = Math.Max(1, window.PixelHeight);
                var frame = CanvasFrame.Fit(w, h);
                var hadInput = window.FeedInput(engine.Input, frame);
                engine.Step((float)dt);
                StepCount++;
                settings.EachFrame?.Invoke();
                var stepped = clock.Elapsed.TotalMilliseconds;
                var rendered = stepped;

                var resized = shown is null || shown.Canvas.DeviceClipBounds.Width != w || shown.Canvas.DeviceClipBounds.Height != h;
                var draw = resized || settings.RedrawAlways || engine.NeedsRedraw;
                if (draw)
                {
                    if (resized)
                    {
                        DisposeSurfaces();
                        surface = NewSurface(w, h);
                    }
                    // Drawn into the frame not on show; the one on show becomes the spare. A window that keeps the
                    // frame on show itself is compared with that, and one surface is drawn into every time.
                    surface ??= NewSurface(w, h);
                    engine.Render(surface.Canvas, w, h);
                    surface.Flush();
                    rendered = clock.Elapsed.TotalMilliseconds;
                    bool kept;
                    using (var pixels = surface.PeekPixels())
                    using (var onShow = window.ShownFrame)
                    using (var before = onShow is null && !ReferenceEquals(shown, surface) ? shown?.PeekPixels() : null)
                    {
                        kept = onShow is not null;
                        window.Present(pixels, FrameUpload.ChangedRows(pixels, onShow ?? before));
                    }
                    if (kept) shown = surface;
                    else
                    {
                        (shown, surface) = (surface, shown);
                        if (ReferenceEquals(shown, surface)) surface = null;
                    }
                    lastPresent = now;
                    mustPresent = false;
                }
                else if (mustPresent || now - lastPresent >= settings.RepresentInterval)
                {
                    // Nothing changed: the last frame again, and only now and then, so an idle screen costs next to nothing.
                    window.Present(null, RowBand.None);
                    lastPresent = now;
                    mustPresent = false;
                }
                clock.Stop();
                Stats.Add(stepped, rendered - stepped, clock.Elapsed.TotalMilliseconds - rendered, draw);

                if (draw && !drewAny)
                {
                    drewAny = true;
                    settings.FirstFrameDrawn?.Invoke();
                }

                if (settings.ScreenshotPath is { } shot && drewAny && window.Now - start >= settings.ScreenshotAfter)
                {
                    exitCode = SaveScreenshot(shot) ? 0 : 1;
                    QuitReason = "the screenshot was taken";
                    break;
                }

                if (hadInput || draw) lastActive = now;
                var target = engine.TargetFrameRate <= 0 ? DefaultFrameRate : Math.Clamp(engine.TargetFrameRate, 1, MaxFrameRate);
                var rate = now - lastActive < settings.ActiveLinger ? target : Math.Min(target, settings.IdleFrameRate);
                var rest = frameStart + 1.0 / rate - window.Now;
                if (rest > 0) window.Wait(rest);
            }

            Log.Info($"quitting: {QuitReason}");
            engine.SendApplicationQuit();
            if (settings.Stats)
            {
                Log.Info(Stats.Summary(skipFrames: 60));
                Log.Info(MemoryReport.Describe(window.PixelWidth, window.PixelHeight, Surfaces));
            }
            return exitCode;
        }
        finally
        {
            DisposeSurfaces();
        }
    }

    // Rows packed edge to edge, so a band of whole rows is one contiguous run of bytes to upload.
    private static SKSurface NewSurface(int w, int h) =>
        SKSurface.Create(Pixels.Info(w, h), w * 4)
        ?? throw new InvalidOperationException($"Could not make a {w}x{h} drawing surface; try a smaller --size.");

    private void DisposeSurfaces()
    {
        surface?.Dispose();
        if (!ReferenceEquals(shown, surface)) shown?.Dispose();
        surface = shown = null;
    }

    private int Surfaces => (surface is null ? 0 : 1) + (shown is null || ReferenceEquals(shown, surface) ? 0 : 1);

    private void ObserveMinimized(bool minimized)
    {
        if (minimized == paused) return;
        paused = minimized;
        mustPresent = true;
        Log.Info(minimized ? "window minimised: pausing" : "window restored: resuming");
        engine.SendApplicationPause(minimized);
    }

    private bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using var pixels = shown!.PeekPixels();
            File.WriteAllBytes(full, ImageConversion.EncodeToPng(pixels));
            Log.Info($"screenshot saved to {full} ({pixels.Width}x{pixels.Height})");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }
}
