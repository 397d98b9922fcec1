using System.Numerics;

namespace Corvane.Engine.UI;

/// <summary>
/// Screen-point tests of rectangles. Without a camera (or with one that is no <see cref="IScreenPointConverter"/>)
/// a screen point is taken as a world point in the plane z = 0, as screen-space canvases are laid out in pixels.
/// </summary>
public static class RectTransformUtility
{
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, object? camera = null)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);
    }

    /// <summary>The screen point in the rectangle's own coordinates; false when the camera's ray misses its plane.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, object? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
            return false;
        var local = rect.Transform.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, object? camera, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (camera is not IScreenPointConverter converter)
        {
            // In pixel space a screen point lies on the rectangle once projected along z.
            var m = rect.Transform.LocalToWorldMatrix;
            var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
            var origin = new Vector3(m.M41, m.M42, m.M43);
            var p = new Vector3(screenPoint.X, screenPoint.Y, 0);
            if (MathF.Abs(normal.Z) < 1e-6f)
            {
                worldPoint = default;
                return false;
            }
            var t = Vector3.Dot(origin - p, normal) / normal.Z;
            worldPoint = p + new Vector3(0, 0, t);
            return true;
        }
        var (rayOrigin, direction) = converter.ScreenPointToRay(screenPoint);
        return IntersectPlane(rect, rayOrigin, direction, out worldPoint);
    }

    public static Vector2 WorldToScreenPoint(object? camera, Vector3 worldPoint) =>
        camera is IScreenPointConverter c ? c.WorldToScreenPoint(worldPoint) : new Vector2(worldPoint.X, worldPoint.Y);

    private static bool IntersectPlane(RectTransform rect, Vector3 origin, Vector3 direction, out Vector3 hit)
    {
        var m = rect.Transform.LocalToWorldMatrix;
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
        var planePoint = new Vector3(m.M41, m.M42, m.M43);
        var denom = Vector3.Dot(direction, normal);
        hit = default;
        if (MathF.Abs(denom) < 1e-6f)
            return false;
        var t = Vector3.Dot(planePoint - origin, normal) / denom;
        if (t < 0)
            return false;
        hit = origin + direction * t;
        return true;
    }
}
