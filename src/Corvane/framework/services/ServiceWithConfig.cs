using Corvane.Engine;
using Corvane.RemoteConfig;

namespace Corvane;

/// <summary>
/// A service with a configuration record loaded from the built-in resources and overwritten, field by field,
/// from remote configuration at every load.
/// </summary>
public abstract class ServiceWithConfig : Service
{
    public const string PATH_RESOURCES = "Resources";
    public const string PATH_CONFIGS = "ServiceConfigs";

    [InjectService]
    protected IRemoteConfigManager? _remoteConfigManager;

    /// <summary>Authoring setting: keeps the shipped record inside the authoring environment only.</summary>
    [Serialized]
    protected internal bool _doNotOverwriteFromRemote;

    protected ServiceConfig? _serviceConfig;

    /// <summary>The concrete record type of this service.</summary>
    public abstract Type ConfigType { get; }

    public string ServiceName => GetType().Name;

    public string ResourcePath => PATH_CONFIGS + "/" + ServiceName;

    public override void Load()
    {
        Log.Info(SceneObject.Name + " Load", SceneObject);
        LoadServiceConfig();
        ServiceLoadingComplete();
    }

    /// <summary>Overwrites the record's fields by exact name from a JSON object; other fields keep their values.</summary>
    /// <summary>Overwrites the record from a JSON object member by member; a member that does not fit its field is skipped with a warning.</summary>
    public virtual void ParseServiceConfig(string json)
    {
        JsonRecords.OverwriteMembers(JsonRecords.ParseObject(json), _serviceConfig!, (member, e) =>
            Log.Warning(SceneObject.Name + ": Load ServiceWithConfig failed: remote member " + member + " of " + _serviceConfig!.RemoteVarID + " does not fit its field and was skipped: " + e.Message, this));
    }

    protected override void OnDisabled()
    {
    }

    protected void LoadServiceConfig()
    {
        if (Resources.Load(ResourcePath, ConfigType) is ServiceConfig shipped)
        {
            if (shipped.Name.Length == 0)
                shipped.Name = ServiceName;
            _serviceConfig = shipped;
        }
        else
        {
            _serviceConfig = (ServiceConfig)Activator.CreateInstance(ConfigType)!;
        }

        var key = _serviceConfig.RemoteVarID;
        if (string.IsNullOrEmpty(key))
            return;
        var name = SceneObject.Name;
        if (_remoteConfigManager is null)
        {
            Log.Warning(name + ": Load ServiceWithConfig failed: Can't resolve IRemoteConfigManager", this);
            return;
        }
        if (!_remoteConfigManager.IsLoaded)
            Log.Warning(name + ": Load ServiceWithConfig failed: IRemoteConfigManager service is not loaded yet! Will be get blank or cached value from previous session.", this);
        if (Platform.IsEditor && _doNotOverwriteFromRemote)
            return;

        var json = _remoteConfigManager.GetValue(key);
        if (string.IsNullOrEmpty(json))
        {
            Log.Warning(name + ": Load ServiceWithConfig failed: can't find var " + key + " in remote config", this);
            return;
        }
        // A value that is not a readable object must neither stop loading nor leave the record half overwritten.
        var shippedValues = JsonRecords.ToJson(_serviceConfig);
        try
        {
            ParseServiceConfig(json);
        }
        catch (Exception e)
        {
            JsonRecords.Overwrite(shippedValues, _serviceConfig);
            Log.Warning(name + ": Load ServiceWithConfig failed: remote value of " + key + " is not a readable JSON object: " + e.Message, this);
        }
    }
}
