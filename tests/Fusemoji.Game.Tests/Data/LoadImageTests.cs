/*
 * Runs Tools.LoadImage against an HTTP server on loopback and checks when its callback is called.
 * PictureServer chooses an answer by path, and Start launches the fetch as a task owned by a new
 * game object and collects the sprites it delivers. Each test creates the server and host first,
 * starts a fetch, steps the host until it has ended, then looks at the collected sprites and
 * mostly at the error log as well.
 */
using System.Net;
using System.Net.Sockets;
using Fusemoji.Engine;
using Fusemoji.TestSupport;
using SkiaSharp;

namespace Fusemoji.Game.Tests.Data;

/// <summary>A picture server on loopback: a PNG, a 404, a body that is no picture, and a held answer.</summary>
internal sealed class PictureServer : IDisposable
{
    private readonly LoopbackHttpServer server;

    /// <summary>
    /// Property initializers run before this body, so the picture and the release signal exist
    /// before a request can reach Answer.
    /// </summary>
    public PictureServer() => server = new LoopbackHttpServer(Answer);

    public string Url(string path) => server.Url(path);
    public byte[] Png { get; } = MakePng(64, 48);
    /// <summary>
    /// Continuations run asynchronously so that the held answer does not resume inside the test's
    /// own call to SetResult.
    /// </summary>
    public TaskCompletionSource Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>An address on which nothing listens: a port the system handed out and took back.</summary>
    public static int FreePort()
    {
        // Port 0 asks the system to choose a free port, which can be read back once the listener
        // has started.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static byte[] MakePng(int width, int height)
    {
        using var bmp = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Gold);
            using var paint = new SKPaint { Color = SKColors.Black };
            // The circle has radius 10 around (32, 24), so pixels near the corners keep the gold
            // background that a test looks for.
            canvas.DrawCircle(width / 2f, height / 2f, 10, paint);
        }
        return ImageConversion.EncodeToPng(bmp);
    }

    /// <summary>
    /// A held request waits for Release, for ten seconds at most or until the server stops. The
    /// text answer claims status 200 and a PNG type, so it can only fail when the body is decoded.
    /// </summary>
    private async Task<LoopbackResponse> Answer(string path, int n, CancellationToken stop)
    {
        if (path == "/held.png") await Release.Task.WaitAsync(TimeSpan.FromSeconds(10), stop);
        return path switch
        {
            "/pic.png" or "/held.png" => new LoopbackResponse(200, Png, "image/png"),
            "/text.png" => LoopbackResponse.Text(200, "this is not a picture", "image/png"),
            _ => LoopbackResponse.Text(404, "not found"),
        };
    }

    public void Dispose()
    {
        // Lets a request that is still held finish before the server goes. The Try form is needed
        // because a test may have set the result already, and a second SetResult would throw.
        Release.TrySetResult();
        server.Dispose();
    }
}

public class LoadImageTests
{
    /// <summary>
    /// Adds no behaviour of its own; it gives the task a component as owner, so destroying the game
    /// object takes the owner away.
    /// </summary>
    private sealed class Loader : Behaviour;

    private static (GameObject go, FrameTask task, List<Sprite> got) Start(string url)
    {
        var got = new List<Sprite>();
        var go = new GameObject("Loader");
        var task = go.AddComponent<Loader>().StartTask(Tools.LoadImage(url, got.Add));
        return (go, task, got);
    }

    [Fact]
    public void A_picture_arrives_once_as_a_sprite_of_the_whole_texture_pivoted_at_its_centre()
    {
        using var server = new PictureServer();
        using var host = new TestHost();
        var (_, task, got) = Start(server.Url("pic.png"));
        Assert.Empty(got);

        host.StepUntil(() => task.IsDone, 300, "the picture");
        // Steps on after the task is done, so that a second callback would show up in the list.
        host.Step(5);

        var sprite = Assert.Single(got);
        Assert.Equal((64, 48), (sprite.texture.width, sprite.texture.height));
        Assert.Equal(new SKRect(0, 0, 64, 48), sprite.rect);
        Assert.Equal(new SKPoint(0.5f, 0.5f), sprite.pivot);
        Assert.Equal(Sprite.DefaultPixelsPerUnit, sprite.pixelsPerUnit);
        // The texture stays readable: it encodes again to the same pixels.
        using var again = SKBitmap.Decode(sprite.texture.EncodeToPNG());
        Assert.Equal(SKColors.Gold, again.GetPixel(1, 1));
        Assert.Empty(host.LogCapture.Texts(LogLevel.Error));
    }

    public static TheoryData<string, string?> Failures => new()
    {
        // what, a text the logged error carries
        { "missing.png", "404" },
        { "text.png", "not a picture" },
        { "refused", null },
    };

    /// <summary>
    /// The refused case calls a port with no listener. Its null text means only that one non-blank
    /// error line is required, without fixed wording.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_fetch_is_logged_as_an_error_and_never_calls_back(string what, string? errorText)
    {
        using var server = new PictureServer();
        using var host = new TestHost();
        var url = what == "refused" ? $"http://127.0.0.1:{PictureServer.FreePort()}/pic.png" : server.Url(what);
        var (_, task, got) = Start(url);

        host.StepUntil(() => task.IsDone, 300, "the failed fetch to end");
        host.Step(5);

        Assert.Empty(got);
        var line = Assert.Single(host.LogCapture.Texts(LogLevel.Error));
        Assert.False(string.IsNullOrWhiteSpace(line));
        if (errorText is not null) Assert.Contains(errorText, line);
    }

    /// <summary>
    /// The order matters: the owner is destroyed while the answer is still held, and only then is
    /// it released. Waiting for InFlight to reach 0 makes sure the request is over; without that,
    /// an empty list could just mean that nothing had arrived yet.
    /// </summary>
    [Fact]
    public void A_fetch_whose_owner_went_away_never_calls_back()
    {
        using var server = new PictureServer();
        using var host = new TestHost();
        var (go, task, got) = Start(server.Url("held.png"));
        host.Step(2);

        EngineObject.Destroy(go);
        server.Release.SetResult();
        host.StepUntil(() => host.Engine.Queue.InFlight == 0, 300, "the held answer to arrive");
        host.Step(5);

        Assert.True(task.IsDone);
        Assert.Empty(got);
    }
}
