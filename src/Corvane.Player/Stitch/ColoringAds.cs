using System.Numerics;
using Corvane.Ads;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Player.Ui;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.Player.Stitch;

/// <summary>
/// The ads of the colouring screen as an author places them: the hint button's rewarded-ad option, the overlay
/// that takes touches while a rewarded ad runs, the offer bubble and its cycle, and the interstitial on the way
/// from the completion popup back to the lobby.
/// </summary>
internal static class ColoringAds
{
    /// <summary>The bubble's placement: a rewarded ad for a few hints.</summary>
    public const PLACE BubblePlace = PLACE.BoosterHintMulty;

    /// <summary>The term the bubble adds after its reward.</summary>
    public const string BubbleText = "RewardBubbleForAnAd";

    /// <summary>The interstitial that may follow the completion popup.</summary>
    public const PLACE CompletionInterstitialPlace = PLACE.Lobby;

    /// <summary>
    /// Where the bubble sits: the upper left corner, below the HUD's counters, the progress bar and the hint bubble,
    /// above the field.
    /// </summary>
    public static readonly Vector2 BubbleOffset = new(130, -460);

    /// <summary>The bubble cycle's game-time seconds: before the first bubble, each bubble on screen, between two bubbles.</summary>
    public const float BubbleStartDelay = 60, BubbleShowSeconds = 10, BubbleDelayBetween = 10;

    /// <summary>Where a bubble's reward icons gather before they fly to the HUD.</summary>
    public static readonly Vector2 GatherOffset = new(0, 200);

    /// <summary>The hint button uses a charge while the player has one, and offers a rewarded ad for one when none is left.</summary>
    public static RewardAdButtonBooster HintButton(Button button, HintBooster booster)
    {
        var mark = new SceneObject("AdMark", button.SceneObject);
        UiKit.Place(mark, new Vector2(50, 50), new Vector2(56, 56));
        mark.AddComponent<Image>(i =>
        {
            i.Color = new Color(0.95f, 0.75f, 0.1f, 1f);
            i.RaycastTarget = false;
        });
        UiKit.Label(mark, "Label", "AD", Vector2.Zero, new Vector2(56, 56), 24);
        mark.SetActive(false);
        var wrapper = button.SceneObject.AddComponent<RewardAdButtonBooster>(b =>
        {
            b._place = PLACE.BoosterHint;
            b._booster = CURRENCY.Hint;
            b._adsObject = mark;
        });
        wrapper.OnBoosterUse.AddListener(booster.UseBooster);
        return wrapper;
    }

    /// <summary>The bubble, its cycle and the spinner, on the screen's panel.</summary>
    public static void Place(SceneObject panel)
    {
        var gather = new SceneObject("RewardGather", panel);
        UiKit.Place(gather, GatherOffset, new Vector2(10, 10));

        var cycle = new SceneObject("RewardBubbles", panel);
        UiKit.Stretch(cycle);
        var bubble = Bubble(cycle, gather.Transform);
        cycle.AddComponent<RewardAdButtonController>(c =>
        {
            c._bubbleObjects = [bubble];
            c._startDelay = BubbleStartDelay;
            c._delayBetweenBubbleCalls = BubbleDelayBetween;
            c._bubblesData =
            [
                new BubbleData { RewardName = BubblePlace.ToString(), Enabled = true, UsedInCycle = true, BubbleShowTime = BubbleShowSeconds },
            ];
        });

        // Over the panel while a rewarded ad runs, so no stitch lands under the ad.
        var spinner = new SceneObject("AdsSpinner", panel);
        UiKit.Stretch(spinner);
        spinner.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0f, 0.5f));
        spinner.AddComponent<AdsSpinner>();
    }

    private static AdsRewardBubble Bubble(SceneObject parent, Transform gather)
    {
        var obj = new SceneObject("Bubble" + BubblePlace, parent);
        var rect = UiKit.Place(obj, Vector2.Zero, new Vector2(200, 120));
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.AnchoredPosition = BubbleOffset;
        obj.AddComponent<Image>(i => i.Color = new Color(1f, 0.9f, 0.5f, 1f));
        obj.AddComponent<Button>();
        obj.AddComponent<ButtonSound>(s => s.soundId = UiKit.ClickSound);
        var label = UiKit.Label(obj, "Reward", "", Vector2.Zero, new Vector2(180, 100), 32);
        // What the ad gives and that it is for an ad: "+2 Hint for an ad".
        label.SceneObject.AddComponent<AdsPlaceRewardedCounter>(c =>
        {
            c.Place = BubblePlace;
            c._label = label;
            c.RewardNameFromConfig = true;
            c.RewardCustomText = BubbleText;
        });
        var flight = obj.AddComponent<AddCurrencyFromAdsBubble>(f =>
        {
            f._rewardPlace = BubblePlace;
            f._currencyFlyAnchor = gather;
        });
        var view = obj.AddComponent<AdsRewardBubble>(b => b.Place = BubblePlace);
        view.OnSuccess.AddListener(flight.OnAddCurrency);
        return view;
    }

    /// <summary>The completion popup's button also asks for an interstitial as the player leaves for the lobby.</summary>
    public static void CompletionInterstitial(Button close) =>
        close.SceneObject.AddComponent<InterstitialAdButton>(b => b.place = CompletionInterstitialPlace);
}
