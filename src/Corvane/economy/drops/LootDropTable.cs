using System.Globalization;
using Corvane.Engine;

namespace Corvane.Items;

/// <summary>One weighted entry: it owns the stretch of the cumulative weight line its weight covers.</summary>
public class GenericLootDropItem
{
    /// <summary>The entry's weight; 0 takes it out of the picks.</summary>
    public float probabilityWeight;

    /// <summary>Share of the total weight in percent, for display.</summary>
    public float ProbabilityPercent;

    [NonSerialized]
    public float ProbabilityRangeFrom;

    [NonSerialized]
    public float ProbabilityRangeTo;
}

public class LootDropItem : GenericLootDropItem
{
    /// <summary>The caller's key for the entry.</summary>
    public int id;
}

/// <summary>
/// A weighted picker over half-open stretches of the cumulative weight. A "once" pick zeroes the entry's
/// weight until the cached weights are restored.
/// </summary>
public class GenericLootDropTable<T> where T : GenericLootDropItem
{
    public const string PickFailed = "Item couldn't be picked... Be sure that all of your active loot drop tables have assigned at least one item!";
    public const string NegativeWeight = "You can't have negative weight on an item. Reseting item's weight to 0.";

    public List<T> lootDropItems = [];

    [Serialized]
    private string _lastDropPercent = "";

    [NonSerialized]
    private Dictionary<T, float>? _cachedWeghts;

    public float probabilityTotalWeight;

    // None: the engine's shared random, so a seeded run draws the same rows every time.
    [NonSerialized]
    private UniformRandom? _random;

    public string LastDropPercent => _lastDropPercent;

    public void ValidateTable()
    {
        if (lootDropItems is null || lootDropItems.Count == 0)
            return;
        var sum = 0f;
        foreach (var item in lootDropItems)
        {
            if (item.probabilityWeight < 0)
            {
                Log.Warning(NegativeWeight);
                item.probabilityWeight = 0;
                item.ProbabilityRangeFrom = sum;
                item.ProbabilityRangeTo = sum;
                continue;
            }
            item.ProbabilityRangeFrom = sum;
            sum += item.probabilityWeight;
            item.ProbabilityRangeTo = sum;
        }
        probabilityTotalWeight = sum;
        foreach (var item in lootDropItems)
            item.ProbabilityPercent = item.probabilityWeight / probabilityTotalWeight * 100;
    }

    public void RestoreAndClearCachedWeights()
    {
        if (_cachedWeghts is null)
            return;
        foreach (var (item, weight) in _cachedWeghts)
            item.probabilityWeight = weight;
        _cachedWeghts.Clear();
    }

    /// <summary>Draws one entry by weight; none, with an error, when the table has no entry at all.</summary>
    public T? PickLootDropItem()
    {
        if (lootDropItems is null || lootDropItems.Count == 0)
        {
            Log.Error(PickFailed);
            return null;
        }
        var roll = probabilityTotalWeight * NextUniform();
        _lastDropPercent = string.Format(CultureInfo.InvariantCulture, "{0}%", (int)(roll / probabilityTotalWeight * 100));
        foreach (var item in lootDropItems)
            if (item.ProbabilityRangeFrom < roll && roll < item.ProbabilityRangeTo)
                return item;
        Log.Error(PickFailed);
        return lootDropItems[0];
    }

    public T? PickDropItemOnce()
    {
        var item = PickLootDropItem();
        if (item is null)
            return null;
        _cachedWeghts ??= new Dictionary<T, float>(ReferenceEqualityComparer.Instance);
        _cachedWeghts.TryAdd(item, item.probabilityWeight);
        item.probabilityWeight = 0;
        ValidateTable();
        return item;
    }

    public T GetMinProbabilityItem() => Extreme(smallest: true);

    public T GetMaxProbabilityItem() => Extreme(smallest: false);

    private T Extreme(bool smallest)
    {
        var best = lootDropItems[0];
        foreach (var item in lootDropItems)
            if (smallest ? item.probabilityWeight < best.probabilityWeight : item.probabilityWeight > best.probabilityWeight)
                best = item;
        return best;
    }

    public void SetupSeed(int seed)
    {
        _random = new UniformRandom(seed);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "LootDropTable setup new seed{0}", seed));
    }

    /// <summary>A uniform value in [0, 1) as a 32-bit float.</summary>
    protected virtual float NextUniform()
    {
        var u = (float)(_random?.NextDouble() ?? EngineRandom.NextDouble());
        // Rounding to a float may reach 1, which would land on the line's end.
        return u < 1f ? u : MathF.BitDecrement(1f);
    }
}

public class LootDropTableTemplate : GenericLootDropTable<LootDropItem>
{
}

/// <summary>The scene component that holds one picker; the drop tables service refills it at every opening.</summary>
public class LootDropTable : SceneComponent
{
    [Serialized]
    internal LootDropTableTemplate _lootDropTable = new();

    private int _lastDroppedId;

    public int LastDroppedId => _lastDroppedId;

    public LootDropTableTemplate Template => _lootDropTable;

    /// <summary>How many entries the picker holds.</summary>
    public int Count => _lootDropTable.lootDropItems.Count;

    public void AddLootItem(int id, float weight) =>
        _lootDropTable.lootDropItems.Add(new LootDropItem { id = id, probabilityWeight = weight });

    public void ClearDropTable() => _lootDropTable.lootDropItems.Clear();

    public void RecalculateWeights()
    {
        _lootDropTable.RestoreAndClearCachedWeights();
        _lootDropTable.ValidateTable();
    }

    /// <summary>The id of an entry drawn once; -1 when the picker is empty.</summary>
    public int DropItem()
    {
        var item = _lootDropTable.PickDropItemOnce();
        if (item is null)
            return -1;
        _lastDroppedId = item.id;
        return item.id;
    }

    public int GetMaxDrop() => Count == 0 ? -1 : _lootDropTable.GetMaxProbabilityItem().id;

    public int GetMinDrop() => Count == 0 ? -1 : _lootDropTable.GetMinProbabilityItem().id;

    public int DropMaxDropItem()
    {
        var id = GetMaxDrop();
        foreach (var item in _lootDropTable.lootDropItems)
            if (item.id == id)
                item.probabilityWeight = 0;
        _lastDroppedId = id;
        _lootDropTable.ValidateTable();
        return id;
    }
}
