using Corvane.Engine;
using Corvane.IAP;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>
/// At the lobby at start: a purchase the store delivers again (the run before stopped before the store heard
/// Complete) opens its result popup over the lobby during loading. It is closed as a player would, and reported.
/// </summary>
internal sealed class RedeliveredPurchaseStep(float boundSeconds = 10) : IPlayStep
{
    public string? Run(PlaySession session)
    {
        if (ServiceLocator.Get<IPopupsManager>(true) is not { } popups)
            return null;
        while (popups.GetCurrentPopup() is PurchaseResultPopup popup)
        {
            var id = popup.GetPopupUniqueID();
            Log.Info("Play: the purchase popup " + id + " shows over the lobby at start");
            // Its show animation ends before the button takes a press.
            session.StepSeconds(0.5f);
            if (!session.TapAccept(popups))
                return "the purchase popup " + id + " at start has no accept button";
            if (!session.StepUntil(() => popup.IsDestroyed || popups.GetCurrentPopup() != popup, boundSeconds))
                return "the purchase popup " + id + " at start did not close";
            session.Report.ShopLines.Add("purchase popup at start: " + id + " (a purchase the store delivered again), closed");
        }
        return null;
    }
}
