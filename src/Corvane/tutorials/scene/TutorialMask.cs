/*
 * Markers collected through AddTargetToSnap are projected to screen space and then into the
 * canvas, and a highlight frame is moved there. Creation and the first frame hide the arrow and
 * the frames; nothing moves until Activate stores the step and sets the flag that OnFrame checks.
 * From then on every frame repeats the whole projection, so moving markers and cameras are
 * followed.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Tutorial.Data;

namespace Corvane.Tutorial.Components;

/// <summary>
/// The overlay of a step: dims the screen with a background of the step's alpha and, every frame, places its
/// highlight frames (and the arrow) on the screen positions of the markers the binders registered.
/// </summary>
public sealed class TutorialMask : SceneComponent
{
    [Serialized]
    internal SceneObject? _arrow;

    [Serialized]
    internal Image? _background;

    /// <summary>The highlight frames; a marker is followed by the frame of its name, else by the first.</summary>
    [Serialized]
    internal List<RectTransform> _customTargets = [];

    public TutorialMaskData maskData = new();

    private readonly List<Transform> _triggersToSnap = new(5);
    private ITutorialMediator? _tutorialMediator;
    private Camera? _worldCamera;
    private Canvas? _canvas;
    private RectTransform? _canvasRectransform;
    private bool _isActivated;
    /// <summary>
    /// The arrow's starting position, kept as its offset from the highlighted frame.
    /// </summary>
    private Vector2 _cacheArrowPos;
    private TutorialStepData? _stepData;

    internal IReadOnlyList<Transform> TriggersToSnap => _triggersToSnap;

    internal bool IsActivated => _isActivated;

    protected override void OnCreated()
    {
        if (_arrow is not null && _arrow)
        {
            _arrow.SetActive(false);
            _cacheArrowPos = _arrow.GetComponent<RectTransform>()?.AnchoredPosition ?? new Vector2(_arrow.Transform.LocalPosition.X, _arrow.Transform.LocalPosition.Y);
        }
        _tutorialMediator = ServiceLocator.Get<ITutorialMediator>(true);
    }

    protected override void OnFirstFrame()
    {
        _canvas = GetComponent<Canvas>();
        _canvasRectransform = GetComponent<RectTransform>();
        // Frames start hidden; SnapPosition shows a frame once a marker uses it.
        foreach (var target in _customTargets)
            if (target is not null && target)
                target.SceneObject.SetActive(false);
    }

    public void Activate(TutorialStepData stepData)
    {
        _stepData = stepData;
        if (_background is not null && _background)
        {
            var c = _background.Color;
            _background.Color = new Color(c.R, c.G, c.B, stepData.MaskAlpha);
        }
        _isActivated = true;
    }

    public void AddTargetToSnap(Transform snapTarget) => _triggersToSnap.Add(snapTarget);

    protected override void OnFrame()
    {
        // The count check keeps the _customTargets[0] fallback in range, so a direct caller of
        // SnapToTriggersGroup needs at least one frame too.
        if (!_isActivated || _customTargets.Count == 0)
            return;
        if (_background is not null && _background)
            _background.RaycastTarget = false;
        SnapToTriggersGroup();
    }

    public void SnapToTriggersGroup()
    {
        for (var i = 0; i < _triggersToSnap.Count; i++)
        {
            // Dead markers are skipped, not removed, and their frame keeps its last position.
            var snapTarget = _triggersToSnap[i];
            if (snapTarget is null || !snapTarget.SceneObject)
                continue;
            // With frames A and B, marker B moves frame B and marker C falls back to A. When
            // several markers share a frame, the last one in the list decides its position.
            var target = GetCustomSnapTarget(snapTarget.SceneObject.Name) ?? _customTargets[0];
            if (target is not null && target)
                SnapPosition(target, snapTarget);
        }
    }

    public RectTransform? GetCustomSnapTarget(string targetName)
    {
        foreach (var target in _customTargets)
            if (target is not null && target && target.SceneObject.Name == targetName)
                return target;
        return null;
    }

    public void SnapPosition(RectTransform target, Transform snapTarget)
    {
        var camera = ProjectionCamera();
        var screen = RectTransformUtility.WorldToScreenPoint(camera, snapTarget.Position);
        var rect = _canvasRectransform ?? GetComponent<RectTransform>();
        var canvas = _canvas ?? GetComponent<Canvas>();
        // An overlay canvas is drawn without a camera, so the conversion takes null for it; other
        // modes need the canvas's own camera, which may differ from the one that projected the
        // marker.
        var canvasCamera = canvas is null || canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.WorldCamera;
        // When the conversion fails, the frame keeps its old position but is still shown below.
        if (rect is not null && RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screen, canvasCamera, out var local))
            target.AnchoredPosition = local;
        if (_arrow is not null && _arrow)
        {
            var anchored = target.AnchoredPosition;
            // A frame at (100, 50) with a cached offset of (0, 80) puts the arrow at (100, 130).
            // There is one arrow, so after several markers it stays with the last one placed.
            _arrow.Transform.LocalPosition = new Vector3(anchored + _cacheArrowPos, 0);
            if (_stepData is not null)
                _arrow.SetActive(_stepData.ShowArrow);
        }
        target.SceneObject.SetActive(true);
    }

    // The tutorial camera when one is registered, else the one used last, else the main camera.
    private Camera? ProjectionCamera()
    {
        if (_tutorialMediator?.WorldCamera is { } tutorialCamera && tutorialCamera && tutorialCamera.camera is { } c && c)
            return _worldCamera = c;
        // Once the tutorial camera unregisters, its camera stays in use while it exists;
        // Camera.Main is looked up only when this cache is empty or dead.
        if (_worldCamera is not null && _worldCamera)
            return _worldCamera;
        return _worldCamera = Camera.Main;
    }

    protected override void OnDestroyed() => _triggersToSnap.Clear();
}
