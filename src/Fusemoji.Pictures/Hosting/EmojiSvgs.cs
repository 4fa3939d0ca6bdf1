using System.Collections.Concurrent;
using Fusemoji.Pictures.Catalogue;
using Fusemoji.Pictures.Rendering;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;

namespace Fusemoji.Pictures.Hosting;

/// <summary>
/// "/v1/emoji/{id}.svg": the SVG of one catalogue emoji, as the art set has it. The id is checked the
/// way a combination's ids are (well formed, then in the catalogue), so nothing from the address
/// reaches the file system; the file is found from the catalogue's own record.
/// </summary>
internal sealed class EmojiSvgs(PictureCatalogue catalogue)
{
    public const string Prefix = "/v1/emoji/";
    private const string Suffix = ".svg";

    private static readonly StringValues SvgType = new("image/svg+xml; charset=utf-8");
    private static readonly StringValues Cache = new("public, max-age=86400");
    // The art is pictures only: nothing in it may run or load anything if opened as a page.
    private static readonly StringValues NoActiveContent = new("default-src 'none'; style-src 'unsafe-inline'");

    private readonly ConcurrentDictionary<string, Lazy<Art?>> art = new(StringComparer.Ordinal);

    private sealed record Art(byte[] Bytes, string ETag);

    public static bool Handles(ReadOnlySpan<char> target) => target.StartsWith(Prefix, StringComparison.Ordinal);

    /// <summary>The id in a path of this route, or null when the path is not "/v1/emoji/{well-formed id}.svg".</summary>
    public static string? IdOf(ReadOnlySpan<char> target)
    {
        if (!Handles(target) || !target.EndsWith(Suffix, StringComparison.Ordinal)) return null;
        var id = target[Prefix.Length..^Suffix.Length];
        return PictureCatalogue.IsWellFormedId(id) ? id.ToString() : null;
    }

    public Task Serve(HttpContext ctx, ReadOnlySpan<char> target, bool head)
    {
        var id = IdOf(target);
        if (id is null) return HttpAnswers.Text(ctx, StatusCodes.Status400BadRequest, "bad emoji address");
        var emoji = catalogue.Find(id);
        if (emoji is null) return HttpAnswers.Text(ctx, StatusCodes.Status404NotFound, "unknown emoji");
        var found = art.GetOrAdd(emoji.Id, _ => new Lazy<Art?>(() => Load(emoji), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
        if (found is null) return HttpAnswers.Text(ctx, StatusCodes.Status404NotFound, "no art for this emoji");

        var response = ctx.Response;
        response.Headers.ETag = found.ETag;
        response.Headers.CacheControl = Cache;
        response.Headers.XContentTypeOptions = "nosniff";
        response.Headers.ContentSecurityPolicy = NoActiveContent;
        if (HttpAnswers.Matches(ctx.Request.Headers.IfNoneMatch, found.ETag))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return Task.CompletedTask;
        }
        response.Headers.ContentType = SvgType;
        response.ContentLength = found.Bytes.Length;
        return head ? Task.CompletedTask : response.Body.WriteAsync(found.Bytes, 0, found.Bytes.Length, ctx.RequestAborted);
    }

    private static Art? Load(CatalogueEmoji emoji)
    {
        var file = FusionRenderer.ArtFile(emoji);
        if (file is null) return null;
        try
        {
            var bytes = File.ReadAllBytes(file);
            return new Art(bytes, "\"" + ContentHash.Hex(bytes, 12) + "\"");
        }
        catch (IOException)
        {
            return null;
        }
    }

}
