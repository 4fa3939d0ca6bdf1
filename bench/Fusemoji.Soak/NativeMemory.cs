using System.Collections;
using System.Reflection;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Fusemoji.Soak;

/// <summary>
/// Where native memory goes, without preloading anything: the SkiaSharp objects alive (from the library's
/// own table of handles), the process's smaps totals and the C allocator's own figures.
/// </summary>
public static class NativeMemory
{
    private static readonly Func<IDictionary?>? Handles = FindHandles();

    /// <summary>
    /// Live SkiaSharp objects by type (those whose managed wrapper is still reachable or not yet finalized).
    /// The library's table leaves out the types it never shares: bitmaps, paints, paths.
    /// </summary>
    public static Dictionary<string, int> LiveSkiaObjects()
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        if (Handles?.Invoke() is not { } table) return counts;
        // The table is changed under the library's own lock, which is not ours to take: copy it, and
        // copy again when another thread changed it meanwhile.
        var entries = Array.Empty<DictionaryEntry>();
        for (var attempt = 0; attempt < 20; attempt++)
        {
            try
            {
                entries = new DictionaryEntry[table.Count + 64];
                table.CopyTo(entries, 0);
                break;
            }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
            {
                entries = [];
            }
        }
        foreach (var e in entries)
        {
            var target = e.Value switch
            {
                WeakReference w => w.Target,
                GCHandle g => g.Target,
                var v => v,
            };
            if (target is null) continue;
            var name = target.GetType().Name;
            counts[name] = counts.GetValueOrDefault(name) + 1;
        }
        return counts;
    }

    public static string Summary()
    {
        var skia = LiveSkiaObjects();
        var top = string.Join(" ", skia.OrderByDescending(p => p.Value).Take(10).Select(p => $"{p.Key}={p.Value}"));
        var gc = GC.GetGCMemoryInfo();
        var art = Fusemoji.EmojiArt.EmojiArtSet.Shared.Stats;
        return $"gc2 {GC.CollectionCount(2)} pause {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms max {MaxPause(gc):0} ms; gc committed {gc.TotalCommittedBytes / 1048576.0:0} MB, heap {gc.HeapSizeBytes / 1048576.0:0} MB, frag {gc.FragmentedBytes / 1048576.0:0} MB (size/frag by generation {Generations(gc)}); rasters {art.Bytes / 1048576.0:0.0} MB in {art.Count}; skia caches {SKGraphics.GetResourceCacheTotalBytesUsed() / 1048576.0:0.0}/{SKGraphics.GetResourceCacheTotalByteLimit() / 1048576.0:0} MB, fonts {SKGraphics.GetFontCacheUsed() / 1048576.0:0.0}/{SKGraphics.GetFontCacheLimit() / 1048576.0:0} MB; smaps {Smaps()}; malloc {Malloc()}; skia {skia.Values.Sum()}: {top}";
    }

    private static string Generations(GCMemoryInfo gc)
    {
        var names = new[] { "0", "1", "2", "loh", "poh" };
        var g = gc.GenerationInfo;
        var parts = new List<string>();
        for (var i = 0; i < Math.Min(g.Length, names.Length); i++)
            parts.Add($"{names[i]}:{g[i].SizeAfterBytes / 1048576.0:0}/{g[i].FragmentationAfterBytes / 1048576.0:0}");
        return string.Join(" ", parts);
    }

    // The longest pause of the last collection of each kind the runtime keeps figures for.
    private static double MaxPause(GCMemoryInfo any)
    {
        var most = 0.0;
        foreach (var kind in new[] { GCKind.Ephemeral, GCKind.FullBlocking, GCKind.Background })
            foreach (var p in GC.GetGCMemoryInfo(kind).PauseDurations) most = Math.Max(most, p.TotalMilliseconds);
        return most;
    }

    /// <summary>Rss, anonymous and file-backed pages, in MB.</summary>
    public static string Smaps()
    {
        try
        {
            var fields = File.ReadAllLines("/proc/self/smaps_rollup")
                .Select(l => l.Split(':', 2))
                .Where(p => p.Length == 2)
                .ToDictionary(p => p[0].Trim(), p => long.TryParse(p[1].Trim().Split(' ')[0], out var kb) ? kb : 0);
            string Mb(string key) => fields.TryGetValue(key, out var kb) ? $"{kb / 1024.0:0}" : "?";
            var file = (fields.GetValueOrDefault("Rss") - fields.GetValueOrDefault("Anonymous")) / 1024.0;
            return $"rss={Mb("Rss")} anon={Mb("Anonymous")} file={file:0}";
        }
        catch (IOException)
        {
            return "n/a";
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 mallinfo2();

    /// <summary>The C heap: bytes in use, bytes free inside its arenas, bytes in its own mappings (MB).</summary>
    public static string Malloc()
    {
        try
        {
            var m = mallinfo2();
            return $"arena={(double)m.arena / 1048576:0} used={(double)m.uordblks / 1048576:0} free={(double)m.fordblks / 1048576:0} mmap={(double)m.hblkhd / 1048576:0} in {m.hblks}";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "n/a";
        }
    }

    /// <summary>
    /// Live objects by type less what the shared emoji art set keeps on purpose (its bounded rasters, one
    /// picture per emoji met), so that what is left must not grow as the same screens are played again.
    /// </summary>
    public static Dictionary<string, int> LiveSkiaObjectsBesideArt()
    {
        var counts = LiveSkiaObjects();
        var art = Fusemoji.EmojiArt.EmojiArtSet.Shared;
        var pictures = typeof(Fusemoji.EmojiArt.EmojiArtSet).GetField("pictures", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(art) as ICollection;
        counts["SKImage"] = counts.GetValueOrDefault("SKImage") - art.Stats.Count;
        counts["SKPicture"] = counts.GetValueOrDefault("SKPicture") - (pictures?.Count ?? 0);
        return counts;
    }

    /// <summary>How many of the art set's kept rasters there are at each pixel size, most first.</summary>
    public static string RasterSizes()
    {
        var rasters = typeof(Fusemoji.EmojiArt.EmojiArtSet).GetField("rasters", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(Fusemoji.EmojiArt.EmojiArtSet.Shared);
        if (rasters?.GetType().GetField("map", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(rasters) is not IDictionary map) return "n/a";
        var sizes = new Dictionary<int, int>();
        var gate = (Lock)rasters.GetType().GetField("gate", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(rasters)!;
        using (gate.EnterScope())
        {
            foreach (var key in map.Keys)
            {
                var px = (int)key.GetType().GetProperty("PixelSize")!.GetValue(key)!;
                sizes[px] = sizes.GetValueOrDefault(px) + 1;
            }
        }
        return string.Join(" ", sizes.OrderByDescending(p => p.Value).Select(p => $"{p.Key}px×{p.Value}"));
    }

    private static Func<IDictionary?>? FindHandles()
    {
        var type = typeof(SKObject).Assembly.GetType("SkiaSharp.HandleDictionary");
        var field = type?.GetField("instances", BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public);
        if (field is null) return null;
        return () => field.GetValue(null) as IDictionary;
    }
}
