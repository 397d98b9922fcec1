namespace Corvane.Currency;

/// <summary>A configured amount of one currency, named by text in configuration records.</summary>
public class CurrencyReward
{
    public string currencyId = "";

    public int count;

    private CURRENCY? _currencyType;

    public CurrencyReward()
    {
    }

    public CurrencyReward(string currencyId, int count)
    {
        this.currencyId = currencyId;
        this.count = count;
    }

    /// <summary>The parsed currency; a name that does not parse stays absent and is parsed again at the next read.</summary>
    public CURRENCY? CurrencyType => _currencyType ??= ConstantsConvert.StringToCurrency(currencyId);
}
