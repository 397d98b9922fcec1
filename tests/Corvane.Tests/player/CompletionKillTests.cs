using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Player.Play;
using Corvane.Player.Scenes;
using Corvane.Player.Stitch;
using Corvane.Stitch;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Player;

/// <summary>
/// The process is killed between two writes (or in the middle of one) of the save that completes a pattern;
/// a new game on the same data folder must find the pattern as it was at its last pause or completed with
/// every cell, never a mix.
/// </summary>
public class CompletionKillTests
{
    private const string Id = "sample_heart";

    private static string Resources => Path.Combine(AppContext.BaseDirectory, "content");

    private static string PackagePath(string data) => Path.Combine(data, "content", Id) + Path.DirectorySeparatorChar;

    private static PlaySession Boot(string dataFolder, string contentServer, Action<DataFolderFaults>? faults = null)
    {
        ContentServer.BaseAddress = contentServer;
        var host = new GameHost(PlaySession.Options(dataFolder, Resources, new DateTime(2027, 3, 20, 9, 0, 0, DateTimeKind.Local)));
        faults?.Invoke(host.DataFaults);
        FinishedTutorial.Record();
        host.Scenes.SetBuildList(GameScenes.BuildList);
        var session = new PlaySession(host);
        Assert.Null(new StartUpStep(60).Run(session));
        Assert.Null(new FirstScreenStep(60).Run(session));
        return session;
    }

    // Plays the pattern to its last stitch and lets the completion save run; the package writes it made, and
    // from which of them on they belong to the completion.
    private static (List<int> SavedAtPause, List<DataWrite> Writes, int CompletionStart) Play(string data, string server, Action<DataFolderFaults>? faults)
    {
        using var host = Boot(data, server, faults).Host;
        var session = new PlaySession(host);
        Assert.Null(new OpenPatternStep(Id).Run(session));
        var completionStart = -1;
        session.Player!.Pattern.ProgressMetaData.AllPixelsStitchedEvent += () => completionStart = PackageWrites(host).Count;
        Assert.Null(new PlayPatternStep().Run(session));
        session.StepSeconds(1);
        return ([.. session.Report.SavedAtPause], PackageWrites(host), completionStart);
        // The process goes away here: no close, no quit.
    }

    private static List<DataWrite> PackageWrites(GameHost host) =>
        host.DataFaults.Writes.Where(w => w.Path.StartsWith(PackagePath(host.DataFolder), StringComparison.Ordinal)).ToList();

    [Fact]
    public void AKillAnywhereInTheCompletionSaveLeavesTheLastPauseOrTheFinishedPattern()
    {
        using var server = LoopbackContentServer.Start(Path.Combine(Resources, BundledPatterns.Folder));
        List<int> savedAtPause;
        List<DataWrite> writes;
        int start;
        using (var reference = new TempFolder())
            (savedAtPause, writes, start) = Play(reference.Path, server.BaseAddress, f => f.RecordWrites = true);
        var completion = writes.Skip(start).Select(w => Path.GetFileName(w.Path)).ToList();
        // Every changed file of the package before its marker, the marker last; the manifest, the same as at the
        // last pause, is not written again.
        Assert.Equal(["progress.png", "progressmeta", "preview.jpg", "completed"], completion);

        // A kill once each write from the last one before the completion has ended (one byte into the next:
        // a kill at its very last byte would also stop the rename that ends it), and one in the middle of each.
        var budgets = new List<long>();
        for (var i = start - 1; i < writes.Count; i++)
        {
            var through = writes.Take(i + 1).Sum(w => w.Bytes);
            budgets.Add(through + 1);
            if (i + 1 < writes.Count)
                budgets.Add(through + writes[i + 1].Bytes / 2);
        }
        var outcomes = new List<string>();
        foreach (var budget in budgets)
        {
            using var data = new TempFolder();
            var package = PackagePath(data.Path);
            Play(data.Path, server.BaseAddress, f => f.CrashAfter(budget, p => p.StartsWith(package, StringComparison.Ordinal)));

            var next = Boot(data.Path, server.BaseAddress);
            using var host = next.Host;
            Assert.Empty(Directory.GetFiles(data.Path, "*.tmp", SearchOption.AllDirectories));
            var store = ServiceLocator.Get<ContentLoadService>()!;
            if (store.ConfirmLocalContentCompleted(Id))
            {
                var loading = store.LoadContentAsync<Pattern>(Id, null);
                Assert.True(next.StepUntil(() => loading.IsCompleted, 30));
                var finished = loading.Done()!;
                finished.Init(false);
                Assert.True(finished.ProgressMetaData.IsAllSegmentsColored(), $"kill after {budget} bytes: completed but not finished");
                outcomes.Add("completed");
                continue;
            }
            Assert.Null(new OpenPatternStep(Id).Run(next));
            var pattern = next.Player!.Pattern;
            var cells = pattern.ProgressMetaData.PixelsColoredHistory;
            var field = next.Player.Field;
            // The picture on the field is the record's, whatever the files said.
            for (var cell = 0; cell < pattern.MetaData.CellCount; cell++)
            {
                var shown = field.ProgressTexture!.GetPixel32(cell % pattern.MetaData.Width, cell / pattern.MetaData.Width);
                Assert.Equal(pattern.ProgressMetaData.IsSegmentColored(cell), shown.R + shown.G + shown.B > 0);
            }
            if (pattern.ProgressMetaData.IsAllSegmentsColored())
            {
                // Every cell was saved but not the marker: the screen completes it now.
                next.StepSeconds(1);
                Assert.True(store.IsLocalContentCompleted(Id), $"kill after {budget} bytes: a finished pattern was not completed");
                outcomes.Add("finished on open");
                continue;
            }
            Assert.True(savedAtPause.SequenceEqual(cells), $"kill after {budget} bytes: {cells.Count} cells reopened, {savedAtPause.Count} saved at the pause");
            outcomes.Add("last pause");
        }
        Assert.Contains("last pause", outcomes);
        Assert.Contains("completed", outcomes);
        Assert.Contains("finished on open", outcomes);
    }
}
