/*
 * Holds the SDK's defaults, together with the patterns for its storage paths and collect
 * addresses. Most settings are plain values that act only when other code reads them. DebugMode is
 * different: setting it, which the constructor also does, changes the log level at once through
 * the static Logger.
 */
namespace CorvaneDL;

/// <summary>The SDK's settings, made with the facade; nothing in the app changes them afterwards.</summary>
public sealed class Settings
{
    public const string SDK_VERSION = "CorvaneSDK 1.4.0|CDL 0.1";
    /// <summary>
    /// DataPath strips the leading placeholder, giving "cdlsdk/events/".
    /// </summary>
    public const string EVENT_STORAGE_PATH = "{persistent_path}/cdlsdk/events/";
    public const string ACTIONS_STORAGE_PATH = "{persistent_path}/cdlsdk/actions/";
    public const string EVENT_TIMESTAMP_FORMAT = "yyyy-MM-dd HH:mm:ss.fff";
    /// <summary>
    /// The braces are literal text, not interpolation: the host and key must be put in before the
    /// address is used.
    /// </summary>
    public const string COLLECT_URL_PATTERN = "{host}?app_name={env_key}&bulk";
    public const string COLLECT_HASH_URL_PATTERN = "{host}/{env_key}/bulk/hash/{hash}";

    private bool _debugMode;

    /// <summary>
    /// Assigns the property, not the field, so the setter runs: making a new Settings puts the
    /// logger at WARNING, even if another instance had turned debug on.
    /// </summary>
    public Settings() => DebugMode = false;

    /// <summary>Debug lines when on; warnings and errors only when off.</summary>
    public bool DebugMode
    {
        get => _debugMode;
        set
        {
            _debugMode = value;
            Logger.SetLogLevel(value ? Logger.Level.DEBUG : Logger.Level.WARNING);
        }
    }

    public bool OnFirstRunSendNewPlayerEvent { get; set; } = true;
    public bool OnInitSendClientDeviceEvent { get; set; } = true;
    public bool OnInitSendGameStartedEvent { get; set; } = true;
    public float HttpRequestRetryDelaySeconds { get; set; } = 2.0f;
    public int HttpRequestMaxRetries { get; set; } = 5;
    public int HttpRequestCollectTimeoutSeconds { get; set; } = 55;
    public bool BackgroundEventUpload { get; set; } = true;
    public int BackgroundEventUploadStartDelaySeconds { get; set; }
    public int BackgroundEventUploadRepeatRateSeconds { get; set; } = 60;
    /// <summary>
    /// EventStore's public constructor reads this once, so a later change does not affect a journal
    /// already open; without a facade or its settings it assumes true.
    /// </summary>
    public bool UseEventStore { get; set; } = true;
    public int SessionTimeoutSeconds { get; set; } = 600;
    public int ImageCacheLimitMB { get; set; } = 50;
    public int MaxConcurrentImageCacheFetches { get; set; } = 3;
    public bool AdvertiserGdprUserConsent { get; set; }
    public bool AdvertiserGdprAgeRestrictedUser { get; set; }
    public bool MultipleActionsForEventTriggerEnabled { get; set; }
    public bool MultipleActionsForImageMessagesEnabled { get; set; }
    public GameParametersHandler? DefaultGameParameterHandler { get; set; }
    public int HttpRequestConfigurationTimeoutSeconds { get; set; } = 30;
    public int HttpRequestConfigurationMaxRetries { get; set; } = 5;
    public int HttpRequestConfigurationRetryBackoffFactorSeconds { get; set; } = 5;

    /// <summary>A storage path with the persistent folder's place taken by the data folder (paths are relative to it).</summary>
    internal static string DataPath(string pattern) => pattern.Replace("{persistent_path}/", "", StringComparison.Ordinal);
}
