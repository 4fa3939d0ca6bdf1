/*
 * Checks the picture service from the outside: every test starts a real server on a loopback port
 * and judges its answers, its cache files and its log. Ordinary requests go through HttpClient,
 * while targets or methods it would alter are written to a socket as they stand. Tests about the
 * disk cache hand one data directory to several servers in turn, and read the files after a server
 * is disposed, because that is when waiting writes are finished. The log is filled by server
 * threads, so it is read under its lock.
 */
using Microsoft.Extensions.DependencyInjection;
using System.Net;
using System.Net.Http.Headers;
using Fusemoji.Pictures.Catalogue;
using Fusemoji.Pictures.Hosting;

namespace Fusemoji.Pictures.Tests;

public class ServerTests
{
    /// <summary>
    /// A const because the attributes below join it into their arguments. The folder repeats the
    /// first id of the file name, and the pair must exist in the fixture catalogue.
    /// </summary>
    private const string Good = "/v1/combos/1f600/1f600_1f34e.png";

    /// <summary>
    /// Two refusals are kept apart: 400 for a picture address of the wrong shape, 404 for a
    /// well-formed one that names nothing. In 1f34e/1f600_1f34e.png both ids are known, but the
    /// folder is not the first id, so the answer is 400.
    /// </summary>
    [Theory]
    [InlineData("/v1/combos/1f600/1f600_1f999.png", 404)] // unknown id
    [InlineData("/v1/combos/1f999/1f999_1f600.png", 404)] // unknown base
    [InlineData("/v1/combos/1f600/1f600_1f600.png", 404)] // both known, not a pair
    [InlineData("/v1/combos/1f34e/1f600_1f34e.png", 400)] // folder and file disagree
    [InlineData("/v1/combos/1f600/../1f600_1f34e.png", 400)] // traversal
    [InlineData("/v1/combos/../../etc/passwd", 400)]
    [InlineData("/v1/combos/1f600%2F1f600_1f34e.png", 400)] // encoded slash
    [InlineData("/v1/combos/%2e%2e/1f600_1f34e.png", 400)] // encoded dots
    [InlineData("/v1/combos/1f600/1f600_1f34e.PNG", 400)] // wrong extension
    [InlineData("/v1/combos/1f600/1f600_1f34e.svg", 400)]
    [InlineData("/v1/combos/1f600/1f600_1f34e", 400)]
    [InlineData("/v1/combos/xyz/xyz_1f34e.png", 400)] // not hex
    [InlineData("/v1/combos/1F600/1F600_1F34E.png", 400)] // ids are lower case
    [InlineData("/v1/combos/1f600/1f600-1f34e.png", 400)]
    [InlineData("/v1/combos//1f600_1f34e.png", 400)]
    [InlineData("/v1/combos/1f600\\1f600_1f34e.png", 400)]
    [InlineData("/v1/combos/1f600/1f600_1f34e.png/extra", 400)]
    [InlineData("/v2/combos/1f600/1f600_1f34e.png", 404)]
    [InlineData("/", 404)]
    public async Task Bad_picture_addresses_get_a_short_4xx_answer(string target, int status)
    {
        await using var server = await RunningServer.StartAsync();
        // HttpClient would resolve the ".." segments before sending, and the traversal rows would
        // then test a different address.
        Assert.Equal(status, await server.RawGetStatus(target));
        // Nothing was rendered or written for a refused request.
        Assert.False(Directory.Exists(Path.Combine(server.DataDirectory, "picture-cache")));
    }

