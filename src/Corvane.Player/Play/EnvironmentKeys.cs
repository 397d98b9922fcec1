using Corvane.Analytics;
using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// Every request the collector took names the environment of the build that sent it: a development build (or one
/// inside the editor) the dev key, any other the live one, both formed from ProjectConfig's ProjectCode ("_dev",
/// "_prod"), or without a code the keys the data-lake backend was placed with.
/// </summary>
internal static class EnvironmentKeys
{
    public static void Check(LoopbackCollectServer collector) =>
        Check(collector.Batches.Select(b => b.EnvironmentKey).Concat(collector.Erasures.Select(e => e.EnvironmentKey)));

    /// <summary>The keys the requests named, in the order they came.</summary>
    public static void Check(IEnumerable<string> keys)
    {
        var tester = Platform.IsDevelopmentBuild || Platform.IsEditor;
        var (expected, from) = Expected(tester);
        var fact = "the environment key of the collect requests (" + (tester ? "a development build" : "a release build") + ", " + from + ")";
        foreach (var key in keys)
            PlaySession.Expect(fact, expected, key);
    }

    private static (string Key, string From) Expected(bool tester)
    {
        var code = ServiceConfigFile.Text(ServiceConfigFile.Read("ProjectConfig"), "ProjectCode");
        if (code.Length > 0)
            return (code + (tester ? "_dev" : "_prod"), "ProjectConfig's ProjectCode " + code);
        var placed = SceneManager.FindAll<CorvaneDataLakeAnalyticServicePlatform>(includeInactive: true).FirstOrDefault()?.configuration;
        return (placed is null ? "none" : tester ? placed.environmentKeyDev : placed.environmentKeyLive, "no ProjectCode in ProjectConfig: the data-lake backend's own keys");
    }
}
