using System.Collections.Concurrent;
using System.Collections.Frozen;
using System.Runtime.InteropServices;
using SkiaSharp;
using Svg.Skia;

namespace Fusemoji.EmojiArt;

/// <summary>
/// The emoji picture set: which clusters have a picture, their parsed SVG pictures (parsed once)
/// and square rasters at device sizes (kept in a bounded LRU). Safe to use from many threads.
/// </summary>
public sealed class EmojiArtSet
{
    /// <summary>Largest raster side; a bigger request is a caller's mistake, not a picture.</summary>
    public const int MaxPixelSize = 4096;

    private static readonly Lock SharedGate = new();
    private static EmojiArtSet? shared;

    // File ids as named ("2764", "1f3f3-fe0f-200d-1f308"), and the same keyed without any fe0f,
    // so that text typed with or without the emoji variation selector finds its picture.
    private readonly FrozenSet<string> ids;
    private readonly FrozenDictionary<string, string> idsWithoutFe0f;
    private readonly ConcurrentDictionary<string, Lazy<SKPicture?>> pictures = new();
    private readonly RasterCache rasters;

    /// <summary>
    /// The rasters the game keeps for its default window (540 × 960). Every page of the merge picker,
    /// scrolled to its end, holds 380 rasters there (4.5 MB; 18 MB at 1080 × 1920), and every other screen
    /// fewer; the cap holds that screen three times over beside the others, so going back to a screen draws
    /// nothing again. Far more than that, and a long session only fills it for half an hour with emoji it
    /// met once (the 390 emoji at the six sizes the screens use come to over 50 MB). Home holds under 2 MB.
    /// </summary>
    public const long DefaultRasterCacheBytes = 16L * 1024 * 1024;

    /// <summary>The raster bytes kept per device pixel of the window: <see cref="DefaultRasterCacheBytes"/> at 540 × 960.</summary>
    public const double RasterBytesPerWindowPixel = DefaultRasterCacheBytes / (540.0 * 960.0);

    /// <summary>The most a window of any size keeps: four times the default, which a 1080 × 1920 window reaches.</summary>
    public const long MaxWindowRasterCacheBytes = 4 * DefaultRasterCacheBytes;

    public EmojiArtSet(string svgDirectory, long rasterCacheBytes = DefaultRasterCacheBytes)
    {
        ArgumentNullException.ThrowIfNull(svgDirectory);
        ArgumentOutOfRangeException.ThrowIfNegative(rasterCacheBytes);
        SvgDirectory = ArtPaths.RequireDirectory(Path.GetFullPath(svgDirectory), "emoji art folder");
        var names = Directory.EnumerateFiles(SvgDirectory, "*.svg")
            .Select(path => Path.GetFileNameWithoutExtension(path).ToLowerInvariant())
            .ToList();
        if (names.Count == 0)
            throw new DirectoryNotFoundException(ArtPaths.MissingArtMessage("emoji art", Path.Combine(SvgDirectory, "*.svg")));
        ids = names.ToFrozenSet(StringComparer.Ordinal);
        idsWithoutFe0f = names
            .GroupBy(WithoutFe0f, StringComparer.Ordinal)
            .ToFrozenDictionary(g => g.Key, g => g.OrderBy(n => n.Length).First(), StringComparer.Ordinal);
        rasters = new RasterCache(rasterCacheBytes);
    }

    /// <summary>The set over the restored art (<see cref="ArtPaths.SvgDirectory"/>), made on first use.</summary>
    public static EmojiArtSet Shared
    {
        get
        {
            // Not a Lazy: a missing folder must not stick once the art has been restored.
            lock (SharedGate) return shared ??= new EmojiArtSet(ArtPaths.RequireSvgDirectory());
        }
    }

    /// <summary>Where bad art is reported, one line per picture. Null silences it.</summary>
    public static Action<string>? LogWarning { get; set; } = line => Console.Error.WriteLine(line);

    public string SvgDirectory { get; }

    /// <summary>How many pictures the set holds.</summary>
    public int Count => ids.Count;

    /// <summary>The id of every picture, as its file is named.</summary>
    public IReadOnlyCollection<string> ArtIds => ids;

    /// <summary>Whether the set has a picture for an art id, spelled as a file name or with extra or missing fe0f or leading zeros.</summary>
    public bool Has(string artId) => FileId(artId) != null;

    /// <summary>The art id of a cluster's picture, or null when the cluster is drawn with the font.</summary>
    public string? Resolve(string cluster)
    {
        ArgumentNullException.ThrowIfNull(cluster);
        // U+FE0E asks for the text look on purpose.
        if (cluster.Length == 0 || cluster.Contains('\ufe0e')) return null;
        return FileId(EmojiText.ToArtId(cluster));
    }

