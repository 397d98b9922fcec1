using Corvane.Currency;
using Corvane.Engine;

namespace Corvane.IAP;

/// <summary>One store product: its id, type, manual price, what it grants and its sale fields.</summary>
public class ProductConfig
{
    /// <summary>Billing periods of subscriptions; the name is also the localisation key of the label.</summary>
    public enum SubscriptionPeriod
    {
        None = 0,
        Week = 1,
        Month = 2,
        Month2 = 3,
        Month3 = 4,
        Month6 = 5,
        Year = 6,
    }

    public string productId = "";

    public ProductType productType;

    /// <summary>Shown as "$" and this number while the store gives no price.</summary>
    public float priceManualUSD;

    public CurrencyReward[] currencies = [];

    public SubscriptionPeriod subscriptionPeriod;

    public int subscriptionTrialDays;

    /// <summary>A product whose price is shown as the old price of a sale.</summary>
    public string productIdOldPrice = "";

    /// <summary>The extra currency of a sale, in percent.</summary>
    public int currenciesMoreBonus;

    /// <summary>A note for the authors.</summary>
    public string customGoods = "";
}

public sealed class IapManagerOfflineConfig : ServiceConfig
{
    /// <summary>The catalogue order, which is also the lookup order.</summary>
    public List<ProductConfig> productConfigs = [];
}

/// <summary>The purchase history kept in the save document under "IAPManager".</summary>
public sealed class IapManagerSaveVO
{
    /// <summary>Every product id bought on this install, once each, in order of first purchase.</summary>
    public List<string> AnytimePurchased = [];

    /// <summary>The store transactions already granted, newest last: a purchase the store delivers again is not granted twice.</summary>
    public List<string> GrantedTransactions = [];

    /// <summary>The granted transactions of non-consumables and subscriptions: a restore may bring them back any time, so they are never dropped.</summary>
    public List<string> DurableTransactions = [];
}
