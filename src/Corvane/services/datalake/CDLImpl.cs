using System.Globalization;
using System.Text;
using Corvane.Engine;

namespace CorvaneDL;

/// <summary>
/// The tracking implementation: records every event with its general fields into the journal, and uploads the
/// journal in bulk at start and then on a timer.
/// </summary>
public sealed class CDLImpl : CDLBase
{
    private EventStore eventStore;
    private StringBuilder? _json;
    private (string? Text, int Value) _timezone;
    private readonly ActionStore actionStore;
    private readonly ExecutionCountManager executionCountManager;
    private bool started;
    private bool uploading;
    private DateTime lastActive = DateTime.MinValue;
    private GameEventCDL? launchNotificationEvent;
    private string? pushNotificationToken;
    private string? androidRegistrationId;
    private readonly IReadOnlyList<string> whitelistDps = [];
    private readonly IReadOnlyList<string> whitelistEvents = [];
    private readonly IReadOnlyList<string> cacheImages = [];
    private readonly Dictionary<string, IReadOnlyList<EventTrigger>> eventTriggers = [];
    private bool hasSentDefaultEvents;
    private bool newPlayer;
    private int retryAttempts;
    private Task _upload = Task.CompletedTask;

    public CDLImpl(CDL cdl) : base(cdl)
    {
        var folder = "";
        if (Settings.UseEventStore)
        {
            folder = Settings.DataPath(Settings.EVENT_STORAGE_PATH);
            if (!Utils.IsDirectoryWritable(folder))
            {
                Logger.LogWarning("Event store path unwritable, event caching disabled.");
                Settings.UseEventStore = false;
            }
        }
        eventStore = new EventStore(folder, Settings.UseEventStore);
        if (Settings.UseEventStore && !eventStore.IsInitialised)
        {
            Logger.LogWarning("Failed to access event store path, event caching disabled.");
            Settings.UseEventStore = false;
            eventStore = new EventStore(folder, false);
        }
        actionStore = new ActionStore(Settings.DataPath(Settings.ACTIONS_STORAGE_PATH));
        ImageMessageStore = new ImageMessageStore(cdl, Settings);
        executionCountManager = new ExecutionCountManager();
        _timedUpload = new TimedUpload(this);
        _ = whitelistDps;
        _ = cacheImages;
    }

    internal EventStore Journal => eventStore;

    /// <summary>Reset at start, stop and each new session; no retry counts against it in this build.</summary>
    internal int RetryAttempts => retryAttempts;

    /// <summary>The upload that runs or ran last.</summary>
    internal Task LastUpload => _upload;

    public override bool HasStarted => started;

    public override bool IsUploading => uploading;

    // ---- start, sessions, default events ----

    public override void StartSDK(bool newPlayer)
    {
        started = true;
        this.newPlayer = newPlayer;
        if (newPlayer)
        {
            actionStore.Clear();
            hasSentDefaultEvents = false;
        }
        retryAttempts = 0;
        NewSession();
        if (Settings.BackgroundEventUpload)
            StartRepeating(UploadOffFrame, Settings.BackgroundEventUploadStartDelaySeconds, Settings.BackgroundEventUploadRepeatRateSeconds);
    }

    public override void RequestSessionConfiguration()
    {
        Logger.LogDebug("Requesting session configuration");
        cdl.RaiseSessionConfigured(false);
        TriggerDefaultEvents(newPlayer);
        Logger.LogDebug("Session configured");
    }

