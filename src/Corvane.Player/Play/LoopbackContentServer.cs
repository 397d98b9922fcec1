using System.Net;

namespace Corvane.Player.Play;

/// <summary>
/// Serves a folder of content packages over HTTP on a loopback port it picks itself: the files of
/// <see cref="ContentFiles"/> with their bytes, anything else 404.
/// </summary>
internal sealed class LoopbackContentServer : IDisposable
{
    private readonly ContentFiles _files;
    private readonly HttpListener _listener;
    private readonly Task _loop;
    private int _served;

    private LoopbackContentServer(ContentFiles files, HttpListener listener, int port)
    {
        _files = files;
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
        return new LoopbackContentServer(new ContentFiles(root, folders), listener, port);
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
        var path = _files.FileFor(context.Request.HttpMethod, context.Request.Url);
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
