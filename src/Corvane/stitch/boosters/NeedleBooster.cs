using System.Collections;
using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.UI;
using Corvane.TutorialContent;
using Corvane.UI;

namespace Corvane.Stitch;

/// <summary>
/// The timed booster: the field goes back to the whole-pattern view and locks, a help panel waits for the
/// start, then for a set time every colour can be stitched with thick lines while a countdown runs and the
/// screen's panels, stage rewards and reward bubbles stand aside. Any booster button cancels or ends it.
/// </summary>
public class NeedleBooster : BoosterType
{
    public const string KEY_USE = "UseBoosterNeedle";
    public const string ExcellentAnimationState = "Excellent";
    public const string EndTimerSound = "Countdown (2)";
    public const string HideTopPanel = "HideTopPanel";
    public const string ShowTopPanel = "ShowTopPanel";
    public const string HideDownPanel = "HideDownPanel";
    public const string ShowDownPanel = "ShowDownPanel";

    /// <summary>The game-time pause while the camera recentres, and the panels' return after the timer.</summary>
    public const float PrepareSeconds = 0.5f;
    public const float EndSeconds = 3f;

    [InjectService] public ISoundService? _soundManager;
    [InjectService] public ITutorialContentService? _tutorialContentService;

    [Serialized] public SceneObject? _needleTimerPrefab;
    [Serialized] public float _needleTime = 10f;
    [Serialized] public SceneObject? _needleHelp;
    [Serialized] public SceneObject? _needleHelpFrame;
    [Serialized] public Animator? _needleExcellentAnimator;
    [Serialized] public Button? _boosterStartNeedleButton;
    [Serialized] public SceneObject? _needleEffectLightningPrefab;
    [Serialized] public Animator? _topPanelAnimator;
    [Serialized] public Animator? _downPanelAnimator;
    [Serialized] public RewardAdButtonController? _rewardAdButtonController;
    [Serialized] public SceneObject? _panelUI;
    [Serialized] public SceneObject? _panelPattern;

    private bool _isUseBooster;
    private bool _isEndTimer;
    private bool _startFromInstant;
    private bool _startClicked;
    private float _time;
    private Button? _listened;
    private Routine? _run;
    private bool _holdsRewardPopups;

    public NeedleBooster() => _state = States.Needle;

    /// <summary>A run is under way, from the help panel on.</summary>
    public bool IsRunning => _isUseBooster;

    /// <summary>Seconds left on the countdown while the timer runs.</summary>
    public float TimeLeft => _time;

