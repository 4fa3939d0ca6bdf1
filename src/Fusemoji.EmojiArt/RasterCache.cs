using SkiaSharp;

namespace Fusemoji.EmojiArt;

/// <summary>A snapshot of the raster cache: lookups that found a raster, lookups that drew one, and what is held now.</summary>
public readonly record struct RasterCacheStats(long Hits, long Misses, long Bytes, int Count);

/// <summary>
/// Least recently used rasters, bounded by their pixel bytes. Evicted images are only dropped,
/// never disposed: another thread may still be drawing one, and its pixels are managed memory
/// that the collector frees once nobody holds the image.
/// </summary>
internal sealed class RasterCache(long capacityBytes)
{
    private readonly record struct Key(string ArtId, int PixelSize);

    private sealed record Entry(Key Key, SKImage Image, long Bytes);

    private readonly Lock gate = new();
    private readonly Dictionary<Key, LinkedListNode<Entry>> map = [];
    private readonly LinkedList<Entry> order = new();
    private long bytes;
    private long hits;
    private long misses;

    private long capacity = capacityBytes;

    public long CapacityBytes
    {
        get
        {
            lock (gate) return capacity;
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
    }

    // Drops the oldest rasters until `incoming` more bytes fit under the cap.
    private void EvictUntil(long incoming)
    {
        while (bytes + incoming > capacity && order.Last is { } oldest)
        {
            order.RemoveLast();
            map.Remove(oldest.Value.Key);
            bytes -= oldest.Value.Bytes;
        }
    }

    public SKImage? TryGet(string artId, int pixelSize)
    {
        lock (gate)
        {
            if (map.TryGetValue(new Key(artId, pixelSize), out var node))
            {
                order.Remove(node);
                order.AddFirst(node);
                hits++;
                return node.Value.Image;
            }
            misses++;
            return null;
        }
    }

    /// <summary>Keeps <paramref name="image"/>, or returns the one another thread kept first for the same key.</summary>
    public SKImage Add(string artId, int pixelSize, SKImage image, long imageBytes)
    {
        // A raster bigger than the whole cache would only flush everything else out.
        var key = new Key(artId, pixelSize);
        lock (gate)
        {
            if (imageBytes > capacity) return image;
            if (map.TryGetValue(key, out var existing)) return existing.Value.Image;
            EvictUntil(imageBytes);
            map[key] = order.AddFirst(new Entry(key, image, imageBytes));
            bytes += imageBytes;
            return image;
        }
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
