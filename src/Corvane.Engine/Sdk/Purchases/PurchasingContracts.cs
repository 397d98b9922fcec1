namespace Corvane.Engine;

/// <summary>Why the store connection could not be made.</summary>
public enum InitializationFailureReason
{
    PurchasingUnavailable = 0,
    NoProductsAvailable = 1,
    AppNotKnown = 2,
}

/// <summary>The listener's answer to a delivered purchase: finished, or kept by the store to be delivered again.</summary>
public enum PurchaseProcessingResult
{
    Complete = 0,
    Pending = 1,
}

/// <summary>One purchase the store delivers: the product (its receipt set) and the store's transaction id.</summary>
public sealed class PurchaseEventArgs(StoreProduct purchasedProduct, string transactionId)
{
    public StoreProduct PurchasedProduct { get; } = purchasedProduct;

    public string TransactionId { get; } = transactionId;
}

/// <summary>The products a game asks the store for, by id and type.</summary>
public sealed class CatalogueBuilder
{
    private readonly List<(string Id, ProductType Type)> _products = [];

    public IReadOnlyList<(string Id, ProductType Type)> Products => _products;

    public CatalogueBuilder AddProduct(string id, ProductType type)
    {
        if (!_products.Any(p => p.Id == id))
            _products.Add((id, type));
        return this;
    }
}

/// <summary>What the game implements to hear the store; every call comes on the frame loop.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IExtensionProvider extensions);

    void OnInitializeFailed(InitializationFailureReason reason);

    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchase);

    void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason);
}

/// <summary>The store after initialisation: its product records and the purchase start.</summary>
public interface IStoreController
{
    IReadOnlyList<StoreProduct> Products { get; }

    /// <summary>The record with that id, or none.</summary>
    StoreProduct? GetProduct(string id);

    /// <summary>Opens the store's purchase dialog; the outcome arrives at the listener on a later frame.</summary>
    void InitiatePurchase(StoreProduct product);

    /// <summary>Finishes a purchase that the listener answered <see cref="PurchaseProcessingResult.Pending"/>.</summary>
    void ConfirmPendingPurchase(StoreProduct product);
}

/// <summary>Platform extensions of the store connection.</summary>
public interface IExtensionProvider
{
    IAppleExtensions Apple { get; }
}

public interface IAppleExtensions
{
    /// <summary>Delivers the player's earlier purchases again; the callback tells whether the restore ran.</summary>
    void RestoreTransactions(Action<bool> callback);
}

/// <summary>Checks that a receipt is the store's; a game grants nothing on a refused receipt.</summary>
public interface IReceiptValidator
{
    bool Validate(string productId, string receipt);
}

/// <summary>The platform's in-app purchase service.</summary>
public interface IPurchasing
{
    /// <summary>Starts the platform's core services for an environment ("production").</summary>
    Task InitializeServices(string environment);

    /// <summary>Connects to the store with the catalogue; the listener hears the outcome on a later frame.</summary>
    void Initialize(IStoreListener listener, CatalogueBuilder builder);
}

/// <summary>The current host's purchase service and receipt check; stand-ins unless a test sets others.</summary>
public static class Purchasing
{
    public static IPurchasing Service
    {
        get => SdkSlot<IPurchasing>.Get(static host => new StorePurchasesStandIn(Path.Combine(host.DataFolder, ".store"), host.DataFolder));
        set => SdkSlot<IPurchasing>.Set(value);
    }

    /// <summary>Accepts every receipt unless a test or a build sets a real check.</summary>
    public static IReceiptValidator ReceiptValidator
    {
        get => SdkSlot<IReceiptValidator>.Get(static _ => new AcceptAllReceipts());
        set => SdkSlot<IReceiptValidator>.Set(value);
    }
}

/// <summary>The default receipt check: the offline store has nobody to ask.</summary>
public sealed class AcceptAllReceipts : IReceiptValidator
{
    public bool Validate(string productId, string receipt) => true;
}
