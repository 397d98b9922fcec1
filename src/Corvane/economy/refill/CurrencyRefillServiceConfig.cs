namespace Corvane.Currency;

public sealed class CurrencyRefillServiceConfig : ServiceConfig
{
    public List<CurrencyRefillConfig> ReffiledCurrencies = [];

    /// <summary>The first row of the currency (two absent currencies count as equal), or none.</summary>
    public CurrencyRefillConfig? GetRefillConfigOfCurrency(CURRENCY? currency)
    {
        // Read by the HUD on every timer tick: a loop, not a closure per call.
        foreach (var r in ReffiledCurrencies)
            if (r is not null && r.Currency == currency)
                return r;
        return null;
    }

    /// <summary>One currency given back over time up to a ceiling.</summary>
    public sealed class CurrencyRefillConfig
    {
        public string _currency = "";

        public int RefillMinuteInterval = 1;

        public int RefillCurrencyValue = 1;

        public int RefillCurrencyMax = 10;

        public CURRENCY? Currency => ConstantsConvert.StringToCurrency(_currency);
    }
}
