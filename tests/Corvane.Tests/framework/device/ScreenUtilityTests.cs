/*
 * Checks tablet detection, the auto-rotation permissions and the size-change event of
 * ScreenUtility, and the components that react to them. The tests change the host's simulated
 * screen or device settings, step time, and read the outcome from the screen, the log or a
 * recording stub. The rotation setting and the event subscription work through an installed
 * ScreenUtility component, so tests that use them add one and usually step a frame first. Several
 * reactions are delayed on purpose, so the stepped times lie just before and just after the
 * expected moment.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Tests.Framework.Device;

public class ScreenUtilityTests
{
    /// <summary>
    /// The diagonal in pixels divided by the dpi gives inches: 1080 by 1920 is about 2203 pixels,
    /// at 420 dpi about 5.2 in, while 1536 by 2048 is 2560 pixels, at 264 dpi about 9.7 in. A dpi
    /// of 0 is expected to count as a tablet.
    /// </summary>
    [Theory]
    [InlineData(690, 0, 100, false)] // 6.9 in
    [InlineData(710, 0, 100, true)] // 7.1 in
    [InlineData(1080, 1920, 420, false)]
    [InlineData(1536, 2048, 264, true)]
    [InlineData(1080, 1920, 0, true)]
    public void ATabletHasADiagonalOverSevenInches(int width, int height, float dpi, bool tablet)
    {
        using var host = new GameHost();
        // A height of 0 in the first two cases is raised to 1, which adds almost nothing to the
        // diagonal, so width / dpi is the size in inches.
        host.Screen.SetSize(width, Math.Max(height, 1), dpi);
        Assert.Equal(tablet, ScreenUtility.IsTablet());
    }

    /// <summary>
    /// A square screen counts as a tablet and 1920 / 1080, about 1.78, does not, unless the flag is
    /// set. The dpi is 0 in each case, so it does not decide here as it does on a device.
    /// </summary>
    [Theory]
    [InlineData(false, 1000, 1000, true)]
    [InlineData(false, 1080, 1920, false)]
    [InlineData(true, 1080, 1920, true)]
    public void InTheAuthoringEnvironmentTheAspectOrTheDebugFlagDecides(bool alwaysTablet, int width, int height, bool tablet)
    {
        using var host = new GameHost(new HostOptions { IsEditor = true });
        host.Screen.SetSize(width, height, 0);
        new SceneObject("Screen").AddComponent<ScreenUtility>(s => s.EditorAlwaysTablet = alwaysTablet);
        host.Step();
        Assert.Equal(tablet, ScreenUtility.IsTablet());
    }

    [Fact]
    public void TurningAutoRotationOffInABlockedLandscapeAllowsOnlyPortraitAndOnRestoresTheSetting()
    {
        using var host = new GameHost();
        host.Screen.AutorotateToLandscapeLeft = true;
        host.Screen.AutorotateToLandscapeRight = true;
        host.Screen.AutorotateToPortraitUpsideDown = true;
        new SceneObject("Screen").AddComponent<ScreenUtility>(s => s.BlockLandscapeRotatePhone = true);
        host.Step();
        Assert.False(host.Screen.AutorotateToLandscapeLeft);
        Assert.True(host.Screen.AutorotateToPortrait);

        // The screen is now landscape, which is blocked, so turning rotation off cannot hold the
        // current orientation and falls back to the two portrait ones.
        host.Screen.SetSize(1920, 1080);
        ScreenUtility.AllowScreenAutoRotation = false;
        Assert.False(ScreenUtility.AllowScreenAutoRotation);
        Assert.Equal((true, true, false, false), Permissions(host.Screen));

        ScreenUtility.AllowScreenAutoRotation = true;
        // Upside-down portrait was allowed before and landscape stays blocked, so turning rotation
        // on gives the same four values.
        Assert.Equal((true, true, false, false), Permissions(host.Screen));
    }

    [Fact]
    public void TurningAutoRotationOffWithNothingBlockedKeepsTheCurrentOrientation()
    {
        using var host = new GameHost();
        new SceneObject("Screen").AddComponent<ScreenUtility>();
        host.Step();
        ScreenUtility.AllowScreenAutoRotation = false;
        // With no permission left there is nothing to rotate into, so the screen stays as it is.
        Assert.Equal((false, false, false, false), Permissions(host.Screen));
    }

    /// <summary>
    /// The order is portrait, upside-down portrait, landscape left, landscape right; the expected
    /// tuples rely on it.
    /// </summary>
    private static (bool, bool, bool, bool) Permissions(ScreenState s) =>
        (s.AutorotateToPortrait, s.AutorotateToPortraitUpsideDown, s.AutorotateToLandscapeLeft, s.AutorotateToLandscapeRight);

    [Fact]
    public void ASizeChangeIsReportedOnceAtTheEndOfTheFrameAndNotWhileTimeStands()
    {
        using var host = new GameHost();
        new SceneObject("Screen").AddComponent<ScreenUtility>();
        host.Step();
        var frames = new List<long>();
        ScreenUtility.SubscribeToScreenChangeEvent(() => frames.Add(host.FrameCount));
        host.Screen.SetSize(1920, 1080);
        host.StepSeconds(0.5f);
        // Half a second spans many frames, but one change gives one call.
        Assert.Single(frames);

        // With the time scale at 0 the change is held back, not lost: it is reported once time
        // runs again, which makes the second entry.
        Time.TimeScale = 0;
        host.Screen.SetSize(1080, 1920);
        host.StepSeconds(1f);
        Assert.Single(frames);
        Time.TimeScale = 1;
        host.StepSeconds(0.1f);
        Assert.Equal(2, frames.Count);
    }

    [Fact]
    public void WithoutAnInstanceEveryCallIsLoggedAndHarmless()
    {
        using var host = new GameHost();
        Assert.False(ScreenUtility.AllowScreenAutoRotation);
        ScreenUtility.AllowScreenAutoRotation = true;
        ScreenUtility.SubscribeToScreenChangeEvent(() => { });
        ScreenUtility.UnsubscribeToScreenChangeEvent(() => { });
        Assert.Equal(2, host.Logs.Messages(LogLevel.Info).Count(m => m == "ScreenUtility Instance not installed"));
        Assert.True(host.Logs.Contains("ScreenUtility : Can't subscribe to screenSizeChangedEvent because no instance of ScreenUtility in Loader", LogLevel.Error));
    }

    /// <summary>
    /// With the Java runtime unavailable, the setting of 0 is not read and rotation stays allowed;
    /// only that case logs an error.
    /// </summary>
    [Theory]
    [InlineData(1, true, true)]
    [InlineData(0, true, false)]
    [InlineData(0, false, true)]
    public void TheSystemAutoRotateSettingIsMirroredASecondAfterStart(int setting, bool runtimeAvailable, bool allowed)
    {
        using var host = new GameHost();
        AndroidJava.Device.SystemSettings["accelerometer_rotation"] = setting;
        AndroidJava.Device.Available = runtimeAvailable;
        new SceneObject("Screen").AddComponent<ScreenUtility>();
        new SceneObject("Rotation").AddComponent<AndroidDetectAutoRotation>();
        // At 0.9 s nothing may be logged yet; the next step reaches 1.1 s, just past the delay of
        // one second.
        host.StepSeconds(0.9f);
        Assert.False(host.Logs.ContainsStart("AndroidDetectAutoRotation: Setup AutoRotation on Start"));
        host.StepSeconds(0.2f);
        Assert.Equal(allowed, ScreenUtility.AllowScreenAutoRotation);
        Assert.True(host.Logs.Contains("AndroidDetectAutoRotation: Setup AutoRotation on Start: " + (allowed ? "True" : "False")));
        Assert.Equal(!runtimeAvailable, host.Logs.Entries.Any(e => e.Level == LogLevel.Error));
    }

    [Fact]
    public void RegainingFocusReadsTheSettingAgain()
    {
        using var host = new GameHost();
        new SceneObject("Screen").AddComponent<ScreenUtility>();
        new SceneObject("Rotation").AddComponent<AndroidDetectAutoRotation>();
        host.StepSeconds(1.2f);
        Assert.True(ScreenUtility.AllowScreenAutoRotation);
        // The setting changes after the read at start, so only the return of focus can bring the
        // new value in.
        AndroidJava.Device.SystemSettings["accelerometer_rotation"] = 0;
        host.Focus(false);
        host.Focus(true);
        host.StepSeconds(1.1f);
        Assert.False(ScreenUtility.AllowScreenAutoRotation);
        Assert.True(host.Logs.Contains("AndroidDetectAutoRotation: Update AutoRotation on Pause: False"));
    }

    [Fact]
    public void TargetFrameRateIsSetWhenEnabled()
    {
        using var host = new GameHost();
        new SceneObject("Rate").AddComponent<TargetFrameRate>(t => t.targetFrameRate = 30);
        // No frame is stepped: the value given in the callback is applied while the component is
        // being added.
        Assert.Equal(30, host.Screen.TargetFrameRate);
    }
}

/// <summary>
/// Covers the delayed list reset, where each new size change starts the wait of 1.5 s again.
/// </summary>
public class UpdateLoopListOnScreenChangeTests
{
    [Fact]
    public void QuickSizeChangesGiveOneListReset15sAfterTheLast()
    {
        using var host = new GameHost();
        host.Screen.SetSize(1000, 2000);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var view = new SceneObject("View", canvas);
        RectTransform.Of(view).SizeDelta = new Vector2(400, 600);
        view.AddComponent<Image>();
        var content = new SceneObject("Content", view).AddComponent<RectTransform>();
        view.AddComponent<ScrollRect>(s =>
        {
            s.Content = content;
            s.Vertical = true;
            s.Horizontal = false;
            // Keeps the content from drifting after the scroll, so its position can be compared
            // exactly later.
            s.Inertia = false;
        });
        var list = view.AddComponent<LoopListView>(l =>
        {
            l.Templates.Add(new ItemTemplate("Row", parent =>
            {
                var o = new SceneObject("Row", parent);
                o.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(400, 100));
                return o;
            }));
            l.Margin = 0;
        });
        list.InitListView(50, (v, _) => v.NewListViewItem("Row"));
        new SceneObject("Screen").AddComponent<ScreenUtility>();
        // Lets ScreenUtility start before the updater is added, so the updater finds an instance
        // to subscribe to.
        host.Step();
        new SceneObject("Updater").AddComponent<UpdateLoopListOnScreenChange>(u => u._loopList = list);

        // Moves the list away from its start, so a reset shows as a changed position.
        list.MovePanelToItemIndex(20, 0);
        host.Step();
        var scrolled = content.AnchoredPosition;
        host.Screen.SetSize(1001, 2000);
        host.StepSeconds(1f);
        host.Screen.SetSize(1000, 2000);
        // Now 2.4 s after the first change but 1.4 s after the second, so a wait counted from the
        // first would already have ended. The next 0.2 s reach 1.6 s and cross the limit.
        host.StepSeconds(1.4f);
        Assert.Equal(scrolled, content.AnchoredPosition);
        host.StepSeconds(0.2f);
        Assert.NotEqual(scrolled, content.AnchoredPosition);
    }
}

public class UpdateAdsBannerOnScreenChangeTests
{
    /// <summary>
    /// Stands in for the ads manager: the test sets Showed, and Shown collects the placement of
    /// each ShowBanner call.
    /// </summary>
    private sealed class BannerAds : Corvane.Tests.Fakes.AdsManagerStub
    {
        public bool Showed;
        public readonly List<PLACE> Shown = [];

        public override bool IsBannerShowed() => Showed;

        public override PLACE GetCurrentBannerAdsPlace() => PLACE.Shop;

        public override void ShowBanner(PLACE adsPlaceName) => Shown.Add(adsPlaceName);

        /// <summary>
        /// Null while the base stub's RectChangedCount is 0 and an empty dictionary afterwards, so
        /// a caller can meet both.
        /// </summary>
        public override Dictionary<Corvane.Ads.BANNER_POS, int>? GetBannerOffsets() => RectChangedCount == 0 ? null : [];
    }

    [Fact]
    public void AShownBannerIsLaidOutAgainAtItsPlacementAfterASizeChange()
    {
        using var host = new GameHost();
        var ads = new BannerAds();
        new SceneObject("Screen").AddComponent<ScreenUtility>();
        host.Step();
        new SceneObject("Updater").AddComponent<UpdateAdsBannerOnScreenChange>();
        // Bound only after the updater exists, so the updater has to look the service up later
        // than its own creation.
        ServiceLocator.Bind<Corvane.Ads.IAdsManager>(ads);

        host.Screen.SetSize(1920, 1080);
        host.StepSeconds(0.2f);
        // The update runs and is logged, but a banner that is not showing must not be brought up
        // by a size change.
        Assert.Empty(ads.Shown);
        Assert.True(host.Logs.Contains("ScreenUtility: Ads Banner update"));

        ads.Showed = true;
        host.Screen.SetSize(1080, 1920);
        host.StepSeconds(0.2f);
        // Exactly one call, with the placement that GetCurrentBannerAdsPlace returns; the first
        // size change added none.
        Assert.Equal([PLACE.Shop], ads.Shown);
    }
}
