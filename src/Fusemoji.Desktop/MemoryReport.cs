using System.Globalization;
using Fusemoji.EmojiArt;
using SkiaSharp;

namespace Fusemoji.Desktop;

/// <summary>
/// One log line on what holds the game's resident memory: the process as the system counts it, the
/// managed heap (the embedded picture service's objects and its picture cache live there too), the
/// emoji rasters, Skia's caches, and the two frame surfaces. The benchmark report reads it.
/// </summary>
public static class MemoryReport
{
    private const double MiB = 1024 * 1024;

    public static string Describe(int frameWidth, int frameHeight)
    {
        var gc = GC.GetGCMemoryInfo();
        var art = EmojiArtSet.Shared.Stats;
        var frames = 2L * frameWidth * frameHeight * 4;
        return string.Create(CultureInfo.InvariantCulture,
            $"memory: resident {Environment.WorkingSet / MiB:0} MB; managed heap {GC.GetTotalMemory(false) / MiB:0.0} MB in use, " +
            $"{gc.TotalCommittedBytes / MiB:0.0} MB committed; emoji rasters {art.Bytes / MiB:0.0} MB in {art.Count} (cap {EmojiArtSet.Shared.RasterCapacityBytes / MiB:0} MB); " +
            $"Skia resource cache {SKGraphics.GetResourceCacheTotalBytesUsed() / MiB:0.0} MB (cap {SKGraphics.GetResourceCacheTotalByteLimit() / MiB:0} MB), " +
            $"font cache {SKGraphics.GetFontCacheUsed() / MiB:0.0} MB (cap {SKGraphics.GetFontCacheLimit() / MiB:0} MB); frame surfaces {frames / MiB:0.0} MB");
    }
}
