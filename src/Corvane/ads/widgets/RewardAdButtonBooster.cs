/*
 * Decides from the booster balance and the ad's readiness whether a click uses a booster or plays
 * an ad. Refresh shows _adsObject only when the player has no booster and an ad is ready, and it
 * runs on balance and reward events while the button is enabled. No balance is changed here: the
 * button only raises OnBoosterUse, directly or, after a watched ad, through UseLater.
 */
using Corvane.Currency;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Ads;

/// <summary>A booster button: uses a charge while the player has one, and offers a rewarded ad when the player has none.</summary>
public class RewardAdButtonBooster : ButtonClickListener
{
    public const string NoAdsWarning = "RewardAdButton: The reward button was clicked but there is no ad loaded to show.";

    [InjectService]
    protected IAdsManager? _adsManager;

    [InjectService]
    protected ICurrencyManager? _currencyManager;

    public PLACE _place;
    public CURRENCY _booster;
    public SceneObject? _adsObject;
    public SceneEvent OnBoosterUse = new();
    public SceneEvent OnNoadsClick = new();

    protected override void OnEnabled()
    {
        ServiceLocator.ResolveServicesInComponent(this, true);
        if (_adsManager is { } ads)
        {
            ads.RewardReady += Refresh;
            ads.RewardCompleted += OnRewardCompleted;
            ads.RewardCanceled += OnPlaceEvent;
            ads.RewardErrorShowed += OnPlaceEvent;
        }
        if (_currencyManager is { } currency)
            currency.BalanceChanged += OnBalanceChanged;
        Refresh();
    }

    protected override void OnDisabled()
    {
        if (_adsManager is { } ads)
        {
            ads.RewardReady -= Refresh;
            ads.RewardCompleted -= OnRewardCompleted;
            ads.RewardCanceled -= OnPlaceEvent;
            ads.RewardErrorShowed -= OnPlaceEvent;
        }
        if (_currencyManager is { } currency)
            currency.BalanceChanged -= OnBalanceChanged;
    }

    private void OnRewardCompleted(PLACE place, string custom) => Refresh();

    private void OnPlaceEvent(PLACE place) => Refresh();

    private void OnBalanceChanged(CURRENCY? currency, int balance) => Refresh();

    // A balance of -1 (an unconfigured currency) counts as having boosters.
    private bool HasBoosters => _currencyManager?.GetCurrency(_booster) != 0;

    /// <summary>
    /// Without an ads service this is false, so no ad is offered.
    /// </summary>
    private bool AdReady => _adsManager?.IsAnyRewardedReady(_place) == true;

    private void Refresh() => _adsObject?.SetActive(!HasBoosters && AdReady);

    public void BoosterUse() => OnBoosterUse.Invoke();

    /// <summary>The click as code makes it (the first-start tutorial).</summary>
    public void Click() => OnButtonClick();

    protected override void OnButtonClick()
    {
        base.OnButtonClick();
        // A balance of 3 skips this block and reaches OnBoosterUse below; a balance of 0 with an
        // ad ready enters it.
        if (!HasBoosters && AdReady)
        {
            if (ServiceLocator.Get<INetworkManager>(true) is { } network && !network.CheckNetworkConnection(true))
                return;
            // Asked again because the connection check ran in between and the ad may no longer be
            // available.
            if (AdReady)
            {
                // The service cannot be null here, since AdReady is true only when there is one.
                _adsManager!.ShowRewarded(_place, "", () => StartRoutine(UseLater()), null);
                return;
            }
            Refresh();
            OnNoadsClick.Invoke();
            Log.Warning(NoAdsWarning, SceneObject);
            return;
        }
        if (HasBoosters)
            OnBoosterUse.Invoke();
    }

    private System.Collections.IEnumerator UseLater()
    {
        // Puts the use 0.1 seconds after the success callback, so whatever the ads service still
        // does in that same call, such as raising RewardCompleted, comes first.
        yield return Wait.Seconds(0.1f);
        BoosterUse();
    }
}
