using Corvane.Engine;

namespace Corvane.Currency;

/// <summary>
/// Every balance of the game. A currency may be absent (a name that did not parse): it reads -1, grants and
/// sets nothing and cannot be spent. Events run synchronously inside the operation that changed the balance.
/// </summary>
public interface ICurrencyManager
{
    /// <summary>(currency, new balance), after every stored write of a configured currency.</summary>
    event Action<CURRENCY?, int>? BalanceChanged;

    /// <summary>(currency, added amount, previous balance), after a grant.</summary>
    event Action<CURRENCY?, int, int>? BalanceIncreased;

    /// <summary>(currency, removed amount, previous balance), after a spend.</summary>
    event Action<CURRENCY?, int, int>? BalanceDecreased;

    /// <summary>(currency), when a spend is refused for a balance below the amount.</summary>
    event Action<CURRENCY?>? BalanceNotEnough;

    void AddCurrency(CURRENCY? currencyType, int value, REASON reason, string item_id, PLACE placement);

    /// <summary>The balance, or -1 for an absent or unconfigured currency.</summary>
    int GetCurrency(CURRENCY? currencyType);

    /// <summary>Spends the amount; false, and nothing changes, when the balance is smaller.</summary>
    bool RemoveCurrency(CURRENCY? currencyType, int value, REASON reason, string item_id, PLACE placement);

    /// <summary>Writes the balance when it differs; no increase or decrease event and no analytics.</summary>
    void SetCurrencyBalance(CURRENCY? currencyType, int value, REASON reason, string item_id, PLACE placement);

    string? GetCurrencyBonusPrefix(CURRENCY? currencyType);

    /// <summary>"Currency/" or "CurrencyBig/" and the currency's name; empty when it has no icon.</summary>
    string GetCurrencyIconAddress(CURRENCY? currencyType, bool bigIcon);

    SceneObject? GetCurrencyIconPrefab(CURRENCY? currencyType, bool bigIcon);

    void AddBalanceChangeObserver(CURRENCY? currencyType, Action<int> callback);

    void RemoveBalanceChangeObserver(CURRENCY? currencyType, Action<int> callback);

    CurrencyCounter? GetCurrentCounter(CURRENCY currencyType);

    void BindCounter(CurrencyCounter counter);

    void UnBindCounter(CurrencyCounter counter);
}
