using Fusemoji.Engine;
using SkiaSharp;

namespace Fusemoji.Desktop;

/// <summary>
/// The native window as the frame loop sees it. The real one sits on Raylib; tests script one, so the
/// loop's decisions (notices, quitting, pacing, screenshots) are checked without a display.
/// </summary>
public interface IHostWindow : IDisposable
{
    /// <summary>Takes in the events that arrived since the previous frame.</summary>
    void PollEvents();

    bool CloseRequested { get; }
    bool IsMinimized { get; }
    bool IsFocused { get; }

    /// <summary>The window's size in framebuffer pixels (larger than its logical size on high-DPI screens).</summary>
    int PixelWidth { get; }
    int PixelHeight { get; }

    /// <summary>A monotonic clock, in seconds.</summary>
    double Now { get; }

    /// <summary>Copies pointer, wheel and keys into <paramref name="input"/>; true when anything changed.</summary>
    bool FeedInput(InputState input, CanvasFrame frame);

    /// <summary>
    /// Shows a freshly drawn frame, or with null the last one again. Only the rows in <paramref name="changed"/>
    /// differ from the frame shown before (all of them after a resize); the rest need not be sent again.
    /// </summary>
    void Present(SKPixmap? frame, RowBand changed);

    /// <summary>
    /// The frame on show as the window itself keeps it (the X11 window's shared image), to compare the next
    /// frame with, so the host needs no copy of its own; null where the window keeps none the host can read.
    /// The caller disposes it, and reads it before the next <see cref="Present"/>.
    /// </summary>
    SKPixmap? ShownFrame => null;

    /// <summary>Gives the processor back until <paramref name="seconds"/> have passed.</summary>
    void Wait(double seconds);
}

/// <summary>Set from a signal handler's thread, read by the frame loop, which then takes the ordinary quit path.</summary>
public sealed class QuitSignal
{
    private volatile string? reason;

    public bool IsSet => reason is not null;
    public string? Reason => reason;

    public void Set(string why) => reason ??= why;
}
