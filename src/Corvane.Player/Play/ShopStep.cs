using System.Globalization;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.IAP;
using Corvane.Player.Catalog;
using Corvane.Player.Economy;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>
/// After the pattern: opens the shop with the lobby's Shop button, buys the currency pack with a tap on its button through the store
/// stand-in, closes the result popup and the shop, and checks that the balance rose by the pack's amount and the
/// HUD counter shows it.
/// </summary>
internal sealed class ShopStep(float boundSeconds = 60) : IPlayStep
{
    public static IReadOnlyList<string> ReportLines(PlaySession session) => session.Report.ShopLines;

    /// <summary>What a purchase through the store sends: its checkout, then the transaction with what it granted.</summary>
    public static readonly string[] PurchaseEvents = ["cv_purchase_checkout", "transaction"];

    /// <summary>
    /// A purchase's checkout and success as the backends get them: the product, the placement of the screen the
    /// player bought from, and (its success) the currency and price the store charged.
    /// </summary>
    public static string[] PurchaseSentOf(IAPProductButton button, string product)
    {
        if (BoughtFrom(button) is not { } boughtFrom)
            throw new FactMismatch("what holds the button of " + product + " on the screen", "a shop's card or a promotion", "neither");
        var charged = Engine.Purchasing.Service is Engine.StorePurchasesStandIn store && store.GetProduct(product) is { } sold
            ? " pr_currency=" + sold.Metadata.IsoCurrencyCode + " pr_revenue=" + sold.Metadata.LocalizedPrice.ToString(CultureInfo.InvariantCulture)
            : "";
        var at = " pr_content_id=" + product + " pr_placement=" + boughtFrom;
        return ["cv_purchase_checkout" + at, "cv_purchase_success" + at + charged];
    }

    /// <summary>
    /// Where a purchase with this button is booked, by what holds it on the screen: a shop's card books it at Shop,
    /// a promotion (its banner, its sale popup) at Promo; none where neither holds it.
    /// </summary>
    public static PLACE? BoughtFrom(IAPProductButton button) =>
        button.GetComponentInParent<Corvane.Shops.ShopElement>() is not null ? PLACE.Shop
        : button.GetComponentInParent<Corvane.Promo.SaleBanner>() is not null || button.GetComponentInParent<Corvane.Promo.SalePopup>() is not null ? PLACE.Promo
        : null;

    /// <summary>The purchase events of a product, its checkout naming the product and its configured price.</summary>
    public static string[] PurchaseEventsOf(string product)
    {
        var row = ServiceConfigFile.Row(ServiceConfigFile.Read("IapManagerOffline"), "productConfigs", "productId", product);
        var price = row is { } r && r.TryGetProperty("priceManualUSD", out var p) && p.TryGetDecimal(out var usd) ? " pr_revenue=" + usd.ToString(CultureInfo.InvariantCulture) : "";
        return [PurchaseEvents[0] + " pr_content_id=" + product + price, .. PurchaseEvents[1..]];
    }

