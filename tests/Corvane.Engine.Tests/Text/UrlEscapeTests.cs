/*
 * Pins the exact output of UrlEscape.Escape and the tolerance of UrlEscape.Unescape with fixed
 * examples, then uses CsCheck to try random Unicode text through both.
 */
using CsCheck;

namespace Corvane.Engine.Tests.Text;

public class UrlEscapeTests
{
    /// <summary>
    /// A space becomes a plus, and other escaped characters become their UTF-8 bytes in lowercase
    /// hex, so é gives two groups and the emoji four.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1}", "%7b%22a%22%3a1%7d")]
    [InlineData("a b", "a+b")]
    [InlineData("é", "%c3%a9")]
    [InlineData("x/y\\z", "x%2fy%5cz")]
    [InlineData("@&;:<>=?\"'/\\!#%+$,{}|^[]`", "%40%26%3b%3a%3c%3e%3d%3f%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("-_.~*()AZaz09", "-_.~*()AZaz09")]
    [InlineData("\t\n\u007f", "%09%0a%7f")]
    [InlineData("😀", "%f0%9f%98%80")]
    [InlineData("", "")]
    public void EscapesByteForByte(string text, string expected) => Assert.Equal(expected, UrlEscape.Escape(text));

    /// <summary>
    /// A percent sign without two hex digits after it stays as it is instead of failing, as in
    /// "100%" and "%zz%4".
    /// </summary>
    [Theory]
    [InlineData("%7B%22A%22%3A1%7D", "{\"A\":1}")]
    [InlineData("%7b%22a%22%3a1%7d", "{\"a\":1}")]
    [InlineData("a+b%20c", "a b c")]
    [InlineData("100%", "100%")]
    [InlineData("%zz%4", "%zz%4")]
    [InlineData("%c3%a9", "é")]
    public void UnescapesEitherCaseAndKeepsStrayPercents(string text, string expected) =>
        Assert.Equal(expected, UrlEscape.Unescape(text));

    /// <summary>
    /// Surrogate code points are left out because ConvertFromUtf32 throws on them. The array may be
    /// empty, so the empty string is tried too.
    /// </summary>
    private static readonly Gen<string> Texts = Gen.Int[0, 0x10FFFF]
        .Where(cp => cp is < 0xD800 or > 0xDFFF)
        .Array[0, 40]
        .Select(cps => string.Concat(cps.Select(char.ConvertFromUtf32)));

    [Fact]
    public void RoundTripsAnyTextAndWritesOnlySafeCharacters()
    {
        Texts.Sample(text =>
        {
            var escaped = UrlEscape.Escape(text);
            Assert.Equal(text, UrlEscape.Unescape(escaped));
            Assert.All(escaped, c => Assert.True(char.IsAsciiLetterOrDigit(c) || "-_.~*()+%".Contains(c), $"unsafe {c}"));
            Assert.DoesNotContain('"', escaped);
            // The character check above lets a bare percent sign or uppercase hex pass; this loop
            // requires two lowercase hex digits after each percent sign.
            for (var i = escaped.IndexOf('%'); i >= 0; i = escaped.IndexOf('%', i + 1))
                Assert.Matches("^%[0-9a-f]{2}", escaped[i..]);
        });
    }
}
