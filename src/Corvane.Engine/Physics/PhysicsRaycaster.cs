using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Finds the 3D collider under a screen point through the camera of its own object, while enabled. The UI event
/// system does not route pointer events through it: callers that touch world objects ask it directly.
/// </summary>
public sealed class PhysicsRaycaster : SceneComponent, ITemplateCopy
{
    private Camera? _camera;

    public int EventMask { get; set; } = Physics.DefaultRaycastLayers;

    // The camera is found again on the copy's own object.
    void ITemplateCopy.CopyTemplateSettingsTo(SceneComponent copy, Func<EngineObject?, EngineObject?> remap) =>
        ((PhysicsRaycaster)copy).EventMask = EventMask;

    public Camera? EventCamera => _camera is not null && _camera ? _camera : _camera = GetComponent<Camera>();

    /// <summary>The nearest hit under the point; none while the raycaster is disabled or has no camera.</summary>
    public bool Raycast(Vector2 screenPoint, out RaycastHit hit)
    {
        hit = default;
        var camera = EventCamera;
        if (!IsActiveAndEnabled || camera is null)
            return false;
        return Physics.Raycast(camera.ScreenPointToRay(screenPoint), out hit, camera.FarClipPlane, EventMask & camera.CullingMask);
    }
}
