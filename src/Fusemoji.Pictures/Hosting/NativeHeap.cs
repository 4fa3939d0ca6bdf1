using System.Runtime;
using System.Runtime.InteropServices;

namespace Fusemoji.Pictures.Hosting;

/// <summary>
/// Gives memory the process no longer uses back to the system. The C allocator keeps what renders
/// freed (the raster library draws and encodes through it) in per-thread arenas, resident until
/// trimmed; the collector keeps the space of start-up garbage until a compacting collection.
/// </summary>
internal static class NativeHeap
{
    private static readonly bool Glibc = OperatingSystem.IsLinux() && HasGlibc();

    /// <summary>Once preparation is over: what only preparing needed is garbage now.</summary>
    public static void ReleaseAfterPreparing()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Trim();
    }

    /// <summary>Returns the C allocator's free pages, in every arena, to the system.</summary>
    public static void Trim()
    {
        if (!Glibc) return;
        try { _ = malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static bool HasGlibc()
    {
        try { return NativeLibrary.TryLoad("libc.so.6", out var h) && NativeLibrary.TryGetExport(h, "malloc_trim", out _); }
        catch (Exception) { return false; }
    }

    [DllImport("libc.so.6")]
    private static extern int malloc_trim(nuint pad);
}
