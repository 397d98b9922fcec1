using Corvane.Analytics;
using Corvane.Engine;

namespace Corvane.Player.Scenes;

/// <summary>The analytics backend templates the analytics service's configuration names, kept under the template holder.</summary>
internal static class AnalyticsPlatformTemplates
{
    public const string Cloud = "AnalyticsPlatforms/CloudAnalyticServicePlatform";

    public static void Register()
    {
        var cloud = new SceneObject("CloudAnalyticServicePlatform", Templates.Holder);
        cloud.AddComponent<CloudAnalyticServicePlatform>();
        Resources.Register(Cloud, cloud);
    }
}
