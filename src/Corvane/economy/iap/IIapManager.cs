using Corvane.Engine;

namespace Corvane.IAP;

/// <summary>The store: products, prices, purchases and the purchase history.</summary>
public interface IIapManager
{
    /// <summary>The store connection is made.</summary>
    bool IsInitialised { get; }

    event Action? Initialized;

    event Action? PurchaseStarted;

    event Action<ProductConfig>? PurchaseSuccess;

    event Action? PurchaseFailed;

    /// <summary>
    /// Raised while a delivered purchase is granted, before the save that records its transaction: a listener that
    /// grants something (an unlock) changes its saved record here and does not save it itself, so the grant and
    /// the transaction id reach the disk in one write before the store hears Complete. The flag is set when the
    /// store delivers again a transaction granted on an earlier run: only what is still missing may be given.
    /// </summary>
    event Action<ProductConfig, bool>? PurchaseGranting;

    /// <summary>The purchase of this product id ended with nothing bought (cancelled, refused by the store, unavailable, no connection).</summary>
    event Action<string>? ProductPurchaseFailed;

    void BuyProduct(string productId, PLACE placement);

    /// <summary>The row with exactly that id, or none (with a warning).</summary>
    ProductConfig? GetProductConfig(string productId);

    /// <summary>The first row whose id ends with the mask, or none (with a warning).</summary>
    ProductConfig? FindProduct(string productIDEndMask);

    /// <summary>The store's record of the product; none before the connection is made.</summary>
    StoreProduct? GetProductInformation(string productId);

    /// <summary>The price text: the store's once it gives one, else "$" and the manual price, "..." for an unknown id.</summary>
    string GetProductPrice(string productId);

    bool IsProductWasPurchased(string productId);

    void RestorePurchases();

    /// <summary>A subscription's price per week or month, or the empty text.</summary>
    string GetSubscriptionPriceOff(string productId);
}
