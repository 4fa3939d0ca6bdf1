using Fusemoji.Pictures.Catalogue;
using Fusemoji.Pictures.Rendering;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Abstractions;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Microsoft.Extensions.Primitives;

namespace Fusemoji.Pictures.Hosting;

/// <summary>
/// The picture service: one terminal handler, no routing table, no per-request logging.
/// A cached picture is sent straight from its precomputed bytes and ETag.
/// </summary>
public static class PictureServer
{
    private static readonly StringValues PngType = new("image/png");
    private static readonly StringValues TextType = HttpAnswers.TextType;
    private static readonly StringValues JsonType = new("application/json");
    private static readonly StringValues Immutable = new("public, max-age=31536000, immutable");
    private static readonly StringValues NoStore = new("no-store");
    private static readonly StringValues AllowedMethods = new("GET, HEAD");
    private static readonly byte[] Ok = "ok"u8.ToArray();

    /// <summary>Pairs drawn at start for each render thread, enough to go through every recipe's code.</summary>
    public const int SamplesPerRenderThread = 4;

    /// <summary>Raw request targets longer than this are refused before any parsing.</summary>
    public const int MaxTargetLength = 512;

    public static PictureHost Build(PictureServerOptions o)
    {
        var renderer = o.Renderer ?? new FusionRenderer(o.Catalogue ?? PictureCatalogue.Load(o.CataloguePath));
        var catalogue = renderer.Catalogue;
        var store = new PictureStore(renderer, Path.Combine(o.DataDirectory, "picture-cache"), o.MemoryCacheBytes, o.RenderConcurrency, o.RequestTimeout, o.Log, o.CollectAfterBursts);
        var sized = new SizedPictures(renderer, o.RenderConcurrency, o.RequestTimeout, o.MemoryCacheBytes / 4);
        var remote = new RemoteConfigFile(Path.Combine(o.DataDirectory, "remote-config.json"), o.Log);
        var readiness = new Readiness();

        // The server alone, with one handler: no generic host, no dependency injection, no configuration,
        // no routing, no TLS. The web application's empty builder still loaded and ran all of them, and
        // what is not loaded takes no memory (5 MB resident for a bare server against one built that way).
        var logs = new LoggerFactory([new LineLoggerProvider(o.Log)], new LoggerFilterOptions { MinLevel = LogLevel.Warning });
        var services = new HostServices();
        var kestrel = new KestrelServerOptions { AddServerHeader = false, ApplicationServices = services };
        kestrel.Limits.MaxRequestLineSize = 8 * 1024;
        kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        // Plain HTTP/1.1 is all a picture client speaks here (HTTP/2 without TLS needs prior knowledge):
        // the second protocol's code is never loaded.
        kestrel.ConfigureEndpointDefaults(l => l.Protocols = HttpProtocols.Http1);
        var sockets = new SocketTransportOptions { UnsafePreferInlineScheduling = o.InlineIo };
        var server = new KestrelServer(Options.Create(kestrel), new SocketTransportFactory(Options.Create(sockets), logs), logs);
        var addresses = server.Features.Get<IServerAddressesFeature>()!.Addresses;
        foreach (var url in o.Urls) addresses.Add(url);
        services.Add(catalogue).Add(renderer).Add(store).Add(remote).Add(readiness).Add<IServer>(server);

        // Every emoji is prepared once, on all cores, and a few pairs are drawn on the render threads,
        // before the first requests ask for them.
        var warming = o.PrepareAtStart ? Task.Run(async () =>
        {
            await renderer.Preparing.ConfigureAwait(false);
            renderer.Warm();
            await store.RenderSamplesAsync(SamplesPerRenderThread * store.RenderThreads).ConfigureAwait(false);
            Fusemoji.EmojiArt.ProcessMemory.GiveBack();
            if (o.DropStartupFilePages) Fusemoji.EmojiArt.ProcessMemory.DropCleanFilePages();
        }) : Task.CompletedTask;
        readiness.Prepared = warming;
        var handler = new Handler(catalogue, store, remote, warming, sized);
        return new PictureHost(server, new Application(handler.Handle), services, () =>
        {
            store.Dispose();
            sized.Dispose();
            logs.Dispose();
        });
    }

