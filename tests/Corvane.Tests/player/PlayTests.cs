/*
 * Checks the start-up and the play command at three depths. The first test drives one StartUpStep
 * on a host it builds itself and then asks the live services what they hold. The next two call
 * PlayCommand.Run with in-memory writers and a temporary data folder, and judge the run by its
 * exit code, its printed text and the log it leaves there. The last feeds argument arrays to
 * PlayCommand.Parse without playing anything.
 */
using Corvane.Engine;
using Corvane.Player.Play;
using Corvane.Player.Scenes;
using Corvane.Tests.Fakes;
using Corvane.Tests.Framework.Loading;

namespace Corvane.Tests.Player;

public class PlayTests
{
    [Fact]
    public void TheBundledStartSceneLoadsItsServicesAndOpensTheLobby()
    {
        using var host = new GameHost(new HostOptions { ResourcesFolder = new PlayOptions().ResourcesFolder });
        host.Scenes.SetBuildList(GameScenes.BuildList);
        var session = new PlaySession(host);

        // A null result is the step's pass. The services queried further down exist because this
        // call has already run the start scene.
        Assert.Null(new StartUpStep(60).Run(session));

        Assert.Equal(LobbyScene.Name, SceneManager.ActiveScene.Name);
        var loader = ServiceLocator.Get<Loader>();
        Assert.True(loader!.SceneObject.IsPersistent);
        // Names are compared as sequences, so a missing, extra or reordered child under the loader
        // fails here.
        Assert.Equal(StartupServices.Children.Select(c => c.Name), loader.SceneObject.Children.Select(c => c.Name));
        var lines = host.Logs.Messages().ToList();
        // The filter drops other log lines, and the list comparison then requires these four
        // exactly once and in this order. Unrelated lines may stand between them.
        Assert.Equal(["Loader: Awake and self binded", "Loader: Activate all objects", "Loader: LoadServices", "Loader load next scene"],
            lines.Where(l => l is "Loader: Awake and self binded" or "Loader: Activate all objects" or "Loader: LoadServices" or "Loader load next scene"));
        Assert.Contains(lines, l => l.StartsWith("Loader loading completed in ", StringComparison.Ordinal));
        // The offer wall's adapter says that this build carries no vendor SDK; nothing else warns.
        Assert.Equal(["OfferPlatformVendorA: the vendor's SDK switch is missing from the project's build settings"],
            host.Logs.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message));
        Assert.True(ServiceLocator.Get<ISaveService>()!.IsLoaded);
        Assert.True(ServiceLocator.Get<Corvane.RemoteConfig.IRemoteConfigManager>()!.IsLoaded);
        // Level 1 and a first launch are what a start without an earlier save gives, so this part
        // depends on no progress being loaded.
        Assert.Equal(1, ServiceLocator.Get<Corvane.Currency.ICurrencyManager>()!.GetCurrency(CURRENCY.Level));
        Assert.True(ServiceLocator.Get<IUserInfoService>()!.IsFirstLaunch);
    }

    [Fact]
    public void PlayPrintsTheLogAndSucceedsOnceTheLobbyIsOpen()
    {
        using var data = new TempFolder();
        var output = new StringWriter();
        var error = new StringWriter();

        var code = PlayCommand.Run(new PlayOptions { DataFolder = data.Path, PlayPattern = false }, output, error);
        // Read before the second run, because both runs share the data folder and so the same log
        // path.
        var log = PlayOutput.NamedLog(output.ToString());
        var verbose = new StringWriter();
        Assert.Equal(0, PlayCommand.Run(new PlayOptions { DataFolder = data.Path, PlayPattern = false, Verbose = true }, verbose, error));

        Assert.Equal(0, code);
        Assert.DoesNotContain("[Info] ", output.ToString(), StringComparison.Ordinal);
        Assert.EndsWith("full log: " + Path.Combine(data.Path, PlayLog.FileName) + Environment.NewLine, output.ToString(), StringComparison.Ordinal);
        // With --verbose the log streams to the output too, line for line as the file holds it, between the steps' lines.
        var streamed = new Queue<string>(PlayOutput.Log(data.Path).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Guards the check below: with an empty or nearly empty log the queue would drain without
        // proving anything.
        Assert.True(streamed.Count > 100);
        foreach (var line in verbose.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // An output line removes the head of the queue when it equals it, and is skipped
            // otherwise. With file lines A, B, the output "step, A, step, B" empties the queue,
            // while "B, A" removes A and leaves B, which fails.
            if (streamed.Count > 0 && streamed.Peek() == line)
                streamed.Dequeue();
        }
        Assert.Empty(streamed);
        Assert.Contains("Loader loading completed in ", log, StringComparison.Ordinal);
        // Both runs wrote to this writer, so neither may have reported an error.
        Assert.Equal("", error.ToString());
        // The trackers report the session's start as they start; the loader's events follow, after the balances
        // reported at load, one a second.
        var sent = log.Split('\n').Where(l => l.StartsWith("[Info] Analytics event sent: cv_", StringComparison.Ordinal))
            .Select(l => l["[Info] Analytics event sent: ".Length..].Split(' ')[0]).ToList();
        // By now each entry is the bare event name: the log prefix is cut off and the rest ends at
        // the first space.
        Assert.Equal(["cv_new_player", "cv_session_start_1", "cv_store_GooglePlay", "cv_firstload_orient_vertical", "cv_loading_start"], sent.Take(5));
        // Only the order of these two events is fixed. Others may come between, and Take(2)
        // tolerates screens opened later.
        Assert.Equal(["cv_loading_end", "cv_screen_opened"], sent.Where(e => e is "cv_loading_end" or "cv_screen_opened").Take(2));
        Assert.Equal(8, sent.Count(e => e == "cv_resources_balance"));
    }

    [Fact]
    public void PlayFailsWithTheReasonWhenStartUpDoesNotFinishInTime()
    {
        using var data = new TempFolder();
        var output = new StringWriter();
        var error = new StringWriter();
        // The service is set up not to complete, so start-up has to run into the 2 s bound set in
        // the options.
        LoaderChild[] stuck =
        [
            ServiceChild.Of<ProbeService>("Stuck", p => p.CompleteAfterFrames = -1),
            new WaitMarker("Wait", TimeLimit: 0),
        ];
        var options = new PlayOptions
        {
            DataFolder = data.Path,
            StartUpBoundSeconds = 2,
            Scenes = [StartScene.Definition(stuck), LobbyScene.Definition],
        };

        var code = PlayCommand.Run(options, output, error);

        Assert.NotEqual(0, code);
        Assert.Contains("start-up neither asked for consent nor opened scene 1 within 2 s", error.ToString(), StringComparison.Ordinal);
        // Shows that the loader did reach the stuck child, so the run failed while waiting and not
        // before loading began.
        Assert.Contains("Loader object Stuck load started", PlayOutput.Log(data.Path), StringComparison.Ordinal);
    }

    /// <summary>
    /// The columns are the arguments, the expected folder, the expected wall clock and whether
    /// parsing succeeds. Refused are an unreadable date, a time with a zone suffix, an option
    /// lacking its value and an unknown option.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, null, true)]
    [InlineData(new[] { "--data", "saves" }, "saves", null, true)]
    [InlineData(new[] { "--now", "2027-03-20T09:00" }, null, "2027-03-20 09:00:00", true)]
    [InlineData(new[] { "--now", "2027-03-20T09:00:30", "--data", "saves" }, "saves", "2027-03-20 09:00:30", true)]
    [InlineData(new[] { "--now", "20 March" }, null, null, false)]
    [InlineData(new[] { "--now", "2027-03-20T09:00Z" }, null, null, false)]
    [InlineData(new[] { "--now" }, null, null, false)]
    [InlineData(new[] { "--data" }, null, null, false)]
    [InlineData(new[] { "--fast" }, null, null, false)]
    [InlineData(new[] { "--verbose", "--data", "saves" }, "saves", null, true)]
    public void PlayArgumentsNameTheDataFolderAndTheWallClock(string[] args, string? folder, string? now, bool understood)
    {
        var error = new StringWriter();

        var options = PlayCommand.Parse(args, error);

        Assert.Equal(understood, options is not null);
        // Error text and a null result go together: a refusal must say something, and an accepted
        // command line must stay silent.
        Assert.Equal(understood, error.ToString().Length == 0);
        if (options is null)
            return;
        // A relative folder comes back absolute, resolved against the current directory.
        Assert.Equal(folder is null ? null : Path.GetFullPath(folder), options.DataFolder);
        Assert.Equal(now, options.Now?.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));
        if (options.Now is { } pinned)
            Assert.Equal(DateTimeKind.Local, pinned.Kind);
    }
}
