/*
 * Holds a count in memory and announces changes through one static event, which ItemsService
 * handles by writing the matching save row. Parameters are copied from the item at construction
 * and stay text; each typed getter converts on every read. The item's data record is loaded on the
 * first request and then kept.
 */
using System.Globalization;
using Corvane.Engine;

namespace Corvane.Items;

/// <summary>The player's count of one configured item, with the item's parameters.</summary>
public sealed class ItemModel
{
    private readonly Dictionary<string, string> _parameters = new(StringComparer.Ordinal);
    private readonly Item _item;
    private readonly bool _doNotSaveOnCountChange;
    private BaseItemDataConfig? _itemDataConfig;
    private bool _itemDataConfigRead;
    private int _count;

    /// <summary>
    /// The event is static, so its subscribers would outlast the services that added them unless
    /// the reset clears it.
    /// </summary>
    static ItemModel() => GameHost.RegisterStaticReset(() => OnCountChanged = null);

    public ItemModel(Item item, string group)
    {
        _item = item;
        ID = item.ID;
        Group = group;
        DisplayName = item.DisplayName;
        _doNotSaveOnCountChange = item.DoNotSaveOnCountChange;
        // When a key is given twice, the first value wins; a null list leaves no parameters.
        foreach (var pair in item.CustomData ?? [])
            if (pair is not null)
                _parameters.TryAdd(pair.Key, pair.Value);
    }

    /// <summary>(id, group), when a count change is to be saved.</summary>
    public static event Action<string, string>? OnCountChanged;

    public string ID { get; }

    public string Group { get; }

    public string DisplayName { get; }

    public int Count
    {
        get => _count;
        set
        {
            if (value == _count)
                return;
            // Setting -3 on a count of 2 stores 0. The count is stored before the event because
            // ItemsService reads it back from the model.
            _count = Math.Max(0, value);
            if (!_doNotSaveOnCountChange)
                OnCountChanged?.Invoke(ID, Group);
        }
    }

    /// <summary>
    /// Raises the event even for an item whose count changes are not announced.
    /// </summary>
    public void ForceSave() => OnCountChanged?.Invoke(ID, Group);

    /// <summary>The item's data record as the kind asked for; none when the item has none.</summary>
    public T? GetItemConfig<T>() where T : BaseItemDataConfig
    {
        // A separate flag is needed because null is a valid result: an item without a record is
        // not loaded again.
        if (!_itemDataConfigRead)
        {
            _itemDataConfig = _item.LoadItemDataConfig();
            _itemDataConfigRead = true;
        }
        return _itemDataConfig switch
        {
            null => null,
            T typed => typed,
            _ => throw new InvalidOperationException("Item " + Group + "/" + ID + " carries a " + _itemDataConfig.GetType().Name + ", not a " + typeof(T).Name),
        };
    }

    public string GetIconAddress(bool isBig) => (isBig ? "ItemsBig/" : "Items/") + Group + "_" + ID;

    public string? GetValue(string key) => _parameters.GetValueOrDefault(key);

    /// <summary>
    /// A missing key and unreadable text both give -1, so a caller cannot tell them from a stored
    /// "-1".
    /// </summary>
    public int GetInt(string key) =>
        _parameters.TryGetValue(key, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : -1;

    // Configuration text is written with a point, whatever the device's culture.
    public float GetFloat(string key) =>
        _parameters.TryGetValue(key, out var text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0;

    /// <summary>
    /// Null means the key is absent; text that is present goes to the converter.
    /// </summary>
    public CURRENCY? GetCurrency(string key) =>
        _parameters.TryGetValue(key, out var text) ? ConstantsConvert.StringToCurrency(text) : null;

    public PLACE? GetPlacement(string key) =>
        _parameters.TryGetValue(key, out var text) ? ConstantsConvert.StringToPlace(text) : null;
}
