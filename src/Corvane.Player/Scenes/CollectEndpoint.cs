using Corvane.Analytics;

namespace Corvane.Player.Scenes;

/// <summary>Where the data-lake backend posts and the secret it signs with: settings of the start scene.</summary>
internal static class CollectEndpoint
{
    /// <summary>The collect endpoint's address; read when the start scene is built.</summary>
    public static string Url { get; set; } = CorvaneDataLakeAnalyticServicePlatform.DefaultCollectUrl;

    /// <summary>The hash secret; empty: requests go unsigned.</summary>
    public static string Secret { get; set; } = "";

    /// <summary>The metrics endpoint: the collect endpoint's scheme and host.</summary>
    public static string MetricsDomain => Uri.TryCreate(Url, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Authority) : CorvaneMetricsAnalyticServicePlatform.DefaultDomain;
}
