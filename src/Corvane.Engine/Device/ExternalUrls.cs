namespace Corvane.Engine;

/// <summary>
/// Asks the operating system to open a URL. The headless host opens nothing: it records what it was handed,
/// in order, so the host can print it and tests can read it; a "mailto:" link also reaches the mail client.
/// </summary>
public static class ExternalUrls
{
    public static void Open(string url) => Open(url, null);

    /// <summary>Opens the URL in the named target (a browser window such as "_blank").</summary>
    public static void Open(string url, string? target)
    {
        ArgumentNullException.ThrowIfNull(url);
        var host = GameHost.RequireCurrent();
        host.Service<OpenedUrls>().Add(url);
        if (url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase))
            host.Service<MailClientState>().Open(url);
    }

    public static IReadOnlyList<string> Opened => GameHost.RequireCurrent().Service<OpenedUrls>().Items;
}

internal sealed class OpenedUrls
{
    private readonly List<string> _items = [];

    public IReadOnlyList<string> Items => _items;

    public void Add(string url) => _items.Add(url);
}

/// <summary>A message the mail client was asked to compose, its fields read back from the link.</summary>
public sealed record ComposedMail(string Address, string Subject, string Body);

/// <summary>The device's mail client: it composes what a "mailto:" link asks for, and the host records it.</summary>
public static class MailClient
{
    public static IReadOnlyList<ComposedMail> Composed => GameHost.RequireCurrent().Service<MailClientState>().Items;
}

internal sealed class MailClientState
{
    private readonly List<ComposedMail> _items = [];

    public IReadOnlyList<ComposedMail> Items => _items;

    // Reads the link as a mail client does: the address up to '?', then '&'-separated fields, percent-decoded.
    public void Open(string link)
    {
        var rest = link["mailto:".Length..];
        var query = rest.IndexOf('?', StringComparison.Ordinal);
        var address = Uri.UnescapeDataString(query < 0 ? rest : rest[..query]);
        string subject = "", body = "";
        if (query >= 0)
        {
            foreach (var field in rest[(query + 1)..].Split('&'))
            {
                var eq = field.IndexOf('=', StringComparison.Ordinal);
                var name = eq < 0 ? field : field[..eq];
                var value = eq < 0 ? "" : Uri.UnescapeDataString(field[(eq + 1)..]);
                if (name.Equals("subject", StringComparison.OrdinalIgnoreCase))
                    subject = value;
                else if (name.Equals("body", StringComparison.OrdinalIgnoreCase))
                    body = value;
            }
        }
        _items.Add(new ComposedMail(address, subject, body));
    }
}
