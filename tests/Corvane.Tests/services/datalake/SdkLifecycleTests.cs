using System.Text.Json.Nodes;
using Corvane.Engine;
using Corvane.Tests.Fakes;
using CorvaneDL;

namespace Corvane.Tests.Services.DataLake;

public class SdkLifecycleTests
{
    private const string Nowhere = "http://127.0.0.1:9/stat_core/cdlqueue.php";

    private static List<JsonObject> Recorded(DataLakeRun run) => DataLakeRun.Recorded(run.Host.DataFolder);

    [Fact]
    public void AFreshInstallSendsItsThreeDefaultEventsNumberedOneToThreeThenCountsAgain()
    {
        using var data = new TempFolder();
        using var run = new DataLakeRun(data.Path);
        var sdk = run.Start(Nowhere);
        sdk.RecordEvent("cv_first").Run();

        var events = Recorded(run);

        Assert.Equal(["newPlayer", "gameStarted", "clientDevice", "cv_first"], events.Select(e => (string)e["eventName"]!));
        Assert.Equal([1, 2, 3, 1], events.Select(e => (int)e["eventNumber"]!));
        Assert.All(events.Take(3), e => Assert.Equal(0d, (double)e["timeSinceFirstSession"]!));
        Assert.All(events.Take(3), e => Assert.Null(e["pr_install_date"]));
        Assert.Equal("2026-03-01", (string?)events[3]["pr_install_date"]);
        var id = sdk.UserID!;
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
        Assert.All(events, e => Assert.Equal(id, (string?)e["userID"]));
        Assert.Equal(events[0]["sessionID"]!.ToJsonString(), events[3]["sessionID"]!.ToJsonString());
    }

    [Fact]
    public void AnEventCarriesItsParametersThenTheGeneralFieldsInTheirOrder()
    {
        using var data = new TempFolder();
        using var run = new DataLakeRun(data.Path);
        DeviceInfo.Current.TimeZone = TimeZoneInfo.CreateCustomTimeZone("west", TimeSpan.FromHours(-5.5), "west", "west");
        var sdk = run.Start(Nowhere);
        sdk.DeviceID = "device-1";
        run.Host.StepSeconds(2);

        sdk.RecordEvent(new GameEventCDL("cv_custom").AddParam("pr_amount", "5").AddParam("pr_content_id", "heart"));
        var e = Recorded(run)[^1];

        Assert.Equal(["eventName", "eventParams", "userID", "sessionID", "eventUUID", "eventNumber", "deviceID", "clientVersion", "eventTimestamp",
                "timezoneOffset", "timeSinceFirstSession", "timeSinceLastSession", "sdkVersion", "deviceName", "hardwareVersion", "deviceType",
                "operatingSystemVersion", "manufacturer", "platform", "operatingSystem", "userLanguage", "pr_install_date"],
            e.Select(p => p.Key));
        Assert.Equal("{\"pr_amount\":\"5\",\"pr_content_id\":\"heart\",\"platform\":\"ANDROID\",\"sdkVersion\":\"" + Settings.SDK_VERSION + "\"}",
            e["eventParams"]!.ToJsonString());
        Assert.Equal(-5, (int)e["timezoneOffset"]!);
        Assert.Equal(2000d, (double)e["timeSinceLastSession"]!, 1);
        Assert.Equal("2026-03-01 12:00:02.000", (string?)e["eventTimestamp"]);
        Assert.Equal("1.0.0", (string?)e["clientVersion"]);
        Assert.Equal("ANDROID", (string?)e["operatingSystem"]);
        Assert.Equal("MOBILE_PHONE", (string?)e["deviceType"]);
        Assert.Equal("14", (string?)e["operatingSystemVersion"]);
    }

    [Fact]
    public void AfterUseCollectTimestampAnEventHasNoTimestamp()
    {
        using var data = new TempFolder();
        using var run = new DataLakeRun(data.Path);
        var sdk = run.Start(Nowhere);

        CDL.UseCollectTimestamp(true);
        sdk.RecordEvent("late");

        Assert.Null(Recorded(run)[^1]["eventTimestamp"]);
    }

    public static TheoryData<string?, string?, bool> Identities => new()
    {
        { null, null, true },
        { null, "given", true },
        { "stored", null, false },
        { "stored", "stored", false },
        { "stored", "other", true },
    };

    [Theory]
    [MemberData(nameof(Identities))]
    public void TheStartDecidesWhetherThePlayerIsNew(string? stored, string? given, bool newPlayer)
    {
        using var data = new TempFolder();
        using var run = new DataLakeRun(data.Path);
        if (stored is not null)
        {
            Preferences.SetString(CDL.PF_KEY_USER_ID, stored);
            Preferences.SetString(CDL.PF_KEY_FIRST_SESSION, "2026-01-01 10:00:00.000");
            Preferences.SetString(CDL.PF_KEY_CROSS_GAME_USER_ID, "cross");
        }

        var sdk = run.Start(Nowhere, userId: given);

        var names = Recorded(run).Select(e => (string)e["eventName"]!).ToList();
        Assert.Equal(newPlayer, names.Contains("newPlayer"));
        Assert.Equal(given ?? stored ?? sdk.UserID, sdk.UserID);
        Assert.Equal(stored is not null && !newPlayer, Preferences.HasKey(CDL.PF_KEY_CROSS_GAME_USER_ID));
        Assert.Equal(stored is not null && !newPlayer, Preferences.GetString(CDL.PF_KEY_FIRST_SESSION) == "2026-01-01 10:00:00.000");
    }

