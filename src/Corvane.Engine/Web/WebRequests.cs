using System.Diagnostics;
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
        // A server closes a kept connection after its own idle time (a few seconds to a minute, 15 s for the
        // loopback servers of the runs and tests). A request sent on one just as the server closes it is reset
        // unanswered, so a connection idle for longer than the shortest of those is not used again.
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(4),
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
    public static Task<WebResult> Get(string url, float? timeoutSeconds = null, CancellationToken cancellation = default) =>
        Get(url, new WebRequestLimits { TimeoutSeconds = timeoutSeconds }, cancellation);

    /// <summary>
    /// GETs the address within the limits: a request that runs out of time or stalls is dropped, and a body
    /// over the size cap is refused before it is read whole (a declared length over the cap is refused at
    /// the headers). Each is a network error. Must be called on the frame loop's thread.
    /// </summary>
    public static Task<WebResult> Get(string url, WebRequestLimits limits, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(limits);
        return Start(url, null, limits, cancellation);
    }

    /// <summary>
    /// POSTs the body (sent with its length, never chunked) with the headers given; "Content-Type" goes on the
    /// body. Time-out and results as for <see cref="Get(string, float?, CancellationToken)"/>.
    /// </summary>
    public static Task<WebResult> Post(string url, byte[] body, IReadOnlyDictionary<string, string>? headers = null,
        float? timeoutSeconds = null, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Start(url, new PostBody(body, headers ?? new Dictionary<string, string>()), new WebRequestLimits { TimeoutSeconds = timeoutSeconds }, cancellation);
    }

    private static Task<WebResult> Start(string url, PostBody? post, WebRequestLimits limits, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(url);
        var host = GameHost.RequireCurrent();
        if (!host.OwnsLoop)
            throw new InvalidOperationException("Web requests are started on the frame loop's thread or its worker");
        if (cancellation.IsCancellationRequested)
            return Task.FromCanceled<WebResult>(cancellation);
        return SendOnLoop(host, url, post, limits, cancellation);
    }

    private sealed record PostBody(byte[] Bytes, IReadOnlyDictionary<string, string> Headers);

    private static async Task<WebResult> SendOnLoop(GameHost host, string url, PostBody? post, WebRequestLimits limits, CancellationToken cancellation)
    {
        using var request = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        var progress = new TransferProgress();
        string? dropped = null;
        var droppedNow = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (limits.TimeoutSeconds is not null || limits.StallSeconds is not null)
            Watch().Forget();
        try
        {
            var site = InProcessSites.For(host, url);
            var transfer = Task.Run(() => Fetch(url, post, site, limits.MaxBytes, progress, request.Token), CancellationToken.None);
            var onLoop = Background.ResumeOnLoop(host, transfer);
            // A dropped request answers at once; the transfer winds down on its own.
            if (await Task.WhenAny(onLoop, droppedNow.Task) != onLoop)
            {
                _ = onLoop.ContinueWith(static t => t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
                return NetworkError(url, dropped!);
            }
            return await onLoop;
        }
        catch (OperationCanceledException) when (dropped is not null && !cancellation.IsCancellationRequested)
        {
            return NetworkError(url, dropped);
        }
        finally
        {
            // Also ends the watch.
            request.Cancel();
        }

        // Checks once a frame. A limit is reached when the host's real clock (which tests drive) says so and
        // the machine has spent a moment on the request too, so frames stepped faster than a healthy transfer
        // can answer never drop it; or when the machine's own clock says so, for frames that stand still while
        // the loop waits for I/O.
        async Task Watch()
        {
            // Taken once: the source is disposed when the request ends, after it was cancelled.
            var token = request.Token;
            var clock = host.Clock;
            var machine = Stopwatch.StartNew();
            var start = (Real: clock.RealTime, Machine: TimeSpan.Zero);
            var lastData = start;
            var seen = 0L;
            try
            {
                while (true)
                {
                    await Frames.NextFrame(token);
                    var now = (Real: clock.RealTime, Machine: machine.Elapsed);
                    var received = progress.Events;
                    if (received != seen)
                    {
                        seen = received;
                        lastData = now;
                    }
                    if (limits.StallSeconds is { } stall && Reached(lastData, now, stall))
                    {
                        dropped = FormattableString.Invariant($"Request stalled: no data for {stall} s");
                        break;
                    }
                    if (limits.TimeoutSeconds is { } limit && Reached(start, now, limit))
                    {
                        dropped = "Request timeout";
                        break;
                    }
                }
                // A request that ended meanwhile was cancelled by its own end, before its source went away.
                if (!token.IsCancellationRequested)
                    request.Cancel();
                droppedNow.SetResult();
            }
            catch (OperationCanceledException)
            {
                // The request ended first.
            }
        }
    }

    // The shortest time of the machine's clock a request gets before the host's real clock may drop it.
    private const double MachineGraceSeconds = 1;

    private static bool Reached((double Real, TimeSpan Machine) since, (double Real, TimeSpan Machine) now, double limit)
    {
        var machine = (now.Machine - since.Machine).TotalSeconds;
        return machine >= limit || (now.Real - since.Real >= limit && machine >= Math.Min(limit, MachineGraceSeconds));
    }

    // Runs on the thread pool; gives a result for every failure but the token's cancellation.
    private static async Task<WebResult> Fetch(string url, PostBody? post, HttpMessageInvoker? site, long? maxBytes, TransferProgress progress, CancellationToken token)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return NetworkError(url, "Malformed address");
        try
        {
            if (uri.IsFile && post is null)
                return await ReadLocal(url, uri, maxBytes, token).ConfigureAwait(false);
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
                return NetworkError(url, "Unsupported protocol " + uri.Scheme);
            return await Download(url, Message(uri, post), site, maxBytes, progress, token).ConfigureAwait(false);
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

    private static async Task<WebResult> ReadLocal(string url, Uri uri, long? maxBytes, CancellationToken token)
    {
        var length = new FileInfo(uri.LocalPath).Length;
        if (maxBytes is { } cap && length > cap)
            return TooLarge(url, length, cap, 0, NoHeaders);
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

    private static async Task<WebResult> Download(string url, HttpRequestMessage request, HttpMessageInvoker? site, long? maxBytes, TransferProgress progress, CancellationToken token)
    {
        using var message = request;
        using var response = site is not null
            ? await site.SendAsync(message, token).ConfigureAwait(false)
            : await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        progress.Received(0);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
            headers[name] = string.Join(", ", values);
        var status = (int)response.StatusCode;
        var announced = response.Content.Headers.ContentLength;
        if (maxBytes is { } cap && announced > cap)
            return TooLarge(url, announced.Value, cap, status, headers);
        var (bytes, over) = await ReadBody(response.Content, announced, maxBytes, progress, token).ConfigureAwait(false);
        if (over)
            return TooLarge(url, null, maxBytes!.Value, status, headers);
        // A body shorter than announced is a broken transfer, not a download.
        if (announced is { } length && length != bytes.Length)
        {
            return new WebResult
            {
                Url = url,
                Kind = WebResultKind.NetworkError,
                StatusCode = status,
                Error = $"Body ended after {bytes.Length} of {length} bytes",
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

    // Reads the body in chunks, never holding more than the cap (plus one chunk); a known length is read
    // straight into an array of its size. Over: the cap was passed and the rest is left unread.
    private static async Task<(byte[] Bytes, bool Over)> ReadBody(HttpContent content, long? announced, long? maxBytes,
        TransferProgress progress, CancellationToken token)
    {
        await using var body = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var limit = maxBytes ?? Array.MaxLength;
        if (announced is { } length && length <= limit)
        {
            // The client never hands over more than the length announced.
            var exact = new byte[length];
            var filled = 0;
            while (filled < exact.Length)
            {
                var n = await body.ReadAsync(exact.AsMemory(filled), token).ConfigureAwait(false);
                if (n == 0)
                    break;
                progress.Received(n);
                filled += n;
            }
            return (filled == exact.Length ? exact : exact[..filled], false);
        }
        var chunk = new byte[81920];
        using var buffer = new MemoryStream();
        while (true)
        {
            var n = await body.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0)
                return (buffer.ToArray(), false);
            progress.Received(n);
            if (buffer.Length + n > limit)
                return ([], true);
            buffer.Write(chunk, 0, n);
        }
    }

    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    private static WebResult TooLarge(string url, long? length, long cap, int status, IReadOnlyDictionary<string, string> headers) => new()
    {
        Url = url,
        Kind = WebResultKind.NetworkError,
        StatusCode = status,
        Error = length is { } l ? $"Body of {l} bytes is over the cap of {cap} bytes" : $"Body is over the cap of {cap} bytes",
        Headers = headers,
    };

    /// <summary>Counts arrivals (headers, chunks) from the transfer's thread, for the stall watch on the loop.</summary>
    private sealed class TransferProgress
    {
        private long _events;

        public long Events => Interlocked.Read(ref _events);

        public void Received(int bytes) => Interlocked.Increment(ref _events);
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
