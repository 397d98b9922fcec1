using System.Net;

namespace Corvane.Engine;

/// <summary>
/// Downloads of "http://", "https://" and "file://" addresses through one shared client. Requests start on
/// the frame loop and complete on it, in a later frame; the transfer runs on the thread pool. A failure is a
/// result, never an exception; only the caller's own cancellation ends the task as cancelled.
/// </summary>
public static partial class WebRequests
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        // Time limits are per request and count the host's real clock.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// GETs the address. <paramref name="timeoutSeconds"/> counts seconds of the host's real clock (which
    /// advances as frames are stepped); when it runs out the request is dropped and fails as a network error
    /// "Request timeout". Must be called on the frame loop's thread.
    /// </summary>
    public static Task<WebResult> Get(string url, float? timeoutSeconds = null, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(url);
        var host = GameHost.RequireCurrent();
        if (!host.IsMainThread)
            throw new InvalidOperationException("Web requests are started on the frame loop's thread");
        if (cancellation.IsCancellationRequested)
            return Task.FromCanceled<WebResult>(cancellation);
        return SendOnLoop(host, url, null, timeoutSeconds, cancellation);
    }

    /// <summary>
    /// POSTs the body (sent with its length, never chunked) with the headers given; "Content-Type" goes on the
    /// body. Time-out and results as for <see cref="Get"/>.
    /// </summary>
    public static Task<WebResult> Post(string url, byte[] body, IReadOnlyDictionary<string, string>? headers = null,
        float? timeoutSeconds = null, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(body);
        var host = GameHost.RequireCurrent();
        if (!host.IsMainThread)
            throw new InvalidOperationException("Web requests are started on the frame loop's thread");
        if (cancellation.IsCancellationRequested)
            return Task.FromCanceled<WebResult>(cancellation);
        return SendOnLoop(host, url, new PostBody(body, headers ?? new Dictionary<string, string>()), timeoutSeconds, cancellation);
    }

    private sealed record PostBody(byte[] Bytes, IReadOnlyDictionary<string, string> Headers);

    private static async Task<WebResult> SendOnLoop(GameHost host, string url, PostBody? post, float? timeoutSeconds, CancellationToken cancellation)
    {
        using var request = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        var timedOut = false;
        if (timeoutSeconds is { } limit)
            WatchTimeout().Forget();
        try
        {
            var transfer = Task.Run(() => Fetch(url, post, request.Token), CancellationToken.None);
            return await Background.ResumeOnLoop(host, transfer);
        }
        catch (OperationCanceledException) when (timedOut && !cancellation.IsCancellationRequested)
        {
            return new WebResult { Url = url, Kind = WebResultKind.NetworkError, Error = "Request timeout" };
        }
        finally
        {
            // Also ends the time-out watch.
            request.Cancel();
        }

        async Task WatchTimeout()
        {
            await Frames.Delay(limit, realTime: true, request.Token);
            timedOut = true;
            request.Cancel();
        }
    }

    // Runs on the thread pool; gives a result for every failure but the token's cancellation.
    private static async Task<WebResult> Fetch(string url, PostBody? post, CancellationToken token)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return NetworkError(url, "Malformed address");
        try
        {
            if (uri.IsFile && post is null)
                return await ReadLocal(url, uri, token).ConfigureAwait(false);
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
                return NetworkError(url, "Unsupported protocol " + uri.Scheme);
            return await Download(url, Message(uri, post), token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e)
        {
            return NetworkError(url, Describe(e));
        }
    }

    private static async Task<WebResult> ReadLocal(string url, Uri uri, CancellationToken token)
    {
        var bytes = await File.ReadAllBytesAsync(uri.LocalPath, token).ConfigureAwait(false);
        return new WebResult { Url = url, Bytes = bytes };
    }

    private static HttpRequestMessage Message(Uri uri, PostBody? post)
    {
        if (post is null)
            return new HttpRequestMessage(HttpMethod.Get, uri);
        var content = new ByteArrayContent(post.Bytes);
        var message = new HttpRequestMessage(HttpMethod.Post, uri) { Content = content };
        foreach (var (name, value) in post.Headers)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
                content.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    private static async Task<WebResult> Download(string url, HttpRequestMessage request, CancellationToken token)
    {
        using var message = request;
        using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var bytes = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
            headers[name] = string.Join(", ", values);
        var status = (int)response.StatusCode;
        // A body shorter than announced is a broken transfer, not a download.
        if (response.Content.Headers.ContentLength is { } announced && announced != bytes.Length)
        {
            return new WebResult
            {
                Url = url,
                Kind = WebResultKind.NetworkError,
                StatusCode = status,
                Error = $"Body ended after {bytes.Length} of {announced} bytes",
                Headers = headers,
            };
        }
        if (status >= 400)
        {
            return new WebResult
            {
                Url = url,
                Kind = WebResultKind.HttpError,
                StatusCode = status,
                Error = $"HTTP {status} {response.ReasonPhrase}",
                Bytes = bytes,
                Headers = headers,
            };
        }
        return new WebResult { Url = url, StatusCode = status, Bytes = bytes, Headers = headers };
    }

    // The client wraps the cause ("response ended prematurely") in a generic message.
    private static string Describe(Exception e)
    {
        var text = e.Message;
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
            text += ": " + inner.Message;
        return text;
    }

    private static WebResult NetworkError(string url, string error) =>
        new() { Url = url, Kind = WebResultKind.NetworkError, Error = error };
}
