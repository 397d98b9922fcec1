namespace Corvane.Currency;

public sealed class CurrencyRefillServiceConfig : ServiceConfig
{
    public List<CurrencyRefillConfig> ReffiledCurrencies = [];

    /// <summary>The first row of the currency (two absent currencies count as equal), or none.</summary>
    public CurrencyRefillConfig? GetRefillConfigOfCurrency(CURRENCY? currency) =>
        ReffiledCurrencies.FirstOrDefault(r => r is not null && r.Currency == currency);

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
