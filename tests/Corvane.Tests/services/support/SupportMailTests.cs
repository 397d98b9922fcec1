/*
 * Tests the mail a support button composes: its address, subject, device details and attached log.
 * A test creates the host, registers and loads the project configuration, adds a log capture if
 * needed, and steps the host so the button can pick them up before it is clicked.
 * MailClient.Composed shows the mail as plain fields, while ExternalUrls.Opened shows the escaped
 * link. The last test runs analytics, consent, push and login code first, to check what those
 * leave in the log.
 */
using Corvane.Analytics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Push;
using Corvane.RemoteConfig;
using Corvane.Support;
using Corvane.Tests.Fakes;
using CorvaneDL;

namespace Corvane.Tests.Services.Support;

public class SupportMailTests
{
    /// <summary>
    /// The settings resource has to be registered before Load reads it. The service is marked as
    /// loader-driven and bound by hand, so it is ready when this returns and no Loader is needed.
    /// </summary>
    private static ProjectConfig Project(string code = "CVST", string email = "help@corvane.example", bool includeLogs = true)
    {
        Resources.Register("ServiceConfigs/ProjectConfig", new ProjectConfigConfig { ProjectCode = code, SupportEmail = email, IncludeLogs = includeLogs });
        var project = new SceneObject("ProjectConfig").AddComponent<ProjectConfig>(p => p.MarkAsLoadedByLoader());
        ServiceLocator.Bind(project);
        project.Load();
        return project;
    }

    /// <summary>
    /// The engine button is added first and to the same object, which is where Click looks it up.
    /// </summary>
    private static T Button<T>(Action<T>? init = null) where T : SupportEmailButton, new()
    {
        var obj = new SceneObject("Support");
        obj.AddComponent<Button>();
        return obj.AddComponent(init);
    }

    private static void Click(SupportEmailButton button) => button.GetComponent<Button>()!.OnClick.Invoke();

    /// <summary>
    /// Does not step the host, so a test must do that before logging the lines it wants captured.
    /// </summary>
    private static DebugLogHandler Capture() => new SceneObject("DebugLogHandler").AddComponent<DebugLogHandler>(h => h._maxLines = 0);

    /// <summary>
    /// The expected text is compared exactly, including the blanks before line breaks and the break
    /// after "version:".
    /// </summary>
    private static string DeviceData(string product) =>
        $"\n Describe your problem please: \n \n{product} \n device:{DeviceInfo.Model} \n os:{DeviceInfo.OperatingSystem} version:\n{Application.Version} \n udid:{DeviceInfo.UniqueIdentifier} \n \n ";

    /// <summary>
    /// A project code wins over the scene's subject; without one the scene's text is used, and the
    /// product name only when both are empty. The address comes from the project configuration
    /// although the scene sets another.
    /// </summary>
    [Theory]
    [InlineData("CVST", "", "Support CVST")]
    [InlineData("CVST", "Help", "Support CVST")]
    [InlineData("", "", "Corvane Stitch")]
    [InlineData("", "Help with patterns", "Help with patterns")]
    public void TheSubjectNamesTheProjectElseKeepsTheScenesElseTheProduct(string code, string sceneTheme, string subject)
    {
        using var host = new GameHost();
        Project(code);
        var button = Button<SupportEmailButton>(b => (b.MailTheme, b.SupportEmail) = (sceneTheme, "scene@corvane.example"));
        host.Step();

        Click(button);

        var mail = Assert.Single(MailClient.Composed);
        Assert.Equal(("help@corvane.example", subject), (mail.Address, mail.Subject));
    }

    [Fact]
    public void AClickBeforeTheProjectConfigurationIsThereOnlyWarnsAndTheButtonKeepsWaiting()
    {
        using var host = new GameHost();
        var analytics = new AnalyticsRecorder();
        ServiceLocator.Bind<IAnalyticsManager>(analytics);
        var button = Button<StitchSupportEmailButton>(b => b._overrideApplicationName = "Stitch Club");
        // Three seconds pass with no project configuration bound, so the button has had time to
        // look for it and must still be waiting.
        host.StepSeconds(3);
        Click(button);
        Assert.Contains("SupportEmailButton not inited yet", host.Logs.Messages(LogLevel.Warning));
        Assert.Empty(MailClient.Composed);

        Project(includeLogs: false);
        // Just over a second is enough for the waiting button to notice the configuration, so a
        // retry interval much longer than that breaks this test.
        host.StepSeconds(1.05f);
        Click(button);

        // Logs are switched off in this configuration, so the body is the device data alone, with
        // the overriding name in place of the product.
        Assert.Equal(DeviceData("Stitch Club"), Assert.Single(MailClient.Composed).Body);
        // The exact list proves that the refused first click reported no event.
        Assert.Equal(["cv_support_send"], analytics.Events);
    }