    /// <summary>
    /// The method is judged before the address: "head /nowhere" expects 405, while GET for the same
    /// unknown path expects 404.
    /// </summary>
    [Theory]
    // Methods are case-sensitive: only exact GET and HEAD are served.
    [InlineData("GET", "/healthz", 200)]
    [InlineData("HEAD", "/healthz", 200)]
    [InlineData("HEAD", "/v1/remote-config", 200)]
    [InlineData("HEAD", Good, 200)]
    [InlineData("head", "/healthz", 405)]
    [InlineData("Head", "/v1/remote-config", 405)]
    [InlineData("head", Good, 405)]
    [InlineData("head", "/nowhere", 405)]
    [InlineData("get", "/healthz", 405)]
    [InlineData("Get", Good, 405)]
    [InlineData("POST", "/healthz", 405)]
    [InlineData("DELETE", Good, 405)]
    // The absolute form a proxy sends is the same address.
    [InlineData("GET", "ORIGIN/healthz", 200)]
    [InlineData("HEAD", "ORIGIN" + Good, 200)]
    [InlineData("GET", "ORIGIN" + Good, 200)]
    [InlineData("GET", "ORIGIN/v1/combos/1f600/../1f600_1f34e.png", 400)]
    [InlineData("GET", "ORIGIN/nowhere", 404)]
    public async Task Only_exact_GET_and_HEAD_are_served_in_origin_or_absolute_form(string method, string target, int status)
    {
        await using var server = await RunningServer.StartAsync();
        // The port is known only once the server runs, so the rows carry a placeholder that
        // becomes scheme, host and port here; rows without it stay as they are.
        target = target.Replace("ORIGIN", server.Origin.GetLeftPart(UriPartial.Authority));
        var answer = await server.Raw(method, target);

        Assert.Equal(status, answer.Status);
        if (status == 405) Assert.Equal("GET, HEAD", answer.Headers["Allow"]);
        if (method == "HEAD")
        {
            Assert.Empty(answer.Body);
            // A HEAD answer announces the length a GET would send, so the header must be above
            // zero although the body is empty.
            Assert.True(int.Parse(answer.Headers["Content-Length"]) > 0);
        }
        if (method == "GET" && status == 200)
        {
            // Removing the origin turns the absolute form back into a plain path, so this compares
            // the two forms of one address byte for byte.
            var get = await server.Http.GetByteArrayAsync(target.Replace(server.Origin.GetLeftPart(UriPartial.Authority), ""));
            Assert.Equal(get, answer.Body);
        }
        // The host logs its own faults (a body that disagrees with its length, say) as warnings or errors.
        lock (server.Log) Assert.DoesNotContain(server.Log, l => l.StartsWith("Warning:") || l.StartsWith("Error:") || l.StartsWith("Critical:"));
    }

    [Fact]
    public async Task Over_long_addresses_are_refused_before_parsing()
    {
        await using var server = await RunningServer.StartAsync();
        // Thirty times six characters plus five make an id of 185, and the whole target comes to
        // 392. Any 4xx will do for that one; the target of 611 characters below must be refused
        // for its length, with 414.
        var longId = string.Concat(Enumerable.Repeat("1f600-", 30)) + "1f600";
        Assert.InRange(await server.RawGetStatus($"/v1/combos/{longId}/{longId}_1f34e.png"), 400, 499);
        Assert.Equal(414, await server.RawGetStatus("/v1/combos/" + new string('a', 600)));
    }

    // Both ways of running requests: on the thread pool (inside the game) and on the socket threads (on its own).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_picture_is_served_as_an_immutable_png_and_the_cached_copy_has_the_same_bytes_and_etag(bool inlineIo)
    {
        await using var server = await RunningServer.StartAsync(inlineIo: inlineIo);
        // Nothing has asked for this pair on this server yet, and its data directory is new, so
        // this answer is a cold render and the later ones can come from the cache.
        using var first = await server.Http.GetAsync(Good);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal("image/png", first.Content.Headers.ContentType?.MediaType);
        // The header is parsed and written out again by HttpClient's types, and the replacements
        // settle the spacing, so the directives are tested and not their layout. The age is 365
        // days of 86,400 seconds.
        Assert.Equal("public, max-age=31536000, immutable", first.Headers.CacheControl?.ToString().Replace(" ", "").Replace(",", ", "));
        var etag = first.Headers.ETag;
        Assert.NotNull(etag);
        // A strong tag promises identical bytes, which the second request then checks.
        Assert.False(etag.IsWeak);
        var bytes = await first.Content.ReadAsByteArrayAsync();
        Assert.True(PictureFiles.IsCompletePng(bytes));

        using var second = await server.Http.GetAsync(Good);
        Assert.Equal(bytes, await second.Content.ReadAsByteArrayAsync());
        Assert.Equal(etag, second.Headers.ETag);
        // Sent over a raw socket and read to its end, so a body wrongly sent after the headers
        // would be seen.
        var head = await server.Raw("HEAD", Good);
        Assert.Equal(200, head.Status);
        Assert.Equal(bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), head.Headers["Content-Length"]);
        Assert.Equal(etag.Tag, head.Headers["ETag"]);
        Assert.Empty(head.Body);

