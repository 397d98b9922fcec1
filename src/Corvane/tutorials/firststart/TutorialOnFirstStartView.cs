/*
 * Show stores the step's arguments, resets the overlay objects and hands over to the method for
 * the step's tag. Most steps lock touches, send the hand and the mask hole to a target, and unlock
 * when the mask arrives; the zoom step instead waits for a background tap and then drives the
 * camera. Background taps run a one-shot action that the step registers. The stored arguments let
 * a screen change replay the current step, after zooming the field again where a zoom is known.
 */
using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.UI;
using Corvane.Stitch;

namespace Corvane.TutorialContent;

/// <summary>
/// The view of the first-start tutorial's field steps: dims the screen around a hole, moves an animated hand and
/// the hole onto a cell, a palette colour or a booster button, blocks touches while the hand travels, drives the
/// camera for the zoom step and turns a tap on the dimmed background into the step's action.
/// </summary>
public class TutorialOnFirstStartView : TutorialContentViewWithMaskObject
{
    /// <summary>
    /// Seconds waited before the zoom step resets the camera and before the colour step reads its
    /// target's position.
    /// </summary>
    private const float StartDelay = 0.1f;

    [InjectService]
    protected StitchController? _stitchController;

    [InjectService]
    protected CameraController? _cameraController;

    [Serialized]
    protected internal SceneObject? _blockerObject;

    [Serialized]
    protected internal SceneObject? _handMask;

    [Serialized]
    protected internal Animator? _handAnim;

    /// <summary>The dimmed background: a full-screen button whose click runs <see cref="OnClickBG"/>.</summary>
    [Serialized]
    protected internal Button? _bgObject;

    [Serialized]
    protected internal float _selectColorMoveTime = 0.5f;

    [Serialized]
    protected internal float _fillCellMoveTime = 0.5f;

    [Serialized]
    protected internal float _fillGroupMoveTime = 0.5f;

    [Serialized]
    protected internal float _selectBoosterMoveTime = 0.5f;

    [Serialized]
    protected internal Vector3 _palletTargetDelta;

    /// <summary>
    /// Set by the steps that are answered with a background tap; OnClickBG clears it as it uses it.
    /// </summary>
    public Action<TutorialOnFirstStartView>? OnClickBGAction;

    /// <summary>
    /// Kept with the step id and tag so that OnChangeRotation can call Show again with the same
    /// arguments.
    /// </summary>
    private object?[]? _stepData;
    private int _stepId;
    private string _stepTeg = "";
    /// <summary>
    /// Lets ZoomToField run once; only a screen change lowers it again.
    /// </summary>
    private bool _fieldZoomed;
    private Action? _onZoomEndAction;
    private Action? _onPressZoomAction;
    private Vector2Int _zoomTargetPixel;
    /// <summary>
    /// Stays 0 until a zoom step has run, which is how OnChangeRotation knows whether there is a
    /// zoom to restore.
    /// </summary>
    private float _zoomSize;
    private bool _zoomInAnimation;
    private bool _subscribed;

    internal string StepTeg => _stepTeg;

    internal bool ZoomInAnimation => _zoomInAnimation;

    public override bool TouchLocked
    {
        get => _touchLocked;
        // The blocker object follows the flag, so assigning the property, not the field, is what
        // stops touches on screen.
        set
        {
            _touchLocked = value;
            _blockerObject?.SetActive(value);
        }
    }

    protected override void OnFirstFrame()
    {
        ServiceLocator.ResolveServicesInComponent(this, true);
        ScreenUtility.SubscribeToScreenChangeEvent(OnChangeRotation);
        _subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (_subscribed)
            ScreenUtility.UnsubscribeToScreenChangeEvent(OnChangeRotation);
    }

    public override void Show(int stepId, string stepTeg, object?[]? data)
    {
        // Resolved here as well as on the first frame, so a step shown before OnFirstFrame has its
        // services.
        ServiceLocator.ResolveServicesInComponent(this, true);
        _stepId = stepId;
        _stepTeg = stepTeg ?? "";
        _stepData = data;
        _blockerObject?.SetActive(false);
        // Off by default: the zoom, colour and booster-selection steps turn it on again, while the
        // cell steps leave it off.
        _bgObject?.SceneObject.SetActive(false);
        _handMask?.SetActive(false);
        ShowView();
        var d = data ?? [];
        switch (_stepTeg)
        {
            case TutorialOnFirstStart.ZoomToPic:
                ZoomToPicStep(d);
                break;
            case TutorialOnFirstStart.SelectColor:
                SelectColorStep(d);
                break;
            case TutorialOnFirstStart.FillOneCell:
                FillOneCellStep(d);
                break;
            case TutorialOnFirstStart.FillGroupCell:
                FillGroupCellStep(d);
                break;
            case TutorialOnFirstStart.SelectBooster:
                SelectBoosterStep(d);
                break;
            case TutorialOnFirstStart.UseBooster:
                UseBoosterStep(d);
                break;
        }
    }

