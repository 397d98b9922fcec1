/*
 * Pins down the rules by which the ads service lets an ad through, reports it and makes the next
 * one wait. AdsWorld supplies the service, a scripted platform whose reports the tests send by
 * hand, and fakes that record grants and analytics; time moves when a test steps the host or sets
 * its wall clock. An interstitial has to pass the format switch, its placement record, the skipped
 * queries and the rest periods before it reaches the platform. Rewarded waits are dates in
 * Preferences and outlast a restart, whereas the counts of skipped queries start again.
 */
using System.Globalization;
using Corvane.Ads;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.Audio;
using Corvane.Tests.Fakes;
using static Corvane.Tests.Ads.AdsWorld;

namespace Corvane.Tests.Ads;

public class AdsServiceTests
{
    /// <summary>
    /// One query gives one character, left to right. A query can use up a refusal, so the sequence
    /// must be run exactly once, which Concat does.
    /// </summary>
    private static string Pattern(Func<bool> query, int times) =>
        string.Concat(Enumerable.Range(0, times).Select(_ => query() ? '+' : '-'));

    /// <summary>
    /// The two settings add up: 2 clicks and 1 for the first session refuse three queries, "---++".
    /// </summary>
    [Theory]
    [InlineData(0, 0, "+++++")]
    [InlineData(2, 0, "--+++")]
    [InlineData(0, 1, "-++++")]
    [InlineData(2, 1, "---++")]
    public void APlacementRefusesItsFirstQueriesOfEveryLaunch(int clicks, int firstSession, string expected)
    {
        using var w = new AdsWorld(Interstitials(Inter(PLACE.Lobby, clicks, firstSession)));

        Assert.Equal(expected, Pattern(() => w.Ads.IsAnyInterstitialReady(PLACE.Lobby, increaseCounter: false), 5));
        // After a restart the same pattern comes again, so the count is not kept between launches.
        // Passing true instead of false for the counter flag makes no difference to it.
        w.Restart();
        Assert.Equal(expected, Pattern(() => w.Ads.IsAnyInterstitialReady(PLACE.Lobby, true), 5));
    }

    [Fact]
    public void AQueryBeforeAShowCountsTwiceForOneAction()
    {
        using var w = new AdsWorld(Interstitials(Inter(PLACE.Lobby, clicks: 2)));
        var closed = 0;

        // The query uses up the first of the two refusals and the show the second, so one action
        // costs both and the third query passes.
        Assert.False(w.Ads.IsAnyInterstitialReady(PLACE.Lobby, false));
        w.Ads.ShowInterstitial(PLACE.Lobby, null, () => closed++);

        Assert.Equal(1, closed);
        Assert.DoesNotContain(w.Platform.Calls, c => c.StartsWith("ShowInterstitial", StringComparison.Ordinal));
        Assert.True(w.Ads.IsAnyInterstitialReady(PLACE.Lobby, false));
    }

    public enum Refusal
    {
        FormatOff,
        RecordOff,
        NoRecord,
    }

    [Theory]
    [InlineData(Refusal.FormatOff)]
    [InlineData(Refusal.RecordOff)]
    [InlineData(Refusal.NoRecord)]
    public void ARefusedPlacementClosesTheCallerAtOnceAndShowsNothing(Refusal refusal)
    {
        // Each refusal sits at its own level: the switch for the whole format, the record's
        // Enabled, or a list that holds only Shop. Only the last is logged as a missing place.
        var config = Interstitials(Inter(refusal == Refusal.NoRecord ? PLACE.Shop : PLACE.Lobby, enabled: refusal != Refusal.RecordOff));
        config._interstitialEnabled = refusal != Refusal.FormatOff;
        using var w = new AdsWorld(config);
        var calls = new List<string>();

        w.Ads.ShowInterstitial(PLACE.Lobby, () => calls.Add("showed"), () => calls.Add("closed"));

        Assert.Equal(["closed"], calls);
        Assert.DoesNotContain(w.Platform.Calls, c => c.StartsWith("ShowInterstitial", StringComparison.Ordinal));
        Assert.Equal(refusal == Refusal.NoRecord, w.Host.Logs.Contains("AdsService: Intertstitial Place with name (Lobby) was not founded"));
    }

