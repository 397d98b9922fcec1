/*
 * Sends the game's events to the data-lake SDK. TryToInit picks the environment keys, starts the
 * SDK and then reports the backend ready through InitComplete. TrackEvent records an ordinary
 * event as a GameEventCDL and marks its key paid in OwedAnalyticsEvents; a successful purchase
 * goes to PurchaseSuccess instead and becomes a TransactionCDL. Both record through the Sdk
 * property, which throws when CDL.Instance is null, so TryToInit must have started the SDK first.
 */
using System.Globalization;
using Corvane.Engine;
using CorvaneDL;

namespace Corvane.Analytics;

/// <summary>
/// The backend of the game's own data lake: starts the data-lake SDK with this game's environment key and
/// records every event there; a purchase becomes the SDK's transaction with the store's receipt.
/// </summary>
public class CorvaneDataLakeAnalyticServicePlatform : AnalyticsServicePlatform
{
    public const string DefaultCollectUrl = "https://datalake.corvane.example/stat_core/cdlqueue.php";

    /// <summary>The fallback environment keys, used when no project code is available.</summary>
    [Serializable]
    public sealed class Configuration
    {
        public string environmentKeyDev = "corvane_stitch_dev";
        public string environmentKeyLive = "corvane_stitch_prod";
    }

    /// <summary>
    /// Read inside TryToInit, so it has to be set before that call; when false, this class hands
    /// the SDK neither a device id nor an advertising id.
    /// </summary>
    public bool GetDeviceAndAdIdByCDL = true;

    public Configuration configuration = new();

    /// <summary>The data-lake collect endpoint.</summary>
    public string CollectUrl = DefaultCollectUrl;

    /// <summary>The secret that signs collect requests; empty: requests go unsigned.</summary>
    public string HashSecret = "";

    [InjectService]
    private IAnalyticsManager? _analyticsManager;

    [InjectService]
    private ProjectConfig? _projectConfig;

    /// <summary>
    /// Testers are tracked too: TryToInit gives them environment key 0 where other users get 1. A
    /// missing analytics manager counts as a non-tester.
    /// </summary>
    public override bool CanTesterBeTracked() => true;

    public override void TryToInit()
    {
        if (IsInited)
            return;
        _analyticsManager = ServiceLocator.Get<IAnalyticsManager>(true);
        _projectConfig = ServiceLocator.Get<ProjectConfig>(true);
        _analyticsManager?.LogDebug("CorvaneDataLakeAnalyticServicePlatform init", true);
        try
        {
            var config = new ConfigurationCDL
            {
                useApplicationVersion = true,
                environmentKey = _analyticsManager?.IsTesterUser() == true ? 0 : 1,
                collectUrl = CollectUrl,
                hashSecret = HashSecret,
            };
            // A project code "abc" gives "abc_dev" and "abc_prod"; a null or empty code takes both
            // keys from configuration.
            if (_projectConfig is not null && !string.IsNullOrEmpty(_projectConfig.ProjectCode))
            {
                config.environmentKeyDev = _projectConfig.ProjectCode + "_dev";
                config.environmentKeyLive = _projectConfig.ProjectCode + "_prod";
            }
            else
            {
                config.environmentKeyDev = configuration.environmentKeyDev;
                config.environmentKeyLive = configuration.environmentKeyLive;
            }
            var sdk = CDL.Instance ?? throw new InvalidOperationException("the data-lake SDK is shut down");
            sdk.StartSDK(config);
            if (GetDeviceAndAdIdByCDL)
            {
                sdk.DeviceID = DeviceInfo.UniqueIdentifier;
                // The callback looks up CDL.Instance afresh rather than using sdk, so an
                // identifier that arrives after the SDK has shut down is dropped.
                DeviceInfo.RequestAdvertisingIdentifier((id, _, _) =>
                {
                    if (CDL.Instance is { } live)
                        live.AdvertisingID = id;
                });
            }
            // Skipped when anything above throws, so a backend whose SDK did not start is not
            // reported ready.
            InitComplete();
            _analyticsManager?.LogDebug("CorvaneDataLakeAnalyticServicePlatform InitComplete. userID:" + sdk.UserID + ", deviceID:" + sdk.DeviceID
                + ", sessionID:" + sdk.SessionID, true);
        }
        catch (Exception e)
        {
            Log.Error("CorvaneDataLakeAnalyticServicePlatform: init error " + e.Message, this);
        }
    }

    public override void TrackEvent(AnalyticsEvent currentEvent)
    {
        try
        {
            if (currentEvent.EventKey == AnalyticsNames.Of(AnalyticsEvents.cv_purchase_success))
            {
                PurchaseSuccess(currentEvent.pr_currency, currentEvent.pr_revenue, currentEvent.pr_content_id, currentEvent.pr_content_type,
                    currentEvent.pr_placement, currentEvent.pr_receipt);
                return;
            }
            var gameEvent = new GameEventCDL(currentEvent.EventKey);
            foreach (var (key, value) in currentEvent.Parameters ?? [])
                gameEvent.AddParam(key, value);
            Sdk.RecordEvent(gameEvent).Run();
            // Must follow the recording: if that throws, the key stays owed and a later start
            // sends the event again. For a key that is not owed, Paid changes nothing.
            OwedAnalyticsEvents.Paid(currentEvent.EventKey);
        }
        catch (Exception e)
        {
            Log.Info("CorvaneDataLakeAnalyticServicePlatform: Exception", this);
            Log.Info(e.ToString(), this);
            throw;
        }
    }

    private static CDL Sdk => CDL.Instance ?? throw new InvalidOperationException("the data-lake SDK is shut down");

    /// <summary>
    /// Everything is parsed before the transaction is recorded, so an unreadable receipt or price
    /// throws and records nothing. The price must be invariant text such as "4.99"; "4,99" throws,
    /// because NumberStyles.Float allows no thousands separator.
    /// </summary>
    public void PurchaseSuccess(string currency, string price, string itemID, string itemType, string placement, string receipt)
    {
        // Payload is JSON text held as a string inside the receipt's JSON, so StoreReceipt parses
        // twice. A missing Payload or signature is an error here, while
        // GameStatsAnalyticServicePlatform sends an empty signature.
        var payload = StoreReceipt.Payload(receipt) ?? throw new FormatException("the receipt has no Payload");
        var signature = (string?)payload["signature"] ?? throw new FormatException("the receipt payload has no signature");
        var received = new ProductCDL().AddItem(itemID, string.IsNullOrEmpty(itemType) ? "item" : itemType,
            string.IsNullOrEmpty(placement) ? "shop" : placement, 1);
        // Money stays decimal: a float keeps only about seven digits of the price.
        var amount = decimal.Parse(price, NumberStyles.Float, CultureInfo.InvariantCulture);
        var spent = new ProductCDL().SetRealCurrency(currency, ProductCDL.ConvertCurrency(currency, amount));
        var transaction = new TransactionCDL(itemID, "PURCHASE", received, spent)
            .SetServer("GOOGLE")
            .SetReceipt(receipt)
            .SetReceiptSignature(signature)
            .SetProductId(itemID);
        Sdk.RecordEvent(transaction).Run();
    }
}