    /// <summary>A tap on the dimmed background: runs the step's one-shot action unless the hand is travelling.</summary>
    public void OnClickBG()
    {
        // Locking before the action runs makes a second tap return here. The action is cleared
        // before it is called, so one registered by a step that opens during the call is kept.
        if (TouchLocked)
            return;
        TouchLocked = true;
        var action = OnClickBGAction;
        OnClickBGAction = null;
        action?.Invoke(this);
        _bgObject?.SceneObject.SetActive(false);
    }

    /// <summary>The end event of the hand's animation.</summary>
    public void OnAnimEnd()
    {
        TouchLocked = false;
        SkipVisible = true;
    }

    public void HideHand() => Trigger("Hide");

    private void Trigger(string name) => _handAnim?.SetTrigger(name);

    private void ShowBackground() => _bgObject?.SceneObject.SetActive(true);

    private void ZoomToPicStep(object?[] data)
    {
        // Slots: the press report, the cell, the zoom and the action for the zoom's end.
        _onPressZoomAction = At<Action>(data, 0);
        _zoomTargetPixel = At<Vector2Int>(data, 1);
        _zoomSize = At<float>(data, 2);
        var onZoomEnd = At<Action>(data, 3);
        ChangeMaskAlpha(0, _maskBGAlpha, 1f);
        ShowBackground();
        // A replay after a screen change may find the previous camera setup still waiting; it is
        // dropped before a new one starts.
        StopAllRoutines();
        StartRoutine(SetupFieldToZoom());
        OnClickBGAction = _ =>
        {
            HideHand();
            // The press is reported before the zoom starts, and the step's end action runs only
            // when the zoom is over.
            var press = _onPressZoomAction;
            _onPressZoomAction = null;
            press?.Invoke();
            ZoomToField(_zoomTargetPixel, _zoomSize, true, onZoomEnd);
        };
    }

    private IEnumerator SetupFieldToZoom()
    {
        yield return Wait.Seconds(StartDelay);
        if (_cameraController is null)
            yield break;
        // Raised before the call, so a zoom that ends at once still leaves the flag lowered.
        _zoomInAnimation = true;
        // The zoom scales about the world origin; the move, started after it, has the last word on the position.
        _cameraController.ToZoom(1f, true, () => _zoomInAnimation = false);
        _cameraController.ToPosition(Vector2.Zero, true);
    }

    /// <summary>
    /// Zooms and moves the camera to a cell, then runs the end action once. While the field counts
    /// as zoomed, a call is ignored together with its end action.
    /// </summary>
    public void ZoomToField(Vector2Int targetPixel, float zoom, bool animated, Action? onZoomEnd)
    {
        if (_fieldZoomed)
            return;
        _fieldZoomed = true;
        _onZoomEndAction = onZoomEnd;
        if (_cameraController is null || _stitchController is null)
        {
            // With no camera or field to move, the end action runs at once, so the tutorial is not
            // left waiting for a zoom.
            OnZoomToFieldEnd();
            return;
        }
        var world = _stitchController.GetPixelWorldPosition(targetPixel.X, targetPixel.Y);
        _cameraController.ToZoom(zoom, animated, OnZoomToFieldEnd);
        _cameraController.ToPosition(new Vector2(world.X, world.Y), animated);
    }

    private void OnZoomToFieldEnd()
    {
        // Cleared before the call, so an end action that starts another zoom does not have its new
        // action wiped.
        var end = _onZoomEndAction;
        _onZoomEndAction = null;
        end?.Invoke();
    }

    private void SelectColorStep(object?[] data)
    {
        ShowBackground();
        if (At<Action<TutorialOnFirstStartView>>(data, 1) is { } action)
            OnClickBGAction = action;
        // Taps are ignored until OnMoveToColorEnd, when the hole has reached the colour.
        TouchLocked = true;
        StopAllRoutines();
        if (At<SceneObject>(data, 0) is { } target)
            StartRoutine(SelectColorStepMove(StartDelay, target.Transform));
    }

    private IEnumerator SelectColorStepMove(float delay, Transform target)
    {
        yield return Wait.Seconds(delay);
        Trigger("Rotate180");
        var rect = target.SceneObject.GetComponent<RectTransform>();
        // Shifts the aim by half the target's scaled width: 80 wide at scale 1.5 gives 60. X is
        // recomputed each time, while Y and Z keep their configured values; without a rectangle
        // the shift in X is 0.
        _palletTargetDelta.X = (rect?.Rect.Width ?? 0) * target.LossyScale.X * 0.5f;
        var to = target.Position + _palletTargetDelta;
        MoveArrow(to, _selectColorMoveTime);
        // Hand and mask travel for the same time, and the mask's arrival alone carries the
        // callback that ends the lock.
        MoveMask(to, _selectColorMoveTime, false, OnMoveToColorEnd);
    }

