/*
 * Checks the cloud config service from its wait for the SDK through fetch and activation to
 * reading values. Service creates it, Sdk scripts the answers and records the calls, and
 * CloudSdkDependencies.Status decides whether the SDK may be used, with 0 meaning available.
 * Loading takes two answers in turn, a fetch and then an activation, and each is noticed by the
 * frame loop, so tests step frames after releasing one. A failure in either leaves the service
 * unloaded and blocks later refreshes.
 */
using Corvane.Engine;
using Corvane.RemoteConfig;
using static Corvane.Tests.Services.RemoteConfig.RemoteConfigTestKit;

namespace Corvane.Tests.Services.RemoteConfig;

public class RemoteConfigManagerCloudTests
{
    private const string Unavailable = "RemoteConfigManagerCloud: failed to load, the device's play services are not available";

    /// <summary>
    /// Without the SDK the tries fall at 0, 1, 2, 3 and 4 seconds and the service gives up at 5.
    /// When it appears at 2.5 seconds, the tries at 0, 1 and 2 have failed and the next check
    /// succeeds, so no fourth retry is counted.
    /// </summary>
    [Theory]
    [InlineData(null, "0 1 2 3 4", false)]
    [InlineData(2.5f, "0 1 2", true)]
    public void WhileTheSdkIsUnavailableTheLoadStepRetriesEverySecondFiveTimes(float? availableAt, string retriesAt, bool loads)
    {
        using var host = new GameHost();
        var sdk = Sdk(s => s.SetCloudDocument("""{ "k": "v" }"""));
        var service = Service();
        var retries = new List<int>();
        double? gaveUpAt = null;

        service.Load();
        var last = 0;
        while (Time.GameTime < 7)
        {
            // The counter is sampled before the frame is stepped, so a try made inside Load itself
            // is recorded at time 0. Rounding removes the small drift of 1/60 second frames.
            if (service.TryLoadCounter != last)
            {
                last = service.TryLoadCounter;
                retries.Add((int)Math.Round(Time.GameTime));
            }
            // Keeps only the first moment at which the error is seen, since the message stays in
            // the log for the rest of the loop.
            if (gaveUpAt is null && host.Logs.Contains(Unavailable, LogLevel.Error))
                gaveUpAt = Time.GameTime;
            if (availableAt is { } at && Time.GameTime >= at)
                CloudSdkDependencies.Status = 0;
            host.Step(1 / 60f);
        }

        Assert.Equal(retriesAt, string.Join(" ", retries));
        Assert.Equal(loads, service.IsLoaded);
        if (loads)
        {
            Assert.Equal("v", service.GetValue("k"));
            Assert.Null(gaveUpAt);
        }
        else
        {
            // The tolerance of 0.05 seconds equals three frames of 1/60, enough for the poll and
            // the sampling to lag slightly behind the exact second.
            Assert.Equal(5, gaveUpAt!.Value, 0.05);
            Assert.Single(host.Logs.Messages(LogLevel.Error));
            Assert.DoesNotContain(sdk.Calls, c => c.StartsWith("Fetch", StringComparison.Ordinal));
            Assert.Equal("", service.GetValue("k"));
        }
    }

