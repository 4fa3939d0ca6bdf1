using System.Runtime.InteropServices;

namespace Fusemoji.EmojiArt;

/// <summary>
/// Memory the process no longer uses, handed back to the system. The collector keeps the space of
/// garbage until a compacting collection; glibc keeps what the drawing library freed in its arenas,
/// resident until trimmed. One place for the game, the picture service and the soak.
/// </summary>
public static class ProcessMemory
{
    private static bool noTrim;

    /// <summary>
    /// A full compacting collection; the finalizers it queues free their native memory (Skia's pictures);
    /// then a second, aggressive one, which also hands the collector's free space back; then the C heap's
    /// free pages. A pause of tens of milliseconds: never on a frame.
    /// </summary>
    public static void GiveBack()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimCHeap();
    }

    /// <summary>
    /// One aggressive collection: every generation compacted, the large-object heap included, and the
    /// collector's free space handed back to the system rather than kept for the next allocations; then the
    /// C heap's free pages. Unlike <see cref="GiveBack"/> it does not wait for the finalizers (a second
    /// collection would be needed to free what they let go). A pause of a few frames' time: never on a frame.
    /// Returns how long the process spent in it, for the log.
    /// </summary>
    public static TimeSpan Compact()
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimCHeap();
        return System.Diagnostics.Stopwatch.GetElapsedTime(start);
    }

    /// <summary>Gives the C heap's wholly free pages back (glibc's malloc_trim); false where the C library has no such call.</summary>
    public static bool TrimCHeap()
    {
        if (noTrim || !OperatingSystem.IsLinux()) return false;
        try
        {
            _ = malloc_trim(0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            noTrim = true;
            return false;
        }
    }

    /// <summary>
    /// Limits glibc to <paramref name="arenas"/> arenas; holds for arenas made after it, so call it first
    /// thing in Main. False where the C library is not glibc or refuses.
    /// </summary>
    public static bool LimitCHeapArenas(int arenas)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(arenas, 1);
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return mallopt(ArenaMax, arenas) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>
    /// Asks the kernel to take the whole pages of a range out of this process's resident memory now
    /// (MADV_PAGEOUT): for a mapped file read once, whose pages come back from the file if read again.
    /// Nothing is lost whatever the range holds. False where the system has no such call.
    /// </summary>
    public static bool PageOut(nint address, long length)
    {
        if (!OperatingSystem.IsLinux() || length <= 0) return false;
        var page = Environment.SystemPageSize;
        var from = (address + page - 1) / page * page;
        var to = (address + (nint)length) / page * page;
        if (to <= from) return false;
        try
        {
            return madvise(from, (nuint)(to - from), PageOutAdvice) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>
    /// Takes this process's clean pages of mapped files out of its resident memory (MADV_DONTNEED): the
    /// code and read-only data of the runtime and the libraries that start-up touched and serving does not.
    /// The files stay in the system's page cache, so a page touched again comes back from there without a
    /// disk read. Only mappings that cannot be written and hold no private copy of a page are touched (a
    /// relocated section made read-only afterwards keeps its relocations); memory-backed files are left
    /// alone. Returns the bytes that were resident in the mappings advised, 0 where the system has no such
    /// listing or call.
    /// </summary>
    public static long DropCleanFilePages()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        string[] lines;
        try { lines = File.ReadAllLines("/proc/self/smaps"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        long dropped = 0;
        foreach (var m in CleanFileMappings(lines))
        {
            try
            {
                if (madvise(m.Start, (nuint)(m.End - m.Start), DontNeedAdvice) == 0) dropped += m.ResidentBytes;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return dropped; }
        }
        return dropped;
    }

    /// <summary>A mapping of /proc/self/smaps that <see cref="DropCleanFilePages"/> may advise.</summary>
    public readonly record struct FileMapping(nint Start, nint End, string Path, long ResidentBytes);

    /// <summary>
    /// The mappings of an smaps listing backed by a file on a file system (an inode, a path, not deleted, not
    /// memory-backed), not writable, with no page of their own ("Anonymous: 0 kB") and some resident.
    /// </summary>
    public static List<FileMapping> CleanFileMappings(IReadOnlyList<string> smaps)
    {
        var found = new List<FileMapping>();
        FileMapping? current = null;
        var clean = false;
        long anonymous = -1;
        void Close()
        {
            if (current is { } c && clean && anonymous == 0 && c.ResidentBytes > 0) found.Add(c);
            current = null;
        }
        foreach (var line in smaps)
        {
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.IndexOf('-') is > 0 and var dash && dash < line.IndexOf(' '))
            {
                Close();
                // "start-end perms offset dev inode   path"
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length < 6) { clean = false; continue; }
                var path = parts[5].Trim();
                clean = parts[1].Length == 4 && parts[1][1] != 'w' && parts[4] != "0" && path.StartsWith('/')
                    && !path.StartsWith("/memfd:", StringComparison.Ordinal) && !path.StartsWith("/dev/", StringComparison.Ordinal)
                    && !path.EndsWith(" (deleted)", StringComparison.Ordinal);
                anonymous = -1;
                current = new FileMapping(
                    (nint)Convert.ToInt64(parts[0][..parts[0].IndexOf('-')], 16),
                    (nint)Convert.ToInt64(parts[0][(parts[0].IndexOf('-') + 1)..], 16), path, 0);
            }
            else if (current is { } c)
            {
                if (line.StartsWith("Rss:", StringComparison.Ordinal)) current = c with { ResidentBytes = Kilobytes(line) * 1024 };
                else if (line.StartsWith("Anonymous:", StringComparison.Ordinal)) anonymous = Kilobytes(line);
            }
        }
        Close();
        return found;

        static long Kilobytes(string line)
        {
            var digits = line.AsSpan(line.IndexOf(':') + 1).Trim();
            var space = digits.IndexOf(' ');
            return long.TryParse(space < 0 ? digits : digits[..space], out var kb) ? kb : -1;
        }
    }

    private const int DontNeedAdvice = 4; // MADV_DONTNEED

    /// <summary>
    /// Fixes glibc's thresholds: blocks of <paramref name="mmapBytes"/> and more get mappings of their own,
    /// given back the moment they are freed, and the heap's top is trimmed once <paramref name="trimBytes"/>
    /// are free there. By default glibc raises both each time a large block is freed, so the large
    /// transient blocks of drawing and decoding stay behind as free heap until a trim. False where the C
    /// library is not glibc or refuses.
    /// </summary>
    public static bool FixCHeapThresholds(int mmapBytes, int trimBytes)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return mallopt(MmapThreshold, mmapBytes) == 1 & mallopt(TrimThreshold, trimBytes) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private const int PageOutAdvice = 21; // MADV_PAGEOUT, Linux 5.4 and later

    [DllImport("libc", EntryPoint = "madvise")]
    private static extern int madvise(nint address, nuint length, int advice);

    private const int ArenaMax = -8; // M_ARENA_MAX
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private const int TrimThreshold = -1; // M_TRIM_THRESHOLD

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);
}