    /// <summary>The raw SVG text of a picture, or null when the set lacks it or the file cannot be read.</summary>
    public string? GetSvgText(string artId)
    {
        var id = FileId(artId);
        if (id == null) return null;
        try
        {
            return File.ReadAllText(PathOf(id));
        }
        catch (IOException ex)
        {
            Warn($"Fusemoji.EmojiArt: cannot read the picture '{id}' at {PathOf(id)}: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// The parsed picture in SVG user units (its cull rect is the viewBox), or null when the set
    /// lacks it or its SVG is broken; callers then draw the run's text with the font.
    /// </summary>
    public SKPicture? GetPicture(string artId)
    {
        var id = FileId(artId);
        if (id == null) return null;
        return pictures.GetOrAdd(id, key => new Lazy<SKPicture?>(() => Parse(key), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    /// <summary>
    /// The picture drawn into a <paramref name="pixelSize"/> square on a transparent background,
    /// centred and scaled to fit; cached per (id, size). The image stays valid after it leaves the cache.
    /// </summary>
    public SKImage? GetRaster(string artId, int pixelSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pixelSize, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(pixelSize, MaxPixelSize);
        var id = FileId(artId);
        if (id == null) return null;
        var cached = rasters.TryGet(id, pixelSize);
        if (cached != null) return cached;
        var picture = GetPicture(id);
        if (picture == null) return null;
        var image = Rasterize(picture, pixelSize, out var bytes);
        return rasters.Add(id, pixelSize, image, bytes);
    }

    /// <summary>
    /// The same raster as <see cref="GetRaster"/>, held for one draw: dispose the lease when the draw is
    /// done. A raster only ever leased is disposed as soon as the cache lets go of it, where an image
    /// handed out by <see cref="GetRaster"/> waits for its finalizer.
    /// </summary>
    public RasterLease? LeaseRaster(string artId, int pixelSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pixelSize, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(pixelSize, MaxPixelSize);
        var id = FileId(artId);
        if (id == null) return null;
        if (rasters.TryLease(id, pixelSize) is { } cached) return cached;
        var picture = GetPicture(id);
        if (picture == null) return null;
        var image = Rasterize(picture, pixelSize, out var bytes);
        return rasters.AddLeased(id, pixelSize, image, bytes);
    }

    /// <summary>Rasters evicted and disposed at once so far (those only ever leased).</summary>
    public long RastersDisposed => rasters.Disposed;

    public RasterCacheStats Stats => rasters.Stats;

    /// <summary>The most raster bytes the set keeps.</summary>
    public long RasterCapacityBytes => rasters.CapacityBytes;

    private (int Width, int Height) fittedTo;

    /// <summary>
    /// Sizes the raster cache to a window of this many device pixels: rasters scale with the window's
    /// side, so what a screen holds scales with its area (never below the default, at most
    /// <see cref="MaxWindowRasterCacheBytes"/>). Cheap when the size is the one fitted last.
    /// </summary>
    public void FitRastersToWindow(int pixelWidth, int pixelHeight)
    {
        if (pixelWidth <= 0 || pixelHeight <= 0 || fittedTo == (pixelWidth, pixelHeight)) return;
        fittedTo = (pixelWidth, pixelHeight);
        rasters.Resize(RasterCacheBytesFor(pixelWidth, pixelHeight));
    }

    /// <summary>The raster cap for a window of this many device pixels.</summary>
    public static long RasterCacheBytesFor(int pixelWidth, int pixelHeight) =>
        (long)Math.Clamp(RasterBytesPerWindowPixel * pixelWidth * pixelHeight, DefaultRasterCacheBytes, MaxWindowRasterCacheBytes);

    /// <summary>Sets hits and misses back to zero; what the cache holds stays.</summary>
    public void ResetStats() => rasters.ResetStats();

    private string? FileId(string artId)
    {
        ArgumentNullException.ThrowIfNull(artId);
        if (ids.Contains(artId)) return artId;
        var key = WithoutFe0f(Normalize(artId));
        return key.Length > 0 && idsWithoutFe0f.TryGetValue(key, out var id) ? id : null;
    }

    // Lower case and no leading zeros in any code point ("0023-20E3" → "23-20e3").
    private static string Normalize(string artId) =>
        string.Join('-', artId.ToLowerInvariant().Split('-').Select(part => part.TrimStart('0') is { Length: > 0 } p ? p : "0"));

    private static string WithoutFe0f(string id) =>
        string.Join('-', id.Split('-').Where(part => part != "fe0f"));

    private string PathOf(string id) => Path.Combine(SvgDirectory, id + ".svg");

    private SKPicture? Parse(string id)
    {
        var path = PathOf(id);
        try
        {
            using var svg = new SKSvg();
            var parsed = svg.Load(path);
            if (parsed == null || parsed.CullRect.Width <= 0 || parsed.CullRect.Height <= 0)
            {
                Warn($"Fusemoji.EmojiArt: the picture '{id}' at {path} has no drawable content and is drawn as text.");
                return null;
            }
            // The SKSvg owns its picture and frees it on dispose; a recorded copy is ours to keep
            // without holding the whole parsed document for the life of the set.
            using var recorder = new SKPictureRecorder();
            recorder.BeginRecording(parsed.CullRect).DrawPicture(parsed);
            return recorder.EndRecording();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Warn($"Fusemoji.EmojiArt: the picture '{id}' at {path} is not valid SVG and is drawn as text: {ex.GetType().Name}: {ex.Message}");
            return null;
        }
    }

    private static SKImage Rasterize(SKPicture picture, int pixelSize, out long bytes)
    {
        var info = Pixels.Info(pixelSize, pixelSize);
        // Pixels in a pinned managed array: the collector sees their weight, and an image that
        // left the cache frees them when its last user lets go.
        var pixels = GC.AllocateArray<byte>(info.BytesSize, pinned: true);
        bytes = pixels.LongLength;
        var address = Marshal.UnsafeAddrOfPinnedArrayElement(pixels, 0);
        using (var surface = SKSurface.Create(info, address, info.RowBytes)
            ?? throw new InvalidOperationException($"Skia could not make a {pixelSize} px raster surface."))
        {
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            var bounds = picture.CullRect;
            var scale = pixelSize / Math.Max(bounds.Width, bounds.Height);
            canvas.Translate((pixelSize - bounds.Width * scale) / 2, (pixelSize - bounds.Height * scale) / 2);
            canvas.Scale(scale);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        using var pixmap = new SKPixmap(info, address, info.RowBytes);
        return SKImage.FromPixels(pixmap, static (_, _) => { }, pixels)
            ?? throw new InvalidOperationException($"Skia could not wrap a {pixelSize} px raster.");
    }

    internal static void Warn(string line) => LogWarning?.Invoke(line);
}
