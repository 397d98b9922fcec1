/*
 * Starts the drop tables service and the items service on top of an EconomyWorld, and offers short
 * builders for the records they read. A test passes its item and table records to the constructor,
 * which registers them, adds both services and steps the host until they are ready. The static
 * builders are imported by the test classes, so a table can be written in one line. Disposing of
 * the world ends the economy world beneath it; a second one on the same folder then acts as a
 * restart.
 */
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Items;

namespace Corvane.Tests.Economy.Items;

/// <summary>The economy world with the drop tables service and the items service loaded over the given records.</summary>
public sealed class ItemsWorld : IDisposable
{
    /// <summary>
    /// Used both to register the record and to point the wood chest at it, so the two can't drift
    /// apart.
    /// </summary>
    public const string ChestRecord = "ItemData/chest_wood";

    public ItemsWorld(string dataFolder, MainItemsConfig items, DropTableConfig tables, int seed = 5)
    {
        Economy = new EconomyWorld(dataFolder);
        // A fixed seed makes draws repeatable in tests that don't seed the generator themselves.
        EngineRandom.InitState(seed);
        Resources.Register(ChestRecord, new ChestConfig { iconKey = "gift_1", dropTableId = "wood" });
        Resources.Register("ItemData/chest_lost", new ChestConfig { iconKey = "gift_2", dropTableId = "missing" });
        // The configurations are registered before the services are added, because the services
        // read them while loading.
        Resources.Register("ServiceConfigs/ItemsService", items);
        Resources.Register("ServiceConfigs/DropTablesService", tables);
        DropTables = new SceneObject("DropTablesService").AddComponent<DropTablesService>();
        Items = new SceneObject("ItemsService").AddComponent<ItemsService>();
        // One step lets both services load; the assert after it stops a test early if either did
        // not.
        Economy.Host.Step();
        Assert.True(Items.IsLoaded && DropTables.IsLoaded);
        // Removes messages from start-up, so tests can demand an empty error log.
        Economy.Host.Logs.Clear();
    }

    public EconomyWorld Economy { get; }

    public GameHost Host => Economy.Host;

    public ItemsService Items { get; }

    public DropTablesService DropTables { get; }

    public CurrencyService Currency => Economy.Currency;

    /// <summary>
    /// The null-forgiving mark hides a failed lookup, so pass ids that are configured in the given
    /// group, or call Items.GetItem to test for null.
    /// </summary>
    public ItemModel Item(string id, string group = "Chest") => Items.GetItem(id, group)!;

    public void Dispose() => Economy.Dispose();

    /// <summary>
    /// Leaving out data gives an item without a record path, and leaving out custom gives null
    /// CustomData and not an empty list.
    /// </summary>
    public static Item Configured(string id, string? data = null, bool doNotSave = false, params (string Key, string Value)[] custom) => new()
    {
        _id = id,
        ItemDataConfig = data ?? "",
        DoNotSaveOnCountChange = doNotSave,
        DisplayName = id,
        CustomData = custom.Length == 0 ? null : [.. custom.Select(c => new ItemKVDataVO { _key = c.Key, _value = c.Value })],
    };

    public static ItemInfo Start(string id, string group, int count) => new() { _id = id, _group = group, _count = count };

    /// <summary>Chests "wood" (opens "wood"), "lost" (opens a table nobody configured) and "bare" (no chest record), and two boosters.</summary>
    public static MainItemsConfig StandardItems(params ItemInfo[] start) => new()
    {
        StartItems = start,
        ItemGroups =
        [
            new ItemsGroup { Id = "Chest", Items = [Configured("wood", ChestRecord), Configured("lost", "ItemData/chest_lost"), Configured("bare")] },
            new ItemsGroup { Id = "Booster", Items = [Configured("magnet"), Configured("lamp", doNotSave: true)] },
        ],
    };

    /// <summary>
    /// Weight 1 makes the row guaranteed, 0 keeps it from being drawn, and other positive weights
    /// take part in the draw.
    /// </summary>
    public static DropTableItemData Row(float weight, params (string Currency, int Count)[] rewards) => new()
    {
        Weight = weight,
        Rewards = [.. rewards.Select(r => new CurrencyReward(r.Currency, r.Count))],
    };

    /// <summary>
    /// An item reward is paired with the currency at the same index, so an item without a partner
    /// there is not given; pass a currency, even with count 0, to have it handed out.
    /// </summary>
    public static DropTableItemData ItemRow(float weight, (string Currency, int Count)[] rewards, params ItemReward?[] items)
    {
        var row = Row(weight, rewards);
        row.ItemRewards = items;
        return row;
    }

    public static ItemReward Reward(string group, string id, int count) => new() { ItemGroup = group, ItemID = id, Count = count };

    public static DropTableConfig Tables(params DropTableData[] tables) => new() { DropTables = [.. tables] };

    /// <summary>
    /// The give value counts rows, not pieces: guaranteed rows use it up first and draws fill what
    /// remains.
    /// </summary>
    public static DropTableData Table(string id, int give, params DropTableItemData[] rows) => new() { Id = id, giveItemCount = give, Items = [.. rows] };
}
