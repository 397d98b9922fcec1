namespace Corvane.Engine;

/// <summary>The full-screen and banner formats of the ad mediation SDK.</summary>
public enum AdFormat
{
    Interstitial,
    Rewarded,
    Banner,
}

/// <summary>What the SDK tells of one paid impression.</summary>
public sealed record AdRevenueInfo(double Revenue, string NetworkName, string AdFormat, string Placement);

/// <summary>
/// The ad mediation SDK: privacy settings, initialisation, ads loaded and shown by unit id, one banner per unit.
/// Its callbacks come on later frames of the loop.
/// </summary>
public interface IAdMediationSdk
{
    /// <summary>The has-user-consent setting; null until the app sets it.</summary>
    bool? HasUserConsent { get; }

    void SetHasUserConsent(bool consent);

    /// <summary>Opens the SDK's mediation debugger over the game.</summary>
    void ShowMediationDebugger() { }

    void SetSdkKey(string sdkKey) { }

    void SetUserId(string userId) { }

    /// <summary>Starts the SDK; <see cref="Initialized"/> follows once.</summary>
    void InitializeSdk() { }

    bool IsTablet() => false;

    event Action? Initialized { add { } remove { } }

    void Load(AdFormat format, string unitId) { }

    bool IsReady(AdFormat format, string unitId) => false;

    void Show(AdFormat format, string unitId, string placement) { }

    void CreateBanner(string unitId) { }

    void SetBannerBackgroundColor(string unitId, Color color) { }

    void SetBannerPlacement(string unitId, string placement) { }

    void ShowBanner(string unitId) { }

    void HideBanner(string unitId) { }

    event Action<AdFormat, string>? Loaded { add { } remove { } }

    /// <summary>(format, unit id, error code).</summary>
    event Action<AdFormat, string, int>? LoadFailed { add { } remove { } }

    event Action<AdFormat, string, int>? DisplayFailed { add { } remove { } }

    event Action<AdFormat, string>? Displayed { add { } remove { } }

    event Action<AdFormat, string>? Hidden { add { } remove { } }

    /// <summary>(unit id, reward label, amount) of a rewarded ad watched to the end.</summary>
    event Action<string, string, int>? RewardReceived { add { } remove { } }

    event Action<AdFormat, string, AdRevenueInfo>? RevenuePaid { add { } remove { } }
}

/// <summary>How the stand-in's next full-screen show ends.</summary>
public enum AdShowOutcome
{
    /// <summary>Watched to the end: a rewarded ad pays its reward, then closes.</summary>
    Watched,

    /// <summary>The player closes it early: no reward.</summary>
    ClosedEarly,

    /// <summary>The SDK reports a display failure.</summary>
    DisplayFails,

    /// <summary>The SDK never answers again for this show.</summary>
    Silent,
}

/// <summary>
/// Stands in for the ad mediation SDK. Loads fill at <see cref="FillRate"/> drawn from a seeded generator, so a
/// run is the same every time; a shown ad stays on screen <see cref="ShowSeconds"/> of real time, pays
/// <see cref="RevenuePerImpression"/> and ends as <see cref="NextOutcome"/> says. Every callback comes on a later
/// frame. What the app set and what was shown is kept for tests and reports.
/// </summary>
public class AdMediationStandIn : IAdMediationSdk
{
    public const string NetworkName = "StandInNetwork";

    public const int NoFillCode = 204;

    public const int DisplayErrorCode = -23;

    private readonly HashSet<(AdFormat, string)> _ready = [];
    private readonly Dictionary<AdFormat, int> _failLoads = [];
    private readonly Random _random;

    public AdMediationStandIn(int seed = 1) => _random = new Random(seed);

    public bool? HasUserConsent { get; private set; }

    public virtual void SetHasUserConsent(bool consent) => HasUserConsent = consent;

    public int MediationDebuggerShows { get; private set; }

    public void ShowMediationDebugger() => MediationDebuggerShows++;

    public string? SdkKey { get; private set; }

    public string? UserId { get; private set; }

    public bool IsInitialized { get; private set; }

    public bool Tablet { get; set; }

    /// <summary>Share of loads that fill, from 0 to 1.</summary>
    public double FillRate { get; set; } = 1;

    public float ShowSeconds { get; set; } = 5;

    public double RevenuePerImpression { get; set; } = 0.012;

    /// <summary>How the next full-screen show ends; it goes back to watched after each show.</summary>
    public AdShowOutcome NextOutcome { get; set; } = AdShowOutcome.Watched;

    /// <summary>The shows in order: format, unit id and placement.</summary>
    public List<(AdFormat Format, string UnitId, string Placement)> Shows { get; } = [];

    public List<(AdFormat Format, string UnitId)> LoadRequests { get; } = [];

    /// <summary>Every impression paid, in order, as the SDK reported it.</summary>
    public List<(AdFormat Format, string UnitId, AdRevenueInfo Info)> Payments { get; } = [];

    /// <summary>Full-screen shows started and not yet ended (a silent one never ends).</summary>
    public int ShowsInProgress { get; private set; }

