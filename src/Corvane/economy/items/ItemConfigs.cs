using System.Text.Json.Serialization;
using Corvane.Engine;

namespace Corvane.Items;

/// <summary>The items service's record: the first-run counts and every item the game knows, by group.</summary>
public sealed class MainItemsConfig : ServiceConfig
{
    public ItemInfo[] StartItems = [];

    public List<ItemsGroup> ItemGroups = [];

    /// <summary>The models of every configured item, by group id and item id, in configuration order.</summary>
    public Dictionary<string, Dictionary<string, ItemModel>> CreateItemModels()
    {
        var all = new Dictionary<string, Dictionary<string, ItemModel>>(StringComparer.Ordinal);
        foreach (var group in ItemGroups ?? [])
        {
            if (group?.Id is null)
                continue;
            // A repeated group or item is a configuration error; the first one stays and the load goes on.
            if (!all.TryGetValue(group.Id, out var items))
                all.Add(group.Id, items = new Dictionary<string, ItemModel>(StringComparer.Ordinal));
            else
                Log.Error("MainItemsConfig: the group " + group.Id + " is configured twice");
            foreach (var item in group.Items ?? [])
            {
                if (item is null)
                    continue;
                if (!items.TryAdd(item.ID, new ItemModel(item, group.Id)))
                    Log.Error("MainItemsConfig: the item " + group.Id + "/" + item.ID + " is configured twice");
            }
        }
        return all;
    }

    public int GetStartItemCount(string id, string group)
    {
        foreach (var info in StartItems ?? [])
            if (info is not null && info.ID == id && info.Group == group)
                return info.Count;
        return 0;
    }
}

public sealed class ItemInfo
{
    [Serialized]
    internal string _id = "";

    [Serialized]
    internal string _group = "";

    [Serialized]
    internal int _count;

    public string ID => _id;

    public string Group => _group;

    public int Count => _count;
}

public sealed class ItemsGroup
{
    public string Id = "";

    public List<Item> Items = [];
}

/// <summary>One configured item.</summary>
public sealed class Item
{
    [Serialized]
    internal string _id = "";

    /// <summary>Count changes of this item are kept in memory only unless forced.</summary>
    public bool DoNotSaveOnCountChange;

    /// <summary>The resource path of the item's data record shipped with the app; empty when it has none.</summary>
    public string ItemDataConfig = "";

    public string DisplayName = "";

    public ItemKVDataVO[]? CustomData;

    public string ID => _id;

    /// <summary>The shipped data record the item names, or none.</summary>
    public BaseItemDataConfig? LoadItemDataConfig()
    {
        if (string.IsNullOrEmpty(ItemDataConfig))
            return null;
        var record = Resources.Load<BaseItemDataConfig>(ItemDataConfig);
        if (record is null)
            Log.Error("Item " + _id + ": no item data record at " + ItemDataConfig);
        return record;
    }
}

public sealed class ItemKVDataVO
{
    [Serialized]
    internal string _key = "";

    [Serialized]
    internal string _value = "";

    public string Key => _key;

    public string Value => _value;
}

/// <summary>Base of the per-item data records; the file names its kind under "$type".</summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "$type", UnknownDerivedTypeHandling = JsonUnknownDerivedTypeHandling.FailSerialization)]
[JsonDerivedType(typeof(ChestConfig), nameof(ChestConfig))]
public class BaseItemDataConfig
{
}

/// <summary>What a chest opens and how it is drawn.</summary>
public sealed class ChestConfig : BaseItemDataConfig
{
    public string iconKey = "";

    public string dropTableId = "";

    public string DropTableId => dropTableId;

    public string IconOpenPath => iconKey + "_open";

    public string IconOpeningPath => iconKey + "_opening";

    public string IconClosePath => iconKey + "_close";
}

/// <summary>A named set of item amounts.</summary>
public sealed class ItemsPack
{
    [Serialized]
    internal string _id = "";

    [Serialized]
    internal string _displayName = "";

    [Serialized]
    internal ItemInfo[] _items = [];

    public string ID => _id;

    public string DisplayName => _displayName;

    public ItemInfo[] Items => _items;
}

/// <summary>An amount of one item, as configured in drop tables and summed in their results.</summary>
public sealed class ItemReward
{
    public string ItemGroup = "";

    public string ItemID = "";

    public int Count;
}

/// <summary>The save record "items_data".</summary>
public sealed class ItemSaveData
{
    public bool startItemsInited;

    public List<ItemDataVO> items = [];
}

public sealed class ItemDataVO
{
    public string itemId = "";

    public string itemGroup = "";

    public int ItemCount;
}
