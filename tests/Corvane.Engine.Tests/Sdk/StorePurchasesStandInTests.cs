namespace Corvane.Engine.Tests.Sdk;

public sealed class StorePurchasesStandInTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "store-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data))
            Directory.Delete(_data, recursive: true);
    }

    private sealed class Listener : IStoreListener
    {
        public List<string> Heard { get; } = [];

        public void OnInitialized(IStoreController controller, IExtensionProvider extensions) => Heard.Add("Initialized");

        public void OnInitializeFailed(InitializationFailureReason reason) => Heard.Add("Failed " + reason);

        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchase)
        {
            Heard.Add("Purchase " + purchase.TransactionId);
            return PurchaseProcessingResult.Complete;
        }

        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason) => Heard.Add("PurchaseFailed " + reason);
    }

    [Fact]
    public void AStartThatBreaksIsLoggedAndAnsweredWithFailure()
    {
        using var host = new GameHost(new HostOptions { DataFolder = _data });
        var store = new StorePurchasesStandIn(Path.Combine(_data, ".store"), _data).AddCatalogue("pack", 1m);
        var listener = new Listener();

        store.Initialize(listener, null!);
        host.Step();
        host.Step();

        Assert.Equal(["Failed PurchasingUnavailable"], listener.Heard);
        Assert.True(host.Logs.ContainsStart("StorePurchasesStandIn: the store could not start: NullReferenceException", LogLevel.Error));
    }

    [Theory]
    [InlineData("save.json", "{\"IAPManager\":{\"IAPManager\":\"%7b%22GrantedTransactions%22%3a%5b%22T3%22%2c%22T41%22%5d%7d\"}}", "T42")]
    [InlineData("save.json.unreadable-20270310-090000", "{\"GrantedTransactions\":[\"T7\"]}", "T8")]
    [InlineData("notes.txt", "\"T90\"", "T1")]
    [InlineData("save.json", "{\"text\":\"T12x\",\"count\":\"12\"}", "T1")]
    public void ANewLedgerNumbersAboveEveryTransactionIdTheGamesDocumentsName(string file, string text, string next)
    {
        using var host = new GameHost(new HostOptions { DataFolder = _data });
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
}
