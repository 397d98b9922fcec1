using Corvane.Ads;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.Audio;
using static Corvane.Tests.Ads.AdsWorld;

namespace Corvane.Tests.Ads;

/// <summary>The ads service over the live adapter and the mediation SDK's stand-in, as the player meets it.</summary>
public class AdsOverStandInTests
{
    private static AdsWorld World(AdsServiceConfig config)
    {
        var w = new AdsWorld(config, o => o.AddComponent<AdsPlatformMediation>(p =>
        {
            p.SDKKey = "k0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ-_0123456789abcdefghijk";
            p._interstitialUnitID = "int";
            p._rewardedUnitID = "rew";
            p._bannerUnitID = "ban";
        }));
        // Callers show an ad straight after this returns, so these frames must be enough for the
        // adapter to initialise and for the first ads to load.
        w.Host.StepFrames(3);
        return w;
    }

    /// <summary>
    /// Evaluated on each access instead of being kept, so it follows the client now installed; the
    /// cast throws if that client is of another type.
    /// </summary>
    private static AdMediationStandIn Sdk => (AdMediationStandIn)AdMediation.Client;

    private static AdsServiceConfig Config()
    {
        var config = Interstitials(Inter(PLACE.Lobby));
        config._adsPlacesRewarded.Add(Rewarded(PLACE.BoosterHint, 0, true, new CurrencyReward("Hint", 1)));
        return config;
    }

    [Fact]
    public void AWatchedRewardedAdGrantsOnceWithAudioPausedAndItsRevenueReported()
    {
        using var w = World(Config());
        Assert.True(w.Ads.IsAnyRewardedReady(PLACE.BoosterHint));
        var order = new List<string>();

        w.Ads.ShowRewarded(PLACE.BoosterHint, "", () => order.Add("success"), () => order.Add("failure"));
        Assert.True(AudioListener.Pause);
        // ShowSeconds covers the ad itself; the extra half second leaves room for the adapter,
        // which hands on SDK callbacks in batches about 0.2 s later, not at once.
        w.Host.StepSeconds(Sdk.ShowSeconds + 0.5f);

        Assert.Equal(["success"], order);
        Assert.Equal(["Add Hint 1 Ads rewarded BoosterHint"], w.Currency.Calls);
        Assert.False(AudioListener.Pause);
        Assert.Contains("AdRevenue USD 0.012 " + AdMediationStandIn.NetworkName + " REWARDED BoosterHint", w.Analytics.Events);
        Assert.Equal([(AdFormat.Rewarded, "rew", "BoosterHint")], Sdk.Shows);
        // The next ad loads at once after the close.
        Assert.True(w.Ads.IsAnyRewardedReady(PLACE.BoosterHint));
    }

