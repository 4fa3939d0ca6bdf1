/*
 * Starts the embedded picture service on loopback ports and checks the three outcomes: started,
 * reused, or port taken. The reuse tests put a real service or a slow imitation on the port first,
 * and the port-taken test a listener that never replies. A last test requests pictures over HTTP
 * to see when the likeness table is made. Only a Started outcome hands back a host, and the test
 * that gets one must dispose it.
 */
using System.Net;
using System.Net.Sockets;
using Fusemoji.Pictures.Hosting;
using Fusemoji.Pictures.Rendering;

namespace Fusemoji.Pictures.Tests;

public class EmbeddedTests
{
    /// <summary>
    /// Port 0 lets the system choose. The listener is stopped before returning so the service can
    /// bind the port, and nothing reserves it after that.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Each call makes a new data directory, so two starts in one test have only the port,
    /// catalogue and log in common. The log is locked because lines may come from other threads.
    /// </summary>
    private static EmbeddedOptions Options(int port, List<string> log) => new()
    {
        Origin = new Uri($"http://127.0.0.1:{port}"),
        DataDirectory = TestCatalogues.TempDirectory(),
        CataloguePath = TestCatalogues.FixturePath,
        Log = line => { lock (log) log.Add(line); },
    };

    [Fact]
    public async Task Starts_on_a_free_port_and_a_second_start_reuses_the_running_service()
    {
        var log = new List<string>();
        var port = FreePort();
        var first = await EmbeddedPictureService.StartAsync(Options(port, log));
        Assert.Equal(EmbeddedOutcome.Started, first.Outcome);
        Assert.NotNull(first.Host);
        try
        {
            using var http = new HttpClient();
            Assert.Equal("ok", await http.GetStringAsync($"http://127.0.0.1:{port}/healthz"));

            var second = await EmbeddedPictureService.StartAsync(Options(port, log));
            Assert.Equal(EmbeddedOutcome.Reused, second.Outcome);
            // The running service belongs to the first start, so the second gets no host to
            // dispose.
            Assert.Null(second.Host);
        }
        finally
        {
            await first.Host!.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_port_held_by_something_else_is_reported_in_one_clear_line()
    {
        var log = new List<string>();
        // Connections succeed, since the system queues them for a listening socket, but no HTTP
        // answer ever comes back.
        var squatter = new TcpListener(IPAddress.Loopback, 0);
        squatter.Start();
        try
        {
            var port = ((IPEndPoint)squatter.LocalEndpoint).Port;
            var start = await EmbeddedPictureService.StartAsync(Options(port, log));
            Assert.Equal(EmbeddedOutcome.PortTaken, start.Outcome);
            Assert.Null(start.Host);
            Assert.Single(log, l => l.Contains($"port {port}") && l.Contains("taken"));
        }
        finally
        {
            squatter.Stop();
        }
    }

    [Fact]
    public async Task A_picture_service_too_busy_for_the_first_look_is_reused_not_reported_as_a_stranger()
    {
        // Answers every health check, but only after longer than the first look waits.
        var log = new List<string>();
        var slow = new TcpListener(IPAddress.Loopback, 0);
        slow.Start();
        var port = ((IPEndPoint)slow.LocalEndpoint).Port;
        using var stop = new CancellationTokenSource();
        var answering = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    var client = await slow.AcceptTcpClientAsync(stop.Token);
                    // Each connection is answered on its own task, so a later health check is
                    // accepted while an earlier one is still in its delay.
                    _ = Task.Run(async () =>
                    {
                        using (client)
                        {
                            var stream = client.GetStream();
                            _ = await stream.ReadAsync(new byte[4096], stop.Token); // the request; its content does not matter
                            await Task.Delay(TimeSpan.FromSeconds(2.5), stop.Token);
                            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray(), stop.Token);
                        }
                    });
                }
            }
            catch (OperationCanceledException) { }
        });
        try
        {
            var start = await EmbeddedPictureService.StartAsync(Options(port, log));
            Assert.Equal(EmbeddedOutcome.Reused, start.Outcome);
            Assert.Null(start.Host);
            Assert.DoesNotContain(log, l => l.Contains("taken"));
        }
        finally
        {
            // Cancelling comes before stopping the listener: the accept loop catches only
            // cancellation, and a socket error from a stopped listener would come out of the await
            // below.
            stop.Cancel();
            slow.Stop();
            await answering;
        }
    }

    [Fact]
    public async Task Renders_judge_against_the_likeness_table_the_game_hands_in_made_once()
    {
        var log = new List<string>();
        var port = FreePort();
        var made = 0;
        var options = Options(port, log);
        options.Likeness = () =>
        {
            // Counted atomically because the table may be asked for on any request's thread.
            Interlocked.Increment(ref made);
            return ArtLikeness.Of([]);
        };
        var start = await EmbeddedPictureService.StartAsync(options);
        Assert.Equal(EmbeddedOutcome.Started, start.Outcome);
        try
        {
            // Starting the service must not make the table; the first render does.
            Assert.Equal(0, made);
            using var http = new HttpClient();
            // Two different pairs, so the second request needs a render of its own and would raise
            // the count if the table were made per picture.
            foreach (var pair in new[] { "1f600_1f602", "1f600_1f60d" })
            {
                using var response = await http.GetAsync($"http://127.0.0.1:{port}/v1/combos/1f600/{pair}.png");
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
            }
            Assert.Equal(1, made);
        }
        finally
        {
            await start.Host!.DisposeAsync();
        }
    }
}
