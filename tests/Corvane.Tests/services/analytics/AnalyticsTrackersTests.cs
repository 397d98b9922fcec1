/*
 * Runs the tracker components in a GameHost against services bound in ServiceLocator, and checks
 * which events they report and what they leave in Preferences. A tracker is added to a scene
 * object and the host is stepped so that it can start; the test then raises ads, changes balances
 * or lets time pass. Several tests put a second tracker in the same host to act as a later launch,
 * because the stored counts outlive the component.
 */
using Corvane.Ads;
using Corvane.Analytics;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Services.Analytics;

public class AnalyticsTrackersTests
{
    /// <summary>
    /// Lets a test complete a rewarded ad on demand, by raising the stub's event directly.
    /// </summary>
    private sealed class RewardAds : AdsManagerStub
    {
        public void Complete() => RaiseRewardCompleted(PLACE.BoosterHint, "");
    }

    [Fact]
    public void TheAdsMilestoneIsReportedOnceAndAReloadedTrackerDoesNotCountTwice()
    {
        using var host = new GameHost();
        var analytics = new FakeAnalyticsManager();
        ServiceLocator.Bind<IAnalyticsManager>(analytics);
        var ads = new RewardAds();
        ServiceLocator.Bind<IAdsManager>(ads);
        var first = new SceneObject("Tracker").AddComponent<AdsOptimisationTracker>();
        host.Step();
        ads.Complete();
        ads.Complete();

        // The count of 2 has to survive in Preferences, and the destroyed tracker has to stop
        // listening: if both trackers counted the next ad, the total would pass 3.
        EngineObject.Destroy(first.SceneObject);
        new SceneObject("Tracker").AddComponent<AdsOptimisationTracker>();
        host.Step();
        ads.Complete();
        Assert.Equal(3, Preferences.GetInt(AdsOptimisationTracker.KEY));
        Assert.Empty(analytics.Events);
        ads.Complete();
        ads.Complete();

        // Nothing was reported at 3 ads, so the single event belongs to the fourth or fifth.
        Assert.Equal(1, analytics.Events.Count(e => e.Contains("ads", StringComparison.Ordinal)));
        Assert.Equal(5, Preferences.GetInt(AdsOptimisationTracker.KEY));
    }

    [Fact]
    public void TheAdsTrackerWaitsForTheAdsServiceToAppear()
    {
        using var host = new GameHost();
        new SceneObject("Tracker").AddComponent<AdsOptimisationTracker>(t => t._adsBeforeTracked = 1);
        host.Step();
        var ads = new RewardAds();
        ServiceLocator.Bind<IAdsManager>(ads);
        // The tracker started without an ads service, so it has to find this one by itself within
        // 3.1 seconds; an ad completed earlier could be missed.
        host.StepSeconds(3.1f);

        ads.Complete();

        Assert.Equal(1, Preferences.GetInt(AdsOptimisationTracker.KEY));
    }

    [Fact]
    public void EachStartAdvancesTheSessionMilestoneByOne()
    {
        using var host = new GameHost();
        var analytics = new FakeAnalyticsManager();
        ServiceLocator.Bind<IAnalyticsManager>(analytics);
        for (var i = 0; i < 7; i++)
        {
            // Earlier trackers stay alive, so each must count only at its own start, not on later
            // frames.
            new SceneObject("Sessions").AddComponent<SessionNumberTracker>();
            host.Step();
        }

        // Starts 6 and 7 add no event.
        Assert.Equal(["cv_session_start_1 1", "cv_session_start_2 2", "cv_session_start_3 3", "cv_session_start_4 4", "cv_session_start_5 5"], analytics.Events);
    }

    [Fact]
    public void AJumpPastSeveralBalanceMilestonesReportsTheLowestFirst()
    {
        using var host = new GameHost();
        var analytics = new FakeAnalyticsManager();
        ServiceLocator.Bind<IAnalyticsManager>(analytics);
        var currency = new FakeCurrencyManager();
        ServiceLocator.Bind<ICurrencyManager>(currency);
        var tracker = new SceneObject("Levels").AddComponent<CurrencyCountTracker>();
        host.Step();

        // A balance of 100 in another currency must not count towards the level milestones.
        currency.SetCurrencyBalance(CURRENCY.Hint, 100, REASON.Ads, "", PLACE.Loading);
        // 45 passes 30 and 40 in one jump. By 47 both have been reported, once each and in rising
        // order.
        currency.SetCurrencyBalance(CURRENCY.Level, 45, REASON.Ads, "", PLACE.Loading);
        currency.SetCurrencyBalance(CURRENCY.Level, 46, REASON.Ads, "", PLACE.Loading);
        currency.SetCurrencyBalance(CURRENCY.Level, 47, REASON.Ads, "", PLACE.Loading);
        EngineObject.Destroy(tracker.SceneObject);
        host.Step();
        // 60 comes after the tracker is destroyed, so it must report nothing.
        currency.SetCurrencyBalance(CURRENCY.Level, 60, REASON.Ads, "", PLACE.Loading);

        Assert.Equal(["cv_level_completed_30 0", "cv_level_completed_40 0"], analytics.Events);
    }

    [Fact]
    public void LifetimeMilestonesCountRealTimeAcrossLaunches()
    {
        using var host = new GameHost();
        var analytics = new FakeAnalyticsManager();
        ServiceLocator.Bind<IAnalyticsManager>(analytics);
        var tracker = new SceneObject("Timer").AddComponent<AnalyticsTimerTracker>(t => t._trackEveryMinutePoints = [1, 2]);
        // With game time frozen, only real time can advance the lifetime.
        Time.TimeScale = 0;
        host.StepSeconds(130, 0.5f);
        host.Pause(true);
        EngineObject.Destroy(tracker.SceneObject);
        host.Step();
        new SceneObject("Timer").AddComponent<AnalyticsTimerTracker>(t => t._trackEveryMinutePoints = [1, 2]);
        host.StepSeconds(60, 0.5f);

        // 130 s before the restart and 60 s after it make 190 s. The second tracker alone sees
        // just one minute, so the third-minute event proves that the first 130 s were carried
        // over.
        Assert.Equal(["cv_lifetime_1 1", "cv_lifetime 1", "cv_lifetime 2", "cv_lifetime_3 3"], analytics.Events);
    }

    [Fact]
    public void WithoutAnAnalyticsServiceATrackerSkipsItsReport()
    {
        using var host = new GameHost();
        new SceneObject("Store").AddComponent<PlatformTracker>();
        new SceneObject("New").AddComponent<NewPlayerTracker>();
        host.Step();

        // The new-player mark is stored even though the report was skipped.
        Assert.Equal(1, Preferences.GetInt(NewPlayerTracker.NEW_PLAYER_EVENT));
        Assert.True(host.Logs.ContainsStart("NewPlayerTracker: no analytics service", LogLevel.Warning));
    }
}