        using var conditional = new HttpRequestMessage(HttpMethod.Get, Good);
        conditional.Headers.IfNoneMatch.Add(etag);
        using var notModified = await server.Http.SendAsync(conditional);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        Assert.Empty(await notModified.Content.ReadAsByteArrayAsync());

        using var stale = new HttpRequestMessage(HttpMethod.Get, Good);
        // The inner quotes are part of the tag; EntityTagHeaderValue refuses a value without them.
        // A tag that does not match must bring the full picture, not a 304.
        stale.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"0000\""));
        using var full = await server.Http.SendAsync(stale);
        Assert.Equal(HttpStatusCode.OK, full.StatusCode);
    }

    [Fact]
    public async Task The_disk_cache_outlives_the_process_and_a_torn_file_there_is_never_served()
    {
        var dir = TestCatalogues.TempDirectory();
        byte[] served;
        // The server is disposed at the end of this statement, which finishes the write; reading
        // the file while it still ran could come too early.
        await using (var server = await RunningServer.StartAsync(dir))
            served = await server.Http.GetByteArrayAsync(Good);
        var pair = TestCatalogues.Fixture.FindPair("1f600", "1f34e")!;
        var file = PictureFiles.CachePath(Path.Combine(dir, "picture-cache"), pair);
        Assert.Equal(served, await File.ReadAllBytesAsync(file));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.tmp"));

        // Files are not forced to the disk, so a crash may leave a cut file or one of zeros, and a
        // killed write its temporary file: a cut or zeroed file is rendered afresh, the leftover removed.
        byte[][] damaged = [served.AsSpan(0, served.Length / 2).ToArray(), new byte[served.Length]];
        // The cut file has the wrong length but the zeroed one has the right length, so a check of
        // the length alone would let the second through.
        foreach (var bad in damaged)
        {
            await File.WriteAllBytesAsync(file, bad);
            var leftover = Path.Combine(Path.GetDirectoryName(file)!, "." + Path.GetFileName(file) + ".999999.7.tmp");
            await File.WriteAllBytesAsync(leftover, bad);
            await using (var server = await RunningServer.StartAsync(dir))
            {
                // The cleanup runs beside the start, so without this wait the leftover might still
                // be there when it is looked for.
                await server.Services.GetRequiredService<PictureStore>().Cleaned;
                Assert.False(File.Exists(leftover));
                lock (server.Log) Assert.Contains(server.Log, l => l.Contains("removed 1 temporary files", StringComparison.Ordinal));
                // Equal bytes are possible because a pair renders the same way each time; the
                // damaged file must neither be sent nor turn into an error.
                Assert.Equal(served, await server.Http.GetByteArrayAsync(Good));
            }
            // Read after the second server is disposed, when the fresh render has replaced the
            // damaged file.
            Assert.Equal(served, await File.ReadAllBytesAsync(file));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Many_requests_at_once_for_a_cold_pair_all_get_the_same_picture(bool inlineIo)
    {
        await using var server = await RunningServer.StartAsync(inlineIo: inlineIo);
        // All 24 requests start before any is awaited, so they meet while the pair is still
        // uncached. GetByteArrayAsync throws on an error status, so a single refused request fails
        // the test as well.
        var answers = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => server.Http.GetByteArrayAsync("/v1/combos/1f436/1f436_1f602.png")));
        Assert.All(answers, a => Assert.Equal(answers[0], a));
    }

    // Pictures read back from the disk go through one reused buffer a render thread into the memory cache
    // and are answered from there: with no memory cache, and with one so small that pictures push each
    // other out while they are being answered, every answer is still its own pair's whole file.
    [Theory]
    [InlineData(0L)]
    [InlineData(40L << 10)]
    [InlineData(160L << 20)]
    public async Task Pictures_read_back_from_the_disk_are_whole_and_their_own_whatever_memory_keeps(long memoryCacheBytes)
    {
        var dir = TestCatalogues.TempDirectory();
        string[] targets = [Good, "/v1/combos/1f436/1f436_1f602.png", "/v1/combos/1f600/1f600_1f436.png"];
        var files = new Dictionary<string, byte[]>();
        await using (var first = await RunningServer.StartAsync(dir))
        {
            // The answers are dropped: this server only fills the disk cache, and the files it
            // leaves are the expected bytes for the next one.
            foreach (var t in targets) await first.Http.GetByteArrayAsync(t);
            await first.Services.GetRequiredService<PictureStore>().Cleaned;
        }
        foreach (var t in targets)
        {
            // Takes the text after the last slash without its four-character extension:
            // "/v1/combos/1f436/1f436_1f602.png" gives "1f436_1f602".
            var key = t[(t.LastIndexOf('/') + 1)..^4];
            files[t] = await File.ReadAllBytesAsync(PictureFiles.CachePath(Path.Combine(dir, "picture-cache"), TestCatalogues.Fixture.FindPair(key)!));
        }

        // A new server on the same directory starts with an empty memory cache, so its first
        // answers have to come from the files.
        await using var server = await RunningServer.StartAsync(dir, inlineIo: true, memoryCacheBytes: memoryCacheBytes);
        // Goes round the three targets, so each is asked 16 times and neighbouring requests want
        // different pictures. That is what would expose a shared buffer overwritten too early.
        var asked = Enumerable.Range(0, 48).Select(i => targets[i % targets.Length]).ToArray();
        var answers = await Task.WhenAll(asked.Select(async t =>
        {
            using var answer = await server.Http.GetAsync(t);
            return (Target: t, Status: answer.StatusCode, ETag: answer.Headers.ETag, Bytes: await answer.Content.ReadAsByteArrayAsync());
        }));
        foreach (var a in answers)
        {
            Assert.Equal(HttpStatusCode.OK, a.Status);
            Assert.Equal(files[a.Target], a.Bytes);
            // The tag is computed again from the bytes received, so a tag belonging to another
            // picture is caught even when the body is right.
            Assert.Equal("\"" + Fusemoji.Pictures.Rendering.ContentHash.Hex(a.Bytes) + "\"", a.ETag?.Tag);
        }
        foreach (var t in targets)
        {
            using var conditional = new HttpRequestMessage(HttpMethod.Get, t);
            conditional.Headers.IfNoneMatch.Add(answers.First(a => a.Target == t).ETag!);
            using var notModified = await server.Http.SendAsync(conditional);
            Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        }
        lock (server.Log) Assert.Empty(server.Log);
    }

    // A cold render is made in its render thread's own buffer, which the thread's next render overwrites,
    // and copied from there into the memory cache and the cache writer's buffer. Many pairs rendered at
    // once on every render thread, with no memory cache (each answer its own copy), with one so small
    // that pictures push each other out while they are answered, and with room for all: every answer and
    // every cached file is its own pair's picture, as a render on its own makes it.
    [Theory]
    [InlineData(0L)]
    [InlineData(40L << 10)]
    [InlineData(160L << 20)]
    public async Task Pictures_rendered_at_once_are_each_their_own_in_the_answer_and_on_disk(long memoryCacheBytes)
    {
        var renderer = TestCatalogues.FixtureRenderer;
        // Takes the pairs at positions 0, 3, 6 and so on, at most 120, to spread the sample over
        // more of the catalogue than its first entries.
        var pairs = TestCatalogues.Fixture.Pairs.Where((_, i) => i % 3 == 0).Take(120).ToArray();
        // Rendered one at a time outside the service. The comparison holds because separate
        // renderers give the same bytes for a pair.
        var expected = pairs.Select(p => renderer.Render(p)).ToArray();
        var dir = TestCatalogues.TempDirectory();
        await using (var server = await RunningServer.StartAsync(dir, inlineIo: true, memoryCacheBytes: memoryCacheBytes))
        {
            var answers = await Task.WhenAll(pairs.Select(async p =>
            {
                using var answer = await server.Http.GetAsync(p.RelativeUrl);
                return (Status: answer.StatusCode, ETag: answer.Headers.ETag?.Tag, Bytes: await answer.Content.ReadAsByteArrayAsync());
            }));
            // Task.WhenAll returns results in the order of its tasks, whatever order they finish
            // in, so answer i belongs to pair i.
            for (var i = 0; i < pairs.Length; i++)
            {
                // Assert.True is used for its message, which names the failing pair.
                Assert.True(HttpStatusCode.OK == answers[i].Status, pairs[i].Key);
                Assert.True(expected[i].SequenceEqual(answers[i].Bytes), pairs[i].Key);
                Assert.Equal("\"" + Fusemoji.Pictures.Rendering.ContentHash.Hex(expected[i]) + "\"", answers[i].ETag);
            }
            // Asked again: from memory where it kept them, rendered again where not, the same either way.
            for (var i = 0; i < pairs.Length; i += 10) Assert.Equal(expected[i], await server.Http.GetByteArrayAsync(pairs[i].RelativeUrl));
            lock (server.Log) Assert.Empty(server.Log);
        }
        // Disposed: every picture waiting for the disk is written.
        for (var i = 0; i < pairs.Length; i++)
        {
            var file = await File.ReadAllBytesAsync(PictureFiles.CachePath(Path.Combine(dir, "picture-cache"), pairs[i]));
            Assert.True(expected[i].SequenceEqual(file), pairs[i].Key);
        }
    }

    // One request context serves every request of a connection, reset between them: nothing of one answer
    // (status, ETag, type, length, body) may carry over into the next on the same connection.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Answers_on_one_kept_alive_connection_are_each_their_own(bool inlineIo)
    {
        await using var server = await RunningServer.StartAsync(inlineIo: inlineIo);
        // Fetched over HttpClient's own connection, so the reference tag and bytes do not depend
        // on the connection under test.
        var picture = await server.Http.GetAsync(Good);
        var etag = picture.Headers.ETag!.Tag;
        var bytes = await picture.Content.ReadAsByteArrayAsync();

        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(server.Origin.Host, server.Origin.Port);
        var stream = tcp.GetStream();
        // One reader serves every case, because it may already hold the first bytes of the next
        // answer.
        var reader = new KeptAlive(stream);
        (string Method, string Target, string Extra, int Status, string? ETag, string? Type, int Length)[] cases =
        [
            ("GET", Good, "", 200, etag, "image/png", bytes.Length),
            ("GET", "/v1/combos/1f600/1f600_1f999.png", "", 404, null, "text/plain; charset=utf-8", -1),
            ("GET", Good, "If-None-Match: " + etag + "\r\n", 304, etag, null, 0),
            ("GET", "/healthz", "", 200, null, "text/plain; charset=utf-8", 2),
            ("HEAD", Good, "", 200, etag, "image/png", bytes.Length),
            ("POST", Good, "Content-Length: 0\r\n", 405, null, "text/plain; charset=utf-8", -1),
            ("GET", Good, "", 200, etag, "image/png", bytes.Length),
        ];
        // The order matters: errors, a 304 and bodiless answers stand between full pictures, so a
        // leftover tag, type or length would show in the next case. A null means the header must
        // be absent, and a length of -1 leaves it unchecked.
        foreach (var c in cases)
        {
            // Each extra header brings its own line end, so the last \r\n here always forms the
            // blank line that ends the request. With no "Connection: close", HTTP/1.1 keeps the
            // connection open.
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes($"{c.Method} {c.Target} HTTP/1.1\r\nHost: {server.Origin.Authority}\r\n{c.Extra}\r\n"));
            // HEAD and 304 answers have no body even when they state a length; waiting for one
            // would hang.
            var answer = await reader.ReadAsync(head: c.Method == "HEAD" || c.Status == 304);
            var what = $"{c.Method} {c.Target} {c.Extra.Trim()}";
            Assert.True(c.Status == answer.Status, what + ": " + answer.Status);
            Assert.True(c.ETag == answer.Headers.GetValueOrDefault("ETag"), what + ": ETag " + answer.Headers.GetValueOrDefault("ETag"));
            Assert.True(c.Type == answer.Headers.GetValueOrDefault("Content-Type"), what + ": type " + answer.Headers.GetValueOrDefault("Content-Type"));
            // A missing header counts as "0", which lets the 304 pass with or without one.
            if (c.Length >= 0) Assert.True(c.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) == answer.Headers.GetValueOrDefault("Content-Length", "0"), what + ": length");
            if (c.Method == "GET" && c.Status == 200 && c.Target == Good) Assert.Equal(bytes, answer.Body);
        }
    }

    /// <summary>Reads answers one after another off a kept-alive connection, each by its Content-Length.</summary>
    private sealed class KeptAlive(Stream stream)
    {
        /// <summary>
        /// Bytes received but not yet used. A socket read may end inside an answer or run into the
        /// next, so the rest stays here between calls, and each call starts at the first byte of an
        /// answer.
        /// </summary>
        private readonly List<byte> pending = [];

        /// <summary>
        /// Call it once per request, in the order sent. Pass true for an answer that has no body
        /// whatever its headers say.
        /// </summary>
        public async Task<RawAnswer> ReadAsync(bool head)
        {
            var buffer = new byte[64 * 1024];
            int end;
            while ((end = IndexOfBlankLine()) < 0) await Fill(buffer);
            var lines = System.Text.Encoding.ASCII.GetString(pending.GetRange(0, end).ToArray()).Split("\r\n");
            // Removes the headers and the four bytes of the blank line, leaving the body at the
            // front.
            pending.RemoveRange(0, end + 4);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in lines.Skip(1))
            {
                // Splits at the first colon only, since a value such as the time in a Date header
                // holds colons of its own.
                var colon = line.IndexOf(':');
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
            var status = int.Parse(lines[0].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
            if (!head && headers.GetValueOrDefault("Transfer-Encoding") == "chunked")
            {
                // Short texts go out in chunks; what matters here is that they end where they say.
                var text = new List<byte>();
                // Each chunk is a size in hexadecimal, a line end, that many bytes and another
                // line end. A size line of "1f" means 31 bytes, so 33 must be pending before they
                // are taken.
                while (true)
                {
                    while ((end = IndexOfLineEnd()) < 0) await Fill(buffer);
                    var size = Convert.ToInt32(System.Text.Encoding.ASCII.GetString(pending.GetRange(0, end).ToArray()), 16);
                    pending.RemoveRange(0, end + 2);
                    while (pending.Count < size + 2) await Fill(buffer);
                    text.AddRange(pending.GetRange(0, size));
                    pending.RemoveRange(0, size + 2);
                    // The zero chunk ends the body. Its closing line end was removed just above,
                    // so the next answer starts at the front of pending.
                    if (size == 0) return new RawAnswer(status, headers, [.. text]);
                }
            }
            var length = head ? 0 : int.Parse(headers.GetValueOrDefault("Content-Length", "0"), System.Globalization.CultureInfo.InvariantCulture);
            while (pending.Count < length) await Fill(buffer);
            var body = pending.GetRange(0, length).ToArray();
            pending.RemoveRange(0, length);
            return new RawAnswer(status, headers, body);
        }

        private async Task Fill(byte[] buffer)
        {
            var n = await stream.ReadAsync(buffer);
            // A read of zero bytes means the other side has closed; without the exception the
            // loops that call this would never end.
            if (n == 0) throw new IOException("the server closed the connection");
            // Only the first n bytes are new; the rest of the buffer may hold data from an earlier
            // read.
            pending.AddRange(buffer.AsSpan(0, n).ToArray());
        }

        /// <summary>
        /// Gives the position of the first \r\n, or -1 when more bytes are needed. The bound keeps
        /// i + 1 inside the list, so an empty list or a lone \r also gives -1.
        /// </summary>
        private int IndexOfLineEnd()
        {
            for (var i = 0; i + 1 < pending.Count; i++)
                if (pending[i] == '\r' && pending[i + 1] == '\n') return i;
            return -1;
        }

        /// <summary>
        /// Searches from the start after every read, so a blank line split between two reads is
        /// still found.
        /// </summary>
        private int IndexOfBlankLine()
        {
            for (var i = 0; i + 3 < pending.Count; i++)
                if (pending[i] == '\r' && pending[i + 1] == '\n' && pending[i + 2] == '\r' && pending[i + 3] == '\n') return i;
            return -1;
        }
    }

    [Fact]
    public async Task Readyz_answers_ok_once_every_emoji_is_prepared_and_the_pairs_drawn_at_start_are_not_kept()
    {
        await using var server = await RunningServer.StartAsync();
        // Preparation goes on after the start, so asking before it completes could give another
        // answer than ok.
        await server.Services.GetRequiredService<PictureServer.Readiness>().Prepared;
        using var response = await server.Http.GetAsync("/readyz");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("ok", await response.Content.ReadAsStringAsync());

        // The samples only warm the render path: nothing in memory, nothing on disk, nothing logged.
        var store = server.Services.GetRequiredService<PictureStore>();
        Assert.Equal(0, store.BytesInMemory);
        // Enumerating a missing directory throws, so its existence is tested first; an empty
        // directory is accepted too.
        Assert.False(Directory.Exists(store.CacheDirectory) && Directory.EnumerateFiles(store.CacheDirectory, "*", SearchOption.AllDirectories).Any());
        lock (server.Log) Assert.Empty(server.Log);
    }

    [Fact]
    public async Task Healthz_answers_ok()
    {
        // Asked straight after the start, without waiting for Prepared as the readiness test does.
        await using var server = await RunningServer.StartAsync();
        using var response = await server.Http.GetAsync("/healthz");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("ok", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Remote_config_serves_the_operators_object_follows_edits_and_falls_back_to_empty()
    {
        await using var server = await RunningServer.StartAsync();
        var file = Path.Combine(server.DataDirectory, "remote-config.json");

        // No file has been written yet, and a missing one must read as an empty object and not as
        // an error.
        Assert.Equal("{}", await server.Http.GetStringAsync("/v1/remote-config"));

        await File.WriteAllTextAsync(file, """{ "AdsConfig": "{\"level\":3}", "flag": true }""");
        Assert.Equal("""{"AdsConfig":"{\u0022level\u0022:3}","flag":true}""", await server.Http.GetStringAsync("/v1/remote-config"));

        await File.WriteAllTextAsync(file, """{ "AdsConfig": """);
        Assert.Equal("{}", await server.Http.GetStringAsync("/v1/remote-config"));
        // The second request for the same broken file is there for the log check below, which
        // allows one line about it.
        Assert.Equal("{}", await server.Http.GetStringAsync("/v1/remote-config"));

        // Valid JSON, but an array and not an object, so it takes a different path from the text
        // cut short above.
        await File.WriteAllTextAsync(file, """[1, 2, 3]""");
        Assert.Equal("{}", await server.Http.GetStringAsync("/v1/remote-config"));

        lock (server.Log)
        {
            // Assert.Single demands exactly one matching line, so a fault must be logged and must
            // not be repeated for each request.
            Assert.Single(server.Log, l => l.Contains("does not exist"));
            Assert.Single(server.Log, l => l.Contains("not a JSON object (JsonReaderException)") || l.Contains("not a JSON object (Json"));
            // Matches the array's message alone: the line for the unreadable text names an
            // exception after "object".
            Assert.Single(server.Log, l => l.EndsWith("is not a JSON object; serving {}"));
        }
    }
}
