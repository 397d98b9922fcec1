/*
 * Checks the purchase manager from connection to grant, against a store whose ledger lives in the
 * same temporary folder as the game's save. A purchase runs from BuyProduct to the store, comes
 * back through ProcessPurchase, grants its rewards, is saved, and only then is answered with
 * Complete; anything short of that stays pending and is delivered again. Tests of restarts dispose
 * one EconomyWorld and open another on the same folder. Run bundles the world, store, manager and
 * recorded events for tests that need a single session. Nothing connects or completes until the
 * world is stepped.
 */
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.IAP;
using Corvane.Tests.Fakes;
using static Corvane.Tests.Economy.EconomyWorld;

namespace Corvane.Tests.Economy.Iap;

public class IapManagerTests
{
    /// <summary>
    /// The balances behind the expected numbers start at Hint 3, Bomb 2 and Fill 10. The order
    /// matters as well: the price test changes the entry at index 2, and the lookup test expects
    /// pack_hints to be first.
    /// </summary>
    private static readonly ProductConfig[] Catalogue =
    [
        Product("pack_hints", ProductType.Consumable, 1.99f, ("Hint", 5)),
        Product("pack_boosters", ProductType.Consumable, 4.99f, ("Bomb", 3), ("Fill", 0), ("Nothing", 2)),
        Product("vip_month", ProductType.Subscription, 9.99f, ("Hint", 10)),
        Product("pack_empty", ProductType.NonConsumable, 0.99f, ("Hint", 0)),
        Product("unlock_pattern", ProductType.NonConsumable, 0.99f),
    ];

    private sealed class Run : IDisposable
    {
        public readonly TempFolder Data = new();
        public readonly EconomyWorld World;
        public readonly StorePurchasesStandIn Store;
        public readonly IapManagerOffline Iap;
        public readonly List<string> Events = [];

        /// <summary>
        /// The store hook runs before the manager is created, so it can change products, outcomes
        /// or the whole purchasing service ahead of the connection. The listeners are attached
        /// before the first steps, so Initialized is recorded too. With connect false the test
        /// steps the world itself.
        /// </summary>
        public Run(HostOptions? options = null, bool connect = true, INetworkManager? network = null, Action<StorePurchasesStandIn>? store = null)
        {
            World = new EconomyWorld(Data.Path, options: options);
            Store = World.Store(("pack_hints", 1.99m, "USD"), ("pack_boosters", 4.99m, "USD"), ("vip_month", 9.99m, "USD"), ("pack_empty", 0.99m, "USD"));
            store?.Invoke(Store);
            Iap = World.Iap(Catalogue, network);
            Iap.Initialized += () => Events.Add("Initialized");
            Iap.PurchaseStarted += () => Events.Add("Started");
            Iap.PurchaseSuccess += c => Events.Add("Success " + c.productId);
            Iap.PurchaseFailed += () => Events.Add("Failed");
            if (connect)
                World.Steps();
        }

        public int Balance(CURRENCY c) => World.Currency.GetCurrency(c);

        public void Dispose()
        {
            World.Dispose();
            Data.Dispose();
        }
    }

    [Fact]
    public void LoadingConnectsToTheStoreInProductionAndReportsLoadedOnlyThen()
    {
        using var run = new Run(connect: false);
        Assert.False(run.Iap.IsLoaded);
        // The connection is made in these steps: services first, in the production environment,
        // then the store. IsLoaded must turn true only after both.
        run.World.Steps();

        Assert.True(run.Iap.IsInitialised);
        Assert.True(run.Iap.IsLoaded);
        Assert.Equal(["Services production", "Initialize"], run.Store.Calls);
        Assert.Equal(["Initialized"], run.Events);
    }

