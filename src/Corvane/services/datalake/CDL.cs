/*
 * Passes SDK calls on to one of two implementations held in delegated: CDLImpl, which tracks, or
 * CDLNonTracking, which takes over once a player has opted out. OnCreated picks one from the
 * opt-out keys in the preferences, and StartSDK, ForgetMe, StopTrackingMe and ClearPersistentData
 * may replace it, each under the facade lock. The usual path is creation, StartSDK to settle the
 * user id and configuration, then recording and uploading through the forwarding members until
 * Shutdown. Static helpers for hashes, addresses, retried posts and session stamps sit beside
 * this.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Xml.Linq;
using Corvane.Engine;

namespace CorvaneDL;

/// <summary>
/// The data-lake SDK's facade: the persistent user id, sessions, and the choice between tracking and the inert
/// implementation of a player who asked to be forgotten or not tracked.
/// </summary>
public sealed class CDL : Singleton<CDL>
{
    public const string PF_KEY_USER_ID = "CDLSDK_USER_ID";
    public const string PF_KEY_FIRST_SESSION = "CDLSDK_FIRST_SESSION";
    public const string PF_KEY_LAST_SESSION = "CDLSDK_LAST_SESSION";
    public const string PF_KEY_CROSS_GAME_USER_ID = "CDLSDK_CROSS_GAME_USER_ID";
    public const string PF_KEY_ADVERTISING_ID = "CDLSDK_ADVERTISING_ID";
    public const string PF_KEY_FORGET_ME = "CDLSDK_FORGET_ME";
    public const string PF_KEY_FORGOTTEN = "CDLSK_FORGOTTEN";
    public const string PF_KEY_STOP_TRACKING_ME = "CDLSKD_STOP_TRACKING_ME";

    /// <summary>
    /// Held wherever delegated is replaced, so two callers cannot each swap in an implementation of
    /// their own.
    /// </summary>
    private static readonly object _facadeLock = new();

    private CDLBase? delegated;
    private string collectURL = "";

    public event Action? OnNewSession;

    public event Action<bool>? OnSessionConfigured;

    public event Action? OnSessionConfigurationFailed;

    public event Action? OnImageCachePopulated;

    public event Action<string>? OnImageCachingFailed;

    public Settings Settings { get; private set; } = null!;

    public string EnvironmentKey { get; set; } = "";
    public string? GameDeviceID { get; set; }
    public string? DeviceID { get; set; }
    public string? ExternalID { get; set; }
    public string? GameLanguage { get; set; }
    public string? Vendor { get; set; }
    public int UserLevel { get; set; }
    public string? AdvertisingID { get; set; }
    public string? GameNetwork { get; set; }
    public string? SessionID { get; set; }
    public string? HashSecret { get; set; }
    public string? ClientVersion { get; set; }
    public string? Platform { get; set; }
    public int EventNumber
    {
        get => Volatile.Read(ref _eventNumber);
        set => Volatile.Write(ref _eventNumber, value);
    }

    /// <summary>
    /// The last number handed out: from 0 the first event gets 1, and setting EventNumber to 41
    /// makes the next one 42.
    /// </summary>
    private int _eventNumber;

    // Events are recorded on more than one thread: each takes a number of its own.
    internal int NextEventNumber() => Interlocked.Increment(ref _eventNumber);

    /// <summary>The current implementation.</summary>
    internal CDLBase Delegated => delegated!;

    internal static CDL? Current => Existing;

    protected override void OnCreated()
    {
        base.OnCreated();
        Settings = new Settings();
        lock (_facadeLock)
        {
            delegated = AnyFlag() ? new CDLNonTracking(this) : new CDLImpl(this);
        }
    }

    /// <summary>
    /// A key's presence counts, not its value, so a flag is lifted by deleting its key; writing 0
    /// would leave it set.
    /// </summary>
    private static bool AnyFlag() =>
        Preferences.HasKey(PF_KEY_FORGET_ME) || Preferences.HasKey(PF_KEY_FORGOTTEN) || Preferences.HasKey(PF_KEY_STOP_TRACKING_ME);

    public string CollectURL
    {
        get => collectURL;
        set => collectURL = Utils.FixURL(value);
    }

    public string? UserID
    {
        get
        {
            // An empty stored text is turned into null, which StartSDK takes as a player with no
            // id yet.
            var id = Preferences.GetString(PF_KEY_USER_ID);
            return id.Length == 0 ? null : id;
        }
        set
        {
            // Ignoring null and empty lets StartSDK assign the id it was given without testing it:
            // an empty one leaves the stored id in place.
            if (string.IsNullOrEmpty(value))
                return;
            Preferences.SetString(PF_KEY_USER_ID, value);
            Preferences.Save();
        }
    }

    // ---- start ----

    public void StartSDK() => StartSDK("");

    public void StartSDK(string userID)
    {
        var config = new ConfigurationCDL();
        try
        {
            var text = Resources.LoadText("cdl_configuration") ?? throw new InvalidOperationException("missing");
            var root = XDocument.Parse(text).Root;
            if (root?.Name.LocalName != "configuration")
                throw new InvalidOperationException("no configuration element");
            // Each public field is looked up as an element of the same name; a field without one
            // keeps its default.
            foreach (var field in typeof(ConfigurationCDL).GetFields())
            {
                if (root.Element(field.Name)?.Value is not { } value)
                    continue;
                // Conversion ignores the device's culture and is strict: a bool field takes "true"
                // but throws on "1".
                field.SetValue(config, field.FieldType == typeof(string) ? value
                    : Convert.ChangeType(value, field.FieldType, CultureInfo.InvariantCulture));
            }
        }
        catch (Exception)
        {
            Logger.LogWarning("Failed to find CDL SDK configuration");
            // A throw part-way through the loop leaves some fields set, so the half-filled object
            // is replaced with a fresh one and the start goes on with defaults.
            config = new ConfigurationCDL();
        }
        StartSDK(config, userID);
    }

    public void StartSDK(ConfigurationCDL config) => StartSDK(config, "");

    public void StartSDK(ConfigurationCDL config, string? userID)
    {
        ArgumentNullException.ThrowIfNull(config);
        lock (_facadeLock)
        {
            bool newPlayer;
            // With no stored id the player is new and gets the given id or a generated one. With
            // "A" stored, an empty id or "A" continues that player, while "B" makes a new one.
            var stored = UserID;
            if (stored is null)
            {
                newPlayer = true;
                if (string.IsNullOrEmpty(userID))
                    userID = GenerateUserID();
            }
            else
            {
                newPlayer = !string.IsNullOrEmpty(userID) && userID != stored;
            }
            UserID = userID;
            Logger.LogInfo((newPlayer ? "Starting CDL SDK with new user " : "Starting CDL SDK with existing user ") + UserID);
            EnvironmentKey = config.environmentKey != 0 ? config.environmentKeyLive : config.environmentKeyDev;
            CollectURL = config.collectUrl;
            Platform ??= ClientInfo.Platform;
            // An empty secret in the configuration leaves the one already set.
            if (!string.IsNullOrEmpty(config.hashSecret))
                HashSecret = config.hashSecret;
            if (config.useApplicationVersion)
                ClientVersion = Application.Version;
            else if (!string.IsNullOrEmpty(config.clientVersion))
                ClientVersion = config.clientVersion;
            // The session stamps and the cross-game id belong to the previous player and would be
            // taken for the new one's. The opt-out keys go too, so a new id starts tracked even
            // where the last player had opted out; an existing player stays on the inert
            // implementation.
            if (newPlayer)
            {
                Preferences.DeleteKey(PF_KEY_FIRST_SESSION);
                Preferences.DeleteKey(PF_KEY_LAST_SESSION);
                Preferences.DeleteKey(PF_KEY_CROSS_GAME_USER_ID);
                if (delegated is CDLNonTracking)
                {
                    Preferences.DeleteKey(PF_KEY_FORGET_ME);
                    Preferences.DeleteKey(PF_KEY_FORGOTTEN);
                    Preferences.DeleteKey(PF_KEY_STOP_TRACKING_ME);
                    delegated = new CDLImpl(this);
                }
            }
            // Called last, on the implementation chosen above, once the id, address, secret and
            // version are in place.
            delegated!.StartSDK(newPlayer);
        }
    }

    // ---- forwarding ----

    public EventAction RecordEvent<T>(T gameEvent) where T : GameEvent<T> => delegated!.RecordEvent(gameEvent);

    public EventAction RecordEvent(string eventName) => delegated!.RecordEvent(eventName);

    public EventAction RecordEvent(string eventName, IReadOnlyDictionary<string, object?> eventParams) => delegated!.RecordEvent(eventName, eventParams);

    public void RecordPushNotification(IReadOnlyDictionary<string, object?> payload) => delegated!.RecordPushNotification(payload);

    public void RequestSessionConfiguration() => delegated!.RequestSessionConfiguration();

    public void Upload() => delegated!.Upload();

    public bool HasStarted => delegated!.HasStarted;

    public bool IsUploading => delegated!.IsUploading;

    public string? CrossGameUserID
    {
        get => delegated!.CrossGameUserID;
        set => delegated!.CrossGameUserID = value;
    }

    public string? AndroidRegistrationID
    {
        get => delegated!.AndroidRegistrationID;
        set => delegated!.AndroidRegistrationID = value;
    }

    public string? PushNotificationToken
    {
        get => delegated!.PushNotificationToken;
        set => delegated!.PushNotificationToken = value;
    }

    public void NewSession() => delegated!.NewSession();

    public void StopSDK()
    {
        lock (_facadeLock)
            delegated!.StopSDK();
    }

    public static void UseCollectTimestamp(bool useCollect) => CDLBase.UseCollectTimestamp(useCollect);

    public static void SetTimestampFunc(Func<DateTime?> func) => CDLBase.SetTimestampFunc(func);

    public static void SetLoggingLevel(Logger.Level level) => Logger.SetLogLevel(level);

    public ImageMessageStore? GetImageMessageStore() => delegated?.ImageMessageStore;

    // ---- forget-me, stop tracking, clearing ----

    /// <summary>
    /// Forgets the player: stops tracking, lets the last upload end, deletes what the journal still holds and
    /// sends the erasure request with the upload's attempts. Completes once that is over: true when the
    /// collect endpoint accepted the erasure. A request that did not go out is sent again at the next start.
    /// </summary>
    public Task<bool> ForgetMe()
    {
        lock (_facadeLock)
        {
            // On a repeated call nothing is swapped. While the inert implementation is uploading
            // and the forgotten key is absent, its ForgetMe is called again; otherwise the answer
            // comes at once and is whether the forgotten key exists.
            if (Preferences.HasKey(PF_KEY_FORGET_ME))
                return delegated is CDLNonTracking waiting && !Preferences.HasKey(PF_KEY_FORGOTTEN) && waiting.IsUploading
                    ? waiting.ForgetMe()
                    : Task.FromResult(Preferences.HasKey(PF_KEY_FORGOTTEN));
            var old = delegated!;
            // Read before the old implementation is told to forget, so the replacement is started
            // just when the old one was running.
            var started = old.HasStarted;
            // The last upload is waited for when tracking was on; with the inert implementation a
            // finished task is used instead.
            var lastUpload = old is CDLImpl ? old.ForgetMe() : Task.FromResult(true);
            var inert = new CDLNonTracking(this);
            delegated = inert;
            if (started)
                inert.StartSDK(false);
            // Set before anything is awaited, so a kill from here on still resends at the next start.
            Preferences.SetInt(PF_KEY_FORGET_ME, 1);
            return Erase(lastUpload, old as CDLImpl, inert);
        }
    }

    /// <summary>
    /// Starts inside ForgetMe's lock but returns to it at the first await still pending, so the
    /// lock is not held while the upload or the request is waited for.
    /// </summary>
    private static async Task<bool> Erase(Task lastUpload, CDLImpl? old, CDLNonTracking inert)
    {
        try
        {
            // A failed last upload is swallowed, because the erasure must go out whatever became
            // of it.
            await lastUpload;
        }
        catch (Exception)
        {
        }
        old?.DropJournal();
        return await inert.ForgetMe();
    }

    /// <summary>The keys forget-me needs to resend its request at the next start, for a wipe to keep while it is not accepted.</summary>
    public static IReadOnlyList<string> ForgetMeResendKeys { get; } = [PF_KEY_USER_ID, PF_KEY_FORGET_ME, PF_KEY_ADVERTISING_ID];

    /// <summary>Takes what <see cref="ForgetMeResendKeys"/> hold now; the returned action puts it back after a wipe.</summary>
    public static Action KeepForResend()
    {
        // Read now and not in the returned action, which runs after the wipe and would find
        // nothing. A null or false records an absent key, so the action does not create one that
        // was not there.
        var user = Preferences.HasKey(PF_KEY_USER_ID) ? Preferences.GetString(PF_KEY_USER_ID) : null;
        var advertising = Preferences.HasKey(PF_KEY_ADVERTISING_ID) ? Preferences.GetString(PF_KEY_ADVERTISING_ID) : null;
        var forget = Preferences.HasKey(PF_KEY_FORGET_ME);
        return () =>
        {
            if (user is not null)
                Preferences.SetString(PF_KEY_USER_ID, user);
            if (advertising is not null)
                Preferences.SetString(PF_KEY_ADVERTISING_ID, advertising);
            if (forget)
                Preferences.SetInt(PF_KEY_FORGET_ME, 1);
        };
    }

    public void StopTrackingMe()
    {
        lock (_facadeLock)
        {
            if (Preferences.HasKey(PF_KEY_STOP_TRACKING_ME))
                return;
            var old = delegated!;
            var started = old.HasStarted;
            old.StopTrackingMe();
            var inert = new CDLNonTracking(this);
            delegated = inert;
            if (started)
                inert.StartSDK(false);
            // Both implementations get the call, the new one after it has been put in place and,
            // if needed, started.
            inert.StopTrackingMe();
        }
    }

    public void ClearPersistentData()
    {
        if (delegated!.HasStarted)
            Logger.LogWarning("SDK has not been stopped before clearing persistent data");
        // The user id goes with the rest, so a StartSDK after this finds no stored id and treats
        // the player as new.
        foreach (var key in new[]
                 {
                     PF_KEY_USER_ID, PF_KEY_FIRST_SESSION, PF_KEY_LAST_SESSION, PF_KEY_CROSS_GAME_USER_ID, PF_KEY_ADVERTISING_ID,
                     PF_KEY_FORGET_ME, PF_KEY_FORGOTTEN, PF_KEY_STOP_TRACKING_ME, ActionStore.SaltKey,
                 })
            Preferences.DeleteKey(key);
        delegated.ClearPersistentData();
        lock (_facadeLock)
        {
            // With the opt-out keys deleted, the inert implementation no longer matches the
            // preferences. The tracking one put in its place is not started here; that takes
            // another StartSDK.
            if (delegated is CDLNonTracking)
                delegated = new CDLImpl(this);
        }
    }

    /// <summary>Deletes both journal files; only while no tracking implementation has them open.</summary>
    internal static void DeleteJournalFiles()
    {
        var folder = Settings.DataPath(Settings.EVENT_STORAGE_PATH);
        foreach (var name in new[] { EventStore.FILE_A, EventStore.FILE_B })
        {
            // Caught per file, so a failure on the first does not keep the second from being
            // tried; other exception types still reach the caller.
            try
            {
                DataFiles.DeleteFile(folder + name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.LogWarning("Failed to delete journal file " + name + ": " + e.Message);
            }
        }
    }

    // ---- lifecycle ----

    protected override void OnAppPause(bool paused)
    {
        // A paused app may be killed without a quit, so the preferences are saved here as well.
        if (paused)
            Preferences.Save();
        delegated?.OnAppPause(paused);
    }

    protected override void OnAppQuit() => Shutdown();

    protected override void OnDestroyed()
    {
        Shutdown();
        base.OnDestroyed();
    }

    /// <summary>
    /// Quitting and destruction both lead to Shutdown; this makes the second call do nothing.
    /// </summary>
    private bool _shutDown;

    private void Shutdown()
    {
        if (_shutDown)
            return;
        _shutDown = true;
        Preferences.Save();
        delegated?.OnDestroyed();
        MarkQuitting();
    }

    // ---- events ----

    internal void RaiseNewSession() => OnNewSession?.Invoke();

    internal void RaiseSessionConfigured(bool cached) => OnSessionConfigured?.Invoke(cached);

    internal void RaiseSessionConfigurationFailed() => OnSessionConfigurationFailed?.Invoke();

    internal void RaiseImageCachePopulated() => OnImageCachePopulated?.Invoke();

    internal void RaiseImageCachingFailed(string cause) => OnImageCachingFailed?.Invoke(cause);

    // ---- helpers ----

    public static string GenerateUserID() => Identifiers.NewGuid().ToString("D");

    public static string GenerateSessionID() => Identifiers.NewGuid().ToString("D");

    /// <summary>MD5 of the text followed by the secret, in upper-case hexadecimal.</summary>
    public static string GenerateHash(string data, string secret) => Utils.Hex(MD5.HashData(Encoding.UTF8.GetBytes(data + secret)));

    /// <summary>As <see cref="GenerateHash(string, string)"/> of the text whose UTF-8 the bytes are, with no copy of them.</summary>
    public static string GenerateHash(ReadOnlySpan<byte> data, string secret)
    {
        var md5 = _md5 ??= IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        // The upper bound for UTF-8 is three times the length plus one: 84 chars give 255 and fit
        // the stack buffer, 85 give 258 and rent from the pool.
        var most = Encoding.UTF8.GetMaxByteCount(secret.Length);
        var rented = most <= 256 ? null : System.Buffers.ArrayPool<byte>.Shared.Rent(most);
        Span<byte> hash = stackalloc byte[16];
        try
        {
            Span<byte> key = rented ?? stackalloc byte[256];
            // Two appends hash the same as one joined text, so the result equals the string
            // overload's as long as the data comes before the secret.
            md5.AppendData(data);
            md5.AppendData(key[..Encoding.UTF8.GetBytes(secret, key)]);
            md5.GetHashAndReset(hash);
        }
        catch
        {
            // A hash cut short leaves its data in the hasher: the next one starts with a new hasher.
            _md5 = null;
            md5.Dispose();
            throw;
        }
        finally
        {
            if (rented is not null)
                System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
        return Convert.ToHexString(hash);
    }

    // One per thread, reset by each hash: a thread's uploads make no hasher of their own.
    [ThreadStatic] private static IncrementalHash? _md5;

    /// <summary>
    /// The placeholders are filled one after another, and a null hash leaves its place empty:
    /// "{host}/{env_key}/{hash}" with h, k and null gives "h/k/".
    /// </summary>
    public static string FormatURI(string pattern, string host, string envKey, string? hash) =>
        pattern.Replace("{host}", host, StringComparison.Ordinal)
            .Replace("{env_key}", envKey, StringComparison.Ordinal)
            .Replace("{hash}", hash ?? "", StringComparison.Ordinal);

    /// <summary>One post, tried up to the configured attempts with the retry delay of game time between; a status of 1 to 399 is success.</summary>
    internal static async Task<(bool Succeeded, int Status)> SendWithRetries(HttpRequest request, Settings settings)
    {
        var attempts = 0;
        while (true)
        {
            // Reset for each attempt: a callback that does not run leaves status 0 and counts as a
            // failure.
            var status = 0;
            var succeeded = false;
            await Network.SendRequest(request, (code, body, error) =>
            {
                status = code;
                succeeded = code is >= 1 and <= 399;
                if (!succeeded)
                    Logger.LogDebug("Error posting events: " + error + " " + body);
            });
            attempts++;
            // Counted after the send, so a limit of 3 means at most three posts with two delays
            // between them, and a limit of 0 still posts once.
            if (succeeded || attempts >= settings.HttpRequestMaxRetries)
                return (succeeded, status);
            await Frames.Delay(settings.HttpRequestRetryDelaySeconds);
        }
    }

    /// <summary>A stored session stamp; an unreadable one counts as absent, so it cannot stop every later event.</summary>
    internal static DateTime? ReadSessionStamp(string key)
    {
        if (!Preferences.HasKey(key))
            return null;
        var text = Preferences.GetString(key);
        // Every event reads both stamps, which change once a session: the last text read is parsed once.
        if (Stamps.TryGetValue(key, out var known) && known.Text == text)
            return known.Stamp;
        // The text is read as UTC and kept in UTC, whatever the device's time zone.
        if (DateTime.TryParseExact(text, Settings.EVENT_TIMESTAMP_FORMAT, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var stamp))
        {
            // Unreadable text is not stored, so it is parsed and warned about again on each read.
            Stamps[key] = (text, stamp);
            return stamp;
        }
        Logger.LogWarning("Unreadable session stamp in " + key + ": " + text);
        return null;
    }

    /// <summary>
    /// One cache per thread, so no lock is needed. It is created on first use through Stamps, since
    /// an initializer on a thread-static field runs on one thread and leaves null on the others.
    /// </summary>
    [ThreadStatic] private static Dictionary<string, (string Text, DateTime Stamp)>? _stamps;

    private static Dictionary<string, (string Text, DateTime Stamp)> Stamps => _stamps ??= [];
}