    /// <summary>
    /// Covers success and both kinds of failure at each stage. An activation can only fail after a
    /// successful fetch, so the failures are not combined.
    /// </summary>
    public static TheoryData<CloudTaskOutcome, CloudTaskOutcome, string?> Outcomes => new()
    {
        // fetch, activation, error written
        { CloudTaskOutcome.Success, CloudTaskOutcome.Success, null },
        { CloudTaskOutcome.Faulted, CloudTaskOutcome.Success, "RemoteConfigManagerCloud: Fetch encountered an error." },
        { CloudTaskOutcome.Canceled, CloudTaskOutcome.Success, "RemoteConfigManagerCloud: Fetch canceled." },
        { CloudTaskOutcome.Success, CloudTaskOutcome.Faulted, "RemoteConfigManagerCloud: Activate encountered an error." },
        { CloudTaskOutcome.Success, CloudTaskOutcome.Canceled, "RemoteConfigManagerCloud: Activate canceled." },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void OnlyASuccessfulFetchAndActivationLoadsAndAFailureStopsEveryRefresh(CloudTaskOutcome fetch, CloudTaskOutcome activate, string? error)
    {
        using var host = new GameHost();
        CloudSdkDependencies.Status = 0;
        var sdk = Sdk(s =>
        {
            s.SetCloudDocument("""{ "k": "v" }""");
            s.FetchOutcome = fetch;
            s.ActivateOutcome = activate;
        });
        // Enables the refresh on return from the background, so that after a failure its absence
        // is due to the failure and not to the setting.
        var service = Service(s => s.UpdateOnPause = true);

        service.Load();
        host.StepSeconds(1);
        service.UpdateRemoteConfig();
        host.Pause(true);
        host.Pause(false);
        host.StepFrames(3);

        Assert.Equal(error is null, service.IsLoaded);
        Assert.Equal(error is null ? [] : [error], host.Logs.Messages(LogLevel.Error));
        // After a good load there are two refreshes, one from UpdateRemoteConfig and one from the
        // pause and return. After a failure neither reaches the SDK.
        Assert.Equal(error is null ? 2 : 0, sdk.Calls.Count(c => c == "FetchAndActivate"));
        Assert.Equal(error is null ? "v" : "", service.GetValue("k"));
        if (error is null)
        {
            Assert.Equal("Fetch 0", sdk.Calls[0]);
            Assert.True(host.Logs.Contains("RemoteConfigManagerCloud: installation token received", LogLevel.Info));
        }
    }

    [Fact]
    public void AReturnFromTheBackgroundRefreshesOnlyWhenAskedTo()
    {
        using var host = new GameHost();
        CloudSdkDependencies.Status = 0;
        var sdk = Sdk();
        // UpdateOnPause is left at its default here, which must not refresh on return.
        var service = Service();
        service.Load();
        host.StepFrames(3);

        host.Pause(true);
        host.Pause(false);
        host.StepFrames(2);

        Assert.True(service.IsLoaded);
        Assert.DoesNotContain("FetchAndActivate", sdk.Calls);
    }

    [Fact]
    public void AnAvailableSdkStartsTheFetchBeforeTheLoaderReachesTheService()
    {
        using var host = new GameHost();
        CloudSdkDependencies.Status = 0;
        var sdk = Sdk(s => s.Answers = CloudAnswerMode.Held);
        var service = Service();

        // One frame with the SDK available is enough to start a fetch, although Load has not been
        // called.
        host.Step();
        Assert.Equal(["Fetch 0"], sdk.Calls);
        // Load does not join the fetch already under way but starts a second one, so two chains
        // now run side by side.
        service.Load();
        Assert.Equal(["Fetch 0", "Fetch 0"], sdk.Calls);

        // The first release answers both fetches, and the frame after it starts the activations.
        // The second release answers those, which explains the two Activate calls counted below.
        sdk.ReleaseHeld();
        host.Step();
        sdk.ReleaseHeld();
        host.Step();
        Assert.True(service.IsLoaded);
        Assert.Equal(2, sdk.Calls.Count(c => c == "Activate"));
    }

    [Fact]
    public void AnswersCompletedOnAWorkerThreadAreSeenByTheFrameLoop()
    {
        using var host = new GameHost();
        CloudSdkDependencies.Status = 0;
        var sdk = Sdk(s =>
        {
            s.Answers = CloudAnswerMode.Held;
            s.SetCloudDocument("""{ "k": "v" }""");
        });
        var service = Service();
        service.Load();

        // Each round releases exactly one pending answer on a worker thread. The service must not
        // change state there: it remains unloaded until the next frame picks the answer up, and
        // only the second round completes the load.
        foreach (var step in new[] { "fetch", "activate" })
        {
            Assert.Equal(1, sdk.ReleaseOnWorker());
            Assert.False(service.IsLoaded, step);
            host.Step();
        }

        Assert.True(service.IsLoaded);
        Assert.Equal("v", service.GetValue("k"));
    }

    [Fact]
    public void GetValueAnswersEmptyTextWheneverThereIsNoValue()
    {
        using var host = new GameHost();
        var sdk = Sdk(s => s.SetCloudDocument("""{ "k": "v" }"""));
        var service = Service();
        CloudSdkDependencies.Status = 0;
        service.Load();
        host.StepFrames(3);

        // Three causes give the same empty text: an unknown key, a read that fails and an SDK that
        // is not available. A caller cannot tell them apart from the result.
        Assert.Equal("", service.GetValue("unknown"));
        sdk.ReadFails = true;
        Assert.Equal("", service.GetValue("k"));
        sdk.ReadFails = false;
        CloudSdkDependencies.Status = 3;
        Assert.Equal("", service.GetValue("k"));
        CloudSdkDependencies.Status = 0;
        // The value returns as soon as the status is 0 again, so availability is checked at each
        // read and an interruption does not lose the activated values.
        Assert.Equal("v", service.GetValue("k"));
    }

    /// <summary>
    /// On Android the SDK's own answer becomes the status, so 4 is passed through as it is.
    /// Elsewhere the status becomes 0 without a call; statusAfter is used only for that row.
    /// </summary>
    [Theory]
    [InlineData(true, 4, 0)]
    [InlineData(false, 0, 0)]
    public void TheDependencyCheckRunsOnAndroidAndIsSkippedElsewhere(bool android, int answer, int statusAfter)
    {
        using var host = new GameHost(new HostOptions { Platform = android ? RuntimePlatform.Android : RuntimePlatform.WindowsPlayer });
        var sdk = Sdk(s => s.DependencyStatus = answer);
        new SceneObject("Cloud").AddComponent<CloudSdkDependencies>();
        Assert.Equal(CloudSdkDependencies.InitialStatus, CloudSdkDependencies.Status);

        host.Step();
        // On Android the answer is not there after the first frame, so the status must still be
        // the initial one; two more frames let it arrive.
        if (android)
            Assert.Equal(CloudSdkDependencies.InitialStatus, CloudSdkDependencies.Status);
        host.StepFrames(2);

        Assert.Equal(android ? answer : statusAfter, CloudSdkDependencies.Status);
        Assert.Equal(android ? ["CheckDependencies"] : [], sdk.Calls);
    }
}
