using Corvane.Engine;

namespace Corvane.Notifications;

/// <summary>
/// Schedules the come-back reminder whenever the app goes to the background or quits, and withdraws it when
/// the app starts and whenever it returns to the foreground.
/// </summary>
public class ReturnLocalNotificationController : SceneComponent
{
    [InjectService]
    protected ILocalNotificationService? _localNotificationService;

    public string NotificationName = "";

    public int DelayInSeconds;

    /// <summary>Set once the start-up cancel has run; a scene value of true skips it.</summary>
    public bool _CancelOnStart;

    // Outside the loader nobody injects it, so it is looked up until it is bound. A forgotten player is not
    // called back, and nothing of theirs is written after the wipe.
    private bool Ready => !ForgetMeWipe.IsForgotten && ((_localNotificationService ??= ServiceLocator.Get<ILocalNotificationService>(true))?.IsLoaded ?? false);

    protected override void OnFrame()
    {
        if (_CancelOnStart || !Ready)
            return;
        _CancelOnStart = true;
        _localNotificationService!.CancelNotification(NotificationName);
    }

    protected override void OnAppPause(bool paused)
    {
        if (!Ready)
            return;
        if (paused)
            Send();
        else
            _localNotificationService!.CancelNotification(NotificationName);
    }

    protected override void OnAppQuit()
    {
        if (Ready)
            Send();
    }

    private void Send() => _localNotificationService!.SendOneTimeNotification(NotificationName, TimeSpan.FromSeconds(DelayInSeconds));
}
