using Corvane.Engine;

namespace Corvane;

/// <summary>The social-network SDK's shared start state: it is started once, and waiters learn when it is ready.</summary>
public static class SocialSdkUtils
{
    static SocialSdkUtils() => GameHost.RegisterStaticReset(() =>
    {
        IsSdkInitializingStarted = false;
        SdkInitializedEvent = null;
    });

    /// <summary>Set by the component that starts the SDK; while true no other start is made.</summary>
    public static bool IsSdkInitializingStarted { get; set; }

    public static event Action? SdkInitializedEvent;

    /// <summary>The SDK's initialisation-complete callback; subscribers stay subscribed.</summary>
    public static void OnSdkInitialized() => SdkInitializedEvent?.Invoke();
}
