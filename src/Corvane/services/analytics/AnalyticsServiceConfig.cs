namespace Corvane.Analytics;

public sealed class AnalyticsServiceConfig : ServiceConfig
{
    public List<AnalyticsServiceStoreConfig> Stores = [];
}

/// <summary>The backends of one store: resource paths of backend templates, created in this order.</summary>
public sealed class AnalyticsServiceStoreConfig
{
    public STORE Store;

    public List<string> AnalyticsPlatformConfigTemplates = [];
}
