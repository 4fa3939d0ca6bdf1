using System.Collections.Concurrent;
using System.Security.Cryptography;
using Fusemoji.Pictures.Catalogue;
using Fusemoji.Pictures.Rendering;
using Microsoft.Extensions.Primitives;

namespace Fusemoji.Pictures.Hosting;

/// <summary>A picture ready to send: its bytes and its strong ETag, both computed once.</summary>
public sealed class CachedPicture
{
    public CachedPicture(byte[] bytes)
    {
        Bytes = bytes;
        var hash = SHA256.HashData(bytes);
        ETagText = "\"" + Convert.ToHexStringLower(hash.AsSpan(0, 16)) + "\"";
        ETag = new StringValues(ETagText);
    }

    public byte[] Bytes { get; }
    public string ETagText { get; }
    public StringValues ETag { get; }
}

/// <summary>No render slot came free within the request time-out.</summary>
public sealed class RenderBusyException() : Exception("The render did not finish within the request time-out; the render pool is busy.");

/// <summary>
/// Pictures by pair: memory first (<see cref="PictureSlab"/>, a byte cap, the least used out first),
/// then the disk cache, then a render. Renders run on a pool of <c>concurrency</c> threads of their
/// own, one per pair however many requests ask for it at once.
/// </summary>
public sealed class PictureStore : IDisposable
{
    private readonly FusionRenderer renderer;
    private readonly string cacheDirectory;
    private readonly TimeSpan timeout;
    private readonly Action<string> log;
    private readonly PictureSlab memory;
    private readonly ConcurrentDictionary<int, Lazy<Task<CachedPicture>>> inflight = new();
    private readonly RenderPool renders;
    private int diskFailureLogged;

    public PictureStore(FusionRenderer renderer, string cacheDirectory, long capacityBytes, int concurrency, TimeSpan timeout, Action<string> log)
    {
        this.renderer = renderer;
        this.cacheDirectory = cacheDirectory;
        this.timeout = timeout;
        this.log = log;
        memory = new PictureSlab(capacityBytes, renderer.Catalogue.Pairs.Count);
        renders = new RenderPool(concurrency);
        // Off the start-up path: the folder may hold thousands of pictures.
        Cleaned = Task.Run(() =>
        {
            var removed = PictureFiles.RemoveLeftovers(cacheDirectory);
            if (removed > 0) log($"picture cache: removed {removed} temporary files left by writes that did not finish");
        });
    }

    public void Dispose() => renders.Dispose();

    /// <summary>Done once the temporary files of earlier, cut-short writes are gone.</summary>
    public Task Cleaned { get; }

    public long BytesInMemory => memory.BytesInMemory;

    public string CacheDirectory => cacheDirectory;

    /// <summary>A picture held in memory, marked as used; copy it out with <see cref="TryCopy"/>.</summary>
    public bool TryFromMemory(CataloguePair pair, out PictureSlab.Entry entry) => memory.TryGet(pair.Index, out entry);

    /// <summary>False when the picture left memory since it was looked up: then ask <see cref="GetAsync"/>.</summary>
    public bool TryCopy(in PictureSlab.Entry entry, Span<byte> destination) => memory.TryCopy(entry, destination);

    /// <summary>The picture from memory, disk or a render; for the cold path, where a copy of the bytes is wanted.</summary>
    public Task<CachedPicture> GetAsync(CataloguePair pair, CancellationToken ct)
    {
        if (memory.TryGet(pair.Index, out var entry))
        {
            var bytes = new byte[entry.Length];
            if (memory.TryCopy(entry, bytes)) return Task.FromResult(new CachedPicture(bytes));
        }
        // Off the caller's thread, which may be the socket thread: the disk read is synchronous.
        var lazy = inflight.GetOrAdd(pair.Index, _ => new Lazy<Task<CachedPicture>>(() => Task.Run(() => LoadAsync(pair))));
        return lazy.Value.WaitAsync(timeout, ct);
    }

    private async Task<CachedPicture> LoadAsync(CataloguePair pair)
    {
        try
        {
            var path = PictureFiles.CachePath(cacheDirectory, pair);
            var bytes = PictureFiles.TryRead(path);
            if (bytes is null)
            {
                try { bytes = await renders.RunAsync(() => renderer.Render(pair)).WaitAsync(timeout).ConfigureAwait(false); }
                catch (TimeoutException) { throw new RenderBusyException(); }
                try { PictureFiles.WriteAtomically(path, bytes); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    if (Interlocked.Exchange(ref diskFailureLogged, 1) == 0)
                        log($"picture cache: cannot write to {cacheDirectory} ({e.Message}); serving from memory only");
                }
            }
            var picture = new CachedPicture(bytes);
            memory.Admit(pair.Index, bytes, picture.ETagText);
            return picture;
        }
        finally
        {
            inflight.TryRemove(pair.Index, out _);
        }
    }
}
