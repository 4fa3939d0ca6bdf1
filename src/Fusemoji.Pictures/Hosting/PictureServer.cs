using Fusemoji.Pictures.Catalogue;
using Fusemoji.Pictures.Rendering;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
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

    public static WebApplication Build(PictureServerOptions o)
    {
        var renderer = o.Renderer ?? new FusionRenderer(o.Catalogue ?? PictureCatalogue.Load(o.CataloguePath));
        var catalogue = renderer.Catalogue;
        var store = new PictureStore(renderer, Path.Combine(o.DataDirectory, "picture-cache"), o.MemoryCacheBytes, o.RenderConcurrency, o.RequestTimeout, o.Log, o.CollectAfterBursts);
        var sized = new SizedPictures(renderer, o.RenderConcurrency, o.RequestTimeout, o.MemoryCacheBytes / 4);
        var remote = new RemoteConfigFile(Path.Combine(o.DataDirectory, "remote-config.json"), o.Log);

        // The empty host: no configuration files (nor their watcher thread), no routing, no TLS; the
        // server and one handler are all the service is, and what is not loaded takes no memory.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, Args = [] });
        builder.WebHost.UseKestrelCore();
        builder.Services.AddLogging();
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new LineLoggerProvider(o.Log));
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseUrls([.. o.Urls]);
        if (o.InlineIo) builder.WebHost.UseSockets(s => s.UnsafePreferInlineScheduling = true);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestLineSize = 8 * 1024;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            // Plain HTTP/1.1 is all a picture client speaks here (HTTP/2 without TLS needs prior knowledge):
            // the second protocol's code is never loaded.
            k.ConfigureEndpointDefaults(l => l.Protocols = HttpProtocols.Http1);
        });
        builder.Services.AddSingleton(catalogue);
        builder.Services.AddSingleton(renderer);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(remote);
        builder.Services.AddSingleton(new Readiness());

        var app = builder.Build();
        app.Lifetime.ApplicationStopped.Register(store.Dispose);
        app.Lifetime.ApplicationStopped.Register(sized.Dispose);
        // Every emoji is prepared once, on all cores, and a few pairs are drawn on the render threads,
        // before the first requests ask for them.
        var warming = o.PrepareAtStart ? Task.Run(async () =>
        {
            await renderer.Preparing.ConfigureAwait(false);
            renderer.Warm();
            await store.RenderSamplesAsync(SamplesPerRenderThread * store.RenderThreads).ConfigureAwait(false);
            Fusemoji.EmojiArt.ProcessMemory.GiveBack();
        }) : Task.CompletedTask;
        app.Services.GetRequiredService<Readiness>().Prepared = warming;
        var handler = new Handler(catalogue, store, remote, warming, sized);
        app.Run(handler.Handle);
        return app;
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
