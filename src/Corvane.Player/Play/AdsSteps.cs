using System.Globalization;
using Corvane.Ads;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;

namespace Corvane.Player.Play;

/// <summary>What the ad steps share: the services, the hint button, a cell to stitch, and the report's ad lines.</summary>
internal static class AdsPlay
{
    public static IAdsManager? Ads => ServiceLocator.Get<IAdsManager>(true);

    public static int Hints => ServiceLocator.Get<ICurrencyManager>(true)?.GetCurrency(CURRENCY.Hint) ?? 0;

    public static string Text(double value) => value.ToString("0.####", CultureInfo.InvariantCulture);

    /// <summary>Once a rewarded ad has closed, the game is heard again: its audio is not left paused.</summary>
    public static void HeardAfterRewarded(PlaySession session, PLACE place)
    {
        var sdk = AdMediation.Client as AdMediationStandIn;
        session.StepUntil(() => (sdk?.ShowsInProgress ?? 0) == 0 && !Engine.Audio.AudioListener.Pause, 2);
        PlaySession.Expect("the game's audio after the rewarded ad at " + place + " closed", "playing", Engine.Audio.AudioListener.Pause ? "paused" : "playing");
    }

    /// <summary>The events the cloud analytics SDK has taken so far, to mark where a tap's own begin.</summary>
    public static int CloudSent => CloudAnalytics.Client is RecordingCloudAnalytics cloud ? cloud.Events.Count : 0;

    /// <summary>
    /// A tap on a rewarded-ad offer that went on to show its ad reaches analytics as one cv_ads_rewarded_button_click
    /// naming the offer's placement and the ad network, the one the ads service names that ad's show with.
    /// </summary>
    public static string? ExpectClick(PlaySession session, string what, PLACE place, int sentBefore, float boundSeconds)
    {
        if (CloudAnalytics.Client is not RecordingCloudAnalytics cloud)
            return null;
        if (new AnalyticsDrainStep(boundSeconds).Run(session) is { } held)
            return held;
        string Value(CloudAnalyticsEntry e, string key) =>
            e.Parameters.Where(p => p.Name == key).Select(p => Convert.ToString(p.Value, CultureInfo.InvariantCulture)).FirstOrDefault() ?? "none";
        var since = cloud.Events.Skip(sentBefore).ToList();
        var clicks = since.Where(e => e.Name == "cv_ads_rewarded_button_click").ToList();
        var show = since.FirstOrDefault(e => e.Name == "cv_ads_rewarded_showed" && Value(e, "pr_placement") == place.ToString());
        var network = show is null ? "(no cv_ads_rewarded_showed at " + place + ")" : Value(show, "pr_ad_network") is var n && n is not ("none" or "") ? n : "(a network; the ad's show names none)";
        PlaySession.Expect("the cloud analytics SDK's cv_ads_rewarded_button_click for the tap on " + what + " (its placement, and the network the ad's cv_ads_rewarded_showed names)",
            "pr_placement=" + place + " pr_ad_network=" + network,
            clicks.Count == 0 ? "none" : string.Join("; ", clicks.Select(c => "pr_placement=" + Value(c, "pr_placement") + " pr_ad_network=" + Value(c, "pr_ad_network"))));
        return null;
    }

    /// <summary>The first unstitched cell of the active colour; −1 when none is left.</summary>
    public static int NextCell(PatternPlayer player)
    {
        var meta = player.Pattern.MetaData;
        var progress = player.Pattern.ProgressMetaData;
        var color = player.Field.ActiveColorKey;
        return Enumerable.Range(0, meta.CellCount).FirstOrDefault(i => meta.Pixels[i] == color && !progress.IsSegmentColored(i), -1);
    }

