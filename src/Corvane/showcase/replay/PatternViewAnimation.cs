using System.Collections;
using Corvane.ContentApp;
using Corvane.Engine;

namespace Corvane.Stitch;

/// <summary>
/// Drives the replay of a finished pattern in its popup: the fill replay, then the stickers popping in, then,
/// when looping, one more pass after a pause. In record mode the replay's own chaining is off and the share
/// handler decides what follows.
/// </summary>
public class PatternViewAnimation : SceneComponent
{
    public StickersPatternLayer? _stickers;
    public float _loopAnimationDelay = 1f;
    public bool _loopAnimation;

    private IPatternFillAnimation? _fillAnimation;
    private Content? _pattern;
    private float _animDuration = 5f;
    private bool _record;
    private Action? onRecordEndAction;
    private Routine? _loopRoutine;
    // A next pass is due: one whose wait was stopped by the popup being hidden starts again when it shows.
    private bool _loopWanted;

    // Whether the picture on the replay field is whole: set when a pass ends, cleared when one starts. The fill
    // replay's own flag stays up through the next pass's lead-in, when its picture is already black again.
    private bool _filled;
    private bool _startingPass;

    public bool Inited { get; private set; }

    public bool PatternFilled => _filled && (_fillAnimation?.PatternColored ?? false);

    public bool HasPattern => _pattern is not null;

    public bool Recording => _record;

    public bool LoopPending => _loopRoutine is { IsRunning: true };

    public bool Loop => _loopAnimation;

    public float LoopDelay => _loopAnimationDelay;

    public float AnimDuration => _animDuration;

    public void Init(Content? pattern, StickersPatternLayer? stickers, float animDuration)
    {
        _pattern = pattern;
        _stickers = stickers;
        _fillAnimation = FindFillAnimation();
        _fillAnimation?.Init(pattern!, null, null, Ended(OnEndPatternAnimation));
        _animDuration = animDuration;
        Inited = true;
    }

    private IPatternFillAnimation? FindFillAnimation()
    {
        foreach (var c in SceneObject.Components)
            if (c is IPatternFillAnimation fill)
                return fill;
        Log.Error("PatternViewAnimation: no fill animation on " + SceneObject.Name, this);
        return null;
    }

    public void SetLoop(bool loop, float? animLoopDelay = null)
    {
        _loopAnimation = loop;
        if (animLoopDelay is { } delay)
            _loopAnimationDelay = delay;
    }

    public void SetStickersShowDelay(float stickersDelay) => _stickers?.SetAnimDelay(stickersDelay);

    /// <summary>One pass whose end calls only the callback: no pop-in, no loop.</summary>
    public void PlayPatternAnimationWithCallback(Action? patternAnimationEndCallback)
    {
        _stickers?.StopAnimation(false);
        CancelLoop();
        _fillAnimation?.StopAnimation();
        _fillAnimation?.Init(_pattern!, null, null, Ended(patternAnimationEndCallback));
        StartPass();
    }

    public void PlayAnimationWithRewind(bool init)
    {
        _stickers?.StopAnimation(false);
        CancelLoop();
        _fillAnimation?.StopAnimation();
        if (init)
            _fillAnimation?.Init(_pattern!, null, null, Ended(OnEndPatternAnimation));
        StartPass();
    }

    private void StartPass()
    {
        _filled = false;
        _startingPass = true;
        try
        {
            _fillAnimation?.StartAnimation(_animDuration);
        }
        finally
        {
            _startingPass = false;
        }
    }

    private Action Ended(Action? then) => () =>
    {
        _filled = true;
        then?.Invoke();
    };

    public void PatternAnimationRewindToEnd() => _fillAnimation?.ForceEndAnimation();

    public void StopAnimation(bool rewindToEnd)
    {
        CancelLoop();
        if (rewindToEnd)
        {
            _fillAnimation?.ForceEndAnimation();
            _stickers?.StopAnimation(true);
        }
        else
        {
            _stickers?.StopAnimation(false);
            _fillAnimation?.StopAnimation();
        }
    }

    /// <summary>Plays one more pass after the loop pause; a pass already waiting is cancelled first.</summary>
    public void PlayAnimationWithDelay()
    {
        CancelLoop();
        _loopWanted = true;
        if (SceneObject.ActiveInHierarchy)
            _loopRoutine = StartRoutine(PlayLoopAnimationTask());
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (_loopWanted && _loopRoutine is not { IsRunning: true })
            _loopRoutine = StartRoutine(PlayLoopAnimationTask());
    }

    private void CancelLoop()
    {
        _loopWanted = false;
        StopRoutine(_loopRoutine);
        _loopRoutine = null;
    }

    private IEnumerator PlayLoopAnimationTask()
    {
        if (_pattern is null)
        {
            _loopWanted = false;
            yield break;
        }
        if (_loopAnimationDelay > 0)
            yield return Wait.Seconds(_loopAnimationDelay);
        else if (_startingPass)
            yield return Wait.NextFrame; // a pass that ended inside its own start: the next waits a frame, never recursing

        _loopWanted = false;
        _stickers?.StopAnimation(false);
        _fillAnimation?.StopAnimation();
        _fillAnimation?.Init(_pattern, null, null, Ended(OnEndPatternAnimation));
        StartPass();
    }

    public void StartRecord(bool rewindToEnd, Action? onStartAnimation, Action<float>? onProgressAnimation, Action? onEndPatternAnimationAction)
    {
        _record = true;
        StopAnimation(rewindToEnd);
        _stickers?.SetupForRecord(true);
        onRecordEndAction = onEndPatternAnimationAction;
        if (rewindToEnd)
            return;
        _fillAnimation?.StopAnimation();
        _fillAnimation?.Init(_pattern!, onStartAnimation, onProgressAnimation, Ended(OnRecordEndPatternAnimation));
        StartPass();
    }

    public void StopRecord(bool play)
    {
        _record = false;
        _stickers?.SetupForRecord(false);
        if (play)
            PlayAnimationWithDelay();
    }

    public void OnEndPatternAnimation()
    {
        if (_record)
            return;
        if (_stickers is not null)
            _stickers.PlayAnimation(_loopAnimation ? PlayAnimationWithDelay : null);
        else if (_loopAnimation)
            PlayAnimationWithDelay();
    }

    public void OnRecordEndPatternAnimation()
    {
        if (_stickers is not null)
            _stickers.PlayAnimation(onRecordEndAction);
        else
            onRecordEndAction?.Invoke();
    }
}
