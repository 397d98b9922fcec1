/*
 * Tests a store that keeps its transactions in ledger.json, inside a .store folder below the
 * game's data folder. Each test gives the store its catalogue, initialises it with a Listener and
 * steps the host twice so that the answer can arrive; a purchase is followed by two steps as well.
 * What the listener heard is then compared as an exact sequence. Some tests write a ledger or a
 * game document beforehand, since both have a say in the number of the next transaction.
 */
namespace Corvane.Engine.Tests.Sdk;

public sealed class StorePurchasesStandInTests : IDisposable
{
    /// <summary>
    /// Serves both as the host's data folder and as the folder in which the store looks for the
    /// game's documents.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "store-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data))
            Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// The answer given here decides what becomes of a delivered purchase: Complete finishes it,
    /// while Pending leaves it owed, to be delivered again at the next connect.
    /// </summary>
    private sealed class Listener(PurchaseProcessingResult answer = PurchaseProcessingResult.Complete) : IStoreListener
    {
        public List<string> Heard { get; } = [];

        /// <summary>The products the store handed with a receipt at connect, as "id transaction".</summary>
        public List<string> Held { get; } = [];

        public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
        {
            Heard.Add("Initialized");
            // A product without a receipt is passed over. A receipt has to be JSON with a
            // TransactionID, or this throws inside the callback.
            foreach (var product in controller.Products)
                if (product.Receipt is { } receipt)
                    Held.Add(product.Id + " " + System.Text.Json.Nodes.JsonNode.Parse(receipt)!["TransactionID"]!.GetValue<string>());
        }

