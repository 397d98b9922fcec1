/*
 * Reads Android's accelerometer_rotation setting through the Java bridge and passes the answer to
 * ScreenUtility, on the first frame and again whenever the app regains focus. Each check is a
 * routine that waits one second before it reads. Setting detectDisabled stops new checks and makes
 * IsAutoRotateEnabled answer true without calling Java.
 */
using System.Collections;
using Corvane.Engine;

namespace Corvane;

/// <summary>Mirrors the system's auto-rotate setting into <see cref="ScreenUtility.AllowScreenAutoRotation"/>.</summary>
public class AndroidDetectAutoRotation : SceneComponent
{
    public bool detectDisabled;

    public static AndroidDetectAutoRotation? Instance { get; private set; }

    /// <summary>
    /// Fetched on the first read and reused until the static reset; if fetching throws, it stays
    /// null and the next read tries again.
    /// </summary>
    private static AndroidActivity? _activity;

    static AndroidDetectAutoRotation() => GameHost.RegisterStaticReset(() =>
    {
        Instance = null;
        _activity = null;
    });

    protected override void OnCreated() => Instance = this;

    protected override void OnFirstFrame()
    {
        if (!detectDisabled)
            StartRoutine(Apply("AndroidDetectAutoRotation: Setup AutoRotation on Start: "));
    }

    /// <summary>
    /// The setting can be changed while the app is in the background, so it is read again on
    /// return.
    /// </summary>
    protected override void OnAppFocus(bool focused)
    {
        if (focused && !detectDisabled)
            StartRoutine(Apply("AndroidDetectAutoRotation: Update AutoRotation on Pause: "));
    }

    private static IEnumerator Apply(string logText)
    {
        yield return Wait.Seconds(1f);
        var enabled = IsAutoRotateEnabled();
        // Needs a live ScreenUtility by now; without one the setter only logs.
        ScreenUtility.AllowScreenAutoRotation = enabled;
        Log.Info(logText + (enabled ? "True" : "False"));
    }

    public static bool IsAutoRotateEnabled()
    {
        var result = true;
        if (EngineObject.IsAlive(Instance) && Instance!.detectDisabled)
            return result;
        Log.Info("AndroidDetectAutoRotation: AndroidJavaClass Call");
        try
        {
            _activity ??= AndroidJava.GetCurrentActivity();
            var resolver = _activity.GetContentResolver();
            result = AndroidJava.CallStaticInt(AndroidJava.SettingsSystemClass, "getInt", resolver, "accelerometer_rotation") == 1;
            Log.Info("AndroidDetectAutoRotation: isAutoRotateEnabled " + (result ? "True" : "False"));
        }
        catch (Exception e)
        {
            Log.Error("AndroidDetectAutoRotation: " + e.Message);
            // A failed read counts as enabled, which leaves rotation allowed.
            result = true;
        }
        return result;
    }
}