    private void TriggerDefaultEvents(bool isNewPlayer)
    {
        if (launchNotificationEvent is { } launch)
        {
            launchNotificationEvent = null;
            RecordEvent(launch).Run();
        }
        if (hasSentDefaultEvents)
            return;
        if (Settings.OnFirstRunSendNewPlayerEvent && isNewPlayer)
        {
            Logger.LogDebug("Sending 'newPlayer' event");
            var e = new GameEventCDL("newPlayer");
            if (ClientInfo.CountryCode is { } country)
                e.AddParam("userCountry", country);
            RecordEvent(e).Run();
        }
        if (Settings.OnInitSendGameStartedEvent)
        {
            Logger.LogDebug("Sending 'gameStarted' event");
            var e = new GameEventCDL("gameStarted").AddParam("clientVersion", ClientVersion);
            if (!string.IsNullOrEmpty(CrossGameUserID))
                e.AddParam("cdlCrossGameUserID", CrossGameUserID);
            if (!string.IsNullOrEmpty(pushNotificationToken))
                e.AddParam("pushNotificationToken", pushNotificationToken);
            if (!string.IsNullOrEmpty(androidRegistrationId))
                e.AddParam("androidRegistrationID", androidRegistrationId);
            RecordEvent(e).Run();
        }
        if (Settings.OnInitSendClientDeviceEvent)
        {
            Logger.LogDebug("Sending 'clientDevice' event");
            var e = new GameEventCDL("clientDevice")
                .AddParam("deviceName", ClientInfo.DeviceName)
                .AddParam("deviceType", ClientInfo.DeviceType)
                .AddParam("hardwareVersion", ClientInfo.DeviceModel)
                .AddParam("operatingSystem", ClientInfo.OperatingSystem)
                .AddParam("operatingSystemVersion", ClientInfo.OperatingSystemVersion)
                .AddParam("timezoneOffset", ClientInfo.TimezoneOffset)
                .AddParam("userLanguage", ClientInfo.LanguageCode);
            if (ClientInfo.Manufacturer is { Length: > 0 } maker)
                e.AddParam("manufacturer", maker);
            RecordEvent(e).Run();
        }
        hasSentDefaultEvents = true;
    }

    public override void OnAppPause(bool paused)
    {
        if (paused)
        {
            lastActive = Time.UtcNow;
            eventStore.FlushBuffers();
            return;
        }
        if ((Time.UtcNow - lastActive).TotalSeconds > Settings.SessionTimeoutSeconds)
        {
            retryAttempts = 0;
            lastActive = DateTime.MinValue;
            NewSession();
        }
    }

    public override void OnDestroyed()
    {
        eventStore.FlushBuffers();
        eventStore.Dispose();
    }

    public override void StopSDK()
    {
        if (!started)
        {
            Logger.LogDebug("SDK not running");
            return;
        }
        Logger.LogInfo("Stopping CDL SDK");
        RecordEvent("gameEnded").Run();
        CancelTimers();
        Upload();
        started = false;
        hasSentDefaultEvents = false;
        newPlayer = false;
        retryAttempts = 0;
    }

    // ---- recording ----

    public override EventAction RecordEvent<T>(T gameEvent)
    {
        if (!started)
            throw new InvalidOperationException("You must first start the SDK via the StartSDK method");
        var name = gameEvent.Name;
        if (whitelistEvents.Count > 0 && !whitelistEvents.Contains(name))
        {
            Logger.LogDebug("Event " + name + " is not whitelisted, ignoring");
            return EventAction.CreateEmpty(gameEvent);
        }
        gameEvent.AddParam("platform", Platform);
        gameEvent.AddParam("sdkVersion", Settings.SDK_VERSION);
        // The record's text is written into a builder kept from record to record, and from it into the journal.
        // Taken by exchange: an event recorded on another thread meanwhile gets a builder of its own.
        var json = Interlocked.Exchange(ref _json, null) ?? new StringBuilder(1024);
        try
        {
            json.Clear();
            // The text of the event's map ({"eventName", "eventParams"}) with the general fields after its two
            // members, written from the event's own parameters: no map is copied or built for it.
            json.Append("{\"eventName\":");
            CdlJson.WriteString(json, name);
            json.Append(",\"eventParams\":");
            CdlJson.Serialize(gameEvent.Parameters, json);
            WriteGeneralFields(json);
            json.Append('}');
            if (!eventStore.Push(json))
                Logger.LogWarning("Event store full, dropping '" + name + "' event.");
        }
        catch (Exception e)
        {
            Logger.LogWarning("Unable to generate JSON for '" + name + "' event. " + e.Message);
        }
        finally
        {
            // A record of a huge event leaves its room to the garbage collector, not to the builder.
            if (json.Capacity <= 64 * 1024)
                _json = json;
        }
        return new EventAction(gameEvent, eventTriggers.GetValueOrDefault(name) ?? EventAction.EMPTY_TRIGGERS, actionStore, Settings);
    }

