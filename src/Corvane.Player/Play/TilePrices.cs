using System.Globalization;
using System.Text.Json;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.IAP;

namespace Corvane.Player.Play;

/// <summary>
/// A purchase-locked tile's tag draws the price of the catalog's unlock product: what the store charges for it
/// once the store is connected, before that the manual dollar price of its row in IapManagerOffline.json.
/// </summary>
internal static class TilePrices
{
    public static void Expect(string page, string id, ContentCatalogItemView tile)
    {
        if (tile._blockedPurchaseVisual is not { ActiveInHierarchy: true } tag
            || ServiceConfigFile.Text(ServiceConfigFile.Read("ContentCatalogMonolithService"), "BlockedPurchaseProductID") is not { Length: > 0 } product)
            return;
        var drawn = ShownAmounts.Drawn(tag);
        PlaySession.Expect("the price tag of " + id + "'s purchase-locked tile on the lobby page " + page + " (" + product + ")",
            Price(product), drawn.Count == 0 ? "nothing" : string.Join(" / ", drawn));
    }

    /// <summary>The price a player must be shown for a product, from the store's ledger of prices or its configuration row.</summary>
    public static string Price(string product)
    {
        if (ServiceLocator.Get<IIapManager>(true) is { IsInitialised: true } && Engine.Purchasing.Service is StorePurchasesStandIn store && store.GetProduct(product) is { } sold)
            return sold.Metadata.IsoCurrencyCode == "USD"
                ? "$" + sold.Metadata.LocalizedPrice.ToString(CultureInfo.CurrentCulture)
                : sold.Metadata.LocalizedPriceString;
        return ServiceConfigFile.Row(ServiceConfigFile.Read("IapManagerOffline"), "productConfigs", "productId", product) is { } row
            && row.TryGetProperty("priceManualUSD", out var usd) && usd.ValueKind == JsonValueKind.Number
            ? "$" + usd.GetDecimal().ToString(CultureInfo.CurrentCulture)
            : "...";
    }
}
