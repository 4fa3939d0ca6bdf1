using SkiaSharp;

namespace Fusemoji.EmojiArt;

/// <summary>A snapshot of the raster cache: lookups that found a raster, lookups that drew one, and what is held now.</summary>
public readonly record struct RasterCacheStats(long Hits, long Misses, long Bytes, int Count);

/// <summary>
/// Least recently used rasters, bounded by their pixel bytes. A raster only ever drawn through a lease
/// is disposed as soon as it is evicted and no lease holds it (its pinned pixels go with the next
/// collection instead of waiting for a finalizer); one handed out as an image (<see cref="TryGet"/>,
/// <see cref="Add"/>) may be kept by its caller, so it is only dropped, and the collector frees it once
/// nobody holds it.
/// </summary>
internal sealed class RasterCache(long capacityBytes)
{
    private readonly record struct Key(string ArtId, int PixelSize);

    private sealed class Entry(Key key, SKImage image, long bytes)
    {
        public readonly Key Key = key;
        public readonly SKImage Image = image;
        public readonly long Bytes = bytes;
        // Guarded by the cache's gate.
        public int Leases;
        public bool HandedOut;
        public bool Evicted;
    }

    private readonly Lock gate = new();
    private readonly Dictionary<Key, LinkedListNode<Entry>> map = [];
    private readonly LinkedList<Entry> order = new();
    private readonly List<SKImage> toDispose = [];
    private long bytes;
    private long hits;
    private long misses;
    private long disposed;

    private long capacity = capacityBytes;

    public long CapacityBytes
    {
        get
        {
            lock (gate) return capacity;
        }
    }

    /// <summary>Evicted rasters disposed at once so far.</summary>
    public long Disposed
    {
        get
        {
            lock (gate) return disposed;
        }
    }

    /// <summary>A new cap; what no longer fits under a lower one goes at once, the least recently used first.</summary>
    public void Resize(long capacityBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacityBytes);
        lock (gate)
        {
            capacity = capacityBytes;
            EvictUntil(0);
        }
        DisposeEvicted();
    }

    public SKImage? TryGet(string artId, int pixelSize)
    {
        lock (gate)
        {
            if (Find(new Key(artId, pixelSize)) is not { } entry) return null;
            entry.HandedOut = true;
            return entry.Image;
        }
    }

    /// <summary>Keeps <paramref name="image"/>, or returns the one another thread kept first for the same key.</summary>
    public SKImage Add(string artId, int pixelSize, SKImage image, long imageBytes)
    {
        SKImage kept;
        lock (gate)
        {
            var entry = Keep(new Key(artId, pixelSize), image, imageBytes);
            if (entry is null) return image;
            entry.HandedOut = true;
            kept = entry.Image;
        }
        DisposeEvicted();
        if (!ReferenceEquals(kept, image)) image.Dispose();
        return kept;
    }

    /// <summary>The cached raster, held until the lease is disposed; null when the cache lacks it.</summary>
    public RasterLease? TryLease(string artId, int pixelSize)
    {
        lock (gate)
        {
            if (Find(new Key(artId, pixelSize)) is not { } entry) return null;
            entry.Leases++;
            return new RasterLease(this, entry.Image, entry);
        }
    }

    /// <summary>Keeps a raster just drawn (or takes the one another thread kept first) and holds it.</summary>
    public RasterLease AddLeased(string artId, int pixelSize, SKImage image, long imageBytes)
    {
        RasterLease lease;
        lock (gate)
        {
            var entry = Keep(new Key(artId, pixelSize), image, imageBytes);
            // Too big to keep: the lease owns it alone.
            if (entry is null) return new RasterLease(this, image, null);
            entry.Leases++;
            lease = new RasterLease(this, entry.Image, entry);
        }
        DisposeEvicted();
        if (!ReferenceEquals(lease.Image, image)) image.Dispose();
        return lease;
    }

    internal void Release(RasterLease lease)
    {
        if (lease.Entry is not Entry entry)
        {
            lease.Image.Dispose();
            return;
        }
        bool last;
        lock (gate)
        {
            entry.Leases--;
            // An evicted entry is out of the map, so no new lease can raise the count again.
            last = entry.Leases == 0 && entry.Evicted && !entry.HandedOut;
            if (last) disposed++;
        }
        // The common case, a raster still cached, takes the gate once and disposes nothing.
        if (last) entry.Image.Dispose();
    }

    private Entry? Find(Key key)
    {
        if (map.TryGetValue(key, out var node))
        {
            order.Remove(node);
            order.AddFirst(node);
            hits++;
            return node.Value;
        }
        misses++;
        return null;
    }

    // Under the gate: the entry now cached for the key, or null when the image is bigger than the whole cache
    // (it would only flush everything else out).
    private Entry? Keep(Key key, SKImage image, long imageBytes)
    {
        if (imageBytes > capacity) return null;
        if (map.TryGetValue(key, out var existing)) return existing.Value;
        EvictUntil(imageBytes);
        var entry = new Entry(key, image, imageBytes);
        map[key] = order.AddFirst(entry);
        bytes += imageBytes;
        return entry;
    }

    // Under the gate: drops the oldest rasters until `incoming` more bytes fit under the cap.
    private void EvictUntil(long incoming)
    {
        while (bytes + incoming > capacity && order.Last is { } oldest)
        {
            order.RemoveLast();
            var entry = oldest.Value;
            map.Remove(entry.Key);
            bytes -= entry.Bytes;
            entry.Evicted = true;
            if (entry.Leases == 0 && !entry.HandedOut) Retire(entry);
        }
    }

    private void Retire(Entry entry)
    {
        toDispose.Add(entry.Image);
        disposed++;
    }

    // Outside the gate: disposing frees native memory and runs the pixels' release.
    private void DisposeEvicted()
    {
        SKImage[] images;
        lock (gate)
        {
            if (toDispose.Count == 0) return;
            images = [.. toDispose];
            toDispose.Clear();
        }
        foreach (var image in images) image.Dispose();
    }

    public RasterCacheStats Stats
    {
        get
        {
            lock (gate) return new RasterCacheStats(hits, misses, bytes, map.Count);
        }
    }

    public void ResetStats()
    {
        lock (gate) hits = misses = 0;
    }
}

/// <summary>
/// A raster held for drawing: valid until disposed, even if the cache lets go of it meanwhile. Dispose
/// it once the draw is done (a using), and keep no reference to <see cref="Image"/> past that.
/// </summary>
public sealed class RasterLease : IDisposable
{
    private readonly RasterCache cache;
    private int released;

    internal RasterLease(RasterCache cache, SKImage image, object? entry)
    {
        this.cache = cache;
        Image = image;
        Entry = entry;
    }

    public SKImage Image { get; }

    internal object? Entry { get; }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref released, 1) == 0) cache.Release(this);
    }
}