    public HashSet<string> Banners { get; } = [];

    public Dictionary<string, string> BannerPlacements { get; } = [];

    public HashSet<string> VisibleBanners { get; } = [];

    public Dictionary<string, Color> BannerColors { get; } = [];

    /// <summary>The next <paramref name="count"/> loads of the format fail.</summary>
    public void FailNextLoads(AdFormat format, int count) => _failLoads[format] = count;

    public event Action? Initialized;

    public event Action<AdFormat, string>? Loaded;

    public event Action<AdFormat, string, int>? LoadFailed;

    public event Action<AdFormat, string, int>? DisplayFailed;

    public event Action<AdFormat, string>? Displayed;

    public event Action<AdFormat, string>? Hidden;

    public event Action<string, string, int>? RewardReceived;

    public event Action<AdFormat, string, AdRevenueInfo>? RevenuePaid;

    public void SetSdkKey(string sdkKey) => SdkKey = sdkKey;

    public void SetUserId(string userId) => UserId = userId;

    public bool IsTablet() => Tablet;

    public void InitializeSdk() => Later(() =>
    {
        if (IsInitialized)
            return;
        IsInitialized = true;
        Initialized?.Invoke();
    }).Forget();

    public void Load(AdFormat format, string unitId)
    {
        LoadRequests.Add((format, unitId));
        Later(() =>
        {
            if (_failLoads.TryGetValue(format, out var failing) && failing > 0)
            {
                _failLoads[format] = failing - 1;
                LoadFailed?.Invoke(format, unitId, NoFillCode);
            }
            else if (_random.NextDouble() < FillRate)
            {
                _ready.Add((format, unitId));
                Loaded?.Invoke(format, unitId);
            }
            else
            {
                LoadFailed?.Invoke(format, unitId, NoFillCode);
            }
        }).Forget();
    }

    public bool IsReady(AdFormat format, string unitId) => IsInitialized && _ready.Contains((format, unitId));

    public void Show(AdFormat format, string unitId, string placement)
    {
        var outcome = NextOutcome;
        NextOutcome = AdShowOutcome.Watched;
        if (!_ready.Remove((format, unitId)))
        {
            Later(() => DisplayFailed?.Invoke(format, unitId, DisplayErrorCode)).Forget();
            return;
        }
        Shows.Add((format, unitId, placement));
        ShowsInProgress++;
        RunShow(format, unitId, placement, outcome).Forget();
    }

    private async Task RunShow(AdFormat format, string unitId, string placement, AdShowOutcome outcome)
    {
        await Frames.NextFrame();
        switch (outcome)
        {
            case AdShowOutcome.Silent:
                return;
            case AdShowOutcome.DisplayFails:
                ShowsInProgress--;
                DisplayFailed?.Invoke(format, unitId, DisplayErrorCode);
                return;
        }
        Displayed?.Invoke(format, unitId);
        Pay(format, unitId, new AdRevenueInfo(RevenuePerImpression, NetworkName, FormatName(format), placement));
        await Frames.Delay(outcome == AdShowOutcome.ClosedEarly ? ShowSeconds / 2 : ShowSeconds, realTime: true);
        if (format == AdFormat.Rewarded && outcome == AdShowOutcome.Watched)
            RewardReceived?.Invoke(unitId, "reward", 1);
        ShowsInProgress--;
        Hidden?.Invoke(format, unitId);
    }

    private void Pay(AdFormat format, string unitId, AdRevenueInfo info)
    {
        Payments.Add((format, unitId, info));
        RevenuePaid?.Invoke(format, unitId, info);
    }

    public void CreateBanner(string unitId) => Banners.Add(unitId);

    public void SetBannerBackgroundColor(string unitId, Color color) => BannerColors[unitId] = color;

    public void SetBannerPlacement(string unitId, string placement) => BannerPlacements[unitId] = placement;

    public void ShowBanner(string unitId)
    {
        if (!Banners.Contains(unitId) || !VisibleBanners.Add(unitId))
            return;
        var placement = BannerPlacements.GetValueOrDefault(unitId, "");
        Later(() =>
        {
            Loaded?.Invoke(AdFormat.Banner, unitId);
            Pay(AdFormat.Banner, unitId, new AdRevenueInfo(RevenuePerImpression / 10, NetworkName, FormatName(AdFormat.Banner), placement));
        }).Forget();
    }

    public void HideBanner(string unitId) => VisibleBanners.Remove(unitId);

    public static string FormatName(AdFormat format) => format switch
    {
        AdFormat.Interstitial => "INTER",
        AdFormat.Rewarded => "REWARDED",
        _ => "BANNER",
    };

    private static async Task Later(Action callback)
    {
        await Frames.NextFrame();
        callback();
    }
}

/// <summary>The ad mediation SDK of the current host; a stand-in unless the host sets another.</summary>
public static class AdMediation
{
    public static IAdMediationSdk Client
    {
        get => SdkSlot<IAdMediationSdk>.Get(static _ => new AdMediationStandIn());
        set => SdkSlot<IAdMediationSdk>.Set(value);
    }
}
