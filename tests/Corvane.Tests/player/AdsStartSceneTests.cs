using Corvane.Ads;
using Corvane.Engine;
using Corvane.Player.Play;
using Corvane.Player.Scenes;

namespace Corvane.Tests.Player;

public class AdsStartSceneTests
{
    // A player past the tutorial: its touch lock at the lobby would hold the taps of these tests.
    private static PlaySession Boot(GameHost host, IReadOnlyList<LoaderChild> children)
    {
        FinishedTutorial.Record();
        host.Scenes.SetBuildList([StartScene.Definition(children), LobbyScene.Definition]);
        var session = new PlaySession(host);
        Assert.Null(new StartUpStep(60).Run(session));
        return session;
    }

    [Fact]
    public void TheStartSceneMakesTheStoreRowsAdapterWithItsSettingsAndTheAcceptedConsent()
    {
        using var host = new GameHost(new HostOptions { ResourcesFolder = new PlayOptions().ResourcesFolder });
        var session = Boot(host, StartupServices.Children);
        session.StepSeconds(1);

        var ads = Assert.IsType<AdsService>(ServiceLocator.Get<IAdsManager>());
        Assert.True(ads.IsLoaded);
        Assert.Equal(AdsPlatformMediation.MediationPlatformName, ads.AdsPlatformName);
        var sdk = Assert.IsType<AdMediationStandIn>(AdMediation.Client);
        Assert.Equal("cvst-ad-mediation-sdk-key", sdk.SdkKey);
        Assert.True(sdk.HasUserConsent);
        Assert.True(ads.IsAnyRewardedReady(PLACE.BoosterHint));
        Assert.True(ads.IsAnyInterstitialReady(PLACE.Lobby, false));
        // The key is a setting of the template: it never reaches the log.
        Assert.DoesNotContain(host.Logs.Entries, e => e.Message.Contains(sdk.SdkKey!, StringComparison.Ordinal));
    }

    [Fact]
    public void TheMockIsTheOtherChoiceAndShowsItsOverlayUntilItsCloseButtonIsTapped()
    {
        using var host = new GameHost(new HostOptions { ResourcesFolder = new PlayOptions().ResourcesFolder });
        var children = StartupServices.Children.Select(c => c.Name == "AdsService" ? new ServiceChild("AdsService", AdsChildren.Mock) : c).ToList();
        var session = Boot(host, children);
        var ads = Assert.IsType<MockAdsService>(ServiceLocator.Get<IAdsManager>());
        var rewarded = 0;

        ads.ShowRewarded(PLACE.BoosterHint, "", () => rewarded++, null);
        var overlay = SceneManager.FindAll<MockAdsUI>().Single(o => o.SceneObject.ActiveInHierarchy);
        Assert.Equal("Rewards ads, place:BoosterHint", overlay._label!.text);
        session.StepSeconds(overlay._showDelay + 0.1f);
        Assert.True(overlay._closeButton!.SceneObject.ActiveInHierarchy);
        session.Tap(PatternPlayer.CentreOf(overlay._closeButton));
        session.StepSeconds(0.1f);

        Assert.Equal(1, rewarded);
        Assert.False(ads.IsAdsShowedNow());
        Assert.DoesNotContain(SceneManager.FindAll<MockAdsUI>(), o => o.SceneObject.ActiveInHierarchy);
    }
}
