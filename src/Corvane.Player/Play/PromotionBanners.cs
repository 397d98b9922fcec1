using System.Globalization;
using System.Text.Json;
using Corvane.Currency;
using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// A promotion's banner shows only while its promotion may show: its row's rules in PromoManagerLocal.json, weighed
/// with what this run saw (the balances, the promotion popups met today). A rule this run cannot judge leaves the
/// banner unweighed, unless another of the row's rules already forbids it.
/// </summary>
internal static class PromotionBanners
{
    private const string OncePerDay = "PromoBehaviors/OncePerDay/";
    private const string After = "PromoBehaviors/VipAfter/";

    /// <summary>Why the promotion may not show now; none when it may or when this run cannot tell.</summary>
    public static string? Forbidden(PlaySession session, string promoId)
    {
        if (ServiceConfigFile.Row(ServiceConfigFile.Read("PromoManagerLocal"), "PromoConfigs", "PromoID", promoId) is not { } row)
            return null;
        var currencies = ServiceLocator.Get<ICurrencyManager>(true);
        foreach (var (field, least) in new[] { ("MinCurrency", true), ("MaxCurrency", false) })
        {
            if (!row.TryGetProperty(field, out var bounds) || bounds.ValueKind != JsonValueKind.Array)
                continue;
            foreach (var bound in bounds.EnumerateArray())
            {
                var id = ServiceConfigFile.Text(bound, "currencyId");
                var count = ServiceConfigFile.Number(bound, "count");
                if (ConstantsConvert.StringToCurrency(id) is not { } currency || currencies?.GetCurrency(currency) is not { } balance)
                    continue;
                if (least ? balance < count : balance > count)
                    return field + " " + id + " " + count.ToString(CultureInfo.InvariantCulture) + ", the balance " + balance.ToString(CultureInfo.InvariantCulture);
            }
        }
        var today = session.Host.Clock.Now.Date;
        var rule = ServiceConfigFile.Text(row, "CustomPromoBehavior");
        // A popup met today blocks a once-a-day promotion until midnight; the after-rule shows only on such a day.
        if (rule.StartsWith(OncePerDay, StringComparison.Ordinal)
            && session.Report.PromotionsShown.FirstOrDefault(p => p.Id == rule[OncePerDay.Length..] && p.Day == today) is { Id: not null } met)
            return "once a day, and " + met.Id + "'s popup was met today " + met.When;
        if (rule.StartsWith(After, StringComparison.Ordinal) && !session.Returning
            && !session.Report.PromotionsShown.Any(p => p.Id == rule[After.Length..] && p.Day == today))
            return "only on a day " + rule[After.Length..] + "'s popup was met, not met today";
        return null;
    }

    /// <summary>The banners drawn for promotions that may not show now, each with the rule that forbids it.</summary>
    public static void Expect(PlaySession session, string where, IEnumerable<string> drawn)
    {
        var wrong = drawn.Distinct().Select(id => Forbidden(session, id) is { } why ? id + " (" + why + ")" : null).OfType<string>().ToList();
        PlaySession.Expect("banners " + where + " of promotions that may not show now (their rules in PromoManagerLocal.json)", "none",
            wrong.Count == 0 ? "none" : string.Join(", ", wrong));
    }
}
