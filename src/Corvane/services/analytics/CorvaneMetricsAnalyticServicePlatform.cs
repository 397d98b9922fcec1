using Corvane.Engine;

namespace Corvane.Analytics;

/// <summary>The backend of the maker's metrics endpoint: one GET per event, carrying the app id and the event's name.</summary>
public class CorvaneMetricsAnalyticServicePlatform : AnalyticsServicePlatform
{
    public const string DefaultDomain = "https://metrics.corvane.example";

    /// <summary>The metrics endpoint's base address: scheme and host, no path.</summary>
    public string domain = DefaultDomain;

    private string _appId = "";

    public string AppId => _appId;

    public override bool CanTesterBeTracked() => false;

    public override void TryToInit()
    {
        if (IsInited)
            return;
        try
        {
            _appId = Application.ProductName + " " + StoreConstants.GetCurrentStore();
            InitComplete();
        }
        catch (Exception e)
        {
            Log.Error("CorvaneMetricsAnalyticServicePlatform: init error " + e.Message, this);
        }
    }

    public override void TrackEvent(AnalyticsEvent currentEvent)
    {
        try
        {
            if (ServiceLocator.Get<INetworkManager>(true) is { } network && !network.CheckNetworkConnection(false))
                return;
            SendEventRequest(currentEvent).Forget(this);
        }
        catch (Exception e)
        {
            Log.Info("CorvaneMetricsAnalyticServicePlatform: Exception", this);
            Log.Info(e.ToString(), this);
            throw;
        }
    }

    public async Task SendEventRequest(AnalyticsEvent currentEvent)
    {
        // Both values are escaped: a name with a blank, '&' or '#' must not change the query.
        var address = domain + "/input?appid=" + Uri.EscapeDataString(_appId) + "&eventid=" + Uri.EscapeDataString(currentEvent.EventKey);
        if (Platform.IsEditor)
            Log.Info("CorvaneMetricsAnalyticServicePlatform " + address, this);
        var result = await WebRequests.Get(address, 30);
        if (result.IsNetworkError)
            Log.Error("CorvaneMetricsAnalyticServicePlatform " + result.Error, this);
    }
}
