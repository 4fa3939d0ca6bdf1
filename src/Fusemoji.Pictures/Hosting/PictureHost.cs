using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;

namespace Fusemoji.Pictures.Hosting;

/// <summary>
/// The picture service's server and handler, started and stopped as one. Stopping lets requests in flight
/// finish, then the render pools and the cache writer (which writes what still waits for the disk).
/// </summary>
public sealed class PictureHost : IAsyncDisposable
{
    private readonly IServer server;
    private readonly IHttpApplication<DefaultHttpContext> application;
    private readonly Action stopped;
    private readonly TaskCompletionSource done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int started;
    private int stopping;

    internal PictureHost(IServer server, IHttpApplication<DefaultHttpContext> application, IServiceProvider services, Action stopped)
    {
        this.server = server;
        this.application = application;
        this.stopped = stopped;
        Services = services;
    }

    /// <summary>The catalogue, the renderer, the store, the remote configuration, the readiness and the server, by type.</summary>
    public IServiceProvider Services { get; }

    /// <summary>The addresses asked for, and once started the ones bound (a port 0 replaced by the one given).</summary>
    public ICollection<string> Urls => server.Features.Get<IServerAddressesFeature>()!.Addresses;

    public Task StartAsync(CancellationToken ct = default)
    {
        if (Interlocked.Exchange(ref started, 1) != 0) throw new InvalidOperationException("The picture service has already been started.");
        return server.StartAsync(application, ct);
    }

    /// <summary>Stops taking requests, lets those in flight finish (until <paramref name="ct"/> is cancelled), then stops the rest.</summary>
    public async Task StopAsync(CancellationToken ct = default)
    {
        if (Interlocked.Exchange(ref stopping, 1) != 0)
        {
            await done.Task.ConfigureAwait(false);
            return;
        }
        try
        {
            if (Volatile.Read(ref started) != 0) await server.StopAsync(ct).ConfigureAwait(false);
        }
        finally
        {
            stopped();
            done.TrySetResult();
        }
    }

    /// <summary>Runs until <paramref name="ct"/> is cancelled (the process is asked to end) or the service is stopped, then stops it.</summary>
    public async Task WaitForShutdownAsync(CancellationToken ct)
    {
        try { await done.Task.WaitAsync(ct).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        await StopAsync(CancellationToken.None).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        server.Dispose();
    }
}
