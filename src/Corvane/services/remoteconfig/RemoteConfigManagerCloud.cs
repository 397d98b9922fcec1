using System.Collections;
using Corvane.Engine;

namespace Corvane.RemoteConfig;

/// <summary>
/// The single source of remote values. Fetches and activates the cloud's values once at start-up and reports
/// loaded only after that succeeded; answers keys with the activated value, or empty text. The SDK's answers
/// are awaited here, so their continuations run on the frame loop.
/// </summary>
[ServiceBind(typeof(IRemoteConfigManager))]
public class RemoteConfigManagerCloud : Service, IRemoteConfigManager
{
    private const int MaxRetries = 4;
    private const float RetrySeconds = 1f;

    private Action? _configUpdated;

    /// <summary>Development only: override values that answer first in debug builds.</summary>
    public DevelopmentRemoteConfigManager? _developmentRemoteConfig;

    /// <summary>Config will be fetched on every application pause.</summary>
    public bool UpdateOnPause;

    private volatile bool loadError;
    private volatile bool loadStarted;
    private volatile bool _loaded;
    private int tryLoadCounter;

    // The contract carries the event; this service raises it at no point.
    public event Action? ConfigUpdated
    {
        add => _configUpdated += value;
        remove => _configUpdated -= value;
    }

    public override bool IsLoaded
    {
        get => _loaded;
        protected set => _loaded = value;
    }

    internal int TryLoadCounter => tryLoadCounter;

    internal bool LoadError => loadError;

    private bool HasDevelopmentOverride => Platform.IsDevelopmentBuild && _developmentRemoteConfig is not null;

    public override void Load()
    {
        Log.Info("RemoteConfigManagerCloud: Load", this);
        if (HasDevelopmentOverride)
            _developmentRemoteConfig!.OnLoadComplete += OnDevConfigLoadComplete;
        LoadRemoteConfig();
    }

    // Starts the fetch as soon as the SDK is available, even before the loader reaches this service.
    protected override void OnFrame()
    {
        if (Platform.IsAndroid && !loadStarted && CloudSdkDependencies.Status == 0)
            LoadRemoteConfig();
    }

    protected override void OnAppPause(bool paused)
    {
        if (!paused && UpdateOnPause)
            UpdateRemoteConfig();
    }

    private void LoadRemoteConfig()
    {
        loadStarted = true;
        if (HasDevelopmentOverride)
            _developmentRemoteConfig!.LoadAllDevConfigs();
        if (CloudSdkDependencies.Status == 0)
        {
            FetchAndActivate().Forget(this);
            return;
        }
        if (tryLoadCounter > MaxRetries)
        {
            Log.Error("RemoteConfigManagerCloud: failed to load, the device's play services are not available", this);
            return;
        }
        StartRoutine(RetryLater());
        tryLoadCounter++;
    }

    private IEnumerator RetryLater()
    {
        yield return Wait.Seconds(RetrySeconds);
        LoadRemoteConfig();
    }

    private async Task FetchAndActivate()
    {
        var sdk = CloudRemoteConfig.Client;
        try
        {
            await sdk.FetchAsync(TimeSpan.Zero);
        }
        catch (OperationCanceledException)
        {
            SetLoadError("Fetch canceled.");
            return;
        }
        catch (Exception)
        {
            SetLoadError("Fetch encountered an error.");
            return;
        }
        try
        {
            await sdk.ActivateAsync();
        }
        catch (OperationCanceledException)
        {
            SetLoadError("Activate canceled.");
            return;
        }
        catch (Exception)
        {
            SetLoadError("Activate encountered an error.");
            return;
        }
        LoadComplete();
    }

    private void SetLoadError(string message)
    {
        loadError = true;
        Log.Error("RemoteConfigManagerCloud: " + message, this);
    }

    private void LoadComplete()
    {
        // The override pass runs this again when it ends.
        if (HasDevelopmentOverride && _developmentRemoteConfig!.Status == DevRemoteConfigLoadStatus.Loading)
            return;
        ServiceLoadingComplete();
        Log.Info("RemoteConfigManagerCloud: loading complete", this);
        RequestInstallationToken().Forget(this);
    }

    private async Task RequestInstallationToken()
    {
        try
        {
            await CloudRemoteConfig.Client.GetInstallationTokenAsync(false);
        }
        catch (Exception)
        {
            return;
        }
        Log.Info("RemoteConfigManagerCloud: installation token received", this);
    }

    private void OnDevConfigLoadComplete(DevRemoteConfigLoadStatus status)
    {
        _developmentRemoteConfig!.OnLoadComplete -= OnDevConfigLoadComplete;
        LoadComplete();
    }

    public void UpdateRemoteConfig()
    {
        if (loadError || CloudSdkDependencies.Status != 0)
            return;
        Refresh().Forget(this);
    }

    private static async Task Refresh()
    {
        try
        {
            await CloudRemoteConfig.Client.FetchAndActivateAsync();
        }
        catch (Exception)
        {
            // A refresh is best effort: the values already active stay.
        }
    }

    public string GetValue(string key)
    {
        if (HasDevelopmentOverride && _developmentRemoteConfig!.GetValue(key) is { } overridden)
            return overridden;
        if (CloudSdkDependencies.Status != 0)
            return "";
        try
        {
            return CloudRemoteConfig.Client.GetValue(key) ?? "";
        }
        catch (Exception)
        {
            return "";
        }
    }
}