    public override EventAction RecordEvent(string eventName) => RecordEvent(new GameEventCDL(eventName));

    public override EventAction RecordEvent(string eventName, IReadOnlyDictionary<string, object?> eventParams)
    {
        var e = new GameEventCDL(eventName);
        foreach (var (key, value) in eventParams)
            e.AddParam(key, value);
        return RecordEvent(e);
    }

    // Each field goes straight into the text, in this order; the keys are plain names that need no escaping.
    // The runs of text fields that change once a session or never are written from their kept text.
    private void WriteGeneralFields(StringBuilder json)
    {
        var kept = KeptPreferences();
        WriteRun(json, ref _ids, IdKeys, [kept.UserID, cdl.SessionID], nulls: true);
        Span<char> uuid = stackalloc char[36];
        Identifiers.NewGuid().TryFormat(uuid, out _, "D");
        Key(json, "eventUUID").Append('"').Append(uuid).Append('"');
        CdlJson.WriteInteger(Key(json, "eventNumber"), cdl.NextEventNumber());
        WriteRun(json, ref _device, DeviceKeys, [cdl.DeviceID, cdl.GameDeviceID, cdl.ExternalID, cdl.AdvertisingID, cdl.GameNetwork, ClientVersion], nulls: false);
        TextWhen(json, "eventTimestamp", GetCurrentTimestamp());
        if (ClientInfo.TimezoneOffset is { Length: > 0 } offset)
        {
            if (_timezone.Text != offset)
                _timezone = (offset, int.Parse(offset, NumberStyles.Integer, CultureInfo.InvariantCulture));
            CdlJson.WriteInteger(Key(json, "timezoneOffset"), _timezone.Value);
        }
        var now = Time.UtcNow;
        CdlJson.WriteDouble(Key(json, "timeSinceFirstSession"), kept.FirstSession is { } f ? (now - f).TotalMilliseconds : 0d);
        CdlJson.WriteDouble(Key(json, "timeSinceLastSession"), kept.LastSession is { } l ? (now - l).TotalMilliseconds : 0d);
        // The install date is never empty where it is set: the date part of a stamp that was read.
        WriteRun(json, ref _client, ClientKeys,
            [
                Settings.SDK_VERSION, ClientInfo.DeviceName, ClientInfo.DeviceModel, ClientInfo.DeviceType, ClientInfo.OperatingSystemVersion,
                ClientInfo.Manufacturer, Platform, ClientInfo.OperatingSystem, ClientInfo.CountryCode, ClientInfo.LanguageCode, cdl.GameLanguage,
                kept.InstallDate, cdl.Vendor,
            ], nulls: false);
    }

    private static readonly string[] IdKeys = ["userID", "sessionID"];
    private static readonly string[] DeviceKeys = ["deviceID", "gameDeviceID", "externalID", "advertisingID", "gameNetwork", "clientVersion"];

    private static readonly string[] ClientKeys =
    [
        "sdkVersion", "deviceName", "hardwareVersion", "deviceType", "operatingSystemVersion", "manufacturer", "platform", "operatingSystem",
        "country", "userLanguage", "gameLanguage", "pr_install_date", "vendor",
    ];

    private KeptRun? _ids, _device, _client;

    /// <summary>A run's text and the values it was written from.</summary>
    private sealed class KeptRun(string?[] values, string text)
    {
        public string Text => text;

        public bool IsOf(ReadOnlySpan<string?> now)
        {
            if (now.Length != values.Length)
                return false;
            for (var i = 0; i < now.Length; i++)
            {
                if (!ReferenceEquals(now[i], values[i]))
                    return false;
            }
            return true;
        }
    }

    // The kept text while every value is the very string it was written from; else written anew (a null or, unless
    // nulls are written, empty value leaves its field out) and kept.
    private static void WriteRun(StringBuilder json, ref KeptRun? run, string[] keys, ReadOnlySpan<string?> values, bool nulls)
    {
        var kept = Volatile.Read(ref run);
        if (kept is not null && kept.IsOf(values))
        {
            json.Append(kept.Text);
            return;
        }
        var at = json.Length;
        for (var i = 0; i < keys.Length; i++)
        {
            if (nulls)
                Text(json, keys[i], values[i]);
            else
                TextWhen(json, keys[i], values[i]);
        }
        Volatile.Write(ref run, new KeptRun(values.ToArray(), json.ToString(at, json.Length - at)));
    }

