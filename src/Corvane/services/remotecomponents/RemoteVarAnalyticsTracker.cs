/*
 * CheckServices repeats through a delayed routine until analytics exists and the remote
 * configuration is loaded. It then sends the value once and subscribes SendValue to later
 * configuration updates, until OnDestroyed detaches it.
 */
using System.Collections;
using Corvane.Analytics;
using Corvane.Engine;

namespace Corvane.RemoteConfig;

/// <summary>Reports the value a remote key has for this player, so that the analytics record what the player received.</summary>
public class RemoteVarAnalyticsTracker : SceneComponent
{
    public const float RetryInterval = 1f;

    private IRemoteConfigManager? _remoteConfigManager;

    private IAnalyticsManager? _analyticsManager;

    /// <summary>The value is loaded from remote configuration and tracked in the analytics service.</summary>
    public string RemoteVarName = "";

    public string AnalyticsEvent = "";

    private IRemoteConfigManager? _subscribed;

    protected override void OnFirstFrame() => CheckServices();

    private void CheckServices()
    {
        _remoteConfigManager = ServiceLocator.Get<IRemoteConfigManager>();
        _analyticsManager = ServiceLocator.Get<IAnalyticsManager>(true);
        // Loading must have finished, because GetValue can answer with empty text before that, and
        // this would be reported as the player's value.
        if (_analyticsManager is null || _remoteConfigManager is null || !_remoteConfigManager.IsLoaded)
        {
            StartRoutine(RetryLater());
            return;
        }
        // Sent directly rather than left to the event: RemoteConfigManagerCloud, for one, does not
        // raise ConfigUpdated.
        SendValue();
        // Keeps the very instance subscribed to, so OnDestroyed detaches from that one; it stays
        // null if the services were never ready.
        _subscribed = _remoteConfigManager;
        _subscribed.ConfigUpdated += SendValue;
    }

    private IEnumerator RetryLater()
    {
        yield return Wait.Seconds(RetryInterval);
        CheckServices();
    }

    private void SendValue()
    {
        // A key without a value still produces an event, with empty text as its content.
        var value = _remoteConfigManager?.GetValue(RemoteVarName) ?? "";
        _analyticsManager?.CustomEvent(AnalyticsEvent, 0, new Dictionary<string, object> { [AnalyticsNames.Of(AnalyticsProperties.pr_content_id)] = value });
    }

    protected override void OnDestroyed()
    {
        if (_subscribed is not null)
            _subscribed.ConfigUpdated -= SendValue;
        _subscribed = null;
    }
}
