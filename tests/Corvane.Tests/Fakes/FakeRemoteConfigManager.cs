using Corvane.RemoteConfig;

namespace Corvane.Tests.Fakes;

/// <summary>A remote-configuration service with values set by the test; loaded or not as the test says.</summary>
public sealed class FakeRemoteConfigManager : IRemoteConfigManager
{
    public Dictionary<string, string> Values { get; } = [];

    public bool IsLoaded { get; set; } = true;

    public event Action? ConfigUpdated;

    public string GetValue(string key) => Values.TryGetValue(key, out var v) ? v : "";

    public void Load() => IsLoaded = true;

    public void UpdateRemoteConfig() => ConfigUpdated?.Invoke();
}