    private static StringBuilder Key(StringBuilder json, string key) => json.Append(",\"").Append(key).Append("\":");

    private static void Text(StringBuilder json, string key, string? value)
    {
        Key(json, key);
        if (value is null)
            json.Append("null");
        else
            CdlJson.WriteString(json, value);
    }

    private static void TextWhen(StringBuilder json, string key, string? value)
    {
        if (!string.IsNullOrEmpty(value))
            Text(json, key, value);
    }

    // What every event reads of the preferences (the user and the session stamps), read again only after a
    // preference changed: an event takes neither the preferences' lock nor a look-up of its own for them.
    private sealed record Kept(long Version, string? UserID, DateTime? FirstSession, DateTime? LastSession, string? InstallDate);

    private Kept? _kept;

    private Kept KeptPreferences()
    {
        var version = Preferences.Version;
        if (_kept is { } kept && kept.Version == version)
            return kept;
        var first = CDL.ReadSessionStamp(CDL.PF_KEY_FIRST_SESSION);
        string? date = null;
        if (first is not null)
        {
            var stamp = Preferences.GetString(CDL.PF_KEY_FIRST_SESSION);
            var blank = stamp.IndexOf(' ', StringComparison.Ordinal);
            date = blank < 0 ? stamp : stamp[..blank];
        }
        // The version read before the values: a change made meanwhile makes the next event read them again.
        return _kept = new Kept(version, UserID, first, CDL.ReadSessionStamp(CDL.PF_KEY_LAST_SESSION), date);
    }

    // ---- upload ----

    public override void Upload()
    {
        if (!started)
        {
            Logger.LogError("You must first start the SDK via the StartSDK method.");
            return;
        }
        if (uploading)
        {
            Logger.LogWarning("Event upload already in progress, try again later.");
            return;
        }
        _upload = UploadRoutine();
        _upload.Forget(cdl);
    }

    // The timer's upload runs on the host's worker, after the frame: reading the journal, the request and its
    // answer make nothing on the frame. A direct call (a stop, a test) still starts at once.
    private void UploadOffFrame() => OffFrame.Run(_timedUpload);

    private readonly TimedUpload _timedUpload;

    private sealed class TimedUpload(CDLImpl cdl) : IOffFrameWork
    {
        // Started (or stopped) since the timer fired: its state then decides, as a direct call's would.
        public void Run()
        {
            if (cdl.started)
                cdl.Upload();
        }
    }

    private async Task UploadRoutine()
    {
        // An empty journal has nothing to send: no swap, no read, nothing made once a minute while idle.
        if (eventStore.Lengths() == (0, 0))
            return;
        uploading = true;
        try
        {
            eventStore.Swap();
            var body = eventStore.ReadJoined(BodyStart, BodyEnd, out _);
            EventStore.Checkpoint?.Invoke("upload:read");
            if (body is null)
                return;
            Logger.LogDebug("Starting event upload.");
            var (succeeded, status) = await PostEvents(body);
            EventStore.Checkpoint?.Invoke("upload:answered");
            if (!succeeded && status != 400)
            {
                Logger.LogWarning("Event upload failed - try again later.");
                return;
            }
            Logger.LogDebug(succeeded ? "Event upload successful." : "Collect rejected events, possible corruption.");
            eventStore.ClearOut();
            EventStore.Checkpoint?.Invoke("upload:cleared");
        }
        finally
        {
            uploading = false;
        }
    }

    // The body's text, {"eventList":[...]}, is the journal's records joined as they lie in the file.
    private static ReadOnlySpan<byte> BodyStart => "{\"eventList\":["u8;

    private static ReadOnlySpan<byte> BodyEnd => "]}"u8;

