/*
 * Pins the text format of WebRequests.EscapeUrl and UnescapeUrl. Fixed rows cover known characters
 * and malformed input, then CsCheck feeds random texts from one shared generator to a round trip
 * and to a comparison with HttpUtility.
 */
using System.Text;
using System.Web;
using CsCheck;

namespace Corvane.Engine.Tests.Web;

public class UrlEscapingTests
{
    /// <summary>
    /// Escaping works on UTF-8 bytes with lowercase hex: é is the bytes C3 A9, hence %c3%a9. Every
    /// row is checked in both directions.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1}", "%7b%22a%22%3a1%7d")]
    [InlineData("a b", "a+b")]
    [InlineData("AZaz09-_.*()~", "AZaz09-_.*()~")]
    [InlineData("@&;:<>=?\"'/\\!#%+$,{}|^[]`", "%40%26%3b%3a%3c%3e%3d%3f%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("\n\t\u007f", "%0a%09%7f")]
    [InlineData("é€😀", "%c3%a9%e2%82%ac%f0%9f%98%80")]
    [InlineData("", "")]
    public void EscapesByteForByte(string text, string escaped)
    {
        Assert.Equal(escaped, WebRequests.EscapeUrl(text));
        Assert.Equal(text, WebRequests.UnescapeUrl(escaped));
    }

    /// <summary>
    /// These inputs are checked one way only, as escaping the text would not give them back. In
    /// %zz%41 the bad pair stays as it is and %41 still becomes A.
    /// </summary>
    [Theory]
    [InlineData("%C3%A9%7B", "é{")]
    [InlineData("100%", "100%")]
    [InlineData("%4", "%4")]
    [InlineData("%zz%41", "%zzA")]
    [InlineData("%2B+%20", "+  ")]
    [InlineData("plain é", "plain é")]
    public void UnescapesEitherCaseAndLeavesStrayPercentSigns(string escaped, string text) =>
        Assert.Equal(text, WebRequests.UnescapeUrl(escaped));

    /// <summary>
    /// The ranges skip the surrogates from 0xD800 to 0xDFFF, for which ConvertFromUtf32 throws. The
    /// weights make about two thirds of the characters ASCII.
    /// </summary>
    private static readonly Gen<string> Texts =
        Gen.Frequency(
            (4, Gen.Int[0, 0x7F]),
            (1, Gen.Int[0x80, 0xD7FF]),
            (1, Gen.Int[0x10000, 0x10FFFF]))
        .Select(char.ConvertFromUtf32)
        .Array[0, 40]
        .Select(parts => string.Concat(parts));

    [Fact]
    public void UnescapingUndoesEscapingAndTheResultIsPlainAscii() =>
        Texts.Sample(text =>
        {
            var escaped = WebRequests.EscapeUrl(text);
            Assert.All(escaped, c => Assert.True(c is > ' ' and < '\u007f' && !"\"\\{}".Contains(c)));
            Assert.Equal(text, WebRequests.UnescapeUrl(escaped));
        });

    [Fact]
    public void AgreesWithTheFrameworkEncoderExceptForBangAndTilde() =>
        Texts.Sample(text =>
        {
            // UrlEncode leaves ! alone and writes ~ as %7e. A literal %7e in the text becomes
            // %257e, so the second Replace cannot touch it.
            var expected = HttpUtility.UrlEncode(text, Encoding.UTF8).Replace("!", "%21").Replace("%7e", "~");
            Assert.Equal(expected, WebRequests.EscapeUrl(text));
        });
}
