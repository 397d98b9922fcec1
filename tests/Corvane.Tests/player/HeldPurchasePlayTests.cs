/*
 * Seeds a data folder in which the store's ledger owns the VIP subscription while the game's own
 * purchase record can't be read as it should, then boots the game over it. VipStep must find the
 * month held from an earlier run. The test then taps the shop's buy button as a player would and
 * waits for a result popup. The popup, the ledger file, the hint balance and the log together show
 * that the second purchase was refused.
 */
using System.Text.Json.Nodes;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.IAP;
using Corvane.Player.Catalog;
using Corvane.Player.Economy;
using Corvane.Player.Play;
using Corvane.Player.Samples;
using Corvane.UI;

namespace Corvane.Tests.Player;

/// <summary>The booted game over a purchase record that lost what the player holds, while the store still knows it.</summary>
public class HeldPurchasePlayTests
{
    private const string Vip = StoreCatalogue.Subscription;

    // The VIP month bought and finished by an earlier run; the game's note of it is of the wrong type.
    private static void EarlierRun(string data)
    {
        // The ledger holds T1 as owned with nothing pending, so the store knows the month as a
        // finished purchase.
        Directory.CreateDirectory(Path.Combine(data, ".store"));
        File.WriteAllText(Path.Combine(data, ".store", "ledger.json"),
            "{\"NextTransaction\":1,\"Pending\":[],\"Owned\":[{\"ProductId\":\"" + Vip + "\",\"TransactionId\":\"T1\",\"Receipt\":\"r\",\"Deferred\":false}]}");
        // AnytimePurchased is the number 42, the wrong type, while T1 stays listed as granted and
        // durable: only the note of what was bought is spoilt.
        var record = "{\"AnytimePurchased\":42,\"GrantedTransactions\":[\"T1\"],\"DurableTransactions\":[\"T1\"]}";
        // The record is URL-escaped and stored as a JSON string, not as an object, under the save
        // key nested in itself.
        File.WriteAllText(Path.Combine(data, LocalSavedStorage.FILE_NAME),
            "{\"" + IapManagerOffline.SaveKey + "\":{\"" + IapManagerOffline.SaveKey + "\":" + JsonValue.Create(WebRequests.EscapeUrl(record)).ToJsonString() + "}}");
    }

    [Fact]
    public void TheVipMonthIsHeldFromTheStoreAndItsBuyButtonTakesNoSecondCharge()
    {
        var pattern = new SamplePattern("held4", 4, [new Color32(200, 40, 40, 255), new Color32(40, 60, 200, 255)], [.. Enumerable.Range(0, 16).Select(i => i % 2)]);
        // EarlierRun is passed as the prepare step because its files have to be there for the boot
        // to meet them.
        using var game = new BootedGame(pattern, tutorialDone: true, prepare: EarlierRun);
        var session = game.Session;
        var iap = ServiceLocator.Get<IIapManager>(true)!;
        var popups = ServiceLocator.Get<IPopupsManager>(true)!;
        var currencies = ServiceLocator.Get<ICurrencyManager>(true)!;
        var ledger = Path.Combine(game.Host.DataFolder, ".store", "ledger.json");

        Assert.Null(new VipStep().Run(session));
        Assert.Contains("VIP month: held since an earlier run", VipStep.ReportLines(session));

        // The shop still lists the month; its buy button is refused by the store, which opens no dialog.
        var shop = LobbyTaps.OpenPanel(session, LobbyButtons.Shop, 30);
        Assert.NotNull(shop);
        IAPProductButton? button = null;
        // The button is searched for again as frames pass, until one for this product is active;
        // the lambda keeps the one it found for the tap.
        Assert.True(session.StepUntil(() => (button = shop.GetComponentsInChildren<IAPProductButton>().FirstOrDefault(b => b.ProductId == Vip && b.SceneObject.ActiveInHierarchy)) is not null, 30));
        // Read before the tap, so that the later comparison shows whether the refused purchase
        // granted hints.
        var hints = currencies.GetCurrency(CURRENCY.Hint);
        session.Tap(PatternPlayer.CentreOf(button!));
        // Either outcome ends the wait, so a purchase that wrongly succeeds fails at the next
        // assertion and not as a timeout.
        Assert.True(session.StepUntil(() => popups.IsPopupShowing(POPUP.PurchaseSuccess) || popups.IsPopupShowing(POPUP.PurchaseFailed), 30));

        Assert.True(popups.IsPopupShowing(POPUP.PurchaseFailed));
        var store = JsonNode.Parse(File.ReadAllText(ledger))!;
        // Still the 1 that EarlierRun wrote, and nothing pending: the tap opened no new
        // transaction in the ledger.
        Assert.Equal(1, store["NextTransaction"]!.GetValue<long>());
        Assert.Empty(store["Pending"]!.AsArray());
        Assert.Equal(hints, currencies.GetCurrency(CURRENCY.Hint));
        // The refusal must not cost the player the month: the game still counts it as purchased.
        Assert.True(iap.IsProductWasPurchased(Vip));
        Assert.Contains(game.Host.Logs.Messages(LogLevel.Warning), m => m == "StorePurchasesStandIn: " + Vip + " is held already, the purchase is refused");
    }
}
