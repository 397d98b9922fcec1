using Corvane.Analytics;
using Corvane.Engine;

namespace Corvane.Player.Scenes;

/// <summary>The analytics backend templates the analytics service's configuration names, kept under the template holder.</summary>
internal static class AnalyticsPlatformTemplates
{
    public const string Cloud = "AnalyticsPlatforms/CloudAnalyticServicePlatform";
    public const string DataLake = "AnalyticsPlatforms/CorvaneDataLakeAnalyticServicePlatform";
    public const string Metrics = "AnalyticsPlatforms/CorvaneMetricsAnalyticServicePlatform";

    public static void Register()
    {
        var cloud = new SceneObject("CloudAnalyticServicePlatform", Templates.Holder);
        cloud.AddComponent<CloudAnalyticServicePlatform>();
        Resources.Register(Cloud, cloud);

        var dataLake = new SceneObject("CorvaneDataLakeAnalyticServicePlatform", Templates.Holder);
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
}
