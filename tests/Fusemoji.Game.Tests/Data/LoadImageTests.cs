using System.Net;
using System.Net.Sockets;
using Fusemoji.Engine;
using Fusemoji.TestSupport;
using SkiaSharp;

namespace Fusemoji.Game.Tests.Data;

/// <summary>A picture server on loopback: a PNG, a 404, a body that is no picture, and a held answer.</summary>
internal sealed class PictureServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Task loop;

    public PictureServer()
    {
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        loop = Task.Run(Serve);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}/{path}";
    public byte[] Png { get; } = MakePng(64, 48);
    public TaskCompletionSource Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public static int FreePort()
    {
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
            canvas.DrawCircle(width / 2f, height / 2f, 10, paint);
        }
        return ImageConversion.EncodeToPng(bmp);
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Answer(ctx));
        }
    }

    private async Task Answer(HttpListenerContext ctx)
    {
        try
        {
            var path = ctx.Request.Url!.AbsolutePath;
            if (path == "/held.png") await Release.Task.WaitAsync(TimeSpan.FromSeconds(10));
            byte[] body;
            switch (path)
            {
                case "/pic.png" or "/held.png":
                    ctx.Response.ContentType = "image/png";
                    body = Png;
                    break;
                case "/text.png":
                    ctx.Response.ContentType = "image/png";
                    body = "this is not a picture"u8.ToArray();
                    break;
                default:
                    ctx.Response.StatusCode = 404;
                    body = "not found"u8.ToArray();
                    break;
            }
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        }
        catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or IOException or TimeoutException) { }
    }

    public void Dispose()
    {
        Release.TrySetResult();
        listener.Stop();
        listener.Close();
        try { loop.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
    }
}

public class LoadImageTests
{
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

    [Fact]
    public void A_fetch_whose_owner_went_away_never_calls_back()
    {
        using var server = new PictureServer();
        using var host = new TestHost();
        var (go, task, got) = Start(server.Url("held.png"));
        host.Step(2);

        EngineObject.Destroy(go);
        server.Release.SetResult();
        host.Step(30);
        for (var i = 0; i < 20 && host.Engine.Queue.WaitForWork(TimeSpan.FromMilliseconds(50)); i++) host.Step();

        Assert.True(task.IsDone);
        Assert.Empty(got);
    }
}
