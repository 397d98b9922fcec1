namespace Corvane.Engine;

/// <summary>The outcome of a social login: an error text, a cancel, or success.</summary>
public sealed record SocialLoginResult(string? Error, bool Cancelled)
{
    public static SocialLoginResult Success { get; } = new(null, false);

    public bool Succeeded => Error is null && !Cancelled;
}

/// <summary>An app event as the social-network SDK received it.</summary>
public sealed record SocialAppEvent(string Name, float? ValueToSum, IReadOnlyDictionary<string, object> Parameters)
{
    public override string ToString()
    {
        var text = Name;
        if (ValueToSum is { } value)
            text += " " + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var (key, v) in Parameters)
            text += " " + key + "=" + Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture);
        return text;
    }
}

/// <summary>The social-network SDK: initialisation, app events and login.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    /// <summary>The SDK logs install, launch and purchase events by itself.</summary>
    bool AutoLogAppEventsEnabled { get; }

    bool IsLoggedIn { get; }

    void Init(Action onInitComplete, Action<bool>? onHideUnity = null);

    void ActivateApp();

    void LogAppEvent(string name, float? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null);

    void LogInWithReadPermissions(IEnumerable<string> permissions, Action<SocialLoginResult> callback);

    void LogOut();

    void RefreshCurrentAccessToken();
}

/// <summary>
/// Stands in for the social-network SDK. Initialisation and login answer on a later frame; the login's outcome
/// and whether a session is kept from an earlier run are set by the host or a test. Everything asked is recorded.
/// </summary>
public sealed class RecordingSocialSdk : ISocialSdk
{
    private readonly List<SocialAppEvent> _appEvents = [];

    public bool IsInitialized { get; private set; }

    public bool AutoLogAppEventsEnabled { get; set; }

    public bool IsLoggedIn { get; set; }

    /// <summary>What the next login answers.</summary>
    public SocialLoginResult NextLoginResult { get; set; } = SocialLoginResult.Success;

    public int InitCalls { get; private set; }

    public int ActivateAppCalls { get; private set; }

    public int TokenRefreshes { get; private set; }

    public List<IReadOnlyList<string>> LoginRequests { get; } = [];

    public int LogOuts { get; private set; }

    public IReadOnlyList<SocialAppEvent> AppEvents => _appEvents;

    public event Action<SocialAppEvent>? AppEventLogged;

    public void Init(Action onInitComplete, Action<bool>? onHideUnity = null)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        InitCalls++;
        Later().Forget();

        async Task Later()
        {
            await Frames.NextFrame();
            IsInitialized = true;
            onInitComplete();
        }
    }

    public void ActivateApp()
    {
        RequireInitialized();
        ActivateAppCalls++;
    }

    public void LogAppEvent(string name, float? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        RequireInitialized();
        var entry = new SocialAppEvent(name, valueToSum, new Dictionary<string, object>(parameters ?? new Dictionary<string, object>()));
        _appEvents.Add(entry);
        AppEventLogged?.Invoke(entry);
    }

    public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<SocialLoginResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        RequireInitialized();
        LoginRequests.Add(permissions.ToArray());
        var result = NextLoginResult;
        Later().Forget();

        async Task Later()
        {
            await Frames.NextFrame();
            if (result.Succeeded)
                IsLoggedIn = true;
            callback(result);
        }
    }

    public void LogOut()
    {
        LogOuts++;
        IsLoggedIn = false;
    }

    public void RefreshCurrentAccessToken() => TokenRefreshes++;

    private void RequireInitialized()
    {
        if (!IsInitialized)
            throw new InvalidOperationException("the social SDK is not initialised");
    }
}

/// <summary>The social-network SDK of the current host; a recording stand-in unless the host sets another.</summary>
public static class SocialSdk
{
    public static ISocialSdk Client
    {
        get => SdkSlot<ISocialSdk>.Get(static _ => new RecordingSocialSdk());
        set => SdkSlot<ISocialSdk>.Set(value);
    }
}
