using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;

namespace Fusemoji.Pictures.Hosting;

/// <summary>The small pieces every endpoint answers with: short texts and the If-None-Match check.</summary>
internal static class HttpAnswers
{
    public static readonly StringValues TextType = new("text/plain; charset=utf-8");

    /// <summary>True when any tag of the If-None-Match values is <paramref name="etag"/> (weak or strong) or "*".</summary>
    public static bool Matches(StringValues values, string etag)
    {
        foreach (var v in values)
        {
            if (v is null) continue;
            foreach (var range in v.AsSpan().Split(','))
            {
                var tag = v.AsSpan()[range].Trim();
                if (tag.StartsWith("W/")) tag = tag[2..];
                if (tag.SequenceEqual("*") || tag.SequenceEqual(etag)) return true;
            }
        }
        return false;
    }

    public static Task Text(HttpContext ctx, int status, string text)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.Headers.ContentType = TextType;
        return ctx.Response.WriteAsync(text);
    }
}
