/*
 * Load fills an array of balances from the configured defaults and lays the saved values over it,
 * row by row. Grants, spends and direct sets find the row's index and then write through
 * SetBalanceValue, which notifies listeners and may request a save. Grants and spends add their
 * own event and an analytics report after that. Display lookups use the same index search, while
 * observers and counters live in separate dictionaries keyed by currency.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.Analytics;
using Corvane.Engine;

namespace Corvane.Currency;

/// <summary>
/// One whole-number balance per configured currency, kept in the save document by position ("currency_values")
/// and reported to analytics. Lookups walk the configuration at every call; the last matching row wins.
/// </summary>
[ServiceBind(typeof(ICurrencyManager))]
public class CurrencyService : ServiceWithConfig, ICurrencyManager, ISaveable
{
    public const string SaveKey = "Currencies";
    private const string ValuesKey = "currency_values";
    private const string NotConfigured = "CurrencyService: no currency configured with key ";

    [InjectService]
    protected IAnalyticsManager? _analyticsManager;

    [InjectService]
    protected ISaveService? _saveService;

    /// <summary>
    /// Element i belongs to configuration row i. Load gives it the same length as the rows, and
    /// index checks are made against the rows, so the row list must not grow or be reordered after
    /// loading.
    /// </summary>
    private int[] _currencyValues = [];
    /// <summary>
    /// One combined delegate per currency; a currency without callbacks has no entry.
    /// </summary>
    private Dictionary<CURRENCY, Action<int>> _observers = [];
    /// <summary>
    /// Bound counters per currency in binding order. A list may be empty after unbinding.
    /// </summary>
    private Dictionary<CURRENCY, List<CurrencyCounter>>? _counters;

    public event Action<CURRENCY?, int>? BalanceChanged;

    public event Action<CURRENCY?, int, int>? BalanceIncreased;

    public event Action<CURRENCY?, int, int>? BalanceDecreased;

    public event Action<CURRENCY?>? BalanceNotEnough;

    public override Type ConfigType => typeof(CurrencyServiceConfig);

    public string SaveId => SaveKey;

    /// <summary>
    /// Used without a null check, so the configuration must be loaded before balances are looked up
    /// or written.
    /// </summary>
    private CurrencyServiceConfig Config => (CurrencyServiceConfig)_serviceConfig!;

    private List<CurrencyConfig> Rows => Config.CurrencyTypes ?? [];

    // ---- loading and saving ----

    public override void Load()
    {
        Log.Info("CurrencyService Load", SceneObject);
        // Loading again drops the observers added so far, while the events' subscribers and the
        // bound counters stay.
        _observers = [];
        LoadServiceConfig();
        if (_saveService is null)
            Log.Warning("CurrencyService: no save service, balances start at their defaults and are not kept", this);
        _saveService?.Register(this);
        var rows = Rows;
        // Defaults go in first, so rows beyond the end of a shorter save keep theirs. With
        // defaults 100, 5, 0 and a saved list 40, 7 the balances become 40, 7, 0.
        _currencyValues = rows.Select(r => r?.DefaultValue ?? 0).ToArray();
        var saved = _saveService?.LoadSave(SaveKey);
        if (saved is not null)
        {
            ReadSaved(saved);
            Log.Info("CurrencyService currencyValues loaded from save", this);
        }
        else
        {
            Log.Info("CurrencyService currencyValues is not saved. recreating", this);
        }
        ServiceLoadingComplete();
        foreach (var row in rows)
        {
            // A row whose name gives no currency is reported with a balance of -1.
            var currency = ConstantsConvert.StringToCurrency(row?.UniqueID);
            _analyticsManager?.ResourcesBalance(currency, GetCurrency(currency));
        }
    }

    // A damaged element keeps its row's default instead of failing the whole load; a balance is never below 0.
    // What could not be read is kept beside the save.
    private void ReadSaved(JsonNode saved)
    {
        var damaged = new List<string>();
        if (saved[ValuesKey] is JsonArray values)
        {
            // Stops at the shorter of the two lists: extra saved values are ignored, and extra
            // rows are left at their defaults.
            for (var i = 0; i < values.Count && i < _currencyValues.Length; i++)
            {
                var at = i.ToString(CultureInfo.InvariantCulture);
                // A JSON null, a text, a fraction such as 12.5 and a number beyond int such as
                // 3000000000 all go to the damaged branch.
                if (values[i] is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue<int>(out var balance))
                {
                    if (balance < 0)
                        damaged.Add("balance " + at + " is negative (" + balance.ToString(CultureInfo.InvariantCulture) + "), taken as 0");
                    _currencyValues[i] = Math.Max(0, balance);
                }
                else
                {
                    damaged.Add("balance " + at + " is not a whole number, its default is kept");
                }
            }
        }
        else if (saved is JsonObject record && record.ContainsKey(ValuesKey))
        {
            // Only a value of the wrong kind counts as damage. A record without the key keeps the
            // defaults silently.
            damaged.Add(ValuesKey + " is not a list, every balance keeps its default");
        }
        if (damaged.Count == 0)
            return;
        foreach (var line in damaged)
            Log.Warning("CurrencyService: saved " + line, this);
        SaveAside.Keep(SaveKey, saved.ToJsonString(), string.Join("; ", damaged), this);
    }

    /// <summary>
    /// Hands out a copy in row order, the order ReadSaved relies on.
    /// </summary>
    public Dictionary<string, object> Save() => new() { [ValuesKey] = _currencyValues.ToList() };

    // ---- balances ----

    public int GetCurrency(CURRENCY? currencyType)
    {
        // -1 tells an absent currency from a real balance of 0.
        if (currencyType is null)
            return -1;
        var index = GetCurrencyIndex(currencyType);
        return IsCurrencyTypeConfigured(index) ? _currencyValues[index] : -1;
    }

    public void AddCurrency(CURRENCY? currencyType, int value, REASON reason, string item_id, PLACE placement)
    {
        if (currencyType is null)
            return;
        if (value < 0)
        {
            // A negative grant would lower the balance while being reported as a grant.
            Log.Error("CurrencyService: AddCurrency refused a negative amount " + value.ToString(CultureInfo.InvariantCulture) + " of " + currencyType, this);
            return;
        }
        var index = GetCurrencyIndex(currencyType);
        // Nothing is stored for an unconfigured currency, so nothing may be reported as granted.
        if (!IsCurrencyTypeConfigured(index))
            return;
        var previous = _currencyValues[index];
        // A balance never wraps round to a negative number; a grant that stops at the top reports what it added.
        var next = (int)Math.Min((long)previous + value, int.MaxValue);
        // With a balance of 2147483600 and a grant of 100, next stops at 2147483647 and added is
        // 47.
        var added = next - previous;
        SetBalanceValue(currencyType, next);
        BalanceIncreased?.Invoke(currencyType, added, previous);
        // The balance is read again, so a change made by a handler of the events above is included
        // in the report.
        _analyticsManager?.ResourceAdd(currencyType, added, item_id, AnalyticsNames.OfEnum(reason), placement, GetCurrency(currencyType));
    }

    public bool RemoveCurrency(CURRENCY? currencyType, int value, REASON reason, string item_id, PLACE placement)
    {
        if (currencyType is null)
            return false;
        if (value < 0)
        {
            // A negative spend would raise the balance while being reported as a spend.
            Log.Error("CurrencyService: RemoveCurrency refused a negative amount " + value.ToString(CultureInfo.InvariantCulture) + " of " + currencyType, this);
            return false;
        }
        // An unconfigured currency reads -1, which is below every allowed amount, so even a spend
        // of 0 is refused as not enough. Spending 0 from a configured balance of 0 succeeds.
        var previous = GetCurrency(currencyType);
        if (previous < value)
        {
            BalanceNotEnough?.Invoke(currencyType);
            return false;
        }
        // The check above keeps this result at 0 or more.
        SetBalanceValue(currencyType, previous - value);
        BalanceDecreased?.Invoke(currencyType, value, previous);
        _analyticsManager?.ResourceRemove(currencyType, value, item_id, AnalyticsNames.OfEnum(reason), placement, GetCurrency(currencyType));
        return true;
    }

    public void SetCurrencyBalance(CURRENCY? currencyType, int value, REASON reason, string item_id, PLACE placement)
    {
        // An equal value ends here, so it raises no event and requests no save.
        if (currencyType is null || !IsCurrencyTypeConfigured(currencyType) || GetCurrency(currencyType) == value)
            return;
        SetBalanceValue(currencyType, value);
    }

    public void SetBalanceValue(CURRENCY? currencyType, int value)
    {
        Log.Info("CurrencyService: SetBalanceValue " + currencyType + " = " + value.ToString(CultureInfo.InvariantCulture), this);
        var index = GetCurrencyIndex(currencyType);
        if (IsCurrencyTypeConfigured(index))
        {
            // Stored before anyone is told, so a handler that calls GetCurrency sees the new
            // balance. BalanceChanged runs first, then the currency's own observers, then the save
            // request.
            _currencyValues[index] = value;
            BalanceChanged?.Invoke(currencyType, value);
            if (currencyType is { } c && _observers.TryGetValue(c, out var observer))
                observer(value);
        }
        if (Config.AutoSaveOnChangeBalance)
            _saveService?.Save(false);
    }

    /// <summary>The currencies the configuration holds, in its order; asking for these logs no error.</summary>
    public IReadOnlyList<CURRENCY> ConfiguredCurrencies =>
        [.. Rows.Select(r => string.IsNullOrEmpty(r?.UniqueID) ? null : ConstantsConvert.StringToCurrency(r.UniqueID)).OfType<CURRENCY>().Distinct()];

    public int GetCurrencyIndex(CURRENCY? currencyType)
    {
        if (currencyType is null)
            return -1;
        var rows = Rows;
        var found = -1;
        // Runs to the end without a break so that the last match wins: for rows A, B, A the index
        // of A is 2. Unusable rows are skipped but still counted, which keeps indexes in step with
        // the balances.
        for (var i = 0; i < rows.Count; i++)
        {
            var id = rows[i]?.UniqueID;
            if (string.IsNullOrEmpty(id))
                continue;
            // A name that does not parse gives null and cannot equal the currency sought, which is
            // not null here.
            if (ConstantsConvert.StringToCurrency(id) == currencyType)
                found = i;
        }
        if (found < 0)
            Log.Error(NotConfigured + currencyType, this);
        return found;
    }

    public bool IsCurrencyTypeConfigured(int index)
    {
        if (index >= 0 && index < Rows.Count)
            return true;
        Log.Error(NotConfigured + index.ToString(CultureInfo.InvariantCulture), this);
        return false;
    }

    /// <summary>
    /// For an unconfigured currency both calls log an error, so test only currencies expected to
    /// exist.
    /// </summary>
    public bool IsCurrencyTypeConfigured(CURRENCY? currencyType) =>
        currencyType is not null && IsCurrencyTypeConfigured(GetCurrencyIndex(currencyType));

    public CurrencyConfig? GetCurrencyConfig(CURRENCY? currencyType)
    {
        if (currencyType is null)
            return null;
        var index = GetCurrencyIndex(currencyType);
        return IsCurrencyTypeConfigured(index) ? Rows[index] : null;
    }

    // ---- display ----

    public string? GetCurrencyBonusPrefix(CURRENCY? currencyType) => GetCurrencyConfig(currencyType)?.BonusPrefix;

    /// <summary>
    /// The address ends in the enum name, not the configured text. An empty result means no
    /// configuration or no icon, and the warning for it appears only in the editor.
    /// </summary>
    public string GetCurrencyIconAddress(CURRENCY? currencyType, bool bigIcon)
    {
        var config = GetCurrencyConfig(currencyType);
        if (config is not null && !config.NoIcon)
            return (bigIcon ? "CurrencyBig/" : "Currency/") + currencyType;
        if (Platform.IsEditor)
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "GetCurrencyIconAddress : currency is null or config.NoIcon is true : currency = {0}", currencyType), this);
        return "";
    }

    public SceneObject? GetCurrencyIconPrefab(CURRENCY? currencyType, bool bigIcon)
    {
        var address = GetCurrencyIconAddress(currencyType, bigIcon);
        if (currencyType is null)
            return null;
        // An empty address is not loaded; it gives null and the warning below, like a prefab that
        // is not found.
        var template = address.Length == 0 ? null : Resources.Load<SceneObject>(address);
        if (template is null)
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "CurrencyService : Can't find currency icon prefab at path Resources/{0} for currency {1}", address, currencyType), this);
        return template;
    }

    // ---- observers and counters ----

    public void AddBalanceChangeObserver(CURRENCY? currencyType, Action<int> callback)
    {
        if (currencyType is not { } c || callback is null)
            return;
        // Adding the same callback twice makes it run twice for each write.
        _observers[c] = _observers.TryGetValue(c, out var existing) ? existing + callback : callback;
    }

    public void RemoveBalanceChangeObserver(CURRENCY? currencyType, Action<int> callback)
    {
        if (currencyType is not { } c || !_observers.TryGetValue(c, out var existing))
            return;
        // Takes away one occurrence of the callback. The result is null when none is left, and the
        // entry then goes too, which HasObserver depends on.
        var rest = existing - callback;
        if (rest is null)
            _observers.Remove(c);
        else
            _observers[c] = rest;
    }

    /// <summary>
    /// The counter bound last is the current one; when it is unbound, the one bound before it takes
    /// over.
    /// </summary>
    public CurrencyCounter? GetCurrentCounter(CURRENCY currencyType) =>
        _counters is not null && _counters.TryGetValue(currencyType, out var list) && list.Count > 0 ? list[^1] : null;

    public void BindCounter(CurrencyCounter counter)
    {
        if (counter is null)
            return;
        _counters ??= [];
        if (!_counters.TryGetValue(counter.Currency, out var list))
            _counters[counter.Currency] = list = [];
        list.Add(counter);
    }

    public void UnBindCounter(CurrencyCounter counter)
    {
        if (counter is null || _counters is null || !_counters.TryGetValue(counter.Currency, out var list))
            return;
        // The list is found by the counter's present currency, so that must not change between
        // binding and unbinding, or the counter stays in its old list.
        list.Remove(counter);
    }

    /// <summary>Whether the currency has an observer entry.</summary>
    internal bool HasObserver(CURRENCY currencyType) => _observers.ContainsKey(currencyType);
}
