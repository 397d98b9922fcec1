/*
 * Exercises the SDK facade as a game would use it and checks what it leaves behind: journal
 * records, preferences, log lines and scene objects. Tests that start the SDK go through a
 * DataLakeRun tied to a temp folder, and DataLakeRun.Recorded reads the events back from there.
 * The folder is declared before the run because using variables are disposed in reverse, so the
 * run ends first. The last two tests need just a GameHost.
 */
using Corvane.Engine;
using Corvane.Tests.Fakes;
using CorvaneDL;

namespace Corvane.Tests.Services.DataLake;

public class SdkSurfaceTests
{
    /// <summary>
    /// Loopback address for runs whose assertions look at the local journal, so no upload has to
    /// get through.
    /// </summary>
    private const string Nowhere = "http://127.0.0.1:9/stat_core/cdlqueue.php";

    [Fact]
    public void APushPayloadBecomesNotificationOpenedAndOneBeforeTheStartWaitsForIt()
    {
        using var data = new TempFolder();
        using var run = new DataLakeRun(data.Path);
        var payload = new Dictionary<string, object?>
        {
            ["_dlId"] = "12",
            ["_dlName"] = "comeback",
            ["_dlCampaign"] = 7L,
            ["_dlCommunicationSender"] = "push",
            ["_dlLaunch"] = "true",
        };

        // Called before Start on purpose: the event is held back, yet takes eventNumber 1 ahead of
        // the start's own three. The texts "12" and "true" must come out as a JSON number and a
        // boolean.
        run.Sdk.RecordPushNotification(payload);
        var sdk = run.Start(Nowhere);

        var events = DataLakeRun.Recorded(data.Path);
        Assert.Equal(["newPlayer", "gameStarted", "clientDevice"], events.Skip(1).Select(e => (string)e["eventName"]!));
        Assert.Equal("{\"notificationId\":12,\"notificationName\":\"comeback\",\"campaignId\":7,\"communicationSender\":\"push\",\"communicationState\":\"OPEN\","
            + "\"notificationLaunch\":true,\"platform\":\"ANDROID\",\"sdkVersion\":\"" + Settings.SDK_VERSION + "\"}", events[0]["eventParams"]!.ToJsonString());
        Assert.Equal("notificationOpened", (string?)events[0]["eventName"]);
        Assert.Equal(1, (int)events[0]["eventNumber"]!);
        Assert.True(sdk.HasStarted);
    }