    [Theory]
    [InlineData(600, false)]
    [InlineData(601, true)]
    public void ALongerBackgroundStayThanTheTimeoutStartsANewSession(int seconds, bool newSession)
    {
        using var data = new TempFolder();
        using var run = new DataLakeRun(data.Path);
        var sdk = run.Start(Nowhere);
        sdk.RecordEvent("before");
        var session = sdk.SessionID;

        run.Host.Pause(true);
        run.Host.Clock.SetWallClock(run.Host.Clock.Now.AddSeconds(seconds));
        run.Host.Pause(false);
        sdk.RecordEvent("after");

        var events = Recorded(run);
        Assert.Equal(newSession, sdk.SessionID != session);
        Assert.Equal(newSession ? 1 : 2, (int)events[^1]["eventNumber"]!);
        Assert.Equal(5, events.Count);
    }

    [Fact]
    public void AResumeBeforeAnyPauseStartsASession()
    {
        using var data = new TempFolder();
        using var run = new DataLakeRun(data.Path);
        var sdk = run.Start(Nowhere);
        var session = sdk.SessionID;

        run.Host.Pause(false);

        Assert.NotEqual(session, sdk.SessionID);
    }

    [Fact]
    public void AnUnreadableSessionStampCountsAsAbsentAndEventsAreStillRecorded()
    {
        using var data = new TempFolder();
        using var run = new DataLakeRun(data.Path);
        var sdk = run.Start(Nowhere);
        Preferences.SetString(CDL.PF_KEY_FIRST_SESSION, "13.01.2026 10:00");

        sdk.RecordEvent("still");

        var e = Recorded(run)[^1];
        Assert.Equal("still", (string?)e["eventName"]);
        Assert.Equal(0d, (double)e["timeSinceFirstSession"]!);
        Assert.Null(e["pr_install_date"]);
        Assert.Contains("[CRSDK] [WARNING] Unreadable session stamp in CDLSDK_FIRST_SESSION: 13.01.2026 10:00", run.Host.Logs.Messages());
    }

    [Fact]
    public void RecordingBeforeTheStartFails()
    {
        using var run = new DataLakeRun(new TempFolder().Path);

        var e = Assert.Throws<InvalidOperationException>(() => run.Sdk.RecordEvent("early"));

        Assert.Equal("You must first start the SDK via the StartSDK method", e.Message);
    }

    [Theory]
    [InlineData(CDL.PF_KEY_FORGET_ME)]
    [InlineData(CDL.PF_KEY_FORGOTTEN)]
    [InlineData(CDL.PF_KEY_STOP_TRACKING_ME)]
    public void AnyOfTheThreeFlagsMakesTheFacadeInertUntilTheDataIsCleared(string flag)
    {
        using var data = new TempFolder();
        using var run = new DataLakeRun(data.Path);
        Preferences.SetInt(flag, 1);
        Preferences.SetString(CDL.PF_KEY_USER_ID, "kept");

        Assert.IsType<CDLNonTracking>(run.Sdk.Delegated);
        run.Sdk.Settings.BackgroundEventUpload = false;
        run.Sdk.StartSDK(DataLakeRun.Config(Nowhere));
        run.Sdk.RecordEvent("ignored").Run();
        Assert.Empty(Recorded(run));

        run.Sdk.ClearPersistentData();
        Assert.IsType<CDLImpl>(run.Sdk.Delegated);
        Assert.False(Preferences.HasKey(flag));
        Assert.Null(run.Sdk.UserID);
    }

    [Fact]
    public void StopTrackingSendsNothingAndIsRemembered()
    {
        using var data = new TempFolder();
        using var run = new DataLakeRun(data.Path);
        var sdk = run.Start(Nowhere);
        CDL.SetLoggingLevel(Logger.Level.DEBUG);

        sdk.StopTrackingMe();
        sdk.StopTrackingMe();
        Preferences.SetInt(CDL.PF_KEY_FORGOTTEN, 1);
        sdk.Delegated.StopTrackingMe();

        Assert.Equal(1, Preferences.GetInt(CDL.PF_KEY_STOP_TRACKING_ME));
        Assert.Equal("gameEnded", (string?)Recorded(run)[^1]["eventName"]);
        Assert.Contains("[CRSDK] [DEBUG] Already forgotten user " + sdk.UserID, run.Host.Logs.Messages());
    }

    [Fact]
    public void TheSingletonAnswersNoneAfterItWasDestroyedAtQuitAndMakesNoOther()
    {
        using var run = new DataLakeRun(new TempFolder().Path);
        var sdk = run.Sdk;
        Assert.Equal("CorvaneDL.CDL", sdk.SceneObject.Name);
        Assert.Same(sdk, CDL.Instance);

        EngineObject.DestroyImmediate(sdk.SceneObject);

        Assert.Null(CDL.Instance);
        Assert.Contains("[CRSDK] [WARNING] [Singleton] Instance 'CorvaneDL.CDL' already destroyed on application quit. Won't create again - returning null.",
            run.Host.Logs.Messages());
        Assert.Empty(SceneManager.FindAll<CDL>(includeInactive: true));
    }
}
