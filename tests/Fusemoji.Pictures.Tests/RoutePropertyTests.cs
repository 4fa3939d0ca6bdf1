/*
 * Sends generated requests to one running service and fails on a missing answer, a status outside
 * 200 to 499, or a picture that is not a PNG. Requests mixes methods with targets, many of them
 * damaged copies of the addresses in Good, and AsTarget makes each fit for a request line. After
 * the samples the same server must still answer its health check and draw a picture.
 */
using System.Text;
using CsCheck;
using Fusemoji.TestSupport;

namespace Fusemoji.Pictures.Tests;

/// <summary>Whatever a client asks, the service answers it (never a 5xx) and goes on serving.</summary>
public class RoutePropertyTests
{
    private static readonly string[] Good =
    [
        "/v1/combos/1f600/1f600_1f34e.png",
        "/v1/emoji/1f600.svg",
        "/healthz",
        "/v1/remote-config",
        "/v1/combos/1f600/1f600_1f34e.png?size=256",
    ];

    private static readonly string[] Methods = ["GET", "HEAD", "POST", "DELETE", "OPTIONS"];

    /// <summary>A request target as a client could send it: visible ASCII, everything else percent-encoded.</summary>
    private static string AsTarget(string text)
    {
        var sb = new StringBuilder(text.StartsWith('/') ? "" : "/");
        // A space becomes %20 and "é" becomes %C3%A9, while a "%" passes as it is, so broken
        // escapes reach the service too.
        foreach (var b in new UTF8Encoding(false).GetBytes(text))
            sb.Append(b is > 0x20 and < 0x7f ? ((char)b).ToString() : $"%{b:X2}");
        return sb.ToString();
    }

    /// <summary>
    /// Weights are relative: six targets in eight are a Good address damaged by three to nine
    /// random numbers.
    /// </summary>
    private static readonly Gen<(string Method, string Target)> Requests = Gen.Select(
        Gen.Frequency((6, Gen.Const("GET")), (1, Gen.OneOf(Methods))),
        Gen.Frequency(
            (1, Gen.String[Gen.Char[TextMutations.Alphabet], 0, 40]),
            (1, Gen.String),
            (6, Gen.Select(Gen.Int[0, Good.Length - 1], Gen.Int.Array[3, 9]).Select((i, c) => TextMutations.Apply(Good[i], c))))
            .Select(AsTarget));

    private static string Logged(RunningServer server)
    {
        // The server adds lines from its own threads under this same lock.
        lock (server.Log) return server.Log.Count == 0 ? "nothing" : string.Join(" | ", server.Log.TakeLast(5));
    }

    [Fact]
    public async Task Random_and_damaged_requests_get_an_answer_below_500_and_the_service_keeps_serving()
    {
        await using var server = await RunningServer.StartAsync();
        await Requests.SampleAsync(async (method, target) =>
        {
            RawAnswer answer;
            try { answer = await server.Raw(method, target); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"{method} {target}: no answer ({e.GetType().Name}: {e.Message}); the service logged: {Logged(server)}"); }
            if (answer.Status is < 200 or > 499)
                throw new Xunit.Sdk.XunitException($"{method} {target}: {answer.Status} {System.Text.Encoding.UTF8.GetString(answer.Body)}; the service logged: {Logged(server)}");
            // A damaged target can still name a real pair, and its 200 must then carry the PNG
            // signature.
            if (answer.Status == 200 && method == "GET" && target.StartsWith("/v1/combos/", StringComparison.Ordinal))
                Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, answer.Body.Take(4).ToArray());
        }, iter: 300, threads: 4);
        Assert.Equal(200, (await server.Raw("GET", "/healthz")).Status);
        Assert.Equal(200, (await server.Raw("GET", Good[0])).Status);
    }
}
