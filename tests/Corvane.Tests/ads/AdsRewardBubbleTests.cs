/*
 * Checks the reward bubble from press to grant: with an ad loaded the press plays it, and its
 * completion grants the currency, runs OnSuccess and deactivates the bubble; with none loaded the
 * press runs OnNoAds and leaves the bubble up.
 */
using Corvane.Ads;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Stitch;
using static Corvane.Tests.Ads.AdsWorld;

namespace Corvane.Tests.Ads;

public class AdsRewardBubbleTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APressedBubblePlaysItsAdAndHidesOnceTheRewardIsEarned(bool loaded)
    {
        using var w = new AdsWorld(new AdsServiceConfig { _adsPlacesRewarded = [Rewarded(PLACE.OpenReward, 0, true, new CurrencyReward("Hint", 3))] });
        w.Platform.RewardedLoaded = loaded;
        var bubble = new SceneObject("Bubble").AddComponent<AdsRewardBubble>(b => b.Place = PLACE.OpenReward);
        var log = new List<string>();
        bubble.OnSuccess.AddListener(() => log.Add("success"));
        bubble.OnNoAds.AddListener(() => log.Add("no ads"));
        w.Host.Step();
        Assert.Equal(loaded, bubble.BubbleIsReady());
        bubble.ShowBubble();

        bubble.OnPressBubble();
        if (loaded)
            w.Platform.CompleteReward();

        Assert.Equal(loaded ? ["success"] : ["no ads"], log);
        Assert.Equal(!loaded, bubble.SceneObject.ActiveSelf);
        Assert.Equal(loaded ? ["Add Hint 3 Ads rewarded OpenReward"] : [], w.Currency.Calls);
        // A press without a loaded ad is not counted as a click: the list then holds only the
        // event for the button being shown.
        Assert.Equal(loaded ? ["cv_ads_rewarded_button_showed 0", "cv_ads_rewarded_button_click 0", "cv_ads_rewarded_showed 0", "cv_ads_rewarded_complete 0"] : ["cv_ads_rewarded_button_showed 0"], w.AdEvents);
    }
}
