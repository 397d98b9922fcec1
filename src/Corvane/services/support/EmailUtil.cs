using System.Globalization;
using System.Text;
using Corvane.Engine;

namespace Corvane.Support;

/// <summary>Opens the device's mail client with a ready message through a "mailto:" link.</summary>
public static class EmailUtil
{
    private const string Escaped = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    /// <summary>Opens the mail client; false when the address is no plain address (it would add fields to the link).</summary>
    public static bool SendEmail(string email, string subject, string body)
    {
        email ??= "";
        subject ??= "";
        body ??= "";
        Log.Info(string.Format(CultureInfo.InvariantCulture, "EmailUtil:SendEmail email:{0} subject:{1} body lenght:{2}", email, subject, body.Length));
        if (!IsPlainAddress(email))
        {
            Log.Error("EmailUtil:SendEmail refused, the address is not a plain e-mail address: " + email);
            return false;
        }
        ExternalUrls.Open("mailto:" + email + "?subject=" + MyEscapeURL(subject) + "&body=" + MyEscapeURL(body), "_blank");
        return true;
    }

    /// <summary>
    /// Escapes a text for a "mailto:" field: its UTF-8 bytes, a space as %20, every byte outside 32..126 and the
    /// link's delimiters as a percent sign and two lower-case hex digits; letters, digits and ( ) * - . _ ~ stay.
    /// </summary>
    public static string MyEscapeURL(string url)
    {
        var text = new StringBuilder();
        foreach (var b in Encoding.UTF8.GetBytes(url ?? ""))
        {
            if (b == (byte)' ')
                text.Append("%20");
            else if (b < 32 || b > 126 || Escaped.Contains((char)b, StringComparison.Ordinal))
                text.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
            else
                text.Append((char)b);
        }
        return text.ToString();
    }

    private static bool IsPlainAddress(string email) =>
        email.Length > 0 && !email.Any(c => c is '?' or '&' or '#' or '%' || char.IsWhiteSpace(c) || char.IsControl(c));
}
