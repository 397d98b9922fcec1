using Corvane.Engine;

namespace Corvane.UI;

/// <summary>
/// Fits its perspective camera to a bounding box at the first frame: with an aspect it only widens the field of
/// view for the screen; without one it places the camera so the box fits.
/// </summary>
public class FitCameraToBounds : SceneComponent
{
    [Serialized] public BoundsHelper? Bounds;
    [Serialized] public float _distance;
    [Serialized] public float _defaultFov = 60f;
    [Serialized] public float _aspect;
    public Camera? _camera;

    protected override void OnCreated() => _camera = GetComponent<Camera>();

    protected override void OnFirstFrame() => FitToBounds();

    public void FitToBounds()
    {
        if (Bounds == null || _camera == null)
            return;
        var box = Bounds!.aabb;
        if (_distance <= 0)
            _distance = System.Numerics.Vector3.Distance(_camera!.Transform.Position, box.Center);
        if (_aspect > 0)
        {
            _camera!.CalcFOV(_defaultFov, _aspect);
        }
        else
        {
            _camera!.FieldOfView = _defaultFov;
            _camera!.FitPerspective(_distance, box);
        }
    }

    /// <summary>Back to the authoring default: the distance is measured again.</summary>
    public void Reset() => _distance = 0;
}