    [Fact]
    public void NoFillRetriesUntilAnAdLoads()
    {
        using var w = new AdsWorld(Config(), o => o.AddComponent<AdsPlatformMediation>(p =>
        {
            p.SDKKey = "key";
            p._rewardedUnitID = "rew";
        }));
        // Set before any frame is stepped, which is why World() is not used here: the first two
        // load requests must meet the failures. With three seconds of waiting after each failure
        // the third request comes a little after 6 s, so there is no ad at 5 s and one at 6.5 s.
        Sdk.FailNextLoads(AdFormat.Rewarded, 2);
        w.Host.StepSeconds(5);
        Assert.False(w.Ads.IsAnyRewardedReady(PLACE.BoosterHint));
        w.Host.StepSeconds(1.5f);
        Assert.True(w.Ads.IsAnyRewardedReady(PLACE.BoosterHint));
        Assert.Equal(3, Sdk.LoadRequests.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnSdkThatNeverAnswersCannotHoldTheCallerOrTheAudioForEver(bool rewarded)
    {
        using var w = World(Config());
        var order = new List<string>();
        // With this outcome the end of the ad is not reported, so only the service's own time
        // limit can end the show.
        Sdk.NextOutcome = AdShowOutcome.Silent;

        if (rewarded)
            w.Ads.ShowRewarded(PLACE.BoosterHint, "", () => order.Add("success"), () => order.Add("failure"));
        else
            w.Ads.ShowInterstitial(PLACE.Lobby, () => order.Add("showed"), () => order.Add("closed"));
        // One second before the limit audio is still paused and the caller has heard of no end;
        // the two seconds stepped next carry the clock one second past it. An interstitial then
        // ends as closed and a rewarded ad as failure.
        w.Host.StepSeconds(w.Config._showAnswerTimeoutSeconds - 1);
        Assert.True(AudioListener.Pause);
        Assert.DoesNotContain(rewarded ? "failure" : "closed", order);

        w.Host.StepSeconds(2);

        Assert.Equal(rewarded ? ["failure"] : ["showed", "closed"], order);
        Assert.False(AudioListener.Pause);
        Assert.False(w.Ads.IsAdsShowedNow());
        Assert.True(w.Host.Logs.ContainsStart("AdsService: the ad network did not end the " + (rewarded ? "rewarded ad at BoosterHint" : "interstitial at Lobby"), LogLevel.Error));
    }

    [Fact]
    public void AnInterstitialCloseThatComesAfterTheWaitGaveUpIsNotRunTwice()
    {
        using var w = new AdsWorld(Interstitials(Inter(PLACE.Lobby)));
        var closed = 0;
        w.Ads.ShowInterstitial(PLACE.Lobby, null, () => closed++);

        w.Host.StepSeconds(w.Config._showAnswerTimeoutSeconds + 1);
        // The time limit has already run the closed step, so this report may only tell the service
        // that the ad is gone. The count stays 1, and the next show brings it to 2 with its own
        // close.
        w.Platform.CloseInterstitial();

        Assert.Equal(1, closed);
        w.Ads.ShowInterstitial(PLACE.Lobby, null, () => closed++);
        w.Platform.CloseInterstitial();
        Assert.Equal(2, closed);
    }

    [Fact]
    public void ALateCloseOfAnInterstitialTheWaitGaveUpOnIsNeverTakenAsTheNextOnesClose()
    {
        using var w = new AdsWorld(Interstitials(Inter(PLACE.Lobby)));
        var order = new List<string>();
        w.Ads.ShowInterstitial(PLACE.Lobby, null, () => order.Add("first closed"));
        w.Host.StepSeconds(w.Config._showAnswerTimeoutSeconds + 1);
        Assert.Equal(["first closed"], order);

        // The first ad may still be up: the next caller goes on at once and nothing is shown over it.
        Assert.False(w.Ads.IsAnyInterstitialReady(PLACE.Lobby, false));
        w.Ads.ShowInterstitial(PLACE.Lobby, () => order.Add("second showed"), () => order.Add("second closed"));
        Assert.Equal(["first closed", "second closed"], order);
        Assert.False(AudioListener.Pause);
        Assert.Single(w.Platform.Calls, c => c.StartsWith("ShowInterstitial", StringComparison.Ordinal));

        // The first ad's own close, late, runs no one's step; after it the next ad shows and waits for its own close.
        w.Platform.CloseInterstitial();
        Assert.Equal(2, order.Count);
        w.Ads.ShowInterstitial(PLACE.Lobby, () => order.Add("third showed"), () => order.Add("third closed"));
        Assert.True(AudioListener.Pause);
        Assert.Equal("third showed", order[^1]);
        w.Platform.CloseInterstitial();
        Assert.Equal("third closed", order[^1]);
        Assert.False(AudioListener.Pause);
    }

    /// <summary>
    /// Each row is a run of reports for the first ad, sent after the service has already run its
    /// failure. Every row holds a completion, and none may grant, because the caller has been told
    /// that the ad failed.
    /// </summary>
    [Theory]
    [InlineData("complete")]
    [InlineData("complete, cancel")]
    [InlineData("cancel, complete")]
    [InlineData("start, complete, cancel")]
    public void ARewardedAdThatEndsAfterTheWaitGaveUpHasHadItsOutcomeAndGrantsNothing(string late)
    {
        var config = new AdsServiceConfig { _adsPlacesRewarded = [Rewarded(PLACE.BoosterHint, 0, true, new CurrencyReward("Hint", 1))] };
        using var w = new AdsWorld(config);
        var order = new List<string>();
        w.Ads.RewardCompleted += (place, _) => order.Add("completed " + place);
        w.Ads.ShowRewarded(PLACE.BoosterHint, "", () => order.Add("first success"), () => order.Add("first failure"));
        w.Host.StepSeconds(w.Config._showAnswerTimeoutSeconds + 1);
        Assert.Equal(["first failure"], order);

        // The first ad may still be up: nothing is shown over it, and the next caller hears at once.
        Assert.False(w.Ads.IsAnyRewardedReady(PLACE.BoosterHint));
        w.Ads.ShowRewarded(PLACE.BoosterHint, "", () => order.Add("second success"), () => order.Add("second failure"));
        Assert.Equal(["first failure", "second failure"], order);
        Assert.Single(w.Platform.Calls, c => c.StartsWith("ShowRewarded", StringComparison.Ordinal));

        // Replays the reports in the row's order; "cancel, complete" checks that a cancel coming
        // first does not make the completion after it count.
        foreach (var report in late.Split(", "))
        {
            if (report == "start")
                w.Platform.StartReward();
            else if (report == "complete")
                w.Platform.CompleteReward();
            else
                w.Platform.CancelReward();
        }
        Assert.False(AudioListener.Pause);
        Assert.False(w.Ads.IsAdsShowedNow());

        Assert.Equal(["first failure", "second failure"], order);
        Assert.Empty(w.Currency.Calls);
        Assert.DoesNotContain("cv_ads_rewarded_complete 0", w.AdEvents);
        Assert.True(w.Host.Logs.Contains("AdsService: a rewarded ad at BoosterHint completed after its wait was over; nothing is granted", LogLevel.Warning));

        // After its end the next ad shows, and its own completion is its one outcome.
        Assert.True(w.Ads.IsAnyRewardedReady(PLACE.BoosterHint));
        w.Ads.ShowRewarded(PLACE.BoosterHint, "", () => order.Add("third success"), () => order.Add("third failure"));
        w.Platform.CompleteReward();
        w.Platform.CancelReward();
        Assert.Equal(["first failure", "second failure", "completed BoosterHint", "third success"], order);
        // The single grant belongs to the third show.
        Assert.Equal(["Add Hint 1 Ads rewarded BoosterHint"], w.Currency.Calls);
    }
}
