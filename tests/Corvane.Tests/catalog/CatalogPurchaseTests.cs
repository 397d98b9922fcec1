/*
 * Checks that money paid for a catalog unlock ends in exactly the right entries being open, even
 * when the game dies between payment and delivery. Start builds a whole game over a data folder,
 * and a test chains several over one folder to play successive launches. Both entries sell through
 * one consumable product, so a delivered transaction does not say which entry it pays for; the
 * catalog's saved PendingPurchases has to settle that. The tests compare the open entries, the
 * ledger of granted transactions and what the store still holds pending.
 */
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.IAP;
using Corvane.Tests.Economy;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Catalog;

/// <summary>
/// The catalog's unlock purchases through the real purchase manager over the store stand-in and its ledger, on
/// a data folder that outlives each start: a start ended by a kill is a world disposed mid-way.
/// </summary>
public class CatalogPurchaseTests
{
    private const string Unlock = "unlock_pattern";

    private sealed class Start : IDisposable
    {
        /// <summary>
        /// The store callback runs before the purchase manager exists, so outcomes queued there are
        /// in place for the first purchase. With connect false the extra steps are left out, and a
        /// test can tap an entry before the store has connected.
        /// </summary>
        public Start(string data, bool connect = true, Action<StorePurchasesStandIn>? store = null)
        {
            World = new EconomyWorld(data);
            Store = World.Store((Unlock, 0.99m, "USD"));
            store?.Invoke(Store);
            Iap = World.Iap([new ProductConfig { productId = Unlock, productType = ProductType.Consumable, priceManualUSD = 0.99f }]);
            Resources.Register("ServiceConfigs/" + nameof(ContentCatalogMonolithService), new ContentCatalogMonolithServiceConfig
            {
                BlockedPurchaseProductID = Unlock,
                Content = [new ContentInfo { ID = "a", BlockedPurchase = true }, new ContentInfo { ID = "b", BlockedPurchase = true }],
            });
            Catalog = new SceneObject("Catalog").AddComponent<ContentCatalogMonolithService>();
            World.Host.Step();
            // Subscribed after the first step, so Heard leaves out anything raised during that
            // step.
            Catalog.OnPurchaseContentEvent += c => Heard.Add(c.ID);
            if (connect)
                World.Steps();
        }

        public EconomyWorld World { get; }

        public StorePurchasesStandIn Store { get; }

        public IapManagerOffline Iap { get; }

        public ContentCatalogMonolithService Catalog { get; }

        public List<string> Heard { get; } = [];

        public ContentInfo Entry(string id) => Catalog.Config.Content.First(c => c.ID == id);

        /// <summary>
        /// Listed in config order, so ["a", "b"] says which entries are open and nothing about
        /// which opened first.
        /// </summary>
        public string[] Open => [.. Catalog.Config.Content.Where(c => !Catalog.IsContentBlockedPurchase(c)).Select(c => c.ID)];

