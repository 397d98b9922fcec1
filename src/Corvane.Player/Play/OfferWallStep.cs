/*
 * Checks that the shop's offer wall banner shows exactly when offers are available and that
 * tapping it reaches the offer service. Run returns null on success, or a sentence naming the
 * first check that failed, and adds its findings to the session report that ReportLines reads
 * back. The tap is judged by the host's log, not by a window on screen.
 */
using Corvane.Engine;
using Corvane.Offers;
using Corvane.Player.Catalog;

namespace Corvane.Player.Play;

/// <summary>At the lobby: opens the shop from its button, taps the offer wall's banner when it shows, closes the shop.</summary>
internal sealed class OfferWallStep(float boundSeconds = 30) : IPlayStep
{
    public static IReadOnlyList<string> ReportLines(PlaySession session) => session.Report.LinesOf(nameof(OfferWallStep));

    public string? Run(PlaySession session)
    {
        if (ServiceLocator.Get<IOfferService>(true) is not { } offers)
            return "no offer service is bound";
        if (LobbyTaps.OpenPanel(session, LobbyButtons.Shop, boundSeconds) is not { } shop)
            return "the shop did not open from the lobby";
        session.StepSeconds(0.1f);
        var lines = session.Report.LinesOf(nameof(OfferWallStep));
        // Inactive objects are searched too, since a banner hidden for lack of offers would
        // otherwise be taken for a missing one.
        var banner = shop.GetComponentsInChildren<ShowOffersWindowButton>(includeInactive: true).FirstOrDefault();
        if (banner is null)
            return "the shop holds no offer wall banner";
        if (banner.SceneObject.ActiveInHierarchy != offers.IsOfferAvailable)
            return "the offer wall banner does not follow the offers' availability";
        if (!offers.IsOfferAvailable)
            lines.Add("offer wall: no offers available, the shop's banner hides itself");
        else
        {
            // Counting entries before the tap keeps an older, identical message from passing for
            // this tap's.
            var logged = session.Host.Logs.Entries.Count;
            session.Tap(PatternPlayer.CentreOf(banner));
            var said = session.Host.Logs.Entries.Skip(logged).Select(e => e.Message).ToList();
            // The whole message must match, so rewording the service's log line fails this step.
            if (!said.Contains("OfferService: ShowOffersWindow"))
                return "a tap on the offer wall banner did not ask for the vendor's window";
            // An SDK message only extends the report line; it does not fail the step.
            var warning = said.FirstOrDefault(m => m.Contains("SDK", StringComparison.Ordinal));
            lines.Add("offer wall: the shop's banner shows (offers available); a tap asked the vendor for its window"
                + (warning is null ? "" : ", which this build cannot open (no vendor SDK)"));
        }
        return LobbyTaps.ClosePanel(session, shop, boundSeconds) ? null : "the shop did not close";
    }
}
