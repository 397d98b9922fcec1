using System.Numerics;

namespace Corvane.Engine.UI;

/// <summary>
/// Screen-point tests of rectangles. Without a camera a screen point is a world point in the plane z = 0, as
/// screen-space canvases are laid out in pixels; with one, the camera's ray through the point meets the
/// rectangle's plane.
/// </summary>
public static class RectTransformUtility
{
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);
    }

    /// <summary>The screen point in the rectangle's own coordinates; false when the camera's ray misses its plane.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
            return false;
        var local = rect.Transform.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        // In pixel space the point is seen along z; through a camera, along its ray.
        var ray = camera is null
            ? new Ray(new Vector3(screenPoint, 0), Vector3.UnitZ)
            : camera.ScreenPointToRay(screenPoint);
        var m = rect.Transform.LocalToWorldMatrix;
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
        var planePoint = new Vector3(m.M41, m.M42, m.M43);
        var denom = Vector3.Dot(ray.Direction, normal);
        worldPoint = default;
        if (MathF.Abs(denom) < 1e-6f)
            return false;
        var t = Vector3.Dot(planePoint - ray.Origin, normal) / denom;
        if (camera is not null && t < 0)
            return false;
        worldPoint = ray.Origin + ray.Direction * t;
        return true;
    }

    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera is null)
            return new Vector2(worldPoint.X, worldPoint.Y);
        var p = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(p.X, p.Y);
    }
}
