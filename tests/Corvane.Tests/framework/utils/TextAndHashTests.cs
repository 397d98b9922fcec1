/*
 * Covers text hashing, time and date formatting, string tails, link opening and the reading of
 * saved dates. The first class compares plain results with known values. The second depends on the
 * current culture and on the time now, so it sets the culture around each case and pins the host's
 * wall clock before parsing.
 */
using System.Globalization;
using Corvane.Engine;

namespace Corvane.Tests.Framework.Utils;

public class TextAndHashTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void HashIsLowerCaseMd5OfAsciiBytes(string text, string expected) => Assert.Equal(expected, HashString.Hash(text));

    [Fact]
    public void NonAsciiCharactersHashAsQuestionMarks()
    {
        // ASCII encoding replaces é and ü with a question mark, so different texts can share a
        // hash.
        Assert.Equal(HashString.Hash("a?b"), HashString.Hash("aéb"));
        Assert.Equal(HashString.Hash("aéb"), HashString.Hash("aüb"));
    }

    /// <summary>
    /// The short form drops whole hours: 3725 s is 1 h 2 min 5 s and gives 02:05. The long form
    /// drops whole days, so 90000 s, or 25 h, gives 01:00:00.
    /// </summary>
    [Theory]
    [InlineData(75, "01:15", "00:01:15")]
    [InlineData(3725, "02:05", "01:02:05")]
    [InlineData(90000, "00:00", "01:00:00")]
    public void SecondsAreWrittenWithTwoDigitFields(int seconds, string ms, string hms)
    {
        Assert.Equal(ms, DateTimeFormat.SecondsToTime(seconds));
        Assert.Equal(hms, DateTimeFormat.SecondsToTimeHMS(seconds));
    }

    /// <summary>
    /// Slash, dot and backslash count as separators, but a dash does not. Text with only two fields
    /// stays as it is, and whatever follows the second field is kept.
    /// </summary>
    [Theory]
    [InlineData("12/25/2023 10:30:00", "25/12/2023 10:30:00")]
    [InlineData("25.12.2023", "12.25.2023")]
    [InlineData("1\\2\\3\\4", "2\\1\\3\\4")]
    [InlineData("2023-12-25", "2023-12-25")]
    [InlineData("1.2", "1.2")]
    public void FixSwapsTheFirstTwoFields(string text, string expected) => Assert.Equal(expected, DateTimeFormat.TryFixDateString(text));

    [Theory]
    [InlineData("abc", 5, "abc")]
    [InlineData("abc", 2, "bc")]
    [InlineData("abc", 0, "")]
    public void GetLastGivesTheTail(string text, int length, string expected) => Assert.Equal(expected, text.GetLast(length));

    [Fact]
    public void OpenUrlHandsTheUrlToTheSystem()
    {
        using var host = new GameHost();
        UrlUtils.OpenURL("https://example.org/page", "_blank");
        Assert.Equal(["https://example.org/page"], ExternalUrls.Opened);
    }
}

public sealed class SavedDateTests : IDisposable
{
    /// <summary>
    /// The field initializer runs before the constructor changes the culture, so Dispose restores
    /// the earlier one. xUnit creates and disposes an instance for each case.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private static readonly DateTime Now = new(2024, 3, 10, 12, 0, 0, DateTimeKind.Local);

    public SavedDateTests() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");

    public void Dispose() => CultureInfo.CurrentCulture = _culture;

    /// <summary>
    /// The flag is true only when the swapped reading was used. 4/12/2024 lies ahead of now either
    /// way, as 12 April or 4 December, so now is returned. 25/2/2024 has no month 25 and is read
    /// swapped. The last two rows are tick counts just outside what DateTime can hold: below zero,
    /// and one past its maximum.
    /// </summary>
    public static TheoryData<string?, DateTime, bool> Cases => new()
    {
        { new DateTime(2020, 1, 2, 3, 4, 5).Ticks.ToString(CultureInfo.InvariantCulture), new DateTime(2020, 1, 2, 3, 4, 5), false },
        { "2/1/2024 08:00:00", new DateTime(2024, 2, 1, 8, 0, 0), false },
        // The 2nd of April lies ahead of now; swapped, the 4th of February lies behind.
        { "4/2/2024", new DateTime(2024, 2, 4), true },
        { "4/12/2024", Now, false },
        { "25/2/2024", new DateTime(2024, 2, 25), true },
        { "", Now, false },
        { null, Now, false },
        { "not a date", Now, false },
        { "-5", Now, false },
        { "3155378976000000000", Now, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ReadsTicksCultureTextsAndSwappedTexts(string? text, DateTime expected, bool swapped)
    {
        // Pinning the clock lets the fallback to the current time be compared exactly.
        using var host = new GameHost(new HostOptions { WallClockStart = Now });
        Assert.Equal(swapped, DateTimeFormat.ParseSavedDate(text, out var date));
        Assert.Equal(expected, date);
    }
}