    /// <summary>
    /// Hint starts at 3 and Bomb at 2, so two packs of 5 give 13, one subscription of 10 gives 13,
    /// and the booster pack gives 2 + 3 = 5 Bomb. The history lists an id once, however often it is
    /// bought.
    /// </summary>
    public static TheoryData<string, string[], int, int, string[], string[]> Purchases => new()
    {
        // case, products bought in turn, Hint after, Bomb after, history, events
        { "a consumable twice grants twice and is listed once", ["pack_hints", "pack_hints"], 13, 2, ["pack_hints"],
            ["Started", "Success pack_hints", "Started", "Success pack_hints"] },
        { "a held subscription is refused by the store, charged and granted once", ["vip_month", "vip_month"], 13, 2, ["vip_month"],
            ["Started", "Success vip_month", "Started", "Failed"] },
        { "a renewed subscription grants on its first purchase only", ["vip_month", "renewal vip_month"], 13, 2, ["vip_month"],
            ["Started", "Success vip_month", "Success vip_month"] },
        { "rewards of count 0 and unknown currencies grant nothing", ["pack_boosters", "pack_empty"], 3, 5, ["pack_boosters", "pack_empty"],
            ["Started", "Success pack_boosters", "Started", "Success pack_empty"] },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void APurchaseGrantsItsRewardsRecordsItsIdAndRaisesSuccess(string name, string[] bought, int hints, int bombs, string[] history, string[] events)
    {
        using var run = new Run();
        run.Events.Clear();
        foreach (var id in bought)
        {
            // A renewal is the store's own new transaction of a held subscription, not a purchase the player asks for.
            if (id.StartsWith("renewal ", StringComparison.Ordinal))
                run.Iap.ProcessPurchase(Delivery(id["renewal ".Length..], ProductType.Subscription, "R1"));
            else
                run.Iap.BuyProduct(id, PLACE.Shop);
            // Each purchase finishes before the next is asked for, so the events come out in a
            // fixed order.
            run.World.Steps();
        }

        Assert.Equal(hints, run.Balance(CURRENCY.Hint));
        Assert.Equal(bombs, run.Balance(CURRENCY.Bomb));
        // No case may move Fill: the booster pack lists it with a count of 0.
        Assert.Equal(10, run.Balance(CURRENCY.Fill));
        Assert.Equal(history, run.Iap.History.AnytimePurchased);
        Assert.True(events.SequenceEqual(run.Events), name + ": " + string.Join(" | ", run.Events));
        Assert.All(bought, id => Assert.Contains(run.World.Popups.Shown, p => p.Popup == POPUP.PurchaseSuccess));
        // One popup per entry in every case, including the refused second subscription and the
        // renewal that grants nothing.
        Assert.Equal(bought.Length, run.World.Popups.Shown.Count);
        Assert.All(run.Store.Answers, a => Assert.EndsWith(" Complete", a, StringComparison.Ordinal));
        Assert.Empty(run.Store.Pending);
        // Only the first product of the case is looked up, with its store price and the place it
        // was bought from.
        Assert.Contains("PurchaseSuccess USD " + (bought[0] == "vip_month" ? "9.99" : bought[0] == "pack_hints" ? "1.99" : "4.99") + " " + bought[0] + " Shop",
            run.World.Analytics.Events);
    }

    /// <summary>
    /// The delivery goes straight into ProcessPurchase because the catalogue has no such id. The
    /// answer is Complete all the same, so the store will not deliver it again; the id is kept in
    /// the history and in the save, but no event is raised and no balance moves.
    /// </summary>
    [Fact]
    public void APurchaseOfAnUnconfiguredIdGrantsNothingLogsAnErrorAndStillRecordsIt()
    {
        using var run = new Run();
        run.Events.Clear();
        var old = new StoreProduct("old_pack", ProductType.Consumable, new ProductMetadata("$1.00", "USD", 1m)) { Receipt = "r" };

        var result = run.Iap.ProcessPurchase(new PurchaseEventArgs(old, "T77"));

        Assert.Equal(PurchaseProcessingResult.Complete, result);
        Assert.Empty(run.Events);
        Assert.Equal(3, run.Balance(CURRENCY.Hint));
        Assert.Equal(["old_pack"], run.Iap.History.AnytimePurchased);
        Assert.Contains("IAPManager: no product configuration for purchased id old_pack, nothing granted", run.World.Host.Logs.Messages(LogLevel.Error));
        Assert.Contains("old_pack", run.World.SavedText, StringComparison.Ordinal);
    }

    [Fact]
    public void TheGrantIsOnDiskBeforeTheStoreHearsCompleteEvenWithGameTimeStoppedAndADelayedSavePending()
    {
        using var run = new Run();
        Time.TimeScale = 0;
        // A spend asks for the delayed write, which cannot fire while game time stands still.
        run.World.Currency.RemoveCurrency(CURRENCY.Bomb, 1, REASON.UseBooster, "bomb", PLACE.Project);
        // The save is read inside the store's Answered event, so the text shows what was on disk
        // at the very moment Complete arrived. Reading it after the steps would not prove the
        // order.
        var onDisk = "";
        run.Store.Answered += (_, result) => onDisk = result + " " + run.World.SavedText;

        run.Iap.BuyProduct("pack_hints", PLACE.Shop);
        run.World.Steps();

        Assert.StartsWith("Complete ", onDisk, StringComparison.Ordinal);
        // Hint 3 + 5 = 8, Bomb 2 - 1 = 1, Fill 10. The pending spend reaches the disk together
        // with the grant.
        Assert.Contains("\"currency_values\":[8,1,10]", onDisk, StringComparison.Ordinal);
        Assert.Contains("pack_hints", onDisk, StringComparison.Ordinal);
    }

    public static TheoryData<string> KillPoints => new() { "the save write", "the answer to the store" };

    /// <summary>
    /// Three sessions share one folder: the first is killed, the second recovers, the third must
    /// change nothing. Killed during the save, the purchase was never recorded and the second
    /// session grants it. Killed during the answer, it was already saved, so the second session
    /// must recognise the transaction and only complete it. Both ways end at 3 + 5 = 8.
    /// </summary>
    [Theory]
    [MemberData(nameof(KillPoints))]
    public void AKillAfterTheStoreAnsweredGrantsThePurchaseExactlyOnceAtTheNextStart(string killedDuring)
    {
        using var data = new TempFolder();
        using (var first = new EconomyWorld(data.Path))
        {
            var store = first.Store(("pack_hints", 1.99m, "USD"));
            var iap = first.Iap(Catalogue);
            first.Steps();
            // The filter picks the game's own JSON save and spares the store's folder, so the
            // store still remembers the purchase that the game loses.
            if (killedDuring == "the save write")
                first.Host.DataFaults.CrashAfter(0, p => p.EndsWith(".json", StringComparison.Ordinal) && !p.Contains(".store", StringComparison.Ordinal));
            else
                // The game wrote everything, then died before its Complete reached the store.
                store.Answered += (_, _) => throw new DataFolderCrashedException("killed");
            iap.BuyProduct("pack_hints", PLACE.Shop);
            try
            {
                first.Steps();
            }
            catch (DataFolderCrashedException)
            {
            }
            // Whichever moment was chosen, the store has heard no Complete and still holds the
            // purchase.
            Assert.Single(store.Pending);
        }

        using var second = new EconomyWorld(data.Path);
        var again = second.Store(("pack_hints", 1.99m, "USD"));
        var iap2 = second.Iap(Catalogue);
        second.Steps();

        Assert.Equal(8, second.Currency.GetCurrency(CURRENCY.Hint));
        Assert.Equal(["pack_hints"], iap2.History.AnytimePurchased);
        Assert.Empty(again.Pending);

        // With nothing pending any more, another start must not grant again.
        using var third = new EconomyWorld(data.Path);
        third.Store(("pack_hints", 1.99m, "USD"));
        third.Iap(Catalogue);
        third.Steps();
        Assert.Equal(8, third.Currency.GetCurrency(CURRENCY.Hint));
    }

    [Fact]
    public void AnUnlockBoughtInTheCatalogIsOnDiskWithItsTransactionBeforeTheStoreHearsComplete()
    {
        // Run's usual price list lacks unlock_pattern, so it is added before the connection.
        using var run = new Run(connect: false, store: s => s.AddCatalogue("unlock_pattern", 0.99m));
        Resources.Register("ServiceConfigs/" + nameof(ContentCatalogMonolithService), new ContentCatalogMonolithServiceConfig
        {
            BlockedPurchaseProductID = "unlock_pattern",
            Content = [new ContentInfo { ID = "buy", BlockedPurchase = true }],
        });
        var catalog = new SceneObject("Catalog").AddComponent<ContentCatalogMonolithService>();
        run.World.Steps();
        // Game time stands still (a popup is up): no delayed write can fire.
        Time.TimeScale = 0;
        // Captured at the moment of the answer, so the catalogue's unlock and the transaction id
        // are proved to be saved before Complete and not merely soon after it.
        var onDisk = "";
        run.Store.Answered += (_, result) => onDisk = result + " " + run.World.SavedText;

        catalog.PurchaseContent(catalog.Config.Content[0]);
        run.World.Steps();

        Assert.StartsWith("Complete ", onDisk, StringComparison.Ordinal);
        // The captured text begins with the answer and a blank; cutting that off leaves the save
        // document, from which each service's record is taken by its key.
        var catalogRecord = SavedRecord(onDisk["Complete ".Length..], ContentCatalogMonolithService.SAVE_KEY)!;
        Assert.Equal("[\"buy\"]", catalogRecord["UnblockedContent"]!.ToJsonString());
        // The content is now unblocked, so it must no longer be marked as waiting for its
        // purchase.
        Assert.Equal("", catalogRecord["PendingPurchaseContent"]!.GetValue<string>());
        Assert.Equal("[\"T1\"]", SavedRecord(onDisk["Complete ".Length..], IapManagerOffline.SaveKey)!["GrantedTransactions"]!.ToJsonString());
        Assert.False(catalog.IsContentBlockedPurchase(catalog.Config.Content[0]));
    }

    public static TheoryData<string, string, bool, string[], long> HeldAtConnect => new()
    {
        // how the first run ended after buying the product, the product, held when the next start hears the store
        // connected, what buying it again raises, the store's transactions in all
        { "the history damaged", "vip_month", true, ["Started", "Failed"], 1 },
        { "the history damaged", "unlock_pattern", true, ["Started", "Failed"], 1 },
        { "the history damaged", "pack_hints", false, ["Started", "Success pack_hints"], 2 },
        // What a refused receipt says is held is not taken; the store still never charges twice.
        { "the history damaged, the held receipt refused", "vip_month", false, ["Started", "Failed"], 1 },
        // Owed by the store: granted by its delivery right after the connect, not taken as held before it.
        { "killed before its save", "vip_month", false, ["Started", "Failed"], 1 },
    };

    /// <summary>
    /// The first session buys a product and ends as the case says; the second notes what it
    /// considers held when the store connects, then tries to buy the product again. A held product
    /// must fail without a new transaction, while a consumable is never held and may be bought
    /// twice.
    /// </summary>
    [Theory]
    [MemberData(nameof(HeldAtConnect))]
    public void WhatTheStoreReportsHeldAtConnectIsKnownBeforeAnyoneAsksAndNeverChargedAgain(string ended, string id, bool held, string[] again, long transactions)
    {
        using var data = new TempFolder();
        var prices = new[] { ("pack_hints", 1.99m, "USD"), ("vip_month", 9.99m, "USD"), ("unlock_pattern", 0.99m, "USD") };
        // The Hint count of the product's first reward: 10 for the subscription, 5 for the pack,
        // and 0 for the unlock, which has no rewards.
        var grant = (Catalogue.Single(p => p.productId == id).currencies.FirstOrDefault()?.count ?? 0);
        using (var first = new EconomyWorld(data.Path))
        {
            first.Store(prices);
            var iap = first.Iap(Catalogue);
            first.Steps();
            if (ended == "killed before its save")
                first.Host.DataFaults.CrashAfter(0, p => p.EndsWith(".json", StringComparison.Ordinal) && !p.Contains(".store", StringComparison.Ordinal));
            iap.BuyProduct(id, PLACE.Shop);
            try
            {
                first.Steps();
            }
            catch (DataFolderCrashedException)
            {
            }
        }
        if (ended.StartsWith("the history damaged", StringComparison.Ordinal))
        {
            var save = Path.Combine(data.Path, LocalSavedStorage.FILE_NAME);
            var document = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(save))!;
            var record = SavedRecord(document.ToJsonString(), IapManagerOffline.SaveKey)!;
            // A number where a list belongs makes the purchase history unreadable while the rest
            // of the save, balances included, stays valid.
            record["AnytimePurchased"] = 42;
            // The record sits in the document as URL-escaped JSON text, under the service's key
            // and then the same key again, so it has to be escaped before it is put back.
            document[IapManagerOffline.SaveKey]![IapManagerOffline.SaveKey] = WebRequests.EscapeUrl(record.ToJsonString());
            File.WriteAllText(save, document.ToJsonString());
        }

        using var second = new EconomyWorld(data.Path);
        var store = second.Store(prices);
        var refused = ended.EndsWith("refused", StringComparison.Ordinal);
        // Installed before the manager is created, so the receipts reported at the connection
        // already meet it.
        if (refused)
            Purchasing.ReceiptValidator = new RefuseAll();
        var iap2 = second.Iap(Catalogue);
        // Null means that Initialized was never raised. It equals neither true nor false, so the
        // comparison below fails in that case as well.
        bool? heldWhenTold = null;
        iap2.Initialized += () => heldWhenTold = iap2.IsProductWasPurchased(id);
        second.Steps();
        Assert.True(held == heldWhenTold, ended + ", " + id + ": held when the store connected " + heldWhenTold);
        // The first purchase has been granted exactly once by now, either in the first session or
        // by the store's new delivery after the kill.
        Assert.Equal(3 + grant, second.Currency.GetCurrency(CURRENCY.Hint));

        var events = new List<string>();
        iap2.PurchaseStarted += () => events.Add("Started");
        iap2.PurchaseSuccess += c => events.Add("Success " + c.productId);
        iap2.PurchaseFailed += () => events.Add("Failed");
        iap2.BuyProduct(id, PLACE.Shop);
        second.Steps();

        Assert.True(again.SequenceEqual(events), ended + ", " + id + ": " + string.Join(" | ", events));
        // Only the pack has a second transaction: 3 + 5 * 2 = 13. The subscription stays at 3 + 10
        // = 13.
        Assert.Equal(3 + grant * (int)transactions, second.Currency.GetCurrency(CURRENCY.Hint));
        // The store's own ledger is read from disk, so a second charge would show up even if the
        // game had granted nothing for it.
        var ledger = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(data.Path, ".store", "ledger.json")))!;
        Assert.Equal(transactions, ledger["NextTransaction"]!.GetValue<long>());
        Assert.Empty(store.Pending);
        // A product killed before its save was not held at the connection but is by now, through
        // its delivery. Only a refused receipt leaves it not purchased.
        Assert.Equal(!refused, iap2.IsProductWasPurchased(id));
        if (refused)
            Assert.Contains("IAPManager: the store reports " + id + " held, but its receipt is refused", second.Host.Logs.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The cases cover JSON of the wrong shape, JSON that is no object, bytes that are no JSON, and
    /// an empty file. They are kept as bytes because the test compares the file set aside byte for
    /// byte.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedLedgers => new()
    {
        { "a null pending list", "{\"NextTransaction\":2,\"Pending\":null}"u8.ToArray() },
        { "a null owned list", "{\"NextTransaction\":2,\"Pending\":[],\"Owned\":null}"u8.ToArray() },
        { "a null entry", "{\"NextTransaction\":2,\"Pending\":[null]}"u8.ToArray() },
        { "an entry without ids", "{\"NextTransaction\":2,\"Pending\":[{}]}"u8.ToArray() },
        { "a negative next id", "{\"NextTransaction\":-5,\"Pending\":[]}"u8.ToArray() },
        { "a wrong-typed next id", "{\"NextTransaction\":\"two\"}"u8.ToArray() },
        { "a document of null", "null"u8.ToArray() },
        { "an array", "[1,2]"u8.ToArray() },
        { "garbage bytes", [0xFF, 0xFE, 0x00, 0x7B, 0x80, 0x22, 0xC3] },
        { "an empty file", [] },
    };

    /// <summary>
    /// Two purchases take T1 and T2, then the ledger is overwritten between sessions. A store that
    /// began again at T1 would hand out an id the game has already granted, and the player would
    /// pay for nothing. The next purchase must therefore be T3, and all three packs together give 3
    /// + 15 = 18 Hint.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedLedgers))]
    public void ADamagedLedgerIsKeptAsideAndTheStoreStartsAnewAboveEveryGrantedId(string name, byte[] ledger)
    {
        using var data = new TempFolder();
        using (var first = new EconomyWorld(data.Path))
        {
            first.Store(("pack_hints", 1.99m, "USD"));
            var iap = first.Iap(Catalogue);
            first.Steps();
            for (var i = 0; i < 2; i++)
            {
                iap.BuyProduct("pack_hints", PLACE.Shop);
                first.Steps();
            }
            Assert.Equal(["T1", "T2"], iap.History.GrantedTransactions);
        }
        var ledgerFile = Path.Combine(data.Path, ".store", "ledger.json");
        File.WriteAllBytes(ledgerFile, ledger);

        using var second = new EconomyWorld(data.Path);
        var store = second.Store(("pack_hints", 1.99m, "USD"));
        var iap2 = second.Iap(Catalogue);
        second.Steps();
        Assert.True(iap2.IsInitialised, name + ": the store did not start");
        // Exactly one copy is kept; the end of its name varies, hence the pattern.
        var aside = Assert.Single(Directory.GetFiles(Path.Combine(data.Path, ".store"), "ledger.json.unreadable-*"));
        Assert.Equal(ledger, File.ReadAllBytes(aside));
        Assert.Contains(second.Host.Logs.Messages(LogLevel.Error), m => m.StartsWith("StorePurchasesStandIn: unreadable ledger kept as ledger.json.unreadable-", StringComparison.Ordinal));

        iap2.BuyProduct("pack_hints", PLACE.Shop);
        second.Steps();

        Assert.Equal(["pack_hints T3 Complete"], store.Answers);
        Assert.Equal(3 + 15, second.Currency.GetCurrency(CURRENCY.Hint));
        Assert.Empty(store.Pending);
    }

    /// <summary>
    /// Gets through the first stage of the connection, a frame later, and throws in the second, so
    /// the exception comes up in the middle of the manager's start.
    /// </summary>
    private sealed class BrokenStore : IPurchasing
    {
        public async Task InitializeServices(string environment) => await Frames.NextFrame();

        public void Initialize(IStoreListener listener, CatalogueBuilder builder) => throw new InvalidOperationException("no store here");
    }

    [Fact]
    public void AStoreThatBreaksInItsStartAnswersTheConnectionWithFailure()
    {
        // The hook replaces the service the manager will use. The purchase is asked for before the
        // connection, so the failed start must also answer that waiting request, once.
        using var run = new Run(connect: false, store: _ => Purchasing.Service = new BrokenStore());
        run.Iap.BuyProduct("pack_hints", PLACE.Shop);
        run.World.Steps();

        Assert.False(run.Iap.IsInitialised);
        Assert.Equal(["Started", "Failed"], run.Events);
        Assert.Contains("IAPManager: Initializion failed! Reason: PurchasingUnavailable", run.World.Host.Logs.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Started is raised twice, when the player asks and again when the remembered request is
    /// replayed, but the store sees a single purchase. The place, Lobby, must survive the wait and
    /// reach analytics; the last 8 there is the new balance, 3 + 5.
    /// </summary>
    [Fact]
    public void ARequestBeforeTheConnectionIsReplayedOnceWhenItIsMade()
    {
        using var run = new Run(connect: false);
        run.Iap.BuyProduct("pack_hints", PLACE.Lobby);
        run.World.Steps();

        Assert.Equal(["Started", "Initialized", "Started", "Success pack_hints"], run.Events);
        Assert.Single(run.Store.Calls, c => c == "Purchase pack_hints");
        Assert.Contains("IAPManager: BuyProduct: IAPManager not initialized.", run.World.Host.Logs.Messages(LogLevel.Warning));
        Assert.Contains("ResourceAdd Hint 5 pack_hints Iap Lobby 8", run.World.Analytics.Events);
    }

    /// <summary>
    /// The request made before the connection must not hang: it ends in one failure and one popup.
    /// Here the store reports the failure itself instead of throwing.
    /// </summary>
    [Fact]
    public void AFailedConnectionTurnsARememberedRequestIntoAFailureAndNeverReportsLoaded()
    {
        using var run = new Run(connect: false, store: s => s.InitializeFailure = InitializationFailureReason.PurchasingUnavailable);
        run.Iap.BuyProduct("pack_hints", PLACE.Shop);
        run.World.Steps();

        Assert.Equal(["Started", "Failed"], run.Events);
        Assert.False(run.Iap.IsLoaded);
        Assert.Contains("IAPManager: Initializion failed! Reason: PurchasingUnavailable", run.World.Host.Logs.Messages(LogLevel.Error));
        Assert.Equal(POPUP.PurchaseFailed, Assert.Single(run.World.Popups.Shown).Popup);
    }

    /// <summary>
    /// Null analytics means that no event is checked for that case. The product unknown to the
    /// store fails before any store outcome could matter, so the Success queued for it has no
    /// effect.
    /// </summary>
    public static TheoryData<string, string, StorePurchaseOutcome, string[], string, string?> Failures => new()
    {
        // case, product, store outcome, events, error, analytics
        { "unknown to the store", "nope", StorePurchaseOutcome.Success, ["Started", "Failed"], "IAPManager: BuyProduct: product with id nope does not exist.", null },
        { "the player cancels", "pack_hints", StorePurchaseOutcome.Cancel, ["Started", "Failed"],
            "IAPManager: Purchase failed for product id: pack_hints, reason: UserCancelled", "PurchaseFailed pack_hints UserCancelled Shop" },
        { "the store refuses", "pack_hints", StorePurchaseOutcome.Failure, ["Started", "Failed"],
            "IAPManager: Purchase failed for product id: pack_hints, reason: PaymentDeclined", "PurchaseFailed pack_hints PaymentDeclined Shop" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedPurchaseRaisesFailureShowsThePopupAndGrantsNothing(string name, string id, StorePurchaseOutcome outcome, string[] events, string error, string? analytics)
    {
        using var run = new Run();
        run.Events.Clear();
        // Queued before the purchase, since the store uses it when it handles the next request.
        run.Store.QueueOutcome(outcome);

        run.Iap.BuyProduct(id, PLACE.Shop);
        run.World.Steps();

        Assert.True(events.SequenceEqual(run.Events), name);
        Assert.Contains(error, run.World.Host.Logs.Messages(LogLevel.Error));
        Assert.Equal(POPUP.PurchaseFailed, Assert.Single(run.World.Popups.Shown).Popup);
        Assert.Equal(3, run.Balance(CURRENCY.Hint));
        if (analytics is not null)
            Assert.Contains(analytics, run.World.Analytics.Events);
    }

    [Fact]
    public void AnUnavailableProductIsReportedAndFails()
    {
        // Adds pack_hints again after Run's own price list, this time as unavailable.
        using var run = new Run(store: s => s.AddCatalogue("pack_hints", 1.99m, available: false));
        run.Events.Clear();
        run.Iap.BuyProduct("pack_hints", PLACE.Shop);

        // No steps are taken after BuyProduct, so the refusal must come within the call, without
        // the store being asked.
        Assert.Equal(["Started", "Failed"], run.Events);
        Assert.Contains("PurchaseFailed pack_hints ProductUnavailable Shop", run.World.Analytics.Events);
        Assert.DoesNotContain(run.Store.Calls, c => c.StartsWith("Purchase", StringComparison.Ordinal));
    }

    /// <summary>
    /// The network object is asked once to react, and the purchase stops there: not even Started is
    /// raised, so nobody waits for an answer.
    /// </summary>
    [Fact]
    public void WithoutNetworkNothingStartsAndNoEventIsRaised()
    {
        var network = new FakeNetwork { Reachable = false };
        using var run = new Run(network: network);
        run.Events.Clear();
        run.Iap.BuyProduct("pack_hints", PLACE.Shop);
        run.World.Steps();

        Assert.Empty(run.Events);
        Assert.Equal(1, network.Reactions);
    }

    /// <summary>
    /// A deferred purchase is neither success nor failure: only Started is raised, and transaction
    /// T1 waits in the store. Once approved it arrives like any other delivery and takes Hint from
    /// 3 to 8.
    /// </summary>
    [Fact]
    public void ADeferredPurchaseIsGrantedWhenApprovedAndARefusedReceiptGrantsNothing()
    {
        using var run = new Run();
        run.Events.Clear();
        run.Store.QueueOutcome(StorePurchaseOutcome.Deferred);
        run.Iap.BuyProduct("pack_hints", PLACE.Shop);
        run.World.Steps();
        Assert.Equal(["Started"], run.Events);
        Assert.Equal(["pack_hints T1 deferred"], run.Store.Pending);

        run.Store.ApproveDeferred("pack_hints");
        run.World.Steps();
        Assert.Equal(8, run.Balance(CURRENCY.Hint));
        Assert.Empty(run.Store.Pending);
    }

    /// <summary>
    /// The answer must be Pending, not Complete, or the store would forget a purchase that was paid
    /// for but never granted. The second session does not install the refusing validator, so the
    /// same T1 is delivered, accepted and granted there.
    /// </summary>
    [Fact]
    public void ARefusedReceiptGrantsNothingAndStaysWithTheStoreUntilAStartThatAcceptsIt()
    {
        using var data = new TempFolder();
        using (var first = new EconomyWorld(data.Path))
        {
            var store = first.Store(("pack_hints", 1.99m, "USD"));
            Purchasing.ReceiptValidator = new RefuseAll();
            var iap = first.Iap(Catalogue);
            var events = new List<string>();
            iap.PurchaseFailed += () => events.Add("Failed");
            // This event names the product and would tell listeners that the purchase is over. The
            // expected list holds only the plain failure, so it must not be raised here.
            iap.ProductPurchaseFailed += id => events.Add("Failed " + id);
            iap.PurchaseSuccess += c => events.Add("Success " + c.productId);
            first.Steps();
            iap.BuyProduct("pack_hints", PLACE.Shop);
            first.Steps();

            Assert.Equal(3, first.Currency.GetCurrency(CURRENCY.Hint));
            // The player hears of it; the purchase is not over, so nothing waiting on it is dropped.
            Assert.Equal(["Failed"], events);
            Assert.Equal(POPUP.PurchaseFailed, Assert.Single(first.Popups.Shown).Popup);
            Assert.Equal(["pack_hints T1 Pending"], store.Answers);
            Assert.Equal(["pack_hints T1"], store.Pending);
            Assert.Contains("IAPManager: receipt of pack_hints refused, nothing granted, the purchase stays pending with the store",
                first.Host.Logs.Messages(LogLevel.Error));
            // A refused transaction must not be saved as granted, or its later delivery would be
            // skipped.
            Assert.DoesNotContain("T1", first.SavedText, StringComparison.Ordinal);
        }

        using var second = new EconomyWorld(data.Path);
        var again = second.Store(("pack_hints", 1.99m, "USD"));
        second.Iap(Catalogue);
        second.Steps();

        Assert.Equal(8, second.Currency.GetCurrency(CURRENCY.Hint));
        Assert.Equal(["pack_hints T1 Complete"], again.Answers);
        Assert.Empty(again.Pending);
    }

    /// <summary>
    /// A grant that cannot be saved could be lost after the store was told Complete. Without a save
    /// service the manager therefore grants nothing and leaves the purchase pending.
    /// </summary>
    [Fact]
    public void WithoutASaveServiceAPurchaseGrantsNothingAndStaysWithTheStore()
    {
        using var data = new TempFolder();
        using var world = new EconomyWorld(data.Path);
        var store = world.Store(("pack_hints", 1.99m, "USD"));
        ServiceLocator.Unbind<ISaveService>();
        var iap = world.Iap(Catalogue);
        world.Steps();
        iap.BuyProduct("pack_hints", PLACE.Shop);
        world.Steps();

        Assert.Equal(["pack_hints T1 Pending"], store.Answers);
        Assert.Equal(["pack_hints T1"], store.Pending);
        Assert.Equal(3, world.Currency.GetCurrency(CURRENCY.Hint));
        Assert.Contains("IAPManager: no save service, the purchase of pack_hints stays pending with the store", world.Host.Logs.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Builds a store delivery by hand, so a test can choose the transaction id and deliver it as
    /// often as it likes without a purchase in the store.
    /// </summary>
    private static PurchaseEventArgs Delivery(string productId, ProductType type, string transaction) =>
        new(new StoreProduct(productId, type, new ProductMetadata("$1.00", "USD", 1m)) { Receipt = "r" }, transaction);

    /// <summary>
    /// Consumable ids are kept up to 200, while the subscription's id stays for good. After S1 and
    /// C1 to C201 the oldest consumable, C1, is dropped, which leaves S1 plus C2 to C201: 201 ids.
    /// Were S1 trimmed with the rest, a restore would grant the subscription again.
    /// </summary>
    [Fact]
    public void ANonConsumableGrantedBeforeTwoHundredLaterPurchasesIsStillKnownWhenRestoredAfterARestart()
    {
        using var data = new TempFolder();
        using (var first = new EconomyWorld(data.Path))
        {
            first.Store(("pack_hints", 1.99m, "USD"));
            var iap = first.Iap(Catalogue);
            first.Steps();
            Assert.Equal(PurchaseProcessingResult.Complete, iap.ProcessPurchase(Delivery("vip_month", ProductType.Subscription, "S1")));
            for (var i = 1; i <= 201; i++)
                iap.ProcessPurchase(Delivery("pack_hints", ProductType.Consumable, "C" + i));
            Assert.Equal(3 + 10 + 201 * 5, first.Currency.GetCurrency(CURRENCY.Hint));
            // The consumables are trimmed, oldest first.
            Assert.DoesNotContain("C1", iap.History.GrantedTransactions);
            Assert.Contains("C2", iap.History.GrantedTransactions);
        }

        using var second = new EconomyWorld(data.Path);
        second.Store(("pack_hints", 1.99m, "USD"));
        var restored = second.Iap(Catalogue);
        second.Steps();
        // The Hint balance before the two repeated deliveries; it must be the same after them.
        var bombs = second.Currency.GetCurrency(CURRENCY.Hint);
        var heard = 0;
        restored.PurchaseSuccess += _ => heard++;

        // A restore brings back the subscription's original transaction.
        Assert.Equal(PurchaseProcessingResult.Complete, restored.ProcessPurchase(Delivery("vip_month", ProductType.Subscription, "S1")));
        Assert.Equal(PurchaseProcessingResult.Complete, restored.ProcessPurchase(Delivery("pack_hints", ProductType.Consumable, "C201")));

        Assert.Equal(bombs, second.Currency.GetCurrency(CURRENCY.Hint));
        Assert.Equal(0, heard);
        Assert.Contains("S1", restored.History.GrantedTransactions);
        Assert.Equal(201, restored.History.GrantedTransactions.Count);
    }

    /// <summary>
    /// The ids of lasting purchases are also kept in a list of their own. Here S1 stands only in
    /// that list, and it must be enough to treat the delivery as already granted: it is completed,
    /// but with no reward and no popup.
    /// </summary>
    [Fact]
    public void ANonConsumablesKeptIdCountsAsGrantedEvenWhenTheHistoryLostIt()
    {
        using var run = new Run();
        JsonRecords.Overwrite("{\"AnytimePurchased\":[\"vip_month\"],\"GrantedTransactions\":[],\"DurableTransactions\":[\"S1\"]}", run.Iap.History);

        Assert.Equal(PurchaseProcessingResult.Complete, run.Iap.ProcessPurchase(Delivery("vip_month", ProductType.Subscription, "S1")));

        Assert.Equal(3, run.Balance(CURRENCY.Hint));
        Assert.Empty(run.World.Popups.Shown);
        Assert.Contains("IAPManager: transaction of vip_month was granted before", run.World.Host.Logs.Messages(LogLevel.Info));
    }

    /// <summary>
    /// The list is full at 200 when C201 arrives. Recording it must push out the oldest id and not
    /// the new one, or the second delivery would be granted too. The count stays 200, C201 stands
    /// last, and the balance rises by a single pack of 5.
    /// </summary>
    [Fact]
    public void WithTwoHundredIdsSavedANewPurchaseDeliveredTwiceGrantsOnce()
    {
        using var data = new TempFolder();
        using (var first = new EconomyWorld(data.Path))
        {
            first.Store(("pack_hints", 1.99m, "USD"));
            var iap = first.Iap(Catalogue);
            first.Steps();
            for (var i = 1; i <= 200; i++)
                iap.ProcessPurchase(Delivery("pack_hints", ProductType.Consumable, "C" + i));
        }

        using var second = new EconomyWorld(data.Path);
        second.Store(("pack_hints", 1.99m, "USD"));
        var iap2 = second.Iap(Catalogue);
        second.Steps();
        Assert.Equal(200, iap2.History.GrantedTransactions.Count);
        var before = second.Currency.GetCurrency(CURRENCY.Hint);

        iap2.ProcessPurchase(Delivery("pack_hints", ProductType.Consumable, "C201"));
        iap2.ProcessPurchase(Delivery("pack_hints", ProductType.Consumable, "C201"));

        Assert.Equal(before + 5, second.Currency.GetCurrency(CURRENCY.Hint));
        Assert.Equal(200, iap2.History.GrantedTransactions.Count);
        Assert.Equal("C201", iap2.History.GrantedTransactions[^1]);
    }

    private sealed class RefuseAll : IReceiptValidator
    {
        public bool Validate(string productId, string receipt) => false;
    }

    /// <summary>
    /// Before the connection the configured dollar price is shown, afterwards the store's. The
    /// culture sets the decimal sign and, for euros, the place of the symbol, while dollar prices
    /// keep the sign in front. The per-period text divides the price: 9.99 / 4 gives 2.50 a week
    /// for the month, 29.99 / 12 gives 2.50 a month for the year. Products that are no subscription
    /// have none, and an unknown id shows "...".
    /// </summary>
    public static TheoryData<string, bool, string, string, string> Prices => new()
    {
        // culture, connected, product, price text, per-period text
        { "en-US", false, "pack_hints", "$1.99", "" },
        { "de-DE", false, "pack_hints", "$1,99", "" },
        { "en-US", false, "vip_month", "$9.99", "$ 2.50 / !Week" },
        { "en-US", false, "nope", "...", "" },
        { "en-US", true, "pack_hints", "$1.99", "" },
        { "de-DE", true, "pack_hints", "$1,99", "" },
        { "de-DE", true, "pack_eur", "1,99 €", "" },
        { "en-US", true, "pack_eur", "€1.99", "" },
        { "en-US", true, "vip_year", "$29.99", "$ 2.50 / !Month" },
        { "de-DE", true, "vip_year_eur", "29,99 €", "EUR 2,50 / !Month" },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void PriceTextsFollowTheStoreOnceConnectedInTheDeviceCulture(string culture, bool connected, string id, string price, string perPeriod)
    {
        // Set before anything else is created, so every price is formatted in the culture of the
        // case.
        using var pinned = new CultureScope(culture);
        using var data = new TempFolder();
        using var world = new EconomyWorld(data.Path);
        var store = world.Store(("pack_hints", 1.99m, "USD"), ("pack_eur", 1.99m, "EUR"), ("vip_year", 29.99m, "USD"), ("vip_year_eur", 29.99m, "EUR"));
        if (!connected)
            store.InitializeFailure = InitializationFailureReason.AppNotKnown;
        var products = Catalogue.Concat([
            Product("pack_eur", ProductType.Consumable, 1.99f),
            new ProductConfig { productId = "vip_year", productType = ProductType.Subscription, priceManualUSD = 29.99f, subscriptionPeriod = ProductConfig.SubscriptionPeriod.Year },
            new ProductConfig { productId = "vip_year_eur", productType = ProductType.Subscription, priceManualUSD = 29.99f, subscriptionPeriod = ProductConfig.SubscriptionPeriod.Year },
        ]).ToArray();
        // Index 2 is vip_month, whose per-week price needs a period. It is set before the manager
        // receives the products.
        products[2].subscriptionPeriod = ProductConfig.SubscriptionPeriod.Month;
        var iap = world.Iap(products);
        world.Steps();

        Assert.Equal(connected, iap.IsInitialised);
        Assert.Equal(price, iap.GetProductPrice(id));
        Assert.Equal(perPeriod, iap.GetSubscriptionPriceOff(id));
    }

    /// <summary>
    /// In the editor a purchase is held back for two seconds: after 1.9 s the store has not been
    /// asked, after 2.2 s it has, and the purchase then runs as usual.
    /// </summary>
    [Fact]
    public void InTheAuthoringEnvironmentTheManualPriceIsShownAndPurchasesWaitTwoRealSeconds()
    {
        using var run = new Run(options: new HostOptions { IsEditor = true });
        Assert.Equal("$1.99", run.Iap.GetProductPrice("pack_hints"));
        run.Events.Clear();
        run.Iap.BuyProduct("pack_hints", PLACE.Shop);
        run.World.Host.StepSeconds(1.9f, 0.1f);
        Assert.DoesNotContain(run.Store.Calls, c => c.StartsWith("Purchase", StringComparison.Ordinal));
        run.World.Host.StepSeconds(0.3f, 0.1f);
        run.World.Steps();
        Assert.Equal(["Started", "Success pack_hints"], run.Events);
    }

    /// <summary>
    /// FindProduct compares the end of the id and returns the first match in catalogue order, so an
    /// empty mask gives pack_hints. GetProductConfig needs the exact id, case included. The whole
    /// list of warnings is compared, so successful lookups must not log one.
    /// </summary>
    [Fact]
    public void LookupsMatchExactlyOrByTheEndOfTheId()
    {
        using var run = new Run();
        Assert.Equal("pack_hints", run.Iap.FindProduct("")?.productId);
        Assert.Equal("vip_month", run.Iap.FindProduct("_month")?.productId);
        Assert.Null(run.Iap.FindProduct("_week"));
        Assert.Null(run.Iap.GetProductConfig("PACK_HINTS"));
        Assert.Equal(
            ["IapManagerOffline : GetProductConfig : Can't find product by name mask = '_week'", "IapManagerOffline : GetProductConfig : Can't find product with name = 'PACK_HINTS'"],
            run.World.Host.Logs.Messages(LogLevel.Warning).Where(m => m.StartsWith("IapManagerOffline", StringComparison.Ordinal)));
        Assert.Null(run.Iap.GetProductInformation("nope"));
        Assert.Equal(9.99m, run.Iap.GetProductInformation("vip_month")?.LocalizedPrice);
    }

    public static TheoryData<RuntimePlatform, bool, string[], string?> Restores => new()
    {
        { RuntimePlatform.Android, true, [], "IAPManager: RestorePurchases: Device is not iOS, no need to call this method." },
        { RuntimePlatform.IPhonePlayer, true, [], null },
        { RuntimePlatform.OSXPlayer, false, ["Failed"], null },
    };

    /// <summary>
    /// The subscription is bought first, so there is something to restore; the balance must stay at
    /// 3 + 10 = 13. On Android the call ends in a warning and no event. On Apple platforms only a
    /// restore that fails raises an event.
    /// </summary>
    [Theory]
    [MemberData(nameof(Restores))]
    public void RestoreRunsOnApplePlatformsOnlyAndGrantsNothingTwice(RuntimePlatform platform, bool restored, string[] events, string? warning)
    {
        using var run = new Run(options: new HostOptions { Platform = platform }, store: s => s.RestoreResult = restored);
        run.Iap.BuyProduct("vip_month", PLACE.Shop);
        run.World.Steps();
        run.Events.Clear();

        run.Iap.RestorePurchases();
        run.World.Steps();

        Assert.Equal(events, run.Events);
        Assert.Equal(13, run.Balance(CURRENCY.Hint));
        if (warning is not null)
            Assert.Contains(warning, run.World.Host.Logs.Messages(LogLevel.Warning));
    }
}
