using System.Net;
using System.Net.Http.Headers;
using Fusemoji.EmojiArt;

namespace Fusemoji.Pictures.Tests;

/// <summary>"/v1/emoji/{id}.svg": a catalogue emoji's SVG as the art set has it; ids checked as a combination's are.</summary>
public class EmojiSvgTests
{
    [Theory]
    [InlineData("1f600", "1f600")]
    [InlineData("2764-fe0f", "2764")] // the art file is named without the variation selector
    public async Task A_catalogue_emoji_is_served_as_its_art_file(string id, string artFile)
    {
        await using var server = await RunningServer.StartAsync();
        using var response = await server.Http.GetAsync($"/v1/emoji/{id}.svg");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/svg+xml", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("nosniff", response.Headers.GetValues("X-Content-Type-Options").Single());
        Assert.Equal(File.ReadAllBytes(ArtPaths.SvgFile(artFile)!), await response.Content.ReadAsByteArrayAsync());

        // The same answer again is a 304 for a client that has it.
        using var again = new HttpRequestMessage(HttpMethod.Get, $"/v1/emoji/{id}.svg");
        again.Headers.IfNoneMatch.Add(response.Headers.ETag!);
        using var notModified = await server.Http.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
    }

    [Theory]
    [InlineData("/v1/emoji/1f999.svg", 404)] // well formed, not in the catalogue
    [InlineData("/v1/emoji/1f600_1f34e.svg", 400)]
    [InlineData("/v1/emoji/1F600.svg", 400)] // ids are lower case
    [InlineData("/v1/emoji/1f600.png", 400)]
    [InlineData("/v1/emoji/1f600", 400)]
    [InlineData("/v1/emoji/.svg", 400)]
    [InlineData("/v1/emoji/1f600/x.svg", 400)]
    [InlineData("/v1/emoji/../../etc/passwd", 400)] // traversal
    [InlineData("/v1/emoji/%2e%2e%2fsecret.svg", 400)] // encoded
    [InlineData("/v1/emoji/1f600.svg/", 400)]
    public async Task Bad_or_unknown_emoji_addresses_get_a_short_answer(string target, int status)
    {
        await using var server = await RunningServer.StartAsync();
        Assert.Equal(status, await server.RawGetStatus(target));
    }

    [Fact]
    public async Task Head_answers_without_a_body()
    {
        await using var server = await RunningServer.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Head, "/v1/emoji/1f600.svg");
        using var response = await server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }
}
