/*
 * Checks how a play ends when something it depends on fails: the data folder, the content or
 * collect server, the command line, or the log itself. Failures during a run go through
 * PlayCommand.Run, whose options can inject faults; refusals made before a run go through
 * Program.Play with plain arguments. Nearly all expect exit code 1 and a reason on the error
 * writer. Where a run had started, AssertEndsWithTheLogsTail also compares the lines after the
 * reason with the end of the log.
 */
using Corvane.Engine;
using Corvane.Player.Play;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Player;

/// <summary>`corvane play` when the data folder or the content server lets it down: exit 1 and one line saying why.</summary>
public class PlayFailureTests
{
    // A disk that takes nothing fails the first fact read back from it, the consent's record; a package that
    // cannot be written, the pause's save; a save document that cannot be replaced, the save after the play.
    public static TheoryData<string, Action<DataFolderFaults>?, string, bool> DataFolderFaults => new()
    {
        { "full", f => f.FailWrites(), "corvane play: the consent record in prefs.json after the accept button: expected terms version 1, read back terms version none (no prefs.json)", false },
        { "read-only", f => f.FailWrites(null, 0, Engine.DataFolderFaults.ReadOnly), "corvane play: the consent record in prefs.json after the accept button: expected terms version 1, read back terms version none (no prefs.json)", false },
        { "save.json is a folder", null, "corvane play: could not save what it played: the save document could not be written to LocalSavedStorage", true },
        { "the package cannot be written", f => f.FailWrites(p => p.Contains("/content/sample_heart/", StringComparison.Ordinal)), "corvane play: cells the field showed stitched as the app went to the background (", false },
    };

    /// <summary>
    /// A row without faults has its failure set up on disk by the test. It is also the row where
    /// the play reaches its end, so it alone checks the log for the completed pattern.
    /// </summary>
    [Theory]
    [MemberData(nameof(DataFolderFaults))]
    public void PlayExitsWithTheReasonWhenItCouldNotSaveWhatItPlayed(string fault, Action<DataFolderFaults>? faults, string reason, bool playedOn)
    {
        using var data = new TempFolder();
        // A folder of that name stands where the save document belongs, so no file can be put
        // there. It has to exist before the run starts.
        if (faults is null)
            Directory.CreateDirectory(Path.Combine(data.Path, "save.json"));
        var output = new StringWriter();
        var error = new StringWriter();

        var code = PlayCommand.Run(new PlayOptions { DataFolder = data.Path, DataFaults = faults }, output, error);

        Assert.Equal(1, code);
        var line = PlayOutput.FirstLine(error.ToString());
        Assert.True(line.StartsWith(reason, StringComparison.Ordinal), fault + ": " + line);
        Assert.DoesNotContain("Play report", output.ToString(), StringComparison.Ordinal);
        var log = PlayOutput.NamedLog(error.ToString());
        if (playedOn)
        {
            // The game played on regardless: the failure is about what reached the disk.
            Assert.Contains("Play: pattern sample_heart completed, back on Lobby", log, StringComparison.Ordinal);
            Assert.Contains("ColoringScreen : CompletePatternColoringAsync", log, StringComparison.Ordinal);
        }
        AssertEndsWithTheLogsTail(error.ToString(), log);
    }

    /// <summary>
    /// The first row's manifest is served, but the content.jpg it lists is not. In the second the
    /// manifest itself is missing.
    /// </summary>
    public static TheoryData<string, string> BrokenServers => new()
    {
        { """{"_version":1,"_filesList":[{"FileName":"content.jpg","Format":1,"Priority":0,"ProgressFile":false}]}""", "content model of sample_heart : can't load manifest file : content loading canceled!" },
        { "", "sample_heart is not on the content server" },
    };

    [Theory]
    [MemberData(nameof(BrokenServers))]
    public void AnOpenThatFailsEndsThePlayAtOnceWithTheGamesReason(string manifest, string reason)
    {
        using var server = new LoopbackHttpServer();
        // An empty manifest text stands for a server that has no such pattern.
        if (manifest.Length > 0)
            server.Serve("patterns/sample_heart/manifest", System.Text.Encoding.UTF8.GetBytes(manifest));
        var output = new StringWriter();
        var error = new StringWriter();

        // Run is called directly with no data folder given, so the failure comes from opening the
        // pattern inside the game, and the log is found through the error text.
        var code = PlayCommand.Run(new PlayOptions { ContentServer = server.BaseUrl + "patterns" }, output, error);

        Assert.Equal(1, code);
        Assert.Equal("corvane play: opening sample_heart failed: " + reason, PlayOutput.FirstLine(error.ToString()));
        var log = PlayOutput.NamedLog(error.ToString());
        Assert.Contains("ContentLoadService : LoadContentAsync started sample_heart", log, StringComparison.Ordinal);
        AssertEndsWithTheLogsTail(error.ToString(), log);
        // The server's 404 is its answer: not asked again.
        Assert.Equal(1, server.Hits("patterns/sample_heart/manifest"));
    }

