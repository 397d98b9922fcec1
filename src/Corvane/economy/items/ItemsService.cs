using Corvane.Engine;

namespace Corvane.Items;

public interface IItemsService
{
    /// <summary>The group's items in configuration order; none for an unknown group.</summary>
    List<ItemModel>? GetAllGroupItems(string group);

    ItemModel? GetItem(string id, string group);

    /// <summary>Uses every item with its rewards granted; one merged result, empty for no items.</summary>
    DropTableRewardData UseItems(ItemModel[]? itemModels);

    /// <summary>Uses one item; the rewards it gave, empty when it opened nothing or could not be used.</summary>
    DropTableRewardData UseItem(ItemModel itemModel, bool applyRewards);
}

/// <summary>
/// The player's inventory: a count per configured item, saved under "items_data". Items of the group "Chest"
/// open their drop table when used, and one chest is consumed.
/// </summary>
[ServiceBind(typeof(IItemsService))]
public class ItemsService : ServiceWithConfig, IItemsService
{
    public const string SaveKey = "items_data";
    public const string ChestGroup = "Chest";

    [InjectService]
    protected ISaveService? _saveService;

    private MainItemsConfig? _config;
    private Dictionary<string, Dictionary<string, ItemModel>> _allItems = new(StringComparer.Ordinal);
    private ItemSaveData _saveData = new();
    private bool _subscribed;

    static ItemsService() => GameHost.RegisterStaticReset(() => ItemUsed = null);

    /// <summary>Raised after each successful use.</summary>
    public static event Action<ItemModel>? ItemUsed;

    public override Type ConfigType => typeof(MainItemsConfig);

    /// <summary>The save record, as it will be written.</summary>
    public ItemSaveData SaveData => _saveData;

    protected override void OnCreated()
    {
        base.OnCreated();
        _allItems = new Dictionary<string, Dictionary<string, ItemModel>>(StringComparer.Ordinal);
    }

    public override void Load()
    {
        LoadServiceConfig();
        _config = (MainItemsConfig)_serviceConfig!;
        _allItems = _config.CreateItemModels();
        if (_saveService is null)
            Log.Warning("ItemsService: no save service, item counts are not kept", this);
        _saveService?.RegisterAndLoad(SaveKey, _saveData);
        _saveData.items ??= [];
        MergeDuplicateRows();
        if (_saveData.startItemsInited)
        {
            foreach (var row in _saveData.items)
                if (row is not null && GetItem(row.itemId, row.itemGroup) is { } model)
                {
                    // A count is never below 0, whatever the stored row says.
                    if (row.ItemCount < 0)
                        Log.Warning("ItemsService: saved count of " + row.itemGroup + "/" + row.itemId + " is negative, taken as 0", this);
                    row.ItemCount = Math.Max(0, row.ItemCount);
                    model.Count = row.ItemCount;
                }
        }
        else
        {
            foreach (var model in _allItems.Values.SelectMany(g => g.Values))
            {
                model.Count = _config.GetStartItemCount(model.ID, model.Group);
                _saveData.items.Add(new ItemDataVO { itemId = model.ID, itemGroup = model.Group, ItemCount = model.Count });
            }
            _saveData.startItemsInited = true;
            _saveService?.Save(true);
        }
        ServiceLoadingComplete();
        // Only now: the restoring above must not write rows of its own.
        if (!_subscribed)
        {
            ItemModel.OnCountChanged += SaveCount;
            _subscribed = true;
        }
    }

    // One row per item: a second row of the same item would be read in place of the one every save updates.
    // The first is kept, as it is the row saving has always updated; the record as stored is kept aside.
    private void MergeDuplicateRows()
    {
        var seen = new HashSet<(string, string)>();
        var dropped = new List<string>();
        var stored = JsonRecords.ToJson(_saveData);
        _saveData.items.RemoveAll(row =>
        {
            if (row is null || seen.Add((row.itemGroup, row.itemId)))
                return false;
            dropped.Add(row.itemGroup + "/" + row.itemId + "=" + row.ItemCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return true;
        });
        if (dropped.Count == 0)
            return;
        Log.Warning("ItemsService: saved rows of items given twice are merged into their first row, dropped: " + string.Join(", ", dropped), this);
        SaveAside.Keep(SaveKey, stored, "rows of items given twice, merged into their first row: " + string.Join(", ", dropped), this);
        _saveService?.Save(false);
    }

    protected override void OnDestroyed()
    {
        if (_subscribed)
            ItemModel.OnCountChanged -= SaveCount;
        _subscribed = false;
        base.OnDestroyed();
    }

    private void SaveCount(string id, string group)
    {
        if (GetItem(id, group) is not { } model)
            return;
        var row = _saveData.items.Find(r => r.itemGroup == model.Group && r.itemId == model.ID);
        if (row is null)
            _saveData.items.Add(new ItemDataVO { itemId = model.ID, itemGroup = model.Group, ItemCount = model.Count });
        else
            row.ItemCount = model.Count;
        _saveService?.Save(false);
    }

    public List<ItemModel>? GetAllGroupItems(string group) =>
        _allItems.TryGetValue(group, out var items) ? [.. items.Values] : null;

    /// <summary>How many of the item a new player starts with.</summary>
    public int GetStartCount(ItemModel item) => _config?.GetStartItemCount(item.ID, item.Group) ?? 0;

    public ItemModel? GetItem(string id, string group) =>
        _allItems.TryGetValue(group, out var items) && items.TryGetValue(id, out var model) ? model : null;

    public DropTableRewardData UseItems(ItemModel[]? itemModels)
    {
        var result = new DropTableRewardData();
        foreach (var model in itemModels ?? [])
            if (model is not null)
                result.Merge(UseItem(model, true));
        return result;
    }

    public DropTableRewardData UseItem(ItemModel itemModel, bool applyRewards)
    {
        ArgumentNullException.ThrowIfNull(itemModel);
        var result = new DropTableRewardData();
        if (itemModel.Count < 1)
        {
            Log.Error("Can't use " + itemModel.Group + "/" + itemModel.ID + " because item count is less than 1", this);
            return result;
        }
        if (string.Equals(itemModel.Group, ChestGroup, StringComparison.Ordinal))
        {
            // A chest that cannot open keeps its count: it is not used up for nothing.
            if (itemModel.GetItemConfig<ChestConfig>() is not { } chest)
            {
                Log.Error("ItemsService: the chest " + itemModel.ID + " has no chest record and was not opened", this);
                return result;
            }
            if (ServiceLocator.Get<DropTablesService>() is not { } dropTables)
            {
                Log.Error("ItemsService: the chest " + itemModel.ID + " was not opened: no drop tables service", this);
                return result;
            }
            if (!dropTables.TryOpenDropTableById(chest.DropTableId, applyRewards, out result))
                return result;
            itemModel.Count -= 1;
        }
        ItemUsed?.Invoke(itemModel);
        return result;
    }
}
