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
    private readonly IReadOnlyDictionary<string, string> _folders;
    private readonly HttpListener _listener;
    private readonly Task _loop;
    private int _served;

    private LoopbackContentServer(string root, IReadOnlyDictionary<string, string> folders, HttpListener listener, int port)
    {
        _root = root;
        _folders = folders;
        _listener = listener;
        BaseAddress = $"http://127.0.0.1:{port}";
        _loop = Task.Run(ServeAsync);
    }

    /// <summary>The base address packages are read from, without a trailing slash.</summary>
    public string BaseAddress { get; }

    /// <summary>Files answered with their bytes so far.</summary>
    public int Served => Volatile.Read(ref _served);

    /// <summary>Serves the packages under the root, and the files of each named folder under its name ("banners/news.png").</summary>
    public static LoopbackContentServer Start(string root, IReadOnlyDictionary<string, string>? folders = null)
    {
        var (listener, port) = LoopbackListener.Start();
        var full = (folders ?? new Dictionary<string, string>()).ToDictionary(f => f.Key, f => Path.GetFullPath(f.Value), StringComparer.Ordinal);
        return new LoopbackContentServer(Path.GetFullPath(root), full, listener, port);
    }

    private Task ServeAsync() => LoopbackListener.Serve(_listener, async context =>
    {
        try
        {
            await AnswerAsync(context);
        }
        catch (Exception e) when (e is HttpListenerException or IOException)
        {
            // The client went away mid-answer; nothing to tell it.
        }
    });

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
        return _folders.TryGetValue(segments[0], out var folder) ? Path.Combine(folder, segments[1]) : Path.Combine(_root, segments[0], segments[1]);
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
