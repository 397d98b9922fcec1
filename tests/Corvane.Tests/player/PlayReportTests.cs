using System.Globalization;
using System.Text.RegularExpressions;
using Corvane.Player.Play;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Player;

/// <summary>The play report read against what the game did: its log, its data folder, the counts beside each other.</summary>
public class PlayReportTests
{
    private static int Number(string text) => int.Parse(text, CultureInfo.InvariantCulture);

    [Fact]
    public void EachReportLineAgreesWithTheGamesLogAndFilesAndItsOtherLines()
    {
        using var data = new TempFolder();
        var output = new StringWriter();
        var error = new StringWriter();

        var code = PlayCommand.Run(new PlayOptions { DataFolder = data.Path, ForgetMe = true, RecordVideo = false }, output, error, out var run);

        Assert.Equal((0, ""), (code, error.ToString()));
        var log = PlayOutput.NamedLog(output.ToString());
        var printed = PlayOutput.Lines(output.ToString());
        var report = PlayOutput.Report(output.ToString());
        Assert.Empty(PlayOutput.ErrorLines(log));

        // The collected events: the report's count is the log's list, and the upload's own
        // count plus those taken after it (forget-me's last upload) make it up.
        var collected = PlayOutput.Collected(log);
        var line = Assert.Single(report, l => l.StartsWith("  collected events: ", StringComparison.Ordinal));
        var counts = Regex.Match(line, @"^  collected events: (\d+) of (\d+) names(?:, (\d+) of them after the journal's upload)?, each in the log");
        Assert.True(counts.Success, line);
        Assert.Equal(collected.Count, Number(counts.Groups[1].Value));
        Assert.Equal(collected.Select(e => e.Split(' ')[1]).Distinct().Count(), Number(counts.Groups[2].Value));
        var uploaded = Number(Regex.Match(Assert.Single(printed, l => l.StartsWith("the host made the game upload its analytics journal now (a player waits for its timer): ", StringComparison.Ordinal)), @"(\d+) events").Groups[1].Value);
        Assert.Equal(collected.Count, uploaded + (counts.Groups[3].Success ? Number(counts.Groups[3].Value) : 0));
        Assert.DoesNotContain(report, l => l.StartsWith("  events sent", StringComparison.Ordinal));

        // The notifications: each hand-over numbered once, the withdrawn ones counted apart.
        var notifications = Regex.Match(Assert.Single(report, l => l.StartsWith("  local notifications: ", StringComparison.Ordinal)),
            @"^  local notifications: (\d+) scheduled, (\d+) withdrawn before they fired, (\d+) pending at the end$");
        Assert.True(notifications.Success);
        var sent = report.Where(l => Regex.IsMatch(l, @"^    \d+\. (withdrawn|pending|fired): ")).ToList();
        Assert.Equal(Number(notifications.Groups[1].Value), sent.Count);
        Assert.Equal(Enumerable.Range(1, sent.Count).Select(n => n.ToString(CultureInfo.InvariantCulture)), sent.Select(l => l.Trim().Split('.')[0]));
        Assert.Equal(Number(notifications.Groups[2].Value), sent.Count(l => l.Contains(". withdrawn: ", StringComparison.Ordinal)));
        Assert.Equal(Number(notifications.Groups[3].Value), sent.Count(l => l.Contains(". pending: ", StringComparison.Ordinal)));

        // The shop's purchase: its own change is the pack's, and the balances line says the same.
        var bought = Regex.Match(Assert.Single(report, l => l.StartsWith("  shop: opened from the lobby, bought ", StringComparison.Ordinal)), @"\((\d+) Bomb\) .*: Bomb (\d+) -> (\d+)$");
        Assert.True(bought.Success);
        Assert.Equal(Number(bought.Groups[1].Value), Number(bought.Groups[3].Value) - Number(bought.Groups[2].Value));
        Assert.Contains(report, l => l.StartsWith("  balances before: ", StringComparison.Ordinal) && l.Contains("Bomb " + bought.Groups[2].Value + "; after: ", StringComparison.Ordinal)
            && l.Contains("Bomb " + bought.Groups[3].Value + ";", StringComparison.Ordinal));
        Assert.Contains("Play: shop opened, the currency pack costs $1.99", log, StringComparison.Ordinal);

        // The chest opened is one the player had: the new player's start item, one fewer in the inventory.
        Assert.StartsWith("chest chest_wood (the bundled start item), opened by the host through the items service", run.RewardLines[0], StringComparison.Ordinal);

        // What the run wrote, also what forget-me removed again; what is left is what the folder holds.
        Assert.Contains("save.json", run.FilesWritten);
        Assert.Contains("save.json", run.FilesRemoved);
        Assert.Contains("content/sample_heart/meta", run.FilesRemoved);
        Assert.All(run.FilesRemoved, f => Assert.False(File.Exists(Path.Combine(data.Path, f)), f));
        Assert.All(run.FilesWritten.Except(run.FilesRemoved), f => Assert.True(File.Exists(Path.Combine(data.Path, f)), f));
        Assert.Contains("of them removed again before the end:", printed);
        // One folder of each name, as a file system that ignores case sees them.
        foreach (var folder in Directory.EnumerateDirectories(data.Path, "*", SearchOption.AllDirectories).Prepend(data.Path))
        {
            var names = Directory.EnumerateFileSystemEntries(folder).Select(Path.GetFileName).ToList();
            Assert.Equal(names.Count, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        }
    }
}
