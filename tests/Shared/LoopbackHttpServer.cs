using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Corvane.Testing;

/// <summary>
/// An HTTP server on 127.0.0.1 and a free port, started by a test. A path answers with its route's handler, any
/// other path with the fallback handler, or 404 when there is none.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, Func<HttpListenerContext, int, Task>> _routes = new();
    private readonly ConcurrentDictionary<string, int> _hits = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<HttpListenerContext, Task>? _fallback;
    private int _requests;

    public LoopbackHttpServer(Func<HttpListenerContext, Task>? fallback = null)
    {
        _fallback = fallback;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _ = Task.Run(Accept);
    }

    public string BaseUrl { get; }

    /// <summary>Cancelled when the server stops, so handlers that hang on purpose can let go.</summary>
    public CancellationToken Stopping => _stop.Token;

    /// <summary>Requests answered so far, on every path.</summary>
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>The handler gets the request and its 1-based number for that path.</summary>
    public void Route(string path, Func<HttpListenerContext, int, Task> handler) => _routes[path] = handler;

    public void Serve(string path, byte[] body) => Route(path, (c, _) => Answer(c, 200, body));

    public int Hits(string path) => _hits.TryGetValue(path, out var n) ? n : 0;

    public static async Task Answer(HttpListenerContext context, int status, byte[] body)
    {
        context.Response.StatusCode = status;
        context.Response.ContentLength64 = body.Length;
        await context.Response.OutputStream.WriteAsync(body);
    }

    public static Task Answer(HttpListenerContext context, int status, string body, string? header = null)
    {
        if (header is not null)
            context.Response.AddHeader("X-Test", header);
        return Answer(context, status, Encoding.UTF8.GetBytes(body));
    }

    /// <summary>Announces the whole body, sends part of it and drops the connection.</summary>
    public static async Task Truncated(HttpListenerContext context, byte[] body)
    {
        context.Response.StatusCode = 200;
        context.Response.ContentLength64 = body.Length;
        await context.Response.OutputStream.WriteAsync(body.AsMemory(0, body.Length / 2));
        await context.Response.OutputStream.FlushAsync();
        context.Response.Abort();
    }

    /// <summary>Takes the request and never answers, until the server stops.</summary>
    public Task Silent(HttpListenerContext context) => Task.Delay(Timeout.Infinite, Stopping);

    /// <summary>Answers 200 and then sends one byte of the body per interval, for ever (a drip).</summary>
    public async Task Drip(HttpListenerContext context, TimeSpan interval)
    {
        context.Response.StatusCode = 200;
        context.Response.SendChunked = true;
        while (!Stopping.IsCancellationRequested)
        {
            await context.Response.OutputStream.WriteAsync("x"u8.ToArray(), Stopping);
            await context.Response.OutputStream.FlushAsync(Stopping);
            await Task.Delay(interval, Stopping);
        }
    }

    /// <summary>
    /// Answers 200 with a body of <paramref name="length"/> bytes (declared unless chunked) and streams it until
    /// the client hangs up; gives how many bytes went out.
    /// </summary>
    public static async Task<long> Flood(HttpListenerContext context, long length, bool chunked = false)
    {
        context.Response.StatusCode = 200;
        if (chunked)
            context.Response.SendChunked = true;
        else
            context.Response.ContentLength64 = length;
        var block = new byte[64 * 1024];
        long sent = 0;
        try
        {
            while (sent < length)
            {
                var n = (int)Math.Min(block.Length, length - sent);
                await context.Response.OutputStream.WriteAsync(block.AsMemory(0, n));
                sent += n;
            }
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The client hung up.
        }
        return sent;
    }

    private async Task Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => Handle(context));
        }
    }

    private async Task Handle(HttpListenerContext context)
    {
        var path = context.Request.Url!.AbsolutePath.TrimStart('/');
        var n = _hits.AddOrUpdate(path, 1, (_, v) => v + 1);
        Interlocked.Increment(ref _requests);
        try
        {
            if (_routes.TryGetValue(path, out var handler))
                await handler(context, n);
            else if (_fallback is not null)
                await _fallback(context);
            else
                await Answer(context, 404, "missing"u8.ToArray());
            context.Response.Close();
        }
        catch (Exception)
        {
            try
            {
                context.Response.Abort();
            }
            catch (Exception)
            {
                // The connection is gone already.
            }
        }
    }

    // Tests stop a server on purpose before their fixture disposes it again.
    public void Dispose()
    {
        if (_stop.IsCancellationRequested)
            return;
        _stop.Cancel();
        _listener.Close();
    }
}
