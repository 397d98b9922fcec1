/*
 * Runs one bomb's life as a small state machine driven by events. Init stores the cell and radius
 * and starts the coroutine that reveals the model and sets it bobbing, while OnFirstFrame
 * subscribes to the camera's touches and the field's preview changes. A touch start that hits the
 * model arms the bomb through _isPointerDown, and the next touch end hands the explosion to the
 * StitchController and destroys the scene object. OnDestroyed undoes the subscriptions and kills
 * the tween held in _bombAnim.
 */
using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Effects;
using Corvane.Engine.Tweening;

namespace Corvane.Stitch;

/// <summary>
/// The bomb a long stroke leaves on the field: it appears, bobs, shrinks when a finger presses it and, when
/// that finger lifts (anywhere), stitches a disc around its cell. A save (preview mode) removes it unexploded.
/// </summary>
public class StitchFieldBomb : SceneComponent
{
    [InjectService] public CameraController? _cameraController;
    [InjectService] public StitchController? _stitchController;
    [InjectService] public IVibrationService? _vibrationHapticService;

    [Serialized] public float _spawnDelay = 0.3f;
    // The touchable bomb model (with a collider); an object, so that a copy of the template points at its own.
    [Serialized] public SceneObject? _bombPlane;
    [Serialized] public ParticleSystem? _spawnEffect;
    [Serialized] public SceneObject? _bombExplosionParts;

    private bool _isPointerDown;
    private int _range;
    private Vector3 _planeDefaultScale;
    private Vector2Int _center;
    private Tween? _bombAnim;
    /// <summary>
    /// The exact objects subscribed to, kept apart from the injected fields so that OnDestroyed
    /// unsubscribes from the same ones even if those fields are resolved again.
    /// </summary>
    private CameraController? _touchSource;
    private StitchController? _previewSource;

    public Vector2Int Center => _center;

    public int Range => _range;

    public bool IsPointerDown => _isPointerDown;

    public void Init(Vector2Int center, int range)
    {
        ServiceLocator.ResolveServicesInComponent(this);
        _center = center;
        _range = range;
        _spawnEffect?.Play();
        if (_bombPlane is not null)
        {
            // Read before any press, so repeated presses don't compound: a scale of 2 shrinks to
            // 1.5 each time.
            _planeDefaultScale = _bombPlane.Transform.LocalScale;
            _bombPlane.SetActive(false);
        }
        StartRoutine(Appear());
    }

    private IEnumerator Appear()
    {
        yield return Wait.Seconds(_spawnDelay);
        if (_bombPlane is null)
            yield break;
        _bombPlane.SetActive(true);
        yield return Wait.Seconds(0.5f);
        // One bob lasts 1.5 s, 0.5 up and 1 down, and loops without end, so it stops only when
        // killed. With the default delay it begins 0.8 s after Init.
        _bombAnim = Tweens.Sequence()
            .Append(Tweens.LocalMove(_bombPlane.Transform, new Vector3(0, 0.1f, 0), 0.5f).SetEase(Ease.OutCubic))
            .Append(Tweens.LocalMove(_bombPlane.Transform, Vector3.Zero, 1f).SetEase(Ease.OutBounce))
            .SetLoops(-1, LoopType.Restart);
    }

    protected override void OnFirstFrame()
    {
        ServiceLocator.ResolveServicesInComponent(this);
        _touchSource = _cameraController;
        if (_touchSource is not null)
        {
            _touchSource.TouchStartEvent += OnTouchStart;
            _touchSource.TouchEndEvent += OnTouchEnd;
        }
        _previewSource = _stitchController;
        if (_previewSource is not null)
            _previewSource.OnPreviewModeSetted += OnPreviewModeSetted;
    }

    protected override void OnDestroyed()
    {
        _bombAnim?.Kill();
        if (_touchSource is not null)
        {
            _touchSource.TouchStartEvent -= OnTouchStart;
            _touchSource.TouchEndEvent -= OnTouchEnd;
        }
        if (_previewSource is not null)
            _previewSource.OnPreviewModeSetted -= OnPreviewModeSetted;
    }

    public void OnTouchStart(Vector2 screenPosition)
    {
        // The model is inactive during the spawn delay, so it can't be pressed then. A touch start
        // that misses also clears an earlier press.
        var camera = Camera.Main ?? _cameraController?.TargetCamera;
        var collider = _bombPlane?.GetComponent<Collider>();
        _isPointerDown = camera is not null && collider is not null && collider.SceneObject.ActiveInHierarchy
            && collider.Raycast(camera.ScreenPointToRay(screenPosition), out _, 1000f);
        if (!_isPointerDown)
            return;
        _bombAnim?.Kill();
        _bombAnim = Tweens.Scale(_bombPlane!.Transform, _planeDefaultScale * 0.75f, 0.25f).SetEase(Ease.OutBack);
    }

    public void OnTouchEnd(Vector2 screenPosition)
    {
        if (!_isPointerDown || SceneObject.IsDestroyed)
            return;
        // Cleared first, so a further lift can't explode the bomb again.
        _isPointerDown = false;
        // Without a pattern there is nothing to stitch, yet the bomb still vibrates and goes.
        if (_stitchController?.CurrentPattern is not null)
        {
            _stitchController.PlayExplosionEffect(_center, _range, 0.25f);
            _stitchController.SpawnEffectOnPixel(_bombExplosionParts, _center.X, _center.Y);
        }
        _vibrationHapticService?.Light();
        EngineObject.Destroy(SceneObject);
    }

    public void OnPreviewModeSetted(bool preview)
    {
        if (!preview)
            return;
        SceneObject.SetActive(false);
        EngineObject.Destroy(SceneObject);
    }
}
