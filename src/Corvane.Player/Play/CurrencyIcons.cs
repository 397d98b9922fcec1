using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Player.Economy;

namespace Corvane.Player.Play;

/// <summary>
/// A currency's icon drawn in a shop good or a reward cell is the artwork its place is set for: the big one where
/// the view asks for the big icon, else the small one. The two artworks differ in size only, so the size tells them.
/// </summary>
internal static class CurrencyIcons
{
    public static void Expect(string where, SceneObject view, bool big)
    {
        var currencies = ServiceConfigFile.Read("CurrencyService");
        foreach (var image in view.GetComponentsInChildren<Image>())
        {
            var name = image.SceneObject.Name;
            if (name.Length <= 4 || !name.EndsWith("Icon", StringComparison.Ordinal)
                || ServiceConfigFile.Row(currencies, "CurrencyTypes", "UniqueID", name[..^4]) is null)
                continue;
            var want = big ? ShopTemplates.BigIconSide : ShopTemplates.IconSide;
            var size = RectTransform.Of(image.SceneObject).SizeDelta;
            PlaySession.Expect("the " + name[..^4] + " icon " + where + " as drawn (its view asks for the " + (big ? "big" : "small")
                + " icon, " + Side(want) + " px square in the currency icons' artwork)", Side(want) + "x" + Side(want) + " px", Side(size.X) + "x" + Side(size.Y) + " px");
            return;
        }
    }

    private static string Side(float side) => side.ToString("0.#", CultureInfo.InvariantCulture);
}
