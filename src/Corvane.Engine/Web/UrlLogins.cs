namespace Corvane.Engine;

/// <summary>
/// Logins typed into addresses. An address is shown only with its login masked, in any form a reader might take as
/// one: what <see cref="Uri"/> reads as user info ("ftp:/\user:pw@host" included) and, for text it does not parse,
/// anything before an "@" in the part after the scheme's slashes ("ftp:///user:pw@host").
/// </summary>
public static class UrlLogins
{
    /// <summary>The address with any login in it masked as "***", for messages and logs.</summary>
    public static string Redact(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var shown = RedactText(url);
        // Whatever form the text masking missed, the address as .NET reads it must carry no login either.
        if (Uri.TryCreate(shown, UriKind.Absolute, out var uri) && uri.UserInfo.Length > 0 && uri.UserInfo != "***")
            return uri.Scheme + "://***@" + uri.Host + ":" + uri.Port + uri.PathAndQuery + uri.Fragment;
        return shown;
    }

    /// <summary>Whether the address carries a login in any form <see cref="Redact"/> masks.</summary>
    public static bool HasLogin(string url) => Redact(url) != url;

    // The authority is taken as what follows "://", or a colon and a slash, and any further slashes, up to the next separator.
    private static string RedactText(string url)
    {
        var scheme = url.IndexOf("://", StringComparison.Ordinal);
        var colon = url.IndexOf(':', StringComparison.Ordinal);
        var start = scheme >= 0 ? scheme + 3 : colon >= 0 && colon + 1 < url.Length && url[colon + 1] is '/' or '\\' ? colon + 1 : 0;
        while (start < url.Length && url[start] is '/' or '\\')
            start++;
        var end = url.IndexOfAny(['/', '\\', '?', '#'], start);
        if (end < 0)
            end = url.Length;
        if (end <= start)
            return url;
        var at = url.LastIndexOf('@', end - 1, end - start);
        return at < 0 ? url : url[..start] + "***" + url[at..];
    }
}