    /// <summary>
    /// Each request's context, one a connection reset for every request on it, as the full web host keeps
    /// them: a context of its own per request would be garbage with every answer.
    /// </summary>
    private sealed class Application(RequestDelegate handle) : IHttpApplication<DefaultHttpContext>
    {
        public DefaultHttpContext CreateContext(IFeatureCollection contextFeatures)
        {
            if (contextFeatures is not IHostContextContainer<DefaultHttpContext> container) return new DefaultHttpContext(contextFeatures);
            if (container.HostContext is { } reused)
            {
                reused.Initialize(contextFeatures);
                return reused;
            }
            return container.HostContext = new DefaultHttpContext(contextFeatures);
        }

        public Task ProcessRequestAsync(DefaultHttpContext context) => handle(context);

        public void DisposeContext(DefaultHttpContext context, Exception? exception) => context.Uninitialize();
    }

    /// <summary>The service's parts by type, for the server and for callers that look one up.</summary>
    private sealed class HostServices : IServiceProvider
    {
        private readonly Dictionary<Type, object> parts = [];

        public HostServices Add<T>(T part) where T : class
        {
            parts[typeof(T)] = part;
            return this;
        }

        public object? GetService(Type serviceType) => parts.GetValueOrDefault(serviceType);
    }

    /// <summary>Done once every emoji of the catalogue is prepared; until then /readyz answers 503.</summary>
    public sealed class Readiness
    {
        public Task Prepared { get; internal set; } = Task.CompletedTask;
    }

    private sealed class Handler(PictureCatalogue catalogue, PictureStore store, RemoteConfigFile remote, Task warming, SizedPictures sized)
    {
        private readonly EmojiSvgs svgs = new(catalogue);

        public Task Handle(HttpContext ctx)
        {
            var request = ctx.Request;
            // Methods are case-sensitive: "head" is not HEAD, and the server would send it a body
            // that disagrees with the length we set. HttpMethods.Is* compare without case.
            var head = string.Equals(request.Method, HttpMethods.Head, StringComparison.Ordinal);
            if (!head && !string.Equals(request.Method, HttpMethods.Get, StringComparison.Ordinal))
            {
                ctx.Response.Headers.Allow = AllowedMethods;
                return HttpAnswers.Text(ctx, StatusCodes.Status405MethodNotAllowed, "only GET and HEAD");
            }

            // The raw target is checked as sent: the server has already undone dot segments
            // and escapes in Path, and none of our addresses needs either.
            var raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? request.Path.Value ?? "";
            if (raw.Length > MaxTargetLength) return HttpAnswers.Text(ctx, StatusCodes.Status414UriTooLong, "address too long");
            raw = OriginForm(raw);
            var q = raw.IndexOf('?');
            var target = q >= 0 ? raw.AsSpan(0, q) : raw.AsSpan();
            if (target.Contains('%') || target.Contains('\\') || target.Contains("..", StringComparison.Ordinal) || target.Contains("//", StringComparison.Ordinal))
                return HttpAnswers.Text(ctx, StatusCodes.Status400BadRequest, "bad address");

            if (target.SequenceEqual("/healthz")) return Bytes(ctx, TextType, NoStore, Ok, head);
            // Ready once every emoji is prepared, so a load balancer sends cold renders only to copies that are quick to do them.
            if (target.SequenceEqual("/readyz"))
                return warming.IsCompletedSuccessfully ? Bytes(ctx, TextType, NoStore, Ok, head) : HttpAnswers.Text(ctx, StatusCodes.Status503ServiceUnavailable, "preparing");
            if (target.SequenceEqual("/v1/remote-config")) return Bytes(ctx, JsonType, NoStore, remote.Current(), head);
            if (EmojiSvgs.Handles(target)) return svgs.Serve(ctx, target, head);

            switch (PictureRoute.TrySplit(target, out var folder, out var key))
            {
                case PictureRoute.Problem.NotPictureRoute: return HttpAnswers.Text(ctx, StatusCodes.Status404NotFound, "not found");
                case PictureRoute.Problem.TooLong: return HttpAnswers.Text(ctx, StatusCodes.Status414UriTooLong, "address too long");
                case PictureRoute.Problem.Malformed: return HttpAnswers.Text(ctx, StatusCodes.Status400BadRequest, "bad picture address");
                case PictureRoute.Problem.MismatchedBase: return HttpAnswers.Text(ctx, StatusCodes.Status400BadRequest, "folder and file name disagree");
            }
            if (PictureSize.TryRead(q >= 0 ? raw.AsSpan(q) : default, out var size) != PictureSize.Problem.None)
                return HttpAnswers.Text(ctx, StatusCodes.Status400BadRequest, PictureSize.BadMessage);
            var pair = catalogue.FindPair(key);
            if (pair is null)
            {
                var u = key.IndexOf('_');
                return catalogue.Find(key[..u]) is null || catalogue.Find(key[(u + 1)..]) is null
                    ? HttpAnswers.Text(ctx, StatusCodes.Status404NotFound, "unknown emoji")
                    : HttpAnswers.Text(ctx, StatusCodes.Status404NotFound, "not a combination");
            }
            if (size != FusionRenderer.Size) return Sized(ctx, pair, size, head);
            return store.TryFromMemory(pair, out var cached) ? Warm(ctx, pair, cached, head) : Cold(ctx, pair, head);
        }

