/*
 * Drives push messaging through its two entry points, NotificationService with a platform template
 * and the standalone CloudMessagingManager, against recording cloud and attribution SDKs. The
 * tests create a GameHost, set the SDK status and the consent state, load the service or add the
 * manager, then step simulated time and read what the recorders saw. Registration needs two
 * conditions, an SDK status of 0 and accepted terms, and the tests supply them in different
 * orders. Once registered, the token goes on to attribution and a message's deep link goes to the
 * bound user info service.
 */
using Corvane.Engine;
using Corvane.Push;
using Corvane.RemoteConfig;

namespace Corvane.Tests.Services.Push;

public class PushMessagingTests
{
    private const string Token = "device-token-7f3a";

    private static RecordingCloudMessaging Sdk => (RecordingCloudMessaging)CloudMessaging.Client;

    private static RecordingAttributionSdk Attribution => (RecordingAttributionSdk)Engine.Attribution.Client;

    /// <summary>
    /// Only DeepLink matters to these tests: the platform writes it and the message test reads it
    /// back. The read-only values are fixed, so no first-launch or session state can influence a
    /// result.
    /// </summary>
    private sealed class UserInfo : IUserInfoService
    {
        public bool IsLoaded => true;
        public bool IsFirstLaunch => false;
        public DateTime InstallDate => default;
        public DateTime PreviousLaunchDate => default;
        public int PlayingDaysCount => 1;
        public int SessionCount => 1;
        public string DeepLink { get; set; } = "";
        public string PlayerName { get; set; } = "";

        public void Load()
        {
        }
    }

    /// <summary>The consent service with terms version 1, accepted or not.</summary>
    private static GDPRService Consent(bool accepted)
    {
        // Registered before the component is created, so the terms version is 1 by the time Load
        // looks at it.
        Resources.Register("ServiceConfigs/GDPRService", new GDPRServiceConfig { versionTos = 1 });
        // Acceptance is a stored version that satisfies versionTos: 1 stored against 1 counts as
        // accepted, while an absent key leaves the player without consent.
        if (accepted)
            Preferences.SetInt(GDPRService.VERSION_TOS, 1);
        var consent = new SceneObject("GDPRService").AddComponent<GDPRService>(s => s.MarkAsLoadedByLoader());
        ServiceLocator.Bind(consent);
        consent.Load();
        return consent;
    }

    /// <summary>
    /// Stores the accepted version first and then loads the same bound service again, so the second
    /// Load finds the new preference. Calling Load before the write would read the old state.
    /// </summary>
    private static void Accept(GDPRService consent)
    {
        Preferences.SetInt(GDPRService.VERSION_TOS, 1);
        consent.Load();
    }

    /// <summary>
    /// Turns each template path into one row for the current store, so all rows match and only
    /// their order separates them. With no templates the store list is empty.
    /// </summary>
    private static NotificationService Service(bool manual = false, params string[] templates)
    {
        Resources.Register("ServiceConfigs/NotificationService", new NotificationServiceConfig
        {
            _manualUserToken = manual,
            Stores = templates.Select(t => new NotificationPlatformStoreConfig { Store = StoreConstants.GetCurrentStore(), NotificationPlatformConfigTemplate = t }).ToList(),
        });
        var service = new SceneObject("NotificationService").AddComponent<NotificationService>(s => s.MarkAsLoadedByLoader());
        ServiceLocator.Bind<INotificationService>(service);
        service.Load();
        return service;
    }

    /// <summary>
    /// Builds the object under Templates.Holder, registers it, and returns the exact path it was
    /// registered under, which a store row then uses to find it. T may be a component that is no
    /// notification platform, which the warning case relies on.
    /// </summary>
    private static string Template<T>(string name) where T : SceneComponent, new()
    {
        var template = new SceneObject(name, Templates.Holder);
        template.AddComponent<T>();
        Resources.Register("Push/" + name, template);
        return "Push/" + name;
    }

