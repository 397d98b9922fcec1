/*
 * Checks the consent flow and the forget-me erasure, including what survives a failure and is
 * finished at the next start. Consent tests run the service inside UiServices and compare a stored
 * terms version with the configured one. Erasure tests call GDPRService.ForgetMe without awaiting
 * it, then step the host until the task completes, because its work advances with the frames. A
 * restart is imitated by disposing one host and opening another on the same data folder, where
 * preferences, the wipe mark and content files carry over.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Player.Play;
using Corvane.Tests.Fakes;
using Corvane.Tests.Services.DataLake;
using Corvane.Tests.UI;
using Corvane.UI;
using CorvaneDL;

namespace Corvane.Tests.Services.Consent;

public class GDPRServiceTests
{
    /// <summary>
    /// Registers the configuration before adding the component, so it is already there whenever the
    /// service looks for it.
    /// </summary>
    private static GDPRService Consent(int versionTos, int toggleActive = 0, int toggleChecked = 0)
    {
        Resources.Register("ServiceConfigs/GDPRService", new GDPRServiceConfig
        {
            versionTos = versionTos,
            eighteenToggleActive = toggleActive,
            eighteenToggleChecked = toggleChecked,
        });
        return new SceneObject("GDPRService").AddComponent<GDPRService>();
    }

    /// <summary>
    /// Accepted means stored version &gt;= current version. A missing stored value counts as 0: it
    /// is enough for version 0 but not for version 1.
    /// </summary>
    [Theory]
    [InlineData(0, null, true)]
    [InlineData(1, null, false)]
    [InlineData(2, 1, false)]
    [InlineData(2, 2, true)]
    [InlineData(2, 3, true)]
    public void ThePlayerHasAcceptedWhenTheStoredVersionReachesTheCurrentOne(int versionTos, int? stored, bool accepted)
    {
        using var ui = new UiServices();
        if (stored is { } v)
            Preferences.SetInt(GDPRService.VERSION_TOS, v);
        var service = Consent(versionTos);
        // Nothing counts as accepted until the service has had frames to run, even when the stored
        // version is high enough.
        Assert.False(service.IsGDPRAccepted());

        ui.Animate();

        Assert.Equal(accepted, service.IsGDPRAccepted());
        Assert.Equal(accepted, service.IsLoaded);
        Assert.Equal(!accepted, ui.Popups.IsPopupShowing(POPUP.GDPR));
    }

    /// <summary>
    /// A toggleActive of 1 shows the toggle and 2 hides it, while toggleChecked sets its state
    /// separately. In the last row the toggle is visible and off, and accepting still works.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true, true)]
    [InlineData(2, 1, false, true)]
    [InlineData(1, 0, true, false)]
    public void AcceptingStoresTheVersionAndLetsStartUpGoOnWhateverTheToggle(int toggleActive, int toggleChecked, bool toggleShown, bool toggleOn)
    {
        using var ui = new UiServices();
        // One version behind the configured 2, so the popup has to appear again.
        Preferences.SetInt(GDPRService.VERSION_TOS, 1);
        var service = Consent(2, toggleActive, toggleChecked);
        // Nullable so that an event that was never raised leaves null, which fails the
        // Assert.False below instead of passing as false.
        bool? loadedAtEvent = null;
        GDPRService.GDPRAcceptedEvent += () => loadedAtEvent = service.IsLoaded;
        ui.Animate();
        var popup = ui.Popups.GetCurrentPopup<GDPRPopup>()!;
        Assert.Equal((toggleShown, toggleOn), (popup._eigteenToggle!.SceneObject.ActiveSelf, popup._eigteenToggle.IsOn));
        Assert.False(service.IsLoaded);

        ui.Tap(PatternPlayer.CentreOf(popup._acceptButon!));
        ui.Animate();

        Assert.True(service.IsLoaded);
        // The event is raised before IsLoaded turns true, so a handler still sees the service as
        // not loaded.
        Assert.False(loadedAtEvent);
        Assert.Equal(2, Preferences.GetInt(GDPRService.VERSION_TOS));
        Assert.Equal(0, ui.Popups.GetOpenPopupsCount());
        Assert.Equal(["cv_gdpr_show", "cv_gdpr_accept"], ui.Analytics.Events.Where(e => e.StartsWith("cv_gdpr", StringComparison.Ordinal)));
    }

    [Fact]
    public void ForgetMeWaitsForTheErasureBeforeItWipesThenDeletesEverythingAndQuits()
    {
        using var collector = LoopbackCollectServer.Start();
        using var data = new TempFolder();
        using var run = new DataLakeRun(data.Path);
        var sdk = run.Start(collector.CollectUrl);
        var analytics = new FakeAnalyticsManager();
        ServiceLocator.Bind<Corvane.Analytics.IAnalyticsManager>(analytics);
        var saves = new RecordingSaveService();
        ServiceLocator.Bind<ISaveService>(saves);
        var order = new List<string>();
        // Records the state at the moment the save data is deleted, which is how the order of the
        // steps becomes visible afterwards.
        saves.OnDelete = () =>
        {
            order.Add("save data, erasures " + collector.Erasures.Count + ", prefs " + (Preferences.HasKey("marker") ? "kept" : "wiped"));
            return Task.CompletedTask;
        };
        GDPRService.UserForgetedEvent += () => order.Add("local content");
        Preferences.SetInt("marker", 1);
        Preferences.SetInt(GDPRService.VERSION_TOS, 1);

        // Not awaited, because the task can finish only while the host is being stepped. Right
        // after the call nothing has been wiped yet.
        var forgetting = GDPRService.ForgetMe();
        Assert.False(forgetting.IsCompleted);
        Assert.True(Preferences.HasKey("marker"));
        Assert.True(DataLakeRun.StepUntil(run.Host, () => forgetting.IsCompleted));

        Assert.Equal(["cv_gdpr_forgeted 0"], analytics.Events);
        Assert.False(AdMediation.Client.HasUserConsent);
        Assert.True(Attribution.Client.IsStopped);
        // The collector had the erasure request and the preferences were gone before the save data
        // was deleted; local content came last.
        Assert.Equal(["save data, erasures 1, prefs wiped", "local content"], order);
        Assert.False(Preferences.HasKey(GDPRService.VERSION_TOS));
        Assert.False(Preferences.HasKey(CDL.PF_KEY_USER_ID));
        Assert.True(run.Host.IsQuitting);
        // The queued analytics go out before the erasure request, so nothing for this user is
        // uploaded after it.
        Assert.Equal(["bulk 200", "erasure 200"], collector.Arrivals);
    }

    [Fact]
    public void AnErasureNotYetAcceptedKeepsWhatItNeedsToBeSentAgainThroughTheWipe()
    {
        using var collector = LoopbackCollectServer.Start();
        using var data = new TempFolder();
        string? user;
        // The first run is disposed at the end of this block, before the second one opens the same
        // folder.
        using (var run = new DataLakeRun(data.Path))
        {
            var sdk = run.Start(collector.CollectUrl);
            user = sdk.UserID;
            Preferences.SetInt(GDPRService.VERSION_TOS, 1);
            // The collector answers the next ten requests with 500, so the erasure is not accepted
            // while ForgetMe runs. ForgetMe completes all the same.
            collector.AnswerNext([.. Enumerable.Repeat(500, 10)]);

            var forgetting = GDPRService.ForgetMe();

            Assert.True(DataLakeRun.StepUntil(run.Host, () => forgetting.IsCompleted));
            Assert.False(Preferences.HasKey(GDPRService.VERSION_TOS));
            // The user id and the forget-me key are spared by the wipe, since a later start needs
            // them to repeat the request for the same user. The accepted terms version is not
            // spared.
            Assert.Equal(user, Preferences.GetString(CDL.PF_KEY_USER_ID));
            Assert.True(Preferences.HasKey(CDL.PF_KEY_FORGET_ME));
        }

        using var next = new DataLakeRun(data.Path);
        next.Start(collector.CollectUrl);
        Assert.True(DataLakeRun.StepUntil(next.Host, () => Preferences.HasKey(CDL.PF_KEY_FORGOTTEN)));

        // Looks at the last request because refused attempts may be listed before it.
        Assert.Equal(user, collector.Erasures.Last().UserId);
        Assert.Equal(200, collector.Erasures.Last().Status);
    }

    /// <summary>
    /// The rows show the order of the steps. A failure at "ad consent" leaves the preferences
    /// untouched and the save data never asked for; a failure at "save data" comes after the
    /// preferences are gone. Either way the game does not quit. With null every step runs and it
    /// quits.
    /// </summary>
    [Theory]
    [InlineData("ad consent", true, false)]
    [InlineData("save data", false, false)]
    [InlineData(null, false, true)]
    public void AFailingStepStopsForgetMeThereAndTheNextStartFinishesTheWipe(string? failing, bool prefsKept, bool quits)
    {
        using var data = new TempFolder();
        var saves = new RecordingSaveService();
        using (var host = new GameHost(new HostOptions { DataFolder = data.Path }))
        {
            if (failing == "ad consent")
                AdMediation.Client = new ThrowingAds();
            // The failing variant throws straight from the call rather than returning a failed
            // task.
            saves.OnDelete = failing == "save data" ? () => throw new IOException("disk gone") : () =>
            {
                DataFiles.DeleteFile(LocalSavedStorage.FILE_NAME);
                return Task.CompletedTask;
            };
            ServiceLocator.Bind<ISaveService>(saves);
            Preferences.SetInt(GDPRService.VERSION_TOS, 1);
            DataFiles.WriteText(LocalSavedStorage.FILE_NAME, "{}");
            DataFiles.WriteText("content/sample_heart/manifest", "{}");
            var contentDeleted = false;
            GDPRService.UserForgetedEvent += () => contentDeleted = true;

            var forgetting = GDPRService.ForgetMe();
            Assert.True(host.StepUntilIo(() => forgetting.IsCompleted));

            Assert.Equal(failing is null, forgetting.IsCompletedSuccessfully);
            if (failing is not null)
                Assert.Contains(host.Logs.Messages(LogLevel.Error), m => m.StartsWith("GDPRService ForgetMe: " + failing + ": ", StringComparison.Ordinal) && m.EndsWith("forget-me stops here", StringComparison.Ordinal));
            Assert.Equal(prefsKept, Preferences.HasKey(GDPRService.VERSION_TOS));
            // The call is counted even when it throws, so "save data" gives 1.
            Assert.Equal(failing == "ad consent" ? 0 : 1, saves.Deletes);
            Assert.Equal(quits, contentDeleted);
            Assert.Equal(quits, host.IsQuitting);
            // Begun and not ended: the mark stays for the next start.
            Assert.Equal(!quits, File.Exists(Path.Combine(data.Path, ForgetMeWipe.MARK_FILE)));
        }

        using (var next = new GameHost(new HostOptions { DataFolder = data.Path }))
        {
            // Returns true only if the earlier run left its mark, and then finishes the local
            // wipe.
            Assert.Equal(!quits, ForgetMeWipe.FinishLocalAtStart());
            Assert.False(Preferences.HasKey(GDPRService.VERSION_TOS));
            // Only checked after an interrupted run. In the complete run the content handler above
            // merely sets a flag, so the content folder is not expected to be gone.
            if (!quits)
            {
                Assert.False(DataFiles.FileExists(LocalSavedStorage.FILE_NAME));
                Assert.False(DataFiles.DirectoryExists("content/sample_heart"));
            }
        }
    }

    public static TheoryData<string, string?, CloudSignInStatus, bool> CloudAtStart => new()
    {
        // case, the cloud call never answered, the sign-in's answer, whether the wipe ends (mark and copy gone)
        { "deleted", null, CloudSignInStatus.Success, true },
        { "the sign-in times out", "SignIn", CloudSignInStatus.Success, false },
        { "the open times out", "Open", CloudSignInStatus.Success, false },
        { "the sign-in is refused", null, CloudSignInStatus.NotAuthenticated, false },
    };

    /// <summary>
    /// The mark must stay as long as the cloud copy exists, because it is what makes a later start
    /// try again. A timeout and a refused sign-in both count as not deleted and log the same error.
    /// </summary>
    [Theory]
    [MemberData(nameof(CloudAtStart))]
    public void AtAStartTheWipeEndsOnlyOnceTheCloudCopyIsDeleted(string name, string? unanswered, CloudSignInStatus signIn, bool ends)
    {
        using var data = new TempFolder();
        using var host = new GameHost(new HostOptions { DataFolder = data.Path });
        var cloud = new FolderCloudSavedGames(Path.Combine(data.Path, ".cloudsaves")) { SignInResult = signIn };
        if (unanswered is not null)
            cloud.Unanswered.Add(unanswered);
        CloudSavedGames.Client = cloud;
        cloud.SetDocument(GooglePlaySaveStorage.SAVE_DATA_KEY, "{}");
        // Written by hand to imitate a wipe that an earlier run began and did not end.
        DataFiles.WriteText(ForgetMeWipe.MARK_FILE, "begun");

        var finishing = ForgetMeWipe.FinishCloudAtStart();
        var frames = 0;
        // Drives the enumerator by hand, one frame of 0.1 seconds per step. The cap of 1000 frames
        // allows about 100 simulated seconds, so the timeouts have to end within that. Hitting the
        // cap leaves frames above 1000, and the next assertion fails.
        while (finishing.MoveNext() && frames++ < 1000)
            host.Step(0.1f);

        Assert.True(frames < 1000, name + ": the cloud part never ended");
        Assert.True(ends != ForgetMeWipe.IsBegun, name + ": the mark " + (ForgetMeWipe.IsBegun ? "stays" : "is gone"));
        Assert.True(ends == (cloud.GetDocument(GooglePlaySaveStorage.SAVE_DATA_KEY) is null), name + ": the cloud copy");
        Assert.Equal(!ends, host.Logs.Messages(LogLevel.Error).Contains("ForgetMeWipe: the cloud copy could not be deleted; the wipe is tried again at the next start"));
    }

    [Fact]
    public void ForgetMeDeletesTheLocalPatternsThroughTheContentService()
    {
        using var host = new GameHost();
        // The service is added and given a frame before ForgetMe is called, since it is what
        // deletes the content folder.
        new SceneObject("ContentLoadService").AddComponent<Corvane.ContentApp.ContentLoadService>();
        DataFiles.WriteText("content/sample_heart/manifest", "{}");
        host.Step();

        var forgetting = GDPRService.ForgetMe();
        Assert.True(host.StepUntilIo(() => forgetting.IsCompleted));

        Assert.False(DataFiles.DirectoryExists("content/sample_heart"));
    }

    private sealed class ThrowingAds : IAdMediationSdk
    {
        public bool? HasUserConsent => null;

        /// <summary>
        /// Makes the ad consent step of ForgetMe fail.
        /// </summary>
        public void SetHasUserConsent(bool consent) => throw new InvalidOperationException("ads down");
    }

    /// <summary>
    /// Gives a fixed answer whatever the argument and counts the calls, so the test can tell that
    /// the popup asked exactly once.
    /// </summary>
    private sealed class Network(bool online) : INetworkManager
    {
        public int Checks { get; private set; }

        public bool CheckNetworkConnection(bool noNetworkActions)
        {
            Checks++;
            return online;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheConfirmationRunsForgetMeOnlyOnlineAndIsBusyMeanwhile(bool online)
    {
        using var ui = new UiServices();
        var network = new Network(online);
        ServiceLocator.Bind<INetworkManager>(network);
        // Kept unfinished until SetResult, which holds the popup in its busy state long enough to
        // be inspected.
        var done = new TaskCompletionSource();
        var ran = 0;
        var shown = ui.Popups.ShowPopupAsync<GDPRForgetMePopup>(POPUP.GDPRForget, PopupShow.STACK, null,
            [new GDPRForgetMePopupData { Callback = () => { ran++; return done.Task; } }]);
        ui.Animate();
        var popup = ui.Popups.GetCurrentPopup<GDPRForgetMePopup>()!;

        ui.Tap(PatternPlayer.CentreOf(popup.acceptButton!));

        Assert.Equal(1, network.Checks);
        Assert.Equal(online ? 1 : 0, ran);
        // Online, the accept button and the back button are blocked and the loader shows while the
        // callback runs. Offline, the callback is not called and the popup stays usable.
        Assert.Equal(!online, popup.acceptButton!.Interactable);
        Assert.Equal(!online, popup.CloseByBackButton);
        Assert.Equal(online, popup.loaderImageGO!.ActiveSelf);
        done.SetResult();
        ui.Animate();
        // The popup closes once the callback's task ends; offline it remains open.
        Assert.Equal(online ? 0 : 1, ui.Popups.GetOpenPopupsCount());
        // Also true offline with the popup still open, so this task does not wait for closing.
        Assert.True(shown.IsCompleted);
    }

    [Fact]
    public void TheForgetMeButtonReportsTheClickAndOpensTheConfirmation()
    {
        using var ui = new UiServices();
        var holder = new SceneObject("ForgetMe");
        holder.AddComponent<Button>();
        holder.AddComponent<GDPRForgetMeButton>();
        // Gives the button component a frame to start before the click is raised.
        ui.Host.Step();

        holder.GetComponent<Button>()!.OnClick.Invoke();
        ui.Animate();

        Assert.Contains("cv_gdpr_forget_click", ui.Analytics.Events);
        Assert.True(ui.Popups.IsPopupShowing(POPUP.GDPRForget));
    }
}
