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
            if (kind.Format != AdFormat.Interstitial)
                continue;
            var displayed = sdk.Payments.Count(p => p.Format == kind.Format);
            PlaySession.Expect("the cloud analytics SDK's show and close events of the " + displayed.ToString(CultureInfo.InvariantCulture)
                + " " + kind.Ad + "s the mediation SDK displayed", displayed + " and " + displayed,
                events.Count(e => e == kind.Show) + " and " + events.Count(e => e != kind.Show));
        }
        return null;
    }
}
