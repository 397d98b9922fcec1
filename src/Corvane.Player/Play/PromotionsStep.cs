using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Links;
using Corvane.Offers;
using Corvane.Promo;
using Corvane.RateUs;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>
/// At the lobby: the promotion popups its check showed, one after another as the player meets them (a sale is
/// closed with its close button, rate-us rates itself through the store's review), then, when asked, the
/// banners of the lobby's carousel.
/// </summary>
internal sealed class PromotionsStep(string when, bool listCarousel, float boundSeconds = 20) : IPlayStep
{
    private const float LoadSeconds = 0.1f;

    public static IReadOnlyList<string> ReportLines(PlaySession session) => session.Report.PromoLines;

    public string? Run(PlaySession session)
    {
        if (ServiceLocator.Get<IPromoManager>(true) is null)
            return "no promotion manager is bound";
        if (ServiceLocator.Get<IPopupsManager>(true) is not { } popups)
            return "no popups manager is bound";
        var lines = session.Report.PromoLines;
        var shown = new List<string>();
        var met = new List<PromoPopup>();
        void Opened()
        {
            if (popups.GetCurrentPopup() is PromoPopup { promoConfig: not null } opened && !met.Contains(opened))
                met.Add(opened);
        }
        Watch(session, popups, when);
        popups.PopupOpenedEvent += Opened;
        // One may be on screen already: the lobby's check runs as the lobby shows.
        Opened();
        try
        {
            // The lobby checked its placement as it showed; the popups load within a few frames, and the next
            // row of the check shows once every popup has closed. The waits are short: the run's clocks
            // (the music's playlist among them) move with them.
            session.StepSeconds(LoadSeconds);
            for (var i = 0; i < met.Count; i++)
            {
                var popup = met[i];
                if (HandOver(session, popup, popup.promoConfig!) is { } failure)
                    return failure;
                shown.Add(popup.promoConfig!.PromoID + (popup is RateUsPopup ? " (rate-us: pressed its rate button itself and closed)" : " (closed)"));
                session.StepSeconds(LoadSeconds);
            }
        }
        finally
        {
            popups.PopupOpenedEvent -= Opened;
        }
        if (session.Report.PromotionShownWrongly is { } wrongly)
            throw wrongly;
        if (when == FirstVisit && session.Report.ConsentAccepted)
            ExpectFirstVisit(met.Select(p => p.promoConfig!.PromoID).ToList());
        lines.Add("promotion popups at the lobby " + when + ": " + (shown.Count == 0 ? "none" : string.Join(", ", shown)));
        if (!listCarousel)
            return null;
        var version = Preferences.HasKey(RateUsPromo.LAST_VERSION) ? Preferences.GetString(RateUsPromo.LAST_VERSION) : null;
        if (session.Report.PromotionShownWrongly is { } shownWrongly)
            throw shownWrongly;
        var rateUs = session.Report.PromotionsShown.Count(p => Behaviour(p.Id).EndsWith("/RateUs", StringComparison.Ordinal));
        // Each rate-us popup met pressed its rate button once: one review asked of the store for each.
        // A returning player's earlier session may have asked for its own review before it was cut off.
        if (!session.Returning)
        {
            PlaySession.Expect("in-app reviews asked of the store by " + rateUs.ToString(CultureInfo.InvariantCulture) + " rate-us popup(s)", rateUs, InAppReview.Requests);
            // Each asked review opens its sheet once the store answers.
            session.StepUntil(() => InAppReview.Launched.Count >= InAppReview.Requests, 5);
            PlaySession.Expect("in-app review flows launched for the " + InAppReview.Requests.ToString(CultureInfo.InvariantCulture) + " review(s) the rate-us popups asked of the store",
                InAppReview.Requests, InAppReview.Launched.Count);
        }
        lines.Add("rate-us: " + (version is null ? "not rated" : "rated for version " + version + (version == Application.Version ? " (the running one)" : ""))
            + ", offered " + rateUs.ToString(CultureInfo.InvariantCulture) + " time(s) over the lobby's checks so far"
            + "; in-app review requested " + InAppReview.Requests.ToString(CultureInfo.InvariantCulture) + ", launched " + InAppReview.Launched.Count.ToString(CultureInfo.InvariantCulture));
        return Carousel(session, lines);
    }

    // The promotion's rule, as the bundled promotions configuration names it.
    private static string Behaviour(string promoId) =>
        ServiceConfigFile.Row(ServiceConfigFile.Read("PromoManagerLocal"), "PromoConfigs", "PromoID", promoId) is { } row ? ServiceConfigFile.Text(row, "CustomPromoBehavior") : "";

