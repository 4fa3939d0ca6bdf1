using System.Net;
using System.Net.Sockets;

namespace Fusemoji.Engine;

public enum WebResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>An HTTP GET in flight; its fields are set on the frame loop when it completes.</summary>
public sealed class WebRequest : AsyncOperation, IDisposable
{
    internal WebRequest(string url, bool wantsTexture)
    {
        this.url = url;
        WantsTexture = wantsTexture;
    }

    public string url { get; }
    internal bool WantsTexture { get; }
    public WebResult result { get; private set; } = WebResult.InProgress;
    public string error { get; private set; } = "";
    public long responseCode { get; private set; }
    public string? text { get; private set; }
    public byte[]? data { get; private set; }
    /// <summary>The decoded picture, for texture requests that succeeded.</summary>
    public Texture2D? texture { get; private set; }

    internal void Finish(WebResult r, long code, byte[]? body, string? bodyText, Texture2D? tex, string err)
    {
        if (letGo)
        {
            // Nobody is left to take the picture: its pixels go now, not at the collector's finalizer.
            tex?.Dispose();
            tex = null;
            body = null;
        }
        result = r;
        responseCode = code;
        data = body;
        text = bodyText;
        texture = tex;
        error = err;
        Complete();
    }

    private bool letGo;

    /// <summary>
    /// Releases the request. The texture, once taken, belongs to the caller; a request released before it
    /// is done frees its texture as it arrives.
    /// </summary>
    public void Dispose()
    {
        data = null;
        if (!isDone) letGo = true;
    }

    /// <summary>Starts a GET of text.</summary>
    public static WebRequest Get(string url) => GameEngine.Current.Services.Web.Send(url, wantsTexture: false);

    /// <summary>Starts a GET of a picture, decoded into a readable texture.</summary>
    public static WebRequest GetTexture(string url) => GameEngine.Current.Services.Web.Send(url, wantsTexture: true);
}

/// <summary>
/// The engine's HTTP client. Completions are handed to the frame loop, so game code reads the
/// outcome on the main thread. Addresses on one origin can be mapped to another (the catalogue's
/// picture origin to the service actually in use).
/// </summary>
public sealed class WebClient : IDisposable
{
    private readonly HttpClient http;
    private readonly List<(string from, string to)> origins = new();

    /// <param name="userAgent">the product token the host sends ("Name/1.0"); none when null</param>
    public WebClient(HttpMessageHandler? handler = null, TimeSpan? timeout = null, string? userAgent = null)
    {
        http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: true);
        http.Timeout = timeout ?? TimeSpan.FromSeconds(15);
        if (userAgent is not null) http.DefaultRequestHeaders.UserAgent.ParseAdd(userAgent);
    }

    /// <summary>Sends requests for <paramref name="from"/> (scheme://host:port) to <paramref name="to"/> instead.</summary>
    public void MapOrigin(string from, string to)
    {
        from = from.TrimEnd('/');
        to = to.TrimEnd('/');
        origins.RemoveAll(o => string.Equals(o.from, from, StringComparison.OrdinalIgnoreCase));
        if (!string.Equals(from, to, StringComparison.OrdinalIgnoreCase)) origins.Add((from, to));
    }

    public string Resolve(string url)
    {
        foreach (var (from, to) in origins)
            if (url.StartsWith(from, StringComparison.OrdinalIgnoreCase) && (url.Length == from.Length || url[from.Length] == '/'))
                return to + url[from.Length..];
        return url;
    }

    public WebRequest Send(string url, bool wantsTexture)
    {
        var request = new WebRequest(url, wantsTexture);
        var queue = GameEngine.Current.Queue;
        queue.BeginBackground();
        _ = Run(request, Resolve(url), queue);
        return request;
    }

    private async Task Run(WebRequest request, string target, MainThreadQueue queue)
    {
        WebResult r;
        long code = 0;
        byte[]? body = null;
        string? text = null;
        Texture2D? tex = null;
        string err = "";
        try
        {
            if (!Uri.TryCreate(target, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new HttpRequestException($"'{target}' is not an http(s) address");
            using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            code = (long)response.StatusCode;
            body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                r = WebResult.ProtocolError;
                err = $"HTTP/1.1 {code} {response.ReasonPhrase}";
            }
            else if (request.WantsTexture)
            {
                tex = ImageConversion.LoadTexture(body, target);
                if (tex is null)
                {
                    r = WebResult.DataProcessingError;
                    err = $"The body of {target} is not a picture ({body.Length} bytes)";
                }
                else r = WebResult.Success;
            }
            else
            {
                try
                {
                    text = System.Text.Encoding.UTF8.GetString(body);
                    r = WebResult.Success;
                }
                catch (ArgumentException ex)
                {
                    r = WebResult.DataProcessingError;
                    err = ex.Message;
                }
            }
        }
        catch (TaskCanceledException)
        {
            r = WebResult.ConnectionError;
            err = $"Request timeout: {target}";
        }
        catch (HttpRequestException ex)
        {
            r = WebResult.ConnectionError;
            err = ex.InnerException is SocketException se ? $"Cannot connect to destination host ({se.SocketErrorCode}): {target}" : $"{ex.Message}: {target}";
        }
        catch (Exception ex)
        {
            // Whatever went wrong, the request must complete: a caller waits on it frame by frame.
            r = WebResult.ConnectionError;
            err = $"{ex.Message}: {target}";
        }
        queue.EndBackground(() => request.Finish(r, code, body, text, tex, err));
    }

    public void Dispose() => http.Dispose();
}
