using System.Text.Json;
using Corvane.Engine;
using Corvane.IAP;

namespace Corvane.Player.Play;

/// <summary>
/// A promotion popup sells what its row in the promotions configuration lists: one buy button, drawn with a
/// label, per product of its IapProducts, in order, and none for anything else.
/// </summary>
internal static class SaleButtons
{
    public static void Expect(SceneObject popup, string promoId)
    {
        var listed = ServiceConfigFile.Row(ServiceConfigFile.Read("PromoManagerLocal"), "PromoConfigs", "PromoID", promoId) is { } row
            && row.TryGetProperty("IapProducts", out var products) && products.ValueKind == JsonValueKind.Array
                ? products.EnumerateArray().Select(p => p.GetString() ?? "").ToList()
                : [];
        // A button a player can press: shown, and drawing its price.
        var drawn = popup.GetComponentsInChildren<IAPProductButton>()
            .Where(b => b.SceneObject.ActiveInHierarchy && ShownAmounts.Drawn(b.SceneObject).Count > 0)
            .Select(b => b.ProductId);
        PlaySession.Expect("the buy buttons the promotion " + promoId + "'s popup draws (its IapProducts in PromoManagerLocal.json)", listed, drawn);
    }
}
