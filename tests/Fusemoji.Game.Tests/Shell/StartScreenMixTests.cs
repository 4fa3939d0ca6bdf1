/*
 * Checks the emoji pairs that drift on the start screen: each pair must have a picture address in
 * the catalogue, and the merge must show that picture or fall back to plain emoji. PictureHandler
 * stands in for the network and counts picture requests, so a test can wait until they are all
 * answered before it reads LogoDrift.
 */
using System.Net;
using Fusemoji.Engine;
using Fusemoji.Game.Screens;
using SkiaSharp;

namespace Fusemoji.Game.Tests.Shell;

public class StartScreenMixTests
{
    /// <summary>Answers the combination pictures with a small PNG, or with 404 when told; everything else "ok".</summary>
    private sealed class PictureHandler(bool pictures) : HttpMessageHandler
    {
        /// <summary>
        /// Raised with Interlocked because sends may run on different threads while the test polls
        /// the count.
        /// </summary>
        public int PictureRequests;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Other requests, the connectivity probe among them, still succeed, so the row without
            // pictures fails on the pictures alone.
            if (!request.RequestUri!.AbsolutePath.StartsWith("/v1/combos/", StringComparison.Ordinal))
                return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("ok") });
            Interlocked.Increment(ref PictureRequests);
            if (!pictures) return Task.FromResult(new HttpResponseMessage(HttpStatusCode.NotFound));
            using var bmp = new SKBitmap(8, 8);
            bmp.Erase(SKColors.Orange);
            using var png = bmp.Encode(SKEncodedImageFormat.Png, 100);
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(png.ToArray()) });
        }
    }

    [Fact]
    public void Every_pair_of_the_start_screen_is_one_the_catalogue_combines()
    {
        using var run = new GameRun();
        run.Host.StepUntil(() => DataManager.Instance.initialized, 600, "the catalogue");
        foreach (var (a, b, _) in LogoDrift.Pairs)
            Assert.NotNull(LogoDrift.UrlOf(DataManager.Instance.EmojiDatas, a, b));
    }

    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 0)]
    public void The_two_emoji_merge_into_the_real_mix_or_the_plain_emoji_when_it_cannot_be_had(bool served, int mixes)
    {
        var handler = new PictureHandler(served);
        using var run = new GameRun(webHandler: handler);
        var host = run.Host;
        var drift = host.Get("Start/Logo/Drift").GetComponent<LogoDrift>()!;
        // Both conditions are needed: the count is reached while the last answer may still be on
        // its way, and an empty queue alone would also hold before the first request.
        host.StepUntil(() => handler.PictureRequests >= LogoDrift.Pairs.Length && host.Engine.Queue.InFlight == 0, 600, "the four pictures to be asked for");
        host.Step(2);
        Assert.Equal(mixes, drift.MixesShown);
        // Mid-merge: the picture, or the plain emoji in its place.
        host.StepUntil(() => host.Find("Start/Logo/Drift/Mix")?.activeSelf == true, 600, "the merge");
        var plain = host.Get("Start/Logo/Drift/Mix").GetComponent<Text>()!.text;
        var picture = host.Get("Start/Logo/Drift/Mix/MixPicture");
        // Picture and text exclude each other: when served, the picture is active and the text
        // empty; otherwise the picture is hidden and the text holds the emoji.
        Assert.Equal(served, picture.activeSelf);
        Assert.Equal(served, plain.Length == 0);
        if (!served) Assert.Contains(host.LogCapture.Lines, l => l.Text.Contains("could not be had", StringComparison.Ordinal));
    }
}
