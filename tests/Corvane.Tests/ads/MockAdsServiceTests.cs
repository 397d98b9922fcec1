/*
 * Checks the order in which MockAdsService runs callbacks and raises events, and when it lets
 * another ad through. Rig builds an overlay template on a real canvas, wires the service to it,
 * and subscribes handlers that write into the same Order list as the callbacks a test passes in.
 * One list comparison therefore shows how callbacks and events interleave. The tests show an ad,
 * step game time past five seconds, then close the overlay or let it fail.
 */
using Corvane.Ads;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Tests.Fakes;
using Corvane.UI;

namespace Corvane.Tests.Ads;

public class MockAdsServiceTests
{
    private sealed class Rig : IDisposable
    {
        public readonly UiWorld Ui = new();
        public readonly MockAdsService Ads;
        public readonly List<string> Order = [];

        /// <summary>
        /// The two flags set failure in different places: simulateFailure on the service,
        /// templateFails on the overlay template that the service is given.
        /// </summary>
        public Rig(bool simulateFailure = false, bool templateFails = false)
        {
            var template = new SceneObject("MockAdsUI", Ui.Canvas.SceneObject);
            var labelObject = new SceneObject("Label", template);
            labelObject.AddComponent<RectTransform>();
            var text = labelObject.AddComponent<Text>();
            var label = labelObject.AddComponent<UniversalText>(t => t._textUI = text);
            var close = Ui.AddButton("Close", new System.Numerics.Vector2(540, 960), template);
            template.AddComponent<MockAdsUI>(u =>
            {
                u._label = label;
                u._closeButton = close;
                u.simulateFailure = templateFails;
            });
            Ads = new SceneObject("MockAdsService").AddComponent<MockAdsService>(s =>
            {
                s._simulateFailureAds = simulateFailure;
                s._mockAdsUITemplate = template.GetComponent<MockAdsUI>();
            });
            // The service gets its first frame before the handlers are attached and before a test
            // asks for an ad.
            Ui.Host.Step();
            Ads.InterstitialShowed += () => Order.Add("event showed");
            Ads.InterstitialClosed += () => Order.Add("event closed");
            Ads.RewardStarted += p => Order.Add("event started " + p);
            Ads.RewardCompleted += (p, c) => Order.Add($"event completed {p} {c}");
            Ads.RewardErrorShowed += p => Order.Add("event error " + p);
        }

        /// <summary>
        /// The template hangs under the same canvas, so the search accepts only an overlay that is
        /// active in the hierarchy. The result is null when no ad is on screen.
        /// </summary>
        public MockAdsUI? Overlay => Ui.Canvas.SceneObject.GetComponentsInChildren<MockAdsUI>().FirstOrDefault(o => o.SceneObject.ActiveInHierarchy);

        public void Close() => Overlay!.OnCloseAdsClick();

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void AnInterstitialOverlayRunsEachCallbackBeforeItsEventAndDropsASecondShow()
    {
        using var r = new Rig();
        r.Ads.ShowInterstitial(PLACE.Lobby, () => r.Order.Add("onShowed"), () => r.Order.Add("onClosed"));
        // Asked for while the interstitial is up, so it is dropped whole: the label keeps the
        // interstitial's text and neither "second" callback reaches Order.
        r.Ads.ShowRewarded(PLACE.BoosterHint, "x", () => r.Order.Add("second"), () => r.Order.Add("second"));
        Assert.Equal("Interstitial ads, place:Lobby", r.Overlay!._label!.text);
        Assert.False(r.Overlay._closeButton!.SceneObject.ActiveSelf);
        Assert.True(r.Ads.IsAdsShowedNow());

        // The close button is hidden at first and shown after five seconds, so 5.1 steps just past
        // that point.
        r.Ui.Host.StepSeconds(5.1f);
        Assert.True(r.Overlay._closeButton.SceneObject.ActiveSelf);
        r.Close();
        r.Ui.Host.Step();

        Assert.Equal(["onShowed", "event showed", "onClosed", "event closed"], r.Order);
        Assert.False(r.Ads.IsAdsShowedNow());
        Assert.Null(r.Overlay);
    }

    [Fact]
    public void ARewardedOverlayClosedWithItsButtonSucceedsBeforeItsEventAndGrantsNothing()
    {
        using var r = new Rig();
        r.Ads.ShowRewarded(PLACE.BoosterHint, "hint", () => r.Order.Add("success"), () => r.Order.Add("failure"));
        r.Ui.Host.StepSeconds(5.1f);
        r.Close();

        Assert.Equal(["event started BoosterHint", "success", "event completed BoosterHint hint"], r.Order);
        Assert.Null(r.Ads.GetAdsPlaceRewardCurrency(PLACE.BoosterHint));
        Assert.Equal(PLACE.Project, r.Ads.GetCurrentBannerAdsPlace());
    }

    [Fact]
    public void ASimulatedFailureAfterFiveSecondsOfGameTimeLetsTheNextShowThrough()
    {
        using var r = new Rig(simulateFailure: true);
        r.Ads.ShowRewarded(PLACE.BoosterHint, "", () => r.Order.Add("success"), () => r.Order.Add("failure"));
        // With the time scale at zero, ten stepped seconds bring no failure. Once the scale is
        // back at one, 5.1 seconds do, so the delay counts scaled time.
        Time.TimeScale = 0;
        r.Ui.Host.StepSeconds(10);
        Assert.DoesNotContain("failure", r.Order);
        Time.TimeScale = 1;
        r.Ui.Host.StepSeconds(5.1f);

        Assert.Equal(["event started BoosterHint", "failure", "event error BoosterHint"], r.Order);
        Assert.False(r.Ads.IsAdsShowedNow());
        r.Ads.ShowInterstitial(PLACE.Lobby, () => r.Order.Add("onShowed"), null);
        Assert.Contains("onShowed", r.Order);
    }

    [Fact]
    public void AnInterstitialFromATemplateSetToFailStillClosesAndLaterAdsShow()
    {
        using var r = new Rig(templateFails: true);
        // The null onShowed must be tolerated: its event is still raised and comes first in Order.
        r.Ads.ShowInterstitial(PLACE.Lobby, null, () => r.Order.Add("onClosed"));
        r.Ui.Host.StepSeconds(5.1f);
        r.Close();

        Assert.Equal(["event showed", "onClosed", "event closed"], r.Order);
        Assert.False(r.Ads.IsAdsShowedNow());
    }
}
