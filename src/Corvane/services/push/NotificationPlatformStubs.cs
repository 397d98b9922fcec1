using Corvane.Engine;

namespace Corvane.Push;

/// <summary>Stands in for a push SDK absent from the build: it only says so.</summary>
public class NotificationPlatformStub : SceneComponent, INotificationPlatform
{
    protected override void OnFirstFrame() => Warn();

    public void AskUserForRemoteToken() => Warn();

    private void Warn() => Log.Warning("NotificationPlatformStub: the build switch that enables the push SDK is missing", this);
}

/// <summary>Stands in for the desktop store's push channel: it only says so.</summary>
public class NotificationPlatformUWP : SceneComponent, INotificationPlatform
{
    [Serialized]
    internal string _channelIdentifier = "default";

    protected override void OnFirstFrame() => Warn();

    public void AskUserForRemoteToken() => Warn();

    private void Warn() => Log.Warning("NotificationPlatformUWP: the build switch that enables the desktop push channel is missing", this);
}
