/*
 * Tests the support tooling around logs: escaping of mail fields, composing the mail link, the
 * in-memory log capture and the development log files. Each test that needs the engine creates its
 * own GameHost, adds the handler component, steps the host so it starts, and only then writes log
 * lines. Results are read from the rendered text, the files in the data folder, or the recorders
 * for composed mails, opened links and shared files. Rendered lines carry a culture-dependent
 * time, so tests comparing them fix both culture and clock.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Support;
using Corvane.Tests.Fakes;
using CsCheck;

namespace Corvane.Tests.Services.Support;

public class LogCaptureTests
{
    // The culture's own general date and time text (ICU puts a narrow space before AM).
    private static string Stamp => new DateTime(2027, 3, 20, 9, 0, 0).ToString(System.Globalization.CultureInfo.GetCultureInfo("en-US"));

    /// <summary>
    /// Needs a live GameHost. The limit is set before the first step, and lines logged after this
    /// call are captured; the tests pass 0 where no line may be dropped.
    /// </summary>
    private static DebugLogHandler Capture(int maxLines = 512)
    {
        var handler = new SceneObject("DebugLogHandler").AddComponent<DebugLogHandler>(h => h._maxLines = maxLines);
        GameHost.RequireCurrent().Step();
        return handler;
    }

    /// <summary>
    /// Escaping works on UTF-8 bytes, so ë becomes %c3%ab and ✓ becomes three groups. A space is
    /// %20 and a plus %2b, and the last row lists punctuation that passes through unchanged.
    /// </summary>
    public static TheoryData<string, string> EscapeCases => new()
    {
        { "a b", "a%20b" },
        { "1+1", "1%2b1" },
        { "line\nnext\r\t", "line%0anext%0d%09" },
        { "@&;:<>=?\"'/\\!#%+$,{}|^[]`", "%40%26%3b%3a%3c%3e%3d%3f%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60" },
        { "Zoë ✓", "Zo%c3%ab%20%e2%9c%93" },
        { "AZaz09.-_~()*", "AZaz09.-_~()*" },
    };

    [Theory]
    [MemberData(nameof(EscapeCases))]
    public void MailFieldsAreEscapedByteByByteInLowerCaseHex(string text, string escaped) => Assert.Equal(escaped, EmailUtil.MyEscapeURL(text));

    [Fact]
    public void AnEscapedFieldHoldsNoDelimiterAndReadsBackAsTheText() =>
        Gen.String.Sample(text =>
        {
            // Random texts check two properties at once: nothing that could split the link
            // survives, and the standard decoder restores the exact input.
            var escaped = EmailUtil.MyEscapeURL(text);
            Assert.DoesNotContain(escaped, c => c is '&' or '?' or '=' or '#' or ' ' or '\n' or '+' || c > 126);
            Assert.Equal(text, Uri.UnescapeDataString(escaped));
        }, iter: 500);

    [Fact]
    public void TheMailClientGetsTheAddressSubjectAndABodyWithALogTailOfAnyText()
    {
        using var host = new GameHost();
        // Holds quotes, a line break, non-ASCII letters and its own query string, each of which
        // would damage the link if it were left raw.
        const string tail = "He said \"stop\" & left\nthen 'Zoë' → 100% + 2 = ?a=1&b=2#x";

        Assert.True(EmailUtil.SendEmail("help@corvane.example", "Support CVST", "Describe:\n" + tail));

        Assert.Equal([new ComposedMail("help@corvane.example", "Support CVST", "Describe:\n" + tail)], MailClient.Composed);
        var link = Assert.Single(ExternalUrls.Opened);
        // The link itself has one '?' and two '=', giving 2 + 1 - 1 = 2. Left raw, the tail would
        // add three '=' and one '?' and make it 6.
        Assert.Equal(2, link.Count(c => c == '=') + link.Count(c => c == '?') - 1);
        // The log gives the length of the unescaped body, not its text. The spelling "lenght" is
        // part of the message and must match.
        Assert.Contains("EmailUtil:SendEmail email:help@corvane.example subject:Support CVST body lenght:" + ("Describe:\n" + tail).Length, host.Logs.Messages(LogLevel.Info));
    }

    /// <summary>
    /// The first two would start an extra field through '?' or '&amp;'; a space and an empty
    /// address are refused as well.
    /// </summary>
    [Theory]
    [InlineData("help@corvane.example?cc=all@corvane.example")]
    [InlineData("help@corvane.example&body=x")]
    [InlineData("help @corvane.example")]
    [InlineData("")]
    public void AnAddressThatWouldAddFieldsToTheLinkIsRefused(string address)
    {
        using var host = new GameHost();

        Assert.False(EmailUtil.SendEmail(address, "s", "b"));

        Assert.Empty(ExternalUrls.Opened);
        Assert.Single(host.Logs.Messages(LogLevel.Error), m => m.StartsWith("EmailUtil:SendEmail refused", StringComparison.Ordinal));
    }

    [Fact]
    public void TheCaptureKeepsTheLastLinesAndSaysHowManyWereDropped()
    {
        using var culture = new CultureScope("en-US");
        using var host = new GameHost(new HostOptions { AppVersion = "2.3.4", WallClockStart = new DateTime(2027, 3, 20, 9, 0, 0) });
        var handler = Capture();
        host.Logs.Clear();
        for (var i = 0; i < 600; i++)
            Log.Info("line " + i);

        var log = handler.GetLogAsString(true, true, true, true);

        var lines = log.Split('\n');
        Assert.Equal("Application version: 2.3.4 ", lines[0]);
        Assert.Equal(" Device id: " + DeviceInfo.UniqueIdentifier + " ", lines[1]);
        Assert.Equal(" ", lines[2]);
        Assert.Equal("... (first 88 lines of log was removed by limits of DebugLogHandler ) ... ", lines[3]);
        Assert.Equal(Stamp + " Log line 88", lines[4]);
        // The text ends with a line break, so the last element of the split is empty and the
        // newest line is the one before it.
        Assert.Equal(Stamp + " Log line 599", lines[^2]);
        Assert.Equal(512, lines.Count(l => l.Contains(" Log line ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true, false, false, false, "Log")]
    [InlineData(false, true, false, false, "Warning")]
    [InlineData(false, false, true, false, "Error")]
    [InlineData(false, false, false, true, "Exception")]
    [InlineData(true, true, true, true, "Log Warning Error Exception")]
    public void TheLevelsChosenAreRenderedAndAssertionsNever(bool info, bool warnings, bool errors, bool exceptions, string levels)
    {
        using var culture = new CultureScope("en-US");
        using var host = new GameHost(new HostOptions { WallClockStart = new DateTime(2027, 3, 20, 9, 0, 0) });
        var handler = Capture(0);
        Log.Info("i");
        Log.Warning("w");
        Log.Error("e");
        Log.Exception(new InvalidOperationException("x"));
        Log.Assert("a");
        // The expected text has no such line even when errors are chosen: messages logged on
        // another thread stay out of this capture. Join makes sure the message was logged before
        // the text is read.
        var worker = new Thread(() => Log.Error("from a worker"));
        worker.Start();
        worker.Join();

        // Skips the application version and device id lines, which are rendered whichever levels
        // are chosen.
        var body = handler.GetLogAsString(info, warnings, errors, exceptions).Split('\n').Skip(2).Where(l => l.Length > 0);

        var all = new Dictionary<string, string> { ["Log"] = "Log i", ["Warning"] = "Warning w", ["Error"] = "Error e", ["Exception"] = "Exception InvalidOperationException: x" };
        // Lines are expected in the order they were logged, so the names in the levels argument
        // must follow that order.
        Assert.Equal(levels.Split(' ').Select(l => Stamp + " " + all[l]), body);
    }

    [Fact]
    public void SavingTheLogWritesItToTheDataFolder()
    {
        using var host = new GameHost();
        var handler = Capture();
        Log.Warning("careful");
        // The older file is longer on purpose: a write that did not truncate would leave its tail
        // behind and fail the comparison.
        DataFiles.WriteText("log.txt", "an older log that is much longer than the new one");

        var path = handler.SaveToFile();

        Assert.Equal(Path.Combine(host.DataFolder, "log.txt"), path);
        // The log is rendered again after saving, so the equality also requires that saving adds
        // no captured line.
        Assert.Equal(handler.GetLogAsString(true, true, true, true), File.ReadAllText(path));
    }

    [Fact]
    public void TheDevelopmentFileLogRotatesAtEachStartAndTheShareButtonOffersThePreviousOne()
    {
        using var folder = new TempFolder();
        var shareShown = new List<bool>();
        // All runs share one folder, as successive starts of an app do. Run 0 finds no previous
        // log, run 1 offers session 0, and run 2 offers session 1 while writing session 2.
        for (var run = 0; run < 3; run++)
        {
            using var host = new GameHost(new HostOptions { DataFolder = folder.Path, IsDevelopmentBuild = true });
            var handler = new SceneObject("DevDebugLogHandler").AddComponent<DevDebugLogHandler>();
            var share = new SceneObject("Share");
            share.AddComponent<Button>();
            share.AddComponent<LastLogShareButton>();
            host.StepFrames(2);
            Log.Info("session " + run);
            shareShown.Add(share.ActiveSelf);
            if (share.ActiveSelf)
            {
                share.GetComponent<Button>()!.OnClick.Invoke();
                Assert.Equal([Path.Combine(folder.Path, "DevDebugLogLast.txt")], ShareSheet.Shared.Single().Files);
            }
            // Ends the handler inside its own session and steps once more, before the host is
            // disposed and the next run works on the same files.
            EngineObject.Destroy(handler.SceneObject);
            host.Step();
        }

        Assert.Equal([false, true, true], shareShown);
        var last = File.ReadAllText(Path.Combine(folder.Path, "DevDebugLogLast.txt"));
        var current = File.ReadAllText(Path.Combine(folder.Path, "DevDebugLogCurrent.txt"));
        Assert.StartsWith("Product Corvane Stitch \ndevice : " + "Google Pixel 7", last, StringComparison.Ordinal);
        Assert.Contains(" Log session 1\n", last, StringComparison.Ordinal);
        // Only one earlier session is kept: the third start has replaced the log of session 0 with
        // that of session 1.
        Assert.DoesNotContain("session 0", last, StringComparison.Ordinal);
        Assert.Contains(" Log session 2\n", current, StringComparison.Ordinal);
    }

    [Fact]
    public void AReleaseBuildKeepsNoFileLogAndHidesTheShareButton()
    {
        // The default host options stand for a release build here, in contrast to the development
        // flag set in the rotation test.
        using var host = new GameHost();
        new SceneObject("DevDebugLogHandler").AddComponent<DevDebugLogHandler>();
        var share = new SceneObject("Share");
        share.AddComponent<LastLogShareButton>();
        host.StepFrames(2);

        Assert.False(share.ActiveSelf);
        Assert.False(File.Exists(Path.Combine(host.DataFolder, "DevDebugLogCurrent.txt")));
        Assert.Contains("DevDebugLogHandler no init cause not dev build", host.Logs.Messages(LogLevel.Info));
    }
}
