using Corvane.Currency;
using Corvane.Engine;

namespace Corvane.Offers;

/// <summary>
/// The second vendor's adapter, built without the vendor's SDK: offers never count as available, and every
/// call only warns that the SDK is missing. Its key is a setting of its template and is never logged.
/// </summary>
public class OfferPlatformVendorB : SceneComponent, IOfferPlatform
{
    [InjectService]
    protected ICurrencyManager? _currencyManager;

    public string _developerKey = "";
    public CURRENCY _currencyRewardLocal;

#pragma warning disable CS0067 // raised by a build with the vendor's SDK
    public event Action? Available;

    public event Action<string, int>? RewardEvent;
#pragma warning restore CS0067

    public bool IsOfferAvailable => false;

    public void Init(bool useBackendRewards) => WarnNoSdk();

    public void ShowOffersWindow(Action? showCallback, Action? closeCallback, Action? errorCallback) => WarnNoSdk();

    private void WarnNoSdk() =>
        Log.Warning("OfferPlatformVendorB: the vendor's SDK switch is missing from the project's build settings", this);
}
