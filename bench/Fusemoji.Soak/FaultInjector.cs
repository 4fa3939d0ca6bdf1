using System.Net;

namespace Fusemoji.Soak;

/// <summary>What the network to the picture service does wrong, switched while the game runs.</summary>
public enum NetworkFault
{
    None,
    /// <summary>Nothing listens: every request is refused, as when the service is stopped.</summary>
    Stopped,
    /// <summary>Every answer comes 2 s late.</summary>
    Slow,
    /// <summary>Status 200 with a body that is neither a picture nor JSON.</summary>
    Garbage,
    /// <summary>Every answer is a 500.</summary>
    ServerError,
    /// <summary>Only the remote-config address answers garbage with 200; the rest works.</summary>
    RemoteConfigGarbage,
}

/// <summary>
/// Sits between the game's HTTP clients and the picture service and does what <see cref="Fault"/>
/// says, so a run can turn faults on and off without touching the service. Thread-safe: requests run
/// on the pool.
/// </summary>
public sealed class FaultInjector(HttpMessageHandler inner) : DelegatingHandler(inner)
{
    public static readonly TimeSpan SlowBy = TimeSpan.FromSeconds(2);
    private static readonly byte[] Garbage = "\u0001garbage{]\u00ff not a picture"u8.ToArray();

    private volatile NetworkFault fault;
    private int faulted;

    public NetworkFault Fault
    {
        get => fault;
        set => fault = value;
    }

    /// <summary>Requests answered with a fault so far.</summary>
    public int Faulted => Volatile.Read(ref faulted);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var now = fault;
        var path = request.RequestUri?.AbsolutePath ?? "";
        if (now == NetworkFault.RemoteConfigGarbage && !path.EndsWith("/remote-config", StringComparison.Ordinal)) now = NetworkFault.None;
        if (now != NetworkFault.None) Interlocked.Increment(ref faulted);
        switch (now)
        {
            case NetworkFault.Stopped:
                throw new HttpRequestException("Connection refused (injected: the picture service is stopped)", null, null);
            case NetworkFault.Slow:
                await Task.Delay(SlowBy, cancellationToken).ConfigureAwait(false);
                break;
            case NetworkFault.Garbage:
            case NetworkFault.RemoteConfigGarbage:
                return new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(Garbage), RequestMessage = request };
            case NetworkFault.ServerError:
                return new HttpResponseMessage(HttpStatusCode.InternalServerError) { Content = new StringContent("injected failure"), RequestMessage = request };
        }
        return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
    }
}
