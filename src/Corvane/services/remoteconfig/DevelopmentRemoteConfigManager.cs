using System.Text;
using Corvane.Engine;

namespace Corvane.RemoteConfig;

public enum DevRemoteConfigLoadStatus
{
    None = 0,
    Loading = 1,
    Failed = 2,
    Complete = 3,
}

/// <summary>One remote key served by the development server, in the file named after it.</summary>
public sealed class ConfigVar
{
    public string configVar = "";

    /// <summary>The override answers only the first read of the key; later reads get the cloud value.</summary>
    public bool takeOnce;
}

/// <summary>
/// Settings for debug builds: override values of some remote keys, downloaded from a development server, that
/// answer before the cloud's.
/// </summary>
public sealed class DevelopmentRemoteConfigManager
{
    [Serialized]
    internal string _url = "";

    [Serialized]
    internal ConfigVar[] _removeVars = [];

    private DevRemoteConfigLoadStatus _status;
    private int _loadCount;
    private readonly Dictionary<string, string> _configs = new(StringComparer.Ordinal);

    public DevelopmentRemoteConfigManager()
    {
    }

    public DevelopmentRemoteConfigManager(string url, params ConfigVar[] vars)
    {
        _url = url;
        _removeVars = vars;
    }

    /// <summary>Raised once a loading pass has ended, with how it ended.</summary>
    public event Action<DevRemoteConfigLoadStatus>? OnLoadComplete;

    public DevRemoteConfigLoadStatus Status => _status;

    public void LoadAllDevConfigs()
    {
        if (_status == DevRemoteConfigLoadStatus.Loading)
            return;
        _loadCount = 0;
        var filesLoader = ServiceLocator.Get<IFilesLoader>(true);
        if (filesLoader is null)
        {
            Log.Info("<color='red'>DevRemoteConfig: FileLoader service not found!</color>");
            End(DevRemoteConfigLoadStatus.Failed);
            return;
        }
        if (string.IsNullOrEmpty(_url))
        {
            End(DevRemoteConfigLoadStatus.Failed);
            return;
        }
        var vars = _removeVars ?? [];
        if (vars.Length == 0)
            return;
        _configs.Clear();
        _status = DevRemoteConfigLoadStatus.Loading;
        foreach (var configVar in vars)
            Download(filesLoader, configVar?.configVar ?? "", vars.Length).Forget();
    }

    private async Task Download(IFilesLoader filesLoader, string key, int expected)
    {
        byte[]? bytes = null;
        try
        {
            bytes = await filesLoader.GetFileFromUrl(_url + "/" + key + ".json", "", new CancellationTokenSource(), null, null);
        }
        catch (Exception e)
        {
            // Counted like a file that did not come, so the pass always ends.
            Log.Warning("DevRemoteConfig: " + key + " download failed: " + e.Message);
        }
        if (bytes is not null)
        {
            var text = Encoding.UTF8.GetString(bytes);
            if (text.Length > 0)
            {
                _configs[key] = text;
                Log.Info("DevRemoteConfig: " + key + " loaded " + text + " ");
            }
        }
        else
        {
            Log.Info("<color='red'>DevRemoteConfig: " + key + " not loaded!</color>");
        }
        _loadCount++;
        if (_loadCount == expected)
            End(_configs.Count == expected ? DevRemoteConfigLoadStatus.Complete : DevRemoteConfigLoadStatus.Failed);
    }

    private void End(DevRemoteConfigLoadStatus status)
    {
        _status = status;
        OnLoadComplete?.Invoke(status);
    }

    /// <summary>The override of the key, or null; a take-once key answers only once.</summary>
    public string? GetValue(string remoteVarId)
    {
        if (!_configs.TryGetValue(remoteVarId, out var value))
            return null;
        var configVar = (_removeVars ?? []).FirstOrDefault(v => v?.configVar == remoteVarId);
        if (configVar is { takeOnce: true })
            _configs.Remove(remoteVarId);
        return value;
    }

    public void ClearConfigs() => _configs.Clear();
}
