/*
 * Checks the widgets that sit between the game's screens and the ads service: booster and ad
 * buttons, banner placer, spinner, reward text and reward popup. Most tests build an AdsWorld, put
 * a widget on a scene object, step the host, then play the ad platform's part by completing,
 * cancelling or loading ads. The outcome is read from the object's active flag, the platform's
 * calls or the fake currency manager. The tests without an ads world use a bare host, with stubs
 * where rewards are needed.
 */
using Corvane.Ads;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Tests.Fakes;
using Corvane.UI;
using static Corvane.Tests.Ads.AdsWorld;

namespace Corvane.Tests.Ads;

public class AdWidgetsTests
{
    /// <summary>
    /// The common setup has one rewarded placement, worth one Hint, and two bottom banners. It
    /// lists no interstitial placement, so a test that needs one adds it. The caller owns the world
    /// and must dispose it.
    /// </summary>
    private static AdsWorld World()
    {
        var config = new AdsServiceConfig
        {
            _adsPlacesRewarded = [Rewarded(PLACE.BoosterHint, 0, true, new CurrencyReward("Hint", 1))],
            _adsPlacesBanner =
            [
                new AdsPlaceBannerModel { Name = "Lobby", Enabled = true, Position = BANNER_POS.BOTTOM },
                new AdsPlaceBannerModel { Name = "Shop", Enabled = true, Position = BANNER_POS.BOTTOM },
            ],
        };
        return new AdsWorld(config);
    }