    [Fact]
    public void ARecordIsTheEventsNameAndParamsThenEachGeneralFieldOnceInItsOrder()
    {
        using var data = new TempFolder();
        using var run = new DataLakeRun(data.Path);
        var sdk = run.Start(Nowhere);

        sdk.RecordEvent(new GameEventCDL("cv_stitch").AddParam("pr_content_id", "héart \"1\"").AddParam("pr_amount", 3)).Run();

        var record = DataLakeRun.Recorded(data.Path)[^1];
        string[] order =
        [
            "eventName", "eventParams", "userID", "sessionID", "eventUUID", "eventNumber", "deviceID", "gameDeviceID",
            "externalID", "advertisingID", "gameNetwork", "clientVersion", "eventTimestamp", "timezoneOffset",
            "timeSinceFirstSession", "timeSinceLastSession", "sdkVersion", "deviceName", "hardwareVersion", "deviceType",
            "operatingSystemVersion", "manufacturer", "platform", "operatingSystem", "country", "userLanguage",
            "gameLanguage", "pr_install_date", "vendor",
        ];
        var names = record.Select(m => m.Key).ToList();
        // The expected order is first narrowed to the fields present, so an absent field passes
        // while a repeated, misplaced or unlisted one fails. That is why eventTimestamp gets its
        // own check.
        Assert.Equal(order.Where(names.Contains), names);
        Assert.Contains("eventTimestamp", names);
        Assert.Equal("cv_stitch", (string?)record["eventName"]);
        // The record's own text: escaped as the journal's JSON escapes, the general fields after the params' object.
        var text = System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(Path.Combine(data.Path, "cdlsdk", "events", Preferences.GetString(EventStore.PF_KEY_IN_FILE, "A"))));
        // ASCII decoding works because é is written as an escape; a raw UTF-8 é would decode to
        // question marks and fail the match.
        Assert.Contains("{\"eventName\":\"cv_stitch\",\"eventParams\":{\"pr_content_id\":\"h\\u00e9art \\\"1\\\"\",\"pr_amount\":3,\"platform\":\"ANDROID\",\"sdkVersion\":\""
            + Settings.SDK_VERSION + "\"},\"userID\":\"", text);
    }

    [Fact]
    public void TheCrossGameIdAndTheTokensAreRecordedOnceEach()
    {
        using var data = new TempFolder();
        using var run = new DataLakeRun(data.Path);
        var sdk = run.Start(Nowhere);

        // The empty id is refused with a warning and the repeated token records nothing, which
        // leaves one id event and two notificationServices events: one for the token, one for the
        // registration id.
        sdk.CrossGameUserID = "";
        sdk.CrossGameUserID = "cross-1";
        sdk.PushNotificationToken = "token";
        sdk.PushNotificationToken = "token";
        sdk.AndroidRegistrationID = "reg";

        Assert.Equal(["cdlRegisterCrossGameUserID", "notificationServices", "notificationServices"],
            DataLakeRun.Recorded(data.Path).Skip(3).Select(e => (string)e["eventName"]!));
        Assert.Equal("cross-1", Preferences.GetString(CDL.PF_KEY_CROSS_GAME_USER_ID));
        Assert.Contains("[CRSDK] [WARNING] CrossGameUserID cannot be null or empty", run.Host.Logs.Messages());
    }

    /// <summary>
    /// In the first row environmentKey 0 selects the Dev key, and useApplicationVersion false lets
    /// clientVersion 7.7 through. A resource with another root element counts as missing: empty
    /// key, version 1.0.0 and a warning.
    /// </summary>
    [Theory]
    [InlineData("<configuration><environmentKeyDev>XML_dev</environmentKeyDev><environmentKey>0</environmentKey><collectUrl>http://127.0.0.1:9/c</collectUrl>"
        + "<useApplicationVersion>false</useApplicationVersion><clientVersion>7.7</clientVersion></configuration>", "XML_dev", "7.7", false)]
    [InlineData("<settings/>", "", "1.0.0", true)]
    [InlineData(null, "", "1.0.0", true)]
    public void TheConfigurationResourceStartsTheSdkOrADefaultOneDoes(string? xml, string key, string version, bool warned)
    {
        using var data = new TempFolder();
        using var run = new DataLakeRun(data.Path);
        if (xml is not null)
            Resources.Register("cdl_configuration", xml);
        run.Sdk.Settings.BackgroundEventUpload = false;

        run.Sdk.StartSDK();

        Assert.Equal(key, run.Sdk.EnvironmentKey);
        Assert.Equal(version, run.Sdk.ClientVersion);
        Assert.Equal(warned, run.Host.Logs.Messages().Contains("[CRSDK] [WARNING] Failed to find CDL SDK configuration"));
    }

    [Fact]
    public void AFacadePlacedInTheSceneIsTheOneAnsweredAndNoOtherIsMade()
    {
        using var host = new GameHost();
        var placed = new SceneObject("placed").AddComponent<CDL>();
        new SceneObject("second").AddComponent<CDL>();

        // Reading Instance is what could create a facade, so the search for a newly made one has
        // to come after it.
        Assert.Same(placed, CDL.Instance);
        Assert.DoesNotContain(SceneManager.FindAll<CDL>(), c => c.SceneObject.Name == "CorvaneDL.CDL");
    }

    [Fact]
    public void TheScreenWatcherCallsBackOncePerChangeEveryTwentiethOfASecond()
    {
        using var host = new GameHost();
        var calls = 0;
        var watcher = new SceneObject("watch").AddComponent<OrientationChange>();
        watcher.Init(() => calls++);
        // Lets a full interval pass before the resize; the count is still 0 afterwards, so the
        // watcher's first look is not reported as a change.
        host.Step(0.05f);

        host.Screen.SetSize(1920, 1080);
        host.Step(0.02f);
        Assert.Equal(0, calls);
        // The first 0.02 s was shorter than the 0.05 s interval; three more frames make 0.08 s,
        // enough for one check.
        host.StepFrames(3, 0.02f);
        Assert.Equal(1, calls);
        host.StepFrames(10, 0.02f);
        Assert.Equal(1, calls);

        EngineObject.DestroyImmediate(watcher.SceneObject);
        host.Screen.SetSize(1080, 1920);
        host.StepFrames(10, 0.02f);
        Assert.Equal(1, calls);
    }
}
