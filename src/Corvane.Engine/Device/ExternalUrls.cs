namespace Corvane.Engine;

/// <summary>
/// Asks the operating system to open a URL. The headless host opens nothing: it records what it was handed,
/// in order, so the host can print it and tests can read it.
/// </summary>
public static class ExternalUrls
{
    public static void Open(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        GameHost.RequireCurrent().Service<OpenedUrls>().Add(url);
    }

    public static IReadOnlyList<string> Opened => GameHost.RequireCurrent().Service<OpenedUrls>().Items;
}

internal sealed class OpenedUrls
{
    private readonly List<string> _items = [];

    public IReadOnlyList<string> Items => _items;

    public void Add(string url) => _items.Add(url);
}
