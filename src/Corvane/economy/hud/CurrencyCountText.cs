using System.Globalization;
using Corvane.UI;

namespace Corvane.Currency;

/// <summary>A text that always shows one balance while it is enabled.</summary>
public class CurrencyCountText : UniversalText
{
    public CURRENCY currency;

    private ICurrencyManager? _currencyManager;

    protected override void OnEnabled()
    {
        _currencyManager = ServiceLocator.Get<ICurrencyManager>();
        if (_currencyManager is null)
            return;
        _currencyManager.BalanceChanged += OnBalanceChanged;
        UpdateField();
    }

    protected override void OnDisabled()
    {
        if (_currencyManager is not null)
            _currencyManager.BalanceChanged -= OnBalanceChanged;
    }

    public void UpdateField() => text = (_currencyManager?.GetCurrency(currency) ?? -1).ToString(CultureInfo.InvariantCulture);

    /// <summary>Stores the currency (the first value when absent) without refreshing.</summary>
    public void SetCurrency(CURRENCY? value) => currency = value ?? default;

    public void OnBalanceChanged(CURRENCY? changed, int balance)
    {
        if (changed is { } c && c == currency)
            UpdateField();
    }
}
