using System.Globalization;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.IAP;
using Corvane.Player.Catalog;
using Corvane.Player.Economy;
using Corvane.Skins;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>
/// At the lobby: opens the palettes from their button, buys the priced palette (first buying hint packs in the
/// shop when the "not enough" popup says so) or applies it when it was bought before, and flips the evening
/// switch off and on again.
/// </summary>
internal sealed class SkinsShopStep(float boundSeconds = 30) : IPlayStep
{
    public const string Bought = "Pastel";
    public const int MaxPacks = 5;

    public static IReadOnlyList<string> ReportLines(PlaySession session) => session.Report.LinesOf(nameof(SkinsShopStep));

    public string? Run(PlaySession session)
    {
        if (ServiceLocator.Get<ICurrencyManager>(true) is not { } currencies || ServiceLocator.Get<IPopupsManager>(true) is not { } popups
            || ServiceLocator.Get<SkinsShopService>(true) is not { } shop)
            return "no currency service, popups manager or skins shop service is bound";
        if (Array.Find(shop.Skins, s => s.SkinID == Bought) is not { IsUnlockByPrice: true } row)
            return "the palette " + Bought + " has no price in the skins shop";
        var lines = session.Report.LinesOf(nameof(SkinsShopStep));
        var currency = ConstantsConvert.StringToCurrency(row.CurrencyPrice.currencyId);
        var price = row.CurrencyPrice.count;
        var start = currencies.GetCurrency(currency);
        var packs = 0;
        while (true)
        {
            if (LobbyTaps.OpenPanel(session, LobbyButtons.Skins, boundSeconds) is not { } panel)
                return "the palettes did not open from the lobby";
            session.StepSeconds(0.1f);
            var elements = panel.GetComponentsInChildren<SkinsShopElement>().Where(e => e.SceneObject.ActiveInHierarchy).ToList();
            if (packs == 0)
                lines.Add("palettes: " + string.Join(", ", elements.Select(Describe)));
            if (elements.FirstOrDefault(e => e.Skin?.name == Bought) is not { } element)
                return "the palettes do not list " + Bought;
            var status = element.Status;
            var before = currencies.GetCurrency(currency);
            session.Tap(PatternPlayer.CentreOf(element));
            if (status == SkinsShopElement.STATUS.LockedCurrency && before < price)
            {
                if (!session.StepUntil(() => popups.IsPopupShowing(POPUP.NotEnoughCoins), boundSeconds))
                    return "a tap on " + Bought + " with " + before + " " + currency + " did not say there is not enough";
                session.StepSeconds(0.5f);
                if (!session.TapAccept(popups) || !session.StepUntil(() => !popups.IsPopupShowing(), boundSeconds))
                    return "the not-enough popup did not close";
                // The popup's close animation still takes touches.
                session.StepSeconds(0.5f);
                if (!LobbyTaps.ClosePanel(session, panel, boundSeconds))
                    return "the palettes did not close";
                if (++packs > MaxPacks)
                    return "still short of " + price + " " + currency + " after " + MaxPacks + " hint packs";
                if (BuyHintPack(session, popups) is { } failure)
                    return failure;
                continue;
            }
            session.StepSeconds(0.1f);
            if (SkinsManager.GetActiveSkin(SkinsShopTemplates.PaletteGroup)?.name != Bought)
                return "a tap on " + Bought + " (" + status + ") did not make it the active palette";
            var after = currencies.GetCurrency(currency);
            if (packs > 0)
                lines.Add("short of " + price.ToString(CultureInfo.InvariantCulture) + " " + currency + " with " + start.ToString(CultureInfo.InvariantCulture)
                    + ": the not-enough popup showed, " + packs.ToString(CultureInfo.InvariantCulture) + " hint pack(s) bought in the shop");
            lines.Add(status == SkinsShopElement.STATUS.LockedCurrency
                ? "bought and applied " + Bought + " for " + price.ToString(CultureInfo.InvariantCulture) + " " + currency + ": " + currency + " "
                    + before.ToString(CultureInfo.InvariantCulture) + " -> " + after.ToString(CultureInfo.InvariantCulture)
                : "applied " + Bought + " (owned since an earlier run), " + currency + " stays " + after.ToString(CultureInfo.InvariantCulture));
            if (Switch(session, panel, lines) is { } broken)
                return broken;
            return LobbyTaps.ClosePanel(session, panel, boundSeconds) ? null : "the palettes did not close";
        }
    }

    private static string Describe(SkinsShopElement element) => element.Skin is null ? "(a skin its group lacks)" : element.Skin.name + " (" + element.Status switch
    {
        SkinsShopElement.STATUS.Active => "in use",
        SkinsShopElement.STATUS.Unlocked => "owned",
        SkinsShopElement.STATUS.LockedCurrency => "for sale",
        SkinsShopElement.STATUS.Locked => "locked",
        _ => "unknown",
    } + ")";

    // The evening switch flips the interface skin and back.
    private static string? Switch(PlaySession session, Engine.SceneObject panel, List<string> lines)
    {
        if (panel.GetComponentsInChildren<SkinSwitchTumbler>().FirstOrDefault() is not { } tumbler)
            return "the palettes hold no evening switch";
        var seen = new List<string> { Look(tumbler) };
        for (var i = 0; i < 2; i++)
        {
            var was = tumbler.IsEnabled;
            session.Tap(PatternPlayer.CentreOf(tumbler));
            if (tumbler.IsEnabled == was)
                return "a tap on the evening switch did not flip it";
            seen.Add(Look(tumbler));
        }
        lines.Add("evening switch: " + string.Join(" -> ", seen));
        return null;
    }

    private static string Look(SkinSwitchTumbler tumbler) =>
        (tumbler.IsEnabled ? "on" : "off") + " (" + (SkinsManager.GetActiveSkin(SkinsShopTemplates.InterfaceGroup)?.name ?? "none") + ")";

    private string? BuyHintPack(PlaySession session, IPopupsManager popups)
    {
        if (LobbyTaps.OpenPanel(session, LobbyButtons.Shop, boundSeconds) is not { } shop)
            return "the shop did not open from the lobby";
        IAPProductButton? buy = null;
        if (!session.StepUntil(() => (buy = shop.GetComponentsInChildren<IAPProductButton>().FirstOrDefault(b => b.ProductId == StoreCatalogue.HintPack && b.SceneObject.ActiveInHierarchy)) is not null, boundSeconds))
            return "the shop did not show the hint pack";
        session.Tap(PatternPlayer.CentreOf(buy!));
        if (!session.StepUntil(() => popups.IsPopupShowing(POPUP.PurchaseSuccess), boundSeconds))
            return "the hint pack was not bought";
        session.StepSeconds(0.5f);
        if (!session.TapAccept(popups) || !session.StepUntil(() => !popups.IsPopupShowing(), boundSeconds))
            return "the purchase popup did not close";
        session.StepSeconds(0.5f);
        return LobbyTaps.ClosePanel(session, shop, boundSeconds) ? null : "the shop did not close";
    }
}
