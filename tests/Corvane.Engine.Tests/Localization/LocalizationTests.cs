/*
 * Checks term lookup, formatting and right-to-left text. The constructor writes language tables
 * into a temporary resources folder, the table tests pass that folder to a GameHost, and the
 * static Localization class then finds each table by its language name. Dispose deletes the folder
 * once the test is over. RightToLeft.Fix is also checked directly, without host or files.
 */
using System.Globalization;
using Corvane.Engine.Localization;
using L = Corvane.Engine.Localization.Localization;

namespace Corvane.Engine.Tests.Localization;

public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so the random part keeps their
    /// folders apart.
    /// </summary>
    private readonly string _resources = Path.Combine(Path.GetTempPath(), "corvane-loc-" + Guid.NewGuid().ToString("N"));

    public LocalizationTests()
    {
        Directory.CreateDirectory(Path.Combine(_resources, "Localization"));
        File.WriteAllText(Path.Combine(_resources, "Localization", "English.json"),
            """{ "Hello": "Hello", "Coins": "You have {0} coins, {1:F1}%", "Blank": "" }""");
        File.WriteAllText(Path.Combine(_resources, "Localization", "Hebrew.json"), """{ "Hello": "שלום 123" }""");
        File.WriteAllText(Path.Combine(_resources, "Localization", "Broken.json"), "{ not json");
    }

    public void Dispose() => Directory.Delete(_resources, recursive: true);

    [Fact]
    public void TermsComeFromTheCurrentLanguagesTable()
    {
        using var host = new GameHost(new HostOptions { ResourcesFolder = _resources });
        Assert.Equal("English", L.CurrentLanguage);
        Assert.Equal("Hello", L.GetTranslation("Hello"));
        // A term with an empty translation gives "", which callers can tell from the null of a
        // missing term.
        Assert.Equal("", L.GetTranslation("Blank"));
        Assert.Null(L.GetTranslation("Missing"));

        L.CurrentLanguage = "Hebrew";
        // The Hebrew letters come out reversed for display and the number moves to the left with
        // its digits in order. Turning off ignoreNumbersInRightToLeft reverses the digits too,
        // giving 321.
        Assert.Equal("123 םולש", L.GetTranslation("Hello"));
        Assert.Equal("שלום 123", L.GetTranslation("Hello", fixForRightToLeft: false));
        Assert.Equal("321 םולש", L.GetTranslation("Hello", ignoreNumbersInRightToLeft: false));
        // The Hebrew table lacks this term, and the lookup does not fall back to the English one.
        Assert.Null(L.GetTranslation("Coins"));

        // Registered terms join the table of that language, and the placeholder must come back
        // intact although the language is right-to-left.
        L.RegisterTerms("Hebrew", new Dictionary<string, string> { ["Coins"] = "{0}" });
        Assert.Equal("{0}", L.GetTranslation("Coins"));
        Assert.True(L.IsRightToLeft("Hebrew"));
        Assert.False(L.IsRightToLeft("English"));
    }

    [Fact]
    public void AnUnreadableTableIsLoggedAndEmpty()
    {
        using var host = new GameHost(new HostOptions { ResourcesFolder = _resources });
        L.CurrentLanguage = "Broken";
        Assert.Null(L.GetTranslation("Hello"));
        Assert.True(host.Logs.ContainsStart("Localization: cannot read Localization/Broken", LogLevel.Warning));
        // No file exists for this language; the lookup gives null just as for a broken table.
        L.CurrentLanguage = "Klingon";
        Assert.Null(L.GetTranslation("Hello"));
    }

    [Fact]
    public void FormattingFillsTheValuesInTheCurrentCulture()
    {
        using var host = new GameHost(new HostOptions { ResourcesFolder = _resources });
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so 12.5 formatted with F1 must give 12,5.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("You have 5 coins, 12,5%", L.Format(L.GetTranslation("Coins")!, 5, 12.5));
        }
        finally
        {
            // Restored even when the assertion fails, since the culture belongs to the thread and
            // would reach whatever runs on it next.
            CultureInfo.CurrentCulture = before;
        }
        Assert.Throws<FormatException>(() => L.Format("{1}", 5));
    }

    /// <summary>
    /// Hebrew runs are reversed while Latin words and numbers keep their inner order, and the runs
    /// themselves change sides. Brackets are mirrored so that they still enclose their word, and
    /// each line is handled by itself.
    /// </summary>
    [Theory]
    [InlineData("plain text 42", "plain text 42")]
    [InlineData("שלום", "םולש")]
    [InlineData("שלום hello world עולם", "םלוע hello world םולש")]
    [InlineData("(שלום) 3.5", "3.5 (םולש)")]
    [InlineData("אב\nגד", "בא\nדג")]
    // Arabic joins: seen initial, lam-alef final ligature, meem isolated, then reversed.
    [InlineData("سلام", "\uFEE1\uFEFC\uFEB3")]
    // beh medial between two joining letters: "ببب" is initial, medial, final.
    [InlineData("ببب", "\uFE90\uFE92\uFE91")]
    public void RightToLeftTextIsShapedAndPutInVisualOrder(string text, string expected) =>
        Assert.Equal(expected, RightToLeft.Fix(text));
}
