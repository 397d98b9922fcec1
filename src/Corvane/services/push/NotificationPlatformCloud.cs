/*
 * Connects the game to the cloud push SDK's tokens and messages. AskUserForRemoteToken either
 * hooks both SDK events or starts a routine that waits and calls it again, so the two methods form
 * a loop that ends once consent and SDK status 0 hold together. After that, tokens go to
 * PushHandlers and a message's deep link goes to the user info service. The _listening flag marks
 * the hooked state, which OnDestroyed undoes.
 */
using System.Collections;
using Corvane.Engine;
using Corvane.RemoteConfig;

namespace Corvane.Push;

/// <summary>
/// The push platform over the cloud push SDK. It registers for a token only once the player has accepted the
/// terms and the cloud SDK is available, asking again every second until both hold.
/// </summary>
public class NotificationPlatformCloud : SceneComponent, INotificationPlatform
{
    public const string KeyDeepLink = "deeplink";
    public const string KeyUninstallTracking = "af-uinstall-tracking";
    public const float RetryInterval = 1f;

    [InjectService]
    protected GDPRService? _gdprService;

    private bool _listening;
    private Routine? _retry;

    private static ICloudMessagingSdk Sdk => CloudMessaging.Client;

    public void AskUserForRemoteToken()
    {
        if (_listening)
            return;
        Log.Info("NotificationPlatformCloud: asking for the push token", this);
        // Resolved on each attempt, so a consent service that was missing on an earlier try can
        // still be found.
        ServiceLocator.ResolveServicesInComponent(this, withoutWarnings: true);
        if (_gdprService is not null && _gdprService.IsGDPRAccepted())
        {
            // Status starts at 6 while the dependency check is pending, so an unfinished check and
            // a failed one are both retried.
            if (CloudSdkDependencies.Status != 0)
            {
                Log.Warning("NotificationPlatformCloud: the cloud SDK is still not available", this);
            }
            else
            {
                Sdk.TokenRegistrationOnInitEnabled = true;
                Log.Info("NotificationPlatformCloud: token registration on start switched on", this);
                Sdk.TokenReceived += OnTokenReceived;
                Sdk.MessageReceived += OnMessageReceived;
                // Later calls now return at the top, which keeps the handlers from being attached
                // twice.
                _listening = true;
                return;
            }
        }
        // One retry loop at a time, however often registration is asked for.
        if (_retry is null || !_retry.IsRunning)
            _retry = StartRoutine(AskLater());
    }

    private IEnumerator AskLater()
    {
        yield return Wait.Seconds(RetryInterval);
        // Cleared before the call so that the guard there sees no pending retry and can start the
        // next one.
        _retry = null;
        AskUserForRemoteToken();
    }

    private void OnTokenReceived(string token) => PushHandlers.TokenReceived(token, this);

    private void OnMessageReceived(PushMessage message)
    {
        Log.Info("Received a new message from: " + message.From, this);
        ServiceLocator.ResolveServicesInComponent(this, withoutWarnings: true);
        var userInfo = ServiceLocator.Get<IUserInfoService>();
        // The tracking key wins: a message carrying both keys leaves DeepLink untouched.
        if (message.Data.ContainsKey(KeyUninstallTracking) || !message.Data.TryGetValue(KeyDeepLink, out var deepLink))
            return;
        Log.Info("NotificationPlatformCloud: deep link " + deepLink, this);
        if (!string.IsNullOrEmpty(deepLink) && userInfo is not null)
            userInfo.DeepLink = deepLink;
    }

    protected override void OnDestroyed()
    {
        if (!_listening)
            return;
        Sdk.TokenReceived -= OnTokenReceived;
        Sdk.MessageReceived -= OnMessageReceived;
        _listening = false;
    }
}
