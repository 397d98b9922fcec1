using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;

namespace Corvane.Player.Showcase;

/// <summary>
/// The popup's replay as the player sees it: the replay field's view camera draws into the pattern area's
/// picture after each batch the replay draws and when the replay takes a new pattern, never on a frame in
/// which nothing changed.
/// </summary>
internal sealed class ReplayView : SceneComponent
{
    public const int Resolution = 512;

    [Serialized] public Camera? _camera;
    [Serialized] public StitchControllerFillAnimation? _replay;
    [Serialized] public RawImage? _picture;
    [Serialized] public Renderer? _quad;

    private RenderTexture? _target;
    private Texture2D? _drawnProgress;
    private bool _due = true;

    protected override void OnEnabled()
    {
        _due = true;
        if (_replay is not null)
            _replay.BatchDrawn += OnBatchDrawn;
    }

    protected override void OnDisabled()
    {
        if (_replay is not null)
            _replay.BatchDrawn -= OnBatchDrawn;
    }

    private void OnBatchDrawn(int cells) => _due = true;

    protected override void OnLateFrame()
    {
        if (_camera is null || _replay is null || _picture is null)
            return;
        // A new pattern (or the same one again) gets a progress picture of its own.
        if (!ReferenceEquals(_replay.ProgressTexture, _drawnProgress))
            _due = true;
        if (!_due)
            return;
        _due = false;
        _drawnProgress = _replay.ProgressTexture;
        _target ??= new RenderTexture(Resolution, Resolution) { Name = "ReplayView" };
        _camera.TargetTexture = _target;
        // The popup's canvas scales the replay's world with the screen: the view frames the quad as it is now.
        if (_quad is not null)
            _camera.OrthographicSize = _quad.Bounds.Extents.Y;
        _camera.Render();
        _picture.Texture = _target;
    }

    protected override void OnDestroyed()
    {
        if (_target is not null)
            DestroyImmediate(_target);
    }
}
