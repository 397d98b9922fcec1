/*
 * Show takes the target names and the tap callback, and a routine then waits until the first
 * target exists. It lays one overlay over each target found, follows the targets while they may
 * still be moving, and starts an arrow whose finished tween launches the next one. Overlays, real
 * buttons and arrow positions share one index, so the three collections must stay aligned. A
 * screen change re-reads the positions, and disabling the view stops the routines and the tween.
 */
using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace Corvane.TutorialContent;

/// <summary>
/// The view of the first-start tutorial's last step: copies of the completion popup's next-pattern buttons laid
/// over them, and an arrow looping from one to the next. A tap on a copy reports it, removes the copies and
/// presses the real button underneath.
/// </summary>
public class TutorialOnFirstStartNextLevelView : TutorialContentViewObject
{
    /// <summary>
    /// Seconds between two tracking passes and for the whole tracking; 1.2 over 0.1 gives about
    /// twelve passes before the arrow starts.
    /// </summary>
    private const float TrackInterval = 0.1f;
    private const float TrackTime = 1.2f;

    [Serialized]
    protected internal Transform? _arrow;

    [Serialized]
    protected internal Animator? _arrowAnimator;

    [Serialized]
    protected internal float _moveTime = 0.6f;

    [Serialized]
    protected internal float _moveDelayTime = 0.4f;

    /// <summary>The overlays, one per target in target order; each one's click calls <see cref="OnPressNextLevelButton"/> with its index.</summary>
    [Serialized]
    protected internal List<RectTransform> _levelButtons = [];

    private string[] _handTargetNames = [];
    private Action? onClickNextLevelAction;
    private Button?[] _nextLevelButtons = [];
    /// <summary>
    /// Same index as the target names; null marks a target the arrow must pass over.
    /// </summary>
    private List<Vector3?> _arrowTargetPositions = [];
    private int _arrowPositionIndex;
    private Vector3 _nextArrowPosition;
    private int _buttonsCount;
    private bool _updateButtonPositions;
    private bool _waitingForTarget;
    private bool _targetFound;
    private bool _subscribed;

    internal int ArrowPositionIndex => _arrowPositionIndex;

    internal IReadOnlyList<Vector3?> TargetPositions => _arrowTargetPositions;

    public override void Show(int stepId, string stepTeg, object?[]? data)
    {
        base.Show(stepId, stepTeg, data);
        // Slot 0 holds the target names and slot 1 the tap callback. A missing or differently
        // typed slot gives no targets or no callback, and without a callback a tap still presses
        // the real button.
        _handTargetNames = data is { Length: > 0 } && data[0] is string[] names ? names : [];
        onClickNextLevelAction = data is { Length: > 1 } && data[1] is Action action ? action : null;
        StartRoutine(ShowArrow());
    }

    protected override void OnEnabled()
    {
        if (_subscribed)
            return;
        ScreenUtility.SubscribeToScreenChangeEvent(OnChangeScreen);
        _subscribed = true;
    }

    protected override void OnDisabled()
    {
        if (_subscribed)
            ScreenUtility.UnsubscribeToScreenChangeEvent(OnChangeScreen);
        _subscribed = false;
        // Stopping the routines also ends a wait for targets. OnEnabled only subscribes again, so
        // the arrow starts anew through Show.
        StopAllRoutines();
        if (_arrow is not null)
            Tweens.Kill(_arrow);
    }

    // The popup's buttons appear on a fixed step of their own; the wait is polled there too.
    protected override void OnPhysicsStep()
    {
        // Only the first name is polled; the others are looked up once, right after the wait ends.
        if (_waitingForTarget && _handTargetNames.Length > 0 && SceneObject.Find(_handTargetNames[0]) is not null)
            _targetFound = true;
    }

