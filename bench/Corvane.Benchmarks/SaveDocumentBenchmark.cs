/*
 * Measures what the save service adds to plain JSON serialisation when it writes a document. Setup
 * registers a storage that keeps only the text's length, starts the service on it and hands over
 * the records. Both benchmarks then work from those same record objects, the baseline by
 * serialising the dictionary directly and the other by asking the service to save. No disk is
 * involved on the storage side.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Corvane;
using Corvane.Engine;

namespace Corvane.Benchmarks;

/// <summary>
/// One write of a save document of 20 records (balances, a catalog state, a long purchase history, ...)
/// through the save service, against serialising the same records with System.Text.Json alone.
/// </summary>
[MemoryDiagnoser]
public class SaveDocumentBenchmark
{
    public sealed class CurrencySaveVO
    {
        public List<int> currency_values = [];
        public List<long> refillTicks = [];
    }

    public sealed class CatalogSaveVO
    {
        public List<string> unblockedContent = [];
        public List<string> openedCategories = [];
        public int dayCounter;
        public string lastDailyId = "";
    }

    public sealed class PurchaseVO
    {
        public string productId = "";
        public string date = "";
        public int price;
        public string currencyCode = "";
        public bool restored;
    }

    public sealed class PurchaseHistoryVO
    {
        public List<PurchaseVO> purchases = [];
    }

    public sealed class SettingsVO
    {
        public bool soundOn = true;
        public bool musicOn = true;
        public string language = "en";
        public int sessions;
        public List<string> seenTutorials = [];
    }

    /// <summary>
    /// Stands at the end of the save path without doing any I/O, so the figures cover building the
    /// document and not storing it.
    /// </summary>
    private sealed class NullStorage : BaseStorage
    {
        public int Length;

        public override void Synchronize(Action<BaseStorage, bool> callbackComplete)
        {
            base.Synchronize(callbackComplete);
            // Reports success within the same call, so synchronising waits for nothing outside the
            // process.
            SynchronizeComplete(true);
        }

        /// <summary>
        /// Counts characters, not UTF-8 bytes, which is the same unit as the baseline's string
        /// length.
        /// </summary>
        public override void Save(string json) => Length = json.Length;

        /// <summary>
        /// Null means there is no earlier document, so the records keep the values given in Setup.
        /// </summary>
        public override JsonNode? Load() => null;
    }

    private GameHost _host = null!;
    private SaveService _service = null!;
    private NullStorage _storage = null!;
    private readonly Dictionary<string, object> _records = [];

    /// <summary>
    /// The record classes expose public fields, which System.Text.Json skips by default; without
    /// IncludeFields the baseline would write empty objects.
    /// </summary>
    private static readonly JsonSerializerOptions Plain = new() { IncludeFields = true };

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost();
        // The template and the config are registered before the service is created. The path in
        // StoragesPrefabs must equal the one the template is registered under, and the store must
        // be the current one.
        var template = new SceneObject("Storage", Templates.Holder);
        template.AddComponent<NullStorage>();
        Resources.Register("Storages/Null", template);
        Resources.Register("ServiceConfigs/SaveService", new SaveServiceConfig
        {
            Stores = [new SaveServiceStoreConfig { Store = StoreConstants.GetCurrentStore(), StoragesPrefabs = ["Storages/Null"] }],
        });
        _service = new SceneObject("SaveService").AddComponent<SaveService>();
        _host.Step(0);
        // Taken from the service's own list, since Length has to be read from the storage the
        // service saves to. The cast relies on the config naming just this one.
        _storage = (NullStorage)_service.Storages[0];

        // A fixed seed gives the same balances in each run, which keeps the document's size
        // steady.
        var random = new Random(7);
        _records["Currencies"] = new CurrencySaveVO
        {
            currency_values = [.. Enumerable.Range(0, 9).Select(_ => random.Next(0, 5000))],
            refillTicks = [.. Enumerable.Range(0, 9).Select(_ => 638_400_000_000_000_000L + random.Next())],
        };
        _records["ContentCatalogMonolithService"] = new CatalogSaveVO
        {
            unblockedContent = [.. Enumerable.Range(0, 250).Select(i => "pattern_" + i.ToString("D4"))],
            openedCategories = [.. Enumerable.Range(0, 30).Select(i => "category_" + i)],
            dayCounter = 212,
            lastDailyId = "pattern_0211",
        };
        // The entries vary in a fixed cycle: i = 10 gives pack_10 at 99 + 3 * 100 = 399, and 18 of
        // the 300 are marked restored.
        _records["IAPManager"] = new PurchaseHistoryVO
        {
            purchases = [.. Enumerable.Range(0, 300).Select(i => new PurchaseVO
            {
                productId = "com.corvane.stitch.pack_" + (i % 12),
                date = (638_400_000_000_000_000L + i * 864_000_000_000L).ToString(),
                price = 99 + i % 7 * 100,
                currencyCode = "EUR",
                restored = i % 17 == 0,
            })],
        };
        // Starts at 3, the records added so far, and fills up to 20 with record_3 to record_19.
        // Count is read only once, so adding entries does not disturb the loop.
        for (var i = _records.Count; i < 20; i++)
            _records["record_" + i] = new SettingsVO
            {
                sessions = i * 3,
                language = "de",
                seenTutorials = [.. Enumerable.Range(0, 6).Select(t => "tutorial step " + t)],
            };
        foreach (var (key, record) in _records)
            _service.RegisterAndLoad(key, record);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int SystemTextJsonAlone() => JsonSerializer.Serialize(_records, Plain).Length;

    [Benchmark]
    public int SaveDocumentWrite()
    {
        _service.Save(true);
        return _storage.Length;
    }
}
