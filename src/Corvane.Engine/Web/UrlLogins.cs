namespace Corvane.Engine;

/// <summary>
/// Logins typed into addresses. An address is shown only with its login masked, in any form a reader might take as
/// one: what <see cref="Uri"/> reads as user info ("ftp:/\user:pw@host" included) and, for text it does not parse,
/// anything before an "@" in the part after the scheme's slashes ("ftp:///user:pw@host"). A password may hold
/// "#", "?" or "/", which end the address's login part for a parser: an "@" behind them still ends the login when a
/// password's ":" comes before it ("http://bob:pa#ss@host"); a port's ":" is none ("http://host:9/a@b" holds no login). Tabs and line breaks, which address readers drop, are dropped first.
/// </summary>
public static class UrlLogins
{
    /// <summary>The address with any login in it masked as "***", for messages and logs.</summary>
    public static string Redact(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return Masked(url) ?? url;
    }

    /// <summary>Whether the address carries a login in any form <see cref="Redact"/> masks.</summary>
    public static bool HasLogin(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return Masked(url) is not null;
    }

    // The address with its login masked, or null when it holds none.
    private static string? Masked(string url)
    {
        var plain = url.Replace("\t", "", StringComparison.Ordinal).Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);
        var shown = RedactText(plain);
        // Whatever form the text masking missed, the address as .NET reads it must carry no login either.
        if (Uri.TryCreate(shown, UriKind.Absolute, out var uri) && uri.UserInfo.Length > 0 && uri.UserInfo != "***")
            return uri.Scheme + "://***@" + uri.Host + ":" + uri.Port + uri.PathAndQuery + uri.Fragment;
        return shown == plain ? null : shown;
    }

    // The authority is taken as what follows "://", or a colon and a slash, and any further slashes. The login ends
    // at the last "@": before any separator, or past one when a ":" (a password's) comes before that "@".
    private static string RedactText(string url)
    {
        var scheme = url.IndexOf("://", StringComparison.Ordinal);
        var colon = url.IndexOf(':', StringComparison.Ordinal);
        var start = scheme >= 0 ? scheme + 3 : colon >= 0 && colon + 1 < url.Length && url[colon + 1] is '/' or '\\' ? colon + 1 : 0;
        while (start < url.Length && url[start] is '/' or '\\')
            start++;
        var at = url.LastIndexOf('@');
        if (at < start)
            return url;
        var login = url.AsSpan(start, at - start);
        var separator = login.IndexOfAny(['/', '\\', '?', '#']);
        if (separator >= 0 && !HasPasswordColon(login, separator))
        {
            // An "@" in the path or the query: the login, if any, is an "@" before the first separator.
            at = login[..separator].LastIndexOf('@');
            if (at < 0)
                return url;
            at += start;
        }
        return url[..start] + "***" + url[at..];
    }

    // A ":" that may start a password: not one inside a bracketed IPv6 host, nor the port's (digits up to the
    // authority's end), so "host:9/a@b" keeps its "@" in the path.
    private static bool HasPasswordColon(ReadOnlySpan<char> login, int separator)
    {
        var hostStart = login[0] == '[' && login[..separator].IndexOf(']') is var close and > 0 ? close + 1 : 0;
        for (var i = hostStart; i < login.Length; i++)
        {
            if (login[i] != ':')
                continue;
            if (i + 1 < separator && !login[(i + 1)..separator].ContainsAnyExcept("0123456789"))
                continue;
            return true;
        }
        return false;
    }
}