    [Fact]
    public void ARecordWhoseNameIsNoPlacementAnswersForLoading()
    {
        using var w = new AdsWorld(Interstitials(new AdsPlaceInterstitialModel { Name = "NoSuchPlace", Enabled = true }));

        // A record whose name is no placement is not dropped but stands for Loading, so a misspelt
        // name in the config allows interstitials there.
        Assert.True(w.Ads.IsAnyInterstitialReady(PLACE.Loading, false));
        Assert.False(w.Ads.IsAnyInterstitialReady(PLACE.Lobby, false));
    }

    [Fact]
    public void AnInterstitialPausesAudioAndReportsInOrderThenRestsEveryPlacementOnUnscaledTime()
    {
        var config = Interstitials(Inter(PLACE.Lobby), Inter(PLACE.Shop));
        config._interstitialInterval = 30;
        using var w = new AdsWorld(config);
        var order = new List<string>();
        w.Ads.InterstitialShowed += () => order.Add("event showed");
        w.Ads.InterstitialClosed += () => order.Add("event closed");

        // The closing step writes down the audio state: True shows that audio resumes only after
        // the caller's callback has run. The service's events go out before the callbacks.
        w.Ads.ShowInterstitial(PLACE.Lobby, () => order.Add("onShowed"), () => order.Add("onClosed " + AudioListener.Pause));
        Assert.True(AudioListener.Pause);
        w.Platform.CloseInterstitial();

        Assert.Equal(["event showed", "onShowed", "event closed", "onClosed True"], order);
        Assert.False(AudioListener.Pause);
        Assert.Equal(["cv_ads_insterstitial_showed 0", "cv_ads_insterstitial_closed 0"], w.AdEvents);

        // Ten frozen seconds count towards the 30 s rest and leave 20. After 19.5 more the total
        // is 29.5 and Shop is still refused; 0.6 later it is 30.1 and Shop passes. Shop has to
        // wait although the ad was shown at Lobby.
        Time.TimeScale = 0;
        w.Host.StepSeconds(10);
        Assert.False(w.Ads.IsAnyInterstitialReady(PLACE.Shop, false));
        Assert.True(w.Host.Logs.Contains("AdsService: IsInterstitialReady _timerInterstitial not ended"));
        // A rewarded completion meanwhile rests 2 s only and does not shorten the running rest.
        w.Config._adsPlacesRewarded.Add(Rewarded(PLACE.BoosterHint));
        w.Ads.ShowRewarded(PLACE.BoosterHint, "", null, null);
        w.Platform.CompleteReward();
        w.Host.StepSeconds(19.5f);
        Assert.False(w.Ads.IsAnyInterstitialReady(PLACE.Shop, false));
        w.Host.StepSeconds(0.6f);
        Assert.True(w.Ads.IsAnyInterstitialReady(PLACE.Shop, false));
    }

    [Fact]
    public void APlacementIntervalRestsOnlyThatPlacementAndARewardedAdRestsAll()
    {
        using var w = new AdsWorld(Interstitials(Inter(PLACE.Lobby, interval: 60), Inter(PLACE.Shop)));
        w.Ads.ShowInterstitial(PLACE.Lobby, null, null);
        w.Platform.CloseInterstitial();

        // At 59.5 s of Lobby's 60 s only Lobby is held back; at 60.1 s it is free again.
        w.Host.StepSeconds(59.5f);
        Assert.False(w.Ads.IsAnyInterstitialReady(PLACE.Lobby, false));
        Assert.True(w.Ads.IsAnyInterstitialReady(PLACE.Shop, false));
        w.Host.StepSeconds(0.6f);
        Assert.True(w.Ads.IsAnyInterstitialReady(PLACE.Lobby, false));

        // Starts Lobby's rest again without an ad being shown.
        w.Ads.ProlongInterstitialIntervalDelayTime(PLACE.Lobby);
        Assert.False(w.Ads.IsAnyInterstitialReady(PLACE.Lobby, false));
    }

