/*
 * Turns wheel movement into a new orthographic size once per frame in Step, and leaves limits,
 * zoom blocking and reporting to ChangeOrtho.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Stitch;

/// <summary>Mouse-wheel zoom about the point under the mouse, off mobile platforms.</summary>
public class CameraZoomDesktopBehavior : BaseZoomCameraBehavior
{
    /// <summary>
    /// Keeps the controller from sending touch events here; Step still runs, as the frame loop does
    /// not ask for availability.
    /// </summary>
    public override bool IsAvailable => false;

    public override void TouchBegan(bool controlDisabled)
    {
    }

    public override void TouchMoved(bool controlDisabled)
    {
    }

    public override void TouchEnded(bool controlDisabled)
    {
    }

    public override void Step()
    {
        var camera = TargetCamera;
        var wheel = Input.MouseScrollDelta;
        if (camera is null || _cameraController is null || wheel == 0f)
            return;
        var under = camera.ScreenToWorldPoint(new Vector3(Input.MousePosition, 0f));
        // Scrolling by +1 at sensitivity 0.1 takes size 6 to 5.9, which is zooming in.
        ChangeOrtho(camera.OrthographicSize - wheel * _cameraController.DesktopScrollSensitivity, new Vector2(under.X, under.Y));
    }
}
