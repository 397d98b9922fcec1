using Corvane.Currency;

namespace Corvane.Items;

public sealed class DropTableConfig : ServiceConfig
{
    public List<DropTableData> DropTables = [];

    public List<ExchangeDropTableData> ExchangeConfig = [];
}

public sealed class DropTableData
{
    public string Id = "";

    /// <summary>How many rows one opening gives, guaranteed rows included.</summary>
    public int giveItemCount;

    public List<DropTableItemData> Items = [];
}

/// <summary>One row of a table; its identity is its index in the table.</summary>
public sealed class DropTableItemData
{
    /// <summary>Exactly 1: the row is given at every opening; anything else: its draw weight.</summary>
    public float Weight;

    public CurrencyReward[] Rewards = [];

    /// <summary>Paired with <see cref="Rewards"/> by position.</summary>
    public ItemReward?[] ItemRewards = [];
}

public enum EXCHANGE_TYPE
{
    Droptable = 0,
    Currency = 1,
}

public sealed class ExchangeDropTableData
{
    public CURRENCY PriceCurrency;

    public EXCHANGE_TYPE ExchangeType;

    public string ReceiveDropTableId = "";

    public CurrencyExchangeData CurrencyExchangeData = new();
}

public sealed class CurrencyExchangeData
{
    public int price;

    public int recieveValue;

    public CURRENCY recieveCurrency;
}

/// <summary>The sum of the rewards an opening gave or listed.</summary>
public sealed class DropTableRewardData
{
    public List<CurrencyReward> CurrencyRewards = [];

    public List<ItemReward> ItemRewards = [];

    public void Merge(DropTableRewardData? other)
    {
        if (other is null)
            return;
        foreach (var currency in other.CurrencyRewards)
        {
            var mine = CurrencyRewards.Find(c => string.Equals(c.currencyId, currency.currencyId, StringComparison.Ordinal));
            if (mine is null)
                CurrencyRewards.Add(currency);
            else
                mine.count += currency.count;
        }
        foreach (var item in other.ItemRewards)
        {
            var mine = ItemRewards.Find(i => i.ItemID == item.ItemID && i.ItemGroup == item.ItemGroup);
            if (mine is null)
                ItemRewards.Add(item);
            else
                mine.Count += item.Count;
        }
    }
}
