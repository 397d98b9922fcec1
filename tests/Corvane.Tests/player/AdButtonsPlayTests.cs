using System.Numerics;
using Corvane.Ads;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Player.Economy;
using Corvane.Player.Play;
using Corvane.Player.Samples;
using Corvane.Player.Ui;
using Corvane.UI;

namespace Corvane.Tests.Player;

/// <summary>Ad buttons that hide while no ad is loaded, on the booted game's lobby, tapped by the player.</summary>
public class AdButtonsPlayTests
{
    private static readonly SamplePattern Pattern = new("adbtn8", 8, [new Color32(200, 40, 40, 255), new Color32(40, 60, 200, 255)], [.. Enumerable.Range(0, 64).Select(i => i / 32)]);

    private static AdMediationStandIn Sdk => (AdMediationStandIn)AdMediation.Client;

    [Theory]
    [InlineData(AdFormat.Rewarded, PLACE.BoosterHint)]
    [InlineData(AdFormat.Interstitial, PLACE.Lobby)]
    public void AButtonHiddenWhileTheNetworkHasNoAdShowsForEachAdThatLoadsAndATapPlaysIt(AdFormat format, PLACE place)
    {
        // The network fills nothing of this format until the test lets it.
        using var game = new BootedGame(Pattern, tutorialDone: true, _ => Sdk.FailNextLoads(format, int.MaxValue));
        var session = game.Session;
        game.CloseStartPopups();
        var root = UiKit.Root("AdButtons", null, ShopTemplates.PanelSortingOrder);
        var button = UiKit.Button(root, "AdButton", "Watch", new Vector2(0, 0), new Vector2(400, 160));
        if (format == AdFormat.Rewarded)
            button.SceneObject.AddComponent<RewardAdButton>(b => (b.Place, b.HideButtonWithoutAds) = (place, true));
        else
            button.SceneObject.AddComponent<InterstitialAdButton>(b => (b.place, b.hideButtonWithoutAds) = (place, true));
        root.SetActive(true);
        session.StepSeconds(5);
        Assert.False(button.SceneObject.ActiveSelf);
        var shows = Sdk.Shows.Count;

        Sdk.FailNextLoads(format, 0);
        // Its ad loads and the player watches it; the button hides while the next one loads (and, for an
        // interstitial, while the rest between interstitials runs), then shows for the next ad.
        foreach (var round in new[] { "first", "second" })
        {
            Assert.True(session.StepUntil(() => button.SceneObject.ActiveInHierarchy, 60), "the button stayed hidden before its " + round + " ad");
            session.StepSeconds(0.5f);
            session.Tap(PatternPlayer.CentreOf(button));
            Assert.True(session.StepUntil(() => Sdk.Shows.Count > shows, 5), "the tap played no " + round + " ad");
            Assert.Equal((format, place.ToString()), (Sdk.Shows[^1].Format, Sdk.Shows[^1].Placement));
            Assert.True(session.StepUntil(() => Sdk.ShowsInProgress == 0, 30), "the " + round + " ad did not end");
            // The game hears the ad close a moment later.
            session.StepSeconds(1);
            shows = Sdk.Shows.Count;
        }
    }
}
