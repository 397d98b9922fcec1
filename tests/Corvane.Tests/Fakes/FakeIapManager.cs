using Corvane.Engine;
using Corvane.IAP;

namespace Corvane.Tests.Fakes;

/// <summary>A store the test answers: it records what it was asked to buy and raises the results when told.</summary>
public sealed class FakeIapManager : IIapManager
{
    public List<(string Product, PLACE Place)> Bought { get; } = [];

    public bool IsInitialised => true;

    public event Action? Initialized;

    public event Action? PurchaseStarted;

    public event Action<ProductConfig>? PurchaseSuccess;

    public event Action? PurchaseFailed;

    public event Action<ProductConfig, bool>? PurchaseGranting;

    public event Action<string>? ProductPurchaseFailed;

    public int SuccessListeners => PurchaseSuccess?.GetInvocationList().Length ?? 0;

    public void BuyProduct(string productId, PLACE placement) => Bought.Add((productId, placement));

    /// <summary>A purchase granted as the real manager grants it: the listeners add to its write, then hear success.</summary>
    public void Succeed(string productId)
    {
        var config = new ProductConfig { productId = productId };
        PurchaseGranting?.Invoke(config, false);
        PurchaseSuccess?.Invoke(config);
    }

    /// <summary>A transaction granted on an earlier run, delivered again.</summary>
    public void Redeliver(string productId) => PurchaseGranting?.Invoke(new ProductConfig { productId = productId }, true);

    /// <summary>A failure with no product (a restore that did not run).</summary>
    public void Fail() => PurchaseFailed?.Invoke();

    public void Fail(string productId)
    {
        PurchaseFailed?.Invoke();
        ProductPurchaseFailed?.Invoke(productId);
    }

    public void RaiseOthers()
    {
        Initialized?.Invoke();
        PurchaseStarted?.Invoke();
    }

    public ProductConfig? GetProductConfig(string productId) => null;

    public ProductConfig? FindProduct(string productIDEndMask) => null;

    public StoreProduct? GetProductInformation(string productId) => null;

    public string GetProductPrice(string productId) => "$1.99";

    public bool IsProductWasPurchased(string productId) => false;

    public void RestorePurchases()
    {
    }

    public string GetSubscriptionPriceOff(string productId) => "";
}
