namespace Corvane.Engine;

/// <summary>
/// The cloud remote-configuration SDK with the cloud SDK's dependency check. Its tasks complete on worker
/// threads, as the real SDK's do; an await in game code resumes on the frame loop.
/// </summary>
public interface ICloudRemoteConfig
{
    /// <summary>Checks the SDK's dependencies on the device and fixes what it can; 0 means the SDK is usable.</summary>
    Task<int> CheckAndFixDependenciesAsync();

    /// <summary>Fetches the cloud values unless the cached ones are younger than the age given.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the fetched values the active ones; true when anything changed.</summary>
    Task<bool> ActivateAsync();

    /// <summary>Fetch with the SDK's default cache age, then activate.</summary>
    Task<bool> FetchAndActivateAsync();

    /// <summary>The active value as text, empty for an unknown key; throws when the store cannot be read.</summary>
    string GetValue(string key);

    Task<string> GetInstallationTokenAsync(bool forceRefresh);
}

/// <summary>How the stand-in answers one kind of call.</summary>
public enum CloudTaskOutcome
{
    Success,
    Faulted,
    Canceled,

    /// <summary>The task never completes.</summary>
    Never,
}

/// <summary>The remote-configuration SDK of the current host; a data-folder stand-in unless the host sets another.</summary>
public static class CloudRemoteConfig
{
    public static ICloudRemoteConfig Client
    {
        get => SdkSlot<ICloudRemoteConfig>.Get(static host => new FolderCloudRemoteConfig(host.DataFolder));
        set => SdkSlot<ICloudRemoteConfig>.Set(value);
    }
}
