using System.Globalization;
using System.Text.Json;
using Corvane.Engine;
using Corvane.IAP;
using Corvane.Shops;

namespace Corvane.Player.Play;

/// <summary>
/// The promotion banners the shop's promotion category sells from, weighed against the promotions configured with a
/// shop banner and the rules of theirs this run can judge: none, or one that shows only on the day on which another
/// promotion's popup was closed (the popups this run met and closed).
/// </summary>
internal static class ShopPromoBanners
{
    private const string AfterRule = "PromoBehaviors/VipAfter/";

    // Row settings that name what a promotion shows, none a condition on when.
    private static readonly HashSet<string> Plain = new(StringComparer.Ordinal)
    {
        "PromoID", "PopupID", "Priority", "Placements", "IapProducts", "ShopPromoBanner", "MainPromoBanner", "CustomPromoBehavior", "CustomSettings",
    };

    public static void Check(PlaySession session, SceneObject shop, float boundSeconds)
    {
        var category = shop.GetComponentsInChildren<ShopCategoryPromo>(true).FirstOrDefault();
        if (category is null)
            return;
        session.StepUntil(() => category.IsLoaded, boundSeconds);
        var today = session.Host.Clock.Now.Date;
        var rows = ServiceConfigFile.Read("PromoManagerLocal").GetProperty("PromoConfigs").EnumerateArray()
            .Where(r => ServiceConfigFile.Text(r, "ShopPromoBanner").Length > 0).ToList();
        var judged = new List<string>();
        var due = new List<string>();
        var closed = new List<string>();
        foreach (var row in rows)
        {
            var id = ServiceConfigFile.Text(row, "PromoID");
            if (row.EnumerateObject().Any(p => !Plain.Contains(p.Name)))
                continue;
            var rule = ServiceConfigFile.Text(row, "CustomPromoBehavior");
            bool? shows = null;
            if (rule.Length == 0)
                shows = true;
            else if (rule.StartsWith(AfterRule, StringComparison.Ordinal))
            {
                var before = rule[AfterRule.Length..];
                // A returning player's earlier session may have closed it today before this run began.
                shows = session.Report.PromotionsShown.Any(p => p.Id == before && p.Day == today) ? true : session.Returning ? null : false;
                closed.Add(before + "'s popup " + (shows == true ? "closed today" : "not met today"));
            }
            if (shows is not { } known)
                continue;
            judged.Add(id);
            if (known)
                due.Add(id);
        }
        // A banner is known by the product it sells: its promotion's first product.
        string Promotion(string product) => rows.FirstOrDefault(r => r.TryGetProperty("IapProducts", out var sold) && sold.ValueKind == JsonValueKind.Array
            && sold.GetArrayLength() > 0 && sold[0].GetString() == product) is { ValueKind: JsonValueKind.Object } row ? ServiceConfigFile.Text(row, "PromoID") : "a banner selling " + product;
        var shown = category.ContentContainer is { } content && category.SceneObject.ActiveInHierarchy
            ? content.GetComponentsInChildren<IAPProductButton>().Where(b => b.SceneObject.ActiveInHierarchy && b.ProductId is { Length: > 0 })
                .Select(b => Promotion(b.ProductId)).Distinct().ToList()
            : [];
        var seen = shown.Where(s => judged.Contains(s) || !rows.Any(r => ServiceConfigFile.Text(r, "PromoID") == s)).Order(StringComparer.Ordinal).ToList();
        PlaySession.Expect("the shop's promotion banners on " + today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)
            + " (the shop banners of PromoManagerLocal.json and their rules" + (closed.Count == 0 ? "" : "; " + string.Join(", ", closed)) + ")",
            due.Order(StringComparer.Ordinal), seen);
        Log.Info("Play: the shop's promotion banners: " + (shown.Count == 0 ? "none" : string.Join(", ", shown)));
    }
}
