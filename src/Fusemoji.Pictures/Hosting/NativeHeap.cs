using System.Runtime.InteropServices;

namespace Fusemoji.Pictures.Hosting;

/// <summary>Settings of the C allocator that the renderer's native side draws from.</summary>
internal static class NativeHeap
{
    private const int ArenaMax = -8; // M_ARENA_MAX

    /// <summary>
    /// glibc gives each rendering thread an arena of its own (up to eight per core) and keeps what
    /// they free; two arenas hold the render pool's native memory at about half with no loss of
    /// speed. Must run before the render threads start. Elsewhere it does nothing.
    /// </summary>
    public static void LimitArenas()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = mallopt(ArenaMax, 2); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);
}