        // Steps on; a kill (the data folder "crashed") ends the start where it came.
        public void StepsUntilKilled()
        {
            try
            {
                World.Steps();
            }
            catch (DataFolderCrashedException)
            {
            }
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Throws while the receipt is being checked, which is after the store took the payment and
    /// before the purchase is granted. The transaction therefore stays pending in the store for the
    /// next start.
    /// </summary>
    private sealed class KilledAtTheReceipt : IReceiptValidator
    {
        public bool Validate(string productId, string receipt) => throw new DataFolderCrashedException("killed as the store handed the purchase over");
    }

    [Fact]
    public void AnUnlockPaidForBeforeAKillIsOpenedWhenThePlayerBuysAnotherBeforeTheStoreConnects()
    {
        using var data = new TempFolder();
        using (var first = new Start(data.Path))
        {
            Purchasing.ReceiptValidator = new KilledAtTheReceipt();
            first.Catalog.PurchaseContent(first.Entry("a"));
            first.StepsUntilKilled();
            Assert.Equal(["unlock_pattern T1"], first.Store.Pending);
        }

        using var second = new Start(data.Path, connect: false);
        Assert.False(second.Iap.IsInitialised);
        // At this point a is owed from T1 and b is newly asked for, with the store not connected
        // yet. T1 then has to open a and T2 has to open b.
        second.Catalog.PurchaseContent(second.Entry("b"));
        second.World.Steps(10);

        // Two payments, two entries open; each transaction granted once and completed.
        Assert.Equal(["a", "b"], second.Open);
        Assert.Equal(["T1", "T2"], second.Iap.History.GrantedTransactions);
        Assert.Empty(second.Store.Pending);
        Assert.Empty(second.Catalog.SaveRecord.PendingPurchases);
        // The player waiting at b's tile is told of b, once.
        Assert.Equal(["b"], second.Heard);

        using var third = new Start(data.Path);
        Assert.Equal(["a", "b"], third.Open);
    }

    [Fact]
    public void AnOwedPaymentOpensTheOldestEntryStillLockedNotOneOpenAlready()
    {
        using var data = new TempFolder();
        using (var first = new Start(data.Path))
        {
            Purchasing.ReceiptValidator = new KilledAtTheReceipt();
            first.Catalog.PurchaseContent(first.Entry("b"));
            first.StepsUntilKilled();
        }
        // a was asked for twice and opened by one of them: its other pending purchase is owed nothing.
        var path = Path.Combine(data.Path, "save.json");
        var document = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        document[ContentCatalogMonolithService.SAVE_KEY]![ContentCatalogMonolithService.SAVE_KEY] =
            WebRequests.EscapeUrl("{\"UnblockedContent\":[\"a\"],\"PendingPurchases\":[\"a\",\"b\"]}");
        File.WriteAllText(path, document.ToJsonString());

        using var second = new Start(data.Path);

        // Only T1 was paid. The pending a is already open, so it is passed over, b gets the
        // payment, and both pending entries are cleared.
        Assert.Equal(["a", "b"], second.Open);
        Assert.Empty(second.Catalog.SaveRecord.PendingPurchases);
        Assert.Empty(second.Store.Pending);
    }

    [Fact]
    public void UnlocksDeliveredInAnyOrderOpenEveryEntryPaidFor()
    {
        using var data = new TempFolder();
        using var run = new Start(data.Path);
        // Applies to the next purchase, a's: T1 stays unpaid until ApproveDeferred, so b's T2
        // overtakes it.
        run.Store.QueueOutcome(StorePurchaseOutcome.Deferred);

        run.Catalog.PurchaseContent(run.Entry("a"));
        run.World.Steps();
        run.Catalog.PurchaseContent(run.Entry("b"));
        run.World.Steps();
        // T2 opens b although a has been waiting longer, because a's own payment has not come
        // through.
        Assert.Equal(["b"], run.Open);
        run.Store.ApproveDeferred(Unlock);
        run.World.Steps();

        Assert.Equal(["a", "b"], run.Open);
        // The ledger keeps the order of granting, so the late approval puts T1 last.
        Assert.Equal(["T2", "T1"], run.Iap.History.GrantedTransactions);
        Assert.Empty(run.Catalog.SaveRecord.PendingPurchases);
        Assert.Empty(run.Store.Pending);
    }

    [Fact]
    public void ATransactionGrantedBeforeAndDeliveredAgainOpensTheUnlockAnOlderRunLeftOwed()
    {
        using var data = new TempFolder();
        using (var first = new Start(data.Path))
        {
            // The purchase went through and the game was killed before the store heard Complete.
            first.Store.Answered += (_, _) => throw new DataFolderCrashedException("killed");
            first.Catalog.PurchaseContent(first.Entry("a"));
            first.StepsUntilKilled();
            Assert.Equal(["unlock_pattern T1"], first.Store.Pending);
        }
        // As an older run left it: the transaction granted, its unlock still owed (in that run's one-entry form).
        var path = Path.Combine(data.Path, "save.json");
        var document = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        // The older form names its single owed entry in PendingPurchaseContent instead of a list.
        // Loading it must still honour the debt and leave that field empty once it is settled.
        document[ContentCatalogMonolithService.SAVE_KEY]![ContentCatalogMonolithService.SAVE_KEY] =
            WebRequests.EscapeUrl("{\"UnblockedContent\":[],\"PendingPurchaseContent\":\"a\"}");
        File.WriteAllText(path, document.ToJsonString());

        using var second = new Start(data.Path);

        Assert.Equal(["a"], second.Open);
        // T1 is in the ledger once, so the repeated delivery opened the owed entry without a
        // second grant.
        Assert.Equal(["T1"], second.Iap.History.GrantedTransactions);
        Assert.Empty(second.Catalog.SaveRecord.PendingPurchases);
        Assert.Equal("", second.Catalog.SaveRecord.PendingPurchaseContent);
        Assert.Empty(second.Store.Pending);
    }

    [Fact]
    public void ATransactionGrantedBeforeAndDeliveredAgainNeverOpensTheEntryBeingBoughtNow()
    {
        using var data = new TempFolder();
        using (var first = new Start(data.Path))
        {
            first.Store.Answered += (_, _) => throw new DataFolderCrashedException("killed");
            first.Catalog.PurchaseContent(first.Entry("a"));
            first.StepsUntilKilled();
        }

        // The player taps b before the store connects, then closes its dialog: only the old transaction arrives.
        using var second = new Start(data.Path, connect: false, store: s => s.QueueOutcome(StorePurchaseOutcome.Cancel));
        second.Catalog.PurchaseContent(second.Entry("b"));
        second.World.Steps(10);

        // Only T1 arrives, and it belongs to a. Opening b here would give away an entry whose
        // payment was cancelled.
        Assert.Equal(["a"], second.Open);
        Assert.Equal(["T1"], second.Iap.History.GrantedTransactions);
        // The player is waiting at b, so the late delivery for a raises no purchase event, and the
        // cancelled b leaves nothing pending.
        Assert.Empty(second.Heard);
        Assert.Empty(second.Catalog.SaveRecord.PendingPurchases);
        Assert.Empty(second.Store.Pending);
    }
}
