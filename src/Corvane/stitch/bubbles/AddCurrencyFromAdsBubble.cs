/*
 * Answers OnAddCurrency by reading the placement's reward from the ads service and finding the fly
 * animation through the locator; without either of them, or without an anchor, nothing happens.
 */
using Corvane.Ads;
using Corvane.Currency;
using Corvane.Engine;

namespace Corvane.Stitch;

/// <summary>Flies the placement's reward currency from the bubble to the HUD; it only animates.</summary>
public class AddCurrencyFromAdsBubble : SceneComponent
{
    [InjectService]
    protected IAdsManager? _adsManager;

    public PLACE _rewardPlace;
    public Transform? _currencyFlyAnchor;

    protected override void OnCreated() => ServiceLocator.ResolveServicesInComponent(this, true);

    public void OnAddCurrency()
    {
        if (ServiceLocator.Get<CurrencyFly>(true) is not { } fly || _currencyFlyAnchor is null)
            return;
        // Only the first currency of a reward flies; a null or empty list matches nothing.
        if (_adsManager?.GetAdsPlaceRewardCurrency(_rewardPlace) is [var first, ..])
            fly.FlyReward(first, Transform.Position, System.Numerics.Vector3.One, _currencyFlyAnchor.Position, 2f);
    }
}
