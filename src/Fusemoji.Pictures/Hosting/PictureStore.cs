using System.Collections.Concurrent;
using Fusemoji.Pictures.Catalogue;
using Fusemoji.Pictures.Rendering;
using Microsoft.Extensions.Primitives;

namespace Fusemoji.Pictures.Hosting;

/// <summary>A picture ready to send: its bytes and its strong ETag, both computed once.</summary>
public sealed class CachedPicture
{
    public CachedPicture(byte[] bytes) : this(bytes, null) { }

    /// <summary>
    /// With <paramref name="known"/>, the ETag text this pair had before, kept when it is still this
    /// picture's: a pair is read from the disk cache each time it comes back into memory, and a new
    /// string each time outlived its picture in the collector's oldest generation.
    /// </summary>
    public CachedPicture(byte[] bytes, string? known)
    {
        Bytes = bytes;
        ETagText = ETagOf(bytes, known);
        ETag = new StringValues(ETagText);
    }

    /// <summary>The quoted hash of <paramref name="bytes"/>: <paramref name="known"/> itself when that is it.</summary>
    public static string ETagOf(ReadOnlySpan<byte> bytes, string? known)
    {
        Span<byte> hash = stackalloc byte[ContentHash.Length];
        ContentHash.Of(bytes, hash);
        Span<char> text = stackalloc char[2 + 2 * ContentHash.Length];
        text[0] = text[^1] = '"';
        Convert.TryToHexStringLower(hash, text[1..^1], out _);
        return known is not null && text.SequenceEqual(known) ? known : new string(text);
    }

    // With its ETag already computed from these bytes.
    private CachedPicture(byte[] bytes, string etag, bool _)
    {
        Bytes = bytes;
        ETagText = etag;
        ETag = new StringValues(etag);
    }

    internal static CachedPicture WithETag(byte[] bytes, string etag) => new(bytes, etag, true);

    public byte[] Bytes { get; }
    public string ETagText { get; }
    public StringValues ETag { get; }
}

/// <summary>No render slot came free within the request time-out.</summary>
public sealed class RenderBusyException() : Exception("The render did not finish within the request time-out; the render pool is busy.");

/// <summary>
/// Pictures by pair: memory first (<see cref="PictureSlab"/>, a byte cap, the least used out first),
/// then the disk cache, then a render. Renders run on a pool of <c>concurrency</c> threads of their
/// own, one per pair however many requests ask for it at once; their files are written behind.
/// </summary>
public sealed class PictureStore : IDisposable
{
    private readonly FusionRenderer renderer;
    private readonly string cacheDirectory;
    private readonly TimeSpan timeout;
    private readonly Action<string> log;
    private readonly PictureSlab memory;
    private readonly ConcurrentDictionary<int, Lazy<Task<Loaded>>> inflight = new();
    private readonly RenderPool renders;
    private readonly CacheWriter files;
    private readonly RenderBursts bursts;
    // Each pair's last ETag text, kept while its picture is out of memory (one string a pair at most).
    private readonly string?[] etags;
    // Each render thread's buffer for disk reads, kept from one read to the next (its renders have the PNG writer's).
    [ThreadStatic] private static byte[]? readBuffer;
    private int diskFailureLogged;
    private int skipLogged;

    public PictureStore(FusionRenderer renderer, string cacheDirectory, long capacityBytes, int concurrency, TimeSpan timeout, Action<string> log, bool collectAfterBursts = false)
    {
        bursts = new RenderBursts(collectAfterBursts);
        this.renderer = renderer;
        this.cacheDirectory = cacheDirectory;
        this.timeout = timeout;
        this.log = log;
        memory = new PictureSlab(capacityBytes, renderer.Catalogue.Pairs.Count);
        etags = new string?[renderer.Catalogue.Pairs.Count];
        renders = new RenderPool(concurrency);
        files = new CacheWriter(WriteQueueLength, WriteFailed);
        // Off the start-up path: the folder may hold thousands of pictures.
        Cleaned = Task.Run(() =>
        {
            var removed = PictureFiles.RemoveLeftovers(cacheDirectory);
            if (removed > 0) log($"picture cache: removed {removed} temporary files left by writes that did not finish");
        });
    }

    /// <summary>Pictures waiting for the disk at most; past it a write is skipped (about 15 kB each).</summary>
    public const int WriteQueueLength = 1024;

    /// <summary>Lets queued renders finish, then writes what waits for the disk.</summary>
    public void Dispose()
    {
        renders.Dispose();
        files.Dispose();
    }

    /// <summary>Threads that render.</summary>
    public int RenderThreads => renders.Threads;

    /// <summary>
    /// Renders a spread of <paramref name="count"/> of the catalogue's pairs on the pool and drops them:
    /// the render path is compiled, and the render threads have drawn once, before the first request,
    /// which would otherwise wait on both (a burst of cold requests right after a start spent its first
    /// tenth of a second compiling). Nothing is kept or written.
    /// </summary>
    public async Task RenderSamplesAsync(int count)
    {
        var pairs = renderer.Catalogue.Pairs;
        count = Math.Min(count, pairs.Count);
        if (count <= 0) return;
        var samples = new Task<int>[count];
        for (var i = 0; i < count; i++)
        {
            var pair = pairs[(int)((long)i * pairs.Count / count)];
            samples[i] = renders.RunAsync(() =>
            {
                try { return renderer.RenderOnThread(pair).Length; }
                catch (MissingArtException) { return 0; }
            });
        }
        try { await Task.WhenAll(samples).ConfigureAwait(false); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log($"picture service: a sample render at start failed ({e.GetType().Name}: {e.Message})");
        }
    }

