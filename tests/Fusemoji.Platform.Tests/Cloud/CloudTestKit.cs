/*
 * Provides what the cloud service tests share: a local HTTP server with scripted answers, a clock
 * moved by hand, and a temporary folder with the log captured. A test creates the folder first,
 * points a service at its path and at the server's URL, and disposes them in reverse order through
 * using. The folder outlives the services that way, so their files and warnings can still be
 * checked.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Fusemoji.Engine;
using Fusemoji.TestSupport;

namespace Fusemoji.Platform.Tests.Cloud;

/// <summary>An HTTP server on 127.0.0.1 (port 0) that answers every request with what the test scripts.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly LoopbackHttpServer server;

    public LoopbackServer(Func<int, CancellationToken, Task<(int Status, string Body)>> respond)
    {
        Respond = respond;
        // The lambda reads Respond at each request, so a test can swap the answer while the server
        // runs.
        server = new LoopbackHttpServer(async (_, n, stop) =>
        {
            var (status, body) = await Respond(n, stop).ConfigureAwait(false);
            return LoopbackResponse.Text(status, body, "application/json");
        });
        Url = server.Url("v1/remote-config");
    }

    public LoopbackServer(int status, string body) : this((_, _) => Task.FromResult((status, body))) { }

    public Func<int, CancellationToken, Task<(int Status, string Body)>> Respond { get; set; }
    public string Url { get; }
    public int Requests => server.Requests;

    public void Dispose() => server.Dispose();

    /// <summary>An address on which nothing listens.</summary>
    public static string Unreachable()
    {
        // Port 0 lets the system pick a free port. Once the listener has stopped, connecting to
        // that port fails.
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

    /// <summary>
    /// Inside this class the name hides System.IO.Path, which is why the full name is written out
    /// elsewhere.
    /// </summary>
    public string Path { get; }
    public CaptureLogSink LogCapture { get; } = new();
    public MainThreadQueue Queue { get; } = new();

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // The log capture ends first, so it is released even if the folder cannot be deleted. A
        // file still in use leaves the folder behind without failing the test.
        logScope.Dispose();
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
