/*
 * Connects to the store, starts purchases and turns the store's deliveries into saved grants. Load
 * reads the configuration and history, then InitializeStoreServices registers the products, and
 * the store answers through OnInitialized or OnInitializeFailed. BuyProduct only asks; the goods
 * are given in ProcessPurchase, which must save the history before it answers Complete. The
 * history in _saveVO decides which transactions were already granted and which products count as
 * bought. The price methods prefer the store's record and fall back on the configured price.
 */
using System.Globalization;
using Corvane.Analytics;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.IAP;

/// <summary>
/// Sells the configured products through the platform's purchase service, grants what a bought product holds,
/// keeps the purchase history and answers prices to the store widgets. Loaded once the store connection is made.
/// </summary>
[ServiceBind(typeof(IIapManager))]
public class IapManagerOffline : ServiceWithConfig, IIapManager, IStoreListener
{
    public const string SaveKey = "IAPManager";

    // Consumable ids kept: enough to recognise any the store can still deliver again; older ones are dropped.
    private const int KeptTransactions = 200;

    [InjectService]
    protected ISaveService? _saveService;

    [InjectService]
    protected IAnalyticsManager? _analyticsManager;

    [InjectService]
    protected ILocalisationManager? _localisationManager;

    [InjectService]
    protected INetworkManager? _networkManager;

    [InjectService]
    protected ICurrencyManager? _currencyManager;

    [InjectService]
    protected IPopupsManager? _popupsManager;

    /// <summary>
    /// This one object is registered in Load and changed by the purchase methods, so it must not be
    /// replaced: the save service was given this instance.
    /// </summary>
    private readonly IapManagerSaveVO _saveVO = new();
    private IStoreController? _storeController;
    private IExtensionProvider? _extensions;
    private string _environment = "production";
    /// <summary>
    /// The one purchase asked for before the connection; a later request overwrites it.
    /// OnInitialized replays it, OnInitializeFailed reports it as failed.
    /// </summary>
    private string _rememberedProductID = "";
    /// <summary>
    /// Place of the latest BuyProduct call, or the default PLACE until there is one.
    /// ProcessPurchase and OnPurchaseFailed read it for grants and analytics.
    /// </summary>
    private PLACE _rememberedPlace;

    public event Action? Initialized;

    public event Action? PurchaseStarted;

    public event Action<ProductConfig>? PurchaseSuccess;

    public event Action? PurchaseFailed;

    public event Action<ProductConfig, bool>? PurchaseGranting;

    public event Action<string>? ProductPurchaseFailed;

    public override Type ConfigType => typeof(IapManagerOfflineConfig);

    public bool IsInitialised => _storeController is not null && _extensions is not null;

    /// <summary>The environment handed to the core services.</summary>
    public string Environment
    {
        get => _environment;
        set => _environment = value;
    }

    /// <summary>
    /// Empty when no configuration is loaded. Rows can be null, which is why the loops over it test
    /// each one.
    /// </summary>
    private List<ProductConfig> Products => ((IapManagerOfflineConfig?)_serviceConfig)?.productConfigs ?? [];

    internal IapManagerSaveVO History => _saveVO;

    public override void Load()
    {
        Log.Info("IAPManager: Load", SceneObject);
        // Configuration and history come before the store: the catalogue is built from the first,
        // and deliveries are checked against the second. The connection is not awaited here;
        // loading is reported complete in OnInitialized.
        LoadServiceConfig();
        _saveService?.RegisterAndLoad(SaveKey, _saveVO);
        InitializeStoreServices().Forget(this);
    }

    private async Task InitializeStoreServices()
    {
        var purchasing = Purchasing.Service;
        try
        {
            Log.Info("IAPManager: Initializing core services, environment " + _environment, this);
            await purchasing.InitializeServices(_environment);
        }
        catch (Exception e)
        {
            // The store then never initialises; the loader's chunk limit lets start-up go on.
            Log.Exception(e, this);
            return;
        }
        // Attached before Initialize, as a failure there can raise PurchaseFailed for a remembered
        // purchase, and the popup needs its handler by then.
        PurchaseSuccess += OnProductPurchaseSuccess;
        PurchaseFailed += OnProductPurchaseFailed;
        var builder = new CatalogueBuilder();
        foreach (var product in Products)
            if (product is not null && !string.IsNullOrEmpty(product.productId))
                builder.AddProduct(product.productId, product.productType);
        Log.Info("IAPManager: Initializing IAP now...", this);
        try
        {
            purchasing.Initialize(this, builder);
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
            OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
        }
    }

