/*
 * Follows the game's analytics events from a play run to a collector, either the run's own or a
 * loopback server that records what it accepts. The tests run the play command on a temporary
 * folder, mostly twice, and compare the runs through the log, the server's records or the journals
 * left in the folder. Three of them run it inside the test process, while the last first starts
 * the player as a process of its own so that it can be killed.
 */
using System.Diagnostics;
using Corvane.Player.Play;
using Corvane.Tests.Fakes;
using Corvane.Tests.Services.DataLake;

namespace Corvane.Tests.Player;

public class CollectPlayTests
{
    private static List<string> Lines(StringWriter output) => PlayOutput.Lines(output.ToString());

    [Fact]
    public void PlayListsWhatItsCollectorTookAndASecondRunDoesNotAskForConsentAgain()
    {
        using var data = new TempFolder();
        var first = new StringWriter();
        var second = new StringWriter();

        Assert.Equal(0, PlayCommand.Run(new PlayOptions { DataFolder = data.Path, PlayPattern = false }, first, new StringWriter()));
        // The log is read before the second run starts on the same folder, so it holds the first
        // run's events alone.
        var firstLog = PlayOutput.Log(data.Path);
        Assert.Equal(0, PlayCommand.Run(new PlayOptions { DataFolder = data.Path, PlayPattern = false }, second, new StringWriter()));
        var secondLog = PlayOutput.Log(data.Path);

        var one = Lines(first);
        Assert.Contains("  consent: asked and accepted", one);
        var listed = PlayOutput.Collected(firstLog);
        // Events of the two kinds are numbered apart, which is why both newPlayer and
        // cv_new_player carry #1.
        Assert.Equal(["#1 newPlayer", "#2 gameStarted", "#3 clientDevice", "#1 cv_new_player"], listed.Take(4));
        Assert.Contains("#5 cv_loading_start", listed);
        Assert.Contains("#14 cv_gdpr_show", listed);
        Assert.Contains(listed, l => l.EndsWith(" cv_gdpr_accept", StringComparison.Ordinal));
        // A listed line is a number and a name, so the part after the space is the name: "#5
        // cv_loading_start" gives cv_loading_start. The summary must state the total and the count
        // of distinct names.
        Assert.Contains(one, l => l.StartsWith("  collected events: " + listed.Count + " of " + listed.Select(e => e.Split(' ')[1]).Distinct().Count() + " names, each in the log", StringComparison.Ordinal));
        var two = Lines(second);
        Assert.Contains("  consent: accepted before", two);
        var again = PlayOutput.Collected(secondLog);
        // The space before the name makes the match cover the whole name and not just the end of a
        // longer one.
        Assert.DoesNotContain(again, l => l.EndsWith(" newPlayer", StringComparison.Ordinal) || l.EndsWith(" cv_gdpr_show", StringComparison.Ordinal));
        Assert.Equal("#1 gameStarted", again[0]);
    }

    [Fact]
    public void AnotherCollectServerReceivesTheSession()
    {
        using var collector = LoopbackCollectServer.Start();
        using var data = new TempFolder();
        var output = new StringWriter();
        // The options go through the command-line parser here, so the test covers the
        // --collect-server switch as well as the upload.
        var options = PlayCommand.Parse(["--collect-server", collector.CollectUrl, "--data", data.Path], new StringWriter())! with { PlayPattern = false };

        Assert.Equal(0, PlayCommand.Run(options, output, new StringWriter()));

        Assert.Contains("  collect server: " + collector.CollectUrl, Lines(output));
        Assert.Equal(["newPlayer", "gameStarted", "clientDevice", "cv_new_player"], collector.Accepted.Take(4).Select(e => e.Name));
        Assert.All(collector.Batches, b => Assert.Equal("CVST_prod", b.EnvironmentKey));
        Assert.Contains("Corvane Stitch GooglePlay cv_loading_start", collector.Metrics);
    }