    /// <summary>Cache files not written because the disk fell behind.</summary>
    public long WritesSkipped => files.Skipped;

    /// <summary>Done once the temporary files of earlier, cut-short writes are gone.</summary>
    public Task Cleaned { get; }

    public long BytesInMemory => memory.BytesInMemory;

    public string CacheDirectory => cacheDirectory;

    /// <summary>A picture held in memory, marked as used; copy it out with <see cref="TryCopy"/>.</summary>
    public bool TryFromMemory(CataloguePair pair, out PictureSlab.Entry entry) => memory.TryGet(pair.Index, out entry);

    /// <summary>False when the picture left memory since it was looked up: then ask <see cref="GetAsync"/>.</summary>
    public bool TryCopy(in PictureSlab.Entry entry, Span<byte> destination) => memory.TryCopy(entry, destination);

    /// <summary>
    /// A cold picture as the answer needs it: kept in memory (<see cref="Entry"/>, copied out like a warm
    /// one), or its own bytes (<see cref="Picture"/>) when memory could not keep it.
    /// </summary>
    public readonly record struct Loaded(PictureSlab.Entry Entry, CachedPicture? Picture);

    /// <summary>
    /// The picture from memory, disk or a render, kept in memory where it fits. A disk read goes through
    /// the render thread's own buffer into the memory cache, so passes over pictures memory had let go
    /// put no picture-sized arrays on the collector's heap.
    /// </summary>
    public Task<Loaded> LoadAsync(CataloguePair pair, CancellationToken ct)
    {
        if (memory.TryGet(pair.Index, out var entry)) return Task.FromResult(new Loaded(entry, null));
        // Off the caller's thread, which may be the socket thread: the disk read is synchronous.
        var lazy = inflight.GetOrAdd(pair.Index, _ => new Lazy<Task<Loaded>>(() => renders.RunAsync(() => Load(pair, copy: false), continueHere: true)));
        return lazy.Value.WaitAsync(timeout, ct);
    }

    /// <summary>The picture from memory, disk or a render, as bytes of its own (for callers that keep or compare them).</summary>
    public async Task<CachedPicture> GetAsync(CataloguePair pair, CancellationToken ct)
    {
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var loaded = await LoadAsync(pair, ct).ConfigureAwait(false);
            if (loaded.Picture is { } picture) return picture;
            var bytes = new byte[loaded.Entry.Length];
            if (memory.TryCopy(loaded.Entry, bytes)) return CachedPicture.WithETag(bytes, loaded.Entry.ETag);
        }
        // Memory lets it go as fast as it is kept: a copy straight from the disk or a render.
        return (await renders.RunAsync(() => Load(pair, copy: true)).WaitAsync(timeout, ct).ConfigureAwait(false)).Picture!;
    }

    // On a render thread, start to end: the disk read, the render, the ETag and the memory cache, with
    // what awaits it (sending the answer) going on there too, so a cold request changes threads twice:
    // to the pool and back to the socket. The file is written behind, by the cache writer.
    private Loaded Load(CataloguePair pair, bool copy)
    {
        bursts.Started();
        try
        {
            var path = PictureFiles.CachePath(cacheDirectory, pair);
            var length = PictureFiles.TryRead(path, ref readBuffer);
            ReadOnlySpan<byte> bytes;
            if (length >= 0) bytes = readBuffer.AsSpan(0, length);
            else
            {
                // In this thread's own buffer, as a disk read is: copied into memory below and by the writer
                // into a buffer of its own, so a cold render puts no picture on the collector's heap.
                bytes = renderer.RenderOnThread(pair);
                if (!files.TryEnqueue(path, bytes) && !files.Closed && Interlocked.Exchange(ref skipLogged, 1) == 0)
                    log($"picture cache: the disk fell behind the renders; pictures past {WriteQueueLength} waiting are kept in memory only");
            }
            var etag = CachedPicture.ETagOf(bytes, Volatile.Read(ref etags[pair.Index]));
            Volatile.Write(ref etags[pair.Index], etag);
            memory.Admit(pair.Index, bytes, etag);
            if (!copy && memory.TryGet(pair.Index, out var entry)) return new Loaded(entry, null);
            // The buffer is this thread's next picture's: an answer memory could not keep gets a copy.
            return new Loaded(default, CachedPicture.WithETag(bytes.ToArray(), etag));
        }
        finally
        {
            if (!copy) inflight.TryRemove(pair.Index, out _);
            bursts.Ended();
        }
    }

    private void WriteFailed(Exception e)
    {
        if (Interlocked.Exchange(ref diskFailureLogged, 1) == 0)
            log($"picture cache: cannot write to {cacheDirectory} ({e.Message}); serving from memory only");
    }
}