    private async Task<(bool Succeeded, int Status)> PostEvents(byte[] body)
    {
        string? hash = null;
        var pattern = Settings.COLLECT_URL_PATTERN;
        if (!string.IsNullOrEmpty(HashSecret))
        {
            hash = CDL.GenerateHash(body, HashSecret);
            pattern = Settings.COLLECT_HASH_URL_PATTERN;
        }
        var request = new HttpRequest(CDL.FormatURI(pattern, CollectURL, EnvironmentKey, hash), Settings.HttpRequestCollectTimeoutSeconds)
        {
            HTTPMethod = HTTPMethod.POST,
            HTTPBodyBytes = body,
        };
        request.setHeader("Content-Type", "application/json");
        return await CDL.SendWithRetries(request, Settings);
    }

    // ---- forget-me, stop, clearing ----

    public override Task<bool> ForgetMe()
    {
        if (started)
            StopSDK();
        return Finish();

        async Task<bool> Finish()
        {
            try
            {
                await _upload;
            }
            catch (Exception)
            {
                // The upload logged its own failure; forget-me goes on.
            }
            return true;
        }
    }

    /// <summary>Deletes what the journal still holds and closes it: nothing of a forgotten player goes out later.</summary>
    internal void DropJournal()
    {
        eventStore.ClearAll();
        eventStore.Dispose();
    }

    public override void StopTrackingMe()
    {
        if (started)
            StopSDK();
    }

    public override void ClearPersistentData()
    {
        eventStore.ClearAll();
        actionStore.Clear();
        ImageMessageStore?.Clear();
        executionCountManager.Clear();
    }

    // ---- push and ids ----

    public override void RecordPushNotification(IReadOnlyDictionary<string, object?> payload)
    {
        Logger.LogDebug("Received push notification: " + CdlJson.Serialize(payload));
        var e = new GameEventCDL("notificationOpened");
        try
        {
            if (payload.TryGetValue("_dlId", out var id))
                e.AddParam("notificationId", Convert.ToInt64(id, CultureInfo.InvariantCulture));
            if (payload.TryGetValue("_dlName", out var name))
                e.AddParam("notificationName", name);
            var campaign = payload.TryGetValue("_dlCampaign", out var c);
            if (campaign)
                e.AddParam("campaignId", Convert.ToInt64(c, CultureInfo.InvariantCulture));
            var cohort = payload.TryGetValue("_dlCohort", out var h);
            if (cohort)
                e.AddParam("cohortId", Convert.ToInt64(h, CultureInfo.InvariantCulture));
            if ((campaign || cohort) && payload.TryGetValue("_dlCommunicationSender", out var sender))
            {
                e.AddParam("communicationSender", sender);
                e.AddParam("communicationState", "OPEN");
            }
            if (payload.TryGetValue("_dlLaunch", out var launch))
                e.AddParam("notificationLaunch", Convert.ToBoolean(launch, CultureInfo.InvariantCulture));
            e.AddParam("communicationState", "OPEN");
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException)
        {
            Logger.LogError("Error parsing push notification payload. " + ex.Message);
        }
        if (started)
            RecordEvent(e).Run();
        else
            launchNotificationEvent = e;
    }

    public override string? CrossGameUserID
    {
        get => Preferences.HasKey(CDL.PF_KEY_CROSS_GAME_USER_ID) ? Preferences.GetString(CDL.PF_KEY_CROSS_GAME_USER_ID) : null;
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                Logger.LogWarning("CrossGameUserID cannot be null or empty");
                return;
            }
            Preferences.SetString(CDL.PF_KEY_CROSS_GAME_USER_ID, value);
            if (started)
                RecordEvent(new GameEventCDL("cdlRegisterCrossGameUserID").AddParam("cdlCrossGameUserID", value)).Run();
        }
    }

    public override string? AndroidRegistrationID
    {
        get => androidRegistrationId;
        set
        {
            if (string.IsNullOrEmpty(value) || value == androidRegistrationId)
                return;
            if (started)
                RecordEvent(new GameEventCDL("notificationServices").AddParam("androidRegistrationID", value)).Run();
            androidRegistrationId = value;
        }
    }

    public override string? PushNotificationToken
    {
        get => pushNotificationToken;
        set
        {
            if (string.IsNullOrEmpty(value) || value == pushNotificationToken)
                return;
            if (started)
                RecordEvent(new GameEventCDL("notificationServices").AddParam("pushNotificationToken", value)).Run();
            pushNotificationToken = value;
        }
    }
}
