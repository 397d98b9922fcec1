using Corvane.Currency;

namespace Corvane.Ads;

/// <summary>One rewarded placement: what it grants and how long it rests after a show.</summary>
public class AdsPlaceRewardedModel
{
    public string Name = "";
    public List<CurrencyReward> RewardCurrency = [];
    public string Reward = "";
    public int MinutesInterval;
    public string CustomData = "";
    public bool Enabled;
}
