namespace Corvane.RemoteConfig;

/// <summary>Remote configuration: values by key, as text (a JSON object for configuration records).</summary>
public interface IRemoteConfigManager : IService
{
    event Action? ConfigUpdated;

    /// <summary>The activated value under the key; empty text when there is none or it cannot be read.</summary>
    string GetValue(string key);

    /// <summary>Starts a refresh in the background.</summary>
    void UpdateRemoteConfig();
}