    /// <summary>Each ad the mediation SDK showed, in order, with its placement and the revenue it reported.</summary>
    public static IEnumerable<string> ReportLines(PlaySession session)
    {
        foreach (var line in session.Report.AdLines)
            yield return line;
        if (AdMediation.Client is not AdMediationStandIn sdk)
            yield break;
        var payments = sdk.Payments.Where(p => p.Format != AdFormat.Banner).ToList();
        var shows = new List<string>();
        for (var i = 0; i < sdk.Shows.Count; i++)
        {
            var (format, _, placement) = sdk.Shows[i];
            var paid = i < payments.Count ? payments[i].Info : null;
            shows.Add(format.ToString().ToLowerInvariant() + " at " + placement + ": "
                + (paid is null ? "no revenue" : Text(paid.Revenue) + " USD from " + paid.NetworkName));
        }
        yield return "ads shown: " + sdk.Shows.Count + ", revenue reported " + Text(payments.Sum(p => p.Info.Revenue))
            + (shows.Count == 0 ? " USD" : ShownSeparator + string.Join("; ", shows));
        foreach (var line in AudioUnderAds.ReportLines(session))
            yield return line;
    }

    /// <summary>Stands between the ads' total and the list of each show.</summary>
    public const string ShownSeparator = " USD: ";
}

/// <summary>
/// On the open pattern: uses the player's hints until none is left, then takes the hint button's rewarded-ad
/// option, watches the ad and stitches the cell the granted hint finds.
/// </summary>
internal sealed class RewardedHintStep(float boundSeconds = 60) : IPlayStep
{
    public string? Run(PlaySession session)
    {
        if (session.Player is not { } player)
            return "no pattern is open";
        if (AdsPlay.Ads is not { } ads)
            return "no ads service is bound";
        var wrapper = player.Screen.SceneObject.GetComponentInChildren<RewardAdButtonBooster>();
        if (wrapper?.GetComponent<Button>() is not { } button || wrapper._adsObject is not { } mark)
            return "the hint button has no rewarded-ad option";
        var zoomOut = player.Screen.SceneObject.GetComponentInChildren<ZoomOutButton>()?.GetComponent<Button>();
        var progress = player.Pattern.ProgressMetaData;
        var stitchedBefore = progress.PixelsColoredHistory.Count;
        BoosterAdBadges.Expect(session, player, "before the hints were used");
        var spent = 0;
        while (AdsPlay.Hints > 0)
        {
            if (spent >= player.CellsLeft)
                return "the hints outnumber the cells left";
            // Each use takes one hint, the last one too.
            using (var spend = new BoostersStep.Spend(ServiceLocator.Get<ICurrencyManager>(true), CURRENCY.Hint))
            {
                if (!player.UseHint(button, zoomOut))
                    return "a hint did not find and stitch a cell";
                spend.ExpectOneSpent("hint");
            }
            spent++;
        }
        if (!session.StepUntil(() => mark.ActiveInHierarchy, boundSeconds))
            return "with no hint left the hint button offered no ad";

        if (AdsPlay.NextCell(player) < 0)
            return "no cell of the active colour is left for the hint";
        var used = progress.BoosterUsedCount;
        var rewarded = 0;
        void OnCompleted(PLACE place, string custom)
        {
            if (place == PLACE.BoosterHint)
                rewarded++;
        }
        ads.RewardCompleted += OnCompleted;
        try
        {
            player.Tap(PatternPlayer.CentreOf(button));
            if (!session.StepUntil(() => rewarded > 0 && progress.BoosterUsedCount == used + 1, boundSeconds))
            {
                if (rewarded > 0)
                    BoosterUses.ExpectCountedOne(player.Pattern.ID, "the hint its rewarded ad gave", used, progress.BoosterUsedCount);
                return "the rewarded ad of the hint button did not end in a hint within " + boundSeconds + " s";
            }
        }
        finally
        {
            ads.RewardCompleted -= OnCompleted;
        }
        BoosterUses.Made(session, player.Pattern, used, CURRENCY.Hint);
        AdsPlay.HeardAfterRewarded(session, PLACE.BoosterHint);
        session.StepSeconds(0.5f);
        if (!player.StitchShownCell(zoomOut))
            return "the hint the ad gave did not lead to its cell";
        BoosterAdBadges.Expect(session, player, "after the hint the ad gave was used");
        session.Report.CellsStitched += progress.PixelsColoredHistory.Count - stitchedBefore;
        session.Report.AdLines.Add("rewarded hint: " + spent + " hints used, then the hint button's ad gave one, used at once (rewards: " + rewarded + ")");
        Log.Info("Play: the hint button's rewarded ad gave a hint");
        return null;
    }
}

