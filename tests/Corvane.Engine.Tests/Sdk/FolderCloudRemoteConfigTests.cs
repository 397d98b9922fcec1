/*
 * Tests a remote configuration client that stores its values in a folder. A cloud document passes
 * through two steps: a fetch brings it in, and an activation makes it readable through GetValue.
 * Several tests hold the answers back and let them go with ReleaseHeld, so that a task can be
 * looked at before and after it completes; others let answers arrive with a host step or on the
 * thread pool. Host and client share the test's own folder, which Dispose deletes.
 */
namespace Corvane.Engine.Tests.Sdk;

public sealed class FolderCloudRemoteConfigTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this gives each test an empty folder and keeps
    /// tests that run side by side apart.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "remote-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// One entry for each kind of value: GetValue gives the object back as compact JSON, the string
    /// without quotes, the number as text, and the null as an empty string.
    /// </summary>
    private const string Document = """{ "SaveService": { "lives": 9 }, "greeting": "hello", "count": 3, "gone": null }""";

    [Fact]
    public void ActivatedValuesComeFromTheDocumentAndOutliveTheHost()
    {
        using (var host = new GameHost(new HostOptions { DataFolder = _folder }))
        {
            var sdk = new FolderCloudRemoteConfig(_folder) { Answers = CloudAnswerMode.Held };
            sdk.SetCloudDocument(Document);
            var fetch = sdk.FetchAsync(TimeSpan.Zero);
            Assert.False(fetch.IsCompleted); // nothing answers inside the call
            // The returned count is of the answers let go, here the fetch alone.
            Assert.Equal(1, sdk.ReleaseHeld());
            Assert.True(fetch.IsCompletedSuccessfully);
            Assert.Equal("", sdk.GetValue("greeting")); // fetched, not yet active
            var activate = sdk.ActivateAsync();
            sdk.ReleaseHeld();
            Assert.True(activate.Done());
            Assert.Equal("""{"lives":9}""", sdk.GetValue("SaveService"));
            Assert.Equal("hello", sdk.GetValue("greeting"));
            Assert.Equal("3", sdk.GetValue("count"));
            Assert.Equal("", sdk.GetValue("gone"));
            Assert.Equal(["Fetch 0", "GetValue greeting", "Activate", "GetValue SaveService", "GetValue greeting", "GetValue count", "GetValue gone"], sdk.Calls);
        }
        // The second client is given no document and makes no fetch, so the value can only come
        // from what the first one left in the folder.
        using (var host = new GameHost(new HostOptions { DataFolder = _folder }))
        {
            var sdk = new FolderCloudRemoteConfig(_folder);
            Assert.Equal("hello", sdk.GetValue("greeting"));
        }
    }

    [Fact]
    public void TheDefaultCacheAgeKeepsFetchedValuesAndAZeroAgeAlwaysFetches()
    {
        using var host = new GameHost(new HostOptions { DataFolder = _folder });
        var sdk = new FolderCloudRemoteConfig(_folder) { Answers = CloudAnswerMode.Held };
        sdk.SetCloudDocument("""{ "k": "1" }""");
        // No cache age is passed here, so the default one decides whether the next call fetches
        // again.
        var first = sdk.FetchAndActivateAsync();
        sdk.ReleaseHeld();
        Assert.True(first.Done());
        sdk.SetCloudDocument("""{ "k": "2" }""");
        var cached = sdk.FetchAndActivateAsync();
        sdk.ReleaseHeld();
        // The task succeeds, but with false: the values fetched before still count as fresh, so
        // there was nothing new to activate and "1" stays readable.
        Assert.False(cached.Done());
        Assert.Equal("1", sdk.GetValue("k"));
        // Both requests are waiting when ReleaseHeld is called once. The fetch has to be answered
        // before the activation, or "2" would not be readable below.
        sdk.FetchAsync(TimeSpan.Zero);
        sdk.ActivateAsync();
        sdk.ReleaseHeld();
        Assert.Equal("2", sdk.GetValue("k"));
    }

    /// <summary>
    /// Never maps to WaitingForActivation, the status of a task that is completed by hand and has
    /// not been completed yet.
    /// </summary>
    public static TheoryData<CloudTaskOutcome, TaskStatus> Outcomes => new()
    {
        { CloudTaskOutcome.Success, TaskStatus.RanToCompletion },
        { CloudTaskOutcome.Faulted, TaskStatus.Faulted },
        { CloudTaskOutcome.Canceled, TaskStatus.Canceled },
        { CloudTaskOutcome.Never, TaskStatus.WaitingForActivation },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void EachKindOfCallAnswersAsTheTestSays(CloudTaskOutcome outcome, TaskStatus expected)
    {
        using var host = new GameHost(new HostOptions { DataFolder = _folder });
        var sdk = new FolderCloudRemoteConfig(_folder)
        {
            Answers = CloudAnswerMode.Held,
            DependencyStatus = 2,
            DependencyCheckOutcome = outcome,
            FetchOutcome = outcome,
            ActivateOutcome = outcome,
            TokenOutcome = outcome,
        };
        // Five calls share four outcome settings: FetchAndActivateAsync has none set under its own
        // name and is expected to end like its two halves.
        Task[] tasks = [sdk.CheckAndFixDependenciesAsync(), sdk.FetchAsync(TimeSpan.Zero), sdk.ActivateAsync(), sdk.FetchAndActivateAsync(), sdk.GetInstallationTokenAsync(false)];
        sdk.ReleaseHeld();
        // Comparing the status neither rethrows a fault nor hangs on the task that is never
        // answered, as waiting would.
        foreach (var task in tasks)
            Assert.Equal(expected, task.Status);
        // Only a task that ran to completion has a result to read; the 2 is the DependencyStatus
        // set above.
        if (outcome == CloudTaskOutcome.Success)
            Assert.Equal(2, ((Task<int>)tasks[0]).Done());
    }

    [Fact]
    public void ByDefaultAnswersArriveInALaterFrame()
    {
        using var host = new GameHost(new HostOptions { DataFolder = _folder });
        var sdk = new FolderCloudRemoteConfig(_folder) { DependencyStatus = 3 };
        var check = sdk.CheckAndFixDependenciesAsync();
        Assert.False(check.IsCompleted);
        // Answers was left at its default, under which the answer waits for the host's next step.
        host.Step();
        Assert.Equal(3, check.Done());
    }

    [Fact]
    public void AnUnreadableStoreThrowsOnRead()
    {
        using var host = new GameHost(new HostOptions { DataFolder = _folder });
        var sdk = new FolderCloudRemoteConfig(_folder) { ReadFails = true };
        Assert.Throws<CloudRemoteConfigException>(() => sdk.GetValue("k"));
    }

    [Fact]
    public void AnswersThatAreNotHeldArriveOnTheThreadPool()
    {
        using var host = new GameHost(new HostOptions { DataFolder = _folder });
        var sdk = new FolderCloudRemoteConfig(_folder) { Answers = CloudAnswerMode.ThreadPool };
        sdk.SetCloudDocument("""{ "k": "v" }""");
        // Settled waits for the task and hands it back even if it failed, so its end state can be
        // asserted directly.
        Assert.True(sdk.FetchAndActivateAsync().Settled().IsCompletedSuccessfully);
        Assert.Equal("v", sdk.GetValue("k"));
    }

    [Fact]
    public void TheDocumentCanComeFromAnAddressAndAFailingServerFaultsTheFetch()
    {
        // The server's handler captures this variable and not its value, so setting it to 500
        // later changes the answers of the server already running.
        var status = 200;
        using var server = new LoopbackHttpServer(c => LoopbackHttpServer.Answer(c, status, """{ "k": { "a": [1, 2] } }"""));
        using var host = new GameHost(new HostOptions { DataFolder = _folder });
        var sdk = new FolderCloudRemoteConfig(_folder) { Answers = CloudAnswerMode.ThreadPool, ValuesUrl = server.BaseUrl + "values.json" };
        // The zero age makes each fetch go to the server. With the default age the second one
        // could be met from the cache, and neither the fault nor the count of 2 would come about.
        Assert.True(sdk.FetchAsync(TimeSpan.Zero).Settled().IsCompletedSuccessfully);
        Assert.True(sdk.ActivateAsync().Settled().IsCompletedSuccessfully);
        // The nested object is written out anew without the spaces of the document: [1, 2] comes
        // back as [1,2].
        Assert.Equal("""{"a":[1,2]}""", sdk.GetValue("k"));

        status = 500;
        Assert.True(sdk.FetchAsync(TimeSpan.Zero).Settled().IsFaulted);
        Assert.Equal(2, server.Requests);
    }
}