    [Theory]
    [InlineData(0, true, "ad shown|use")]
    [InlineData(2, false, "use")]
    [InlineData(-1, false, "use")]
    public void TheBoosterButtonUsesAChargeOrPlaysAnAdWhenThereIsNone(int balance, bool adOption, string expected)
    {
        using var w = World();
        // The -1 row leaves the currency out of the table, and the fake then reads -1. An unknown
        // balance must count as no reason to offer an ad, unlike a balance of 0.
        if (balance >= 0)
            w.Currency.Balances[CURRENCY.Hint] = balance;
        var adsObject = new SceneObject("AdOption");
        var button = new SceneObject("Hint").AddComponent<RewardAdButtonBooster>(b =>
        {
            b._place = PLACE.BoosterHint;
            b._booster = CURRENCY.Hint;
            b._adsObject = adsObject;
        });
        var log = new List<string>();
        button.OnBoosterUse.AddListener(() => log.Add("use"));
        w.Host.Step();
        Assert.Equal(adOption, adsObject.ActiveSelf);

        button.Click();
        if (adOption)
        {
            // Written by the test itself, ahead of the reward, so that the joined log proves the
            // use came after the ad.
            log.Add("ad shown");
            w.Platform.CompleteReward();
            // The use does not follow at once: it is still missing here and arrives within the
            // next 0.15 seconds of host time.
            Assert.Equal(["ad shown"], log);
            w.Host.StepSeconds(0.15f);
        }

        Assert.Equal(expected, string.Join("|", log));
        // The whole list is compared, so it also proves that no Remove was asked for: with a
        // balance of 2 the button reports the use and leaves the spending to its listener.
        Assert.Equal(adOption ? ["Add Hint 1 Ads rewarded BoosterHint"] : [], w.Currency.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABannerPlacerBringsBackTheBannerThatShowedBeforeIt(bool lobbyShowing)
    {
        using var w = World();
        if (lobbyShowing)
            w.Ads.ShowBanner(PLACE.Lobby);
        // Drops the lobby banner's own show, so that the expected calls start with the placer.
        w.Platform.Calls.Clear();
        var placer = new SceneObject("ShopBanner").AddComponent<BannerAdPlacer>(p => p.Place = PLACE.Shop);
        Assert.Equal(PLACE.Shop, w.Ads.GetCurrentBannerAdsPlace());

        // Deactivating the object is what ends the placer's banner.
        placer.SceneObject.SetActive(false);

        Assert.Equal(lobbyShowing, w.Ads.IsBannerShowed());
        // With the lobby showing there are two swaps, each a hide followed by a show. Without it
        // there is nothing to return to, so the shop banner is only shown and hidden.
        Assert.Equal(lobbyShowing
            ? ["HideBanners", "ShowBanner BANNER BOTTOM Shop", "HideBanners", "ShowBanner BANNER BOTTOM Lobby"]
            : ["ShowBanner BANNER BOTTOM Shop", "HideBanners"], w.Platform.Calls);
    }

    [Fact]
    public void TheSpinnerShowsWhileARewardedAdRuns()
    {
        using var w = World();
        var spinner = new SceneObject("Spinner").AddComponent<AdsSpinner>();
        w.Host.Step();
        Assert.False(spinner.SceneObject.ActiveSelf);

        w.Ads.ShowRewarded(PLACE.BoosterHint, "", null, null);
        // The spinner's object was inactive when the ad began, so it has to hear of ads while
        // switched off.
        Assert.True(spinner.SceneObject.ActiveSelf);
        w.Platform.CancelReward();
        Assert.False(spinner.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(AdFormat.Rewarded)]
    [InlineData(AdFormat.Interstitial)]
    public void AButtonHiddenWhileNoAdIsLoadedShowsAgainWhenOneArrivesAndHidesWhenItIsGone(AdFormat format)
    {
        using var w = World();
        w.Config._adsPlacesInterstitial = [Inter(PLACE.Lobby)];
        w.Platform.RewardedLoaded = w.Platform.InterstitialLoaded = false;
        var button = new SceneObject("AdButton");
        if (format == AdFormat.Rewarded)
            button.AddComponent<RewardAdButton>(b => (b.Place, b.HideButtonWithoutAds) = (PLACE.BoosterHint, true));
        else
            button.AddComponent<InterstitialAdButton>(b => (b.place, b.hideButtonWithoutAds) = (PLACE.Lobby, true));
        w.Host.Step();
        Assert.False(button.ActiveSelf);

        w.Platform.RewardedLoaded = w.Platform.InterstitialLoaded = true;
        // No host step comes between the arrival and the check: the inactive button must respond
        // to the notification itself, not to a frame update.
        w.Platform.LoadedAds();
        Assert.True(button.ActiveSelf);

        // Shown and gone: the button hides again, and still comes back with the next ad.
        w.Platform.RewardedLoaded = w.Platform.InterstitialLoaded = false;
        if (format == AdFormat.Rewarded)
            w.Platform.CompleteReward();
        else
            w.Platform.CloseInterstitial();
        Assert.False(button.ActiveSelf);
        w.Platform.RewardedLoaded = w.Platform.InterstitialLoaded = true;
        w.Platform.LoadedAds();
        Assert.True(button.ActiveSelf);
    }

    [Theory]
    // whether the button's screen is open when the ad it offers completes, and the flights it starts
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void OnlyARewardedButtonOnScreenFliesTheRewardOfItsCompletedAd(bool onScreen, int flights)
    {
        using var w = World();
        var fly = new SceneObject("Fly").AddComponent<CurrencyFly>();
        var started = 0;
        fly._rewardFlyStartEvent.AddListener(() => started++);
        var screen = new SceneObject("Screen");
        var anchor = new SceneObject("Anchor");
        var button = new SceneObject("AdButton", screen).AddComponent<RewardAdButton>(b =>
            (b.Place, b.HideButtonWithoutAds, b._currencyFlyAnchor) = (PLACE.BoosterHint, true, anchor.Transform));
        w.Host.Step();
        Assert.True(button.SceneObject.ActiveInHierarchy);
        // Switching off the parent leaves the button's own flag on but takes it out of the active
        // hierarchy, which is how a closed screen looks to it.
        screen.SetActive(onScreen);

        // Started through the service and not by a click, so the button has to recognise its
        // placement's ad by itself.
        w.Ads.ShowRewarded(PLACE.BoosterHint, "", null, null);
        // The ad shown is gone: the button hides itself as its reward flies.
        w.Platform.RewardedLoaded = false;
        w.Platform.CompleteReward();

        Assert.Equal(flights, started);
        // ActiveSelf ignores the parent, so in the closed-screen row too this shows that the
        // button hid itself.
        Assert.False(button.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ARewardedButtonHiddenByItsPlacementsWaitShowsAgainWhenTheWaitIsOver()
    {
        using var w = World();
        // The second argument is 1 here and 0 for BoosterHint; with it, completing the ad starts a
        // wait.
        w.Config._adsPlacesRewarded.Add(Rewarded(PLACE.BoosterBomb, 1, true, new CurrencyReward("Bomb", 1)));
        var button = new SceneObject("AdButton").AddComponent<RewardAdButton>(b => (b.Place, b.HideButtonWithoutAds) = (PLACE.BoosterBomb, true));
        w.Host.Step();
        Assert.True(button.SceneObject.ActiveSelf);

        w.Ads.ShowRewarded(PLACE.BoosterBomb, "", null, null);
        w.Platform.CompleteReward();
        w.Host.Step();
        Assert.False(button.SceneObject.ActiveSelf);
        Assert.True(w.Ads.GetTimeForRewardedReady(PLACE.BoosterBomb) > TimeSpan.FromSeconds(50));

        w.Host.StepSeconds(50);
        // An ad stays loaded throughout, so only the wait keeps the button hidden. It is still
        // running after 50 seconds and over after 62.
        Assert.False(button.SceneObject.ActiveSelf);
        w.Host.StepSeconds(12);
        Assert.True(button.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WidgetsWithoutAnAdsServiceWarnAndKeepTheirState()
    {
        // A bare host is used in place of an AdsWorld, so the widgets find no ads service.
        using var host = new GameHost();
        new SceneObject("Interstitial").AddComponent<InterstitialAdButton>(b => b.hideButtonWithoutAds = true);
        // Switching the placer off as well takes it through its hiding path without a service.
        new SceneObject("Banner").AddComponent<BannerAdPlacer>().SceneObject.SetActive(false);
        var reward = new SceneObject("Reward").AddComponent<RewardAdButton>(b => b.HideButtonWithoutAds = true);
        host.Step();

        // Hiding without ads is turned on, yet a missing service must not count as a missing ad.
        Assert.True(reward.SceneObject.ActiveSelf);
        Assert.True(host.Logs.Contains("InterstitialAdButton: no ads service; the button stays as it is", LogLevel.Warning));
        Assert.True(host.Logs.Contains("BannerAdPlacer: no ads service; no banner is shown", LogLevel.Warning));
    }

    /// <summary>
    /// A placement with no currency list, only a free text.
    /// </summary>
    private sealed class NullRewards : AdsManagerStub
    {
        public override List<CurrencyReward>? GetAdsPlaceRewardCurrency(PLACE place) => null;

        public override string GetAdsPlaceRewardString(PLACE place) => "x2";
    }

    /// <summary>
    /// Count and name are separate switches on top of the "+" prefix: 5 Hint gives "+5", with the
    /// name "+5 !Hint", and without the count just "+". The "!" comes from the fake localisation,
    /// whose table is empty. Without a currency the free text "x2" is used as it is.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, "x2")]
    [InlineData(true, true, false, "+5")]
    [InlineData(true, true, true, "+5 !Hint")]
    [InlineData(true, false, false, "+")]
    public void TheRewardTextReadsTheFirstCurrencyOrTheFreeText(bool currency, bool count, bool name, string expected)
    {
        using var host = new GameHost();
        IAdsManager ads = currency ? new CurrencyRewards() : new NullRewards();

        var text = RewardText.For(ads, PLACE.BoosterHint, new FakeCurrencyManager { BonusPrefix = "+" }, new FakeLocalisationManager(), count, name, "", freeTextWithoutCurrency: true);

        Assert.Equal(expected, text);
    }

    private sealed class CurrencyRewards : AdsManagerStub
    {
        public override List<CurrencyReward>? GetAdsPlaceRewardCurrency(PLACE place) => [new CurrencyReward("Hint", 5)];
    }
    [Theory]
    [InlineData(PLACE.BoosterHintMulty, true, "+ 3", "Hint_big")]
    // The count is the reward's also without an icon loader.
    [InlineData(PLACE.BoosterHintMulty, false, "+ 3", null)]
    [InlineData(PLACE.Shop, true, "+ 0", null)]
    public void TheRewardAdPopupShowsThePlacementsRewardAndSetsItsButton(PLACE place, bool iconLoader, string text, string? icon)
    {
        var config = new AdsServiceConfig { _adsPlacesRewarded = [Rewarded(PLACE.BoosterHintMulty, 0, true, new CurrencyReward("Hint", 3))] };
        using var w = new AdsWorld(config);
        // Builds "Hint_big" or "Hint_small". Only the big one is registered as a template below,
        // so a popup asking for the small icon would fail the first row.
        w.Currency.IconAddresses = (c, big) => c + (big ? "_big" : "_small");
        Engine.Assets.Addressables.Catalog.RegisterTemplate("Hint_big", p => new SceneObject("HintBigIcon", p));
        var root = new SceneObject("RewardAdPopup");
        var label = new SceneObject("Count", root);
        label.AddComponent<Engine.UI.Text>();
        var count = label.AddComponent<UniversalText>();
        var loader = iconLoader ? new SceneObject("Icon", root).AddComponent<IconLoader>() : null;
        var button = new SceneObject("AdButton", root).AddComponent<RewardAdButton>();
        var popup = root.AddComponent<RewardAdPopup>(p =>
        {
            p.RewardCountText = count;
            p._rewardIconLoader = loader;
            p.AdButton = button;
        });
        w.Host.Step();

        popup.Init(place);
        // The results are read a few frames after Init, not straight after it.
        w.Host.StepFrames(3);

        Assert.Equal(text, count.text);
        Assert.Equal(place, button.GetPlace());
        // Null covers two cases: the second row has no loader at all, the third has a loader that
        // received no icon.
        Assert.Equal(icon is null ? null : "HintBigIcon", loader?.Icon?.Name);
    }
}
