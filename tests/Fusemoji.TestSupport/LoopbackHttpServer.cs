using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Fusemoji.TestSupport;

/// <summary>What a <see cref="LoopbackHttpServer"/> answers: a status, a body and its type.</summary>
public sealed record LoopbackResponse(int Status, byte[] Body, string ContentType = "text/plain")
{
    public static LoopbackResponse Text(int status, string body, string contentType = "text/plain") => new(status, Encoding.UTF8.GetBytes(body), contentType);
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for tests that need a real socket. It binds port 0, so the
/// system hands it a free port and no two tests ever race for one. Every request is answered by the
/// handler (path, request number from 1) and the connection closed.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stopping = new();
    private readonly Task loop;
    private int requests;

    public LoopbackHttpServer(Func<string, int, CancellationToken, Task<LoopbackResponse>> respond)
    {
        Respond = respond;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(Serve);
    }

    public LoopbackHttpServer(Func<string, LoopbackResponse> respond) : this((path, _, _) => Task.FromResult(respond(path))) { }

    public Func<string, int, CancellationToken, Task<LoopbackResponse>> Respond { get; set; }
    public int Port { get; }
    public string Origin => $"http://127.0.0.1:{Port}";
    public string Url(string path) => $"{Origin}/{path.TrimStart('/')}";
    /// <summary>When set, the handler is given the path with its query ("/a.png?size=512").</summary>
    public bool KeepQuery { get; set; }

    /// <summary>Requests received so far.</summary>
    public int Requests => Volatile.Read(ref requests);

    private async Task Serve()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stopping.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException) { return; }
            _ = Task.Run(() => Answer(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadRequestPath(stream, KeepQuery, stopping.Token).ConfigureAwait(false);
                if (path is null) return;
                var n = Interlocked.Increment(ref requests);
                var response = await Respond(path, n, stopping.Token).ConfigureAwait(false);
                var head = $"HTTP/1.1 {response.Status} {Reason(response.Status)}\r\nContent-Type: {response.ContentType}\r\nContent-Length: {response.Body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stopping.Token).ConfigureAwait(false);
                await stream.WriteAsync(response.Body, stopping.Token).ConfigureAwait(false);
                await stream.FlushAsync(stopping.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException) { }
        }
    }

    /// <summary>Reads the request head and returns its path (without the query unless kept), or null when the peer went away.</summary>
    private static async Task<string?> ReadRequestPath(NetworkStream stream, bool keepQuery, CancellationToken stop)
    {
        var buffer = new byte[8192];
        var filled = 0;
        while (filled < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(filled), stop).ConfigureAwait(false);
            if (read == 0) return null;
            filled += read;
            var text = Encoding.ASCII.GetString(buffer, 0, filled);
            if (!text.Contains("\r\n\r\n", StringComparison.Ordinal)) continue;
            var line = text[..text.IndexOf("\r\n", StringComparison.Ordinal)].Split(' ');
            if (line.Length < 2) return null;
            var target = line[1];
            var q = target.IndexOf('?');
            return q >= 0 && !keepQuery ? target[..q] : target;
        }
        return null;
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        404 => "Not Found",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };

    public void Dispose()
    {
        stopping.Cancel();
        listener.Stop();
        try { loop.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
    }
}