    /// <summary>The lobby visit after the first-start tutorial.</summary>
    public const string FirstVisit = "after the tutorial";

    // On a new player's first lobby after the tutorial nothing has shown yet: every lobby promotion with a popup
    // whose minimum balances are met shows, the highest priority first, as many as a check shows at most.
    private static void ExpectFirstVisit(List<string> shown)
    {
        var config = ServiceConfigFile.Read("PromoManagerLocal");
        var most = ServiceConfigFile.Number(config, "MaxPromoShowCount");
        var currencies = ServiceLocator.Get<Currency.ICurrencyManager>(true);
        bool Met(System.Text.Json.JsonElement row) => !row.TryGetProperty("MinCurrency", out var least) || least.ValueKind != System.Text.Json.JsonValueKind.Array
            || least.EnumerateArray().All(c => ConstantsConvert.StringToCurrency(ServiceConfigFile.Text(c, "currencyId")) is { } currency
                && currencies?.GetCurrency(currency) >= ServiceConfigFile.Number(c, "count"));
        var due = config.GetProperty("PromoConfigs").EnumerateArray()
            .Where(r => ServiceConfigFile.Text(r, "PopupID").Length > 0 && r.TryGetProperty("Placements", out var at) && at.ValueKind == System.Text.Json.JsonValueKind.Array
                && at.EnumerateArray().Any(p => p.GetString() == nameof(PLACE.Lobby)) && Met(r))
            .OrderByDescending(r => ServiceConfigFile.Number(r, "Priority")).Select(r => ServiceConfigFile.Text(r, "PromoID")).Take(most > 0 ? most : int.MaxValue);
        PlaySession.Expect("the promotion popups of a new player's first lobby " + FirstVisit + ", by priority", due, shown);
    }

    // From the first lobby visit on, every promotion popup that opens, whichever step meets it, is noted and
    // weighed against its rule; the first one shown against it ends the run at a lobby visit's end.
    private static void Watch(PlaySession session, IPopupsManager popups, string when)
    {
        session.PromotionsVisit = when;
        if (session.PromotionsWatched)
            return;
        session.PromotionsWatched = true;
        PromoPopup? last = null;
        void Seen()
        {
            if (popups.GetCurrentPopup() is not PromoPopup { promoConfig: { } row } opened || ReferenceEquals(opened, last))
                return;
            last = opened;
            try
            {
                ExpectMayShow(session, row.PromoID);
            }
            catch (FactMismatch wrong)
            {
                session.Report.PromotionShownWrongly ??= wrong;
            }
            session.Report.PromotionsShown.Add((row.PromoID, session.Host.Clock.Now.Date, session.PromotionsVisit ?? "at the lobby"));
            PromotionBanners.WatchClose(session, opened, row.PromoID);
        }
        popups.PopupOpenedEvent += Seen;
        // The lobby's first check may have shown one before the watch began.
        Seen();
    }

    // A once-a-day promotion shows once on a calendar day; rate-us, once rated for the running version, not again.
    private static void ExpectMayShow(PlaySession session, string promoId)
    {
        var rule = Behaviour(promoId);
        var earlier = session.Report.PromotionsShown.Where(p => p.Id == promoId).ToList();
        if (rule.Contains("/OncePerDay/", StringComparison.Ordinal))
        {
            var today = session.Host.Clock.Now.Date;
            var same = earlier.Where(p => p.Day == today).Select(p => p.When).ToList();
            PlaySession.Expect("the once-a-day promotion " + promoId + "'s popups on " + today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
                "one", same.Count == 0 ? "one" : "again " + session.PromotionsVisit + " or later, after the one " + same[0]);
        }
        if (rule.EndsWith("/RateUs", StringComparison.Ordinal) && earlier.Count > 0)
            PlaySession.Expect("the rate-us popup after it was rated " + earlier[0].When + " (version " + Application.Version + ")", "not offered again", "offered again " + session.PromotionsVisit + " or later");
    }

