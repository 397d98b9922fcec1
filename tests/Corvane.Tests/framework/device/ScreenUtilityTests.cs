using Corvane.Engine;

namespace Corvane.Tests.Framework.Device;

public class ScreenUtilityTests
{
    [Theory]
    [InlineData(690, 0, 100, false)] // 6.9 in
    [InlineData(710, 0, 100, true)] // 7.1 in
    [InlineData(1080, 1920, 420, false)]
    [InlineData(1536, 2048, 264, true)]
    [InlineData(1080, 1920, 0, true)]
    public void ATabletHasADiagonalOverSevenInches(int width, int height, float dpi, bool tablet)
    {
        using var host = new GameHost();
        host.Screen.SetSize(width, Math.Max(height, 1), dpi);
        Assert.Equal(tablet, ScreenUtility.IsTablet());
    }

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

        host.Screen.SetSize(1920, 1080);
        ScreenUtility.AllowScreenAutoRotation = false;
        Assert.False(ScreenUtility.AllowScreenAutoRotation);
        Assert.Equal((true, true, false, false), Permissions(host.Screen));

        ScreenUtility.AllowScreenAutoRotation = true;
        Assert.Equal((true, true, false, false), Permissions(host.Screen));
    }

    [Fact]
    public void TurningAutoRotationOffWithNothingBlockedKeepsTheCurrentOrientation()
    {
        using var host = new GameHost();
        new SceneObject("Screen").AddComponent<ScreenUtility>();
        host.Step();
        ScreenUtility.AllowScreenAutoRotation = false;
        Assert.Equal((false, false, false, false), Permissions(host.Screen));
    }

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
        Assert.Single(frames);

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
        Assert.Equal(30, host.Screen.TargetFrameRate);
    }
}
