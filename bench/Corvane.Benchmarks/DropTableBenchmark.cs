using BenchmarkDotNet.Attributes;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Items;

namespace Corvane.Benchmarks;

/// <summary>
/// 100,000 openings of a drop table of one guaranteed row and four drawable rows giving two rows an opening,
/// listed and not granted (refill the picker, draw without repetition, sum), against 100,000 plain weighted
/// picks from a picker of the same four rows.
/// </summary>
[MemoryDiagnoser]
public class DropTableBenchmark
{
    private const int Openings = 100_000;

    private GameHost _host = null!;
    private DropTablesService _tables = null!;
    private DropTableData _table = null!;
    private LootDropTableTemplate _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost();
        EngineRandom.InitState(1);
        static DropTableItemData Row(float weight, string currency) => new() { Weight = weight, Rewards = [new CurrencyReward(currency, 1)] };
        _table = new DropTableData
        {
            Id = "bench",
            giveItemCount = 2,
            Items = [Row(1f, "Hint"), Row(5f, "Bomb"), Row(3f, "Fill"), Row(2f, "Needle"), Row(4f, "FillColor")],
        };
        Resources.Register("ServiceConfigs/DropTablesService", new DropTableConfig { DropTables = [_table] });
        _tables = new SceneObject("DropTablesService").AddComponent<DropTablesService>();
        _host.Step(0);
        _plain = new LootDropTableTemplate();
        for (var i = 1; i < _table.Items.Count; i++)
            _plain.lootDropItems.Add(new LootDropItem { id = i, probabilityWeight = _table.Items[i].Weight });
        _plain.ValidateTable();
        _host.Logs.Clear();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int PlainWeightedPicks()
    {
        var sum = 0;
        for (var i = 0; i < Openings; i++)
            sum += _plain.PickLootDropItem()!.id;
        return sum;
    }

    [Benchmark]
    public int DropTableOpenings()
    {
        var sum = 0;
        for (var i = 0; i < Openings; i++)
            sum += _tables.OpenDropTable(_table, false).CurrencyRewards.Count;
        return sum;
    }
}
