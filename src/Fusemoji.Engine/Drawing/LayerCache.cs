using Fusemoji.EmojiArt;
using SkiaSharp;

namespace Fusemoji.Engine;

/// <summary>
/// What a cached layer shows, exactly: the source (a sprite's pixels, or none for a shape), the size in
/// canvas units, the device scale and where inside its first pixel the layer starts (so the pixels are
/// those a straight draw would make), and the look's own settings.
/// </summary>
internal readonly record struct LayerKey(
    object? Source, SKRect SourceRect, float Width, float Height, float ScaleX, float ScaleY, float FracX, float FracY,
    float Radius, float Edge, float Sink, float Outline, Color Face, Color Tint, Color EdgeColor, Color OutlineColor,
    Color? GradientTop, Color? GradientBottom, bool Desaturate);

/// <summary>
/// Looks of small elements drawn once at device pixels and copied one to one afterwards: a picker tile's
/// rounded card and edge, a rounded sprite that would otherwise be clipped and resampled every frame.
/// Elements with the same look share one layer (every tile of a page). Bounded by <see cref="CapBytes"/>,
/// least recently used first out; a layer unused for <see cref="IdleFrames"/> frames is dropped.
/// </summary>
internal sealed class LayerCache : IDisposable
{
    public const long CapBytes = 16L << 20;
    public const int IdleFrames = 600;
    /// <summary>Larger looks are drawn straight: a big card's copy blends as many pixels as drawing it does, and the cap would go fast.</summary>
    public const int MaxPixels = 360 * 360;
    /// <summary>Pixels of new layers one frame may paint.</summary>
    public const long MakePixelsPerFrame = 256 * 1024;

    private sealed class Entry
    {
        public required SKImage? Image;
        public required SKPointI Offset;
        public required long Bytes;
        public int LastUsed;
    }

    private readonly Dictionary<LayerKey, Entry> entries = new();
    private int frame;
    private long madeThisFrame;

    public long Bytes { get; private set; }
    public bool Enabled { get; set; } = true;
    public int Count => entries.Count;

    /// <summary>
    /// The layer for <paramref name="key"/>: <paramref name="image"/> is null for a layer with no visible
    /// pixel; its pixel (0, 0) sits at <paramref name="offset"/> in the surface it was painted on.
    /// </summary>
    public bool TryGet(in LayerKey key, out SKImage? image, out SKPointI offset)
    {
        if (Enabled && entries.TryGetValue(key, out var e))
        {
            e.LastUsed = frame;
            image = e.Image;
            offset = e.Offset;
            return true;
        }
        image = null;
        offset = default;
        return false;
    }

    /// <summary>
    /// A cleared surface to paint a layer of this size on; null when it is too large to keep, or when this
    /// frame has made its share of layers already (a screen full of new looks makes them over a few
    /// frames rather than in one long one).
    /// </summary>
    public SKSurface? Begin(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > MaxPixels) return null;
        if (madeThisFrame > 0 && madeThisFrame + (long)width * height > MakePixelsPerFrame) return null;
        madeThisFrame += (long)width * height;
        var surface = SKSurface.Create(new SKImageInfo(width, height, Pixels.ColorType, SKAlphaType.Premul));
        surface?.Canvas.Clear(SKColors.Transparent);
        return surface;
    }

    /// <summary>Keeps what was painted on <paramref name="surface"/> (from <see cref="Begin"/>) as the layer for <paramref name="key"/>, trimmed to its visible pixels.</summary>
    public void Add(in LayerKey key, SKSurface surface, out SKImage? image, out SKPointI offset)
    {
        image = null;
        offset = default;
        surface.Canvas.Flush();
        using (var pixels = surface.PeekPixels())
        {
            var inked = InkedBounds(pixels);
            if (!inked.IsEmpty)
            {
                // A copy of just the visible pixels, so the surface's memory goes with it.
                using var part = pixels.ExtractSubset(inked);
                image = SKImage.FromPixelCopy(part);
                offset = new SKPointI(inked.Left, inked.Top);
            }
        }
        var bytes = image is null ? 64 : (long)image.Width * image.Height * 4;
        if (entries.Remove(key, out var old))
        {
            Bytes -= old.Bytes;
            old.Image?.Dispose();
        }
        entries[key] = new Entry { Image = image, Offset = offset, Bytes = bytes, LastUsed = frame };
        Bytes += bytes;
        while (Bytes > CapBytes && entries.Count > 1) EvictOldest(key);
    }

    /// <summary>Ends a frame: layers nobody drew for a while go.</summary>
    public void EndFrame()
    {
        frame++;
        madeThisFrame = 0;
        if (frame % 60 != 0 || entries.Count == 0) return;
        List<LayerKey>? idle = null;
        foreach (var (k, e) in entries)
            if (frame - e.LastUsed > IdleFrames) (idle ??= []).Add(k);
        if (idle is not null) foreach (var k in idle) Remove(k);
    }

    private void EvictOldest(in LayerKey keep)
    {
        LayerKey? oldest = null;
        var at = int.MaxValue;
        foreach (var (k, e) in entries)
            if (e.LastUsed < at && k != keep) (oldest, at) = (k, e.LastUsed);
        if (oldest is { } o) Remove(o);
    }

    private void Remove(in LayerKey k)
    {
        if (!entries.Remove(k, out var e)) return;
        Bytes -= e.Bytes;
        e.Image?.Dispose();
    }

    /// <summary>Where the pixels that are not fully transparent lie; empty when none is.</summary>
    internal static SKRectI InkedBounds(SKPixmap pixels)
    {
        var span = pixels.GetPixelSpan<uint>();
        int w = pixels.Width, h = pixels.Height, stride = pixels.RowBytes / 4;
        int left = w, right = -1, top = h, bottom = -1;
        for (var y = 0; y < h; y++)
        {
            var row = span.Slice(y * stride, w);
            var first = row.IndexOfAnyExcept(0u);
            if (first < 0) continue;
            var last = row.LastIndexOfAnyExcept(0u);
            if (y < top) top = y;
            bottom = y;
            if (first < left) left = first;
            if (last > right) right = last;
        }
        return right < 0 ? SKRectI.Empty : new SKRectI(left, top, right + 1, bottom + 1);
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) e.Image?.Dispose();
        entries.Clear();
        Bytes = 0;
    }
}