    // ---- the store's listener ----

    public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
    {
        Log.Info("IAPManager: OnInitialized", this);
        _storeController = controller;
        _extensions = extensions;
        Log.Info("IAPManager: Initialization successful!", this);
        RestoreHeld(controller);
        Initialized?.Invoke();
        if (!string.IsNullOrEmpty(_rememberedProductID))
        {
            var product = _rememberedProductID;
            // Replayed once: a later connection must not buy it again.
            _rememberedProductID = "";
            // Goes through BuyProduct from the top, now with IsInitialised true, so the network is
            // checked and PurchaseStarted raised again.
            BuyProduct(product, _rememberedPlace);
        }
        ServiceLoadingComplete();
    }

    // The store knows what the player holds even when the history lost it (a damaged record): what it reports
    // held goes back to the history before anyone hears of the connection, as the VIP rules and widgets read it there.
    private void RestoreHeld(IStoreController controller)
    {
        var restored = false;
        foreach (var product in controller.Products)
        {
            if (product?.Receipt is not { Length: > 0 } receipt || _saveVO.AnytimePurchased.Contains(product.Id))
                continue;
            // The configured type outranks the store's. Consumables are passed over because they
            // are used up, not held.
            var type = Products.FirstOrDefault(p => p?.productId == product.Id)?.productType ?? product.Type;
            if (type == ProductType.Consumable)
                continue;
            if (!Purchasing.ReceiptValidator.Validate(product.Id, receipt))
            {
                Log.Error("IAPManager: the store reports " + product.Id + " held, but its receipt is refused", this);
                continue;
            }
            // Only ownership comes back: no currency is granted and no transaction recorded.
            _saveVO.AnytimePurchased.Add(product.Id);
            Log.Info("IAPManager: the store reports " + product.Id + " held, back in the purchase history", this);
            restored = true;
        }
        if (restored)
            _saveService?.Save(false);
    }

    public void OnInitializeFailed(InitializationFailureReason reason)
    {
        Log.Error(string.Format(CultureInfo.InvariantCulture, "IAPManager: Initializion failed! Reason: {0}", reason), this);
        // Without a remembered purchase no buyer is waiting for a result, so no failure is raised.
        if (string.IsNullOrEmpty(_rememberedProductID))
            return;
        var product = _rememberedProductID;
        // Cleared before the events, so a listener that buys again from its handler has its new
        // request kept.
        _rememberedProductID = "";
        PurchaseFailed?.Invoke();
        ProductPurchaseFailed?.Invoke(product);
    }

