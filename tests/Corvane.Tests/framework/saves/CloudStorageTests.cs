/*
 * Runs GooglePlaySaveStorage inside a SaveService against a cloud client that keeps its saved
 * games in a temporary folder. NewHost builds the host, publishes the client through the static
 * CloudSavedGames.Client and configures a local and a cloud storage; only then may a test start
 * the service, which signs in, opens and reads the saved game. Tests move time by stepping the
 * host, so latency and time-outs are counted in game time. They judge the outcome from the cloud
 * document, the client's list of calls and the host's log.
 */
using Corvane.Engine;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Framework.Saves;

public sealed class CloudStorageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folder and Dispose removes it.
    /// </summary>
    private readonly TempFolder _cloudFolder = new();

    public void Dispose() => _cloudFolder.Dispose();

    private (GameHost Host, FolderCloudSavedGames Cloud) NewHost(Action<FolderCloudSavedGames>? setup = null, float timeout = 5f)
    {
        var host = new GameHost();
        // Sharing the host's DataFaults lets a test break the cloud's own file writes, as the
        // cut-short commit test does.
        var cloud = new FolderCloudSavedGames(_cloudFolder.Path, host.DataFaults);
        // Runs before the service starts, so a fault or document set here is already in place at
        // the first sign-in.
        setup?.Invoke(cloud);
        CloudSavedGames.Client = cloud;
        SaveTestKit.MemoryTemplate("Local", s => s.Document = SaveTestKit.Balance(0));
        SaveTestKit.CloudStorageTemplate(timeout);
        // The order matters: local comes first and cloud second, and CloudOf relies on the cloud
        // storage being at index 1.
        SaveTestKit.Configure("Storages/Local", SaveTestKit.CloudTemplate);
        return (host, cloud);
    }

    private static GooglePlaySaveStorage CloudOf(SaveService service) => (GooglePlaySaveStorage)service.Storages[1];

    // A save service loaded over the cloud stand-in, and its cloud storage.
    private (GameHost Host, FolderCloudSavedGames Cloud, GooglePlaySaveStorage Storage) Loaded()
    {
        // The host is handed back undisposed, so the caller must dispose it. Latency or faults the
        // caller sets afterwards affect only later requests, not this first load.
        var (host, cloud) = NewHost();
        var service = SaveTestKit.Start(host);
        Assert.True(host.StepUntil(() => service.IsLoaded, 100));
        return (host, cloud, CloudOf(service));
    }

    public enum Fault
    {
        None,
        SignInRefused,
        OpenFails,
        ReadNeverAnswers,
        SlowerThanTimeout,
    }

    /// <summary>
    /// The last column is the game time at which loading ends. A refused sign-in ends it at once,
    /// but a failed open is not treated as final and waits out the full 5 seconds, just like a read
    /// that never answers.
    /// </summary>
    [Theory]
    [InlineData(Fault.None, true, 0.1f)]
    [InlineData(Fault.SignInRefused, false, 0.1f)]
    [InlineData(Fault.OpenFails, false, 5f)]
    [InlineData(Fault.ReadNeverAnswers, false, 5f)]
    [InlineData(Fault.SlowerThanTimeout, false, 5f)]
    public void FirstSynchronisationSucceedsOnlyWithinTheTimeout(Fault fault, bool synchronised, float finishedBy)
    {
        var (host, _) = NewHost(cloud =>
        {
            switch (fault)
            {
                case Fault.SignInRefused:
                    cloud.SignInResult = CloudSignInStatus.Canceled;
                    break;
                case Fault.OpenFails:
                    cloud.OpenResult = SavedGameRequestStatus.NetworkError;
                    break;
                case Fault.ReadNeverAnswers:
                    cloud.Unanswered.Add("Read");
                    break;
                case Fault.SlowerThanTimeout:
                    // Sign-in, open and read are three requests in a row; at 2 seconds each they
                    // need 6 seconds, more than the 5 allowed.
                    cloud.LatencySeconds = 2f;
                    break;
            }
        });
        using var _ = host;
        var service = SaveTestKit.Start(host);
        // 1000 steps of 0.05 allow up to 50 seconds of game time, so a load that hangs fails here
        // instead of running forever.
        var finished = host.StepUntil(() => service.IsLoaded, 1000, 0.05f);
        Assert.True(finished);
        // The margin of 0.15 is three steps of 0.05, enough for work that takes a few frames.
        Assert.InRange(host.Clock.GameTime, finishedBy - 0.15, finishedBy + 0.15);
        Assert.Equal(synchronised, CloudOf(service).IsSynchronize);

        // Nothing that arrives later changes the outcome, and a success is never followed by a time-out.
        host.StepSeconds(10, 0.1f);
        Assert.Equal(synchronised, CloudOf(service).IsSynchronize);
        // The completion line is expected exactly once in the failed cases too, so its presence
        // alone does not mean that synchronisation worked.
        Assert.Equal(1, host.Logs.Messages().Count(m => m.Contains("SynchronizeComplete success", StringComparison.Ordinal) && m.StartsWith("GooglePlaySaveStorage", StringComparison.Ordinal)));
        Assert.Equal(fault is Fault.OpenFails or Fault.ReadNeverAnswers or Fault.SlowerThanTimeout,
            host.Logs.ContainsStart("GooglePlaySaveStorage: SynchronizeTimeout is end,   game time = "));
    }

    [Fact]
    public void TheCloudDocumentWinsWhenItShowsMoreProgressAndWritesReachBothStorages()
    {
        // The local document holds a balance of 0 and this one 250, which is what makes the
        // service choose the cloud. The record under p is stored as URL-escaped JSON text inside a
        // member of the same name.
        var (host, cloud) = NewHost(c => c.SetDocument("saveDataKey",
            """{"Currencies":{"currency_values":[250]},"p":{"p":"%7b%22Level%22%3a8%7d"}}"""));
        using var _ = host;
        var service = SaveTestKit.Start(host);
        Assert.True(host.StepUntil(() => service.IsLoaded, 100));
        Assert.Same(CloudOf(service), service.CurrentStorage);
        Assert.True(host.Logs.Contains("SaveService.GetCurrencyStorage: storageValue = 250"));

        var record = new ProfileVO();
        service.RegisterAndLoad("p", record);
        Assert.Equal(8, record.Level);
        service.Save(true);
        // Commits are answered while the host steps, so the cloud document is not compared
        // straight after Save.
        host.StepFrames(3);
        // The record is written out whole, so Name appears although the cloud text had only Level,
        // and the untouched currencies are carried along.
        var expected = """{"p":{"p":"%7b%22Name%22%3a%22%22%2c%22Level%22%3a8%7d"},"Currencies":{"currency_values":[250]}}""";
        Assert.Equal(expected, service.Storage(0).Document);
        Assert.Equal(expected, cloud.GetDocument("saveDataKey"));
    }

    [Fact]
    public void ACloudCopyWithAKeyGivenTwiceIsReadAsABrowserReadsItAndKeptAside()
    {
        // The last of the repeated keys counts, giving 250 and not 1. That beats the local 0, so
        // the cloud is still chosen.
        const string copy = """{"Currencies":{"currency_values":[1]},"Currencies":{"currency_values":[250]}}""";
        var (host, _) = NewHost(c => c.SetDocument("saveDataKey", copy));
        using var _h = host;
        var service = SaveTestKit.Start(host);
        Assert.True(host.StepUntil(() => service.IsLoaded, 100));

        Assert.Same(CloudOf(service), service.CurrentStorage);
        Assert.True(host.Logs.Contains("SaveService.GetCurrencyStorage: storageValue = 250"));
        // Only the start of the name is matched, up to the part that varies from copy to copy.
        Assert.Contains(host.Logs.Messages(LogLevel.Error), m => m.StartsWith("SaveService: cloud kept as save.json.cloud.unreadable-", StringComparison.Ordinal));
    }

    [Fact]
    public void ANewCloudSavedGameSynchronisesEmpty()
    {
        var (host, _) = NewHost();
        using var _h = host;
        var service = SaveTestKit.Start(host);
        Assert.True(host.StepUntil(() => service.IsLoaded, 100));
        Assert.True(CloudOf(service).IsSynchronize);
        // Synchronised and loadable are separate states here: the exchange succeeded, but a new
        // saved game has no text, so Load returns null and the service stays on the local storage.
        Assert.Null(CloudOf(service).Load());
        Assert.True(host.Logs.Contains("GooglePlaySaveStorage: Load failed - not synchronize"));
        Assert.Same(service.Storages[0], service.CurrentStorage);
    }

    [Fact]
    public void WritesDuringACommitWaitInOneSlotAndOnlyTheNewestFollows()
    {
        var (host, cloud, storage) = Loaded();
        using var _ = host;
        // With 1 second per request the first commit is still running when the second and third
        // texts arrive. The third replaces the second in the waiting slot, so n = 2 never reaches
        // the cloud.
        cloud.LatencySeconds = 1f;
        storage.Save("{\"n\":1}");
        storage.Save("{\"n\":2}");
        storage.Save("{\"n\":3}");
        host.StepSeconds(1.05f, 0.05f);
        Assert.Equal(1, cloud.Commits);
        Assert.Equal("{\"n\":1}", cloud.GetDocument("saveDataKey"));
        // The waiting text needs a reopen and then a commit, about 2 seconds in all, so 3 seconds
        // is enough.
        host.StepSeconds(3, 0.05f);
        Assert.Equal(2, cloud.Commits);
        Assert.Equal("{\"n\":3}", cloud.GetDocument("saveDataKey"));
        Assert.Equal(3, (int)storage.Load()!["n"]!);
    }

    [Fact]
    public void AFailedCommitReopensAndTheNextTextIsCommitted()
    {
        var (host, cloud, storage) = Loaded();
        using var _ = host;
        cloud.CommitResult = SavedGameRequestStatus.NetworkError;
        storage.Save("{\"n\":1}");
        host.StepFrames(3);
        Assert.True(host.Logs.Contains("GooglePlaySaveStorage: write save game failed. Error = NetworkError", LogLevel.Error));
        cloud.CommitResult = SavedGameRequestStatus.Success;
        storage.Save("{\"n\":2}");
        host.StepFrames(3);
        Assert.Equal("{\"n\":2}", cloud.GetDocument("saveDataKey"));
        // Each commit, failed or not, is followed by an open, which readies the saved game for the
        // next text. There are just two commits, so the failed text is not retried by itself, and
        // the read happens only once.
        Assert.Equal(["SignIn", "Open saveDataKey", "Read saveDataKey", "Commit saveDataKey", "Open saveDataKey", "Commit saveDataKey", "Open saveDataKey"], cloud.Calls);
    }

    [Fact]
    public void ThePlayedTimeNeverGoesBackWhenTheClockDoes()
    {
        var (host, cloud, storage) = Loaded();
        using var _ = host;
        storage.Save("{\"n\":1}");
        host.StepFrames(3);
        var first = PlayedTicks();

        // The clock goes back half an hour between the saves. A played time taken straight from it
        // would shrink, and the cloud would then hold the copy with the longer time.
        host.Clock.SetWallClock(host.Clock.Now.AddMinutes(-30));
        storage.Save("{\"n\":2}");
        host.StepFrames(3);

        Assert.Equal("{\"n\":2}", cloud.GetDocument("saveDataKey"));
        Assert.True(PlayedTicks() > first);
        // Two saves and two commits: neither had to be repeated because of a conflict.
        Assert.Equal(2, cloud.Commits);
        long PlayedTicks() => long.Parse(File.ReadAllText(Path.Combine(_cloudFolder.Path, "saveDataKey.playtime")), System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void ACopyWithALongerPlayedTimeIsAnsweredAsAConflictAndThisDevicesTextIsCommittedOverIt()
    {
        var (host, cloud, storage) = Loaded();
        using var _ = host;
        // Another device, its clock far ahead, commits while this one holds the saved game open.
        var ahead = TimeSpan.FromTicks(new DateTime(2099, 1, 1).Ticks);
        // Changes the cloud behind the storage's back, after it has opened the saved game. The
        // year 2099 gives a played time that no present clock reaches.
        cloud.SetDocument("saveDataKey", "{\"n\":0}", ahead);

        storage.Save("{\"n\":1}");
        // Six frames leave room for the refused commit, the reopen, the repeated commit and the
        // final reopen.
        host.StepFrames(6);

        Assert.True(host.Logs.Contains("GooglePlaySaveStorage: the cloud kept another copy with a longer played time; this save is committed again over it", LogLevel.Warning));
        Assert.Equal("{\"n\":1}", cloud.GetDocument("saveDataKey"));
        Assert.Equal(1, (int)storage.Load()!["n"]!);
        // The first commit meets the conflict and the second lands. No second read appears, so the
        // other device's text is not taken over.
        Assert.Equal(["SignIn", "Open saveDataKey", "Read saveDataKey", "Commit saveDataKey", "Open saveDataKey", "Commit saveDataKey", "Open saveDataKey"], cloud.Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACommitCutShortKeepsTheWholePreviousCopy(bool crash)
    {
        var (host, cloud, storage) = Loaded();
        using var _ = host;
        storage.Save("{\"n\":1}");
        host.StepFrames(3);
        // Limits the fault to the cloud's data file, so other files written through the same
        // DataFaults are unaffected.
        static bool CloudCopy(string path) => path.EndsWith("saveDataKey.data", StringComparison.Ordinal);
        if (crash)
            host.DataFaults.CrashAfter(4, CloudCopy);
        else
            host.DataFaults.FailWrites(CloudCopy, afterBytes: 4);
        // This text is 8 bytes long, so a stop after 4 bytes falls in the middle of it.
        storage.Save("{\"n\":22}");
        host.StepFrames(3);
        Assert.Equal(crash, host.DataFaults.HasCrashed);
        Assert.True(host.Logs.Contains("GooglePlaySaveStorage: write save game failed. Error = InternalError", LogLevel.Error));
        Assert.Equal("{\"n\":1}", cloud.GetDocument("saveDataKey"));
    }

    [Fact]
    public async Task DeleteRemovesTheCloudCopyAndGivesUpAtItsTimeLimit()
    {
        var (host, cloud) = NewHost(c => c.SetDocument("saveDataKey", "{}"), timeout: 2f);
        using var _ = host;
        var service = SaveTestKit.Start(host);
        Assert.True(host.StepUntil(() => service.IsLoaded, 100));
        var deleted = service.DeleteSaveData();
        Assert.True(host.StepUntil(() => deleted.IsCompleted, 10));
        // The task is already complete; awaiting it makes an exception from the deletion fail the
        // test.
        await deleted;
        Assert.Null(cloud.GetDocument("saveDataKey"));

        // Set only now, so that the first deletion could finish normally.
        cloud.Unanswered.Add("Open");
        var stuck = service.DeleteSaveData();
        // 1.9 seconds is just inside the 2-second limit and the next 0.3 takes it past, so the
        // pair pins the moment at which the deletion gives up.
        host.StepSeconds(1.9f, 0.1f);
        Assert.False(stuck.IsCompleted);
        host.StepSeconds(0.3f, 0.1f);
        Assert.True(stuck.IsCompleted);
        Assert.True(host.Logs.Contains("GooglePlaySaveStorage: Delete timed out", LogLevel.Error));
    }
}