    [Fact]
    public void TheCloudPlatformRegistersOnlyOnceTheTermsAreAcceptedAndHandsTheTokenToAttribution()
    {
        using var host = new GameHost();
        // With the SDK ready from the start, consent is the only condition left to hold
        // registration back.
        CloudSdkDependencies.Status = 0;
        var consent = Consent(accepted: false);
        Service(false, Template<NotificationPlatformCloud>("Cloud"));

        // Ten simulated minutes show that waiting alone does not start a registration.
        host.StepSeconds(600);
        Assert.False(Sdk.TokenRegistrationOnInitEnabled);
        Assert.Equal(0, Sdk.TokenListeners);

        Accept(consent);
        // Slightly more than one second, so that a check repeated each second is sure to fall
        // inside the step.
        host.StepSeconds(1.1f);

        Assert.True(Sdk.TokenRegistrationOnInitEnabled);
        Assert.Equal((1, 1), (Sdk.TokenListeners, Sdk.MessageListeners));
        Assert.Equal([Sdk.IssuedToken], Attribution.UninstallTokens);
        // A token delivered later is forwarded as well and appended after the issued one, so
        // attribution sees both in order.
        Sdk.DeliverToken(Token);
        Assert.Equal([Sdk.IssuedToken, Token], Attribution.UninstallTokens);
        // Neither token may appear in a log message. The line announcing a token is therefore
        // matched by its prefix only.
        Assert.DoesNotContain(host.Logs.Messages(), m => m.Contains(Token, StringComparison.Ordinal) || m.Contains(Sdk.IssuedToken, StringComparison.Ordinal));
        Assert.Contains(host.Logs.Messages(LogLevel.Info), m => m.StartsWith("Received Registration Token: ", StringComparison.Ordinal));
    }

    [Fact]
    public void WithConsentButNoCloudSdkThePlatformWarnsEverySecondUntilItIsThere()
    {
        using var host = new GameHost();
        Consent(accepted: true);
        Service(false, Template<NotificationPlatformCloud>("Cloud"));

        host.StepSeconds(3.5f);
        // The first warning comes at once and the others at 1, 2 and 3 seconds, which makes four
        // within 3.5 seconds.
        Assert.Equal(4, host.Logs.Messages(LogLevel.Warning).Count(m => m == "NotificationPlatformCloud: the cloud SDK is still not available"));
        CloudSdkDependencies.Status = 0;
        host.StepSeconds(1.1f);

        Assert.True(Sdk.TokenRegistrationOnInitEnabled);
        Assert.Equal(1, Sdk.TokenListeners);
    }

    [Fact]
    public void AManualTokenWaitsForTheCall()
    {
        using var host = new GameHost();
        CloudSdkDependencies.Status = 0;
        Consent(accepted: true);
        var service = Service(true, Template<NotificationPlatformCloud>("Cloud"));
        // The SDK and the consent are both ready here, so three idle seconds prove that the manual
        // flag alone holds registration back.
        host.StepSeconds(3);
        Assert.IsType<NotificationPlatformCloud>(service.Platform);
        Assert.False(Sdk.TokenRegistrationOnInitEnabled);

        service.AskUserForRemoteToken();
        // The repeated call must not subscribe again: the listener count below stays at 1.
        service.AskUserForRemoteToken();

        Assert.True(Sdk.TokenRegistrationOnInitEnabled);
        Assert.Equal(1, Sdk.TokenListeners);
    }