    /// <summary>The countdown reached its last two seconds (the end sound played).</summary>
    public bool IsEndTimer => _isEndTimer;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (_boosterStartNeedleButton is not null)
        {
            _listened = _boosterStartNeedleButton;
            _listened.OnClick.AddListener(OnStartClicked);
        }
    }

    protected override void OnDestroyed() => _listened?.OnClick.RemoveListener(OnStartClicked);

    // The screen closing stops a run (or its end) midway: what they would give back is given back now, so the
    // stage rewards are not held back on other screens and the next visit finds the needle idle.
    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (!_holdsRewardPopups && _run is null && !_isUseBooster)
            return;
        _run = null;
        _startFromInstant = false;
        if (_isUseBooster || _panelPattern is { ActiveSelf: true })
        {
            ShowPanels();
            if (_rewardAdButtonController is { IsActiveAndEnabled: true } bubbles)
                bubbles.PlayCycle();
        }
        _isUseBooster = false;
        _panelPattern?.SetActive(false);
        ResetRunParts();
        if (_boosterController is { State: States.Needle })
            _boosterController.State = States.None;
        SetRewardPopupsAllowed(true);
    }

    private void OnStartClicked() => _startClicked = true;

    public override void UseBooster() => Use(paid: false);

    /// <summary>Pays one needle and starts a run at once; that run's timer spends nothing more.</summary>
    public void InstantUseBooster()
    {
        RemoveNeedle();
        _topPanelAnimator?.Play(HideTopPanel);
        Use(paid: true);
    }

    private void Use(bool paid)
    {
        _stitchController?.UseTouchBoosterActivation(false);
        // A press while a run prepares or waits for its start cancels it, as one while the timer runs ends it.
        var underWay = _run is not null;
        // Deselecting every booster disarms this one too, which would forget a payment made just before.
        var previous = _boosterController?.TryToDisableBooster(this) ?? States.None;
        if (previous == States.Needle || (underWay && _run is null))
            return;
        if (_isUseBooster || _run is not null)
            return;
        _startFromInstant = paid;
        Log.Info(KEY_USE, this);
        if (_buttonAnimator is not null && _buttonAnimator.SceneObject.ActiveInHierarchy)
            _buttonAnimator.Play(UseAnimationState);
        _run = StartRoutine(Run());
    }

    private IEnumerator Run()
    {
        // The screen's bubble cycle binds itself; a scene that does not name it still has it paused.
        _rewardAdButtonController ??= ServiceLocator.Get<RewardAdButtonController>(withoutWarnings: true);
        SetRewardPopupsAllowed(false);
        _hintView?.LockHint(true);
        _cameraController?.ToZoom(1f, true);
        if (_cameraController is not null)
            _cameraController.ToPosition(_cameraController.GetZeroPos(), true);
        yield return Wait.Seconds(PrepareSeconds);

        _cameraController?.BlockZoom(true);
        _cameraController?.BlockMove(true);
        _panelUI?.SetActive(true);
        _needleHelp?.SetActive(true);
        _needleHelpFrame?.SetActive(true);
        _isUseBooster = true;
        _downPanelAnimator?.Play(HideDownPanel);
        _topPanelAnimator?.Play(HideTopPanel);
        _rewardAdButtonController?.PauseCycle();
        _startClicked = false;
        while (!_startClicked)
            yield return Wait.NextFrame;

        _panelPattern?.SetActive(true);
        _panelUI?.SetActive(false);
        _needleHelp?.SetActive(false);
        _needleHelpFrame?.SetActive(false);
        PatternProgress?.AddBoosterUsed();
        if (_boosterController is not null)
            _boosterController.State = States.Needle;
        _needleTimerPrefab?.SetActive(true);
        _time = _needleTime;
        _needleEffectLightningPrefab?.SetActive(true);
        UsingBooster();
        _stitchController?.BoosterActivation(true);
        _isEndTimer = false;

        // The label is found once a run: the timer writes to it every frame.
        var label = _needleTimerPrefab?.GetComponentInChildren<UniversalText>(includeInactive: true);
        while (_time >= 0)
        {
            if (label is not null)
                label.text = CountdownText(_time);
            _time -= Time.DeltaTime;
            if (!_isEndTimer && _time < 2f)
            {
                _isEndTimer = true;
                _soundManager?.Play(EndTimerSound);
            }
            if (PatternComplete)
                break;
            yield return Wait.NextFrame;
        }

        _needleTimerPrefab?.SetActive(false);
        if (!PatternComplete)
            _needleExcellentAnimator?.Play(ExcellentAnimationState);
        _run = null;
        DisableBooster();
    }

    /// <summary>The seconds left as a whole number, any fraction a full second, two digits up to nine: "10", "09" … "01".</summary>
    public static string CountdownText(float time)
    {
        var seconds = ((int)MathF.Ceiling(time)).ToString(CultureInfo.InvariantCulture);
        return time <= 9 ? "0" + seconds : seconds;
    }

    /// <summary>The spending at the start of the timer: nothing more when the run was paid on the way in.</summary>
    public void UsingBooster()
    {
        // Whatever the field's effects, a use is paid and reported: spending hangs on the field alone.
        if (_stitchController is not null)
        {
            _vibrationHapticService?.Medium();
            if (!_startFromInstant)
                RemoveNeedle();
            ReportUse(CURRENCY.Needle);
        }
        _startFromInstant = false;
        if (_buttonAnimator is not null && _buttonAnimator.SceneObject.ActiveInHierarchy)
            _buttonAnimator.Play(IdleAnimationState);
    }

    public override void DisableBooster()
    {
        _startFromInstant = false;
        base.DisableBooster();
        StopAllRoutines();
        _run = null;
        var ending = false;
        if (_isUseBooster)
        {
            if (_panelPattern is not null && _panelPattern.ActiveSelf)
            {
                StartRoutine(EndRun());
                ending = true;
            }
            else
            {
                ShowPanels();
                _rewardAdButtonController?.PlayCycle();
            }
            _isUseBooster = false;
        }
        if (!ending)
            SetRewardPopupsAllowed(true);
        ResetRunParts();
        if (_boosterController is not null)
            _boosterController.State = States.None;
    }

    // The run's panels, locks and effects back to idle.
    private void ResetRunParts()
    {
        _panelUI?.SetActive(false);
        _hintView?.LockHint(false);
        _needleHelp?.SetActive(false);
        _needleHelpFrame?.SetActive(false);
        _stitchController?.BoosterActivation(false);
        _needleTimerPrefab?.SetActive(false);
        _needleEffectLightningPrefab?.SetActive(false);
        if (AllTutorialsComplete)
        {
            _cameraController?.BlockZoom(false);
            _cameraController?.BlockMove(false);
        }
    }

    private IEnumerator EndRun()
    {
        yield return Wait.Seconds(EndSeconds);
        ShowPanels();
        _panelPattern?.SetActive(false);
        _rewardAdButtonController?.PlayCycle();
        yield return Wait.Seconds(0.5f);
        SetRewardPopupsAllowed(true);
    }

    private void ShowPanels()
    {
        _downPanelAnimator?.Play(ShowDownPanel);
        _topPanelAnimator?.Play(ShowTopPanel);
    }

    private void RemoveNeedle() =>
        _currencyManager?.RemoveCurrency(CURRENCY.Needle, 1, REASON.UseBooster, nameof(CURRENCY.Needle), PLACE.Project);

    private PatternProgressMetaData? PatternProgress => _stitchController?.CurrentPattern?.ProgressMetaData;

    private bool PatternComplete => _stitchController?.CurrentPattern is { } p && p.GetProgress() >= 1f;

    // Stage-reward popups wait while a needle runs.
    private void SetRewardPopupsAllowed(bool allowed)
    {
        _holdsRewardPopups = !allowed;
        if (_progressRewardService is not null)
            _progressRewardService.CanShowRewardPopup = allowed;
    }

    // During a content tutorial the tutorial keeps control of the camera; without the service there is none.
    private bool AllTutorialsComplete => _tutorialContentService?.IsAllTutorialComplete() ?? true;
}
