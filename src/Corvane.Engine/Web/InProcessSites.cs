namespace Corvane.Engine;

/// <summary>
/// Host names the current host answers itself: a request to one goes to its handler and never to the network,
/// so content bundled with the host is reached at the same address on every run.
/// </summary>
public static class InProcessSites
{
    /// <summary>Answers every request to <paramref name="hostName"/> (any port, any scheme) with the handler, for the current host's life.</summary>
    public static void Serve(string hostName, HttpMessageHandler handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(hostName);
        ArgumentNullException.ThrowIfNull(handler);
        GameHost.RequireCurrent().Service<Table>().Sites[hostName] = new HttpMessageInvoker(handler, disposeHandler: false);
    }

    /// <summary>The handler of the address's host name on the current host; none: the address is on the network.</summary>
    internal static HttpMessageInvoker? For(GameHost host, string url) =>
        host.Service<Table>().Sites is { Count: > 0 } sites && Uri.TryCreate(url, UriKind.Absolute, out var uri)
            && sites.TryGetValue(uri.Host, out var site) ? site : null;

    private sealed class Table
    {
        public Dictionary<string, HttpMessageInvoker> Sites { get; } = new(StringComparer.OrdinalIgnoreCase);
    }
}
