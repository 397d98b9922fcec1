/*
 * Builds one template object per analytics backend and registers it in Resources under the path
 * that names it. Register is the entry point: most backends go through Add, which fills the
 * component from an optional settings text, while the data lake and metrics backends take their
 * values from CollectEndpoint instead.
 */
using Corvane.Analytics;
using Corvane.Engine;

namespace Corvane.Player.Scenes;

/// <summary>The analytics backend templates the analytics service's configuration names, kept under the template holder.</summary>
internal static class AnalyticsPlatformTemplates
{
    /// <summary>
    /// The part after the last slash does double duty for the backends that go through Add: it
    /// names the template object and finds its settings text. Renaming one of those paths means
    /// renaming its settings too.
    /// </summary>
    public const string Cloud = "AnalyticsPlatforms/CloudAnalyticServicePlatform";
    public const string DataLake = "AnalyticsPlatforms/CorvaneDataLakeAnalyticServicePlatform";
    public const string Metrics = "AnalyticsPlatforms/CorvaneMetricsAnalyticServicePlatform";
    public const string Attribution = "AnalyticsPlatforms/AttributionAnalyticServicePlatform";
    public const string Social = "AnalyticsPlatforms/SocialAnalyticServicePlatform";
    public const string GameStats = "AnalyticsPlatforms/GameStatsAnalyticServicePlatform";
    public const string AttributionStub = "AnalyticsPlatforms/AttributionStubAnalyticServicePlatform";
    public const string EventsStub = "AnalyticsPlatforms/EventsStubAnalyticServicePlatform";

    /// <summary>The backends' keys and ids: settings shipped beside the configuration, not code.</summary>
    public const string SettingsFolder = "AnalyticsPlatformSettings/";

    public static void Register()
    {
        Add<CloudAnalyticServicePlatform>(Cloud);
        Add<AttributionAnalyticServicePlatform>(Attribution);
        Add<SocialAnalyticServicePlatform>(Social);
        Add<GameStatsAnalyticServicePlatform>(GameStats);
        Add<AttributionStubAnalyticServicePlatform>(AttributionStub);
        Add<EventsStubAnalyticServicePlatform>(EventsStub);

        // The data lake posts to the run's collect endpoint; metrics go to the same host.
        var dataLake = new SceneObject("CorvaneDataLakeAnalyticServicePlatform", Templates.Holder);
        // These two backends load no settings text, so a settings file named after them would have
        // no effect here. CollectEndpoint must hold its values by the time the callbacks read
        // them.
        dataLake.AddComponent<CorvaneDataLakeAnalyticServicePlatform>(p =>
        {
            p.CollectUrl = CollectEndpoint.Url;
            p.HashSecret = CollectEndpoint.Secret;
        });
        Resources.Register(DataLake, dataLake);

        var metrics = new SceneObject("CorvaneMetricsAnalyticServicePlatform", Templates.Holder);
        metrics.AddComponent<CorvaneMetricsAnalyticServicePlatform>(p => p.domain = CollectEndpoint.MetricsDomain);
        Resources.Register(Metrics, metrics);
    }

    private static void Add<T>(string path) where T : AnalyticsServicePlatform, new()
    {
        // For example, "AnalyticsPlatforms/SocialAnalyticServicePlatform" gives
        // "SocialAnalyticServicePlatform", whose settings are looked up under
        // "AnalyticsPlatformSettings/". A path without a slash is used whole, since LastIndexOf
        // then gives -1.
        var name = path[(path.LastIndexOf('/') + 1)..];
        var template = new SceneObject(name, Templates.Holder);
        var settings = Resources.LoadText(SettingsFolder + name);
        template.AddComponent<T>(backend =>
        {
            // Settings are optional: without them the component keeps the values it was
            // constructed with, and the template is still registered.
            if (settings is not null)
                JsonRecords.Overwrite(settings, backend);
        });
        Resources.Register(path, template);
    }
}
