/*
 * Plays one whole run at a fixed clock time and reads its report as text. The report lists which
 * analytics backends forwarded what and what became of each local notification. The data folder
 * outlives the run, so the log written there can be checked as well.
 */
using Corvane.Player.Play;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Player;

public class PlatformServicesPlayTests
{
    [Fact]
    public void PlayReportsWhatEachBackendForwardedAndTheReminderScheduledAtThePause()
    {
        using var data = new TempFolder();
        var output = new StringWriter();
        var now = new DateTime(2027, 3, 20, 9, 0, 0, DateTimeKind.Local);

        var code = PlayCommand.Run(new PlayOptions { DataFolder = data.Path, Now = now }, output, new StringWriter());

        Assert.Equal(0, code);
        var report = PlayOutput.Report(output.ToString());
        // Takes the block under the heading: the lines indented by four spaces, up to the first
        // that is not.
        var backends = report.SkipWhile(l => l != "  analytics backends:").Skip(1).TakeWhile(l => l.StartsWith("    ", StringComparison.Ordinal)).ToList();
        // One line can name several backends before its colon, parted by commas, so the names are
        // split out and compared in order.
        Assert.Equal(["CloudAnalyticServicePlatform", "CorvaneDataLakeAnalyticServicePlatform", "CorvaneMetricsAnalyticServicePlatform",
                "AttributionAnalyticServicePlatform", "SocialAnalyticServicePlatform", "GameStatsAnalyticServicePlatform"],
            backends.SelectMany(l => l.Trim().Split(':')[0].Split(", ")));
        Assert.Contains(backends, l => l.StartsWith("    SocialAnalyticServicePlatform: ", StringComparison.Ordinal) && l.Contains("fb_mobile_first_app_launch", StringComparison.Ordinal));
        // Its own event forms are counted by kind in the report; the log has each one.
        Assert.Contains(backends, l => l.StartsWith("    GameStatsAnalyticServicePlatform: ", StringComparison.Ordinal) && l.Contains(" progression x2,", StringComparison.Ordinal));
        Assert.Contains("[Info] Game-analytics event sent: progression Complete pattern", PlayOutput.Log(data.Path), StringComparison.Ordinal);
        // The pause scheduled the reminder; the return to the game withdrew it before it fired. After the upload the
        // host lets one fire, and the next pause sets the rotation's next pair.
        const string summary = "  local notifications: 3 scheduled, 2 withdrawn before they fired, 0 pending at the end";
        Assert.Contains(summary, report);
        // The summary was found just above, so the index is not -1, which would make this read the
        // first line.
        var reminder = report[report.IndexOf(summary) + 1];
        // A day after the run's start. The last digit of the minute is left open, so any time from
        // 09:00 to 09:09 passes.
        Assert.StartsWith("    1. withdrawn: #0 at 2027-03-21 09:0", reminder, StringComparison.Ordinal);
        Assert.Contains("\"A few stitches left\" / \"Come back and finish the picture you started.\"", reminder, StringComparison.Ordinal);
        Assert.Contains(report, l => l.StartsWith("    2. fired: #0 at ", StringComparison.Ordinal) && l.Contains("\"A few stitches left\"", StringComparison.Ordinal));
        // The three entries account for the summary: 3 scheduled less 2 withdrawn and 1 fired
        // leaves 0 pending. The second repeats the first one's title, and the title changes only
        // after one has fired.
        Assert.Contains(report, l => l.StartsWith("    3. withdrawn: #0 at ", StringComparison.Ordinal) && l.Contains("\"New patterns today\"", StringComparison.Ordinal));
    }
}
