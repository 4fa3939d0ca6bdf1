using System.Net;
using System.Net.Sockets;
using System.Text;
using Fusemoji.Engine;

namespace Fusemoji.Platform.Tests.Cloud;

/// <summary>An HTTP server on 127.0.0.1 that answers every request with what the test scripts.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener listener;
    private readonly Task loop;
    private readonly CancellationTokenSource stopping = new();
    private int requests;

    public LoopbackServer(Func<int, CancellationToken, Task<(int Status, string Body)>> respond)
    {
        Respond = respond;
        // A free port can be taken by someone else between the probe and the start: try a few.
        for (var attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var l = new HttpListener();
            l.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                l.Start();
                listener = l;
                Url = $"http://127.0.0.1:{port}/v1/remote-config";
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                l.Close();
            }
        }
        loop = Task.Run(Serve);
    }

    public LoopbackServer(int status, string body) : this((_, _) => Task.FromResult((status, body))) { }

    public Func<int, CancellationToken, Task<(int Status, string Body)>> Respond { get; set; }
    public string Url { get; }
    public int Requests => Volatile.Read(ref requests);

    private async Task Serve()
    {
        while (true)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            var n = Interlocked.Increment(ref requests);
            _ = Answer(ctx, n);
        }
    }

    private async Task Answer(HttpListenerContext ctx, int n)
    {
        try
        {
            var (status, body) = await Respond(n, stopping.Token).ConfigureAwait(false);
            var bytes = Encoding.UTF8.GetBytes(body);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json";
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or OperationCanceledException or IOException)
        {
            ctx.Response.Abort();
        }
    }

    public void Dispose()
    {
        stopping.Cancel();
        listener.Close();
        try { loop.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
    }

    /// <summary>An address on which nothing listens.</summary>
    public static string Unreachable()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/v1/remote-config";
    }
}

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;
    public override DateTimeOffset GetUtcNow() => Now;
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>A data folder of its own and the log captured, for the services without an engine.</summary>
internal sealed class CloudFolder : IDisposable
{
    public CloudFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "fusemoji-cloud-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        logScope = Log.Capture(LogCapture);
    }

    private readonly IDisposable logScope;

    public string Path { get; }
    public CaptureLogSink LogCapture { get; } = new();
    public MainThreadQueue Queue { get; } = new();

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        logScope.Dispose();
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
