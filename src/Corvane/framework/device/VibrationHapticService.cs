using Corvane.Engine;

namespace Corvane;

/// <summary>
/// Short haptic feedback through the device's haptics library, and the player's switch for it, kept in the
/// preference "TapticOn" (1 on, 0 off). A plain scene component: nothing waits for it to load.
/// </summary>
[ServiceBind(typeof(IVibrationService))]
public class VibrationHapticService : SceneComponent, IVibrationService
{
    public const string TapticOnKey = "TapticOn";

    private static IHapticsLibrary Library => Haptics.Library;

    public bool IsOn => Library.HapticsEnabled;

    /// <summary>Applies the saved switch; the first start switches haptics on and saves that.</summary>
    protected override void OnFirstFrame() =>
        Toggle(!Preferences.HasKey(TapticOnKey) || Preferences.GetInt(TapticOnKey) != 0);

    public void Toggle(bool status)
    {
        Preferences.SetInt(TapticOnKey, status ? 1 : 0);
        Library.HapticsEnabled = status;
    }

    public void Warning() => Library.Play(HapticFeedback.Warning);

    public void Failure() => Library.Play(HapticFeedback.Failure);

    public void Success() => Library.Play(HapticFeedback.Success);

    public void Light() => Library.Play(HapticFeedback.LightImpact);

    public void Medium() => Library.Play(HapticFeedback.MediumImpact);

    public void Heavy() => Library.Play(HapticFeedback.HeavyImpact);

    public void Default() => Library.Play(HapticFeedback.DeviceVibrate);

    public void Vibrate() => Library.Play(HapticFeedback.Vibrate);

    public void Selection() => Library.Play(HapticFeedback.Selection);
}
