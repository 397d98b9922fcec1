/*
 * Checks which values a configured service ends up with when it loads after, beside or without a
 * finished remote configuration. Each case prepares the fetch outcome, an optional saved session
 * and the cloud document, then Boot builds a loader tree and the host is stepped until loading
 * completes. The final fields and the exact list of warnings tell which source was used. The
 * preparation has to precede Boot, because activating the root starts the load.
 */
using Corvane.Engine;
using Corvane.RemoteConfig;

namespace Corvane.Tests.Services.RemoteConfig;

public class RemoteOverwriteAtLoadTests
{
    /// <summary>
    /// The defaults differ from the shipped 5 and "shipped" and from the remote 9 and "remote", so
    /// a result shows where each field came from.
    /// </summary>
    public sealed class TunedServiceConfig : ServiceConfig
    {
        public int lives = 3;
        public string title = "default";
    }

    public sealed class TunedService : ServiceWithConfig
    {
        public override Type ConfigType => typeof(TunedServiceConfig);

        public TunedServiceConfig Config => (TunedServiceConfig)_serviceConfig!;
    }

    private const string NotLoadedYet = "Tuned: Load ServiceWithConfig failed: IRemoteConfigManager service is not loaded yet! Will be get blank or cached value from previous session.";
    private const string NoValue = "Tuned: Load ServiceWithConfig failed: can't find var tuned in remote config";

    /// <summary>The loader's root: remote configuration with the dependency check, then the tuned service, split or not by a marker.</summary>
    private static TunedService Boot(bool earlierChunk)
    {
        // RemoteVarID must equal the top-level key in the cloud document, or the service finds no
        // value to apply.
        Resources.Register("ServiceConfigs/TunedService", new TunedServiceConfig { RemoteVarID = "tuned", lives = 5, title = "shipped" });
        // Built inactive and activated only after the children and the Loader are in place, so
        // loading starts on the complete tree.
        var root = new SceneObject("Loader", active: false);
        var remote = new SceneObject("RemoteConfig", root, active: false);
        remote.AddComponent<CloudSdkDependencies>();
        remote.AddComponent<RemoteConfigManagerCloud>();
        // This marker ends the first chunk, so the tuned service waits for remote configuration,
        // but only up to the limit of 3.
        if (earlierChunk)
            new SceneObject("Wait Remote", root, active: false).AddComponent<LoaderWait>(w => w.timeLimit = 3);
        var tuned = new SceneObject("Tuned", root, active: false).AddComponent<TunedService>();
        new SceneObject("Wait End", root, active: false).AddComponent<LoaderWait>();
        root.AddComponent<Loader>();
        root.SetActive(true);
        return tuned;
    }

    private const string WaitLimit = "Loader wait limit, go to next chunk without wait loading completed!";

    /// <summary>
    /// In the last case the saved session holds only lives, so the result is "7|shipped": the field
    /// present is overwritten and the other keeps its shipped value.
    /// </summary>
    public static TheoryData<string, bool, CloudTaskOutcome, string?, string, string[]> Cases => new()
    {
        // case, remote configuration in an earlier chunk, fetch, activated in an earlier session, record after load, warnings
        { "loaded in an earlier chunk", true, CloudTaskOutcome.Success, null, "9|remote", [] },
        { "same chunk, nothing from before", false, CloudTaskOutcome.Success, null, "5|shipped", [NotLoadedYet, NoValue] },
        { "fetch still running at the time limit, values of the last session", true, CloudTaskOutcome.Never,
            """{"tuned":"{\"lives\":7}"}""", "7|shipped", [WaitLimit, NotLoadedYet] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AConfiguredServiceTakesRemoteValuesOnlyWhenRemoteConfigurationLoadedFirst(string name, bool earlierChunk, CloudTaskOutcome fetch,
        string? lastSession, string record, string[] warnings)
    {
        using var host = new GameHost();
        ((FolderCloudRemoteConfig)CloudRemoteConfig.Client).FetchOutcome = fetch;
        if (lastSession is not null)
        {
            // The saved session stores each variable as a string of JSON, unlike the nested cloud
            // document set below.
            Directory.CreateDirectory(Path.Combine(host.DataFolder, FolderCloudRemoteConfig.StateFolder));
            File.WriteAllText(Path.Combine(host.DataFolder, FolderCloudRemoteConfig.StateFolder, "active.json"), lastSession);
        }
        ((FolderCloudRemoteConfig)CloudRemoteConfig.Client).SetCloudDocument("""{ "tuned": { "lives": 9, "title": "remote" } }""");

        var tuned = Boot(earlierChunk);
        Assert.True(host.StepUntil(() => tuned.IsLoaded && host.Logs.ContainsStart("Loader loading completed", LogLevel.Info), 600), name);
        // With a fetch that never ends, the loader finishes although the manager is still not
        // loaded.
        Assert.Equal(fetch == CloudTaskOutcome.Success, ServiceLocator.Get<IRemoteConfigManager>()!.IsLoaded);

        Assert.Equal(record, tuned.Config.lives + "|" + tuned.Config.title);
        // Compares the whole list in order, so an extra warning fails the case too.
        Assert.Equal(warnings, host.Logs.Messages(LogLevel.Warning));
    }
}
