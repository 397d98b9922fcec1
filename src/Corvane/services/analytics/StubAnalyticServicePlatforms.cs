using Corvane.Engine;

namespace Corvane.Analytics;

/// <summary>An attribution SDK event and the token it is sent under.</summary>
public sealed class BaseEventToken
{
    public AnalyticsEvents EventKey;
    public string EventToken = "";
}

/// <summary>A custom event name and the token it is sent under.</summary>
public sealed class CustomEventToken
{
    public string EventKey = "";
    public string EventToken = "";
}

/// <summary>
/// Stands in for an attribution SDK absent from this build: it never initialises, so what it is handed stays
/// queued. Its settings are kept for when the SDK is added.
/// </summary>
public class AttributionStubAnalyticServicePlatform : AnalyticsServicePlatform
{
    [Serialized]
    internal string _appToken = "";

    [Serialized]
    internal List<BaseEventToken> _baseEventsTokens = [];

    [Serialized]
    internal List<CustomEventToken> _customEventsTokens = [];

    public override bool CanTesterBeTracked() => false;

    public override void TryToInit() =>
        Log.Error("AttributionStubAnalyticServicePlatform: the build switch that enables the attribution SDK is missing from the project's build settings", this);

    public override void TrackEvent(AnalyticsEvent currentEvent)
    {
    }
}

/// <summary>The settings of the events SDK; the hash secret is a setting and never logged.</summary>
public sealed class Configuration
{
    public string environmentKeyDev = "";
    public string environmentKeyLive = "";
    public string collectUrl = "";
    public string engageUrl = "";
    public string hashSecret = "";
}

/// <summary>Stands in for an events SDK absent from this build: it never initialises and sends nothing.</summary>
public class EventsStubAnalyticServicePlatform : AnalyticsServicePlatform
{
    public Configuration configuration = new();

    public override bool CanTesterBeTracked() => true;

    public override void TryToInit() =>
        Log.Error("EventsStubAnalyticServicePlatform: the build switch that enables the events SDK is missing from the project's build settings", this);

    public override void TrackEvent(AnalyticsEvent currentEvent)
    {
    }
}
