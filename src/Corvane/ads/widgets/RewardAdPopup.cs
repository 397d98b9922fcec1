using System.Globalization;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Ads;

/// <summary>A small popup around a rewarded-ad button: the placement's reward count and its big currency icon.</summary>
public class RewardAdPopup : Popup
{
    protected IAdsManager? _adsManager;
    protected ICurrencyManager? _currencyManager;
    public UniversalText? RewardCountText;
    public IconLoader? _rewardIconLoader;
    public RewardAdButton? AdButton;

    /// <summary>Prepares the popup for a rewarded placement.</summary>
    public void Init(PLACE adsPlaceID)
    {
        _adsManager = ServiceLocator.Get<IAdsManager>(true);
        _currencyManager = ServiceLocator.Get<ICurrencyManager>(true);
        if (AdButton is null)
            Log.Warning("RewardAdPopup: no ad button; the popup offers no ad", this);
        else
            AdButton.SetPlace(adsPlaceID);
        var count = 0;
        if (_adsManager?.GetAdsPlaceRewardCurrency(adsPlaceID) is [var first, ..])
        {
            // The count is the reward's whatever the popup shows of its icon.
            count = first.count;
            if (_rewardIconLoader is not null && _currencyManager is not null)
                _rewardIconLoader.LoadAsync(_currencyManager.GetCurrencyIconAddress(first.CurrencyType, true), null);
        }
        if (RewardCountText is not null)
            RewardCountText.text = "+ " + count.ToString(CultureInfo.InvariantCulture);
    }
}
