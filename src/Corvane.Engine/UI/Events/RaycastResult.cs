/*
 * Carries one hit from the raycast to the event system, where the default value stands for no hit.
 */
using System.Numerics;

namespace Corvane.Engine.UI;

/// <summary>One graphic under a screen point.</summary>
public readonly record struct RaycastResult(
    Graphic? Graphic,
    Canvas? Canvas,
    Vector2 ScreenPosition,
    int SortingOrder,
    int Depth)
{
    public SceneObject? SceneObject => Graphic?.SceneObject;

    public bool IsValid => Graphic is not null;
}
