/*
 * Checks what leaves the game through links, sharing and the Android settings page. The button
 * tests build a UiWorld, bind an AnalyticsRecorder, place buttons at fixed points, step once and
 * then tap those points, comparing the recorded events with what ExternalUrls or ShareSheet
 * received. The settings tests call PermissionView directly on a GameHost and inspect the
 * simulated Android device, including whether its Java objects were released.
 */
using System.Numerics;
using Corvane.Analytics;
using Corvane.Engine;
using Corvane.Links;
using Corvane.Testing;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Services.Links;

public class LinksTests
{
    /// <summary>
    /// Each point both places a button and aims the tap at it. The two lie 500 units apart on one
    /// row, so a tap meant for one must not reach the other.
    /// </summary>
    private static readonly Vector2 Left = new(300, 960);
    private static readonly Vector2 Right = new(800, 960);

    /// <summary>
    /// Events carry the name of the button's object rather than its address, so NewsButton reports
    /// the same text after its link changes.
    /// </summary>
    [Fact]
    public void EachLinkButtonReportsItsOwnNameThenOpensItsAddress()
    {
        using var world = new UiWorld();
        var analytics = new AnalyticsRecorder();
        ServiceLocator.Bind<IAnalyticsManager>(analytics);
        var news = world.AddButton("NewsButton", Left).SceneObject.AddComponent<OpenLinkButton>(b => b.url = "https://corvane.example/news");
        world.AddButton("ShopLink", Right).SceneObject.AddComponent<OpenLinkButton>(b => b.url = "http://corvane.example/shop");
        world.Host.Step();

        world.Tap(Left);
        // Changing the link between taps shows that the address is not fixed at start-up: the
        // third tap opens the new one. The second button also shows that plain http is accepted
        // beside https.
        news.SetLink("https://corvane.example/later");
        world.Tap(Right);
        world.Tap(Left);

        Assert.Equal(["cv_btn_click pr_content_id=NewsButton", "cv_btn_click pr_content_id=ShopLink", "cv_btn_click pr_content_id=NewsButton"], analytics.Events);
        Assert.Equal(["https://corvane.example/news", "http://corvane.example/shop", "https://corvane.example/later"], ExternalUrls.Opened);
    }

    /// <summary>
    /// The rows cover an empty address, three schemes other than http and https, and an address
    /// with no scheme at all.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///data/data/com.corvane.stitch/prefs.json")]
    [InlineData("intent://settings#Intent;end")]
    [InlineData("corvane.example/no-scheme")]
    public void OnlyWebAddressesAreOpened(string url)
    {
        using var world = new UiWorld();
        var analytics = new AnalyticsRecorder();
        ServiceLocator.Bind<IAnalyticsManager>(analytics);
        world.AddButton("Link", Left).SceneObject.AddComponent<OpenLinkButton>(b => b.url = url);
        world.Host.Step();

        world.Tap(Left);

        Assert.Empty(ExternalUrls.Opened);
        // The click is reported even though nothing opens, so analytics counts taps and not opened
        // pages.
        Assert.Equal(["cv_btn_click pr_content_id=Link"], analytics.Events);
        Assert.True(world.Host.Logs.ContainsStart("OpenLinkButton Link: refused to open", LogLevel.Warning));
    }

    [Fact]
    public void TheShareButtonHandsOverItsTextAloneThenReports()
    {
        using var world = new UiWorld();
        var analytics = new AnalyticsRecorder();
        ServiceLocator.Bind<IAnalyticsManager>(analytics);
        world.AddButton("Share", Left).SceneObject.AddComponent<ShareButton>(b => b.ShareLink = "https://corvane.example/app");
        world.Host.Step();

        world.Tap(Left);

        var shared = Assert.Single(ShareSheet.Shared);
        Assert.Equal("https://corvane.example/app", shared.Text);
        // An empty file list and no MIME type show that the link travels as plain text, with
        // nothing attached.
        Assert.Empty(shared.Files);
        Assert.Null(shared.MimeType);
        Assert.Equal(["cv_share_checkout"], analytics.Events);
    }

    [Fact]
    public void TheSettingsPageIsTheAppsOwnDetailsPageEachTime()
    {
        using var host = new GameHost(new HostOptions { ApplicationIdentifier = "com.corvane.stitch" });
        var view = new SceneObject("Permission").AddComponent<PermissionView>();

        view.OpenNativeAppSettings();
        // The second call checks that the page opens again although the preference was already
        // written by the first.
        view.OpenNativeAppSettings();

        var device = AndroidJava.Device;
        Assert.Equal(2, device.StartedActivities.Count);
        Assert.All(device.StartedActivities, a =>
        {
            Assert.Equal("android.settings.APPLICATION_DETAILS_SETTINGS", a.Action);
            Assert.Equal("package:com.corvane.stitch", a.Data);
            Assert.Equal(["android.intent.category.DEFAULT"], a.Categories);
            Assert.Equal(0x10000000, a.Flags);
        });
        Assert.Equal(1, Preferences.GetInt("NotificationPermission"));
        // Each Java object the view creates must be released by the time it returns; a count above
        // zero means one leaked.
        Assert.Equal(0, device.LiveObjects);
    }

    /// <summary>
    /// The rows break the bridge at successive steps: getting the activity, reading the package
    /// name, building the intent and starting it. Whatever was created before the break must still
    /// be released.
    /// </summary>
    [Theory]
    [InlineData("currentActivity")]
    [InlineData("getPackageName")]
    [InlineData("new android.content.Intent")]
    [InlineData("startActivity")]
    public void ABridgeFailureIsLoggedAndThePreferenceStillWritten(string failing)
    {
        using var host = new GameHost();
        AndroidJava.Device.FailingCall = failing;
        // For this row the whole device bridge is made unavailable, in addition to naming the
        // failing call.
        if (failing == "currentActivity")
            AndroidJava.Device.Available = false;
        var view = new SceneObject("Permission").AddComponent<PermissionView>();

        view.OpenNativeAppSettings();

        Assert.Empty(AndroidJava.Device.StartedActivities);
        Assert.Equal(1, Preferences.GetInt("NotificationPermission"));
        Assert.Equal(0, AndroidJava.Device.LiveObjects);
        // The failure is logged as an exception and doesn't reach the caller; otherwise the call
        // above would end the test.
        Assert.NotEmpty(host.Logs.Messages(LogLevel.Exception));
    }
}
