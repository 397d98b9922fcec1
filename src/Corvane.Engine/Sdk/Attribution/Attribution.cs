namespace Corvane.Engine;

/// <summary>What the attribution SDK tells about an install's attribution.</summary>
public interface IAttributionConversionListener
{
    void OnConversionDataSuccess(string conversionData);

    void OnConversionDataFail(string error);

    void OnAppOpenAttribution(string attributionData);

    void OnAppOpenAttributionFailure(string error);
}

/// <summary>Receives the outcome of a purchase the attribution SDK validated.</summary>
public interface IAttributionValidationReceiver
{
    void DidFinishValidateReceipt(string result);

    void DidFinishValidateReceiptWithError(string error);
}

/// <summary>The mobile attribution SDK.</summary>
public interface IAttributionSdk
{
    bool IsStopped { get; }

    /// <summary>With true the SDK stops sending and forgets its pending data.</summary>
    void Stop(bool isSdkStopped);

    void SetIsDebug(bool debug) { }

    void SetCustomerUserId(string userId) { }

    void InitSdk(string devKey, string appId, IAttributionConversionListener listener) { }

    void StartSdk() { }

    void SendEvent(string eventName, IReadOnlyDictionary<string, string> values) { }

    void ValidateAndSendInAppPurchase(string publicKey, string signature, string purchaseData, string price, string currency,
        IReadOnlyDictionary<string, string>? additionalParameters, IAttributionValidationReceiver receiver)
    { }

    /// <summary>Hands over the push token for uninstall measurement.</summary>
    void UpdateServerUninstallToken(string token) { }

    /// <summary>The SDK's own log line.</summary>
    void AfLog(string method, string message) { }
}

/// <summary>An event as the attribution SDK received it.</summary>
public sealed record AttributionEntry(string Name, IReadOnlyDictionary<string, string> Values)
{
    public override string ToString() => Values.Count == 0 ? Name : Name + " " + string.Join(" ", Values.Select(v => v.Key + "=" + v.Value));
}

/// <summary>A purchase handed to the attribution SDK for validation.</summary>
public sealed record AttributionPurchase(string PublicKey, string Signature, string PurchaseData, string Price, string Currency);

/// <summary>
/// Stands in for the attribution SDK: it records its settings, the events it was asked to send and the
/// purchases it was asked to validate, and answers a validation on the next frame (valid unless a test says).
/// Nothing is kept while the SDK is stopped.
/// </summary>
public sealed class RecordingAttributionSdk : IAttributionSdk
{
    private readonly List<AttributionEntry> _events = [];
    private readonly List<AttributionPurchase> _purchases = [];
    private readonly List<string> _uninstallTokens = [];

    public bool IsStopped { get; private set; }

    public bool IsDebug { get; private set; }

    public string? CustomerUserId { get; private set; }

    public string? DevKey { get; private set; }

    public string? AppId { get; private set; }

    public bool Started { get; private set; }

    public IAttributionConversionListener? Listener { get; private set; }

    /// <summary>The validation's answer: null for valid, else the error text.</summary>
    public string? ValidationError { get; set; }

    public IReadOnlyList<AttributionEntry> Events => _events;

    public IReadOnlyList<AttributionPurchase> Purchases => _purchases;

    public IReadOnlyList<string> UninstallTokens => _uninstallTokens;

    public List<string> SdkLog { get; } = [];

    public event Action<AttributionEntry>? EventSent;

    public void Stop(bool isSdkStopped) => IsStopped = isSdkStopped;

    public void SetIsDebug(bool debug) => IsDebug = debug;

    public void SetCustomerUserId(string userId) => CustomerUserId = userId;

    public void InitSdk(string devKey, string appId, IAttributionConversionListener listener)
    {
        ArgumentException.ThrowIfNullOrEmpty(devKey);
        (DevKey, AppId, Listener) = (devKey, appId, listener);
    }

    public void StartSdk()
    {
        if (DevKey is null)
            throw new InvalidOperationException("the attribution SDK starts only after it was initialised");
        Started = true;
    }

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> values)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        if (IsStopped || !Started)
            return;
        var entry = new AttributionEntry(eventName, new Dictionary<string, string>(values));
        _events.Add(entry);
        EventSent?.Invoke(entry);
    }

    public void ValidateAndSendInAppPurchase(string publicKey, string signature, string purchaseData, string price, string currency,
        IReadOnlyDictionary<string, string>? additionalParameters, IAttributionValidationReceiver receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        if (IsStopped || !Started)
            return;
        _purchases.Add(new AttributionPurchase(publicKey, signature, purchaseData, price, currency));
        var entry = new AttributionEntry("af_purchase", new Dictionary<string, string> { ["af_revenue"] = price, ["af_currency"] = currency });
        _events.Add(entry);
        EventSent?.Invoke(entry);
        var error = ValidationError;
        Answer().Forget();

        async Task Answer()
        {
            await Frames.NextFrame();
            if (error is null)
                receiver.DidFinishValidateReceipt("{\"status\":\"valid\"}");
            else
                receiver.DidFinishValidateReceiptWithError(error);
        }
    }

    public void UpdateServerUninstallToken(string token) => _uninstallTokens.Add(token);

    public void AfLog(string method, string message) => SdkLog.Add(method + ": " + message);
}

/// <summary>The attribution SDK of the current host; a recording stand-in unless the host sets another.</summary>
public static class Attribution
{
    public static IAttributionSdk Client
    {
        get => SdkSlot<IAttributionSdk>.Get(static _ => new RecordingAttributionSdk());
        set => SdkSlot<IAttributionSdk>.Set(value);
    }
}