    private void OnMoveToColorEnd()
    {
        Trigger("Rotate180");
        TouchLocked = false;
    }

    private void FillOneCellStep(object?[] data)
    {
        Trigger("Rotate0");
        TouchLocked = true;
        var to = CellPoint(At<Vector2Int>(data, 0));
        MoveArrow(to, _fillCellMoveTime);
        MoveMask(to, _fillCellMoveTime, false, OnMoveEnd);
    }

    private void FillGroupCellStep(object?[] data)
    {
        TouchLocked = true;
        // The hand and the hole get different cells. TutorialOnFirstStart passes the line's first
        // cell for the hand and the one three columns further for the hole: a line at (10, 4) puts
        // the hand there and centres the hole on (13, 4).
        MoveArrow(CellPoint(At<Vector2Int>(data, 1)), _fillGroupMoveTime);
        MoveMask(CellPoint(At<Vector2Int>(data, 0)), _fillGroupMoveTime, false, FillGroupCellOnMoveEnd);
        СhangeMaskSize(At<Vector2>(data, 2), _fillGroupMoveTime);
    }

    private void FillGroupCellOnMoveEnd()
    {
        Trigger("FillZone");
        TouchLocked = false;
    }

    private void SelectBoosterStep(object?[] data)
    {
        Trigger("Idle");
        // A booster that is not found sends the hand and the hole to the origin, and the step
        // still unlocks on arrival.
        var to = At<SceneObject>(data, 0)?.Transform.Position ?? Vector3.Zero;
        ShowBackground();
        if (At<Action<TutorialOnFirstStartView>>(data, 1) is { } action)
            OnClickBGAction = action;
        TouchLocked = true;
        MoveArrow(to, _selectBoosterMoveTime);
        MoveMask(to, _selectBoosterMoveTime, false, OnMoveEnd);
        СhangeMaskSize(At<Vector2>(data, 2), _selectBoosterMoveTime);
    }

    private void UseBoosterStep(object?[] data)
    {
        // No background action is set here: the step ends when TutorialOnFirstStart hears that a
        // colour was completed.
        TouchLocked = true;
        var to = CellPoint(At<Vector2Int>(data, 0));
        MoveArrow(to, _selectBoosterMoveTime);
        MoveMask(to, _selectBoosterMoveTime, false, OnMoveEnd);
        СhangeMaskSize(At<Vector2>(data, 1), _selectBoosterMoveTime);
    }

    private void OnMoveEnd()
    {
        Trigger("Idle");
        TouchLocked = false;
    }

    // The view's canvas lies over the screen, so a cell's world position is placed where the field camera shows it.
    private Vector3 CellPoint(Vector2Int cell)
    {
        // Without a field the point is the origin, and without a camera it is the unconverted
        // world position. Otherwise depth is dropped to 0, leaving X and Y in screen units.
        if (_stitchController is null)
            return Vector3.Zero;
        var world = _stitchController.GetPixelWorldPosition(cell.X, cell.Y);
        var camera = _cameraController?.TargetCamera;
        if (camera is null)
            return world;
        var screen = camera.WorldToScreenPoint(world);
        return new Vector3(screen.X, screen.Y, 0);
    }

    // A new layout: the zoom step shows itself again; any other re-zooms to the zoom step's cell first. Without
    // a zoom state (an instance that never ran the zoom step) there is nothing to zoom to, so the step only shows
    // again, keeping the camera size finite.
    private void OnChangeRotation()
    {
        // Lowered first, because ZoomToField would otherwise return at once and the step would not
        // be shown again.
        _fieldZoomed = false;
        if (_stepTeg == TutorialOnFirstStart.ZoomToPic || _zoomSize <= 0)
        {
            Show(_stepId, _stepTeg, _stepData);
            return;
        }
        // Showing waits for the zoom's end, since CellPoint depends on where the camera then
        // stands.
        ZoomToField(_zoomTargetPixel, _zoomSize, true, () => Show(_stepId, _stepTeg, _stepData));
    }

    /// <summary>
    /// A short array, a null or another type gives the default: null for objects, (0, 0) for a
    /// cell, 0 for a number. The type must match exactly, so a boxed int 2 read as float gives 0,
    /// not 2.
    /// </summary>
    private static T? At<T>(object?[] data, int index) => index < data.Length && data[index] is T value ? value : default;
}
