using System.Collections;
using Corvane.Ads;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Analytics;

/// <summary>Reports once per install when the player has watched a set number of rewarded ads.</summary>
public class AdsOptimisationTracker : SceneComponent
{
    public const string KEY = "AdsOptimisationTracker";

    public int _adsBeforeTracked = 4;
    public int _adsBeforeTrackedCounter;
    private IAdsManager? _adsManager;

    protected override void OnFirstFrame()
    {
        if (Preferences.HasKey(KEY))
            _adsBeforeTrackedCounter = Preferences.GetInt(KEY);
        StartRoutine(Init());
    }

    private IEnumerator Init()
    {
        while ((_adsManager = ServiceLocator.Get<IAdsManager>(true)) is null)
            yield return Wait.Seconds(3);
        _adsManager.RewardCompleted += OnRewardCompleted;
    }

    // Unsubscribed when destroyed: a reloaded scene's new tracker must not count each ad twice.
    protected override void OnDestroyed()
    {
        if (_adsManager is not null)
            _adsManager.RewardCompleted -= OnRewardCompleted;
    }

    private void OnRewardCompleted(PLACE place, string customReward)
    {
        _adsBeforeTrackedCounter++;
        Preferences.SetInt(KEY, _adsBeforeTrackedCounter);
        if (_adsBeforeTrackedCounter == _adsBeforeTracked)
            Trackers.Analytics()?.AchievementUnlocked("ads");
    }
}
