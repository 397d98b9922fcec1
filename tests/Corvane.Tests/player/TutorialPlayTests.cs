/*
 * Checks the first-start tutorial through whole runs of the play command and, where a test must
 * reach into the live game, through a host and session built by hand. The evidence is the report's
 * tutorial lines, the analytics lines in the log and the files left in the data folder. Runs that
 * share a folder build on each other through three things: the tutorial's record in prefs.json,
 * the finished-pattern count in save.json and the completed marker in the tutorial pattern's
 * folder. The tests remove or withhold some of these to choose which path the next run takes.
 */
using System.Text.Json.Nodes;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Player.Play;
using Corvane.Player.Samples;
using Corvane.Player.Scenes;
using Corvane.Player.Stitch;
using Corvane.Player.Tutorials;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Player;

/// <summary>`corvane play` meets the first-start tutorial on a fresh data folder, skips it, or finds it done.</summary>
public class TutorialPlayTests
{
    /// <summary>
    /// The preference that keeps the tutorial from being shown again. Passing, skipping and
    /// crediting all leave it behind; a failed install of the pattern does not.
    /// </summary>
    private const string Record = "C_TUTORIAL_" + TutorialTemplates.FirstStartId;

    private static string Resources => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Only the first line of the error text is returned as Error, so comparing with (0, "") keeps
    /// a failure message short; the whole error text is still in the combined output.
    /// </summary>
    private static (int Code, string Output, string Error, PlayReport Report) Play(PlayOptions options)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = PlayCommand.Run(options, output, error, out var report);
        return (code, PlayOutput.Combined(output.ToString(), error.ToString()), PlayOutput.FirstLine(error.ToString()), report);
    }

    /// <summary>
    /// Takes the event name, the word after the prefix up to the next space, and keeps the order in
    /// which the events were logged.
    /// </summary>
    private static List<string> Sent(string output) =>
        [.. output.Split('\n').Where(l => l.StartsWith("[Info] Analytics event sent: ", StringComparison.Ordinal))
            .Select(l => l["[Info] Analytics event sent: ".Length..].Split(' ')[0])];

    private static List<string> TutorialEvents(string output) =>
        [.. Sent(output).Where(e => e.StartsWith("cv_show_tutorial_", StringComparison.Ordinal) || e == "cv_tutorial_completed")];

    private static JsonObject Prefs(string data) => JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))!.AsObject();

    /// <summary>
    /// The first currency value is the ContentCompleted balance, the count of finished patterns.
    /// </summary>
    private static int SavedFinishedPatterns(string data) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(data, "save.json")))!["Currencies"]!["currency_values"]![0]!.GetValue<int>();

    /// <summary>
    /// The cells in stitching order, so the end of the list holds the latest stitches.
    /// </summary>
    private static List<int> History(string data, string id) =>
        [.. JsonNode.Parse(File.ReadAllText(Path.Combine(data, "content", id, "progressmeta")))!["_pixelsColoredHistory"]!.AsArray().Select(n => n!.GetValue<int>())];

    [Fact]
    public void AFreshFolderPassesTheEightStepsAndAFolderWithPatternsButNoRecordIsCreditedInstead()
    {
        using var data = new TempFolder();

        var fresh = Play(new PlayOptions { DataFolder = data.Path });

        Assert.Equal((0, ""), (fresh.Code, fresh.Error));
        Assert.Equal(["tutorial: 8 steps passed: ZoomToPic, SelectColor, FillOneCell, FillGroupCell, SelectBooster, UseBooster, ShowPopup, NextLevel",
            "interstitial after the tutorial's completion popup at Lobby: shown and closed, audio resumed"], fresh.Report.TutorialLines);
        Assert.Contains("  tutorial: 8 steps passed: ZoomToPic, SelectColor, FillOneCell, FillGroupCell, SelectBooster, UseBooster, ShowPopup, NextLevel", fresh.Output, StringComparison.Ordinal);
        // The order matters: the completion event comes after step 7, the popup, and before step
        // 8, the next-level choice.
        Assert.Equal([.. Enumerable.Range(1, 6).Select(n => "cv_show_tutorial_" + n), "cv_show_tutorial_7", "cv_tutorial_completed", "cv_show_tutorial_8"], TutorialEvents(fresh.Output));
        // The tutorial's pattern and the played one are counted; the played one is the default, as without a tutorial.
        Assert.Equal(2, SavedFinishedPatterns(data.Path));
        Assert.Equal("sample_heart", fresh.Report.PatternId);
        Assert.True(Prefs(data.Path).ContainsKey(Record));
        Assert.True(File.Exists(Path.Combine(data.Path, "content", TutorialSamples.PatternId, "completed")));

        // The record lost with the preferences: the tutorial's pattern is counted from its marker, not again.
        var prefs = Prefs(data.Path);
        // Only the record goes; the completed marker and the saved count stay. The run must write
        // the record again and leave the count at 2, since a second credit would make it 3.
        prefs.Remove(Record);
        File.WriteAllText(Path.Combine(data.Path, "prefs.json"), prefs.ToJsonString());

        var lost = Play(new PlayOptions { DataFolder = data.Path });

        Assert.Equal((0, ""), (lost.Code, lost.Error));
        Assert.Equal(["tutorial: skipped, the player has patterns already; its pattern is counted from its completed marker (ContentCompleted 2)"], lost.Report.TutorialLines);
        Assert.Empty(TutorialEvents(lost.Output));
        Assert.Equal(2, SavedFinishedPatterns(data.Path));
        Assert.True(Prefs(data.Path).ContainsKey(Record));

        // A player of an older build: patterns on the folder, never the tutorial's, no tutorial record.
        prefs = Prefs(data.Path);
        prefs.Remove(Record);
        File.WriteAllText(Path.Combine(data.Path, "prefs.json"), prefs.ToJsonString());
        // With the marker gone too, nothing shows that the tutorial's pattern was ever counted, so
        // the run credits one pattern and the count goes from 2 to 3.
        Directory.Delete(Path.Combine(data.Path, "content", TutorialSamples.PatternId), recursive: true);

        var older = Play(new PlayOptions { DataFolder = data.Path });

        Assert.Equal((0, ""), (older.Code, older.Error));
        Assert.Equal(["tutorial: skipped, the player has patterns already; one finished pattern credited (ContentCompleted 3)"], older.Report.TutorialLines);
        Assert.Empty(TutorialEvents(older.Output));
        // The played pattern was finished before: it opens in its popup, so only the credit counts.
        Assert.Equal(3, SavedFinishedPatterns(data.Path));
        Assert.True(Prefs(data.Path).ContainsKey(Record));
    }

    [Fact]
    public void TheSkipButtonStitchesTheCellsLeftAndTheRunGoesOnToTheRequestedPattern()
    {
        using var data = new TempFolder();

        // The skip and a requested pattern are combined to show that skipping the tutorial does
        // not lose the request.
        var run = Play(new PlayOptions { DataFolder = data.Path, SkipTutorial = true, PatternId = "house" });

        Assert.Equal((0, ""), (run.Code, run.Error));
        Assert.Equal(["tutorial: skipped at SelectColor (the skip stitched 14 cells); steps passed: ZoomToPic, ShowPopup, NextLevel",
            "interstitial after the tutorial's completion popup at Lobby: shown and closed, audio resumed"], run.Report.TutorialLines);
        // Only the zoom step's tap was made before the skip; after it no step event and no completion is sent.
        Assert.Equal(["cv_show_tutorial_1"], TutorialEvents(run.Output));
        var history = History(data.Path, TutorialSamples.PatternId);
        // The last 14 stitches must be exactly the cells the tutorial pattern leaves open. Both
        // sides are sorted, so the order in which the skip stitched them is not tested.
        Assert.Equal(TutorialSamples.OpenCells(16).Order(), history.TakeLast(14).Order());
        // All 256 cells of the 16 x 16 pattern are in the history, each entry counted once.
        Assert.Equal(16 * 16, history.Count);
        Assert.True(Prefs(data.Path).ContainsKey(Record));
        Assert.Equal("  opened from: Catalog/All tile house", run.Output.Split('\n').Single(l => l.StartsWith("  opened from:", StringComparison.Ordinal)));

        // This run does not ask for a skip, so the record alone must keep the tutorial away.
        var again = Play(new PlayOptions { DataFolder = data.Path, PatternId = "house" });

        Assert.Equal((0, ""), (again.Code, again.Error));
        Assert.Equal(["tutorial: done on an earlier run, not shown"], again.Report.TutorialLines);
    }

    [Fact]
    public void AFirstLaunchThatCannotInstallTheTutorialsPatternLeavesTheLobbyUsableAndTheTutorialToRunAgain()
    {
        using var served = new TempFolder();
        // Serves every bundled package except the tutorial's, so the server answers but lacks that
        // one pattern.
        foreach (var package in Directory.GetDirectories(Path.Combine(Resources, BundledPatterns.Folder)).Where(d => Path.GetFileName(d) != TutorialSamples.PatternId))
            Copy(package, Path.Combine(served.Path, "patterns", Path.GetFileName(package)));
        using var server = LoopbackContentServer.Start(Path.Combine(served.Path, "patterns"));
        using var data = new TempFolder();

        var run = Play(new PlayOptions { DataFolder = data.Path, ContentServer = server.BaseAddress });

        // The player met the connection-problem popup; a server that holds other patterns is no fault of the game's,
        // so the run is green and its report says what the server lacked.
        Assert.Equal((0, ""), (run.Code, run.Error));
        Assert.Equal([
            "tutorial: its pattern could not be installed; the lobby is usable and the tutorial runs again at the next launch",
            "connection-problem popup: \"No connection\", closed with its button",
        ], run.Report.TutorialLines);
        Assert.Contains("[Warning] ContentCatalogItemViewColoring : LoadPattern : content tutorial_flower is null or not loaded. Can't init ColoringController (not on the content server)", run.Output, StringComparison.Ordinal);
        Assert.Contains("  the content server lacked 1 pattern(s), not opened: tutorial_flower", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain(run.Output.Split('\n'), l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Exception]", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(data.Path, "content", TutorialSamples.PatternId)));
        // A count of 0 means no touch lock is left; one still held would keep the lobby from
        // taking taps.
        Assert.Contains("UITouchBlocker: Touch UnLock! place: Tutorial count: 0", run.Output, StringComparison.Ordinal);
        // The play went on from the lobby as without a tutorial, which stays unrecorded.
        Assert.Equal(156, run.Report.CellsStitched);
        // Without the record the next launch tries the tutorial again.
        Assert.False(Prefs(data.Path).ContainsKey(Record));
        Assert.Empty(TutorialEvents(run.Output));
    }

    [Fact]
    public void ARestoredPlayerWithFinishedPatternsButNoLocalOnesKeepsTheCountAndMeetsNoTutorial()
    {
        // The leading 2 in the save below is the finished-pattern count; the folder holds no
        // pattern that could explain it.
        using var data = new TempFolder();
        // What a cloud restore on a fresh install brings: the balances, but no package and no preference.
        data.Write("save.json", "{\"Currencies\":{\"currency_values\":[2,3,2,2,1,1,1,1]}}");
        // The host is built by hand so that the balance and the touch lock can be read while the
        // game is still alive.
        using var host = new GameHost(PlaySession.Options(data.Path, Resources));
        host.Scenes.SetBuildList(GameScenes.BuildList);
        var session = new PlaySession(host);
        var tutorial = new TutorialStep(skip: false);

        // The tutorial step has two parts: BeforeBoot must run ahead of the start-up step, and Run
        // only once the first screen is up. A null result from a step is taken as success.
        Assert.Null(tutorial.BeforeBoot.Run(session));
        Assert.Null(new StartUpStep(60).Run(session));
        Assert.Null(new FirstScreenStep(60).Run(session));
        Assert.Null(tutorial.Run(session));

        Assert.Equal(["tutorial: skipped, finished patterns are counted already (ContentCompleted 2)"], session.Report.TutorialLines);
        // Still 2: patterns that are counted already earn no extra credit.
        Assert.Equal(2, ServiceLocator.Get<ICurrencyManager>()!.GetCurrency(CURRENCY.ContentCompleted));
        Assert.True(Preferences.HasKey(Record));
        Assert.False(UITouchBlockerHandler.TouchLocked);
    }

    [Fact]
    public void ARunKilledAfterTheTutorialsPatternWasFinishedGoesOnWithTheTutorialsLastStepsNextTime()
    {
        using var data = new TempFolder();
        // The inner block disposes the host and the server before the folder is inspected and the
        // next run starts on it.
        using (var server = LoopbackContentServer.Start(Path.Combine(Resources, BundledPatterns.Folder)))
        using (var host = new GameHost(PlaySession.Options(data.Path, Resources)))
        {
            ContentServer.BaseAddress = server.BaseAddress;
            host.Scenes.SetBuildList(GameScenes.BuildList);
            var session = new PlaySession(host);
            var tutorial = new TutorialStep(skip: false);
            Assert.Null(tutorial.BeforeBoot.Run(session));
            Assert.Null(new StartUpStep(60).Run(session));
            Assert.Null(new FirstScreenStep(60).Run(session));
            // The process dies once the tutorial's pattern is stored completed: nothing more reaches the folder.
            ServiceLocator.Get<Corvane.ContentApp.ContentLoadService>()!.ContentSaveCompletedEvent += (id, completed) =>
            {
                // Saves of other patterns, or of this one while unfinished, must not trigger the
                // crash.
                if (id == TutorialSamples.PatternId && completed)
                    host.DataFaults.CrashAfter(0);
            };
            // The step's result is not checked, because the crash cuts its work short; what
            // matters is that the crash happened.
            tutorial.Run(session);
            Assert.True(host.DataFaults.HasCrashed);
        }
        Assert.True(File.Exists(Path.Combine(data.Path, "content", TutorialSamples.PatternId, "completed")));
        // The preferences may never have been written before the crash, so the file's existence is
        // tested first; Prefs would throw on a missing file.
        Assert.False(File.Exists(Path.Combine(data.Path, "prefs.json")) && Prefs(data.Path).ContainsKey(Record));

        var next = Play(new PlayOptions { DataFolder = data.Path });

        Assert.Equal((0, ""), (next.Code, next.Error));
        // Of the eight steps only the last two remain, as the stitching ones were finished before
        // the crash.
        Assert.Equal(["tutorial: taken up at its completion popup; 2 steps passed: ShowPopup, NextLevel",
            "interstitial after the tutorial's completion popup at Lobby: shown and closed, audio resumed"], next.Report.TutorialLines);
        Assert.Contains("cv_tutorial_completed", TutorialEvents(next.Output));
        // The pattern picked in the popup's row opens although the popup closed over the lobby.
        Assert.Contains(next.Report.ShowcaseLines, l => l.StartsWith("on the return to the lobby the colouring screen opened ", StringComparison.Ordinal));
        Assert.True(Prefs(data.Path).ContainsKey(Record));
        Assert.Equal("sample_heart", next.Report.PatternId);
    }

    /// <summary>
    /// Parses arguments without starting a game: the option is tried alone, between others and left
    /// out, where it must default to false.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--skip-tutorial" }, true)]
    [InlineData(new[] { "--pattern", "house", "--skip-tutorial", "--no-video" }, true)]
    [InlineData(new[] { "--pattern", "house" }, false)]
    public void TheSkipIsAnOptionBesideTheOthers(string[] args, bool skip)
    {
        var options = PlayCommand.Parse(args, new StringWriter());

        Assert.NotNull(options);
        Assert.Equal(skip, options.SkipTutorial);
    }

    /// <summary>
    /// Copies only the files directly inside the folder, not its subfolders. The target must not
    /// hold them yet, since File.Copy without an overwrite flag throws on an existing file.
    /// </summary>
    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }
}
