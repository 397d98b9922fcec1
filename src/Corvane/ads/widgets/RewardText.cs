using System.Globalization;
using Corvane.Currency;

namespace Corvane.Ads;

/// <summary>The reward text of a rewarded placement, shared by the ad button and the reward label.</summary>
public static class RewardText
{
    public static string For(IAdsManager ads, PLACE place, ICurrencyManager? currency, ILocalisationManager? localisation,
        bool countFromConfig, bool nameFromConfig, string customText, bool freeTextWithoutCurrency)
    {
        var text = "";
        // The mock answers null for the reward list: read it as no reward.
        if (ads.GetAdsPlaceRewardCurrency(place) is [var first, ..])
        {
            text = currency?.GetCurrencyBonusPrefix(first.CurrencyType) ?? "";
            if (countFromConfig)
                text += first.count.ToString(CultureInfo.InvariantCulture);
            if (nameFromConfig)
                text += " " + Translate(localisation, first.currencyId);
        }
        else if (freeTextWithoutCurrency && countFromConfig)
        {
            text = ads.GetAdsPlaceRewardString(place);
        }
        if (!string.IsNullOrEmpty(customText))
            text += " " + Translate(localisation, customText);
        return text;
    }

    private static string Translate(ILocalisationManager? localisation, string key) => localisation?.GetTranslation(key, null) ?? key;
}
