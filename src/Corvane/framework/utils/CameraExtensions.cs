/*
 * Computes view sizes, positions and field of view for perspective and orthographic cameras. The
 * perspective methods work from the camera's field of view, the orthographic ones from the device
 * screen's size. The methods are independent of each other, and only the frustum size is
 * remembered between calls.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane;

public static class CameraExtensions
{
    /// <summary>
    /// One value shared by all cameras: without recalculation, CalculateFrustum returns the last
    /// size computed, whatever camera and distance are passed.
    /// </summary>
    private static Vector2 _frustumSize;

    static CameraExtensions() => GameHost.RegisterStaticReset(() => _frustumSize = Vector2.Zero);

    private static float Rad(float degrees) => degrees * MathF.PI / 180f;

    /// <summary>The frustum's width and height at the distance, kept until the next recalculation.</summary>
    public static Vector2 CalculateFrustum(this Camera camera, float distance, bool recalculate)
    {
        if (recalculate)
        {
            // At 90 degrees and distance 10 the height is 2 * 10 * tan(45°) = 20.
            var height = MathF.Abs(2f * distance * MathF.Tan(Rad(camera.FieldOfView) / 2f));
            _frustumSize = new Vector2(height * camera.Aspect, height);
        }
        return _frustumSize;
    }

    /// <summary>Backs the camera away from the world origin along its view until the bounds fit.</summary>
    public static void FitPerspective(this Camera camera, float cameraDistance, Bounds bounds)
    {
        var size = bounds.Max - bounds.Min;
        var s = Math.Max(Math.Max(size.X, size.Y), size.Z);
        // Only the largest side counts, not where the bounds lie. Side 4, cameraDistance 1 and 90
        // degrees give 2 + 4 / 2 = 4.
        var distance = s * 0.5f + s * cameraDistance / (2f * MathF.Tan(Rad(camera.FieldOfView) / 2f));
        camera.Transform.Position = camera.Transform.Forward * -distance;
    }

    public static float CalculateOrtographicSize(this Camera cam, float width)
    {
        float w = DeviceScreen.Width, h = DeviceScreen.Height;
        // The shorter screen side is divided by the longer in both orientations: 1920x1080 and
        // 1080x1920 both turn width 16 into 4.5.
        return w > h ? h / w * width * 0.5f : w / h * width * 0.5f;
    }

    public static Vector2 GetOrthoSize(this Camera cam)
    {
        float w = DeviceScreen.Width, h = DeviceScreen.Height;
        var r = Math.Min(w, h) / Math.Max(w, h);
        return new Vector2(r * 2f * cam.OrthographicSize, 2f * cam.OrthographicSize);
    }

    public static Bounds OrthographicBounds(this Camera camera)
    {
        // Uses the real orientation, unlike GetOrthoSize: size 5 on 1920x1080 gives about 17.8 by
        // 10, against 5.625 by 10 there.
        var aspect = (float)DeviceScreen.Width / DeviceScreen.Height;
        var height = camera.OrthographicSize * 2f;
        return new Bounds(camera.Transform.Position, new Vector3(aspect * height, height, 0));
    }

    /// <summary>
    /// Scales the angle linearly: 60 degrees set for 16:9 becomes 80 on a 4:3 view.
    /// </summary>
    public static void CalcFOV(this Camera camera, float defaultFov, float aspect) =>
        camera.FieldOfView = defaultFov * aspect / ((float)camera.PixelWidth / camera.PixelHeight);
}
