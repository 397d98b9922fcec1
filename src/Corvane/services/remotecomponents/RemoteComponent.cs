using System.Collections;
using Corvane.Engine;

namespace Corvane.RemoteConfig;

/// <summary>
/// Applies remote-configuration values to another component of the scene. It must stand above its target in
/// the object's component order, so that values already loaded are in place before the target's creation hook.
/// </summary>
public abstract class RemoteComponent : SceneComponent
{
    public const float RetryInterval = 0.1f;

    protected IRemoteConfigManager? remoteConfigManager;

    /// <summary>The component overwritten by remote-configuration values.</summary>
    public SceneComponent? targetComponent;

    private IRemoteConfigManager? _subscribed;

    /// <summary>Applies the remote values now.</summary>
    public abstract void SetVars();

    protected override void OnCreated() => TryInit();

    private void TryInit()
    {
        remoteConfigManager = ServiceLocator.Get<IRemoteConfigManager>();
        if (remoteConfigManager is null || !remoteConfigManager.IsLoaded)
        {
            StartRoutine(RetryLater());
            return;
        }
        SetVarsSafely();
        _subscribed = remoteConfigManager;
        _subscribed.ConfigUpdated += OnConfigUpdate;
    }

    private IEnumerator RetryLater()
    {
        yield return Wait.Seconds(RetryInterval);
        TryInit();
    }

    private void OnConfigUpdate() => SetVarsSafely();

    // A bad remote value is the remote side's slip: it is logged and must not escape into the frame loop.
    private void SetVarsSafely()
    {
        try
        {
            SetVars();
        }
        catch (Exception e)
        {
            Log.Error(GetType().Name + ": " + Name + " can't apply remote values: " + e.Message, this);
        }
    }

    protected override void OnDestroyed()
    {
        if (_subscribed is not null)
            _subscribed.ConfigUpdated -= OnConfigUpdate;
        _subscribed = null;
    }
}
