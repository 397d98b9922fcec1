/*
 * Checks how a configured service builds its record: field defaults, then the shipped JSON asset,
 * then the members of a remote JSON value laid over it. The remote value is found under the key
 * that the shipped record names in RemoteVarID. Every failure on the remote side must end in one
 * warning and a loaded service that keeps the values it had. The remaining tests show that the
 * overwrite lands in the shared record and when it can be turned off.
 */
using Corvane.Engine;
using Corvane.RemoteConfig;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Framework.Services;

public class ServiceWithConfigTests
{
    public sealed class SampleServiceConfig : ServiceConfig
    {
        /// <summary>
        /// Field names match the JSON members, and the initial values are what remains when no
        /// asset exists or it leaves a member out.
        /// </summary>
        public int lives = 3;
        public string title = "default";
        public List<int> steps = [1];
    }

    public sealed class SampleService : ServiceWithConfig
    {
        public override Type ConfigType => typeof(SampleServiceConfig);

        /// <summary>
        /// The inherited field has a wider type, so this gives null when no record of this kind was
        /// loaded.
        /// </summary>
        public SampleServiceConfig? Config => _serviceConfig as SampleServiceConfig;

        public IRemoteConfigManager? RemoteConfig => _remoteConfigManager;
    }

    private const string Shipped = """{ "RemoteVarID": "sample_key", "lives": 5, "title": "shipped", "steps": [2, 3] }""";

    /// <summary>
    /// Missing binds no manager at all, while NotLoaded binds one that reports IsLoaded as false
    /// but can still hold a value.
    /// </summary>
    public enum Remote
    {
        Missing,
        Loaded,
        NotLoaded,
    }

