using System.Globalization;
using Corvane.Analytics;
using Corvane.Engine;

namespace Corvane.Tests.Services.Analytics;

/// <summary>A backend that keeps what it is handed and what it delivers; its start and its answers are the test's.</summary>
public sealed class RecordingPlatform : AnalyticsServicePlatform
{
    public bool InitAtOnce = true;

    public bool TesterTracked = true;

    /// <summary>Delivering an event of this key throws.</summary>
    public string ThrowOn = "";

    public int InitCalls;

    public readonly List<string> Delivered = [];

    public readonly List<double> DeliveredAt = [];

    public override void TryToInit()
    {
        InitCalls++;
        if (InitAtOnce && !IsInited)
            InitComplete();
    }

    public override bool CanTesterBeTracked() => TesterTracked;

    public override void TrackEvent(AnalyticsEvent currentEvent)
    {
        if (currentEvent.EventKey == ThrowOn)
            throw new InvalidOperationException("backend down");
        Delivered.Add(AnalyticsTestKit.Describe(currentEvent));
        DeliveredAt.Add(Time.GameTime);
    }
}

public static class AnalyticsTestKit
{
    /// <summary>"key p=1 q='text'": whole numbers bare, texts quoted, in map order.</summary>
    public static string Describe(AnalyticsEvent e) =>
        e.Parameters is null || e.Parameters.Count == 0
            ? e.EventKey
            : e.EventKey + " " + string.Join(" ", e.Parameters.Select(p => p.Key + "=" + Value(p.Value)));

    private static string Value(object? value) => value switch
    {
        null => "null",
        string s => "'" + s + "'",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>Registers a backend template under "Analytics/" + name.</summary>
    public static string Template(string name, Action<RecordingPlatform>? init = null)
    {
        var template = new SceneObject(name, Templates.Holder);
        template.AddComponent(init);
        Resources.Register("Analytics/" + name, template);
        return "Analytics/" + name;
    }

    public static void Configure(params AnalyticsServiceStoreConfig[] stores) =>
        Resources.Register("ServiceConfigs/AnalyticsService", new AnalyticsServiceConfig { Stores = [.. stores] });

    public static AnalyticsServiceStoreConfig Store(params string[] templates) => Store(StoreConstants.GetCurrentStore(), templates);

    public static AnalyticsServiceStoreConfig Store(STORE store, params string[] templates) =>
        new() { Store = store, AnalyticsPlatformConfigTemplates = [.. templates] };

    /// <summary>An analytics service outside a loader, not yet loaded: the test calls Load itself.</summary>
    public static AnalyticsService Create()
    {
        var obj = new SceneObject("AnalyticsService");
        // Driven as the loader drives it, so its first frame does not load it.
        var service = obj.AddComponent<AnalyticsService>(s => s.MarkAsLoadedByLoader());
        ServiceLocator.Bind<IAnalyticsManager>(service);
        return service;
    }

    /// <summary>A loaded service with one backend per name, each initialised at once.</summary>
    public static (AnalyticsService Service, RecordingPlatform[] Backends) Loaded(params string[] names)
    {
        Configure(Store(names.Select(n => Template(n)).ToArray()));
        var service = Create();
        service.Load();
        return (service, service.Platforms.Cast<RecordingPlatform>().ToArray());
    }

    public static RecordingPlatform Backend(this AnalyticsService service, int index) => (RecordingPlatform)service.Platforms[index];
}