    [Theory]
    [InlineData("--data")]
    [InlineData("--screens")]
    public void AFolderThatIsAFileIsRefusedWithAMessage(string option)
    {
        using var data = new TempFolder();
        var file = Path.Combine(data.Path, "notes.txt");
        File.WriteAllText(file, "not a folder");
        var output = new StringWriter();
        var error = new StringWriter();

        var code = PlayCommand.Run(option == "--data" ? new PlayOptions { DataFolder = file } : new PlayOptions { ScreensFolder = file }, output, error);

        Assert.Equal(1, code);
        // The whole error text is compared, so no log tail may follow: the refusal comes before
        // there is a run to log.
        Assert.Equal("corvane play: " + option + " " + file + " cannot be used: it is a file, not a folder" + Environment.NewLine, error.ToString());
        Assert.Equal("", output.ToString());
        // The file must come through with its content unchanged.
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    [Fact]
    public void ARunThatBreaksDownStillPrintsItsLogAndRemovesItsTemporaryFolder()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        string? folder = null;

        // No scenes to start from: the first step throws.
        var code = PlayCommand.Run(new PlayOptions
        {
            PlayPattern = false,
            Scenes = [],
            DataFaults = _ =>
            {
                // The faults callback serves as a hook here and sets no fault. It is called while
                // the host exists, so it can note the run's temporary folder and leave a line in
                // the log before the first step throws.
                folder = GameHost.Current!.DataFolder;
                Log.Info("Test: before the breakdown");
            },
        }, output, error);

        Assert.Equal(1, code);
        Assert.Contains("Test: before the breakdown", PlayOutput.NamedLog(error.ToString()), StringComparison.Ordinal);
        var line = PlayOutput.FirstLine(error.ToString());
        Assert.StartsWith("corvane play: the run broke down: ", line, StringComparison.Ordinal);
        // Directory.Exists answers false for null, so without this check the next one would pass
        // even if the callback had never run.
        Assert.NotNull(folder);
        Assert.False(Directory.Exists(folder));
    }

