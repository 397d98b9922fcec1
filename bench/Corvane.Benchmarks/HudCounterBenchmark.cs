using System.Globalization;
using BenchmarkDotNet.Attributes;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Benchmarks;

/// <summary>
/// A HUD counter following 1,000 balance changes inside one host frame (each a grant through the currency
/// service, which the counter shows at once), against 1,000 plain writes of the same numbers into a text.
/// </summary>
[MemoryDiagnoser]
public class HudCounterBenchmark
{
    private const int Changes = 1000;

    private GameHost _host = null!;
    private CurrencyService _currencies = null!;
    private CurrencyCounter _counter = null!;
    private Text _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost();
        Resources.Register("ServiceConfigs/CurrencyService", new CurrencyServiceConfig
        {
            // No save service here: the benchmark measures the balance path and the counter, not the disk.
            AutoSaveOnChangeBalance = false,
            CurrencyTypes = [new CurrencyConfig { UniqueID = "Bomb", DefaultValue = 0 }],
        });
        _currencies = new SceneObject("CurrencyService").AddComponent<CurrencyService>();
        _host.Step(0);
        var hud = new SceneObject("Hud");
        hud.AddComponent<Canvas>();
        var label = new SceneObject("Count", hud).AddComponent<Text>();
        _counter = new SceneObject("BombCounter", hud).AddComponent<CurrencyCounter>(c =>
        {
            c.currentCurrency = CURRENCY.Bomb;
            c.currencyCountText = label;
        });
        _plain = new SceneObject("Plain", hud).AddComponent<Text>();
        _host.Step(0);
        _host.Logs.Clear();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int PlainTextUpdates()
    {
        for (var i = 0; i < Changes; i++)
            _plain.text = i.ToString(CultureInfo.InvariantCulture);
        _host.Step(0);
        return _plain.text.Length;
    }

    [Benchmark]
    public int CounterFollowingGrants()
    {
        for (var i = 0; i < Changes; i++)
            _currencies.AddCurrency(CURRENCY.Bomb, 1, REASON.Ads, "bench", PLACE.Project);
        _host.Step(0);
        _host.Logs.Clear();
        return _counter.ShownAmount;
    }
}