    public string? Run(PlaySession session)
    {
        if (session.Player is null && !session.OpenedFinished)
            return "no pattern was played before the shop";
        if (ServiceLocator.Get<IIapManager>(true) is not { } iap)
            return "no purchase manager is bound";
        if (ServiceLocator.Get<ICurrencyManager>(true) is not { } currencies || ServiceLocator.Get<IPopupsManager>(true) is not { } popups)
            return "no currency service or popups manager is bound";
        if (!session.StepUntil(() => iap.IsInitialised, boundSeconds))
            return "the store did not connect";
        // The pack's goods as the bundled store configuration lists them.
        if (ServiceConfigFile.Row(ServiceConfigFile.Read("IapManagerOffline"), "productConfigs", "productId", StoreCatalogue.CurrencyPack) is not { } pack
            || !pack.TryGetProperty("currencies", out var goods) || goods.GetArrayLength() == 0
            || ConstantsConvert.StringToCurrency(ServiceConfigFile.Text(goods[0], "currencyId")) is not { } currency)
            return "the currency pack " + StoreCatalogue.CurrencyPack + " is not configured";
        var reward = (count: ServiceConfigFile.Number(goods[0], "count"), currency);
        var before = Balances(currencies);
        var had = currencies.GetCurrency(currency);

        // As a player: the lobby's Shop button opens the shop.
        if (LobbyTaps.OpenPanel(session, LobbyButtons.Shop, boundSeconds) is not { } shop)
            return "the shop did not open from the lobby's " + LobbyButtons.Shop;
        IAPProductButton? button = null;
        if (!session.StepUntil(() => (button = BuyButton(shop)) is not null, boundSeconds))
            return "the shop did not show the currency pack";
        Log.Info("Play: shop opened, the currency pack costs " + string.Join(" ", ShownAmounts.Drawn(button!.SceneObject)));
        // Once every category is in (the exchange comes last), each card's goods.
        ShownAmounts.ExpectExchanges(session, shop, "the shop");
        ShownAmounts.ExpectGoods(session, shop, "the shop's card");
        ShopPromoBanners.Check(session, shop, boundSeconds);
        ShopRows.Expect(session, shop, "its first opening", boundSeconds);
        var price = ExpectShownPrice(button, StoreCatalogue.CurrencyPack);
        var mark = PromisedEvents.Mark();
        var sentMark = PromisedEvents.SentMark();
        var charged = StoreCharges(session);
        session.Tap(PatternPlayer.CentreOf(button));
        if (!session.StepUntil(() => popups.IsPopupShowing(POPUP.PurchaseSuccess) && !popups.IsPopupShowing(POPUP.PurchaseFailed), boundSeconds))
            return "the purchase did not succeed";
        session.Events.Promise("buying " + StoreCatalogue.CurrencyPack, mark, PurchaseEventsOf(StoreCatalogue.CurrencyPack));
        // Bought from a card of the shop: its events and the pack's grant are booked there.
        session.Events.PromiseSent("buying " + StoreCatalogue.CurrencyPack, sentMark, [.. PurchaseSentOf(button, StoreCatalogue.CurrencyPack),
            "cv_resources_add pr_currency=" + currency + " pr_amount=" + reward.count.ToString(CultureInfo.InvariantCulture) + " pr_content_type=" + nameof(REASON.Iap)
                + " pr_content_id=" + StoreCatalogue.CurrencyPack + " pr_placement=" + BoughtFrom(button)]);
        session.StepSeconds(0.5f);
        PurchaseSuccessTexts.Expect(popups, "buying " + StoreCatalogue.CurrencyPack);
        // Before the popups are closed: a second charge or grant shows here, not as a popup in the way later.
        PlaySession.Expect("charges in the store's ledger for one tap on " + StoreCatalogue.CurrencyPack, 1, StoreCharges(session) - charged);
        PlaySession.Expect(currency + " after buying " + StoreCatalogue.CurrencyPack + " (" + had.ToString(CultureInfo.InvariantCulture) + " and its " + reward.count.ToString(CultureInfo.InvariantCulture) + ")",
            had + reward.count, currencies.GetCurrency(currency));
        if (!session.TapAccept(popups))
            return "the purchase popup has no accept button";
        if (!session.StepUntil(() => !popups.IsPopupShowing(), boundSeconds))
            return "the purchase popup did not close";
        // The popup's dimmed overlay fades out before the shop below takes touches again.
        session.StepSeconds(0.5f);
                ShopRows.ExpectShownAgain(session, shop, boundSeconds);
        if (!LobbyTaps.ClosePanel(session, shop, boundSeconds))
            return "the shop did not close";
        session.StepSeconds(0.1f);

        // This purchase's own change: the pack's amount, no more and no less.
        var has = currencies.GetCurrency(currency);
        if (has - had != reward.count)
            return "buying " + StoreCatalogue.CurrencyPack + " changed " + currency + " by " + (has - had) + ", not the pack's " + reward.count;
        var after = Balances(currencies);
        var counter = currencies.GetCurrentCounter(currency);
        if (counter is null)
            return "no HUD counter shows " + currency;
        if (ShownAmounts.Count(counter) != currencies.GetCurrency(currency).ToString(CultureInfo.InvariantCulture))
            return "the HUD counter of " + currency + " shows " + ShownAmounts.Count(counter) + ", not the balance " + currencies.GetCurrency(currency);
        session.Report.ShopLines.Add("shop: opened from the lobby, bought " + StoreCatalogue.CurrencyPack + " (" + reward.count.ToString(CultureInfo.InvariantCulture) + " " + currency + ") for " + price
            + " through the store stand-in: " + currency + " " + had.ToString(CultureInfo.InvariantCulture) + " -> " + has.ToString(CultureInfo.InvariantCulture));
        session.Report.ShopLines.Add("balances before: " + before + "; after: " + after + "; HUD counter " + currency + ": " + ShownAmounts.Count(counter));
        Log.Info("Play: bought " + StoreCatalogue.CurrencyPack + ", balances " + after);
        return null;
    }

    /// <summary>
    /// The price a product's button shows is what the store charges for it: its catalogue price, in dollars with its
    /// cents for a dollar price (a subscription's period after it, "$4.99 / month"). Answers the price shown.
    /// </summary>
    public static string ExpectShownPrice(IAPProductButton button, string product, string where = "the shop's button")
    {
        // The button's label as drawn.
        var shown = string.Join(" ", ShownAmounts.Drawn(button.SceneObject));
        if (Engine.Purchasing.Service is Engine.StorePurchasesStandIn store && store.GetProduct(product) is { } sold)
        {
            var charged = sold.Metadata.IsoCurrencyCode == "USD"
                ? "$" + sold.Metadata.LocalizedPrice.ToString(CultureInfo.CurrentCulture)
                : sold.Metadata.LocalizedPriceString;
            PlaySession.Expect("the price on " + where + " for " + product + " (the store charges " + sold.Metadata.LocalizedPrice.ToString(CultureInfo.InvariantCulture)
                + " " + sold.Metadata.IsoCurrencyCode + ")", charged, shown.Split(" / ")[0]);
        }
        return shown.Split(" / ")[0];
    }

    /// <summary>The transactions the store has numbered so far, read from its ledger on the disk (.store/ledger.json).</summary>
    public static long StoreCharges(PlaySession session)
    {
        var path = Path.Combine(session.Host.DataFolder, ".store", "ledger.json");
        if (!File.Exists(path))
            return 0;
        using var ledger = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        return ledger.RootElement.TryGetProperty("NextTransaction", out var next) && next.TryGetInt64(out var n) ? n : 0;
    }

    private static IAPProductButton? BuyButton(SceneObject? shop) =>
        shop?.GetComponentsInChildren<IAPProductButton>().FirstOrDefault(b => b.ProductId == StoreCatalogue.CurrencyPack && b.SceneObject.ActiveInHierarchy);

    private static string Balances(ICurrencyManager currencies) =>
        string.Join(", ", HudChildren.Shown.Select(c => c + " " + currencies.GetCurrency(c).ToString(CultureInfo.InvariantCulture)));
}
