using System.Net.Sockets;
using System.Text;
using Fusemoji.Pictures.Hosting;

namespace Fusemoji.Pictures.Tests;

/// <summary>A real picture service on a free loopback port, over the fixture catalogue.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly PictureHost app;

    private RunningServer(PictureHost app, string dataDirectory, List<string> log)
    {
        this.app = app;
        DataDirectory = dataDirectory;
        Log = log;
        Origin = new Uri(app.Urls.First());
        Http = new HttpClient { BaseAddress = Origin };
    }

    public Uri Origin { get; }
    public HttpClient Http { get; }
    public string DataDirectory { get; }
    public List<string> Log { get; }
    public IServiceProvider Services => app.Services;

    private static readonly Lazy<Fusemoji.Pictures.Rendering.FusionRenderer> SharedRenderer = new(() => new(TestCatalogues.Fixture));

    public static async Task<RunningServer> StartAsync(string? dataDirectory = null, bool inlineIo = false, long memoryCacheBytes = 160L << 20)
    {
        var dir = dataDirectory ?? TestCatalogues.TempDirectory();
        var log = new List<string>();
        var app = PictureServer.Build(new PictureServerOptions
        {
            Urls = ["http://127.0.0.1:0"],
            DataDirectory = dir,
            // One prepared renderer for every test server: preparing the art set is the slow part of a start.
            Renderer = SharedRenderer.Value,
            InlineIo = inlineIo,
            MemoryCacheBytes = memoryCacheBytes,
            // The service's 10 s is a limit of real time, for a client to hear "busy" rather than wait: on a
            // test machine with every core taken, a burst of renders can wait longer than that in the queue,
            // and the answers would read 503 or a cut connection though nothing is wrong.
            RequestTimeout = TimeSpan.FromMinutes(5),
            // The web server's warning that its heartbeat ran late says the machine was short of threads,
            // not that an answer went wrong: a fully loaded test machine makes it; every other line counts.
            Log = line => { if (!line.Contains("the heartbeat has been running for", StringComparison.Ordinal)) lock (log) log.Add(line); },
        });
        await app.StartAsync();
        return new RunningServer(app, dir, log);
    }

    /// <summary>Sends the request target exactly as written, which an HTTP client would normalise.</summary>
    public async Task<int> RawGetStatus(string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(Origin.Host, Origin.Port);
        var stream = tcp.GetStream();
        var request = $"GET {target} HTTP/1.1\r\nHost: {Origin.Authority}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var status = await reader.ReadLineAsync() ?? "";
        return int.Parse(status.Split(' ')[1]);
    }

    /// <summary>One request with the method and target exactly as written; the whole answer, read to its end.</summary>
    public async Task<RawAnswer> Raw(string method, string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(Origin.Host, Origin.Port);
        var stream = tcp.GetStream();
        var request = $"{method} {target} HTTP/1.1\r\nHost: {Origin.Authority}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var all = new MemoryStream();
        await stream.CopyToAsync(all);
        var bytes = all.ToArray();
        var end = bytes.AsSpan().IndexOf("\r\n\r\n"u8);
        var head = Encoding.ASCII.GetString(bytes, 0, end < 0 ? bytes.Length : end).Split("\r\n");
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in head.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = end < 0 ? [] : bytes[(end + 4)..];
        return new RawAnswer(int.Parse(head[0].Split(' ')[1]), headers, body);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

public sealed record RawAnswer(int Status, IReadOnlyDictionary<string, string> Headers, byte[] Body);