    [Fact]
    public void TheBodyCarriesTheLogTailWithQuotesAmpersandsLineBreaksAndAccentsIntact()
    {
        using var host = new GameHost();
        Project();
        Capture();
        var button = Button<SupportEmailButton>();
        host.Step();
        Log.Warning("Pattern \"Zoë's garden\" & 'Café' failed\nat row 3 → 100% + 1");

        Click(button);

        var mail = Assert.Single(MailClient.Composed);
        Assert.StartsWith(DeviceData("Corvane Stitch") + "Application version: ", mail.Body, StringComparison.Ordinal);
        Assert.EndsWith(" Warning Pattern \"Zoë's garden\" & 'Café' failed\nat row 3 → 100% + 1\n", mail.Body, StringComparison.Ordinal);
        var link = ExternalUrls.Opened.Single();
        // The one '&' separates subject and body. The one in the log message must be escaped, or
        // the count would be 2.
        Assert.Equal(1, link.Count(c => c == '&'));
        Assert.DoesNotContain("\n", link, StringComparison.Ordinal);
    }

    [Fact]
    public void OnlyTheLastCharactersOfALongLogAreAttached()
    {
        using var host = new GameHost();
        Project();
        var capture = Capture();
        var button = Button<SupportEmailButton>(b => b._maxCharsInLog = 500);
        host.Step();
        for (var i = 0; i < 100; i++)
            Log.Error("error number " + i);
        // Read before the click, as the reference from which the expected tail is cut.
        var log = capture.GetLogAsString(false, true, true, true);

        Click(button);

        // A hundred lines far exceed 500 characters, so the cut removes the header with the
        // application version, while the device data stays whole in front.
        Assert.Equal(DeviceData("Corvane Stitch") + log[^500..], Assert.Single(MailClient.Composed).Body);
        Assert.DoesNotContain("Application version", MailClient.Composed[0].Body, StringComparison.Ordinal);
    }

    [Fact]
    public void TokensAndKeysNeverReachTheCapturedLogOrTheMail()
    {
        using var host = new GameHost();
        const string devKey = "dev-key-Zk81";
        const string publicKey = "MIIBIjANBgkq-public";
        const string pushToken = "push-token-Q7x";
        CloudSdkDependencies.Status = 0;
        Project();
        var capture = Capture();
        var button = Button<SupportEmailButton>();
        host.Step();

        // The user id is stored before the attribution service is asked to initialise.
        Preferences.SetString(CDL.PF_KEY_USER_ID, "user-42");
        new SceneObject("Attribution").AddComponent<AttributionAnalyticServicePlatform>(p => (p.AttributionDevKey, p.GooglePublicKey) = (devKey, publicKey)).TryToInit();
        Resources.Register("ServiceConfigs/GDPRService", new GDPRServiceConfig());
        var consent = new SceneObject("GDPRService").AddComponent<GDPRService>(s => s.MarkAsLoadedByLoader());
        ServiceLocator.Bind(consent);
        consent.Load();
        ((RecordingCloudMessaging)CloudMessaging.Client).IssuedToken = pushToken;
        new SceneObject("Push").AddComponent<NotificationPlatformCloud>().AskUserForRemoteToken();
        var social = new SceneObject("Social").AddComponent<SocialLoginManager>();
        host.StepFrames(3);
        social.Login();
        host.StepFrames(3);
        Click(button);

        // Shows that the token really travelled through the push and attribution code. Without
        // this and the login check, the absence of secrets below could just mean that nothing ran.
        Assert.Equal([pushToken], ((RecordingAttributionSdk)Engine.Attribution.Client).UninstallTokens);
        Assert.True(social.LoginCompleted);
        var captured = capture.GetLogAsString(true, true, true, true);
        // The line announcing the token must be in the log, so the loop below tests that its value
        // is left out.
        Assert.Contains("Received Registration Token: ", captured, StringComparison.Ordinal);
        foreach (var secret in new[] { devKey, publicKey, pushToken })
        {
            Assert.DoesNotContain(secret, captured, StringComparison.Ordinal);
            Assert.DoesNotContain(secret, MailClient.Composed.Single().Body, StringComparison.Ordinal);
        }
    }
}
