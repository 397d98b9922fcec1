namespace Corvane.Promo;

public class PromoManagerLocalConfig : ServiceConfig
{
    /// <summary>The promotion id reserved for an interstitial ad taking part in the promotion order.</summary>
    public string ShowAdsPromoID = "interstitial";

    /// <summary>Each placement check also shows the placement's banner ad when one is ready.</summary>
    public bool CheckAdsBannerOnPlaces = true;

    /// <summary>How many rows one placement check may take from its queue.</summary>
    public int MaxPromoShowCount = 3;

    /// <summary>Seconds the app must have stayed paused for its return to check the Expand placement.</summary>
    public double MinSecondsInPauseForExpandPlacement = 60;

    /// <summary>Every promotion, in an order that breaks priority ties.</summary>
    public PromoConfig[]? PromoConfigs;
}
