using System.Diagnostics;
using Corvane.Player.Play;
using Corvane.Tests.Fakes;
using Corvane.Tests.Services.DataLake;

namespace Corvane.Tests.Player;

public class CollectPlayTests
{
    private static string[] Lines(StringWriter output) => output.ToString().Split('\n').Select(l => l.TrimEnd('\r')).ToArray();

    [Fact]
    public void PlayListsWhatItsCollectorTookAndASecondRunDoesNotAskForConsentAgain()
    {
        using var data = new TempFolder();
        var first = new StringWriter();
        var second = new StringWriter();

        Assert.Equal(0, PlayCommand.Run(new PlayOptions { DataFolder = data.Path, PlayPattern = false }, first, new StringWriter()));
        Assert.Equal(0, PlayCommand.Run(new PlayOptions { DataFolder = data.Path, PlayPattern = false }, second, new StringWriter()));

        var one = Lines(first);
        Assert.Contains("  consent: asked and accepted", one);
        var listed = one.SkipWhile(l => !l.StartsWith("  collected events (", StringComparison.Ordinal)).Skip(1).TakeWhile(l => l.StartsWith("    #", StringComparison.Ordinal)).ToList();
        Assert.Equal(["    #1 newPlayer", "    #2 gameStarted", "    #3 clientDevice", "    #1 cv_new_player"], listed.Take(4));
        Assert.Contains("    #5 cv_loading_start", listed);
        Assert.Contains("    #14 cv_gdpr_show", listed);
        Assert.Contains(listed, l => l.EndsWith(" cv_gdpr_accept", StringComparison.Ordinal));
        Assert.Contains("  collected events (" + listed.Count + "):", one);
        var two = Lines(second);
        Assert.Contains("  consent: accepted before", two);
        Assert.DoesNotContain(two, l => l.EndsWith(" newPlayer", StringComparison.Ordinal) || l.EndsWith(" cv_gdpr_show", StringComparison.Ordinal));
        Assert.Contains("    #1 gameStarted", two);
    }

    [Fact]
    public void AnotherCollectServerReceivesTheSession()
    {
        using var collector = LoopbackCollectServer.Start();
        using var data = new TempFolder();
        var output = new StringWriter();
        var options = PlayCommand.Parse(["--collect-server", collector.CollectUrl, "--data", data.Path], new StringWriter())! with { PlayPattern = false };

        Assert.Equal(0, PlayCommand.Run(options, output, new StringWriter()));

        Assert.Contains("  collect server: " + collector.CollectUrl, Lines(output));
        Assert.Equal(["newPlayer", "gameStarted", "clientDevice", "cv_new_player"], collector.Accepted.Take(4).Select(e => e.Name));
        Assert.All(collector.Batches, b => Assert.Equal("CVST_prod", b.EnvironmentKey));
        Assert.Contains("Corvane Stitch GooglePlay cv_loading_start", collector.Metrics);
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
        collector.Arrived = kind =>
        {
            if (kind == "bulk")
                process.Kill(entireProcessTree: true);
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(120)), "the player did not end");
        collector.Arrived = null;
        Assert.Empty(collector.Accepted);
        var journal = DataLakeRun.Journal(data.Path, "A").Concat(DataLakeRun.Journal(data.Path, "B")).Select(e => (string?)e["eventUUID"]).ToHashSet();
        Assert.NotEmpty(journal);

        var output = new StringWriter();
        Assert.Equal(0, PlayCommand.Run(new PlayOptions { DataFolder = data.Path, CollectServer = collector.CollectUrl, PlayPattern = false }, output, new StringWriter()));

        var accepted = collector.Batches.Where(b => b.Status == 200).ToList();
        Assert.Subset(accepted.SelectMany(b => b.Events).Select(e => e.Uuid).ToHashSet(), journal);
        Assert.All(accepted, b => Assert.Equal(b.Events.Count, b.Events.Select(e => e.Uuid).Distinct().Count()));
        Assert.Equal(["newPlayer", "gameStarted", "clientDevice"], accepted[0].Events.Take(3).Select(e => e.Name));
    }
}
