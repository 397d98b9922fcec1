using Corvane.Engine;

namespace Corvane.Currency;

/// <summary>The HUD balance of one currency; the currency service keeps a registry of them by currency.</summary>
public class CurrencyCounter : SceneComponent
{
    public CURRENCY currentCurrency;

    public CURRENCY Currency => currentCurrency;
}
