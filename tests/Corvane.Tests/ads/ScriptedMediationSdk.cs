/*
 * Lets a test play the mediation SDK's side of the conversation with an ad adapter. Requests from
 * the adapter are kept as text in Calls or as plain fields, and nothing is answered by itself: a
 * Load stays open until the test calls RaiseLoaded or RaiseLoadFailed. Readiness is separate
 * state, so a test that reports a load as done must also add the format to Ready if the adapter is
 * to find it ready.
 */
using Corvane.Engine;

namespace Corvane.Tests.Ads;

/// <summary>An ad mediation SDK whose callbacks the test raises by hand; it records what the adapter asked.</summary>
public sealed class ScriptedMediationSdk : IAdMediationSdk
{
    /// <summary>
    /// Null until consent is passed on, which lets a test tell "never set" from an explicit
    /// refusal.
    /// </summary>
    public bool? HasUserConsent { get; private set; }

    public void SetHasUserConsent(bool consent) => HasUserConsent = consent;

    public string? SdkKey;
    public string? UserId;
    public bool Tablet;
    /// <summary>
    /// A count rather than a flag, so a repeated initialization is visible.
    /// </summary>
    public int Initializations;
    public HashSet<AdFormat> Ready { get; } = [];
    public List<string> Calls { get; } = [];

    public void SetSdkKey(string sdkKey) => SdkKey = sdkKey;

    public void SetUserId(string userId) => UserId = userId;

    public void InitializeSdk() => Initializations++;

    public bool IsTablet() => Tablet;

    public event Action? Initialized;
    public event Action<AdFormat, string>? Loaded;
    public event Action<AdFormat, string, int>? LoadFailed;
    public event Action<AdFormat, string, int>? DisplayFailed;
    public event Action<AdFormat, string>? Displayed;
    public event Action<AdFormat, string>? Hidden;
    public event Action<string, string, int>? RewardReceived;
    public event Action<AdFormat, string, AdRevenueInfo>? RevenuePaid;

    public void Load(AdFormat format, string unitId) => Calls.Add($"Load {format} {unitId}");

    /// <summary>
    /// Decided by format alone; two units of one format cannot differ in readiness.
    /// </summary>
    public bool IsReady(AdFormat format, string unitId) => Ready.Contains(format);

    public void Show(AdFormat format, string unitId, string placement) => Calls.Add($"Show {format} {unitId} {placement}");

    public void CreateBanner(string unitId) => Calls.Add("CreateBanner " + unitId);

    public void SetBannerBackgroundColor(string unitId, Color color) => Calls.Add("BannerColor " + color);

    public void SetBannerPlacement(string unitId, string placement) => Calls.Add("BannerPlacement " + placement);

    public void ShowBanner(string unitId) => Calls.Add("ShowBanner " + unitId);

    public void HideBanner(string unitId) => Calls.Add("HideBanner " + unitId);

    public void RaiseInitialized() => Initialized?.Invoke();

    public void RaiseLoaded(AdFormat format, string unit) => Loaded?.Invoke(format, unit);

    public void RaiseLoadFailed(AdFormat format, string unit) => LoadFailed?.Invoke(format, unit, 204);

    public void RaiseDisplayFailed(AdFormat format, string unit) => DisplayFailed?.Invoke(format, unit, -1);

    public void RaiseDisplayed(AdFormat format, string unit) => Displayed?.Invoke(format, unit);

    public void RaiseHidden(AdFormat format, string unit) => Hidden?.Invoke(format, unit);

    /// <summary>
    /// The reward's label and amount are fixed, so tests can vary only the unit.
    /// </summary>
    public void RaiseReward(string unit) => RewardReceived?.Invoke(unit, "coins", 1);

    /// <summary>
    /// Network and placement are fixed, and the format name comes from AdMediationStandIn, so only
    /// format, unit and revenue vary between calls.
    /// </summary>
    public void RaiseRevenue(AdFormat format, string unit, double revenue) =>
        RevenuePaid?.Invoke(format, unit, new AdRevenueInfo(revenue, "NetX", AdMediationStandIn.FormatName(format), "BoosterHint"));
}
