/*
 * Exercises the picture endpoint of a running server over HTTP, with each test starting a server
 * of its own and disposing it at the end. The tests append a query to one known picture path and
 * check status, pixel size, body and ETag. Refused sizes go through the server's raw request
 * helper, the others mostly through its ordinary HTTP client. The refusal test also looks in the
 * server's data directory for traces of drawing.
 */
using System.Net;
using Fusemoji.Pictures.Hosting;
using SkiaSharp;

namespace Fusemoji.Pictures.Tests;

/// <summary>Pictures at the offered sizes, and what a "size" that isn't one of them gets.</summary>
public class SizeTests
{
    private const string Good = "/v1/combos/1f600/1f600_1f34e.png";

    /// <summary>
    /// No size at all gives 256 pixels. The name must match whole, so "sizes=64" counts as some
    /// other name and also gives 256 rather than a refusal.
    /// </summary>
    [Theory]
    [InlineData("", 256)]
    [InlineData("?size=128", 128)]
    [InlineData("?size=256", 256)]
    [InlineData("?size=320", 320)]
    [InlineData("?size=512", 512)]
    [InlineData("?v=2&size=512", 512)]   // other names are ignored, as they always were
    [InlineData("?sizes=64", 256)]
    public async Task A_picture_comes_at_the_size_asked_for(string query, int pixels)
    {
        await using var server = await RunningServer.StartAsync();
        using var answer = await server.Http.GetAsync(Good + query);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("image/png", answer.Content.Headers.ContentType?.MediaType);
        using var bmp = SKBitmap.Decode(await answer.Content.ReadAsByteArrayAsync());
        Assert.Equal((pixels, pixels), (bmp.Width, bmp.Height));
        // A fully transparent PNG would pass the checks on type and size, so at least one pixel
        // must have some alpha.
        Assert.True(bmp.Pixels.Any(p => p.Alpha > 0), "the picture is empty");
    }

    /// <summary>
    /// The match is on the exact text, not on the number it stands for. "%31" is the escape for
    /// "1", so "5%312" would decode to 512 and is still refused, like "0512" and "+512". The
    /// twenty-digit value overflows a 64-bit integer and must end in a 400 as well, not in an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("?size=64")]
    [InlineData("?size=1024")]
    [InlineData("?size=0512")]
    [InlineData("?size=+512")]
    [InlineData("?size=512.0")]
    [InlineData("?size=")]
    [InlineData("?size")]
    [InlineData("?size=512&size=128")]
    [InlineData("?size=5%312")]
    [InlineData("?size=99999999999999999999")]
    public async Task A_size_that_is_not_offered_is_refused_before_anything_is_drawn(string query)
    {
        await using var server = await RunningServer.StartAsync();
        var answer = await server.Raw("GET", Good + query);
        Assert.Equal(400, answer.Status);
        Assert.Contains(PictureSize.BadMessage, System.Text.Encoding.UTF8.GetString(answer.Body));
        // The missing cache directory is the evidence that nothing was drawn, which works only
        // while the server doesn't create it at startup.
        Assert.False(Directory.Exists(Path.Combine(server.DataDirectory, "picture-cache")));
    }

    [Fact]
    public async Task An_unknown_pair_at_an_offered_size_is_still_unknown()
    {
        await using var server = await RunningServer.StartAsync();
        Assert.Equal(404, await server.RawGetStatus("/v1/combos/1f600/1f600_1f999.png?size=512"));
    }

    [Fact]
    public async Task Each_size_has_its_own_etag_and_is_drawn_once()
    {
        await using var server = await RunningServer.StartAsync();
        using var a = await server.Http.GetAsync(Good + "?size=512");
        using var b = await server.Http.GetAsync(Good + "?size=512");
        using var stored = await server.Http.GetAsync(Good);
        Assert.Equal(a.Headers.ETag, b.Headers.ETag);
        // The stored default is the same pair at 256 pixels, so sharing a tag would let a client
        // keep the wrong size.
        Assert.NotEqual(a.Headers.ETag, stored.Headers.ETag);
        Assert.Equal(await a.Content.ReadAsByteArrayAsync(), await b.Content.ReadAsByteArrayAsync());
    }
}