        public void OnInitializeFailed(InitializationFailureReason reason) => Heard.Add("Failed " + reason);

        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchase)
        {
            Heard.Add("Purchase " + purchase.TransactionId);
            return answer;
        }

        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason) => Heard.Add("PurchaseFailed " + reason);
    }

    [Fact]
    public void AStartThatBreaksIsLoggedAndAnsweredWithFailure()
    {
        using var host = new GameHost(new HostOptions { DataFolder = _data });
        var store = new StorePurchasesStandIn(Path.Combine(_data, ".store"), _data).AddCatalogue("pack", 1m);
        var listener = new Listener();

        // The null catalogue makes the start break inside the store. The exception must not reach
        // the caller: it has to end as a failure told to the listener and an error in the log.
        store.Initialize(listener, null!);
        host.Step();
        host.Step();

        Assert.Equal(["Failed PurchasingUnavailable"], listener.Heard);
        Assert.True(host.Logs.ContainsStart("StorePurchasesStandIn: the store could not start: NullReferenceException", LogLevel.Error));
    }

    /// <summary>
    /// There is no ledger in these cases, so the number comes from the documents alone. The first
    /// save names T3 and T41 inside percent-encoded text, which gives T42, and an unreadable copy
    /// of the save counts too, so T7 gives T8. The file notes.txt is not looked at, and neither
    /// T12x nor a bare 12 is a transaction id, so the last two cases start at T1.
    /// </summary>
    [Theory]
    [InlineData("save.json", "{\"IAPManager\":{\"IAPManager\":\"%7b%22GrantedTransactions%22%3a%5b%22T3%22%2c%22T41%22%5d%7d\"}}", "T42")]
    [InlineData("save.json.unreadable-20270310-090000", "{\"GrantedTransactions\":[\"T7\"]}", "T8")]
    [InlineData("notes.txt", "\"T90\"", "T1")]
    [InlineData("save.json", "{\"text\":\"T12x\",\"count\":\"12\"}", "T1")]
    public void ANewLedgerNumbersAboveEveryTransactionIdTheGamesDocumentsName(string file, string text, string next)
    {
        using var host = new GameHost(new HostOptions { DataFolder = _data });
        // No directory is made first: the write relies on the host having made its data folder.
        File.WriteAllText(Path.Combine(_data, file), text);
        var store = new StorePurchasesStandIn(Path.Combine(_data, ".store"), _data).AddCatalogue("pack", 1m);
        var listener = new Listener();
        store.Initialize(listener, new CatalogueBuilder().AddProduct("pack", ProductType.Consumable));
        host.Step();
        host.Step();

        store.InitiatePurchase(store.GetProduct("pack")!);
        host.Step();
        host.Step();

        Assert.Equal(["Initialized", "Purchase " + next], listener.Heard);
    }

    /// <summary>
    /// One ledger entry as JSON. Its receipt is the bare text r, which Listener.OnInitialized could
    /// not parse, so it suits only entries that are not handed over as held: noads is not in the
    /// catalogue, and pending entries are delivered as purchases.
    /// </summary>
    private static string Entry(string product, string id) =>
        "{\"ProductId\":\"" + product + "\",\"TransactionId\":\"" + id + "\",\"Receipt\":\"r\",\"Deferred\":false}";

    [Theory]
    // the ledger's counter, its entries, the game's document: the id of the next purchase
    [InlineData(0, "", "", "T1")]
    [InlineData(2, "", "{\"IAPManager\":{\"IAPManager\":\"%7b%22GrantedTransactions%22%3a%5b%22T1%22%2c%22T2%22%2c%22T3%22%5d%7d\"}}", "T4")]
    [InlineData(1, "T5", "", "T6")]
    [InlineData(9, "T5", "{\"x\":\"T3\"}", "T10")]
    public void ANewTransactionIsNumberedAboveEveryIdAlreadyHandedOutWhateverTheLedgersCounterSays(long next, string owned, string document, string expected)
    {
        using var host = new GameHost(new HostOptions { DataFolder = _data });
        // The ledger is written by hand before the store has run, so its folder has to be made
        // here.
        Directory.CreateDirectory(Path.Combine(_data, ".store"));
        // An empty text stands for no save file at all, not for an empty one.
        if (document.Length > 0)
            File.WriteAllText(Path.Combine(_data, "save.json"), document);
        // Despite its name, NextTransaction holds the last number used, and the next id is one
        // above the highest of counter, entries and document. Counter 2 with T3 in the save gives
        // T4, counter 1 with T5 owned gives T6, and counter 9 outranks T5 and T3 and gives T10.
        File.WriteAllText(Path.Combine(_data, ".store", "ledger.json"),
            "{\"NextTransaction\":" + next + ",\"Pending\":[],\"Owned\":[" + (owned.Length > 0 ? Entry("noads", owned) : "") + "]}");
        var store = new StorePurchasesStandIn(Path.Combine(_data, ".store"), _data).AddCatalogue("pack", 1m);
        var listener = new Listener();
        store.Initialize(listener, new CatalogueBuilder().AddProduct("pack", ProductType.Consumable));
        host.Step();
        host.Step();

        store.InitiatePurchase(store.GetProduct("pack")!);
        host.Step();
        host.Step();

        Assert.Equal(["Initialized", "Purchase " + expected], listener.Heard);
    }

    [Fact]
    public void AnOwedPurchaseOfAProductTheStoreDoesNotSellIsRefusedAndTheOthersAreDelivered()
    {
        using var host = new GameHost(new HostOptions { DataFolder = _data });
        Directory.CreateDirectory(Path.Combine(_data, ".store"));
        var ledger = Path.Combine(_data, ".store", "ledger.json");
        // Both purchases are owed from before. The game's catalogue passed to Initialize lists
        // both products, but the store itself was given only pack, so gone is the one it cannot
        // deliver.
        File.WriteAllText(ledger, "{\"NextTransaction\":2,\"Pending\":[" + Entry("gone", "T1") + "," + Entry("pack", "T2") + "],\"Owned\":[]}");
        var store = new StorePurchasesStandIn(Path.Combine(_data, ".store"), _data).AddCatalogue("pack", 1m);
        var listener = new Listener();

        store.Initialize(listener, new CatalogueBuilder().AddProduct("pack", ProductType.Consumable).AddProduct("gone", ProductType.Consumable));
        host.Step();
        host.Step();

        Assert.Equal(["Initialized", "Purchase T2"], listener.Heard);
        // T2 leaves the list because the listener answers Complete, and T1 because it is refused.
        // The file is checked as well, since an entry left there would come back at the next
        // start.
        Assert.Empty(store.Pending);
        Assert.Empty(System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(ledger))!["Pending"]!.AsArray());
        Assert.True(host.Logs.ContainsStart("StorePurchasesStandIn: pending T1 of gone is refused: the store does not sell gone", LogLevel.Warning));
    }

    public static TheoryData<string, ProductType, PurchaseProcessingResult, string[], string[]> HeldProducts => new()
    {
        // case, the product's type, the game's answer to its delivery, what the game hears of two purchases, held at the next connect
        { "a subscription", ProductType.Subscription, PurchaseProcessingResult.Complete,
            ["Initialized", "Purchase T1", "PurchaseFailed Duplicate"], ["vip T1"] },
        { "a non-consumable", ProductType.NonConsumable, PurchaseProcessingResult.Complete,
            ["Initialized", "Purchase T1", "PurchaseFailed Duplicate"], ["vip T1"] },
        { "a consumable is sold again and never held", ProductType.Consumable, PurchaseProcessingResult.Complete,
            ["Initialized", "Purchase T1", "Purchase T2"], [] },
        // Paid but not finished: it is delivered again at connect, not handed as held.
        { "a subscription still owed", ProductType.Subscription, PurchaseProcessingResult.Pending,
            ["Initialized", "Purchase T1", "PurchaseFailed Duplicate"], [] },
    };

    [Theory]
    [MemberData(nameof(HeldProducts))]
    public void AHeldProductIsNeverSoldTwiceAndIsHandedWithItsReceiptAtTheNextConnect(string name, ProductType type, PurchaseProcessingResult answer, string[] heard, string[] held)
    {
        using var host = new GameHost(new HostOptions { DataFolder = _data });
        var store = new StorePurchasesStandIn(Path.Combine(_data, ".store"), _data).AddCatalogue("vip", 4.99m);
        var listener = new Listener(answer);
        var catalogue = new CatalogueBuilder().AddProduct("vip", type);
        store.Initialize(listener, catalogue);
        host.Step();
        host.Step();
        // Nothing has been bought yet, so the first connect hands over no receipt.
        Assert.Empty(listener.Held);

        // Both purchases are tried in one session. The second gives a consumable its T2 and is
        // refused as a duplicate for the other types, also while the first is still owed.
        for (var i = 0; i < 2; i++)
        {
            store.InitiatePurchase(store.GetProduct("vip")!);
            host.Step();
            host.Step();
        }

        // Compared through Assert.True so that a failure names the case and lists what was heard.
        Assert.True(heard.SequenceEqual(listener.Heard), name + ": " + string.Join(" | ", listener.Heard));
        // No money is taken for a refused purchase: no transaction beyond the first.
        var transactions = listener.Heard.Count(h => h.StartsWith("Purchase T", StringComparison.Ordinal));
        // The ledger began empty and its counter holds the last number used, so it must equal the
        // number of purchases delivered: 1 where the second was refused, 2 for the consumable.
        Assert.Equal(transactions, System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(_data, ".store", "ledger.json")))!["NextTransaction"]!.GetValue<long>());

        // A second store on the same folder plays the next connect: it knows of the purchases only
        // through the ledger. Its listener answers Complete whatever the first one did, and an
        // owed purchase reaches it as a delivery, which leaves Held empty.
        var again = new StorePurchasesStandIn(Path.Combine(_data, ".store"), _data).AddCatalogue("vip", 4.99m);
        var next = new Listener();
        again.Initialize(next, catalogue);
        host.Step();
        host.Step();
        Assert.True(held.SequenceEqual(next.Held), name + ": held " + string.Join(" | ", next.Held));
    }
}
