using System.Globalization;
using System.Text.Json;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Promo;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>
/// A promotion's banner shows only while its promotion may show: its row's rules in PromoManagerLocal.json, weighed
/// with what this run saw (the balances, the promotion popups closed before the banner's list was built). A rule
/// this run cannot judge leaves the banner unweighed, unless another of the row's rules already forbids it.
/// </summary>
internal static class PromotionBanners
{
    private const string OncePerDay = "PromoBehaviors/OncePerDay/";
    private const string After = "PromoBehaviors/VipAfter/";

    /// <summary>Why the promotion may not show now; none when it may or when this run cannot tell.</summary>
    public static string? Forbidden(PlaySession session, string promoId, object list)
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
        var now = session.Host.Clock.Now;
        var rule = ServiceConfigFile.Text(row, "CustomPromoBehavior");
        // A closed popup blocks a once-a-day promotion until the next midnight; a list built before that close may keep it.
        if (rule.StartsWith(OncePerDay, StringComparison.Ordinal)
            && BuiltAfter(session, rule[OncePerDay.Length..], list).FirstOrDefault(c => c.At.Date == now.Date) is { } closed)
            return "once a day, and " + closed.Id + "'s popup was closed today at " + closed.At.ToString("HH:mm:ss", CultureInfo.InvariantCulture) + ", before the list was built";
        // The after-rule shows only on a day the other popup was closed, read when the list was built.
        if (rule.StartsWith(After, StringComparison.Ordinal) && !session.Returning && !BuiltAfter(session, rule[After.Length..], list).Any())
            return "only on a day " + rule[After.Length..] + "'s popup was closed, none closed before the list was built";
        return null;
    }

    /// <summary>A promotion popup's close, with the banner lists standing at that moment.</summary>
    internal sealed record Closed(string Id, DateTime At, HashSet<object> Standing);

    /// <summary>Notes the popup's close, whatever closes it, at the game's time of the close.</summary>
    public static void WatchClose(PlaySession session, Popup popup, string promoId)
    {
        void Released(Popup _)
        {
            popup.PopupClosedEvent -= Released;
            var standing = new HashSet<object>(ReferenceEqualityComparer.Instance);
            foreach (var carousel in SceneManager.FindAll<BannersSlideshow>())
                standing.Add(carousel.Banners);
            foreach (var list in SceneManager.FindAll<PromoMainBannersList>())
                foreach (var banner in list.ContentContainer?.Children ?? [])
                    standing.Add(banner);
            session.Report.PromotionsClosed.Add(new Closed(promoId, session.Host.Clock.Now, standing));
        }
        popup.PopupClosedEvent += Released;
    }

    // The closes of the promotion's popup that came before the list (a carousel's rows, an offers banner) was built.
    private static IEnumerable<Closed> BuiltAfter(PlaySession session, string promoId, object list) =>
        session.Report.PromotionsClosed.Where(c => c.Id == promoId && !c.Standing.Contains(list));

    /// <summary>The banners drawn for promotions that may not show now, each with the rule that forbids it.</summary>
    public static void Expect(PlaySession session, string where, IEnumerable<(string Id, object List)> drawn)
    {
        var wrong = drawn.Select(d => Forbidden(session, d.Id, d.List) is { } why ? d.Id + " (" + why + ")" : null).OfType<string>().Distinct().ToList();
        PlaySession.Expect("banners " + where + " of promotions that may not show now (their rules in PromoManagerLocal.json)", "none",
            wrong.Count == 0 ? "none" : string.Join(", ", wrong));
    }
}
