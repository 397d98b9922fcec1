using Corvane.Engine;
using Corvane.Engine.Animation;

namespace Corvane.Tests.Framework.Device;

public class VibrationHapticServiceTests
{
    private static (VibrationHapticService Service, HapticsStandIn Library) Start(GameHost host)
    {
        var obj = new SceneObject("Haptics");
        var service = obj.AddComponent<VibrationHapticService>();
        ServiceLocator.BindServicesFromObject(obj);
        host.Step();
        return (service, (HapticsStandIn)Haptics.Library);
    }

    [Fact]
    public void TheFirstStartSwitchesHapticsOnAndSavesIt()
    {
        using var host = new GameHost();
        var (service, _) = Start(host);

        Assert.True(service.IsOn);
        // The fallback of -1 tells a missing preference apart from a saved 0, so this passes only
        // if the start really wrote 1.
        Assert.Equal(1, Preferences.GetInt("TapticOn", -1));
        Assert.Same(service, ServiceLocator.Get<IVibrationService>());
    }

    [Fact]
    public void ASavedOffSwitchSilencesEveryFeedback()
    {
        using var host = new GameHost();
        Preferences.SetInt("TapticOn", 0);
        var (service, library) = Start(host);

        service.Light();
        service.Success();
        service.Default();

        Assert.False(service.IsOn);
        Assert.Empty(library.Played);
    }

    [Fact]
    public void TogglingOffAndOnAgain()
    {
        using var host = new GameHost();
        var (service, library) = Start(host);

        // The first Light falls while the switch is off and the second after it is on again, so
        // exactly one LightImpact is expected.
        service.Toggle(false);
        service.Light();
        Assert.Equal(0, Preferences.GetInt("TapticOn", -1));
        service.Toggle(true);
        service.Light();

        Assert.Equal([HapticFeedback.LightImpact], library.Played);
        Assert.Equal(1, Preferences.GetInt("TapticOn", -1));
    }

    /// <summary>
    /// The recorded order must match the call order. Default and Vibrate are distinct: the former
    /// maps to DeviceVibrate, the latter to Vibrate.
    /// </summary>
    [Fact]
    public void EachOperationAsksForItsKindOfFeedback()
    {
        using var host = new GameHost();
        var (service, library) = Start(host);

        service.Warning();
        service.Failure();
        service.Success();
        service.Light();
        service.Medium();
        service.Heavy();
        service.Default();
        service.Vibrate();
        service.Selection();

        Assert.Equal(
            [HapticFeedback.Warning, HapticFeedback.Failure, HapticFeedback.Success, HapticFeedback.LightImpact, HapticFeedback.MediumImpact,
             HapticFeedback.HeavyImpact, HapticFeedback.DeviceVibrate, HapticFeedback.Vibrate, HapticFeedback.Selection],
            library.Played);
    }

    /// <summary>
    /// The switch itself still reads as on here; only the playing is suppressed.
    /// </summary>
    [Fact]
    public void InsideTheAuthoringEnvironmentNothingPlays()
    {
        using var host = new GameHost(new HostOptions { IsEditor = true });
        var (service, library) = Start(host);

        service.Medium();

        Assert.True(service.IsOn);
        Assert.Empty(library.Played);
    }
}

public class VibrationToggleButtonTests
{
    /// <summary>
    /// Gives the animator the "BtnState" bool that the test reads back, plus one state for the
    /// controller to rest in.
    /// </summary>
    private static Animator Switch(SceneObject obj)
    {
        var controller = new AnimatorController("Switch");
        controller.AddState("Idle", 1f);
        controller.AddParameter("BtnState", AnimatorParameterType.Bool);
        return obj.AddComponent<Animator>(a => a.Controller = controller);
    }

    /// <summary>
    /// The service is bound and stepped before the toggle is made, so the button finds it and shows
    /// the saved 0 as false. One toggle must then change the animator, the service and the
    /// preference together.
    /// </summary>
    [Fact]
    public void TheSwitchShowsTheSavedStateAndFlipsIt()
    {
        using var host = new GameHost();
        Preferences.SetInt("TapticOn", 0);
        var service = new SceneObject("Haptics").AddComponent<VibrationHapticService>();
        ServiceLocator.BindServicesFromObject(service.SceneObject);
        host.Step();
        var obj = new SceneObject("Toggle");
        var animator = Switch(obj);
        var toggle = obj.AddComponent<VibrationToggleButton>(t => t._animator = animator);
        host.Step();
        Assert.False(animator.GetBool("BtnState"));

        toggle.OnToggle();

        Assert.True(animator.GetBool("BtnState"));
        Assert.True(service.IsOn);
        Assert.Equal(1, Preferences.GetInt("TapticOn"));
    }

    /// <summary>
    /// No service is bound, so the button deactivates its own object by the end of the first frame.
    /// </summary>
    [Fact]
    public void WithoutAHapticsServiceTheSwitchHidesItself()
    {
        using var host = new GameHost();
        var obj = new SceneObject("Toggle");
        obj.AddComponent<VibrationToggleButton>();

        host.Step();

        Assert.False(obj.ActiveSelf);
    }
}
