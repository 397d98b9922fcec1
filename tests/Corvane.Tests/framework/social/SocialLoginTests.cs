/*
 * Runs the social login manager and its two buttons against a recording SDK, so requests can be
 * counted and results chosen. Manager builds and binds a manager and collects its events as words
 * in one list, which lets a test compare their exact order. Buttons are created after the manager
 * is bound and need a frame before their visibility is checked. The signed-in flag is kept in
 * Preferences and must be set before the manager's first frame.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Framework.Social;

public class SocialLoginTests
{
    /// <summary>
    /// The cast requires the SDK client to be the recording one, so tests create their GameHost
    /// before using this.
    /// </summary>
    private static RecordingSocialSdk Sdk => (RecordingSocialSdk)SocialSdk.Client;

    private static (SocialLoginManager Manager, List<string> Events) Manager()
    {
        var manager = new SceneObject("SocialLoginManager").AddComponent<SocialLoginManager>();
        ServiceLocator.Bind(manager);
        var events = new List<string>();
        // Listeners are attached before a frame is stepped, so start-up events are caught.
        // LoginCompleted is read as the event fires, so "init True" shows that the state was
        // already updated by then.
        manager.InitCompleted += () => events.Add("init " + manager.LoginCompleted);
        manager.LoginSuccessed += () => events.Add("success");
        manager.LoginFailed += () => events.Add("failed");
        manager.LogoutSuccessed += () => events.Add("logout");
        manager.InitCompletedActions.AddListener(() => events.Add("actions"));
        return (manager, events);
    }

    private static T Button<T>() where T : SocialButton, new()
    {
        var obj = new SceneObject(typeof(T).Name);
        // The plain Button goes on first, so that the social button finds it and Click has
        // something to invoke.
        obj.AddComponent<Button>();
        return obj.AddComponent<T>();
    }

    private static void Click(SocialButton button) => button.GetComponent<Button>()!.OnClick.Invoke();

    /// <summary>
    /// With flag 1 and an SDK session still open, the start completes without a request. With flag
    /// 1 and no session it signs in again, hence one request and "success" ahead of "init True". A
    /// flag of null or 0 leaves the user signed out, even when the SDK has a session.
    /// </summary>
    public static TheoryData<int?, bool, int, bool, string[]> StartCases => new()
    {
        // stored flag, SDK still signed in, login requests, signed in, events
        { null, false, 0, false, ["init False", "actions"] },
        { 0, true, 0, false, ["init False", "actions"] },
        { 1, true, 0, true, ["init True", "actions"] },
        { 1, false, 1, true, ["success", "init True", "actions"] },
    };

    [Theory]
    [MemberData(nameof(StartCases))]
    public void TheStoredFlagDecidesWhetherTheStartSignsInAgain(int? flag, bool sdkSignedIn, int requests, bool signedIn, string[] events)
    {
        using var host = new GameHost();
        if (flag is { } f)
            Preferences.SetInt(SocialLoginManager.KEY_LOGINED, f);
        Sdk.IsLoggedIn = sdkSignedIn;
        var (manager, seen) = Manager();

        host.StepFrames(4);

        Assert.Equal(requests, Sdk.LoginRequests.Count);
        Assert.Equal(signedIn, manager.LoginCompleted);
        Assert.Equal(events, seen);
        // A token refresh belongs to the one case where both the flag and the SDK say signed in.
        Assert.Equal(flag == 1 && sdkSignedIn ? 1 : 0, Sdk.TokenRefreshes);
        // Passes on an empty list, so the request count is asserted separately above.
        Assert.All(Sdk.LoginRequests, r => Assert.Equal(["public_profile", "user_friends"], r));
    }

    public static TheoryData<string?, bool, string[], int, bool> LoginCases => new()
    {
        // error, cancelled, events, stored flag, login button shown afterwards
        { null, false, ["success", "init True", "actions"], 1, false },
        { null, true, ["failed", "init False", "actions"], 0, true },
        { "network down", false, ["failed", "init False", "actions"], 0, true },
    };

    [Theory]
    [MemberData(nameof(LoginCases))]
    public void TheLoginButtonsResultIsAnnouncedStoredAndShown(string? error, bool cancelled, string[] events, int flag, bool loginShown)
    {
        using var host = new GameHost();
        var network = new FakeNetwork();
        ServiceLocator.Bind<INetworkManager>(network);
        var (manager, seen) = Manager();
        var login = Button<SocialButtonLogin>();
        var logout = Button<SocialButtonLogout>();
        host.StepFrames(3);
        // Drops the start-up events so that the comparison below covers the click alone.
        seen.Clear();
        Assert.True(login.SceneObject.ActiveSelf);
        Assert.False(logout.SceneObject.ActiveSelf);

        // Error and cancellation are separate outcomes, but both must end as "failed" with flag 0
        // and the login button showing.
        Sdk.NextLoginResult = new SocialLoginResult(error, cancelled);
        Click(login);
        host.StepFrames(3);

        Assert.Equal(events, seen);
        Assert.Equal(flag, Preferences.GetInt(SocialLoginManager.KEY_LOGINED));
        Assert.Equal(loginShown, login.SceneObject.ActiveSelf);
        Assert.Equal(!loginShown, logout.SceneObject.ActiveSelf);
        // The SDK's error text must not reach the log at any level.
        Assert.DoesNotContain(host.Logs.Messages(), m => m.Contains("network down", StringComparison.Ordinal));
    }

    [Fact]
    public void LoggingOutShowsTheLoginButtonAgainAndAnOfflineClickDoesNothing()
    {
        using var host = new GameHost();
        var network = new FakeNetwork();
        ServiceLocator.Bind<INetworkManager>(network);
        Preferences.SetInt(SocialLoginManager.KEY_LOGINED, 1);
        Sdk.IsLoggedIn = true;
        var (manager, seen) = Manager();
        host.StepFrames(3);
        var login = Button<SocialButtonLogin>();
        var logout = Button<SocialButtonLogout>();
        host.Step();
        Assert.Equal((false, true), (login.SceneObject.ActiveSelf, logout.SceneObject.ActiveSelf));

        // Offline, the click is handed to the network manager, which counts one reaction, and the
        // SDK is not called.
        network.Reachable = false;
        Click(logout);
        Assert.Equal(1, network.Reactions);
        Assert.Equal(0, Sdk.LogOuts);

        network.Reachable = true;
        Click(logout);
        Assert.Equal(1, Sdk.LogOuts);
        Assert.Equal(0, Preferences.GetInt(SocialLoginManager.KEY_LOGINED));
        Assert.Equal((true, false), (login.SceneObject.ActiveSelf, logout.SceneObject.ActiveSelf));
        // Both state flags must be down after logging out, not just the stored one.
        Assert.False(manager.LoginCompleted || manager.LoginProcessed);

        // Click invokes the handler directly, even though the button is now hidden. The count
        // stays at 1 and no second "logout" is recorded.
        Click(logout);
        Assert.Equal(1, Sdk.LogOuts);
        Assert.Equal(["init True", "actions", "logout"], seen);
    }

    [Fact]
    public void LoginWhileSignedInOnlyCompletes()
    {
        using var host = new GameHost();
        Preferences.SetInt(SocialLoginManager.KEY_LOGINED, 1);
        Sdk.IsLoggedIn = true;
        var (manager, seen) = Manager();
        host.StepFrames(3);

        // An open session makes a repeated login skip the request: the init pair is raised again,
        // without "success".
        manager.Login();

        Assert.Empty(Sdk.LoginRequests);
        Assert.Equal(["init True", "actions", "init True", "actions"], seen);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.WebGLPlayer, false)]
    public void TheLogoutButtonNeverShowsInTheWebPlayer(RuntimePlatform platform, bool shown)
    {
        using var host = new GameHost(new HostOptions { Platform = platform });
        Preferences.SetInt(SocialLoginManager.KEY_LOGINED, 1);
        Sdk.IsLoggedIn = true;
        // The returned tuple is not needed, since the button finds the manager through the service
        // locator.
        Manager();
        host.StepFrames(3);

        var logout = Button<SocialButtonLogout>();
        host.Step();

        Assert.Equal(shown, logout.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AButtonWithoutTheManagerHidesItself()
    {
        // No manager is bound in this host, so the first frame must hide the button and log a
        // warning instead of throwing.
        using var host = new GameHost();
        var login = Button<SocialButtonLogin>();
        host.Step();

        Assert.False(login.SceneObject.ActiveSelf);
        Assert.Contains("SocialButtonLogin: no social login manager, the button is hidden", host.Logs.Messages(LogLevel.Warning));
    }
}