        /// <summary>
        /// The path and query of an absolute-form target ("http://host:port/healthz", as a proxy sends it);
        /// the server has already checked its authority against the Host header.
        /// </summary>
        private static string OriginForm(string raw)
        {
            if (raw.StartsWith('/')) return raw;
            var scheme = raw.StartsWith("http://", StringComparison.OrdinalIgnoreCase) ? 7
                : raw.StartsWith("https://", StringComparison.OrdinalIgnoreCase) ? 8 : -1;
            if (scheme < 0) return raw;
            var path = raw.IndexOfAny(['/', '?'], scheme);
            if (path < 0) return "/";
            return raw[path] == '?' ? "/" + raw[path..] : raw[path..];
        }

        private Task Cold(HttpContext ctx, CataloguePair pair, bool head) => ColdAnswer(ctx, pair, store.LoadAsync(pair, ctx.RequestAborted), head);

        private Task Sized(HttpContext ctx, CataloguePair pair, int size, bool head) => Answer(ctx, sized.GetAsync(pair, size, ctx.RequestAborted), head);

        // A picture from the disk cache or a render, in memory now unless memory could not keep it.
        private async Task ColdAnswer(HttpContext ctx, CataloguePair pair, Task<PictureStore.Loaded> pending, bool head)
        {
            PictureStore.Loaded loaded;
            try
            {
                loaded = await pending.ConfigureAwait(false);
            }
            catch (Exception e) when (e is TimeoutException or RenderBusyException or MissingArtException)
            {
                await Failed(ctx, e).ConfigureAwait(false);
                return;
            }
            if (loaded.Picture is { } picture) await Picture(ctx, picture, head).ConfigureAwait(false);
            else await Warm(ctx, pair, loaded.Entry, head).ConfigureAwait(false);
        }

        private static async Task Answer(HttpContext ctx, Task<CachedPicture> pending, bool head)
        {
            CachedPicture picture;
            try
            {
                picture = await pending.ConfigureAwait(false);
            }
            catch (Exception e) when (e is TimeoutException or RenderBusyException or MissingArtException)
            {
                await Failed(ctx, e).ConfigureAwait(false);
                return;
            }
            await Picture(ctx, picture, head).ConfigureAwait(false);
        }

        // Busy past the time-out, 404 without art.
        private static Task Failed(HttpContext ctx, Exception e)
        {
            if (e is MissingArtException) return HttpAnswers.Text(ctx, StatusCodes.Status404NotFound, "no art for this emoji");
            ctx.Response.Headers.RetryAfter = "2";
            return HttpAnswers.Text(ctx, StatusCodes.Status503ServiceUnavailable, "busy, try again");
        }

