using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.UI;

/// <summary>
/// A pointer's screen position in the world coordinates of a UI object's canvas, at depth 0: through the camera
/// of a world-space canvas, and as it is on screen-space canvases, whose world points are screen points.
/// </summary>
public static class UiWorldPointer
{
    public static Camera? CameraOf(SceneObject obj) =>
        obj.GetComponentInParent<Canvas>()?.RootCanvas is { RenderMode: RenderMode.WorldSpace } c ? c.WorldCamera ?? Camera.Main : null;

    public static Vector2 ToWorld(Camera? camera, Vector2 screen)
    {
        if (camera is null)
            return screen;
        var p = camera.ScreenToWorldPoint(new Vector3(screen, 0));
        return new Vector2(p.X, p.Y);
    }
}
