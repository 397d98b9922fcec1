/*
 * Stands in for the currency service with a dictionary of balances and a text log of the changes
 * asked for. Add, remove and set first record the call, then go through Write, which stores the
 * balance and raises BalanceChanged. Counters, observers and icon prefabs are accepted or answered
 * with nothing.
 */
using Corvane.Currency;
using Corvane.Engine;

namespace Corvane.Tests.Fakes;

/// <summary>Balances in a table; every add, remove and set is recorded as "Op currency value reason item place".</summary>
public sealed class FakeCurrencyManager : ICurrencyManager
{
    /// <summary>
    /// A currency without an entry reads as -1, which differs from an entry of 0.
    /// </summary>
    public Dictionary<CURRENCY, int> Balances { get; } = [];

    /// <summary>
    /// Calls are listed before their outcome is known, so a refused removal is here too.
    /// </summary>
    public List<string> Calls { get; } = [];

    /// <summary>Balance reads throw, as a broken service would.</summary>
    public bool FailReads { get; set; }

    public event Action<CURRENCY?, int>? BalanceChanged;
#pragma warning disable CS0067 // the callers under test listen to the change event only
    public event Action<CURRENCY?, int, int>? BalanceIncreased;
    public event Action<CURRENCY?, int, int>? BalanceDecreased;
    public event Action<CURRENCY?>? BalanceNotEnough;
#pragma warning restore CS0067

    /// <summary>
    /// Add and remove read through this method, so FailReads makes them throw as well, after their
    /// call has been recorded.
    /// </summary>
    public int GetCurrency(CURRENCY? currencyType)
    {
        if (FailReads)
            throw new InvalidOperationException("balance read failed");
        return currencyType is { } c && Balances.TryGetValue(c, out var v) ? v : -1;
    }

    public void AddCurrency(CURRENCY? currencyType, int value, REASON reason, string item_id, PLACE placement)
    {
        Calls.Add($"Add {currencyType} {value} {reason} {item_id} {placement}");
        // Max lifts the -1 of an unlisted currency to 0: a first add of 5 gives 5, not 4.
        if (currencyType is { } c)
            Write(c, Math.Max(0, GetCurrency(c)) + value);
    }

    public bool RemoveCurrency(CURRENCY? currencyType, int value, REASON reason, string item_id, PLACE placement)
    {
        Calls.Add($"Remove {currencyType} {value} {reason} {item_id} {placement}");
        // An unlisted currency is refused even for a value of 0, since -1 is less than 0.
        if (currencyType is not { } c || GetCurrency(c) < value)
            return false;
        Write(c, GetCurrency(c) - value);
        return true;
    }

    public void SetCurrencyBalance(CURRENCY? currencyType, int value, REASON reason, string item_id, PLACE placement)
    {
        Calls.Add($"Set {currencyType} {value} {reason} {item_id} {placement}");
        if (currencyType is { } c)
            Write(c, value);
    }

    private void Write(CURRENCY c, int value)
    {
        // Stored before the event is raised, so a listener that reads the balance back gets the
        // new value.
        Balances[c] = value;
        BalanceChanged?.Invoke(c, value);
    }

    /// <summary>What the bonus prefix reads for every currency.</summary>
    public string? BonusPrefix { get; set; }

    public string? GetCurrencyBonusPrefix(CURRENCY? currencyType) => BonusPrefix;

    /// <summary>The icon addresses answered; none: empty text.</summary>
    public Func<CURRENCY?, bool, string>? IconAddresses { get; set; }

    public string GetCurrencyIconAddress(CURRENCY? currencyType, bool bigIcon) => IconAddresses?.Invoke(currencyType, bigIcon) ?? "";

    public SceneObject? GetCurrencyIconPrefab(CURRENCY? currencyType, bool bigIcon) => null;

    /// <summary>
    /// The callback is not kept; BalanceChanged is what reports changes here.
    /// </summary>
    public void AddBalanceChangeObserver(CURRENCY? currencyType, Action<int> callback) { }

    public void RemoveBalanceChangeObserver(CURRENCY? currencyType, Action<int> callback) { }

    public CurrencyCounter? GetCurrentCounter(CURRENCY currencyType) => null;

    public void BindCounter(CurrencyCounter counter) { }

    public void UnBindCounter(CurrencyCounter counter) { }
}
