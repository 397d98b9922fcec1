namespace Corvane.Stitch;

/// <summary>Identifies a behaviour of the field camera's controller.</summary>
public enum CameraControllerType
{
    ZOOM = 0,
    TAP = 1,
    MOVE = 2,
    BORDER = 3,
}
