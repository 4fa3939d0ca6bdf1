using System.Runtime.InteropServices;

namespace Fusemoji.Pictures.Hosting;

/// <summary>
/// The in-memory picture cache: the bytes of every cached picture in one block allocated once, cut
/// into pages, so the collector never sees or moves them and resident memory stays at the cap.
/// A picture takes a chain of pages; when pages run out, a clock hand over the pairs evicts one that
/// was not asked for since the hand last passed it, so pictures in use stay and cold ones go.
/// Readers take no lock: each entry carries a version that is odd while the entry is empty or
/// changing, and a copy counts only if the version was the same before and after it.
/// </summary>
public sealed class PictureSlab
{
    public const int PageSize = 4096;

    private readonly byte[] block;
    private readonly int pageCount;
    private readonly int[] nextPage;
    private readonly int[] freePages;
    private int freeCount;

    // Per pair, by catalogue index.
    private readonly int[] version;
    private readonly int[] firstPage;
    private readonly int[] length;
    private readonly string?[] etag;
    private readonly byte[] referenced;
    private readonly byte[] admitting;

    private readonly Lock gate = new();
    private int hand = -1;
    private long bytesInMemory;

    /// <param name="largePages">Asks the system to back the block with 2 MiB pages (see <see cref="LargePages"/>);
    /// by default only for a block of <see cref="LargePagesFrom"/> or more, where one large page filled
    /// ahead of the pictures is a small part of the cap (the game's own small cache keeps 4 KiB pages).</param>
    public PictureSlab(long capacityBytes, int pairCount, bool? largePages = null)
    {
        pageCount = (int)Math.Clamp(capacityBytes / PageSize, 0, int.MaxValue / PageSize);
        // Pinned and not cleared: pages count towards resident memory only once a picture is written to them.
        block = GC.AllocateUninitializedArray<byte>(pageCount * PageSize, pinned: true);
        LargePages = (largePages ?? capacityBytes >= LargePagesFrom) ? AdviseLargePages(block) : 0;
        nextPage = new int[pageCount];
        freePages = new int[pageCount];
        for (var p = 0; p < pageCount; p++) freePages[p] = pageCount - 1 - p;
        freeCount = pageCount;
        version = new int[pairCount];
        Array.Fill(version, 1);
        firstPage = new int[pairCount];
        length = new int[pairCount];
        etag = new string?[pairCount];
        referenced = new byte[pairCount];
        admitting = new byte[pairCount];
    }

    public long CapacityBytes => (long)pageCount * PageSize;

    public const long LargePagesFrom = 64L << 20;

    /// <summary>Bytes of the block the system was asked to back with large pages (0 where it cannot or was not asked).</summary>
    public long LargePages { get; }

    /// <summary>Bytes of the pictures held now (their pages may hold up to a page more each).</summary>
    public long BytesInMemory => Interlocked.Read(ref bytesInMemory);

    /// <summary>A cached picture as it was when looked up; <see cref="TryCopy"/> tells whether it still is.</summary>
    public readonly record struct Entry(int Pair, int Version, int Length, string ETag);

    /// <summary>Finds a cached picture and marks it as used.</summary>
    public bool TryGet(int pair, out Entry entry)
    {
        entry = default;
        var v = Volatile.Read(ref version[pair]);
        if ((v & 1) != 0) return false;
        var len = Volatile.Read(ref length[pair]);
        var tag = Volatile.Read(ref etag[pair]);
        Interlocked.MemoryBarrier();
        if (tag is null || Volatile.Read(ref version[pair]) != v) return false;
        if (referenced[pair] == 0) referenced[pair] = 1;
        entry = new Entry(pair, v, len, tag);
        return true;
    }

    /// <summary>
    /// Copies the picture into <paramref name="destination"/> (at least <see cref="Entry.Length"/> long).
    /// False when it was evicted or replaced meanwhile; whatever was copied is then not the picture.
    /// </summary>
    public bool TryCopy(in Entry entry, Span<byte> destination)
    {
        if (destination.Length < entry.Length) throw new ArgumentException("The destination is shorter than the picture.", nameof(destination));
        var page = Volatile.Read(ref firstPage[entry.Pair]);
        var copied = 0;
        while (copied < entry.Length)
        {
            // A page chain read while it changes may point anywhere; the version check below catches it.
            if ((uint)page >= (uint)pageCount) return false;
            var n = Math.Min(PageSize, entry.Length - copied);
            block.AsSpan(page * PageSize, n).CopyTo(destination[copied..]);
            copied += n;
            page = Volatile.Read(ref nextPage[page]);
        }
        Interlocked.MemoryBarrier();
        return Volatile.Read(ref version[entry.Pair]) == entry.Version;
    }