    private IEnumerator ShowArrow()
    {
        _arrowAnimator?.SetTrigger("Hide");
        if (_handTargetNames.Length == 0)
            yield break;
        // Cleared before the wait opens, so a result left from an earlier Show cannot end this
        // one.
        _targetFound = false;
        _waitingForTarget = true;
        yield return Wait.Until(() => _targetFound);
        _waitingForTarget = false;

        // Positions stay matched to overlays by index: a name not found keeps a gap and its overlay stays off.
        _arrowTargetPositions = [];
        _nextLevelButtons = new Button?[_handTargetNames.Length];
        // Targets supply X and Y, while the arrow's own depth is kept for the overlays and the
        // stops.
        var z = _arrow?.Position.Z ?? 0;
        for (var i = 0; i < _handTargetNames.Length; i++)
        {
            var target = SceneObject.Find(_handTargetNames[i]);
            // This also catches more names than overlays: with three overlays, a fourth name gets
            // a null position and no button.
            if (target is null || i >= _levelButtons.Count)
            {
                _arrowTargetPositions.Add(null);
                continue;
            }
            _nextLevelButtons[i] = target.GetComponent<Button>();
            var p = target.Transform.Position;
            var position = new Vector3(p.X, p.Y, z);
            _arrowTargetPositions.Add(position);
            var overlay = _levelButtons[i];
            overlay.Transform.Position = position;
            if (target.GetComponent<RectTransform>() is { } rect)
                overlay.SizeDelta = rect.Rect.Size;
            overlay.SceneObject.SetActive(true);
        }
        // The smaller count keeps UpdateTargetPositions inside both lists; four names and three
        // overlays give 3.
        _buttonsCount = Math.Min(_levelButtons.Count, _handTargetNames.Length);
        _updateButtonPositions = true;
        StartRoutine(UpdateTargetPositionsCoroutine());
        yield return Wait.Seconds(TrackTime);
        _updateButtonPositions = false;
        // One last pass after tracking ends, so the arrow starts from current positions and not
        // from ones up to an interval old.
        UpdateTargetPositions();
        _arrowAnimator?.SetTrigger("Idle");
        // Starting after -1 makes index 0 the first candidate; a negative result means no target
        // has a position, and the arrow stays hidden.
        _arrowPositionIndex = FirstFound(-1);
        if (_arrowPositionIndex < 0)
            yield break;
        if (_arrow is not null)
            _arrow.Position = _arrowTargetPositions[_arrowPositionIndex]!.Value;
        // The arrow already stands on the first target, and OnHandMove advances the index before
        // moving, so the first trip goes to the next one found.
        OnHandMove();
    }

    private IEnumerator UpdateTargetPositionsCoroutine()
    {
        while (_updateButtonPositions)
        {
            UpdateTargetPositions();
            yield return Wait.Seconds(TrackInterval);
        }
    }

    /// <summary>
    /// Copies the real buttons' X and Y to the overlays and the arrow's stops. Before ShowArrow has
    /// filled the lists the count is 0 and nothing happens. A tween already running keeps its old
    /// end point; the next one uses the new position.
    /// </summary>
    public void UpdateTargetPositions()
    {
        for (var i = 0; i < _buttonsCount && i < _nextLevelButtons.Length; i++)
        {
            var button = _nextLevelButtons[i];
            if (button is null || !button)
                continue;
            var overlay = _levelButtons[i];
            var p = button.Transform.Position;
            var position = new Vector3(p.X, p.Y, overlay.Transform.Position.Z);
            overlay.Transform.Position = position;
            _arrowTargetPositions[i] = position;
        }
    }

    /// <summary>
    /// Advances the shared index as well as returning the position, so each call moves the cycle
    /// on. At least one target must have a position, because FirstFound otherwise gives -1, which
    /// is no valid index.
    /// </summary>
    public Vector3 GetNextArrowPosition()
    {
        _arrowPositionIndex = FirstFound(_arrowPositionIndex);
        return _arrowTargetPositions[_arrowPositionIndex] ?? Vector3.Zero;
    }

    // The next index after the given one, wrapping, that has a position.
    private int FirstFound(int after)
    {
        var count = _arrowTargetPositions.Count;
        for (var step = 1; step <= count; step++)
        {
            // With three entries and a start after 2, the first step gives 3 % 3 = 0, which wraps
            // to the front. The last step returns to the starting index, so a lone target is its
            // own successor.
            var i = ((after + step) % count + count) % count;
            if (_arrowTargetPositions[i] is not null)
                return i;
        }
        return -1;
    }

    private void OnHandMove()
    {
        if (_arrow is null || _arrowTargetPositions.Count == 0)
            return;
        _nextArrowPosition = GetNextArrowPosition();
        // Completion calls this method again, which keeps the loop running until OnDisabled kills
        // the tween.
        Tweens.Move(_arrow, _nextArrowPosition, _moveTime).SetDelay(_moveDelayTime).OnComplete(OnHandMove);
    }

    private void OnChangeScreen() => StartRoutine(OnChangeScreenEventCoroutine());

    private IEnumerator OnChangeScreenEventCoroutine()
    {
        // Positions are read two frames after the event, leaving the layout time to move the
        // buttons first.
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        UpdateTargetPositions();
    }

    /// <summary>A tap on overlay <paramref name="bId"/>; an overlay whose real button was not found ignores it.</summary>
    public void OnPressNextLevelButton(int bId)
    {
        if (bId < 0 || bId >= _nextLevelButtons.Length || _nextLevelButtons[bId] is not { } button || !button)
            return;
        // The callback is cleared before it runs, so a second tap cannot report twice. The real
        // button was captured by the check above, and the overlays go off before its click runs.
        var action = onClickNextLevelAction;
        onClickNextLevelAction = null;
        action?.Invoke();
        foreach (var overlay in _levelButtons)
            overlay?.SceneObject.SetActive(false);
        button.OnClick.Invoke();
    }
}
