using System.Globalization;
using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// Each ad the mediation SDK put on screen reaches the cloud analytics SDK as one show and then one close, in
/// that order: an interstitial as cv_ads_insterstitial_showed then cv_ads_insterstitial_closed, one pair per
/// interstitial the SDK displayed; a rewarded ad as cv_ads_rewarded_showed then cv_ads_rewarded_complete or
/// cv_ads_rewarded_canceled.
/// </summary>
internal sealed class AdShowEvents(float boundSeconds) : IPlayStep
{
    private static readonly (AdFormat Format, string Ad, string Show, string[] Close)[] Kinds =
    [
        (AdFormat.Interstitial, "interstitial", "cv_ads_insterstitial_showed", ["cv_ads_insterstitial_closed"]),
        (AdFormat.Rewarded, "rewarded ad", "cv_ads_rewarded_showed", ["cv_ads_rewarded_complete", "cv_ads_rewarded_canceled"]),
    ];

    public string? Run(PlaySession session)
    {
        if (CloudAnalytics.Client is not RecordingCloudAnalytics cloud || AdMediation.Client is not AdMediationStandIn sdk)
            return null;
        // An ad still on screen closes first; then its events have left the backends.
        session.StepUntil(() => sdk.ShowsInProgress == 0, boundSeconds);
        if (new AnalyticsDrainStep(boundSeconds).Run(session) is { } held)
            return held;
        foreach (var kind in Kinds)
        {
            var events = cloud.Events.Select(e => e.Name).Where(n => n == kind.Show || kind.Close.Contains(n)).ToList();
            var open = false;
            for (var i = 0; i < events.Count; i++)
            {
                var isShow = events[i] == kind.Show;
                if (isShow == open)
                {
                    PlaySession.Expect("the cloud analytics SDK's ad event " + (i + 1) + " of " + events.Count + " for " + kind.Ad + "s (each show followed by its close)",
                        open ? string.Join(" or ", kind.Close) : kind.Show, events[i]);
                }
                open = isShow;
            }
            if (open)
                PlaySession.Expect("the cloud analytics SDK's event after the last " + kind.Ad + "'s show", string.Join(" or ", kind.Close), "none");
            ExpectPlaces(cloud, sdk, kind.Format, kind.Ad, kind.Show, kind.Close);
            if (kind.Format == AdFormat.Rewarded)
                ExpectGrantsBeforeComplete(cloud, kind.Show);
            if (kind.Format != AdFormat.Interstitial)
                continue;
            var displayed = sdk.Payments.Count(p => p.Format == kind.Format);
            PlaySession.Expect("the cloud analytics SDK's show and close events of the " + displayed.ToString(CultureInfo.InvariantCulture)
                + " " + kind.Ad + "s the mediation SDK displayed", displayed + " and " + displayed,
                events.Count(e => e == kind.Show) + " and " + events.Count(e => e != kind.Show));
        }
        return null;
    }

    // A watched rewarded ad pays its placement's currencies (its last row in AdsService.json) before its completion
    // is sent: each grant's cv_resources_add for Ads lies between the show and cv_ads_rewarded_complete.
    private static void ExpectGrantsBeforeComplete(RecordingCloudAnalytics cloud, string show)
    {
        var shows = 0;
        var paid = new List<string>();
        foreach (var e in cloud.Events)
        {
            if (e.Name == show)
            {
                shows++;
                paid.Clear();
            }
            else if (e.Name == "cv_resources_add" && Value(e, "pr_content_type") == "Ads")
            {
                paid.Add(Value(e, "pr_currency") + " +" + Value(e, "pr_amount"));
            }
            else if (e.Name == "cv_ads_rewarded_complete")
            {
                var place = Value(e, "pr_placement");
                PlaySession.Expect("the cloud analytics SDK's grants for Ads between rewarded ad " + shows.ToString(CultureInfo.InvariantCulture) + "'s show at " + place
                    + " and its cv_ads_rewarded_complete (its placement's currencies in AdsService.json)", string.Join(", ", Rewards(place)), string.Join(", ", paid));
                paid.Clear();
            }
        }
    }

    private static List<string> Rewards(string place) =>
        ServiceConfigFile.Read("AdsService").TryGetProperty("_adsPlacesRewarded", out var rows) && rows.ValueKind == System.Text.Json.JsonValueKind.Array
            && rows.EnumerateArray().LastOrDefault(r => ServiceConfigFile.Text(r, "Name").Equals(place, StringComparison.OrdinalIgnoreCase)) is { ValueKind: System.Text.Json.JsonValueKind.Object } row
            && row.TryGetProperty("RewardCurrency", out var goods) && goods.ValueKind == System.Text.Json.JsonValueKind.Array
            ? [.. goods.EnumerateArray().Select(g => ServiceConfigFile.Text(g, "currencyId") + " +" + ServiceConfigFile.Number(g, "count").ToString(CultureInfo.InvariantCulture))]
            : [];

    private static string Value(CloudAnalyticsEntry e, string key) =>
        e.Parameters.Where(p => p.Name == key).Select(p => Convert.ToString(p.Value, CultureInfo.InvariantCulture)).FirstOrDefault() ?? "none";

    // The k-th show of a format, and the close after it, name the placement the game asked the mediation SDK to show its k-th displayed ad at.
    private static void ExpectPlaces(RecordingCloudAnalytics cloud, AdMediationStandIn sdk, AdFormat format, string ad, string show, string[] close)
    {
        var asked = sdk.Payments.Where(p => p.Format == format).Select(p => p.Info.Placement).ToList();
        var shown = -1;
        foreach (var e in cloud.Events.Where(e => e.Name == show || close.Contains(e.Name)))
        {
            if (e.Name == show)
                shown++;
            if (shown < 0 || shown >= asked.Count)
                return;
            var placement = e.Parameters.Where(p => p.Name == "pr_placement").Select(p => Convert.ToString(p.Value, CultureInfo.InvariantCulture)).FirstOrDefault() ?? "none";
            PlaySession.Expect("the placement of the cloud analytics SDK's " + e.Name + " for " + ad + " " + (shown + 1).ToString(CultureInfo.InvariantCulture)
                + " of " + asked.Count.ToString(CultureInfo.InvariantCulture) + " the mediation SDK displayed (the place it was shown at)", asked[shown], placement);
        }
    }
}
