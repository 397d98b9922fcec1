namespace Corvane.Ads;

/// <summary>Switches, rests and placements of the ads service, and the adapter template per store.</summary>
public class AdsServiceConfig : ServiceConfig
{
    public bool RewardedEnabled = true;
    public List<AdsPlaceRewardedModel> _adsPlacesRewarded = [];
    public bool _interstitialEnabled = true;
    public int _interstitialInterval;
    public int _interstitialIntervalAfterRewarded = 2;
    public List<AdsPlaceInterstitialModel> _adsPlacesInterstitial = [];
    public bool _bannerEnabled = true;
    public List<AdsPlaceBannerModel> _adsPlacesBanner = [];
    public bool _appOpenEnabled = true;
    public int _appOpenStartSession = 1;
    public int _appOpenLoadWaitSeconds = 5;
    public int _appOpenAfterAnotherAdMinSeconds = 60;
    public int _appOpenAfterAppPauseSeconds = 120;

    /// <summary>
    /// Longest real-time wait for an interstitial or rewarded ad to close once it was asked for: an SDK that
    /// never answers must not hold the game's queue and audio for ever.
    /// </summary>
    public int _showAnswerTimeoutSeconds = 120;

    public List<AdsServiceStoreConfig> Stores = [];
}
