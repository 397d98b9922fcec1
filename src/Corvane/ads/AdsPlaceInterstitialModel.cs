using Corvane.Engine;

namespace Corvane.Ads;

/// <summary>One interstitial placement: the queries it refuses first and its own rest after a show.</summary>
public class AdsPlaceInterstitialModel
{
    public string Name = "";
    public string CustomData = "";
    public int ClicksNeedToShow;
    public int ClicksNeedToShowFirstSession;
    public bool Enabled;
    public float IntervalSeconds;

    /// <summary>Unscaled seconds since start when the placement may show again; run-time state.</summary>
    [NonSerialized]
    public float _intervalEndTime;

    public void UpdateNextIntervalDelayTime() => _intervalEndTime = Time.RealTime + IntervalSeconds;

    public bool CheckIntervalDelay() => Time.RealTime >= _intervalEndTime;
}
