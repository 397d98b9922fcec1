/*
 * Takes the SDK through its life on a simulated host: start, recording, pause and resume, opting
 * out, and destruction at quit. Most tests start it with uploads off, record events and read them
 * back from the journal files, so no server is needed. User id, session stamps and opt-out flags
 * live in Preferences, and tests change them there to set up a case, some before CDL.Instance is
 * first used and some after the start. The clock is pinned by DataLakeRun and moves by stepping
 * the host or setting its wall clock, which makes times and session changes predictable.
 */
using System.Text.Json.Nodes;
using Corvane.Engine;
using Corvane.Tests.Fakes;
using CorvaneDL;

namespace Corvane.Tests.Services.DataLake;

public class SdkLifecycleTests
{
    /// <summary>
    /// A loopback address for which this class starts no server. It only fills the configuration,
    /// as the tests read the journal and not a reply.
    /// </summary>
    private const string Nowhere = "http://127.0.0.1:9/stat_core/cdlqueue.php";

    /// <summary>
    /// The out-file's records come before the in-file's, so the last item is the newest event.
    /// Files that do not exist give an empty list.
    /// </summary>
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
        // The fourth event starts at 1 again although the session id stays the same, as the last
        // assertion shows, so a restarted count does not by itself mean a new session.
        Assert.Equal([1, 2, 3, 1], events.Select(e => (int)e["eventNumber"]!));
        Assert.All(events.Take(3), e => Assert.Equal(0d, (double)e["timeSinceFirstSession"]!));
        Assert.All(events.Take(3), e => Assert.Null(e["pr_install_date"]));
        // The install date is missing from the three default events and appears from the next one
        // on. It is the date part of the first-session stamp.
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
        // This replaces the UTC zone that DataLakeRun sets, so it must come after the run is made.
        // The half hour shows how the offset is cut: -5.5 becomes -5, not -6.
        DeviceInfo.Current.TimeZone = TimeZoneInfo.CreateCustomTimeZone("west", TimeSpan.FromHours(-5.5), "west", "west");
        var sdk = run.Start(Nowhere);
        sdk.DeviceID = "device-1";
        run.Host.StepSeconds(2);

        // The record is in the journal when RecordEvent returns, so it can be read at once without
        // Run().
        sdk.RecordEvent(new GameEventCDL("cv_custom").AddParam("pr_amount", "5").AddParam("pr_content_id", "heart"));
        var e = Recorded(run)[^1];