    private string? HandOver(PlaySession session, Popup popup, PromoConfig row)
    {
        Log.Info("Play: promotion " + row.PromoID + " shows its popup " + popup.GetPopupUniqueID());
        // Rate-us presses its own button as it shows: it is seen while it closes, drawn as it opened.
        if (popup is RateUsPopup && !popup.IsDestroyed)
            session.Picture("promotion-" + row.PromoID);
        if (popup is not RateUsPopup && !popup.IsDestroyed)
        {
            // Its show animation ends before the button takes a press.
            session.StepUntil(() => popup.IsDestroyed || popup._anim?.GetCurrentAnimatorStateInfo().IsName("Opened") != false, boundSeconds);
            var close = popup.SceneObject.GetComponentsInChildren<Button>().FirstOrDefault(b => b.SceneObject.Name == "CloseButton" && b.SceneObject.ActiveInHierarchy);
            if (close is null)
                return "the promotion popup " + row.PromoID + " has no close button";
            session.Picture("promotion-" + row.PromoID);
            ShownAmounts.ExpectGoods(session, popup.SceneObject, "the promotion " + row.PromoID);
            SaleButtons.Expect(popup.SceneObject, row.PromoID);
            foreach (var sold in popup.SceneObject.GetComponentsInChildren<IAP.IAPProductButton>())
                ShopStep.ExpectShownPrice(sold, sold.ProductId, "the promotion " + row.PromoID + "'s button");
            session.Tap(PatternPlayer.CentreOf(close));
        }
        return session.StepUntil(() => popup.IsDestroyed, boundSeconds) ? null : "the promotion popup " + row.PromoID + " did not close";
    }

    private string? Carousel(PlaySession session, List<string> lines)
    {
        var carousel = SceneManager.FindAll<BannersSlideshow>().FirstOrDefault(c => c.IsActiveAndEnabled);
        if (carousel is null)
            return "the lobby shows no promotion carousel";
        // Banners load into their slots a moment after the build, the link banner's picture after its download.
        bool Ready() => carousel.Banners.All(r => Banner(carousel, r) is { } b && (b.GetComponent<BannerUrl>() is not { } url || url._rawImage?.Texture is not null));
        session.StepUntil(() => carousel.Banners.Count > 0 && Ready(), boundSeconds);
        foreach (var row in carousel.Banners)
        {
            BannerPictures.Check(session, row, Banner(carousel, row)?.GetComponent<BannerUrl>());
            if (Banner(carousel, row)?.GetComponent<ContentCatalogDailyBanner>() is { } daily)
                CatalogDays.CheckDailyBanner(session, daily.ContentInfo?.ID);
        }
        // Each row is a slide the player swipes through, whatever its banner then shows.
        PromotionBanners.Expect(session, "on the slides of the lobby's carousel", carousel.Banners.Select(r => (r.PromoID, (object)carousel.Banners)));
        var described = carousel.Banners.Select(r => r.PromoID + " (" + Describe(Banner(carousel, r)) + ")");
        lines.Add("promotion carousel (" + (carousel.Limited ? "still" : "endless") + ", " + carousel.Banners.Count.ToString(CultureInfo.InvariantCulture)
            + " banners, banner " + BannersSlideshow.Loop(carousel.GetCurrentIndex(), Math.Max(1, carousel.Banners.Count)).ToString(CultureInfo.InvariantCulture)
            + " in view): " + string.Join(", ", described));
        return null;
    }

    // The banner a slot loaded for the row: a promotion's view, or a banner that acts by itself (the offer wall's).
    private static SceneObject? Banner(BannersSlideshow carousel, PromoConfig row) =>
        carousel.Slots.Select(s => s.GetComponent<BannerContainer>())
            .Where(c => c is not null && ReferenceEquals(c.promoConfig, row))
            .Select(c => c!.SceneObject.Children.FirstOrDefault(b => b.GetComponent<IPromoView>() is not null || b.GetComponent<ShowOffersWindowButton>() is not null))
            .FirstOrDefault(b => b is not null);

    private static string Describe(SceneObject? banner) => banner is null ? "not loaded"
        : banner.GetComponent<ShowOffersWindowButton>() is not null ? "offer wall, " + (banner.ActiveSelf ? "shown while offers are available" : "hidden: no offers")
        : Describe(banner.GetComponent<IPromoView>());

    private static string Describe(IPromoView? view) => view switch
    {
        null => "not loaded",
        SaleBanner sale => "sale of " + (sale.ProductButton?.productId ?? "nothing") + " at " + (sale.ProductButton?._priceText?.text ?? "?"),
        ContentCatalogDailyBanner daily => daily.ContentInfo is { } entry ? "daily pattern " + entry.ID + (daily._contentPreview?.Texture is { } t ? ", preview " + Size(t) : ", no preview") : "no daily pattern open yet",
        BannerUrl url => "link " + (url._openLinkButton?.url ?? "none") + (url._rawImage?.Texture is { } picture ? ", picture " + Size(picture) + " from the content server" : ", no picture"),
        _ => view.GetType().Name,
    };

    private static string Size(Texture texture) => texture.Width.ToString(CultureInfo.InvariantCulture) + "x" + texture.Height.ToString(CultureInfo.InvariantCulture);
}
