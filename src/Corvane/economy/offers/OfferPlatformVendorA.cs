using Corvane.Engine;

namespace Corvane.Offers;

/// <summary>
/// The first vendor's adapter, built without the vendor's SDK: offers always count as available, and every
/// call only warns that the SDK is missing. Its keys are settings of its template and are never logged.
/// </summary>
public class OfferPlatformVendorA : SceneComponent, IOfferPlatform
{
    public string _appID = "";
    public string _securityToken = "";
    public bool _notifyUserOnReward = true;

#pragma warning disable CS0067 // raised by a build with the vendor's SDK
    public event Action? Available;

    public event Action<string, int>? RewardEvent;
#pragma warning restore CS0067

    public bool IsOfferAvailable => true;

    public void Init(bool useBackendRewards) => WarnNoSdk();

    public void ShowOffersWindow(Action? showCallback, Action? closeCallback, Action? errorCallback) => WarnNoSdk();

    private void WarnNoSdk() =>
        Log.Warning("OfferPlatformVendorA: the vendor's SDK switch is missing from the project's build settings", this);
}