/// <summary>
/// Waits on the colouring screen for the offer bubble, taps it, watches its ad and follows the reward's icons to
/// the HUD, whose counter ends at the new balance.
/// </summary>
internal sealed class RewardBubbleStep(float boundSeconds = 120) : IPlayStep
{
    public string? Run(PlaySession session)
    {
        if (session.Player is not { } player)
            return "no pattern is open";
        if (AdsPlay.Ads is not { } ads)
            return "no ads service is bound";
        var bubble = player.Screen.SceneObject.GetComponentInChildren<AdsRewardBubble>(includeInactive: true);
        if (bubble is null)
            return "the colouring screen has no reward bubble";
        if (!session.StepUntil(() => bubble.SceneObject.ActiveInHierarchy && ads.IsAnyRewardedReady(bubble.Place), boundSeconds))
            return "no reward bubble showed within " + boundSeconds + " s";
        if (ServiceLocator.Get<CurrencyFly>(true) is not { } fly)
            return "no currency flight is bound";
        var counter = SceneManager.FindAll<CurrencyCounter>().FirstOrDefault(c => c.currentCurrency == CURRENCY.Hint && c.currencyCountText is not null);
        if (counter is null)
            return "the HUD shows no hint counter";
        // What the placement gives, as the bundled ads configuration has it.
        var row = ServiceConfigFile.Row(ServiceConfigFile.Read("AdsService"), "_adsPlacesRewarded", "Name", bubble.Place.ToString());
        if (row is not { } placeRow || !placeRow.TryGetProperty("RewardCurrency", out var rewards) || rewards.GetArrayLength() == 0)
            return "the bubble's placement " + bubble.Place + " grants no currency in the ads configuration";
        var (currencyId, count) = (ServiceConfigFile.Text(rewards[0], "currencyId"), ServiceConfigFile.Number(rewards[0], "count"));
        if (currencyId != nameof(CURRENCY.Hint))
            return "the bubble's placement " + bubble.Place + " grants " + currencyId + ", which the HUD's hint counter does not show";
        var before = AdsPlay.Hints;
        var rewarded = 0;
        var sentBefore = 0;
        string? label = null;
        void OnCompleted(PLACE place, string custom)
        {
            if (place == bubble.Place)
                rewarded++;
        }
        // The flight's sum label is written as it lands.
        void OnLanded() => label = fly._rewardSumCountText?.text ?? "";
        ads.RewardCompleted += OnCompleted;
        fly._rewardFlyEndEvent.AddListener(OnLanded);
        using var icons = new RewardFlightIcons(session.Host, fly);
        try
        {
            sentBefore = AdsPlay.CloudSent;
            player.Tap(PatternPlayer.CentreOf(bubble));
            if (!session.StepUntil(() => rewarded > 0 && label is not null, boundSeconds))
                return "the bubble's ad did not fly its reward to the HUD within " + boundSeconds + " s";
            // The counter counts up to the balance after the icons land.
            session.StepUntil(() => ShownAmounts.Count(counter) == AdsPlay.Hints.ToString(CultureInfo.InvariantCulture), 5);
        }
        finally
        {
            ads.RewardCompleted -= OnCompleted;
            fly._rewardFlyEndEvent.RemoveListener(OnLanded);
        }
        AdsPlay.HeardAfterRewarded(session, bubble.Place);
        if (AdsPlay.ExpectClick(session, "the reward bubble", bubble.Place, sentBefore, boundSeconds) is { } held)
            return held;
        PlaySession.Expect("the reward bubble's ads shown and rewarded at " + bubble.Place, 1, rewarded);
        icons.ExpectCount("the reward bubble", currencyId, count);
        icons.Expect("the reward bubble");
        PlaySession.Expect("the label of the reward bubble's flight", "+" + count.ToString(CultureInfo.InvariantCulture), label);
        PlaySession.Expect(currencyId + " after the reward bubble's ad (" + before.ToString(CultureInfo.InvariantCulture) + " and its " + count.ToString(CultureInfo.InvariantCulture) + ")", before + count, AdsPlay.Hints);
        PlaySession.Expect("the HUD's " + currencyId + " counter after the reward bubble's flight", (before + count).ToString(CultureInfo.InvariantCulture), ShownAmounts.Count(counter));
        session.Report.AdLines.Add("reward bubble at " + bubble.Place + ": the flight's label " + label + ", " + currencyId + " " + before + " -> " + AdsPlay.Hints
            + " as configured, " + icons.Seen + " icons drawn in flight, the HUD counter shows " + ShownAmounts.Count(counter));
        Log.Info("Play: the reward bubble's ad flew " + currencyId + " to the HUD");
        return null;
    }
}

