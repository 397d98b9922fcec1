using System.Numerics;

namespace Corvane.Engine.UI;

/// <summary>
/// What the UI needs of a camera: the ray through a screen point and the screen point of a world point. Cameras
/// implement it; screen-space canvases need none, their units being screen pixels.
/// </summary>
public interface IScreenPointConverter
{
    (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screenPoint);

    Vector2 WorldToScreenPoint(Vector3 worldPoint);
}