    [Fact]
    public void AnInterstitialIsNotShownOverARewardedAdAndNeitherCallbackRuns()
    {
        var config = Interstitials(Inter(PLACE.Lobby));
        config._adsPlacesRewarded.Add(Rewarded(PLACE.BoosterHint));
        using var w = new AdsWorld(config);
        w.Ads.ShowRewarded(PLACE.BoosterHint, "", null, null);
        var calls = 0;

        // A placement refusal runs the closed step at once, but a request made while another ad is
        // up runs neither step, so the caller gets no signal from it.
        w.Ads.ShowInterstitial(PLACE.Lobby, () => calls++, () => calls++);

        Assert.Equal(0, calls);
        Assert.True(w.Ads.IsAdsShowedNow());
    }

    [Fact]
    public void ANotLoadedInterstitialClosesTheCallerWithAWarning()
    {
        using var w = new AdsWorld(Interstitials(Inter(PLACE.Lobby)));
        w.Platform.InterstitialLoaded = false;
        var closed = 0;

        w.Ads.ShowInterstitial(PLACE.Lobby, null, () => closed++);

        Assert.Equal(1, closed);
        Assert.True(w.Host.Logs.Contains("AdsService: no any interstitial ads ready", LogLevel.Warning));
    }

    /// <summary>
    /// When the cancel is reported first, it runs failure at once, yet the completion after it
    /// still grants and runs success, so the caller hears both. A cancel that follows the
    /// completion is ignored.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACompletedRewardedAdGrantsOnceWhateverTheOrderOfTheCancelReport(bool cancelFirst)
    {
        var config = new AdsServiceConfig { _adsPlacesRewarded = [Rewarded(PLACE.BoosterHint, 0, true, new CurrencyReward("Hint", 2), new CurrencyReward("Bomb", 5))] };
        using var w = new AdsWorld(config);
        var order = new List<string>();
        // The number at the end is how many grants had been made when the event ran: 2 means that
        // both currencies were added before listeners, and after them the success step, hear of
        // the completion.
        w.Ads.RewardCompleted += (place, custom) => order.Add($"completed {place} {custom} {w.Currency.Calls.Count}");
        w.Ads.RewardCanceled += place => order.Add("canceled " + place);

        w.Ads.ShowRewarded(PLACE.BoosterHint, "hint", () => order.Add("success"), () => order.Add("failure"));
        Assert.True(AudioListener.Pause);
        if (cancelFirst)
            w.Platform.CancelReward();
        w.Platform.CompleteReward();
        w.Platform.CancelReward();

        Assert.Equal(["Add Hint 2 Ads rewarded BoosterHint", "Add Bomb 5 Ads rewarded BoosterHint"], w.Currency.Calls);
        Assert.Equal(cancelFirst
            ? ["canceled BoosterHint", "failure", "completed BoosterHint hint 2", "success"]
            : ["completed BoosterHint hint 2", "success"], order);
        Assert.Equal(cancelFirst
            ? ["cv_ads_rewarded_showed 0", "cv_ads_rewarded_canceled 0", "cv_ads_rewarded_complete 0"]
            : ["cv_ads_rewarded_showed 0", "cv_ads_rewarded_complete 0"], w.AdEvents);
        Assert.False(AudioListener.Pause);
        Assert.False(w.Ads.IsAdsShowedNow());
    }

    [Fact]
    public void ARewardedAdThatFailsToDisplayRunsTheFailureAndResumesAudio()
    {
        using var w = new AdsWorld(new AdsServiceConfig { _adsPlacesRewarded = [Rewarded(PLACE.BoosterHint)] });
        var order = new List<string>();
        w.Ads.RewardErrorShowed += place => order.Add("error " + place);

        w.Ads.ShowRewarded(PLACE.BoosterHint, "", () => order.Add("success"), () => order.Add("failure"));
        w.Platform.FailReward();
        // The second report finds the show already ended and runs nothing.
        w.Platform.FailReward();

        Assert.Equal(["error BoosterHint", "failure"], order);
        Assert.False(AudioListener.Pause);
        Assert.Equal(["cv_ads_rewarded_showed 0"], w.AdEvents);
    }

