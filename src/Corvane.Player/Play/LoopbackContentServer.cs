using System.Net;
using System.Net.Sockets;
using Corvane.ContentApp;

namespace Corvane.Player.Play;

/// <summary>
/// Serves a folder of content packages over HTTP on a loopback port it picks itself: GET /id/file answers
/// the file's bytes, anything else 404. Only plain id and file names are served, so no request reaches
/// outside the folder.
/// </summary>
internal sealed class LoopbackContentServer : IDisposable
{
    private readonly string _root;
    private readonly HttpListener _listener;
    private readonly Task _loop;
    private int _served;

    private LoopbackContentServer(string root, HttpListener listener, int port)
    {
        _root = root;
        _listener = listener;
        BaseAddress = $"http://127.0.0.1:{port}";
        _loop = Task.Run(ServeAsync);
    }

    /// <summary>The base address packages are read from, without a trailing slash.</summary>
    public string BaseAddress { get; }

    /// <summary>Files answered with their bytes so far.</summary>
    public int Served => Volatile.Read(ref _served);

    public static LoopbackContentServer Start(string root)
    {
        root = Path.GetFullPath(root);
        // A port free a moment ago may be taken by the time it is bound; try a few.
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return new LoopbackContentServer(root, listener, port);
            }
            catch (HttpListenerException) when (attempt < 4)
            {
                listener.Close();
            }
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            try
            {
                await AnswerAsync(context);
            }
            catch (Exception e) when (e is HttpListenerException or IOException)
            {
                // The client went away mid-answer; nothing to tell it.
            }
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        var response = context.Response;
        var path = FileFor(context.Request);
        if (path is null || !File.Exists(path))
        {
            response.StatusCode = 404;
            response.Close();
            return;
        }
        var bytes = await File.ReadAllBytesAsync(path);
        response.StatusCode = 200;
        response.ContentType = "application/octet-stream";
        response.ContentLength64 = bytes.Length;
        await response.OutputStream.WriteAsync(bytes);
        response.Close();
        Interlocked.Increment(ref _served);
    }

    private string? FileFor(HttpListenerRequest request)
    {
        if (request.HttpMethod != "GET" || request.Url is null)
            return null;
        var segments = request.Url.AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries).Select(Uri.UnescapeDataString).ToArray();
        if (segments.Length != 2 || !segments.All(PackageNames.IsPlainSegment))
            return null;
        return Path.Combine(_root, segments[0], segments[1]);
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }
}
