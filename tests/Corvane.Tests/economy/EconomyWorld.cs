using Corvane.Analytics;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.IAP;
using Corvane.Tests.Fakes;
using Corvane.Tests.Framework.Saves;
using Corvane.Tests.Stitch.Content;
using Corvane.UI;

namespace Corvane.Tests.Economy;

/// <summary>
/// A host on a data folder with the real save service (one local file), the real currency service and
/// recording neighbours; the economy services under test are added on top. A second world on the same folder
/// is the game started again after a kill.
/// </summary>
public sealed class EconomyWorld : IDisposable
{
    public static readonly CurrencyConfig[] DefaultRows =
    [
        new() { UniqueID = "Hint", DefaultValue = 3, BonusPrefix = "+" },
        new() { UniqueID = "Bomb", DefaultValue = 2, BonusPrefix = "+" },
        new() { UniqueID = "Fill", DefaultValue = 10, BonusPrefix = "+" },
    ];

    /// <param name="cloud">Whether the save document also goes to the cloud saved game, as on the device's store.</param>
    public EconomyWorld(string dataFolder, CurrencyConfig[]? rows = null, DateTime? now = null, HostOptions? options = null, bool cloud = false)
    {
        DataFolder = dataFolder;
        Host = new GameHost(new HostOptions
        {
            DataFolder = dataFolder,
            WallClockStart = now ?? new DateTime(2027, 3, 3, 12, 0, 0, DateTimeKind.Local),
            IsEditor = options?.IsEditor ?? false,
            Platform = options?.Platform ?? RuntimePlatform.Android,
            IsDevelopmentBuild = options?.IsDevelopmentBuild ?? false,
        });
        var template = new SceneObject("LocalSavedStorage", Templates.Holder);
        template.AddComponent<LocalSavedStorage>();
        Resources.Register("Storages/Local", template);
        if (cloud)
        {
            SaveTestKit.CloudStorageTemplate();
            SaveTestKit.Configure("Storages/Local", SaveTestKit.CloudTemplate);
        }
        else
        {
            SaveTestKit.Configure("Storages/Local");
        }
        Save = SaveTestKit.Start(Host);
        if (cloud)
            Assert.True(Host.StepUntil(() => Save.IsLoaded, 100));
        ServiceLocator.Bind<IAnalyticsManager>(Analytics);
        ServiceLocator.Bind<ILocalisationManager>(Localisation);
        Resources.Register("ServiceConfigs/CurrencyService", new CurrencyServiceConfig { CurrencyTypes = [.. rows ?? DefaultRows] });
        Currency = new SceneObject("CurrencyService").AddComponent<CurrencyService>();
        Popups = new SceneObject("Popups").AddComponent<RecordingPopups>();
        Host.Step();
        Assert.True(Currency.IsLoaded);
    }

    public string DataFolder { get; }

    public GameHost Host { get; }

    public SaveService Save { get; }

    public CurrencyService Currency { get; }

    public FakeAnalyticsManager Analytics { get; } = new();

    public FakeLocalisationManager Localisation { get; } = new();

    internal RecordingPopups Popups { get; }

    public string SaveFile => Path.Combine(DataFolder, LocalSavedStorage.FILE_NAME);

    public string SavedText => File.Exists(SaveFile) ? File.ReadAllText(SaveFile) : "";

    /// <summary>A store stand-in whose ledger lives in this world's data folder, selling the given prices.</summary>
    public StorePurchasesStandIn Store(params (string Id, decimal Price, string Iso)[] prices)
    {
        var store = new StorePurchasesStandIn(Path.Combine(DataFolder, ".store"), DataFolder);
        foreach (var (id, price, iso) in prices)
            store.AddCatalogue(id, price, iso);
        Purchasing.Service = store;
        return store;
    }

    /// <summary>The purchase manager loading over the store with these products; stepped until it has asked the store to connect.</summary>
    public IapManagerOffline Iap(IEnumerable<ProductConfig> products, INetworkManager? network = null)
    {
        if (network is not null)
            ServiceLocator.Bind(network);
        Resources.Register("ServiceConfigs/IapManagerOffline", new IapManagerOfflineConfig { productConfigs = [.. products] });
        var iap = new SceneObject("IapManager").AddComponent<IapManagerOffline>();
        Host.Step();
        return iap;
    }

    /// <summary>One record of a save document's text, as the record's own JSON; none when the document lacks it.</summary>
    public static System.Text.Json.Nodes.JsonNode? SavedRecord(string document, string key) =>
        System.Text.Json.Nodes.JsonNode.Parse(document)?[key]?[key] is { } member
            ? System.Text.Json.Nodes.JsonNode.Parse(WebRequests.UnescapeUrl(member.GetValue<string>()))
            : null;

    public void Steps(int frames = 5)
    {
        for (var i = 0; i < frames; i++)
            Host.Step(0.02f);
    }

    public void Dispose() => Host.Dispose();

    public static ProductConfig Product(string id, ProductType type, float price, params (string Currency, int Count)[] rewards) => new()
    {
        productId = id,
        productType = type,
        priceManualUSD = price,
        currencies = rewards.Select(r => new CurrencyReward(r.Currency, r.Count)).ToArray(),
    };
}
