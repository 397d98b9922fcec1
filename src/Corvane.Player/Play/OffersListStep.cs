using System.Globalization;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Links;
using Corvane.Offers;
using Corvane.Player.Catalog;
using Corvane.Promo;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>
/// At the lobby: opens the offers panel from its button, reads the banners it lists, taps the first one that does
/// something a player can see (a sale's opens its popup, which is closed again; the daily pattern's turns the
/// lobby to its daily page), and closes the panel.
/// </summary>
internal sealed class OffersListStep(float boundSeconds = 20) : IPlayStep
{
    public static IReadOnlyList<string> ReportLines(PlaySession session) => session.Report.LinesOf(nameof(OffersListStep));

    public string? Run(PlaySession session)
    {
        if (ServiceLocator.Get<IPromoManager>(true) is not { } promos || ServiceLocator.Get<IPopupsManager>(true) is not { } popups)
            return "no promotion manager or popups manager is bound";
        if (LobbyTaps.OpenPanel(session, LobbyButtons.Offers, boundSeconds) is not { } panel)
            return "the offers panel did not open from the lobby";
        if (panel.GetComponent<PromoMainBannersList>()?.ContentContainer is not { } list)
            return "the offers panel holds no banner list";
        var rows = promos.GetAllPromoMainBanners();
        // The list builds on its first frame; each banner loads a moment later.
        if (!session.StepUntil(() => list.Children.Count == rows.Count, boundSeconds))
            return "the offers panel listed " + list.Children.Count.ToString(CultureInfo.InvariantCulture) + " of " + rows.Count.ToString(CultureInfo.InvariantCulture) + " banners";
        session.StepSeconds(0.1f);
        // The banners come in their promotions' priority order, highest first, as the configuration file gives it.
        var priorities = new Dictionary<string, int>(StringComparer.Ordinal);
        if (ServiceConfigFile.Read("PromoManagerLocal").TryGetProperty("PromoConfigs", out var configs) && configs.ValueKind == System.Text.Json.JsonValueKind.Array)
            foreach (var config in configs.EnumerateArray())
                priorities.TryAdd(ServiceConfigFile.Text(config, "PromoID"), ServiceConfigFile.Number(config, "Priority"));
        var listed = rows.Select(r => r.PromoID).ToList();
        PlaySession.Expect("the promotions of the offers panel's banners, in order (their priorities in PromoManagerLocal.json, highest first)",
            listed.OrderByDescending(id => priorities.GetValueOrDefault(id, int.MinValue)), listed);
        var lines = session.Report.LinesOf(nameof(OffersListStep));
        var banners = list.Children.ToList();
        PromotionBanners.Expect(session, "in the offers panel", banners.Where(b => b.ActiveSelf)
            .Select(b => (b.GetComponent<PromoBannerButton>()?.PromoID, (object)b)).Where(b => b.PromoID is not null).Select(b => (b.PromoID!, b.Item2)));
        lines.Add("offers panel: " + banners.Count.ToString(CultureInfo.InvariantCulture) + " banners"
            + (banners.Count == 0 ? "" : ": " + string.Join(", ", banners.Select(Describe))));
        if (Tapped(session, banners, popups) is { } tapped)
        {
            if (tapped.StartsWith("the ", StringComparison.Ordinal))
                return tapped;
            lines.Add(tapped);
        }
        return LobbyTaps.ClosePanel(session, panel, boundSeconds) ? null : "the offers panel did not close";
    }

    private static string Describe(SceneObject banner)
    {
        if (banner.GetComponent<PromoBannerButton>() is { } button)
            return button.PromoID + " (" + banner.Name + (banner.ActiveSelf ? ", opens its popup" : ", hidden: the promotion may not show now") + ")";
        if (banner.GetComponent<ContentCatalogDailyBanner>() is not null)
            return banner.Name + " (leads to the daily page)";
        if (banner.GetComponent<ShowOffersWindowButton>() is not null)
            return banner.Name + " (opens the offer wall" + (banner.ActiveSelf ? ")" : ", hidden: no offers)");
        if (banner.GetComponent<BannerUrl>() is { } url)
            return banner.Name + (url._openLinkButton?.url is { Length: > 0 } link ? " (opens " + link + ")" : " (no link)");
        return banner.Name;
    }

    // What the player's tap on the list did; none when no banner offers a tap worth reporting.
    private string? Tapped(PlaySession session, List<SceneObject> banners, IPopupsManager popups)
    {
        if (banners.FirstOrDefault(b => b.ActiveInHierarchy && b.GetComponent<PromoBannerButton>() is not null) is { } sale)
        {
            var id = sale.GetComponent<PromoBannerButton>()!.PromoID;
            session.Tap(PatternPlayer.CentreOf(sale.GetComponent<PromoBannerButton>()!));
            if (!session.StepUntil(() => popups.GetCurrentPopup() is PromoPopup { promoConfig: { } row } && row.PromoID == id, boundSeconds))
                return "the tap on the banner of " + id + " opened no popup";
            var popup = popups.GetCurrentPopup()!;
            session.StepUntil(() => popup._anim?.GetCurrentAnimatorStateInfo().IsName("Opened") != false, boundSeconds);
            if (LobbyTaps.Find(popup.SceneObject, "CloseButton") is not { } close)
                return "the popup of " + id + " has no close button";
            session.Tap(PatternPlayer.CentreOf(close));
            if (!session.StepUntil(() => popup.IsDestroyed, boundSeconds))
                return "the popup of " + id + " did not close";
            return "tapped the banner of " + id + ": its popup " + popup.GetPopupUniqueID() + " showed, closed again";
        }
        if (banners.FirstOrDefault(b => b.ActiveInHierarchy && b.GetComponent<ContentCatalogDailyBanner>() is not null) is { } daily)
        {
            var pages = SceneManager.FindAll<LobbyScreen>().FirstOrDefault(s => s.IsActiveAndEnabled)?._lobbyPages;
            var before = pages?.FocusedPage?.UniqueID ?? "no page";
            session.Tap(PatternPlayer.CentreOf(daily.GetComponent<ContentCatalogDailyBanner>()!));
            // The banner leads to the lobby's daily page: the one the lobby's pager names Daily. The pager slides
            // there, so the page in view is read once it has settled.
            const string dailyPage = nameof(ContentAppConstants.Pages.Daily);
            float? last = null;
            bool Settled()
            {
                var at = pages?.ScrollPosition;
                var still = at == last;
                last = at;
                return still;
            }
            session.StepUntil(() => Settled() && InView(pages) == dailyPage, boundSeconds);
            var inView = InView(pages);
            PlaySession.Expect("the lobby page in view behind the offers panel after a tap on its daily pattern banner (the lobby's daily page)", dailyPage, inView ?? "none");
            return "tapped the daily pattern banner: the lobby behind turned from " + before + " to " + inView;
        }
        return null;
    }

    // The page lying over the middle of the pager's viewport, as the player sees it; none while none does.
    private static string? InView(PagesScrollList? pages)
    {
        if (pages is null)
            return null;
        var middle = RectTransform.Of(pages.SceneObject).WorldRect.Center;
        return pages.Pages.FirstOrDefault(p => p.SceneObject.ActiveInHierarchy && RectTransform.Of(p.SceneObject).WorldRect.Contains(middle))?.UniqueID;
    }
}