    [Fact]
    public void ANotLoadedRewardedAdRaisesTheErrorOnlyAndStartsNoWait()
    {
        using var w = new AdsWorld(new AdsServiceConfig { _adsPlacesRewarded = [Rewarded(PLACE.BoosterHint, minutes: 10)] });
        w.Platform.RewardedLoaded = false;
        var order = new List<string>();
        w.Ads.RewardErrorShowed += place => order.Add("error " + place);

        w.Ads.ShowRewarded(PLACE.BoosterHint, "", () => order.Add("success"), () => order.Add("failure"));

        // Only the event is raised; the failure step is left out, unlike when a loaded ad fails to
        // display. No date is stored either, so the ten minutes do not start for an ad that was
        // not shown.
        Assert.Equal(["error BoosterHint"], order);
        Assert.False(Preferences.HasKey(RewardDateKey(PLACE.BoosterHint)));
        Assert.Equal(TimeSpan.Zero, w.Ads.GetTimeForRewardedReady(PLACE.BoosterHint));
    }

    /// <summary>
    /// Takes the key from the service so that the tests follow it. The next test spells the key
    /// out, because after a change to it the waits already stored would no longer be found.
    /// </summary>
    private static string RewardDateKey(PLACE place) => AdsService.RewardDateKey(place);

    [Fact]
    public void TheRewardedWaitCountsFromTheShowRequestAndSurvivesARestartAndALanguageChange()
    {
        using var w = new AdsWorld(new AdsServiceConfig { _adsPlacesRewarded = [Rewarded(PLACE.BoosterHint, minutes: 10)] });
        var failures = 0;
        using (new CultureScope("en-GB"))
        {
            w.Ads.ShowRewarded(PLACE.BoosterHint, "", null, () => failures++);
            w.Platform.CancelReward();
        }
        Assert.StartsWith("2027-03-20T12:00:00", Preferences.GetString("ADS_REWARD_DATE_KEYBoosterHint"), StringComparison.Ordinal);
        using var us = new CultureScope("en-US");
        w.Restart();

        w.Host.StepSeconds(300);
        Assert.InRange(w.Ads.GetTimeForRewardedReady(PLACE.BoosterHint).TotalSeconds, 299, 300);
        Assert.False(w.Ads.IsAnyRewardedReady(PLACE.BoosterHint));
        // The first failure came from the cancel, which did not lift the wait; this second one
        // comes from the wait itself, about 300 s before its end.
        w.Ads.ShowRewarded(PLACE.BoosterHint, "", null, () => failures++);
        Assert.Equal(2, failures);
        w.Host.StepSeconds(301);
        // After 601 of 600 s the remaining time is about minus one second. It is not cut off at
        // zero, so code that shows it must expect a negative value.
        Assert.True(w.Ads.GetTimeForRewardedReady(PLACE.BoosterHint) < TimeSpan.Zero);
        Assert.True(w.Ads.IsAnyRewardedReady(PLACE.BoosterHint));
    }

