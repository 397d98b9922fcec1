/*
 * Load reads the configuration, walks its store entries and instantiates the template of each one
 * that matches the current store. The INotificationPlatform found on the copy becomes _platform,
 * which receives the token request during loading or later through AskUserForRemoteToken. Load has
 * to run first, since that method does nothing while _platform is null.
 */
using Corvane.Analytics;
using Corvane.Engine;

namespace Corvane.Push;

/// <summary>Creates the push platform of this build's store and, unless the configuration defers it, asks it for the token.</summary>
[ServiceBind(typeof(INotificationService))]
public class NotificationService : ServiceWithConfig, INotificationService
{
    [InjectService]
    protected IAnalyticsManager? _analyticsManager;

    /// <summary>The authors' set-up note; no behaviour.</summary>
    [Serialized]
    internal bool _readme;

    private INotificationPlatform? _platform;

    public override Type ConfigType => typeof(NotificationServiceConfig);

    public INotificationPlatform? Platform => _platform;

    public override void Load()
    {
        Log.Info("NotificationService: Load", SceneObject);
        LoadServiceConfig();
        var config = (NotificationServiceConfig)_serviceConfig!;
        var store = StoreConstants.GetCurrentStore();
        foreach (var entry in config.Stores ?? [])
        {
            // Incomplete entries and those of other stores are passed over, so they cost no
            // resource load.
            if (entry is null || entry.Store != store || string.IsNullOrEmpty(entry.NotificationPlatformConfigTemplate))
                continue;
            var template = Resources.Load<SceneObject>(entry.NotificationPlatformConfigTemplate);
            if (!EngineObject.IsAlive(template))
                continue;
            var copy = Templates.Instantiate(template!, SceneObject);
            copy.SetActive(true);
            // The loop does not stop at a match: with two matching entries both copies are
            // created, and the later lookup replaces _platform, even with null.
            _platform = copy.GetComponent<INotificationPlatform>();
            Log.Info("NotificationService: Platform is " + (_platform?.GetType().Name ?? "null"), this);
        }
        if (_platform is null)
            Log.Warning("NotificationService: Can't find INotificationPlatform on object. Please attach valid Notification platform.", this);
        else if (!config._manualUserToken)
            _platform.AskUserForRemoteToken();
        // Reached with or without a platform, so a missing push set-up does not hold up service
        // loading.
        ServiceLoadingComplete();
    }

    public void AskUserForRemoteToken() => _platform?.AskUserForRemoteToken();
}
