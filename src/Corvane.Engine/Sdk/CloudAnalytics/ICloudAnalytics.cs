namespace Corvane.Engine;

/// <summary>One named value of a cloud analytics event: a text, a whole number or a floating-point number.</summary>
public readonly record struct CloudAnalyticsParameter(string Name, object Value)
{
    public override string ToString() => Name + "=" + Convert.ToString(Value, System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>The cloud analytics and crash-reporting SDK.</summary>
public interface ICloudAnalytics
{
    void SetAnalyticsCollectionEnabled(bool enabled);

    void SetCrashCollectionEnabled(bool enabled);

    void SetSessionTimeoutDuration(TimeSpan timeout);

    void LogEvent(string name, params CloudAnalyticsParameter[] parameters);
}

/// <summary>The SDK's own event and parameter names.</summary>
public static class CloudAnalyticsNames
{
    public const string EventAppOpen = "app_open";
    public const string EventLogin = "login";
    public const string EventAdImpression = "ad_impression";
    public const string ParameterValue = "value";
    public const string ParameterAdPlatform = "ad_platform";
    public const string ParameterAdUnitName = "ad_unit_name";
    public const string ParameterAdFormat = "ad_format";
    public const string ParameterCurrency = "currency";
}

/// <summary>The cloud analytics SDK of the current host; a recording stand-in unless the host sets another.</summary>
public static class CloudAnalytics
{
    public static ICloudAnalytics Client
    {
        get => SdkSlot<ICloudAnalytics>.Get(static _ => new RecordingCloudAnalytics());
        set => SdkSlot<ICloudAnalytics>.Set(value);
    }
}
