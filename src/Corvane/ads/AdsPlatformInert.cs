using Corvane.Engine;

namespace Corvane.Ads;

/// <summary>
/// An adapter for a network whose SDK is not in this build: every call warns and answers a fixed value. An
/// interstitial "shown" here closes at once, so a caller waiting for the close goes on.
/// </summary>
public abstract class AdsPlatformInert : SceneComponent, IAdsPlatform
{
    public event Action? RectChanged { add { } remove { } }
    public event Action? RewardReady { add { } remove { } }
    public event Action? RewardStarted { add { } remove { } }
    public event Action? RewardCompleted;
    public event Action? RewardErrorShowed { add { } remove { } }
    public event Action? RewardCanceled { add { } remove { } }
    public event Action? InterstitialReady { add { } remove { } }
    public event Action? InterstitialShowed { add { } remove { } }
    public event Action? InterstitialClosed;

    public abstract string PlatformName { get; }

    private void Warn() => Log.Warning(PlatformName + ": the network's SDK is not compiled into this build or does not work on this platform", this);

    public void Init(bool rewardedEnabled, bool interstitialEnabled, bool bannerEnabled, bool appOpenEnabled) => Warn();

    public bool IsInterstitialReady()
    {
        Warn();
        return true;
    }

    public void ShowInterstitial(PLACE place)
    {
        Warn();
        InterstitialClosed?.Invoke();
    }

    public bool IsRewardedReady()
    {
        Warn();
        return true;
    }

    public void ShowRewarded(PLACE place)
    {
        Warn();
        RewardCompleted?.Invoke();
    }

    public bool IsBannerReady()
    {
        Warn();
        return false;
    }

    public void ShowBanner(BANNER_TYPE bannerType, BANNER_POS bannerPosition, PLACE place) => Warn();

    public void HideBanners() => Warn();

    public Dictionary<BANNER_POS, int>? GetBannerOffset()
    {
        Warn();
        return null;
    }

    public bool isInitialized()
    {
        Warn();
        return false;
    }

    public bool IsSupportAppOpen()
    {
        Warn();
        return false;
    }

    public bool IsAppOpenAdAvailable()
    {
        Warn();
        return false;
    }

    public void ShowAppOpen() => Warn();

    public void LoadAppOpen() => Warn();
}

/// <summary>The first network outside the build; its settings are kept for templates and not read.</summary>
public class AdsPlatformNetworkA : AdsPlatformInert
{
    public string _interstitialUnitID = "";
    public string _rewardedUnitID = "";
    public string _bannerUnitID = "";
    public string _appOpenUnitID = "";
    public int _rewardedAdsParallelCount = 2;

    public override string PlatformName => "NetworkA";
}

/// <summary>The second network outside the build.</summary>
public class AdsPlatformNetworkB : AdsPlatformInert
{
    public class PlatformConfig
    {
        public string AppId = "";
        public List<string> InterstitialUnits = [];
        public List<string> RewardedUnits = [];
        public List<string> BannerUnits = [];
    }

    public PlatformConfig _platformConfig = new();

    public override string PlatformName => "NetworkB";
}