    [Fact]
    public void TheLastMatchingStoreRowWinsAndARowWithoutAPlatformOnlyWarns()
    {
        using var host = new GameHost();
        // Both rows match the store and both templates are instantiated as children, Stub then
        // Cloud, but Platform ends up as the one from the later row.
        var first = Service(true, Template<NotificationPlatformStub>("Stub"), Template<NotificationPlatformCloud>("Cloud"));
        Assert.IsType<NotificationPlatformCloud>(first.Platform);
        Assert.Equal(["Stub", "Cloud"], first.SceneObject.Children.Select(c => c.Name));
        Assert.True(first.IsLoaded);

        // A Text component is no INotificationPlatform, so Platform stays null. Load still
        // completes, so a bad row costs a warning and not a stuck loading sequence.
        var none = Service(false, Template<Engine.UI.Text>("Plain"));
        Assert.Null(none.Platform);
        Assert.True(none.IsLoaded);
        Assert.Contains("NotificationService: Can't find INotificationPlatform on object. Please attach valid Notification platform.", host.Logs.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// The uninstall probe key suppresses a deep link carried in the same message, and an empty
    /// deep link does not erase the earlier one.
    /// </summary>
    public static TheoryData<string[], string> MessageCases => new()
    {
        // data keys and values, the deep link afterwards
        { ["deeplink", "daily"], "daily" },
        { ["af-uinstall-tracking", "1"], "earlier" },
        { ["deeplink", "daily", "af-uinstall-tracking", "1"], "earlier" },
        { ["deeplink", ""], "earlier" },
        { ["title", "hello"], "earlier" },
    };

    [Theory]
    [MemberData(nameof(MessageCases))]
    public void AMessagesDeepLinkReachesTheUserInfoUnlessItIsTheUninstallProbe(string[] data, string deepLink)
    {
        using var host = new GameHost();
        CloudSdkDependencies.Status = 0;
        var userInfo = new UserInfo { DeepLink = "earlier" };
        ServiceLocator.Bind<IUserInfoService>(userInfo);
        Consent(accepted: true);
        Service(false, Template<NotificationPlatformCloud>("Cloud"));

        // Chunk(2) pairs the flat array, so four strings become two entries such as
        // deeplink=daily. No frame is stepped after Load, so the message listener has to be
        // attached by the time Load returns.
        Sdk.DeliverMessage("cloud-sender", data.Chunk(2).ToDictionary(p => p[0], p => p[1]));

        Assert.Equal(deepLink, userInfo.DeepLink);
        Assert.Contains("Received a new message from: cloud-sender", host.Logs.Messages(LogLevel.Info));
    }

    [Fact]
    public void TheManagerRetriesTheSdkFiveTimesThenRegistersWhenConsentArrives()
    {
        using var host = new GameHost();
        var consent = Consent(accepted: false);
        new SceneObject("CloudMessagingManager").AddComponent<CloudMessagingManager>();
        // Seven seconds outlast the five retries. The SDK status is never set in this phase, so
        // the manager gives up on listeners but keeps running.
        host.StepSeconds(7);
        Assert.Equal(0, Sdk.TokenListeners);
        Assert.Contains("CloudMessagingManager: the listener step did not complete, going on without listeners", host.Logs.Messages(LogLevel.Warning));
        Assert.False(Sdk.TokenRegistrationOnInitEnabled);

        Accept(consent);
        // Consent without the SDK is not enough; registration follows only after the status turns
        // 0 below.
        host.Step();
        Assert.False(Sdk.TokenRegistrationOnInitEnabled);
        CloudSdkDependencies.Status = 0;
        host.StepFrames(2);

        Assert.True(Sdk.TokenRegistrationOnInitEnabled);
    }

    [Fact]
    public void TheManagerListensAndFindsAConsentServiceBoundLate()
    {
        using var host = new GameHost();
        CloudSdkDependencies.Status = 0;
        var manager = new SceneObject("CloudMessagingManager").AddComponent<CloudMessagingManager>();
        // No consent service is bound yet, and the token listener is attached all the same:
        // listening does not wait for consent, registration does.
        host.StepSeconds(2.5f);
        Assert.Equal(1, Sdk.TokenListeners);

        Consent(accepted: true);
        host.StepSeconds(1.1f);
        host.Step();

        Assert.True(Sdk.TokenRegistrationOnInitEnabled);
        Assert.Equal([Sdk.IssuedToken], Attribution.UninstallTokens);
        EngineObject.Destroy(manager.SceneObject);
        // The listener is gone once the frame after Destroy has run, so the count is read after
        // this step.
        host.Step();
        Assert.Equal(0, Sdk.TokenListeners);
    }
}
