/*
 * Runs WebRequest against a small HTTP server on loopback and checks the result, code, error text
 * and body it reports. The constructor prepares a picture and the server's answers, and Dispose
 * stops the server after the test. Tests start a request and pass it to Finish, which steps the
 * host until the request is done. Further tests cover who owns a downloaded texture, a refused
 * port and the mapping of one origin to another.
 */
using System.Net;
using System.Net.Sockets;
using Fusemoji.TestSupport;
using SkiaSharp;

namespace Fusemoji.Engine.Tests;

/// <summary>Request outcomes against a real server on loopback.</summary>
public sealed class WebRequestTests : IDisposable
{
    private readonly LoopbackHttpServer server;
    private readonly string origin;
    /// <summary>
    /// A red picture 3 wide and 2 high; the unequal sides would reveal swapped width and height.
    /// </summary>
    private readonly byte[] png;

    public WebRequestTests()
    {
        using (var bmp = new SKBitmap(3, 2))
        {
            bmp.Erase(SKColors.Red);
            png = bmp.Encode(SKEncodedImageFormat.Png, 100).ToArray();
        }
        // The handler reads the png field when a request comes in, so the field is filled before
        // the server is made.
        server = new LoopbackHttpServer(path => path switch
        {
            "/hello.txt" => LoopbackResponse.Text(200, "héllo 😀"),
            "/combo.png" => new LoopbackResponse(200, png, "image/png"),
            "/not-a-picture.png" => LoopbackResponse.Text(200, "<html>nope</html>", "text/html"),
            _ => LoopbackResponse.Text(404, "missing"),
        });
        origin = server.Origin;
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. Stopping the listener leaves that port with nobody
    /// answering, which is what the refused connection needs.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose() => server.Dispose();

    private static WebRequest Finish(TestHost host, WebRequest r)
    {
        // A request must not be finished before the host has stepped; completion is seen only by
        // stepping.
        Assert.False(r.isDone);
        host.StepUntil(() => r.isDone, 500, r.url);
        return r;
    }

    /// <summary>
    /// The page served under a picture's name keeps code 200 because the transfer worked; only
    /// decoding it as a texture fails.
    /// </summary>
    public static TheoryData<string, bool, WebResult, long> Outcomes => new()
    {
        { "/hello.txt", false, WebResult.Success, 200 },
        { "/missing", false, WebResult.ProtocolError, 404 },
        { "/missing.png", true, WebResult.ProtocolError, 404 },
        { "/not-a-picture.png", true, WebResult.DataProcessingError, 200 },
        { "/combo.png", true, WebResult.Success, 200 },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Outcome_of_a_get(string path, bool texture, WebResult expected, long code)
    {
        using var host = new TestHost();
        var r = Finish(host, texture ? WebRequest.GetTexture(origin + path) : WebRequest.Get(origin + path));
        Assert.Equal(expected, r.result);
        Assert.Equal(code, r.responseCode);
        // The error text is empty exactly when the result is a success.
        Assert.Equal(expected == WebResult.Success, r.error.Length == 0);
        if (expected == WebResult.ProtocolError) Assert.Contains("404", r.error);
    }

    [Fact]
    public void Text_and_texture_bodies_are_usable()
    {
        using var host = new TestHost();
        var text = Finish(host, WebRequest.Get(origin + "/hello.txt"));
        Assert.Equal("héllo 😀", text.text);
        var pic = Finish(host, WebRequest.GetTexture(origin + "/combo.png"));
        Assert.NotNull(pic.texture);
        Assert.Equal((3, 2), (pic.texture.width, pic.texture.height));
        using var again = SKBitmap.Decode(pic.texture.EncodeToPNG());
        // The far corner of the 3 by 2 picture is read, so a truncated or shifted copy would show.
        Assert.Equal(SKColors.Red, again.GetPixel(2, 1));
        // The image it is drawn from is its own pixels, not a second copy of them.
        using var drawn = pic.texture.Image.PeekPixels();
        Assert.Equal(pic.texture.Bitmap.GetPixels(), drawn.GetPixels());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_picture_whose_frame_task_ends_before_it_arrives_is_freed_and_one_that_arrived_stays_its_takers(bool stopFirst)
    {
        using var host = new TestHost();
        WebRequest? held = null;
        Texture2D? taken = null;
        IEnumerator<object?> Fetch()
        {
            // The using block ties the request's life to the task: both finishing and stopping the
            // task dispose the request.
            using var request = WebRequest.GetTexture(origin + "/combo.png");
            // The outer reference lets the test watch the request after the task that made it has
            // gone.
            held = request;
            if (!request.isDone) yield return request;
            taken = request.texture;
        }
        var runner = new GameObject("fetcher").AddComponent<Runner>();
        var task = runner.StartTask(Fetch());
        if (stopFirst) runner.StopTask(task);
        // A stopped task is waited for only through its request. Otherwise the task must finish
        // too, or taken might not be set yet.
        host.StepUntil(() => held!.isDone && (stopFirst || task.IsDone), 500, "the picture");

        Assert.Equal(WebResult.Success, held!.result);
        if (stopFirst)
        {
            // The download itself still succeeds, but with its task gone no texture may be left on
            // the request.
            Assert.Null(held.texture);
            Assert.Null(taken);
        }
        else
        {
            Assert.NotNull(taken);
            // The request has been disposed by now, so this shows that disposal spares a texture
            // already handed over.
            Assert.False(taken.IsDestroyed);
            Assert.Equal(3, taken.width);
        }
    }

    [Fact]
    public void A_refused_port_is_a_connection_error()
    {
        using var host = new TestHost();
        var r = Finish(host, WebRequest.Get($"http://127.0.0.1:{FreePort()}/x"));
        Assert.Equal(WebResult.ConnectionError, r.result);
        Assert.NotEmpty(r.error);
    }

    [Fact]
    public void A_mapped_origin_sends_the_catalogue_address_to_the_service_in_use()
    {
        using var host = new TestHost();
        host.Services.Web.MapOrigin("http://127.0.0.1:47600/", origin);
        Assert.Equal(origin + "/v1/combos/a.png", host.Services.Web.Resolve("http://127.0.0.1:47600/v1/combos/a.png"));
        // Port 476001 merely begins with the mapped digits 47600, so a plain prefix comparison
        // would wrongly rewrite it.
        Assert.Equal("http://127.0.0.1:476001/x", host.Services.Web.Resolve("http://127.0.0.1:476001/x"));
        var r = Finish(host, WebRequest.GetTexture("http://127.0.0.1:47600/combo.png"));
        Assert.Equal(WebResult.Success, r.result);
        // The request goes to the mapped server but keeps reporting the address it was asked for.
        Assert.Equal("http://127.0.0.1:47600/combo.png", r.url);
    }
}