    /// <summary>
    /// The clock stands at noon and the wait is ten minutes, so a stored 11:55 ends at 12:05 and
    /// leaves 300 s. In the fourth row the British date cannot be read in en-US, as there is no
    /// month 20.
    /// </summary>
    [Theory]
    // An older entry in the device's general format still reads in the culture that wrote it.
    [InlineData("en-GB", "20/03/2027 11:55:00", "en-GB", 300)]
    [InlineData("en-US", "3/20/2027 11:55:00 AM", "en-US", 300)]
    [InlineData("de-DE", "2027-03-20T11:55:00.0000000", "ja-JP", 300)]
    // One that no form reads is no wait, with a warning.
    [InlineData("en-GB", "20/03/2027 11:55:00", "en-US", 0)]
    [InlineData("en-GB", "soon", "en-GB", 0)]
    public void AStoredWaitIsReadInTheRoundTripFormFirstThenInTheCurrentCulture(string writtenIn, string text, string readIn, int seconds)
    {
        using var w = new AdsWorld(new AdsServiceConfig { _adsPlacesRewarded = [Rewarded(PLACE.BoosterHint, minutes: 10)] });
        using (new CultureScope(writtenIn))
            Preferences.SetString(RewardDateKey(PLACE.BoosterHint), text);
        using var reading = new CultureScope(readIn);

        Assert.Equal(seconds, Math.Round(w.Ads.GetTimeForRewardedReady(PLACE.BoosterHint).TotalSeconds));
        Assert.Equal(seconds == 0, w.Ads.IsAnyRewardedReady(PLACE.BoosterHint));
        // Two queries were made above and one warning is expected, so an unreadable entry must not
        // be reported on every query.
        var warnings = w.Host.Logs.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("AdsService: the rewarded wait of BoosterHint is not a date", StringComparison.Ordinal));
        Assert.Equal(seconds == 0 ? 1 : 0, warnings);
    }

    [Theory]
    [InlineData("5", 5)]
    [InlineData("x5", 0)]
    [InlineData("five", 0)]
    [InlineData("", 0)]
    public void TheFreeRewardTextReadsAsANumberOnlyWhenItIsOne(string reward, int expected)
    {
        var record = Rewarded(PLACE.OpenReward);
        record.Reward = reward;
        // Both records name OpenReward and the expected value comes from the second, so the later
        // record wins. The text has to be a number as a whole: "x5" gives 0, not 5.
        using var w = new AdsWorld(new AdsServiceConfig { _adsPlacesRewarded = [Rewarded(PLACE.OpenReward), record] });

        Assert.Equal(expected, w.Ads.GetAdsPlaceRewardInt(PLACE.OpenReward));
        // A placement without a record gives an empty list, not null, so callers can loop over it.
        Assert.Empty(w.Ads.GetAdsPlaceRewardCurrency(PLACE.Shop));
    }

    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    public void ABannerOffOnTheFirstLaunchWaitsForTheSecond(bool firstLaunch, bool withUserInfo, bool shown)
    {
        var config = new AdsServiceConfig
        {
            _adsPlacesBanner =
            [
                new AdsPlaceBannerModel { Name = "Lobby", Enabled = true, BannerType = BANNER_TYPE.SMART, Position = BANNER_POS.TOP },
                new AdsPlaceBannerModel { Name = "Lobby", Enabled = true, DisabledOnFirstSession = true, BannerType = BANNER_TYPE.BANNER, Position = BANNER_POS.BOTTOM },
            ],
        };
        // Without the user info service the first launch cannot be known; the banner is then shown
        // and a warning logged, although the unbound fake says that this is the first launch.
        using var w = new AdsWorld(config, user: new FakeUserInfo { IsFirstLaunch = firstLaunch }, withUserInfo: withUserInfo);

        w.Ads.ShowBanner(PLACE.Lobby);

        Assert.Equal(shown, w.Ads.IsBannerShowed());
        Assert.Equal(shown ? ["ShowBanner BANNER BOTTOM Lobby"] : [], w.Platform.Calls.Where(c => c.StartsWith("ShowBanner", StringComparison.Ordinal)));
        Assert.Equal(!withUserInfo, w.Host.Logs.ContainsStart("AdsService: no user info service", LogLevel.Warning));
        if (!shown)
            return;
        Assert.Equal(["cv_ads_banner_showed 0"], w.AdEvents);
        w.Ads.HideBanners();
        Assert.False(w.Ads.IsBannerShowed());
        // Hiding keeps the place, so this names the last banner's placement and does not tell
        // whether one is up.
        Assert.Equal(PLACE.Lobby, w.Ads.GetCurrentBannerAdsPlace());
    }

    [Fact]
    public void WithoutAnAdapterEveryQueryRefusesAndNoCallbackRuns()
    {
        var config = Interstitials(Inter(PLACE.Lobby));
        config.Stores.Add(new AdsServiceStoreConfig { Store = STORE.Appstore, AdsPlatformConfigTemplate = TemplatePath });
        using var w = new AdsWorld(config);
        var calls = 0;

        w.Ads.ShowInterstitial(PLACE.Lobby, () => calls++, () => calls++);
        w.Ads.ShowRewarded(PLACE.Lobby, "", () => calls++, () => calls++);

        // Start-up finishes even with no adapter, so nothing waits on it for ever. The banner
        // offsets are null in this case, and callers must check for that before reading them.
        Assert.True(w.Ads.IsLoaded);
        Assert.Equal(0, calls);
        Assert.False(w.Ads.IsAdsAvailibleOnThisStore());
        Assert.Null(w.Ads.GetBannerOffsets());
        Assert.Equal("undefined", w.Ads.AdsPlatformName);
        Assert.True(w.Host.Logs.Contains("AdsService: Can't find IAdsPlatform on object. Please attach valid Ads platform.", LogLevel.Warning));
    }

    [Fact]
    public void ATestLabQueryThatFailsLeavesTheDeviceOrdinaryAndTheServiceLoads()
    {
        using var w = new AdsWorld(Interstitials(Inter(PLACE.Lobby)), options: new HostOptions { Platform = RuntimePlatform.Android });
        // The world has already loaded once by now, so the flag takes effect through the restart,
        // which runs the start-up again.
        AndroidJava.Device.Available = false;
        w.Restart();
        var closed = 0;

        w.Ads.ShowInterstitial(PLACE.Lobby, null, () => closed++);
        w.Platform.CloseInterstitial();

        Assert.True(w.Ads.IsLoaded);
        Assert.True(w.Ads.IsAdsAvailibleOnThisStore());
        Assert.Equal(1, closed);
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, false, true)]
    [InlineData(1, true, true)]
    public void TheStartUpWaitsForAnAppOpenAdOnLaterLaunchesOnly(int sessions, bool arrives, bool waits)
    {
        using var w = new AdsWorld(new AdsServiceConfig(), o => o.AddComponent<ScriptedAdsPlatform>(p => p.SupportsAppOpen = true),
            new FakeUserInfo { SessionCount = sessions });

        Assert.Equal(!waits, w.Ads.IsLoaded);
        if (!waits)
            return;
        // With no ad at 2.5 s the start-up is still waiting. An ad that arrives then is shown and
        // loading ends within 1.1 s; without one the service gives up by 5.1 s and loads all the
        // same.
        w.Host.StepSeconds(2.5f);
        Assert.False(w.Ads.IsLoaded);
        if (arrives)
            w.Platform.AppOpenLoaded = true;
        w.Host.StepSeconds(arrives ? 1.1f : 2.6f);
        Assert.True(w.Ads.IsLoaded);
        Assert.Equal(arrives, w.Platform.Calls.Contains("ShowAppOpen"));
        Assert.True(w.Host.Logs.Contains("AdsService : AppOpenAd Available " + (arrives ? "True" : "False")));
    }

    /// <summary>
    /// The pause must be longer than 120 s: exactly 120 does nothing and 121 acts. A loaded ad is
    /// shown; otherwise one is requested.
    /// </summary>
    [Theory]
    [InlineData(120, true, 0)]
    [InlineData(121, true, 1)]
    [InlineData(121, false, 1)]
    public void AReturnFromALongPauseShowsOrLoadsAnAppOpenAd(int pauseSeconds, bool available, int asks)
    {
        // A session count of 0 skips the start-up wait for an app open ad, so the calls counted
        // below come from the return.
        using var w = new AdsWorld(new AdsServiceConfig(), o => o.AddComponent<ScriptedAdsPlatform>(p => p.SupportsAppOpen = true),
            new FakeUserInfo { SessionCount = 0 });
        w.Platform.AppOpenLoaded = available;

        w.Host.Pause(true);
        w.Host.Clock.SetWallClock(Noon.AddSeconds(pauseSeconds));
        w.Host.Pause(false);

        Assert.Equal(asks, w.Platform.Calls.Count(c => c == (available ? "ShowAppOpen" : "LoadAppOpen")));
    }

    [Fact]
    public void AnotherAdHoldsTheAppOpenCooldown()
    {
        using var w = new AdsWorld(Interstitials(Inter(PLACE.Lobby)), o => o.AddComponent<ScriptedAdsPlatform>(p => p.SupportsAppOpen = true),
            new FakeUserInfo { SessionCount = 0 });
        w.Ads.ShowInterstitial(PLACE.Lobby, null, null);
        w.Platform.CloseInterstitial();
        w.Platform.AppOpenLoaded = true;

        w.Host.Pause(true);
        w.Host.Clock.SetWallClock(Noon.AddSeconds(200));
        w.Host.Pause(false);
        // A pause of 200 s is long enough by itself, but the interstitial just shown holds the ad
        // back. The jump of the wall clock does not end that hold; the 61 s of stepped frames do.
        Assert.DoesNotContain("ShowAppOpen", w.Platform.Calls);

        w.Host.StepSeconds(61);
        w.Host.Pause(true);
        // Counts from the current time, because the clock already stands past noon plus 200 s.
        w.Host.Clock.SetWallClock(w.Host.Clock.Now.AddSeconds(200));
        w.Host.Pause(false);
        Assert.Contains("ShowAppOpen", w.Platform.Calls);
    }
}
