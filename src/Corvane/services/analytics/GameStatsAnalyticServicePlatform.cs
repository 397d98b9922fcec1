/*
 * Translates the game's events into calls of the game-analytics SDK. TryToInit starts the SDK and
 * reports the backend ready. TrackEvent cleans the event key, matches the raw key against the
 * known names with Lookup and picks the SDK call by the result. AdEvent and BusinessEvent build
 * the calls for ads and purchases, and Id joins the colon-separated event ids. Keys without a case
 * of their own end up as plain design events.
 */
using System.Globalization;
using Corvane.Engine;

namespace Corvane.Analytics;

/// <summary>The backend of the game-analytics SDK: design, progression, resource, ad and store business events.</summary>
public class GameStatsAnalyticServicePlatform : AnalyticsServicePlatform
{
    private IAnalyticsManager? _analyticsManager;

    private static IGameAnalyticsSdk Sdk => GameAnalytics.Client;

    public override bool CanTesterBeTracked() => false;

    public override void TryToInit()
    {
        if (IsInited)
            return;
        _analyticsManager = ServiceLocator.Get<IAnalyticsManager>();
        _analyticsManager?.LogDebug("AnalyticsServicePlatform init", false);
        try
        {
            Sdk.Initialize();
            InitComplete();
            _analyticsManager?.LogDebug("AnalyticsServicePlatform InitCompleted", false);
        }
        catch (Exception e)
        {
            Log.Error("GameStatsAnalyticServicePlatform: init failed: " + e.Message, this);
        }
    }

    /// <summary>
    /// Nothing is caught here, so a failed price or receipt parse in BusinessEvent reaches the
    /// caller.
    /// </summary>
    public override void TrackEvent(AnalyticsEvent currentEvent)
    {
        var key = currentEvent.EventKey;
        var name = Prepare(key);
        var quantity = currentEvent.GetIntParameter(AnalyticsProperties.pr_amount);
        var level = currentEvent.pr_level;
        var levelText = level.ToString(CultureInfo.InvariantCulture);
        // Needs the raw key, not the cleaned name, because Lookup accepts exact names only; a
        // custom key gives null and falls to the default case.
        switch (Lookup(key))
        {
            case AnalyticsEvents.cv_user_level:
                Sdk.NewDesignEvent(name, level);
                break;
            // With level type "main" and level 7 the id is the name followed by ":main:7", and the
            // level is also sent as the value.
            case AnalyticsEvents.cv_level_opened:
                Sdk.NewDesignEvent(Id(name, currentEvent.pr_level_type, levelText), level);
                break;
            // A start carries no score; the fail and complete cases add one to the same level type
            // and level text, a pair that has to stay alike in all three for the SDK to relate
            // them.
            case AnalyticsEvents.cv_level_started:
                Sdk.NewProgressionEvent(GAProgressionStatus.Start, currentEvent.pr_level_type, levelText);
                break;
            case AnalyticsEvents.cv_level_failed:
                Sdk.NewProgressionEvent(GAProgressionStatus.Fail, currentEvent.pr_level_type, levelText, currentEvent.pr_level_score);
                break;
            case AnalyticsEvents.cv_level_completed:
                Sdk.NewProgressionEvent(GAProgressionStatus.Complete, currentEvent.pr_level_type, levelText, currentEvent.pr_level_score);
                break;
            case AnalyticsEvents.cv_new_score:
                Sdk.NewDesignEvent(Id(name, currentEvent.pr_level_type, levelText), currentEvent.pr_level_score);
                break;
            case AnalyticsEvents.cv_achievement:
                Sdk.NewDesignEvent(Id(name, currentEvent.pr_content_id));
                break;
            case AnalyticsEvents.cv_purchase_success:
                BusinessEvent(currentEvent);
                break;
            case AnalyticsEvents.cv_purchase_error:
                Sdk.NewDesignEvent(Id(name, currentEvent.pr_content_id, currentEvent.pr_reason));
                break;
            case AnalyticsEvents.cv_purchase_checkout or AnalyticsEvents.cv_purchase_canceled or AnalyticsEvents.cv_request_checkout
                or AnalyticsEvents.cv_request_success or AnalyticsEvents.cv_share_checkout or AnalyticsEvents.cv_share_success:
                Sdk.NewDesignEvent(Id(name, currentEvent.pr_content_id, currentEvent.pr_placement));
                break;
            // The flow type alone tells gain from loss: quantity goes in as pr_amount holds it,
            // with no change of sign in either case.
            case AnalyticsEvents.cv_resources_add:
                Sdk.NewResourceEvent(GAResourceFlowType.Source, currentEvent.pr_currency, quantity, currentEvent.pr_content_type, currentEvent.pr_content_id);
                break;
            case AnalyticsEvents.cv_resources_remove:
                Sdk.NewResourceEvent(GAResourceFlowType.Sink, currentEvent.pr_currency, quantity, currentEvent.pr_content_type, currentEvent.pr_content_id);
                break;
            case AnalyticsEvents.cv_ads_rewarded_button_click:
                AdEvent(currentEvent, name, GAAdAction.Clicked, GAAdType.RewardedVideo);
                break;
            case AnalyticsEvents.cv_ads_rewarded_showed:
                AdEvent(currentEvent, name, GAAdAction.Show, GAAdType.RewardedVideo);
                break;
            case AnalyticsEvents.cv_ads_rewarded_complete:
                AdEvent(currentEvent, name, GAAdAction.RewardReceived, GAAdType.RewardedVideo);
                break;
            // The only ad case that passes an error: a cancelled rewarded video is reported as a
            // failed show.
            case AnalyticsEvents.cv_ads_rewarded_canceled:
                AdEvent(currentEvent, name, GAAdAction.FailedShow, GAAdType.RewardedVideo, GAAdError.InternalError);
                break;
            case AnalyticsEvents.cv_ads_insterstitial_showed:
                AdEvent(currentEvent, name, GAAdAction.Show, GAAdType.Interstitial);
                break;
            case AnalyticsEvents.cv_ads_insterstitial_closed:
                AdEvent(currentEvent, name, GAAdAction.RewardReceived, GAAdType.Interstitial);
                break;
            case AnalyticsEvents.cv_ads_banner_showed:
                AdEvent(currentEvent, name, GAAdAction.Show, GAAdType.Banner);
                break;
            // Takes custom keys, for which Lookup gave null, and known events without a case, such
            // as cv_tutorial_completed; pr_amount becomes the value.
            default:
                Sdk.NewDesignEvent(name, quantity);
                break;
        }
    }

