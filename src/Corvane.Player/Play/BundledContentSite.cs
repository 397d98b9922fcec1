using System.Net;

namespace Corvane.Player.Play;

/// <summary>
/// The bundled content, answered inside the process at a fixed address: what the game keys by the server's address
/// (the preview cache's file names) is the same on every run. The name never resolves, so a request that misses
/// the handler fails at once instead of leaving the machine.
/// </summary>
internal sealed class BundledContentSite(ContentFiles files) : HttpMessageHandler
{
    public const string HostName = "content.corvane.invalid";

    /// <summary>The base address packages are read from, without a trailing slash.</summary>
    public const string BaseAddress = "http://" + HostName;

    private int _served;

    /// <summary>Files answered with their bytes so far.</summary>
    public int Served => Volatile.Read(ref _served);

    /// <summary>Answers the bundled content at <see cref="BaseAddress"/> for the current host.</summary>
    public static BundledContentSite Serve(ContentFiles files)
    {
        var site = new BundledContentSite(files);
        Engine.InProcessSites.Serve(HostName, site);
        return site;
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var path = files.FileFor(request.Method.Method, request.RequestUri);
        if (path is null || !File.Exists(path))
            return new HttpResponseMessage(HttpStatusCode.NotFound) { RequestMessage = request, Content = new ByteArrayContent([]) };
        var bytes = await File.ReadAllBytesAsync(path, cancellationToken).ConfigureAwait(false);
        Interlocked.Increment(ref _served);
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/octet-stream");
        content.Headers.ContentLength = bytes.Length;
        return new HttpResponseMessage(HttpStatusCode.OK) { RequestMessage = request, Content = content };
    }
}
