using System.Diagnostics;
using System.Globalization;
using Fusemoji.Desktop;
using Fusemoji.EmojiArt;
using SkiaSharp;

// What the window and its graphics driver add to the game's resident memory: the same frame drawn into
// the same native surface, shown in the window the game opens (--window; --gl-window: the GL window whatever
// the X server offers) or not shown at all. The difference of the two runs is the window's share, heaps
// included, which the game's own mapping count cannot split.
var gl = args.Contains("--gl-window");
var window = gl || args.Contains("--window");
var seconds = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).Select(a => double.Parse(a, CultureInfo.InvariantCulture)).DefaultIfEmpty(5).First();
const int Width = 540, Height = 960;

using var surface = SKSurface.Create(Pixels.Info(Width, Height), Width * 4) ?? throw new InvalidOperationException("no surface");
using var paint = new SKPaint { Color = new SKColor(0x30, 0x80, 0xd0), IsAntialias = true };
using var host = window ? HostWindows.Open(gl ? WindowKind.Gl : WindowKind.Auto, Width, Height, "window share") : null;
var clock = Stopwatch.StartNew();
var frame = 0;
while (clock.Elapsed.TotalSeconds < seconds)
{
    // Half of the frame changes every frame, so the window uploads and shows as it does while the game animates.
    surface.Canvas.Clear(SKColors.White);
    surface.Canvas.DrawCircle(Width / 2f, (frame % Height) / 2f, 120, paint);
    surface.Flush();
    if (host is not null)
    {
        host.PollEvents();
        using var pixels = surface.PeekPixels();
        host.Present(pixels, new RowBand(0, Height / 2));
    }
    else Thread.Sleep(16);
    frame++;
}

var parts = ResidentParts.OfThisProcess();
var split = parts is { } p
    ? FormattableString.Invariant($" ({p.Graphics / 1048576.0:0} MB the graphics driver's mapped files, {p.Anonymous / 1048576.0:0} MB heaps and stacks)")
    : "";
Console.WriteLine(FormattableString.Invariant($"{(window ? "with the window" : "without a window")}: resident {Environment.WorkingSet / 1048576.0:0} MB{split} after {frame} frames"));
