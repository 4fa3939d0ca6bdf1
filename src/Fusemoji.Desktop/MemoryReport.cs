using System.Globalization;
using System.Runtime;
using Fusemoji.EmojiArt;
using SkiaSharp;

namespace Fusemoji.Desktop;

/// <summary>
/// One log line on what holds the game's resident memory: the process as the system counts it and, where
/// the system lists its mappings, how much of it is the graphics driver, mapped code, JIT-ed code and
/// anonymous memory; the managed heap (the embedded picture service's objects and its picture cache live
/// there too), the emoji rasters, Skia's caches, and the two frame surfaces. The benchmark report reads it.
/// </summary>
public static class MemoryReport
{
    private const double MiB = 1024 * 1024;

    /// <param name="surfaces">How many frame surfaces the host draws into (one where the window keeps the frame on show).</param>
    public static string Describe(int frameWidth, int frameHeight, int surfaces = 2)
    {
        var gc = GC.GetGCMemoryInfo();
        var art = EmojiArtSet.Shared.Stats;
        var frames = (long)surfaces * frameWidth * frameHeight * 4;
        var parts = ResidentParts.OfThisProcess();
        var split = parts is { } p
            ? string.Create(CultureInfo.InvariantCulture,
                $" ({p.Graphics / MiB:0} MB the graphics driver's, {p.MappedCode / MiB:0} MB mapped files of the runtime, framework and libraries, {p.JitCode / MiB:0} MB JIT-ed code, {p.Anonymous / MiB:0} MB heaps and stacks; {(p.Total - p.Graphics) / MiB:0} MB without the graphics driver's)")
            : "";
        var collector = (GCSettings.IsServerGC ? "server" : "workstation") + (GCSettings.LatencyMode == GCLatencyMode.Batch ? "" : ", concurrent");
        return string.Create(CultureInfo.InvariantCulture,
            $"memory: resident {Environment.WorkingSet / MiB:0} MB{split}; managed heap {GC.GetTotalMemory(false) / MiB:0.0} MB in use, " +
            $"{gc.TotalCommittedBytes / MiB:0.0} MB committed ({collector}); emoji rasters {art.Bytes / MiB:0.0} MB in {art.Count} (cap {EmojiArtSet.Shared.RasterCapacityBytes / MiB:0} MB); " +
            $"Skia resource cache {SKGraphics.GetResourceCacheTotalBytesUsed() / MiB:0.0} MB (cap {SKGraphics.GetResourceCacheTotalByteLimit() / MiB:0} MB), " +
            $"font cache {SKGraphics.GetFontCacheUsed() / MiB:0.0} MB (cap {SKGraphics.GetFontCacheLimit() / MiB:0} MB); frame surfaces {frames / MiB:0.0} MB");
    }
}

/// <summary>
/// Resident bytes by kind, from a Linux smaps listing: the graphics driver (on a machine without a GPU,
/// the software GL and its code generator), other mapped files (the runtime, the framework, native
/// libraries), JIT-ed code (the runtime's double-mapped executable memory), and anonymous memory (the
/// managed heap, the C heap, stacks).
/// </summary>
public readonly record struct ResidentParts(long Graphics, long MappedCode, long JitCode, long Anonymous)
{
    public long Total => Graphics + MappedCode + JitCode + Anonymous;

    // Mesa's drivers and what they load, and the shared memory the window's image goes through.
    private static readonly string[] GraphicsNames = ["libLLVM", "_dri.so", "libgallium", "libGLX", "libGL.", "libGLdispatch", "libglapi", "libEGL", "libdrm", "libvulkan", "SYSV"];

    /// <summary>Null where the system has no smaps (not Linux) or it cannot be read.</summary>
    public static ResidentParts? OfThisProcess()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            using var reader = new StreamReader("/proc/self/smaps");
            return Parse(reader);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static ResidentParts Parse(TextReader smaps)
    {
        long graphics = 0, mapped = 0, jit = 0, anonymous = 0;
        var kind = 0;
        while (smaps.ReadLine() is { } line)
        {
            if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                var bytes = Kilobytes(line.AsSpan(4)) * 1024;
                switch (kind)
                {
                    case 1: graphics += bytes; break;
                    case 2: mapped += bytes; break;
                    case 3: jit += bytes; break;
                    default: anonymous += bytes; break;
                }
            }
            else if (IsMappingHeader(line))
            {
                kind = KindOf(MappingName(line));
            }
        }
        return new ResidentParts(graphics, mapped, jit, anonymous);
    }

    // "7f1c2a000000-7f1c2a021000 r-xp 00000000 08:01 1234   /usr/lib/x.so": an address range first.
    private static bool IsMappingHeader(string line)
    {
        var dash = line.IndexOf('-');
        if (dash <= 0) return false;
        for (var i = 0; i < dash; i++)
            if (!char.IsAsciiHexDigit(line[i])) return false;
        return true;
    }

    // The path is the sixth field and may itself hold spaces ("/memfd:doublemapper (deleted)").
    private static string MappingName(string line)
    {
        var field = 0;
        var i = 0;
        while (i < line.Length && field < 5)
        {
            while (i < line.Length && line[i] != ' ') i++;
            while (i < line.Length && line[i] == ' ') i++;
            field++;
        }
        return i < line.Length ? line[i..] : "";
    }

    private static int KindOf(string name)
    {
        if (name.Length == 0 || name[0] == '[') return 0;
        foreach (var g in GraphicsNames)
            if (name.Contains(g, StringComparison.Ordinal)) return 1;
        if (name.Contains("doublemapper", StringComparison.Ordinal)) return 3;
        return 2;
    }

    private static long Kilobytes(ReadOnlySpan<char> rest)
    {
        rest = rest.Trim();
        var space = rest.IndexOf(' ');
        if (space > 0) rest = rest[..space];
        return long.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var kb) ? kb : 0;
    }
}
