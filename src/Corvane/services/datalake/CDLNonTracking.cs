/*
 * Event and upload calls do nothing here or return an action without triggers, so the erasure
 * request is the only request this code builds. StartSDK and direct callers both reach it through
 * ForgetMe, which sets the forget-me preference, builds the document and hands the request to
 * Send. Send runs the shared retry loop, and the forgotten preference is set only on success. The
 * first key without the second means the request is still owed, and the next StartSDK sends it.
 * Within a run, uploading and _sending let a second caller join a send in progress.
 */
using Corvane.Engine;

namespace CorvaneDL;

/// <summary>
/// The inert implementation of a player who asked to be forgotten or not tracked: records nothing, uploads
/// nothing, and sends only the erasure request until the collect endpoint has accepted it.
/// </summary>
public sealed class CDLNonTracking(CDL cdl) : CDLBase(cdl)
{
    private bool started;
    private bool uploading;
    /// <summary>
    /// Keeps its last task after that task ends, so it may be reused only while uploading is true.
    /// </summary>
    private Task<bool>? _sending;

    public override bool HasStarted => started;

    public override bool IsUploading => uploading;

    public override string? CrossGameUserID { get; set; }

    public override string? PushNotificationToken { get; set; }

    public override string? AndroidRegistrationID { get; set; }

    public override void StartSDK(bool newPlayer)
    {
        started = true;
        NewSession();
        // Only a request that was asked for and not yet accepted is sent again. StartSDK does not
        // wait for the outcome.
        if (Preferences.HasKey(CDL.PF_KEY_FORGET_ME) && !Preferences.HasKey(CDL.PF_KEY_FORGOTTEN))
            ForgetMe().Forget(cdl);
    }

    public override void StopSDK() => started = false;

    public override void RequestSessionConfiguration() => cdl.RaiseSessionConfigured(false);

    public override void OnAppPause(bool paused)
    {
    }

    public override void OnDestroyed()
    {
    }

    /// <summary>
    /// The returned action has no triggers, so its Run returns at once and handlers added to it are
    /// not called.
    /// </summary>
    public override EventAction RecordEvent<T>(T gameEvent) => EventAction.CreateEmpty(gameEvent);

    public override EventAction RecordEvent(string eventName) => RecordEvent(new GameEventCDL(eventName));

    public override EventAction RecordEvent(string eventName, IReadOnlyDictionary<string, object?> eventParams) =>
        RecordEvent(new GameEventCDL(eventName));

    public override void RecordPushNotification(IReadOnlyDictionary<string, object?> payload)
    {
    }

    public override void Upload()
    {
    }

    public override void ClearPersistentData()
    {
    }

    /// <summary>
    /// True means the erasure was accepted, now or earlier. False leaves the forget-me key set, so
    /// the request stays owed.
    /// </summary>
    public override Task<bool> ForgetMe()
    {
        if (Preferences.HasKey(CDL.PF_KEY_FORGOTTEN))
        {
            Logger.LogDebug("Already forgotten user " + UserID);
            return Task.FromResult(true);
        }
        Logger.LogDebug("Forgetting user " + UserID);
        // Set before the steps that can fail, so a missing address, a serialisation error or a
        // refused request still leaves a mark for the next StartSDK.
        Preferences.SetInt(CDL.PF_KEY_FORGET_ME, 1);
        if (uploading && _sending is not null)
            return _sending;
        // Before any start there is nowhere to send it; the flag makes the next start send it.
        if (string.IsNullOrEmpty(CollectURL))
            return Task.FromResult(false);
        string document;
        try
        {
            document = CdlJson.Serialize(ForgetMeDocument());
        }
        catch (Exception e)
        {
            Logger.LogWarning("Unable to generate JSON for 'cdlForgetMe' event. " + e.Message);
            return Task.FromResult(false);
        }
        // Events the player recorded before asking must not reach the endpoint after the erasure.
        CDL.DeleteJournalFiles();
        string? hash = null;
        var pattern = Settings.COLLECT_URL_PATTERN;
        if (!string.IsNullOrEmpty(HashSecret))
        {
            // The hash covers the exact string sent as the body, so the document must not change
            // after this point.
            hash = CDL.GenerateHash(document, HashSecret);
            // The body is one event object and not a list, so the bulk segment is cut from the
            // hashed pattern.
            pattern = Settings.COLLECT_HASH_URL_PATTERN.Replace("/bulk", "", StringComparison.Ordinal);
        }
        var request = new HttpRequest(CDL.FormatURI(pattern, CollectURL, EnvironmentKey, hash), Settings.HttpRequestCollectTimeoutSeconds)
        {
            HTTPMethod = HTTPMethod.POST,
            HTTPBody = document,
        };
        request.setHeader("Content-Type", "application/json");
        // Send sets uploading before its first await, so once _sending is assigned a repeated call
        // can already find the send in progress.
        return _sending = Send(request, () =>
        {
            Logger.LogDebug("Forgot user " + UserID);
            Preferences.SetInt(CDL.PF_KEY_FORGOTTEN, 1);
        });
    }

    private OrderedDictionary<string, object?> ForgetMeDocument()
    {
        var parameters = new OrderedDictionary<string, object?>
        {
            ["platform"] = Platform,
            ["sdkVersion"] = Settings.SDK_VERSION,
        };
        var advertisingId = Preferences.GetString(CDL.PF_KEY_ADVERTISING_ID);
        // Without a stored advertising ID the parameter is left out, not sent empty.
        if (advertisingId.Length > 0)
            parameters["cdlAdvertisingId"] = advertisingId;
        // Built once per ForgetMe call, so the retries of that call repeat the same eventUUID and
        // timestamp.
        return new OrderedDictionary<string, object?>
        {
            ["eventName"] = "cdlForgetMe",
            ["eventTimestamp"] = GetCurrentTimestamp(),
            ["eventUUID"] = CDL.GenerateUserID(),
            ["sessionID"] = cdl.SessionID,
            ["userID"] = UserID,
            ["eventParams"] = parameters,
        };
    }

    /// <summary>The attempt loop of the bulk upload for one request; true when it was accepted.</summary>
    internal async Task<bool> Send(HttpRequest request, Action onSuccess)
    {
        uploading = true;
        try
        {
            var (succeeded, _) = await CDL.SendWithRetries(request, Settings);
            // The callback runs before uploading is cleared, so the forgotten key is already
            // stored when IsUploading turns false after a success.
            if (succeeded)
                onSuccess();
            return succeeded;
        }
        finally
        {
            // Cleared on an exception too; otherwise later ForgetMe calls would keep returning the
            // finished task.
            uploading = false;
        }
    }

    /// <summary>
    /// Stores the preference at most once and sends nothing. An accepted erasure is checked first
    /// and makes this key unnecessary.
    /// </summary>
    public override void StopTrackingMe()
    {
        if (Preferences.HasKey(CDL.PF_KEY_FORGOTTEN))
        {
            Logger.LogDebug("Already forgotten user " + UserID);
            return;
        }
        if (Preferences.HasKey(CDL.PF_KEY_STOP_TRACKING_ME))
        {
            Logger.LogDebug("Already stopped tracking user " + UserID);
            return;
        }
        Logger.LogDebug(" Stopped Tracking " + UserID);
        Preferences.SetInt(CDL.PF_KEY_STOP_TRACKING_ME, 1);
    }
}