/// <summary>
/// After a completion popup: the interstitial its button asked for shows at its placement and closes. Only a show
/// after <see cref="Mark"/> is this popup's; the run's earlier ads are other popups'.
/// </summary>
internal sealed class CompletionInterstitialStep(string popup, Func<PlaySession, List<string>> lines, float boundSeconds = 60) : IPlayStep
{
    private int _showsBefore = -1;

    /// <summary>Notes the ads shown so far, before the popup is met.</summary>
    public IPlayStep Mark => new MarkStep(this);

    public void MarkNow() => _showsBefore = AdMediation.Client is AdMediationStandIn sdk ? sdk.Shows.Count : 0;

    private sealed class MarkStep(CompletionInterstitialStep step) : IPlayStep
    {
        public string? Run(PlaySession session)
        {
            step.MarkNow();
            return null;
        }
    }

    public string? Run(PlaySession session)
    {
        if (AdMediation.Client is not AdMediationStandIn sdk)
            return null;
        if (_showsBefore < 0)
            return "the ads shown before " + popup + " were not noted";
        var place = Stitch.ColoringAds.CompletionInterstitialPlace.ToString();
        if (!sdk.Shows.Skip(_showsBefore).Any(s => s.Format == AdFormat.Interstitial && s.Placement == place))
            return "no interstitial showed at " + place + " after " + popup;
        if (!session.StepUntil(() => sdk.ShowsInProgress == 0, boundSeconds))
            return "the interstitial at " + place + " did not close within " + boundSeconds + " s";
        // The game pauses its audio for the ad and resumes it as the ad closes, for good: a player hears the game again.
        session.StepSeconds(0.25f);
        if (Engine.Audio.AudioListener.Pause)
            return "the game's audio after the interstitial at " + place + " closed: expected resumed, read back still paused 0.25 s later";
        RestAfterClose(session, place, 0.25f);
        lines(session).Add("interstitial after " + popup + " at " + place + ": shown and closed, audio resumed");
        return null;
    }

    // The close starts the rest before the next interstitial at the configured interval; the seconds since the
    // close have run off it already. Read from the service's own gate, which refuses any interstitial until it ends.
    private static void RestAfterClose(PlaySession session, string place, float since)
    {
        if (AdsPlay.Ads is not AdsService ads || RestAfterRewarded.InterstitialRest(ads) is not { } rest)
            return;
        var interval = ServiceConfigFile.Number(ServiceConfigFile.Read(nameof(AdsService)), "_interstitialInterval");
        // A frame's length of slack: the close comes part way through a frame.
        var least = interval - since - PlaySession.FrameSeconds;
        if (rest < least)
            throw new FactMismatch("the rest before the next interstitial the ads service held " + Seconds(since) + " after the interstitial at " + place
                + " closed (_interstitialInterval " + interval.ToString(CultureInfo.InvariantCulture) + " s in AdsService.json)",
                "at least " + Seconds(least), Seconds(rest));
    }

    private static string Seconds(float seconds) => RestAfterRewarded.Seconds(seconds);
}
