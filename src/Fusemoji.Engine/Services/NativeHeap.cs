using Fusemoji.EmojiArt;

namespace Fusemoji.Engine;

/// <summary>
/// The C heap under the drawing library. By default glibc gives each thread that allocates its own arena
/// (up to eight per core), and every arena keeps the memory freed into it: the pool threads that draw,
/// decode and answer pictures each hold a few megabytes that no other thread reuses, and resident memory
/// creeps up through a long session though the bytes in use stay level. Few arenas, and the free pages
/// given back once a screen has gone, keep it level.
/// </summary>
public static class NativeHeap
{
    /// <summary>Play time between two trims after screens were unloaded.</summary>
    public const double TrimInterval = 60;

    /// <summary>Whether the engine gives the C heap's free pages back after a screen is unloaded (see <see cref="ConfigureForGame"/>).</summary>
    public static bool TrimsAfterScreens { get; private set; }

    /// <summary>
    /// The game's process: arenas limited (<see cref="LimitArenas"/>), large blocks mapped on their own
    /// (<see cref="MmapThreshold"/>), free pages given back after screens (<see cref="Trim"/>) and memory
    /// while paused (<see cref="IdleRelease"/>). Call first thing in Main. False where the C library is not glibc.
    /// </summary>
    public static bool ConfigureForGame()
    {
        IdleRelease.Enabled = true;
        var glibc = LimitArenas();
        if (glibc) ProcessMemory.FixCHeapThresholds(MmapThreshold, TrimThreshold);
        TrimsAfterScreens = glibc || Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") is { Length: > 0 };
        return glibc;
    }

    /// <summary>Gives the C heap's wholly free pages back; false where the C library has no such call.</summary>
    public static bool Trim() => ProcessMemory.TrimCHeap();

    /// <summary>
    /// Blocks this large and larger get mappings of their own, given back when freed: a frame's or a
    /// picture's pixels, a decoded download. glibc's own threshold rises to the largest block freed, after
    /// which such blocks come from the heap and stay there as free memory between trims (in the autoplay
    /// soak the C heap held 100–120 MB for 55–75 MB in use; with the threshold fixed, 64–68 MB for 41–49).
    /// </summary>
    public const int MmapThreshold = 256 * 1024;

    /// <summary>Free memory at the heap's top beyond which glibc gives it back at once.</summary>
    public const int TrimThreshold = 1024 * 1024;

    /// <summary>Arenas the game's process allows; the main one and one for every other thread.</summary>
    public const int GameArenas = 2;

    /// <summary>
    /// Limits the C heap to <paramref name="arenas"/> arenas. Call first thing in Main: the limit holds for
    /// arenas made after it, and glibc fixes its limit once more than eight exist. False where the C
    /// library is not glibc or refuses (the process then keeps the default).
    /// </summary>
    public static bool LimitArenas(int arenas = GameArenas)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(arenas, 1);
        if (!OperatingSystem.IsLinux()) return false;
        // An explicit MALLOC_ARENA_MAX is the machine owner's choice.
        if (Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") is { Length: > 0 }) return false;
        return ProcessMemory.LimitCHeapArenas(arenas);
    }
}
