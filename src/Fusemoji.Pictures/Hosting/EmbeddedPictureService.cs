using System.Net;
using System.Net.Sockets;
using Fusemoji.Pictures.Catalogue;
using Fusemoji.Pictures.Rendering;

namespace Fusemoji.Pictures.Hosting;

public enum EmbeddedOutcome { Started, Reused, PortTaken, Failed }

public sealed class EmbeddedOptions
{
    public Uri Origin { get; set; } = PictureServerOptions.DefaultOrigin;
    public string DataDirectory { get; set; } = PictureServerOptions.DefaultDataDirectory();
    public string? CataloguePath { get; set; }
    public Action<string> Log { get; set; } = Console.Error.WriteLine;

    /// <summary>
    /// The memory cache of the service inside the game; pictures on disk back it. One player asks for a
    /// picture when a pair is merged or a game round starts, and again mostly for the few pairs just met; a
    /// picture is about 19 KB (five pages), so 2 MiB keeps the last hundred or so. A larger cache only fills
    /// page by page over a long session (16 MiB took the soak's player twenty minutes) with pictures a
    /// disk read serves in well under a millisecond.
    /// </summary>
    public long MemoryCacheBytes { get; set; } = 2L * 1024 * 1024;

    /// <summary>
    /// Makes the likeness table of the art set, the renderer's way when null. The game passes its own, to
    /// give back the memory that reading every emoji once leaves behind.
    /// </summary>
    public Func<ArtLikeness?>? Likeness { get; set; }
}

public sealed class EmbeddedStart
{
    public required EmbeddedOutcome Outcome { get; init; }
    /// <summary>The running service when this call started it; dispose to stop it.</summary>
    public IAsyncDisposable? Host { get; init; }
    public required string Message { get; init; }
}

/// <summary>
/// Starts the picture service inside the desktop app on the catalogue's origin, unless a
/// service already answers there (then it is used as it is) or something else holds the port.
/// </summary>
public static class EmbeddedPictureService
{
    public static async Task<EmbeddedStart> StartAsync(EmbeddedOptions options, CancellationToken ct = default)
    {
        var origin = options.Origin;
        var authority = $"{origin.Host}:{origin.Port}";
        if (await AnswersHealthy(origin, ct, QuickProbe).ConfigureAwait(false)) return Reused(options);

        PictureHost? app = null;
        try
        {
            app = PictureServer.Build(new PictureServerOptions
            {
                Urls = [$"{origin.Scheme}://{authority}"],
                DataDirectory = options.DataDirectory,
                CataloguePath = options.CataloguePath,
                Renderer = options.Likeness is { } likeness ? new FusionRenderer(PictureCatalogue.Load(options.CataloguePath), likeness: likeness) : null,
                Log = options.Log,
                // Inside the game: one player asks for a few pictures, so the memory cache is small, each
                // emoji is prepared when a pair first needs it, and renders leave cores to the game.
                MemoryCacheBytes = options.MemoryCacheBytes,
                PrepareAtStart = false,
                RenderConcurrency = Math.Max(1, Environment.ProcessorCount / 2),
            });
            await app.StartAsync(ct).ConfigureAwait(false);
            var started = $"picture service: listening on {origin}";
            options.Log(started);
            return new EmbeddedStart { Outcome = EmbeddedOutcome.Started, Host = new RunningHost(app), Message = started };
        }
        catch (Exception e) when (IsAddressInUse(e))
        {
            if (app is not null) await app.DisposeAsync().ConfigureAwait(false);
            // The first look may have met a picture service too busy to answer in time (a loaded machine):
            // one more, more patient, before the player is told pictures are unavailable.
            if (await AnswersHealthy(origin, ct, PatientProbe).ConfigureAwait(false)) return Reused(options);
            var taken = $"picture service: port {origin.Port} on {origin.Host} is taken by another program that is not a picture service; pictures are unavailable (free the port or pass --picture-origin)";
            options.Log(taken);
            return new EmbeddedStart { Outcome = EmbeddedOutcome.PortTaken, Message = taken };
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            if (app is not null) await app.DisposeAsync().ConfigureAwait(false);
            var failed = $"picture service: could not start on {origin}: {e.Message}";
            options.Log(failed);
            return new EmbeddedStart { Outcome = EmbeddedOutcome.Failed, Message = failed };
        }
        catch (OperationCanceledException)
        {
            // A start given up on still owns its render and cache-writer threads.
            if (app is not null) await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private static EmbeddedStart Reused(EmbeddedOptions options)
    {
        var reused = $"picture service: using the one already running at {options.Origin}";
        options.Log(reused);
        return new EmbeddedStart { Outcome = EmbeddedOutcome.Reused, Message = reused };
    }

    private static bool IsAddressInUse(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException)
        {
            if (x is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse }) return true;
            if (x.GetType().Name == "AddressInUseException") return true;
        }
        return false;
    }

    private static readonly TimeSpan QuickProbe = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan PatientProbe = TimeSpan.FromSeconds(8);

    private static async Task<bool> AnswersHealthy(Uri origin, CancellationToken ct, TimeSpan patience)
    {
        using var http = new HttpClient { Timeout = patience };
        try
        {
            using var response = await http.GetAsync(new Uri(origin, "/healthz"), ct).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK) return false;
            var body = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
            return body.Trim() == "ok";
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !ct.IsCancellationRequested)
        {
            return false;
        }
    }

    private sealed class RunningHost(PictureHost app) : IAsyncDisposable
    {
        private int disposed;

        public async ValueTask DisposeAsync()
        {
            if (Interlocked.Exchange(ref disposed, 1) != 0) return;
            await app.StopAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
        }
    }
}
