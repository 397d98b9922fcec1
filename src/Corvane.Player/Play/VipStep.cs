using System.Globalization;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.IAP;
using Corvane.Player.Catalog;
using Corvane.Player.Economy;
using Corvane.StepRewards;
using Corvane.UI;
using Corvane.Vip;

namespace Corvane.Player.Play;

/// <summary>
/// At the lobby: reports what the periodic VIP bonus did at this start, buys the VIP month in the shop (the
/// lobby's Shop button, its buy button, the store stand-in) unless the player holds it, then opens the rewards
/// panel and collects the first ready step of the trophy road's VIP list with its VIP button.
/// </summary>
internal sealed class VipStep(float boundSeconds = 30) : IPlayStep
{
    public static IReadOnlyList<string> ReportLines(PlaySession session) => session.Report.LinesOf(nameof(VipStep));

    public string? Run(PlaySession session)
    {
        if (ServiceLocator.Get<IIapManager>(true) is not { } iap || ServiceLocator.Get<ICurrencyManager>(true) is not { } currencies
            || ServiceLocator.Get<IPopupsManager>(true) is not { } popups)
            return "no purchase manager, currency service or popups manager is bound";
        var lines = session.Report.LinesOf(nameof(VipStep));
        if (Bonus(session) is not { } bonus)
            return "the periodic VIP bonus is not loaded";
        lines.Add(bonus);

        var product = StepRewardsView.VipProduct;
        if (iap.IsProductWasPurchased(product))
            lines.Add("VIP month: held since an earlier run");
        else if (Buy(session, iap, currencies, popups, product) is { } failure)
            return failure;

        if (LobbyTaps.OpenPanel(session, LobbyButtons.Rewards, boundSeconds) is not { } panel || panel.GetComponent<StepRewardsView>() is not { } view)
            return "the rewards panel did not open from the lobby";
        if (!view.IsVip)
            return "the rewards panel does not count the VIP month";
        RoadReadySteps.Expect(session, view, "vip");
        var ready = view.Rows.FirstOrDefault(r => r.List == "vip" && r.Collect is not null);
        if (ready.Collect is null)
            lines.Add("trophy road VIP: nothing ready to collect (" + string.Join("; ", view.Rows.Where(r => r.List == "vip").Select(r => r.Text)) + ")");
        else
        {
            var grant = PromisedGrant.Before(currencies, StepRewardsStep.Promised(session, "vip", ready.Step));
            session.Tap(PatternPlayer.CentreOf(ready.Collect));
            var after = view.Rows.FirstOrDefault(r => r.List == "vip" && r.Step == ready.Step);
            if (after.Text is null || !after.Text.EndsWith("collected", StringComparison.Ordinal))
                return "a tap on the VIP button of trophy road step " + ready.Step.ToString(CultureInfo.InvariantCulture) + " did not collect it";
            var changed = grant.After("collecting trophy road VIP step " + ready.Step.ToString(CultureInfo.InvariantCulture));
            lines.Add("trophy road VIP: collected " + ready.Text[..ready.Text.LastIndexOf(" - ", StringComparison.Ordinal)] + "; " + changed);
        }
        return LobbyTaps.ClosePanel(session, panel, boundSeconds) ? null : "the rewards panel did not close";
    }

