/*
 * Checks developer overrides that are downloaded per key and answer ahead of the cloud values.
 * Downloader binds a scripted files loader that serves a key from the base address plus
 * "/key.json", and the override manager is assigned to the service before Load. In a development
 * build the service starts the download pass, waits until it completes or fails, and then asks the
 * override first in GetValue. A pass reports one overall status, whatever happened to the
 * individual keys.
 */
using Corvane.Engine;
using Corvane.RemoteConfig;
using static Corvane.Tests.Services.RemoteConfig.RemoteConfigTestKit;

namespace Corvane.Tests.Services.RemoteConfig;

public class DevelopmentRemoteConfigTests
{
    private const string Url = "http://dev.local/configs";

    /// <summary>
    /// The files are set up in the init callback, before the loader is bound, so no service can
    /// find it half prepared.
    /// </summary>
    private static ScriptedFilesLoader Downloader(Action<ScriptedFilesLoader>? init = null)
    {
        var loader = new SceneObject("Files").AddComponent(init);
        ServiceLocator.Bind<IFilesLoader>(loader);
        return loader;
    }

    [Fact]
    public void InADebugBuildOverridesAnswerFirstAndATakeOnceKeyOnlyOnce()
    {
        using var host = new GameHost(new HostOptions { IsDevelopmentBuild = true });
        CloudSdkDependencies.Status = 0;
        Sdk(s => s.SetCloudDocument("""{ "K": "cloud", "L": "cloud L" }"""));
        var files = Downloader(f =>
        {
            f.Files[Url + "/K.json"] = "dev K";
            f.Files[Url + "/L.json"] = "dev L";
        });
        // K may be taken once and L without limit, so two reads of each show the difference.
        var dev = new DevelopmentRemoteConfigManager(Url, new ConfigVar { configVar = "K", takeOnce = true }, new ConfigVar { configVar = "L" });
        var service = Service(s => s._developmentRemoteConfig = dev);

        service.Load();
        host.StepFrames(3);

        Assert.True(service.IsLoaded);
        Assert.Equal(DevRemoteConfigLoadStatus.Complete, dev.Status);
        Assert.Equal([Url + "/K.json", Url + "/L.json"], files.Requests); // no cache group: never cached on disk
        // The first read consumes the override for K and the second falls through to the cloud
        // value, while L below keeps answering from its override.
        Assert.Equal(["dev K", "cloud"], new[] { service.GetValue("K"), service.GetValue("K") });
        Assert.Equal(["dev L", "dev L"], new[] { service.GetValue("L"), service.GetValue("L") });
        Assert.True(host.Logs.Contains("DevRemoteConfig: K loaded dev K ", LogLevel.Info));
    }

    [Fact]
    public void AReleaseBuildNeverConsultsTheOverride()
    {
        // Default host options give a release build. The override is configured and its file
        // exists, so the build type alone must keep it out.
        using var host = new GameHost();
        CloudSdkDependencies.Status = 0;
        Sdk(s => s.SetCloudDocument("""{ "K": "cloud" }"""));
        var files = Downloader(f => f.Files[Url + "/K.json"] = "dev K");
        var service = Service(s => s._developmentRemoteConfig = new DevelopmentRemoteConfigManager(Url, new ConfigVar { configVar = "K" }));

        service.Load();
        host.StepFrames(3);

        Assert.Empty(files.Requests);
        Assert.Equal("cloud", service.GetValue("K"));
    }

    [Fact]
    public void AnOverrideWithoutAnAddressFailsAtOnceAndTheServiceLoadsBeforeAnyFetchEnds()
    {
        using var host = new GameHost(new HostOptions { IsDevelopmentBuild = true });
        CloudSdkDependencies.Status = 0;
        // The cloud fetch is held and cannot end during this test.
        var sdk = Sdk(s => s.Answers = CloudAnswerMode.Held);
        Downloader();
        var dev = new DevelopmentRemoteConfigManager("", new ConfigVar { configVar = "K" });
        var service = Service(s => s._developmentRemoteConfig = dev);

        service.Load();

        // Already true when Load returns, without a frame stepped. The failed pass ends the wait
        // at once, so IsLoaded here does not mean that cloud values were activated, as the count
        // of zero Activate calls confirms.
        Assert.True(service.IsLoaded);
        Assert.Equal(DevRemoteConfigLoadStatus.Failed, dev.Status);
        Assert.Equal(0, sdk.Calls.Count(c => c == "Activate"));
    }

    [Fact]
    public void TheServiceWaitsForARunningPassAndMissingOrBrokenDownloadsFailItWithoutHangingIt()
    {
        using var host = new GameHost(new HostOptions { IsDevelopmentBuild = true });
        CloudSdkDependencies.Status = 0;
        Sdk();
        // Three keys take three routes: A has a file, B has none and C throws in the loader. All
        // are held, so the pass is still open after five frames.
        var files = Downloader(f =>
        {
            f.Hold = true;
            f.Files[Url + "/A.json"] = "dev A";
            f.Throwing.Add(Url + "/C.json");
        });
        var dev = new DevelopmentRemoteConfigManager(Url,
            new ConfigVar { configVar = "A" }, new ConfigVar { configVar = "B" }, new ConfigVar { configVar = "C" });
        var statuses = new List<DevRemoteConfigLoadStatus>();
        dev.OnLoadComplete += statuses.Add;
        var service = Service(s => s._developmentRemoteConfig = dev);

        service.Load();
        host.StepFrames(5);
        Assert.False(service.IsLoaded); // the cloud values are active, the pass is still running

        files.Release();
        host.StepFrames(2);

        Assert.True(service.IsLoaded);
        // One missing key is enough to fail the whole pass, and the event is raised once for the
        // pass, not once per key.
        Assert.Equal([DevRemoteConfigLoadStatus.Failed], statuses);
        // The key that did arrive is still served although the pass as a whole failed.
        Assert.Equal("dev A", service.GetValue("A"));
        Assert.True(host.Logs.Contains("<color='red'>DevRemoteConfig: B not loaded!</color>", LogLevel.Info));
        Assert.True(host.Logs.Contains("<color='red'>DevRemoteConfig: C not loaded!</color>", LogLevel.Info));
    }

    [Fact]
    public void WithoutADownloaderThePassFailsAndAnEmptyKeyListNeverEnds()
    {
        using var host = new GameHost();
        var failed = new DevelopmentRemoteConfigManager(Url, new ConfigVar { configVar = "K" });
        var statuses = new List<DevRemoteConfigLoadStatus>();
        failed.OnLoadComplete += statuses.Add;
        // Called directly and not through the service, which shows that the manager itself does
        // not look at the build type: this host is a release build, and the pass runs far enough
        // to miss the loader.
        failed.LoadAllDevConfigs();
        Assert.Equal([DevRemoteConfigLoadStatus.Failed], statuses);
        Assert.True(host.Logs.Contains("<color='red'>DevRemoteConfig: FileLoader service not found!</color>", LogLevel.Info));

        Downloader();
        var empty = new DevelopmentRemoteConfigManager(Url);
        empty.OnLoadComplete += statuses.Add;
        empty.LoadAllDevConfigs();
        // With no keys no download can finish and close the pass, so the status stays None and no
        // event is raised; the list still holds only the failure from above.
        Assert.Equal(DevRemoteConfigLoadStatus.None, empty.Status);
        Assert.Single(statuses);
    }
}