        // A cached picture goes from the memory cache straight into the response's buffer.
        private Task Warm(HttpContext ctx, CataloguePair pair, PictureSlab.Entry cached, bool head)
        {
            if (!PictureHeaders(ctx, cached.ETag, cached.ETag, cached.Length) || head) return Task.CompletedTask;
            var response = ctx.Response;
            // Headers first, so the span below is the connection's own buffer: bytes taken before the
            // headers would be copied a second time behind them.
            var start = response.StartAsync(ctx.RequestAborted);
            if (!start.IsCompletedSuccessfully) return WarmAfterStart(ctx, pair, cached, start);
            var writer = response.BodyWriter;
            // Nothing of the body is committed until Advance, so a copy that fails leaves room for the slow path.
            if (!store.TryCopy(cached, writer.GetSpan(cached.Length))) return Refill(ctx, pair, cached.Length);
            writer.Advance(cached.Length);
            var flush = writer.FlushAsync(ctx.RequestAborted);
            return flush.IsCompletedSuccessfully ? Task.CompletedTask : flush.AsTask();
        }

        private async Task WarmAfterStart(HttpContext ctx, CataloguePair pair, PictureSlab.Entry cached, Task start)
        {
            await start.ConfigureAwait(false);
            var writer = ctx.Response.BodyWriter;
            if (!store.TryCopy(cached, writer.GetSpan(cached.Length)))
            {
                await Refill(ctx, pair, cached.Length).ConfigureAwait(false);
                return;
            }
            writer.Advance(cached.Length);
            await writer.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
        }

        // The picture left memory while it was being copied: nothing of the body is committed yet, and
        // a pair's picture is the same bytes wherever it comes from, so the slow path fills the same length.
        private async Task Refill(HttpContext ctx, CataloguePair pair, int length)
        {
            CachedPicture picture;
            try { picture = await store.GetAsync(pair, ctx.RequestAborted).ConfigureAwait(false); }
            catch (Exception e) when (e is TimeoutException or RenderBusyException or MissingArtException)
            {
                ctx.Abort();
                return;
            }
            if (picture.Bytes.Length != length)
            {
                ctx.Abort();
                return;
            }
            await ctx.Response.BodyWriter.WriteAsync(picture.Bytes, ctx.RequestAborted).ConfigureAwait(false);
        }

        private static Task Picture(HttpContext ctx, CachedPicture picture, bool head)
        {
            if (!PictureHeaders(ctx, picture.ETag, picture.ETagText, picture.Bytes.Length) || head) return Task.CompletedTask;
            return ctx.Response.Body.WriteAsync(picture.Bytes, 0, picture.Bytes.Length, ctx.RequestAborted);
        }

        /// <summary>The headers of every picture answer; false when the client's copy is current (304, no body).</summary>
        private static bool PictureHeaders(HttpContext ctx, StringValues etag, string etagText, long length)
        {
            var response = ctx.Response;
            var headers = response.Headers;
            headers.ETag = etag;
            headers.CacheControl = Immutable;
            var inm = ctx.Request.Headers.IfNoneMatch;
            if (inm.Count > 0 && HttpAnswers.Matches(inm, etagText))
            {
                response.StatusCode = StatusCodes.Status304NotModified;
                return false;
            }
            headers.ContentType = PngType;
            response.ContentLength = length;
            return true;
        }

        private static Task Bytes(HttpContext ctx, StringValues type, StringValues cache, byte[] body, bool head)
        {
            ctx.Response.Headers.ContentType = type;
            ctx.Response.Headers.CacheControl = cache;
            ctx.Response.ContentLength = body.Length;
            return head ? Task.CompletedTask : ctx.Response.Body.WriteAsync(body, 0, body.Length, ctx.RequestAborted);
        }

    }

    /// <summary>Warnings and errors of the host, one line each, to the configured log.</summary>
    private sealed class LineLoggerProvider(Action<string> log) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new LineLogger(log, categoryName);

        public void Dispose() { }

        private sealed class LineLogger(Action<string> log, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (!IsEnabled(logLevel)) return;
                log($"{logLevel}: {category}: {formatter(state, exception)}{(exception is null ? "" : " (" + exception.Message + ")")}");
            }
        }
    }
}