    // What the bonus did at this start, read from the game's log and its record (the service is not bound in the registry).
    private static string? Bonus(PlaySession session)
    {
        if (SceneManager.FindAll<VipHourlyBonus>().FirstOrDefault() is not { IsLoaded: true } bonus)
            return null;
        var granted = session.Host.Logs.Entries.Select(e => e.Message).LastOrDefault(m => m.StartsWith("VipHourlyBonus: granted ", StringComparison.Ordinal));
        // The period is the configuration file's; the last grant the bonus's record.
        var hours = ServiceConfigFile.Number(ServiceConfigFile.Read("VipHourlyBonus"), "BonusEveryHours");
        var last = StoredDate.Read(bonus.SaveVO.LastGetDate);
        var due = last?.AddHours(hours);
        var next = due?.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) ?? "?";
        // Granted at this start or not, the bonus is not due again before the start is over.
        var booted = session.BootedUtc.ToLocalTime();
        PlaySession.Expect("the next periodic VIP bonus (its record's last grant and " + hours.ToString(CultureInfo.InvariantCulture) + " hours of VipHourlyBonus.json) after the start at "
            + booted.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture), "later", due > booted ? "later" : next);
        return granted is null
            ? "VIP bonus at start: nothing granted, the next from " + next
            : "VIP bonus at start: " + granted["VipHourlyBonus: ".Length..] + " (every " + hours.ToString(CultureInfo.InvariantCulture) + " hours), the next from " + next;
    }

    private string? Buy(PlaySession session, IIapManager iap, ICurrencyManager currencies, IPopupsManager popups, string product)
    {
        if (!session.StepUntil(() => iap.IsInitialised, boundSeconds))
            return "the store did not connect";
        if (LobbyTaps.OpenPanel(session, LobbyButtons.Shop, boundSeconds) is not { } shop)
            return "the shop did not open from the lobby";
        IAPProductButton? button = null;
        if (!session.StepUntil(() => (button = shop.GetComponentsInChildren<IAPProductButton>().FirstOrDefault(b => b.ProductId == product && b.SceneObject.ActiveInHierarchy)) is not null, boundSeconds))
            return "the shop shows no button for " + product;
        var price = ShopStep.ExpectShownPrice(button!, product);
        // A first purchase grants the product's goods as the store's configuration file lists them (a subscription's are
        // given once per install).
        var goods = ServiceConfigFile.Row(ServiceConfigFile.Read("IapManagerOffline"), "productConfigs", "productId", product) is { } row
            && row.TryGetProperty("currencies", out var listed) && listed.ValueKind == System.Text.Json.JsonValueKind.Array
            ? listed.EnumerateArray().Select(r => new CurrencyReward { currencyId = ServiceConfigFile.Text(r, "currencyId"), count = ServiceConfigFile.Number(r, "count") }).Where(r => r.count > 0).ToList()
            : [];
        var grant = PromisedGrant.Before(currencies, goods);
        var mark = PromisedEvents.Mark();
        var sentMark = PromisedEvents.SentMark();
        session.Tap(PatternPlayer.CentreOf(button!));
        if (!session.StepUntil(() => popups.IsPopupShowing(POPUP.PurchaseSuccess) || popups.IsPopupShowing(POPUP.PurchaseFailed), boundSeconds)
            || !popups.IsPopupShowing(POPUP.PurchaseSuccess))
            return "the purchase of " + product + " did not succeed";
        session.Events.Promise("buying " + product, mark, ShopStep.PurchaseEventsOf(product));
        session.Events.PromiseSent("buying " + product, sentMark, ShopStep.PurchaseSentOf(button!, product));
        session.StepSeconds(0.5f);
        PurchaseSuccessTexts.Expect(popups, "buying " + product);
        if (!session.TapAccept(popups) || !session.StepUntil(() => !popups.IsPopupShowing(), boundSeconds))
            return "the purchase popup of " + product + " did not close";
        if (!iap.IsProductWasPurchased(product))
            return "the store delivered " + product + " but the game does not hold it";
        var changed = grant.After("buying " + product);
        session.Report.LinesOf(nameof(VipStep)).Add("VIP month: bought " + product + " for " + price + " through the store stand-in"
            + (changed.Length == 0 ? "" : "; " + changed));
        // The popup's closing animation ends before the shop takes touches again.
        session.StepSeconds(0.5f);
        return LobbyTaps.ClosePanel(session, shop, boundSeconds) ? null : "the shop did not close";
    }
}

/// <summary>
/// On a first start (no save document before the boot) the periodic VIP bonus only starts its clock: the bonus's
/// currency stands at its bundled start value once the game has booted.
/// </summary>
internal sealed class VipBonusAtFirstStart
{
    private bool? _firstStart;

    /// <summary>Notes, before the boot, whether the data folder holds a save document.</summary>
    public IPlayStep BeforeBoot => new Step(s =>
    {
        _firstStart = !File.Exists(Path.Combine(s.Host.DataFolder, "save.json"));
        return null;
    });

    /// <summary>Once the game has booted: the bonus's currency as the bundled configuration starts it.</summary>
    public IPlayStep AfterBoot => new Step(s =>
    {
        if (_firstStart != true || ServiceLocator.Get<ICurrencyManager>(true) is not { } currencies)
            return null;
        var bonus = ServiceConfigFile.Read("VipHourlyBonus");
        var currency = (CURRENCY)ServiceConfigFile.Number(bonus, "CurrencyBonus");
        var types = ServiceConfigFile.Read("CurrencyService").TryGetProperty("CurrencyTypes", out var listed) && listed.ValueKind == System.Text.Json.JsonValueKind.Array
            ? listed.EnumerateArray().ToList() : [];
        var start = types.FirstOrDefault(t => ServiceConfigFile.Text(t, "UniqueID") == currency.ToString()) is { ValueKind: System.Text.Json.JsonValueKind.Object } row
            ? ServiceConfigFile.Number(row, "DefaultValue") : 0;
        PlaySession.Expect(currency + " at a first start's boot (the periodic VIP bonus only starts its clock)", start, currencies.GetCurrency(currency));
        // Every other balance a new player starts with is its configured default.
        foreach (var type in types)
            if (ConstantsConvert.StringToCurrency(ServiceConfigFile.Text(type, "UniqueID")) is { } other && other != currency)
                PlaySession.Expect(other + " at a first start's boot (its DefaultValue in CurrencyService.json)", ServiceConfigFile.Number(type, "DefaultValue"), currencies.GetCurrency(other));
        StartInventory.Expect();
        return null;
    });

    private sealed class Step(Func<PlaySession, string?> run) : IPlayStep
    {
        public string? Run(PlaySession session) => run(session);
    }
}
