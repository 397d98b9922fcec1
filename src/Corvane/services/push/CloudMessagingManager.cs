/*
 * Connects the push SDK in two steps: the listener step subscribes to token and message events,
 * then the consent step requests token registration at once or on the consent event. Both retry
 * through delayed routines and share one counter, which the listener step sets back to zero before
 * handing over. With its retries spent, the listener step goes on without listeners, while the
 * consent step stops without registering. Two flags record which subscriptions exist, so that
 * destruction removes just those.
 */
using System.Collections;
using Corvane.Engine;
using Corvane.RemoteConfig;

namespace Corvane.Push;

/// <summary>
/// Attaches the cloud push SDK's listeners and switches token registration on once the player has accepted
/// the terms: at once when they are accepted already, otherwise when the consent service announces it.
/// </summary>
public class CloudMessagingManager : SceneComponent
{
    /// <summary>
    /// Checked before the counter goes up, so the counter climbs from 0 to 5: a step gets its first
    /// try and five retries, about five seconds in all, before it gives up.
    /// </summary>
    public const int MaxRetries = 4;
    public const float RetryInterval = 1f;

    [InjectService]
    protected GDPRService? _gdprService;

    private int _tryLoadCounter;
    private bool _listening;
    private bool _waitingForConsent;

    private static ICloudMessagingSdk Sdk => CloudMessaging.Client;

    protected override void OnFirstFrame()
    {
        Log.Info("CloudMessagingManager: start", this);
        ServiceLocator.ResolveServicesInComponent(this, withoutWarnings: true);
        ListenerStep();
    }

    private void ListenerStep()
    {
        if (CloudSdkDependencies.Status != 0)
        {
            if (_tryLoadCounter <= MaxRetries)
            {
                _tryLoadCounter++;
                StartRoutine(Later(ListenerStep));
                Log.Info("CloudMessagingManager: listener step retried, attempt " + _tryLoadCounter, this);
                return;
            }
            Log.Warning("CloudMessagingManager: the listener step did not complete, going on without listeners", this);
        }
        else
        {
            Sdk.TokenReceived += OnTokenReceived;
            Sdk.MessageReceived += OnMessageReceived;
            _listening = true;
            Log.Info("CloudMessagingManager: listeners added", this);
        }
        _tryLoadCounter = 0;
        ConsentStep();
    }

    private void ConsentStep()
    {
        Log.Info("CloudMessagingManager: consent step", this);
        if (_gdprService is not null)
        {
            if (_gdprService.IsGDPRAccepted())
            {
                Log.Info("CloudMessagingManager: consent given", this);
                RegisterForToken().Forget(this);
            }
            else
            {
                // The event is static and would keep a reference to this component, so the flag
                // beside it tells OnDestroyed to detach if consent has not come by then.
                GDPRService.GDPRAcceptedEvent += OnConsentGiven;
                _waitingForConsent = true;
                Log.Info("CloudMessagingManager: waiting for consent", this);
            }
            return;
        }
        if (_tryLoadCounter > MaxRetries)
        {
            Log.Warning("CloudMessagingManager: the consent step did not complete, no consent service", this);
            return;
        }
        _tryLoadCounter++;
        // A retry that looked only at the first lookup could never succeed.
        StartRoutine(Later(() =>
        {
            ServiceLocator.ResolveServicesInComponent(this, withoutWarnings: true);
            ConsentStep();
        }));
        Log.Info("CloudMessagingManager: consent step retried, attempt " + _tryLoadCounter, this);
    }

    private void OnConsentGiven()
    {
        // Detaching on the first announcement keeps a later one from requesting registration
        // again.
        GDPRService.GDPRAcceptedEvent -= OnConsentGiven;
        _waitingForConsent = false;
        RegisterForToken().Forget(this);
    }

    private async Task RegisterForToken()
    {
        Log.Info("CloudMessagingManager: token registration requested", this);
        // The dependencies may still be unready here, since the listener step goes on without them
        // after its retries. This wait has no retry limit, so registration can still follow when
        // they become ready late.
        await Frames.WaitUntil(() => CloudSdkDependencies.Status == 0);
        Sdk.TokenRegistrationOnInitEnabled = true;
        Log.Info("CloudMessagingManager: token registration on start switched on", this);
    }

    private static IEnumerator Later(Action step)
    {
        // The wait comes first, so a step never runs inside the call that scheduled it, and its
        // retries do not nest on the stack.
        yield return Wait.Seconds(RetryInterval);
        step();
    }

    private void OnTokenReceived(string token) => PushHandlers.TokenReceived(token, this);

    private void OnMessageReceived(PushMessage message) => Log.Info("Received a new message from: " + message.From, this);

    protected override void OnDestroyed()
    {
        if (_waitingForConsent)
            GDPRService.GDPRAcceptedEvent -= OnConsentGiven;
        _waitingForConsent = false;
        if (!_listening)
            return;
        Sdk.TokenReceived -= OnTokenReceived;
        Sdk.MessageReceived -= OnMessageReceived;
        _listening = false;
    }
}
