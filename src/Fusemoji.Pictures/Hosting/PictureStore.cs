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
public sealed class RenderBusyException() : Exception("Every render slot stayed busy for the whole request time-out.");

/// <summary>
/// Pictures by pair: memory first (a byte cap, oldest out first), then the disk cache, then a
/// render. Renders run at most <c>concurrency</c> at a time and one per pair however many
/// requests ask for it at once.
/// </summary>
public sealed class PictureStore
{
    private readonly FusionRenderer renderer;
    private readonly string cacheDirectory;
    private readonly long capacity;
    private readonly TimeSpan timeout;
    private readonly Action<string> log;
    private readonly CachedPicture?[] memory;
    private readonly ConcurrentQueue<int> admitted = new();
    private readonly ConcurrentDictionary<int, Lazy<Task<CachedPicture>>> inflight = new();
    private readonly SemaphoreSlim slots;
    private long bytesInMemory;
    private int diskFailureLogged;

    public PictureStore(FusionRenderer renderer, string cacheDirectory, long capacityBytes, int concurrency, TimeSpan timeout, Action<string> log)
    {
        this.renderer = renderer;
        this.cacheDirectory = cacheDirectory;
        capacity = capacityBytes;
        this.timeout = timeout;
        this.log = log;
        memory = new CachedPicture?[renderer.Catalogue.Pairs.Count];
        slots = new SemaphoreSlim(Math.Max(1, concurrency));
    }

    public long BytesInMemory => Interlocked.Read(ref bytesInMemory);

    public string CacheDirectory => cacheDirectory;

    public CachedPicture? FromMemory(CataloguePair pair) => Volatile.Read(ref memory[pair.Index]);

    public Task<CachedPicture> GetAsync(CataloguePair pair, CancellationToken ct)
    {
        var hit = FromMemory(pair);
        if (hit is not null) return Task.FromResult(hit);
        var lazy = inflight.GetOrAdd(pair.Index, _ => new Lazy<Task<CachedPicture>>(() => LoadAsync(pair)));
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
                if (!await slots.WaitAsync(timeout).ConfigureAwait(false)) throw new RenderBusyException();
                try { bytes = renderer.Render(pair); }
                finally { slots.Release(); }
                try { PictureFiles.WriteAtomically(path, bytes); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    if (Interlocked.Exchange(ref diskFailureLogged, 1) == 0)
                        log($"picture cache: cannot write to {cacheDirectory} ({e.Message}); serving from memory only");
                }
            }
            var picture = new CachedPicture(bytes);
            Admit(pair.Index, picture);
            return picture;
        }
        finally
        {
            inflight.TryRemove(pair.Index, out _);
        }
    }

    private void Admit(int index, CachedPicture picture)
    {
        if (picture.Bytes.Length > capacity) return;
        if (Interlocked.CompareExchange(ref memory[index], picture, null) is not null) return;
        admitted.Enqueue(index);
        var total = Interlocked.Add(ref bytesInMemory, picture.Bytes.Length);
        while (total > capacity && admitted.TryDequeue(out var old))
        {
            var gone = Interlocked.Exchange(ref memory[old], null);
            if (gone is not null) total = Interlocked.Add(ref bytesInMemory, -gone.Bytes.Length);
        }
    }
}
