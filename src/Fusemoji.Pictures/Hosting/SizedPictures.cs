using System.Collections.Concurrent;
using Fusemoji.Pictures.Catalogue;
using Fusemoji.Pictures.Rendering;

namespace Fusemoji.Pictures.Hosting;

/// <summary>
/// The sizes a picture is offered at besides the stored one, and the one way a request names them:
/// "?size=N" with N exactly one of <see cref="Offered"/> in plain digits, given once.
/// </summary>
public static class PictureSize
{
    public static readonly int[] Offered = [128, 256, 320, 512];

    public enum Problem { None, Bad }

    /// <summary>
    /// Reads "size" from a query ("?size=512&amp;x=1"); other names are ignored, as they always were.
    /// No "size" is the stored size.
    /// </summary>
    public static Problem TryRead(ReadOnlySpan<char> query, out int size)
    {
        size = FusionRenderer.Size;
        if (query.StartsWith("?")) query = query[1..];
        var seen = false;
        foreach (var range in query.Split('&'))
        {
            var part = query[range];
            var eq = part.IndexOf('=');
            var name = eq < 0 ? part : part[..eq];
            if (!name.SequenceEqual("size")) continue;
            if (seen || eq < 0) return Problem.Bad;
            seen = true;
            var value = part[(eq + 1)..];
            if (value.Length is 0 or > 3 || value[0] == '0') return Problem.Bad;
            var n = 0;
            foreach (var ch in value)
            {
                if (ch is < '0' or > '9') return Problem.Bad;
                n = n * 10 + (ch - '0');
            }
            if (Array.IndexOf(Offered, n) < 0) return Problem.Bad;
            size = n;
        }
        return Problem.None;
    }

    public const string BadMessage = "bad size: use 128, 256, 320 or 512";
}

/// <summary>
/// Pictures at the sizes other than the stored one: drawn from the same shapes on a render pool of
/// their own, so they never hold up the stored pictures, one render per pair and size however many ask,
/// and kept in memory up to a byte limit (the oldest leave first). Nothing goes to disk: the stored
/// size is what the game fetches; these are made when the player saves or shares.
/// </summary>
public sealed class SizedPictures : IDisposable
{
    private readonly FusionRenderer renderer;
    private readonly TimeSpan timeout;
    private readonly long capacityBytes;
    private readonly RenderPool renders;
    private readonly ConcurrentDictionary<(int Pair, int Size), CachedPicture> memory = new();
    private readonly ConcurrentQueue<(int Pair, int Size)> order = new();
    private readonly ConcurrentDictionary<(int Pair, int Size), Lazy<Task<CachedPicture>>> inflight = new();
    private long bytes;

    public SizedPictures(FusionRenderer renderer, int concurrency, TimeSpan timeout, long capacityBytes)
    {
        this.renderer = renderer;
        this.timeout = timeout;
        this.capacityBytes = Math.Max(0, capacityBytes);
        renders = new RenderPool(Math.Max(1, concurrency / 2));
    }

    public long BytesInMemory => Interlocked.Read(ref bytes);

    public Task<CachedPicture> GetAsync(CataloguePair pair, int size, CancellationToken ct)
    {
        var key = (pair.Index, size);
        if (memory.TryGetValue(key, out var hit)) return Task.FromResult(hit);
        var lazy = inflight.GetOrAdd(key, k => new Lazy<Task<CachedPicture>>(() => RenderAsync(pair, k)));
        return lazy.Value.WaitAsync(timeout, ct);
    }

    private async Task<CachedPicture> RenderAsync(CataloguePair pair, (int Pair, int Size) key)
    {
        try
        {
            byte[] png;
            try { png = await renders.RunAsync(() => renderer.Render(pair, key.Size)).WaitAsync(timeout).ConfigureAwait(false); }
            catch (TimeoutException) { throw new RenderBusyException(); }
            var picture = new CachedPicture(png);
            Admit(key, picture);
            return picture;
        }
        finally
        {
            inflight.TryRemove(key, out _);
        }
    }

    private void Admit((int Pair, int Size) key, CachedPicture picture)
    {
        if (picture.Bytes.Length > capacityBytes || !memory.TryAdd(key, picture)) return;
        order.Enqueue(key);
        Interlocked.Add(ref bytes, picture.Bytes.Length);
        while (Interlocked.Read(ref bytes) > capacityBytes && order.TryDequeue(out var old))
            if (memory.TryRemove(old, out var gone)) Interlocked.Add(ref bytes, -gone.Bytes.Length);
    }

    public void Dispose() => renders.Dispose();
}
