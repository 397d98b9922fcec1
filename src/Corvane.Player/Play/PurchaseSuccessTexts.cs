using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>The store's thank-you popup, read while it shows: its title and text are the English lines of the purchase's success.</summary>
internal static class PurchaseSuccessTexts
{
    public static void Expect(IPopupsManager popups, string purchase)
    {
        var popup = popups.GetCurrentPopup()?.SceneObject;
        var buttons = popup?.GetComponentsInChildren<Button>().SelectMany(b => ShownAmounts.Drawn(b.SceneObject)).ToHashSet() ?? [];
        var texts = popup is null ? [] : ShownAmounts.Drawn(popup).Where(t => !buttons.Contains(t)).ToList();
        PlaySession.Expect("the texts the purchase popup draws after " + purchase + " (purchasedTitle and purchasedDesc of English.json)",
            ShownAmounts.English("purchasedTitle") + " / " + ShownAmounts.English("purchasedDesc"), texts.Count == 0 ? "nothing" : string.Join(" / ", texts));
    }
}