    /// <summary>
    /// Keeps a picture, evicting pictures not used lately to make room. A picture larger than the cache
    /// is not kept, nor one that finds the cache's pages all taken by pictures still being admitted.
    /// </summary>
    public void Admit(int pair, ReadOnlySpan<byte> bytes, string etagText)
    {
        var first = Reserve(pair, bytes.Length);
        if (first < 0) return;
        // Copied outside the gate: a page's first write faults it in, and renders finishing together
        // would queue behind each other's faults.
        var at = first;
        for (var i = 0; at >= 0; i++, at = nextPage[at])
        {
            var n = Math.Min(PageSize, bytes.Length - i * PageSize);
            bytes.Slice(i * PageSize, n).CopyTo(block.AsSpan(at * PageSize, n));
        }
        Publish(pair, first, bytes.Length, etagText);
    }

    /// <summary>
    /// Takes the pages for a picture of <paramref name="bytes"/> and marks the pair as being admitted;
    /// the first page of the chain, or -1 when the picture is not to be kept (already kept or being
    /// admitted, larger than the cache, or no room even with every kept picture evicted).
    /// </summary>
    internal int Reserve(int pair, int bytes)
    {
        var need = (bytes + PageSize - 1) / PageSize;
        if (need == 0 || need > pageCount) return -1;
        lock (gate)
        {
            if ((version[pair] & 1) == 0 || admitting[pair] != 0) return -1;
            // Pages held by other admissions cannot be evicted: with a cache only a few pictures large,
            // renders finishing together can hold enough of them that this one has to go without.
            while (freeCount < need)
                if (!EvictOne()) return -1;
            var first = -1;
            var previous = -1;
            for (var i = 0; i < need; i++)
            {
                var page = freePages[--freeCount];
                if (previous < 0) first = page;
                else nextPage[previous] = page;
                previous = page;
            }
            nextPage[previous] = -1;
            // The entry stays odd, so no reader copies these pages and the hand passes it by.
            admitting[pair] = 1;
            return first;
        }
    }

    /// <summary>Makes a reserved picture, its pages filled, visible to readers.</summary>
    internal void Publish(int pair, int first, int bytes, string etagText)
    {
        lock (gate)
        {
            firstPage[pair] = first;
            length[pair] = bytes;
            etag[pair] = etagText;
            referenced[pair] = 0;
            admitting[pair] = 0;
            // Even again: the entry is published.
            Interlocked.Increment(ref version[pair]);
            Interlocked.Add(ref bytesInMemory, bytes);
        }
    }

    // Called under the gate. Within two turns of the hand (the first clears every mark) it evicts a
    // kept picture; false when there is none, every entry being empty or still being admitted.
    private bool EvictOne()
    {
        for (var step = 0; step <= 2 * version.Length; step++)
        {
            hand = hand + 1 == version.Length ? 0 : hand + 1;
            if ((version[hand] & 1) != 0) continue;
            if (referenced[hand] != 0)
            {
                referenced[hand] = 0;
                continue;
            }
            // Odd first, so that a reader copying these pages sees the change.
            Interlocked.Increment(ref version[hand]);
            for (var page = firstPage[hand]; page >= 0; page = nextPage[page]) freePages[freeCount++] = page;
            etag[hand] = null;
            Interlocked.Add(ref bytesInMemory, -length[hand]);
            return true;
        }
        return false;
    }

    private const int LargePage = 2 << 20;
    private const int AdviseHugePage = 14; // MADV_HUGEPAGE

    // Each first write to a 4 KiB page of the block is a fault, and renders admitting together fault
    // neighbouring pages under one page-table lock: on this kind of virtual machine a cold walk of the
    // catalogue on every core spent more time spinning there than copying. Backed by 2 MiB pages the
    // block faults a few dozen times in all, still only as pictures reach it (pages are handed out in
    // order), so resident memory stays within one large page of what is used.
    private static long AdviseLargePages(byte[] block)
    {
        if (!OperatingSystem.IsLinux() || block.Length < 2 * LargePage) return 0;
        var start = Marshal.UnsafeAddrOfPinnedArrayElement(block, 0);
        var from = (start + LargePage - 1) & ~(nint)(LargePage - 1);
        var to = (start + block.Length) & ~(nint)(LargePage - 1);
        if (to <= from) return 0;
        try
        {
            return madvise(from, (nuint)(to - from), AdviseHugePage) == 0 ? to - from : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    [DllImport("libc", EntryPoint = "madvise")]
    private static extern int madvise(nint address, nuint length, int advice);
}