    /// <summary>
    /// Pending leaves the purchase with the store for a later delivery, Complete lets the store
    /// forget it. Complete is therefore returned only after WriteNow succeeded, and the order is
    /// check, grant, record, save, report.
    /// </summary>
    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchase)
    {
        var product = purchase.PurchasedProduct;
        var id = product.Id;
        Log.Info("IAPManager: Purchase successful for product id: " + id, this);
        if (_saveService is null)
        {
            // Nothing granted could be recorded: the store keeps the purchase for a start that can.
            Log.Error("IAPManager: no save service, the purchase of " + id + " stays pending with the store", this);
            return PurchaseProcessingResult.Pending;
        }
        var config = GetProductConfig(id);
        // Known transactions skip the currencies, the analytics and PurchaseSuccess; listeners get
        // PurchaseGranting with true instead.
        if (_saveVO.GrantedTransactions.Contains(purchase.TransactionId) || _saveVO.DurableTransactions.Contains(purchase.TransactionId))
        {
            // Delivered again after the game stopped before the store heard Complete: granted already, but a
            // listener may still owe its part (an unlock saved as pending by an older run).
            Log.Info("IAPManager: transaction of " + id + " was granted before", this);
            if (config is not null)
                PurchaseGranting?.Invoke(config, true);
            // Written again although no currency was added: a listener may have changed its record
            // just now, or the write at the first delivery may have failed.
            if (!WriteNow())
            {
                Log.Error("IAPManager: purchase of " + id + " could not be saved, the store keeps it pending", this);
                return PurchaseProcessingResult.Pending;
            }
            return PurchaseProcessingResult.Complete;
        }
        if (!Purchasing.ReceiptValidator.Validate(id, product.Receipt ?? ""))
        {
            // Left with the store: a receipt the check could not accept now is asked about again at the next start.
            Log.Error("IAPManager: receipt of " + id + " refused, nothing granted, the purchase stays pending with the store", this);
            PurchaseFailed?.Invoke();
            return PurchaseProcessingResult.Pending;
        }
        // A subscription pays its currencies only the first time: with 500 configured, the first
        // delivery adds 500 and a renewal under a new transaction id adds nothing. The test reads
        // AnytimePurchased, so the id must not be added before this block.
        if (config is null)
            Log.Error("IAPManager: no product configuration for purchased id " + id + ", nothing granted", this);
        else if (config.currencies is { Length: > 0 } rewards
            && !(config.productType == ProductType.Subscription && _saveVO.AnytimePurchased.Contains(id)))
        {
            foreach (var reward in rewards)
                if (reward is not null && reward.count > 0)
                    _currencyManager?.AddCurrency(reward.CurrencyType, reward.count, REASON.Iap, id, _rememberedPlace);
        }
        if (!_saveVO.AnytimePurchased.Contains(id))
            _saveVO.AnytimePurchased.Add(id);
        // The configured type decides, or the store's when there is no row; anything but a
        // consumable is recorded as durable.
        RecordTransaction(purchase.TransactionId, (config?.productType ?? product.Type) != ProductType.Consumable);
        if (config is not null)
            PurchaseGranting?.Invoke(config, false);

        // The store forgets a purchase once it hears Complete: the goods must be on disk first, whatever
        // delayed write is waiting (game time may stand still under a popup).
        if (!WriteNow())
        {
            // The transaction is already in memory: delivered again in this run, it takes the
            // granted-before path and only repeats the write. After a restart with nothing saved
            // it is unknown and granted afresh, so goods and record stay together.
            Log.Error("IAPManager: purchase of " + id + " could not be saved, the store keeps it pending", this);
            return PurchaseProcessingResult.Pending;
        }
        Log.Info("IAPManager: purchase of " + id + " saved with transaction " + purchase.TransactionId, this);
        // Analytics and PurchaseSuccess wait for the save, so a purchase left pending announces
        // nothing.
        _analyticsManager?.PurchaseSuccess(product.Metadata.IsoCurrencyCode,
            product.Metadata.LocalizedPrice.ToString(CultureInfo.InvariantCulture), id, AnalyticsNames.OfEnum(_rememberedPlace), product.Receipt ?? "");
        if (config is not null)
            PurchaseSuccess?.Invoke(config);
        return PurchaseProcessingResult.Complete;
    }

    // A non-consumable or a subscription can be restored at any time, so its id is never dropped; consumables
    // are dropped oldest first beyond the store's redelivery window.
    private void RecordTransaction(string transactionId, bool durable)
    {
        var history = _saveVO.GrantedTransactions;
        // No duplicate test is needed, as ProcessPurchase has already turned known ids away.
        // Durable ids go in both lists; the second marks the entries that trimming must skip.
        history.Add(transactionId);
        if (durable)
        {
            if (!_saveVO.DurableTransactions.Contains(transactionId))
                _saveVO.DurableTransactions.Add(transactionId);
            return;
        }
        // Example: one durable id followed by 201 consumables. The count is 201, the durable entry
        // is stepped over, the oldest consumable is removed, and at 200 the loop stops.
        var consumables = history.Count(t => !_saveVO.DurableTransactions.Contains(t));
        for (var i = 0; consumables > KeptTransactions && i < history.Count;)
        {
            if (_saveVO.DurableTransactions.Contains(history[i]))
            {
                i++;
                continue;
            }
            // The index stays, as the next entry moves into this place.
            history.RemoveAt(i);
            consumables--;
        }
    }

    /// <summary>
    /// Tells the caller whether it may answer Complete: IImmediateSave reports its own result,
    /// while a plain save service gives none and counts as written after Save(true).
    /// </summary>
    private bool WriteNow()
    {
        switch (_saveService)
        {
            case null:
                return false;
            case IImmediateSave immediate:
                return immediate.SaveNow();
            default:
                _saveService.Save(true);
                return true;
        }
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason)
    {
        Log.Error(string.Format(CultureInfo.InvariantCulture, "IAPManager: Purchase failed for product id: {0}, reason: {1}", product.Id, reason), this);
        _analyticsManager?.PurchaseFailed(product, reason, _rememberedPlace);
        // The first event drives the failure popup, the second tells listeners which product it
        // was.
        PurchaseFailed?.Invoke();
        ProductPurchaseFailed?.Invoke(product.Id);
    }

    // ---- buying ----

    public void BuyProduct(string productId, PLACE placement)
    {
        Log.Info("IAPManager: BuyProduct: Purchasing product with id: " + productId, this);
        if (_networkManager is not null && !_networkManager.CheckNetworkConnection(true))
            return;
        // Raised before the outcome is known; an unavailable or unknown product ends below with
        // both failure events.
        PurchaseStarted?.Invoke();
        _rememberedPlace = placement;
        if (!IsInitialised)
        {
            _rememberedProductID = productId;
            Log.Warning("IAPManager: BuyProduct: IAPManager not initialized.", this);
            return;
        }
        var product = _storeController!.GetProduct(productId);
        if (product is { AvailableToPurchase: true })
        {
            _analyticsManager?.PurchaseInitiatedCheckout(product, placement);
            InitiatePurchase(product).Forget(this);
            return;
        }
        // Both cases fail alike for listeners, but the analytics call needs a StoreProduct, so an
        // unknown id is only logged.
        if (product is not null)
        {
            Log.Error("IAPManager: BuyProduct: product with id " + productId + " is not available to purchase.", this);
            _analyticsManager?.PurchaseFailed(product, PurchaseFailureReason.ProductUnavailable, placement);
        }
        else
        {
            Log.Error("IAPManager: BuyProduct: product with id " + productId + " does not exist.", this);
        }
        PurchaseFailed?.Invoke();
        ProductPurchaseFailed?.Invoke(productId);
    }

    private async Task InitiatePurchase(StoreProduct product)
    {
        // The editor waits 2 s of real time, which passes even while game time stands still.
        if (Platform.IsEditor)
            await Frames.Delay(2f, realTime: true);
        _storeController?.InitiatePurchase(product);
    }

    // ---- result popups ----

    private void OnProductPurchaseSuccess(ProductConfig config) =>
        _popupsManager?.ShowPopupAsync(POPUP.PurchaseSuccess, PopupShow.STACK, ["purchasedTitle", "purchasedDesc", config]).Forget(this);

    private void OnProductPurchaseFailed() =>
        _popupsManager?.ShowPopupAsync(POPUP.PurchaseFailed, PopupShow.STACK, ["purchaseFailedTitle", "purchaseFailedDesc"]).Forget(this);

    // ---- lookups ----

    public ProductConfig? GetProductConfig(string productId)
    {
        foreach (var product in Products)
            if (product is not null && product.productId == productId)
                return product;
        Log.Warning("IapManagerOffline : GetProductConfig : Can't find product with name = '" + productId + "'", this);
        return null;
    }

    public ProductConfig? FindProduct(string productIDEndMask)
    {
        // Matching is case-sensitive and follows row order: if two ids end with the mask, the
        // earlier row wins.
        foreach (var product in Products)
            if (product is not null && (product.productId ?? "").EndsWith(productIDEndMask ?? "", StringComparison.Ordinal))
                return product;
        Log.Warning("IapManagerOffline : GetProductConfig : Can't find product by name mask = '" + productIDEndMask + "'", this);
        return null;
    }

    public StoreProduct? GetProductInformation(string productId) => IsInitialised ? _storeController!.GetProduct(productId) : null;

    public bool IsProductWasPurchased(string productId) => _saveVO.AnytimePurchased.Contains(productId);

    /// <summary>
    /// True guarantees that the record is not null, which the callers' record! relies on. In the
    /// editor, or with an empty or 0 price text, callers use the configured price.
    /// </summary>
    private static bool HasStorePrice(StoreProduct? record) =>
        record is not null && !Platform.IsEditor && record.Metadata.LocalizedPriceString is { Length: > 0 } text && text != "0";

    public string GetProductPrice(string productId)
    {
        var record = GetProductInformation(productId);
        var config = GetProductConfig(productId);
        if (!HasStorePrice(record))
            return config is null ? "..." : "$" + config.priceManualUSD.ToString(CultureInfo.CurrentCulture);
        // Dollar prices are put together from the number, so they look like the manual ones; other
        // currencies keep the store's own text.
        if (record!.Metadata.IsoCurrencyCode != "USD")
            return record.Metadata.LocalizedPriceString;
        return "$" + record.Metadata.LocalizedPrice.ToString(CultureInfo.CurrentCulture);
    }

    public string GetSubscriptionPriceOff(string productId)
    {
        var record = GetProductInformation(productId);
        var config = GetProductConfig(productId);
        if (config is null || config.productType != ProductType.Subscription)
            return "";
        string symbol;
        float amount;
        if (!HasStorePrice(record))
        {
            symbol = "$";
            amount = config.priceManualUSD;
        }
        else
        {
            // Outside dollars the ISO code serves as the symbol, as in EUR 5.00.
            symbol = record!.Metadata.IsoCurrencyCode == "USD" ? "$" : record.Metadata.IsoCurrencyCode;
            amount = (float)record.Metadata.LocalizedPrice;
        }
        // A month counts as 4 weeks: 6 months at 24.00 divides by 24 and gives 1.00 per week. A
        // year divides by 12 months instead, so 60.00 gives 5.00 per month. Other periods keep the
        // full amount, shown per week.
        var (divisor, unit) = config.subscriptionPeriod switch
        {
            ProductConfig.SubscriptionPeriod.Month => (4, ProductConfig.SubscriptionPeriod.Week),
            ProductConfig.SubscriptionPeriod.Month2 => (8, ProductConfig.SubscriptionPeriod.Week),
            ProductConfig.SubscriptionPeriod.Month3 => (12, ProductConfig.SubscriptionPeriod.Week),
            ProductConfig.SubscriptionPeriod.Month6 => (24, ProductConfig.SubscriptionPeriod.Week),
            ProductConfig.SubscriptionPeriod.Year => (12, ProductConfig.SubscriptionPeriod.Month),
            _ => (1, ProductConfig.SubscriptionPeriod.Week),
        };
        var unitText = _localisationManager?.GetTranslation(unit.ToString()) ?? unit.ToString();
        return symbol + " " + (amount / divisor).ToString("0.00", CultureInfo.CurrentCulture) + " / " + unitText;
    }

    public void RestorePurchases()
    {
        Log.Info("IAPManager: RestorePurchases: Restoring purchases", this);
        if (!IsInitialised)
        {
            Log.Warning("IAPManager: RestorePurchases: IAPManager not initialized.", this);
            return;
        }
        if (Platform.Current is RuntimePlatform.IPhonePlayer or RuntimePlatform.OSXPlayer)
        {
            // The callback raises an event only on failure; a successful call raises none here.
            _extensions!.Apple.RestoreTransactions(ok =>
            {
                if (!ok)
                    PurchaseFailed?.Invoke();
            });
            return;
        }
        Log.Warning("IAPManager: RestorePurchases: Device is not iOS, no need to call this method.", this);
    }
}