    /// <summary>
    /// Only the first row names a data folder, and it is the one that shows the refusal comes
    /// before the folder is made. Its text stops at the bracket, where the list of bundled patterns
    /// begins.
    /// </summary>
    public static TheoryData<string[], string> Refusals => new()
    {
        { ["--pattern", "no_such_pattern", "--data", "refused-before-it-is-made"], "corvane play: --pattern no_such_pattern is not one of the bundled patterns (" },
        { ["--fast"], "corvane play: unknown option --fast" },
        { ["--seed", "x"], "corvane play: --seed takes a whole number, not x" },
        { ["--data"], "corvane play: --data needs a value" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void WhatPlayCanKnowUpFrontIsRefusedInOneLineBeforeTheRunStarts(string[] args, string reason)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        var code = Corvane.Player.Program.Play(args, output, error);

        Assert.Equal(1, code);
        // Exactly one line may be printed, so neither a log tail nor a usage text may follow the
        // reason.
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        Assert.StartsWith(reason, Assert.Single(lines), StringComparison.Ordinal);
        Assert.Equal("", output.ToString());
        Assert.False(Directory.Exists("refused-before-it-is-made"));
    }

    [Fact]
    public void APatternTheContentServerDoesNotHaveIsRefusedBeforeTheRunStarts()
    {
        using var server = new LoopbackHttpServer();
        var output = new StringWriter();
        var error = new StringWriter();

        var code = Corvane.Player.Program.Play(["--content-server", server.BaseUrl + "patterns", "--pattern", "missing"], output, error);

        Assert.Equal(1, code);
        Assert.Equal("corvane play: --pattern missing is not on the content server: " + server.BaseUrl + "patterns/missing/manifest answered 404", PlayOutput.FirstLine(error.ToString()));
        Assert.Equal("", output.ToString());
        // One request settles it: the 404 is not retried and nothing else is fetched.
        Assert.Equal(1, server.Requests);
    }

    // A port that was free a moment ago: nothing answers there.
    private static string Unanswered()
    {
        // Port 0 lets the system pick a free port. It has to be read while the listener is active,
        // because after Stop the endpoint no longer holds the chosen port.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return "http://127.0.0.1:" + port + "/";
    }

    public static TheoryData<string, string, string> UnusableServers => new()
    {
        // option, address (a "@" stands for a loopback port nobody answers), the line's start
        { "--collect-server", "ftp://127.0.0.1/collect", "corvane play: --collect-server ftp://127.0.0.1/collect is not an http:// or https:// address" },
        { "--collect-server", "collect.example", "corvane play: --collect-server collect.example is not an http:// or https:// address" },
        { "--content-server", "file:///tmp/patterns", "corvane play: --content-server file:///tmp/patterns is not an http:// or https:// address" },
        { "--collect-server", "@collect", "corvane play: --collect-server @collect does not answer: " },
        { "--content-server", "@patterns", "corvane play: --content-server @patterns does not answer: " },
    };

    [Theory]
    [MemberData(nameof(UnusableServers))]
    public void AServerThatIsNoHttpAddressOrDoesNotAnswerIsRefusedBeforeTheRunStarts(string option, string address, string line)
    {
        // Addresses without the sign pass through unchanged. The returned address ends in a slash,
        // so what follows the sign becomes the path.
        var url = address.Replace("@", Unanswered(), StringComparison.Ordinal);
        var output = new StringWriter();
        var error = new StringWriter();

        var code = Corvane.Player.Program.Play([option, url, "--data", "refused-before-it-is-made"], output, error);

        Assert.Equal(1, code);
        // The expected line holds the address as the row spells it, so the same swap puts the real
        // port into it.
        Assert.StartsWith(line.Replace(address, url, StringComparison.Ordinal), PlayOutput.FirstLine(error.ToString()), StringComparison.Ordinal);
        Assert.Equal("", output.ToString());
        Assert.False(Directory.Exists("refused-before-it-is-made"));
    }

    [Fact]
    public async Task AnEndlessManifestIsRefusedWithinTheGamesCapWithoutBeingReadWhole()
    {
        // Carries the number of bytes sent from the server's handler to the test. Running
        // continuations asynchronously keeps the rest of the test, which disposes the server, from
        // running inside the handler.
        var sent = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new LoopbackHttpServer();
        // 600 MB, chunked: no declared length to refuse at the headers.
        server.Route("patterns/big/manifest", async (c, _) => sent.TrySetResult(await LoopbackHttpServer.Flood(c, 600L << 20, chunked: true)));
        var output = new StringWriter();
        var error = new StringWriter();

        var code = Corvane.Player.Program.Play(["--content-server", server.BaseUrl + "patterns", "--pattern", "big"], output, error);

        Assert.Equal(1, code);
        Assert.Equal("corvane play: --pattern big: the content server's " + server.BaseUrl + "patterns/big/manifest could not be read: Body is over the cap of 16777216 bytes",
            PlayOutput.FirstLine(error.ToString()));
        Assert.Equal("", output.ToString());
        // The server stops once the client hangs up: what went out is the cap and what the sockets buffer.
        Assert.InRange(await sent.Task.WaitAsync(TimeSpan.FromSeconds(30)), 16L << 20, 64L << 20);
    }

    [Fact]
    public void HelpPrintsTheUsageAndSucceeds()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        // Help is the one case here that succeeds, so its text goes to the output writer and the
        // error writer stays empty.
        Assert.Equal(0, Corvane.Player.Program.Play(["--help"], output, error));

        Assert.StartsWith(Corvane.Player.CommandHelp.PlayUsage + "\n  --data DIR ", output.ToString(), StringComparison.Ordinal);
        Assert.Equal("", error.ToString());
    }

    [Fact]
    public void ALogThatCannotBeWrittenEndsTheRunInOneFailureLine()
    {
        using var data = new TempFolder();
        // Every write of the log meets a full disk.
        File.CreateSymbolicLink(Path.Combine(data.Path, PlayLog.FileName), "/dev/full");
        var output = new StringWriter();
        var error = new StringWriter();

        var code = PlayCommand.Run(new PlayOptions { DataFolder = data.Path, PlayPattern = false }, output, error);

        Assert.Equal(1, code);
        // Compared whole: with no log written, there is no tail to print after the reason.
        Assert.Equal("corvane play: could not write the game's log to " + Path.Combine(data.Path, PlayLog.FileName) + ": No space left on device : '" + Path.Combine(data.Path, PlayLog.FileName) + "'"
            + Environment.NewLine, error.ToString());
        Assert.DoesNotContain("Play report", output.ToString(), StringComparison.Ordinal);
    }

    // A failure prints its reason, then the log's last 20 lines as they stand at the end of the file.
    private static void AssertEndsWithTheLogsTail(string error, string log)
    {
        // The first two lines come before the tail and are skipped. Blank lines are dropped on
        // both sides, so they do not count towards the 20.
        var printed = error.Split('\n').Select(l => l.TrimEnd('\r')).Skip(2).Where(l => l.Length > 0).ToList();
        var last = log.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0).TakeLast(20).Select(l => "  " + l).ToList();
        // Needs a log of at least 20 lines that are not blank; a shorter one fails here even if it
        // was printed in full.
        Assert.Equal(20, printed.Count);
        Assert.Equal(last, printed);
    }
}
