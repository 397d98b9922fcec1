using System.Numerics;

namespace Corvane.Engine.UI;

/// <summary>
/// Clips everything under its object to its rectangle: drawing (for the renderer) and the pointer, which only
/// reaches the object and its children inside the rectangle.
/// </summary>
public sealed class RectMask2D : SceneComponent, ICanvasRaycastFilter
{
    internal override void OnAttachedInternal() => RectTransform.Of(SceneObject);

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    /// <summary>The clipping rectangle's bounds in world space, for the renderer.</summary>
    public Rect WorldClipRect => RectTransform.WorldRect;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);
}
