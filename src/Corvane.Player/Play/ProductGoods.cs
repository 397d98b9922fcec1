using System.Globalization;
using System.Text.Json;
using Corvane.Engine;
using Corvane.IAP;

namespace Corvane.Player.Play;

/// <summary>
/// A product's row lists what buying it gives: one good a row, in the order the store configuration lists the
/// product's currencies, each with its amount (after the currency's bonus prefix) and its currency's icon.
/// </summary>
internal static class ProductGoods
{
    /// <summary>Reads the rows as they are drawn now, without a frame more: an icon still on its way reads as none.</summary>
    public static void Expect(SceneObject panel, string where)
    {
        var lists = panel.GetComponentsInChildren<IAPProductGoodsList>().Where(l => l.SceneObject.ActiveInHierarchy).ToList();
        var store = ServiceConfigFile.Read("IapManagerOffline");
        var kinds = ServiceConfigFile.Read("CurrencyService");
        foreach (var list in lists)
        {
            // The product its own buy button sells, where the row has one.
            var product = list.SceneObject.Parent?.GetComponentInChildren<IAPProductButton>()?.ProductId is { Length: > 0 } sold ? sold : list.productId;
            if (ServiceConfigFile.Row(store, "productConfigs", "productId", product) is not { } row
                || !row.TryGetProperty("currencies", out var goods) || goods.ValueKind != JsonValueKind.Array)
                continue;
            var due = new List<string>();
            foreach (var good in goods.EnumerateArray())
            {
                var id = ServiceConfigFile.Text(good, "currencyId");
                if (ServiceConfigFile.Row(kinds, "CurrencyTypes", "UniqueID", id) is not { } kind || (kind.TryGetProperty("NoIcon", out var none) && none.ValueKind == JsonValueKind.True))
                    continue;
                due.Add(ServiceConfigFile.Text(kind, "BonusPrefix") + ServiceConfigFile.Number(good, "count").ToString(CultureInfo.InvariantCulture) + " " + id);
            }
            var shown = Rows(list).Select(v => (v.countText?.text ?? "") + " " + IconOf(v)).ToList();
            PlaySession.Expect("the goods " + where + " lists for " + product + " (its currencies in IapManagerOffline.json)",
                due.Count == 0 ? "nothing" : string.Join(", ", due), shown.Count == 0 ? "nothing" : string.Join(", ", shown));
        }
    }

    private static IEnumerable<IAPProductCurrencyView> Rows(IAPProductGoodsList list) =>
        list.SceneObject.Children.Where(c => c.ActiveInHierarchy).Select(c => c.GetComponent<IAPProductCurrencyView>()).OfType<IAPProductCurrencyView>();

    // The host's currency icons are named for their currency.
    private static string IconOf(IAPProductCurrencyView view) =>
        view._iconLoader?.Icon is { } icon ? icon.Name.Replace("(Clone)", "", StringComparison.Ordinal).Trim() is var name && name.EndsWith("Icon", StringComparison.Ordinal) ? name[..^4] : name
            : "no icon";
}
