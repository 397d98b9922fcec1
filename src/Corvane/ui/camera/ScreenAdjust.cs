using Corvane.Engine;

namespace Corvane.UI;

/// <summary>
/// Sizes its orthographic camera at the first frame so a target resolution fills the screen's height, or, on a
/// screen narrower than the target, its width: the pixels-per-unit value is then lowered and kept.
/// </summary>
public class ScreenAdjust : SceneComponent
{
    [Serialized] public float TargetWidth = 1920;
    [Serialized] public float TargetHeight = 1080;
    [Serialized] public float PixelsPerUnit = 100;
    public Camera? currentCamera;

    protected override void OnCreated() => currentCamera = GetComponent<Camera>();

    protected override void OnFirstFrame()
    {
        if (currentCamera == null || !currentCamera!.Orthographic)
            return;
        var targetAspect = TargetWidth / TargetHeight;
        var screenAspect = (float)DeviceScreen.Width / DeviceScreen.Height;
        if (targetAspect > screenAspect)
            PixelsPerUnit /= targetAspect / screenAspect;
        currentCamera!.OrthographicSize = TargetHeight / PixelsPerUnit * 0.5f;
    }
}
