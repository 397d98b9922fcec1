namespace Corvane.Currency;

public sealed class CurrencyServiceConfig : ServiceConfig
{
    /// <summary>Every balance write asks the save service for a debounced save.</summary>
    public bool AutoSaveOnChangeBalance = true;

    /// <summary>The configured currencies; their order is the order balances are stored in.</summary>
    public List<CurrencyConfig> CurrencyTypes = [];
}

/// <summary>One configured currency.</summary>
public sealed class CurrencyConfig
{
    /// <summary>The currency's name; an empty one makes the row unusable for lookups.</summary>
    public string UniqueID = "";

    public int DefaultValue;

    /// <summary>Put before an amount of this currency in texts, such as "+".</summary>
    public string BonusPrefix = "";

    public bool NoIcon;
}
