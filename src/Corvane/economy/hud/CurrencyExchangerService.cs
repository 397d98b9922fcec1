using Corvane.Engine;

namespace Corvane.Currency;

public sealed class CurrencyExchangerServiceConfig : ServiceConfig
{
    public CurrencyExchangeRate[] Currency = [];

    /// <summary>One exchange offer: what is paid and what is received.</summary>
    public sealed class CurrencyExchangeRate
    {
        public string Name = "";

        public CurrencyConfig? FromCurrency;

        public CurrencyConfig[]? ToCurrency;
    }

    /// <summary>An amount of a currency named by text.</summary>
    public sealed class CurrencyConfig
    {
        public string UniqueID = "";

        public int Value;
    }
}

/// <summary>Describes the currency exchange offers of the shop; it moves no balance itself.</summary>
[ServiceBind(typeof(CurrencyExchangerService))]
public class CurrencyExchangerService : ServiceWithConfig
{
    public override Type ConfigType => typeof(CurrencyExchangerServiceConfig);

    public CurrencyExchangerServiceConfig.CurrencyExchangeRate? GetExchangeRate(string name)
    {
        if (_serviceConfig is not CurrencyExchangerServiceConfig config)
        {
            Log.Error("CurrencyExchangerServiceConfig is null", this);
            return null;
        }
        foreach (var rate in config.Currency ?? [])
            if (rate is not null && rate.Name == name)
                return rate;
        Log.Error("CurrencyExchangerServiceConfig not find currency '" + name + "'", this);
        return null;
    }
}