    /// <summary>
    /// The network name is lowered by invariant rules, so a device set to Turkish does not turn "I"
    /// into a dotless letter and split one network into two.
    /// </summary>
    private static void AdEvent(AnalyticsEvent adEvent, string name, GAAdAction action, GAAdType type, GAAdError? error = null) =>
        Sdk.NewAdEvent(action, type, adEvent.pr_ad_network.ToLowerInvariant(), Id(name, adEvent.pr_placement), error);

    // Amounts in whole cents, USD only; decimal arithmetic so that 0.15 stays 15 cents instead of rounding up to 16.
    private static void BusinessEvent(AnalyticsEvent purchase)
    {
        var amount = 0;
        // For USD, "4.99" gives 499 and "0.991" gives 99.1, rounded up to 100; a result beyond the
        // range of int throws. For another currency the price is not parsed and the amount stays
        // 0.
        if (purchase.pr_currency == "USD")
            amount = (int)decimal.Ceiling(decimal.Parse(purchase.pr_revenue, NumberStyles.Float, CultureInfo.InvariantCulture) * 100);
        var receipt = purchase.pr_receipt;
        // A receipt without a Payload or signature is still sent, with an empty signature; text
        // that is not valid JSON throws.
        var signature = StoreReceipt.Payload(receipt)?["signature"]?.GetValue<string>() ?? "";
        Sdk.NewBusinessEventGooglePlay(purchase.pr_currency, amount, "iap", purchase.pr_content_id, purchase.pr_placement, receipt, signature);
    }

    // By exact name only: a key such as "41" is a custom event, not the value it would parse to.
    private static AnalyticsEvents? Lookup(string key) =>
        Enum.TryParse<AnalyticsEvents>(key, ignoreCase: false, out var value) && AnalyticsNames.Of(value) == key ? value : null;

    /// <summary>
    /// Prepare leaves colons alone, so it can run on the joined text: "shop" and "pack 1.5" give
    /// "shop:pack_1_5". A name that was cleaned before passes through unchanged.
    /// </summary>
    private static string Id(params string[] parts) => Prepare(string.Join(':', parts));

    private static string Prepare(string text) => text.Replace(' ', '_').Replace('.', '_');
}
