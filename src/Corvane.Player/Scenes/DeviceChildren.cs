using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Player.Scenes;

/// <summary>Loader children of the device side: the touch lock with its overlay and spinner, the screen utility, the pool.</summary>
internal static class DeviceChildren
{
    /// <summary>A full-screen, see-through canvas above every other that swallows touches while a lock is held.</summary>
    public static void TouchBlocker(SceneObject obj)
    {
        var overlay = new SceneObject("TouchLockOverlay", obj, active: false);
        overlay.AddComponent<Canvas>(c => c.SortingOrder = 32000);
        var blocker = new SceneObject("Blocker", overlay);
        Stretch(blocker);
        blocker.AddComponent<Image>(i => i.Color = Color.Clear);

        var spinner = new SceneObject("Spinner", overlay, active: false);
        var rect = RectTransform.Of(spinner);
        rect.SizeDelta = new Vector2(160, 160);
        spinner.AddComponent<Image>();

        obj.AddComponent<UITouchBlockerHandler>(h =>
        {
            h._touchLockOverlay = overlay;
            h._lockerSpinner = spinner;
        });
    }

    public static void Screen(SceneObject obj)
    {
        obj.AddComponent<ScreenUtility>(s => s.BlockLandscapeRotatePhone = true);
        obj.AddComponent<AndroidDetectAutoRotation>();
        obj.AddComponent<TargetFrameRate>(t => t.targetFrameRate = 60);
    }

    public static void Pool(SceneObject obj) => obj.AddComponent<ObjectPool>(p => p.startupPoolMode = StartupPoolMode.OnFirstFrame);

    private static void Stretch(SceneObject obj)
    {
        var rect = RectTransform.Of(obj);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
    }
}