    /// <summary>
    /// The expected record reads lives|title|steps. In "bad member among good ones" the text "many"
    /// does not fit lives, which keeps the shipped 5, while title and steps are taken:
    /// "5|remote|9". In "a list of the wrong kind" one bad element rejects the whole list, so steps
    /// stays 2,3 while lives still becomes 8.
    /// </summary>
    public static TheoryData<string, string?, Remote, string?, string, string?> Cases => new()
    {
        // case, shipped record, remote service, remote value, expected record, expected warning
        { "no asset", null, Remote.Loaded, """{ "lives": 9 }""", "3|default|1", null },
        { "empty key", """{ "RemoteVarID": "", "lives": 5 }""", Remote.Loaded, """{ "lives": 9 }""", "5|default|1", null },
        { "manager missing", Shipped, Remote.Missing, null, "5|shipped|2,3", "Obj: Load ServiceWithConfig failed: Can't resolve IRemoteConfigManager" },
        { "not loaded, value present", Shipped, Remote.NotLoaded, """{ "lives": 9 }""", "9|shipped|2,3",
            "Obj: Load ServiceWithConfig failed: IRemoteConfigManager service is not loaded yet! Will be get blank or cached value from previous session." },
        { "empty value", Shipped, Remote.Loaded, "", "5|shipped|2,3", "Obj: Load ServiceWithConfig failed: can't find var sample_key in remote config" },
        { "one field", Shipped, Remote.Loaded, """{ "title": "remote", "unknown": 1 }""", "5|remote|2,3", null },
        { "list replaced", Shipped, Remote.Loaded, """{ "steps": [7] }""", "5|shipped|7", null },
        { "not json", Shipped, Remote.Loaded, "lives=9", "5|shipped|2,3", "Obj: Load ServiceWithConfig failed: remote value of sample_key is not a readable JSON object" },
        { "json array", Shipped, Remote.Loaded, "[1, 2]", "5|shipped|2,3", "Obj: Load ServiceWithConfig failed: remote value of sample_key is not a readable JSON object" },
        { "bad member among good ones", Shipped, Remote.Loaded, """{ "title": "remote", "lives": "many", "steps": [9] }""", "5|remote|9",
            "Obj: Load ServiceWithConfig failed: remote member lives of sample_key does not fit its field and was skipped: " },
        { "a list of the wrong kind", Shipped, Remote.Loaded, """{ "Count": 5, "steps": ["Site"], "lives": 8 }""", "8|shipped|2,3",
            "Obj: Load ServiceWithConfig failed: remote member steps of sample_key does not fit its field and was skipped: " },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void LoadTakesTheShippedRecordAndTheRemoteOverwrite(string name, string? shipped, Remote remote, string? remoteValue, string expected, string? warning)
    {
        using var resources = new TempFolder();
        // The service looks up its record under "ServiceConfigs/" plus its class name, so renaming
        // SampleService means renaming this file.
        if (shipped is not null)
            resources.Write("ServiceConfigs/SampleService.json", shipped);
        using var host = new GameHost(new HostOptions { ResourcesFolder = resources.Path });
        if (remote != Remote.Missing)
        {
            // The fake is bound before the service's first frame, since that frame both injects
            // the manager and loads the record.
            var fake = new FakeRemoteConfigManager { IsLoaded = remote == Remote.Loaded };
            if (remoteValue is not null)
                fake.Values["sample_key"] = remoteValue;
            ServiceLocator.Bind<IRemoteConfigManager>(fake);
        }
        var service = new SceneObject("Obj").AddComponent<SampleService>();

        host.Step();

        // Holds for the failing cases too: a remote problem must not stop the service from
        // loading.
        Assert.True(service.IsLoaded, name);
        Assert.True(host.Logs.Contains("Obj Load", LogLevel.Info));
        var config = service.Config!;
        Assert.Equal(expected, $"{config.lives}|{config.title}|{string.Join(",", config.steps)}");
        // The registry's own warning for a missing manager is its business, not the record's.
        var warnings = host.Logs.Messages(LogLevel.Warning).Where(w => !w.StartsWith("ServiceLocator:", StringComparison.Ordinal)).ToList();
        if (warning is null)
            Assert.Empty(warnings);
        else
            Assert.StartsWith(warning, Assert.Single(warnings), StringComparison.Ordinal);
        // The record is the very instance that Resources hands out, not a copy, so remote values
        // change it for later readers as well.
        if (shipped is not null)
            Assert.Same(Resources.Load(service.ResourcePath, service.ConfigType), config);
    }

    [Fact]
    public void TheRemoteManagerReachesTheInheritedFieldAndASecondLoadSeesTheOverwrittenRecord()
    {
        using var resources = new TempFolder();
        resources.Write("ServiceConfigs/SampleService.json", Shipped);
        using var host = new GameHost(new HostOptions { ResourcesFolder = resources.Path });
        var fake = new FakeRemoteConfigManager();
        fake.Values["sample_key"] = """{ "lives": 9 }""";
        ServiceLocator.Bind<IRemoteConfigManager>(fake);
        var first = new SceneObject("First").AddComponent<SampleService>();
        host.Step();
        // Names title alone. The second service must still show 9 lives, left in the shared record
        // by the first load, which gives (9, "second").
        fake.Values["sample_key"] = """{ "title": "second" }""";

        var second = new SceneObject("Second").AddComponent<SampleService>();
        host.Step();

        // The manager field is declared in the base class, so this confirms that injection reaches
        // inherited fields.
        Assert.Same(fake, second.RemoteConfig);
        Assert.Same(first.Config, second.Config);
        Assert.Equal((9, "second"), (second.Config!.lives, second.Config.title));
    }

    /// <summary>
    /// The shipped record has 5 lives and the remote one 9. The flag preserves the 5 when the host
    /// is an editor; outside it the flag is ignored and the result is 9.
    /// </summary>
    [Theory]
    [InlineData(true, true, "5")]
    [InlineData(true, false, "9")]
    [InlineData(false, true, "9")]
    public void KeepingShippedValuesWorksOnlyInTheAuthoringEnvironment(bool isEditor, bool doNotOverwrite, string lives)
    {
        using var resources = new TempFolder();
        resources.Write("ServiceConfigs/SampleService.json", Shipped);
        using var host = new GameHost(new HostOptions { ResourcesFolder = resources.Path, IsEditor = isEditor });
        var fake = new FakeRemoteConfigManager();
        fake.Values["sample_key"] = """{ "lives": 9 }""";
        ServiceLocator.Bind<IRemoteConfigManager>(fake);
        // The flag is set in the initialiser, ahead of the frame that loads the record.
        var service = new SceneObject("Obj").AddComponent<SampleService>(s => s._doNotOverwriteFromRemote = doNotOverwrite);

        host.Step();

        Assert.Equal(lives, service.Config!.lives.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
