using System.Numerics;

namespace Corvane.Engine.UI;

/// <summary>
/// A component that can refuse a pointer at a screen point for its object and everything under it, such as a
/// graphic with a hole.
/// </summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