    [Fact]
    public void TwoRunsOnOneFolderOnAPinnedClockShareNoEventOrSessionId()
    {
        using var collector = LoopbackCollectServer.Start();
        using var data = new TempFolder();
        // Both runs start at the same pinned time, so IDs made from the clock alone would repeat
        // in the second run.
        var options = new PlayOptions { DataFolder = data.Path, CollectServer = collector.CollectUrl, PlayPattern = false, Now = new DateTime(2027, 3, 20, 9, 0, 0, DateTimeKind.Local) };

        Assert.Equal(0, PlayCommand.Run(options, new StringWriter(), new StringWriter()));
        // The server keeps adding to its list, so the first run's events are copied now and
        // counted off below to leave the second run's.
        var first = collector.Accepted.ToList();
        Assert.Equal(0, PlayCommand.Run(options, new StringWriter(), new StringWriter()));
        var second = collector.Accepted.Skip(first.Count).ToList();

        Assert.NotEmpty(first);
        Assert.NotEmpty(second);
        var all = first.Concat(second).ToList();
        Assert.Equal(all.Count, all.Select(e => e.Uuid).Distinct().Count());
        var users = all.Select(e => e.UserId).Distinct().ToList();
        // The user ID is the opposite case: it must stay the same over both runs on one folder.
        Assert.Single(users);
        var sessions = (First: first.Select(e => e.SessionId).ToHashSet(), Second: second.Select(e => e.SessionId).ToHashSet());
        Assert.Empty(sessions.First.Intersect(sessions.Second));
        Assert.DoesNotContain(users[0], sessions.First.Concat(sessions.Second));
    }

    [Fact]
    public void APlayerKilledDuringAnUploadLosesNoEventOnceItRunsAgain()
    {
        using var collector = LoopbackCollectServer.Start();
        using var data = new TempFolder();
        var player = Path.Combine(AppContext.BaseDirectory, "Corvane.Player.dll");
        using var process = new Process
        {
            StartInfo = new ProcessStartInfo("dotnet")
            {
                ArgumentList = { player, "play", "--data", data.Path, "--collect-server", collector.CollectUrl },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            },
        };
        // The first bulk request is never answered: the process dies while it is out.
        collector.AnswerNext(0);
        // The hook is set before the process starts, so the first bulk request cannot slip past
        // it.
        collector.Arrived = kind =>
        {
            if (kind == "bulk")
                process.Kill(entireProcessTree: true);
        };
        process.Start();
        // Both redirected streams must be drained, or the player could block on a full pipe before
        // it uploads anything.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(120)), "the player did not end");
        // The process has ended, and the hook must not try to kill it again when the next run
        // uploads.
        collector.Arrived = null;
        Assert.Empty(collector.Accepted);
        // The killed run's events lie in two journals, so both are read, and before the second run
        // can change them.
        var journal = DataLakeRun.Journal(data.Path, "A").Concat(DataLakeRun.Journal(data.Path, "B")).Select(e => (string?)e["eventUUID"]).ToHashSet();
        Assert.NotEmpty(journal);

        var output = new StringWriter();
        Assert.Equal(0, PlayCommand.Run(new PlayOptions { DataFolder = data.Path, CollectServer = collector.CollectUrl, PlayPattern = false }, output, new StringWriter()));

        var accepted = collector.Batches.Where(b => b.Status == 200).ToList();
        // Assert.Subset takes the larger set first: each journalled event must be among those
        // accepted with status 200.
        Assert.Subset(accepted.SelectMany(b => b.Events).Select(e => e.Uuid).ToHashSet(), journal);
        Assert.All(accepted, b => Assert.Equal(b.Events.Count, b.Events.Select(e => e.Uuid).Distinct().Count()));
        // The first accepted batch must open with the killed run's first events, so the resend
        // keeps their order.
        Assert.Equal(["newPlayer", "gameStarted", "clientDevice"], accepted[0].Events.Take(3).Select(e => e.Name));
    }
}