        // Fields without a value are left out, not written as null: gameDeviceID, externalID and
        // vendor are unset here and so missing.
        Assert.Equal(["eventName", "eventParams", "userID", "sessionID", "eventUUID", "eventNumber", "deviceID", "clientVersion", "eventTimestamp",
                "timezoneOffset", "timeSinceFirstSession", "timeSinceLastSession", "sdkVersion", "deviceName", "hardwareVersion", "deviceType",
                "operatingSystemVersion", "manufacturer", "platform", "operatingSystem", "userLanguage", "pr_install_date"],
            e.Select(p => p.Key));
        // The SDK adds platform and sdkVersion after the caller's own parameters, besides the
        // general fields of the same names.
        Assert.Equal("{\"pr_amount\":\"5\",\"pr_content_id\":\"heart\",\"platform\":\"ANDROID\",\"sdkVersion\":\"" + Settings.SDK_VERSION + "\"}",
            e["eventParams"]!.ToJsonString());
        Assert.Equal(-5, (int)e["timezoneOffset"]!);
        Assert.Equal(2000d, (double)e["timeSinceLastSession"]!, 1);
        // The zone changes only the offset field; the timestamp is the pinned noon plus the two
        // seconds stepped. DataLakeRun's extra ticks vanish here, as 10,000 of them make one
        // millisecond.
        Assert.Equal("2026-03-01 12:00:02.000", (string?)e["eventTimestamp"]);
        Assert.Equal("1.0.0", (string?)e["clientVersion"]);
        Assert.Equal("ANDROID", (string?)e["operatingSystem"]);
        Assert.Equal("MOBILE_PHONE", (string?)e["deviceType"]);
        Assert.Equal("14", (string?)e["operatingSystemVersion"]);
    }

    // The record is the text of one map: the event's name and parameters, then every general field that has a
    // value, each value written as the collect endpoint reads it.
    [Fact]
    public void ARecordsTextIsTheEventAndItsGeneralFieldsEachWrittenAsTheEndpointReadsIt()
    {
        using var data = new TempFolder();
        using var run = new DataLakeRun(data.Path);
        var sdk = run.Start(Nowhere, userId: "player \"1\"");
        (sdk.DeviceID, sdk.GameDeviceID, sdk.ExternalID, sdk.AdvertisingID) = ("device-é", "game-device", "external", "ad-id");
        (sdk.GameNetwork, sdk.GameLanguage, sdk.Vendor) = ("network", "de", "Vé \"v\"");
        // Written after the start, because the start makes a first-session stamp of its own for a
        // new player.
        Preferences.SetString(CDL.PF_KEY_FIRST_SESSION, "2026-02-28 06:00:00.000");
        run.Host.StepSeconds(2);

        // The parameters cover the cases where the written form differs from the value: -0.0 loses
        // its sign, NaN becomes a string, 99.50 becomes 99.5 and the date becomes text with
        // milliseconds. A null parameter is kept as null, unlike an unset general field.
        sdk.RecordEvent(new GameEventCDL("cv_all")
            .AddParam("pr_text", "café \"x\"\n").AddParam("pr_int", -7).AddParam("pr_long", long.MinValue).AddParam("pr_double", -0.0)
            .AddParam("pr_float", 0.1f).AddParam("pr_nan", double.NaN).AddParam("pr_money", 99.50m).AddParam("pr_flag", true)
            .AddParam("pr_none", null).AddParam("pr_list", new List<object?> { 1, "a" }).AddParam("pr_product", new Params().AddParam("n", 2))
            .AddParam("pr_when", new DateTime(2026, 1, 2, 3, 4, 5)));
        // The raw text is kept beside the parsed object, since parsing would hide the escapes and
        // number forms that this test is about.
        var text = LastRecordText(run);
        var e = JsonNode.Parse(text)!.AsObject();

        // In this raw literal \n and \" are the characters of the JSON itself, and the literal's
        // own line breaks are removed at the end. The @ marks stand for values that differ from
        // run to run.
        var expected = """
            {"eventName":"cv_all","eventParams":{"pr_text":"caf\u00e9 \"x\"\n","pr_int":-7,"pr_long":-9223372036854775808,"pr_double":0,
            "pr_float":0.1,"pr_nan":"NaN","pr_money":99.5,"pr_flag":true,"pr_none":null,"pr_list":[1,"a"],"pr_product":{"n":2},
            "pr_when":"2026-01-02 03:04:05.000","platform":"ANDROID","sdkVersion":"@SDK"},"userID":"player \"1\"","sessionID":"@SESSION",
            "eventUUID":"@UUID","eventNumber":1,"deviceID":"device-\u00e9","gameDeviceID":"game-device","externalID":"external",
            "advertisingID":"ad-id","gameNetwork":"network","clientVersion":"1.0.0","eventTimestamp":"2026-03-01 12:00:02.000",
            "timezoneOffset":0,"timeSinceFirstSession":@FIRST,"timeSinceLastSession":@LAST,"sdkVersion":"@SDK","deviceName":"Google Pixel 7",
            "hardwareVersion":"Google Pixel 7","deviceType":"MOBILE_PHONE","operatingSystemVersion":"14","manufacturer":"Google",
            "platform":"ANDROID","operatingSystem":"ANDROID","userLanguage":"en","gameLanguage":"de","pr_install_date":"2026-02-28",
            "vendor":"V\u00e9 \"v\""}
            """.ReplaceLineEndings("");
        // The run's own ids and the clock's sub-millisecond start are taken from the record.
        expected = expected.Replace("@SDK", Settings.SDK_VERSION, StringComparison.Ordinal)
            .Replace("@SESSION", (string)e["sessionID"]!, StringComparison.Ordinal)
            .Replace("@UUID", (string)e["eventUUID"]!, StringComparison.Ordinal)
            .Replace("@FIRST", CdlJson.Serialize((double)e["timeSinceFirstSession"]!), StringComparison.Ordinal)
            .Replace("@LAST", CdlJson.Serialize((double)e["timeSinceLastSession"]!), StringComparison.Ordinal);
        Assert.Equal(expected, text);
        // From 28 February 06:00:00 to 1 March 12:00:02 is 30 hours and 2 seconds, or 108,002,000
        // ms. The expected text took both times from the record itself, so their size is checked
        // here, with room for the clock's extra ticks.
        Assert.Equal(108_002_000d, (double)e["timeSinceFirstSession"]!, 0.5);
        Assert.Equal(2000d, (double)e["timeSinceLastSession"]!, 0.5);
        // The pattern asks for a version 4 UUID: the third group starts with 4 and the fourth with
        // 8, 9, a or b.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", (string)e["eventUUID"]!);
    }

    /// <summary>
    /// Each row gives a name for the failure message, the change, the event field to look at and
    /// its value afterwards, where null means that the field is missing. The changes are delegates,
    /// so CDL.Instance is looked up only when the test runs them, after the start.
    /// </summary>
    public static TheoryData<string, Action, string, string?> ValueChanges => new()
    {
        { "the user id set", () => CDL.Instance!.UserID = "other", "userID", "other" },
        { "the user id deleted", () => Preferences.DeleteKey(CDL.PF_KEY_USER_ID), "userID", null },
        { "the first session set", () => Preferences.SetString(CDL.PF_KEY_FIRST_SESSION, "2026-02-01 08:30:00.000"), "pr_install_date", "2026-02-01" },
        { "the first session deleted", () => Preferences.DeleteKey(CDL.PF_KEY_FIRST_SESSION), "pr_install_date", null },
        {
            "the first session set for a later write",
            () => Preferences.InLaterWrite(() => Preferences.SetString(CDL.PF_KEY_FIRST_SESSION, "2025-12-24 18:00:00.000")),
            "pr_install_date", "2025-12-24"
        },
        { "every preference deleted", Preferences.DeleteAll, "userID", null },
        { "the device id set", () => CDL.Instance!.DeviceID = "device-2", "deviceID", "device-2" },
        { "the client version set", () => CDL.Instance!.ClientVersion = "2.0.0", "clientVersion", "2.0.0" },
        { "the vendor set", () => CDL.Instance!.Vendor = "shop", "vendor", "shop" },
        { "the platform set", () => CDL.Instance!.Platform = "IOS", "platform", "IOS" },
        { "the game language set to empty", () => CDL.Instance!.GameLanguage = "", "gameLanguage", null },
    };

    // An event reads the user and the session stamps as the preferences hold them when it is recorded, and the
    // SDK's own fields as they are set then.
    [Theory]
    [MemberData(nameof(ValueChanges))]
    public void AValueChangedBetweenTwoEventsShowsInTheSecond(string change, Action make, string field, string? expected)
    {
        using var data = new TempFolder();
        using var run = new DataLakeRun(data.Path);
        var sdk = run.Start(Nowhere, userId: "player-1");
        // Gives the row that empties the game language a value to remove.
        sdk.GameLanguage = "de";
        sdk.RecordEvent("before").Run();
        // The field must not yet hold the expected value, or the row would pass without its change
        // having any effect.
        Assert.NotEqual(expected, (string?)Recorded(run)[^1][field]);

        make();
        sdk.RecordEvent("after").Run();

        // This also works after every preference was deleted: Recorded then falls back to B and A,
        // which are still the right files because nothing was swapped.
        var e = Recorded(run)[^1];
        Assert.Equal("after", (string?)e["eventName"]);
        // Assert.True is used for its message, which names the change that failed.
        Assert.True(expected == (string?)e[field], change + ": " + e[field]?.ToJsonString());
    }

    // Each thread's record is written in a builder of its own: none is cut into or mixed with another, and each
    // takes a number of its own. (1,000
    // events stay within the in-file's mebibyte.)
    [Fact]
    public void EventsRecordedOnSeveralThreadsAtOnceAreEachJournalledWhole()
    {
        // Four threads with 250 events each make 1,000 records.
        const int threads = 4, each = 250;
        using var data = new TempFolder();
        using var run = new DataLakeRun(data.Path);
        var sdk = run.Start(Nowhere);
        var before = Recorded(run).Count;
        // The barrier lets no thread record until all four have arrived, so that their calls
        // overlap as much as possible.
        using var start = new Barrier(threads);

        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < each; i++)
                sdk.RecordEvent(new GameEventCDL("cv_thread").AddParam("pr_thread", t).AddParam("pr_index", i)).Run();
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        // The default events of the start come first in the journal and are skipped. The threads
        // have been joined by now, so no record is still being written.
        var events = Recorded(run).Skip(before).ToList();
        Assert.Equal(threads * each, events.Count);
        Assert.All(events, e => Assert.Equal("cv_thread", (string?)e["eventName"]));
        // Threads may interleave in the journal, but the events of one thread must keep the order
        // 0 to 249 in which it recorded them.
        for (var t = 0; t < threads; t++)
            Assert.Equal(Enumerable.Range(0, each), events.Where(e => (int)e["eventParams"]!["pr_thread"]! == t).Select(e => (int)e["eventParams"]!["pr_index"]!));
        Assert.Equal(events.Count, events.Select(e => (string)e["eventUUID"]!).Distinct().Count());
        // Each has a number of its own: together they run on without a gap.
        var numbers = events.Select(e => (int)e["eventNumber"]!).Order().ToList();
        // The numbers are sorted first, because the order in which threads take them need not be
        // the order of their records. The range starts at the lowest number found, so only gaps
        // and duplicates fail.
        Assert.Equal(Enumerable.Range(numbers[0], events.Count), numbers);
    }

    /// <summary>
    /// Gives the newest record's text undecoded by any JSON parser. It walks the in-file from
    /// record to record, each a 4-byte length and that many UTF-8 bytes, so a 6-byte text moves it
    /// on by 10. Only the in-file is read, so no swap may have come before, and at least one event
    /// must be recorded or the result is null.
    /// </summary>
    private static string LastRecordText(DataLakeRun run)
    {
        var bytes = File.ReadAllBytes(Path.Combine(run.Host.DataFolder, "cdlsdk", "events", Preferences.GetString(EventStore.PF_KEY_IN_FILE, "A")));
        string? last = null;
        for (var at = 0; at + 4 <= bytes.Length; at += 4 + BitConverter.ToInt32(bytes, at))
            last = System.Text.Encoding.UTF8.GetString(bytes, at + 4, BitConverter.ToInt32(bytes, at));
        return last!;
    }

    [Fact]
    public void AfterUseCollectTimestampAnEventHasNoTimestamp()
    {
        using var data = new TempFolder();
        using var run = new DataLakeRun(data.Path);
        var sdk = run.Start(Nowhere);

        // A static switch, thrown here after the start, that applies to the next event.
        CDL.UseCollectTimestamp(true);
        sdk.RecordEvent("late");

        Assert.Null(Recorded(run)[^1]["eventTimestamp"]);
    }

    /// <summary>
    /// Rows are the stored user id, the id given to the start, and whether the player counts as
    /// new. A player is known only when an id is stored and the given one is the same or absent.
    /// </summary>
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
        // A known player also has an old first-session stamp and a cross-game id, so that the test
        // can see whether the start keeps or drops them.
        if (stored is not null)
        {
            Preferences.SetString(CDL.PF_KEY_USER_ID, stored);
            Preferences.SetString(CDL.PF_KEY_FIRST_SESSION, "2026-01-01 10:00:00.000");
            Preferences.SetString(CDL.PF_KEY_CROSS_GAME_USER_ID, "cross");
        }

        var sdk = run.Start(Nowhere, userId: given);

        var names = Recorded(run).Select(e => (string)e["eventName"]!).ToList();
        Assert.Equal(newPlayer, names.Contains("newPlayer"));
        // The given id wins over the stored one. With neither, whatever id the SDK made is
        // accepted.
        Assert.Equal(given ?? stored ?? sdk.UserID, sdk.UserID);
        // When another id replaces the stored one, the cross-game id goes and the old
        // first-session stamp with it, so the new player inherits neither.
        Assert.Equal(stored is not null && !newPlayer, Preferences.HasKey(CDL.PF_KEY_CROSS_GAME_USER_ID));
        Assert.Equal(stored is not null && !newPlayer, Preferences.GetString(CDL.PF_KEY_FIRST_SESSION) == "2026-01-01 10:00:00.000");
    }

    /// <summary>
    /// The limit is exclusive: exactly 600 seconds in the background keep the session, and 601
    /// start a new one.
    /// </summary>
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
        // Only the wall clock moves between pause and resume, without any frame, so the stay is
        // measured from the clock and not from stepped time.
        run.Host.Clock.SetWallClock(run.Host.Clock.Now.AddSeconds(seconds));
        run.Host.Pause(false);
        sdk.RecordEvent("after");

        var events = Recorded(run);
        Assert.Equal(newSession, sdk.SessionID != session);
        // In the old session "before" took number 1 and "after" takes 2; a new session counts from
        // 1 again.
        Assert.Equal(newSession ? 1 : 2, (int)events[^1]["eventNumber"]!);
        // Three default events, "before" and "after" make five, so a new session records no event
        // of its own.
        Assert.Equal(5, events.Count);
    }

    [Fact]
    public void AResumeBeforeAnyPauseStartsASession()
    {
        using var data = new TempFolder();
        using var run = new DataLakeRun(data.Path);
        var sdk = run.Start(Nowhere);
        var session = sdk.SessionID;

        // With no pause before it there is no background time to compare with the limit, and the
        // resume counts as the start of a session.
        run.Host.Pause(false);

        Assert.NotEqual(session, sdk.SessionID);
    }

    [Fact]
    public void AnUnreadableSessionStampCountsAsAbsentAndEventsAreStillRecorded()
    {
        using var data = new TempFolder();
        using var run = new DataLakeRun(data.Path);
        var sdk = run.Start(Nowhere);
        // The stamp is day first with dots, not in the pattern used for stored stamps, so it
        // cannot be read.
        Preferences.SetString(CDL.PF_KEY_FIRST_SESSION, "13.01.2026 10:00");

        sdk.RecordEvent("still");

        var e = Recorded(run)[^1];
        Assert.Equal("still", (string?)e["eventName"]);
        // An unreadable stamp is treated like a missing one: time zero, no install date and a
        // warning in the log, while the event itself is kept.
        Assert.Equal(0d, (double)e["timeSinceFirstSession"]!);
        Assert.Null(e["pr_install_date"]);
        Assert.Contains("[CRSDK] [WARNING] Unreadable session stamp in CDLSDK_FIRST_SESSION: 13.01.2026 10:00", run.Host.Logs.Messages());
    }

    [Fact]
    public void RecordingBeforeTheStartFails()
    {
        using var run = new DataLakeRun(new TempFolder().Path);

        // CDL.Instance exists before the start, but RecordEvent throws from the call itself, so
        // there is no task or callback to wait for.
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
        // The flag must be in the preferences before run.Sdk is first read, as the implementation
        // behind the facade is already chosen there, before any start.
        Preferences.SetInt(flag, 1);
        Preferences.SetString(CDL.PF_KEY_USER_ID, "kept");

        Assert.IsType<CDLNonTracking>(run.Sdk.Delegated);
        run.Sdk.Settings.BackgroundEventUpload = false;
        run.Sdk.StartSDK(DataLakeRun.Config(Nowhere));
        // The same calls are accepted on the inert facade and leave no trace in the journal.
        run.Sdk.RecordEvent("ignored").Run();
        Assert.Empty(Recorded(run));

        // Clearing removes the flag and the stored user id, and brings back the tracking
        // implementation at once, without a relaunch.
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
        // The message checked at the end is logged at debug level, so that level has to be turned
        // on first.
        CDL.SetLoggingLevel(Logger.Level.DEBUG);

        sdk.StopTrackingMe();
        sdk.StopTrackingMe();
        Preferences.SetInt(CDL.PF_KEY_FORGOTTEN, 1);
        // This calls the implementation directly, past the facade. With the forgotten flag set it
        // only reports that the user was already forgotten.
        sdk.Delegated.StopTrackingMe();

        Assert.Equal(1, Preferences.GetInt(CDL.PF_KEY_STOP_TRACKING_ME));
        // Opting out still journals a closing gameEnded event, and it stays the last record after
        // the repeated calls.
        Assert.Equal("gameEnded", (string?)Recorded(run)[^1]["eventName"]);
        Assert.Contains("[CRSDK] [DEBUG] Already forgotten user " + sdk.UserID, run.Host.Logs.Messages());
    }

    [Fact]
    public void TheSingletonAnswersNoneAfterItWasDestroyedAtQuitAndMakesNoOther()
    {
        using var run = new DataLakeRun(new TempFolder().Path);
        // The reference is taken before the destruction, since CDL.Instance gives null afterwards.
        var sdk = run.Sdk;
        Assert.Equal("CorvaneDL.CDL", sdk.SceneObject.Name);
        Assert.Same(sdk, CDL.Instance);

        EngineObject.DestroyImmediate(sdk.SceneObject);

        Assert.Null(CDL.Instance);
        Assert.Contains("[CRSDK] [WARNING] [Singleton] Instance 'CorvaneDL.CDL' already destroyed on application quit. Won't create again - returning null.",
            run.Host.Logs.Messages());
        // Reading CDL.Instance above must not have created a replacement; inactive objects are
        // searched as well, so a hidden one would be found too.
        Assert.Empty(SceneManager.FindAll<CDL>(includeInactive: true));
    }
}
