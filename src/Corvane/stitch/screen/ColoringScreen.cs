using System.Globalization;
using System.Numerics;
using Corvane.Analytics;
using Corvane.ContentApp;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Promo;
using Corvane.UI;

namespace Corvane.Stitch;

/// <summary>
/// The play screen: hands the pattern to the stitch field, publishes its progress, asks before the player
/// leaves an unfinished pattern, saves on pause, quit and close, and runs the completion sequence when the
/// last cell is stitched.
/// </summary>
public class ColoringScreen : Screen, PatternProgressMetaData.IStitchListener
{
    public const float PlacePercent10Value = 0.1f;
    public const string CompleteTouchLockPlace = "Coloring Screen: CompletePattern";
    private const int PreviewSize = StichConstants.PreviewLocalTextureSize;

    [InjectService] public ContentLoadService? _contentLoadService;
    [InjectService] public IPopupsManager? _popupsManager;
    [InjectService] public IPromoManager? _promoManager;
    [InjectService] public IScreenService? _screenService;
    [InjectService] public IAnalyticsManager? _analyticsManager;
    [InjectService] public ISaveService? _saveService;
    [InjectService] public ICurrencyManager? _currencyManager;
    [InjectService] public CameraController? _cameraController;
    [InjectService] public ContentProgressRewardService? _rewardService;

    [Serialized] public StitchController? _stitchController;
    [Serialized] public SceneObject? _patternObject;
    [Serialized] public float _popupCompleteShowDelay;

    private Pattern? _currentPattern;
    private PatternProgressMetaData? _listened;
    private Camera? _mainCamera;
    private bool _completed;

    // The field as the last saved preview showed it: a save of an unchanged field takes no new shot.
    private (Pattern? Pattern, Texture2D? Picture, int Applied) _previewed;
    private bool _closingStarted;
    private bool _analyticStartTracked;
    private bool _placePercent10;

    // Within a run of stitches: the next whole per cent to report, and whether the last stitch went unreported.
    private float _nextStep;
    private bool _runUnreported;

    // Within a run, the history count of the next stitch to report and the reward stage it was found for
    // (-1: not found yet): the record tells of no stitch before it; and the count at the last report.
    private int _runReportAt = -1;
    private int _runReportStage;
    private int _reportedAt;

    /// <summary>Set in seconds; read in milliseconds.</summary>
    public float PopupCompleteShowDelay
    {
        get => _popupCompleteShowDelay * 1000f;
        set => _popupCompleteShowDelay = value;
    }

    public Pattern? CurrentPattern => _currentPattern;

    public bool Completed => _completed;

    /// <summary>The completion sequence once started; none before.</summary>
    public Task? Completion { get; private set; }

    public override bool CanClose => _completed || ShowPopupContentExit();

    protected override void OnCreated()
    {
        base.OnCreated();
        // The field brings its own camera; the scene's main camera is the one outside this screen.
        _mainCamera = Camera.AllCameras.FirstOrDefault(c => c.SceneObject.Tag == "MainCamera" && !IsUnder(c.SceneObject, SceneObject));
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (_mainCamera != null)
            _mainCamera!.SceneObject.SetActive(false);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (_mainCamera != null)
            _mainCamera!.SceneObject.SetActive(true);
    }

    public override void Show(object? data, bool returnedShow)
    {
        base.Show(data, returnedShow);
        ServiceLocator.ResolveServicesInComponent(this);
        _completed = false;
        _analyticStartTracked = false;
        _closingStarted = false;
        if (data is not Pattern pattern)
        {
            Log.Error("ColoringScreen : Show : no pattern to show", this);
            return;
        }
        _currentPattern = pattern;
        // A screen shown again after a completion finds its field hidden by that completion.
        _patternObject?.SetActive(true);
        // The field stitches a cut background before the screen listens.
        _stitchController?.Init(pattern);
        Listen(pattern.ProgressMetaData);
        CheckProgressPlaces(start: true);
        _rewardService?.SetPattern(pattern.ID);
        EventsManager.Instance.Publish(ProgressEvents.PlayScreenOpen, GetProgress());
        _saveService?.Save(false);
        // Every cell was stitched and saved, but the save that marks it completed never ended: finish it now.
        if (pattern.ProgressMetaData.IsAllSegmentsColored() && !_completed)
        {
            Log.Warning("ColoringScreen : " + pattern.ID + " is finished but was not stored as completed : completing it", this);
            OnAllPixelsStitched();
        }
    }

    private float GetProgress() => _currentPattern?.GetProgress() ?? 0f;

    private void Listen(PatternProgressMetaData? progress)
    {
        if (_listened is not null)
        {
            _listened.AllPixelsStitchedEvent -= OnAllPixelsStitched;
            _listened.RemoveListener(this);
        }
        _listened = progress;
        _runUnreported = false;
        _runReportAt = -1;
        _nextStep = NextStep(GetProgress());
        if (progress is null)
            return;
        progress.AllPixelsStitchedEvent += OnAllPixelsStitched;
        _reportedAt = progress.PixelsColoredHistory.Count;
        progress.AddListener(this);
    }

    // The smallest whole per cent above the progress, as the listeners compute their marks (k / 100f).
    private static float NextStep(float progress)
    {
        var k = Math.Max(0, (int)(progress * 100f));
        while (k <= 100 && k / 100f <= progress)
            k++;
        return k > 100 ? float.PositiveInfinity : k / 100f;
    }

    private void OnPixelStitched(int pixelIndex)
    {
        if (!_analyticStartTracked && _currentPattern is not null)
        {
            _analyticStartTracked = true;
            _analyticsManager?.CustomEvent(nameof(ContentAppConstants.AnalyticsEvents.content_started), 0, new Dictionary<string, object>
            {
                [AnalyticsNames.Of(AnalyticsProperties.pr_item_id)] = _currentPattern.ID,
                [AnalyticsNames.Of(AnalyticsProperties.pr_item_type)] = _currentPattern.Category,
            });
        }
        // Within one use's run, a stitch is reported only where a listener acts: a whole per cent reached (the
        // analytics marks, the promotion's 10 %, the bar's label) or a stage's gift due; one report ends the run.
        if (_listened is { InRun: true } run && run.PixelsColoredHistory.Count < RunReportAt(run))
        {
            _runUnreported = true;
            return;
        }
        Report(GetProgress());
    }

    void PatternProgressMetaData.IStitchListener.OnStitched(int pixel) => OnPixelStitched(pixel);

    int PatternProgressMetaData.IStitchListener.ToldFrom => _listened is { InRun: true } run ? RunReportAt(run) : 0;

    void PatternProgressMetaData.IStitchListener.OnRunEnded() => OnStitchRunEnded();

    // Every stitch is told of when the screen's progress is not the listened record's.
    private int RunReportAt(PatternProgressMetaData run)
    {
        if (!ReferenceEquals(run, _currentPattern?.ProgressMetaData))
            return 0;
        var stage = _rewardService?.CurrentStage ?? 0;
        if (_runReportAt < 0 || stage != _runReportStage)
        {
            _runReportAt = FirstReported(run);
            _runReportStage = stage;
        }
        return _runReportAt;
    }

    // Whether a stitch at this progress is reported within a run.
    private bool Reported(float progress) => progress >= _nextStep || _rewardService?.StageDue(progress) == true;

    // The least history count, from the present one on, whose progress is reported: both conditions only turn
    // true as the count grows, so a halving search finds it; past the grid's cells, none.
    private int FirstReported(PatternProgressMetaData run)
    {
        int low = run.PixelsColoredHistory.Count, high = _currentPattern!.MetaData.CellCount + 1;
        while (low < high)
        {
            var mid = low + (high - low) / 2;
            if (Reported(run.PercentAt(mid)))
                high = mid;
            else
                low = mid + 1;
        }
        return low > _currentPattern.MetaData.CellCount ? int.MaxValue : low;
    }

    // The stitches since the last report, told of or not, are reported once.
    private void OnStitchRunEnded()
    {
        _runReportAt = -1;
        if (_runUnreported || (_listened?.PixelsColoredHistory.Count ?? 0) > _reportedAt)
            Report(GetProgress());
    }

    private void Report(float progress)
    {
        _runUnreported = false;
        _runReportAt = -1;
        _reportedAt = _listened?.PixelsColoredHistory.Count ?? 0;
        _nextStep = NextStep(progress);
        EventsManager.Instance.Publish(ProgressEvents.ProgressChanged, progress);
        CheckProgressPlaces(start: false);
    }

    // The first sight of 10 % consumes the check; only a stitch outside the needle's run asks for a promotion.
    private void CheckProgressPlaces(bool start)
    {
        if (_placePercent10 || GetProgress() < PlacePercent10Value)
            return;
        _placePercent10 = true;
        if (!start && _stitchController?.GetUseBooster() != true)
            _promoManager?.CheckPromoPlacement(PLACE.ContentPercent10);
    }

    /// <summary>Shows the exit popup unless it shows already; true only when it does (the screen may then close).</summary>
    public bool ShowPopupContentExit()
    {
        if (_popupsManager is null)
            return true;
        if (_popupsManager.IsPopupShowing(POPUP.PopupContentExit))
            return true;
        _popupsManager.ShowPopupAsync(POPUP.PopupContentExit, PopupShow.STACK, (object)GetProgress()).Forget(this);
        return false;
    }

    public override Task Close()
    {
        try
        {
            Log.Info("ColoringScreen : Close", this);
            if (_closingStarted)
                return Task.CompletedTask;
            _closingStarted = true;
            SaveProgress();
            Listen(null);
            base.Close().Forget(this);
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
        return Task.CompletedTask;
    }

    /// <summary>Writes the pattern's package and asks for the save document; nothing once the package is completed.</summary>
    public void SaveProgress()
    {
        try
        {
            var pattern = _currentPattern;
            if (pattern is null || _contentLoadService is null || _stitchController is null)
                return;
            if (_contentLoadService.IsLocalContentCompleted(pattern.ID))
                return;
            _stitchController.SaveCurrentProgress();
            var picture = _stitchController.ProgressTexture;
            var field = (pattern, picture, picture?.ApplyCount ?? -1);
            var changed = field != _previewed || picture?.HasPendingChanges != false || !_contentLoadService.HasLocalPreview(pattern.ID);
            var shot = changed ? TakePreview() : null;
            // The package is still saved, but its list picture stays as it was.
            if (changed && shot is null)
                Log.Error("ColoringScreen : SaveProgress : the snapshot camera gave no picture, " + ContentAppConstants.FilePreview + " of " + pattern.ID + " is not written", this);
            // A failed write is logged by the store; the next save writes the whole package again. The shot is
            // the snapshot rig's own texture, drawn into again by its next shot.
            if (_contentLoadService.SaveContentLocal(pattern, _completed, shot) && shot is not null)
                _previewed = field;
            _saveService?.Save(false);
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }

    /// <summary>A 512-pixel shot of the field in preview mode, kept as the snapshot camera's texture.</summary>
    public void UpdateContentPreview() => TakePreview();

    private Texture2D? TakePreview()
    {
        if (_stitchController is null)
            return null;
        _stitchController.SetPreviewMode(true, keepRows: true);
        try
        {
            return _stitchController.ScreenShootCamera?.TakeScreenShoot(PreviewSize);
        }
        finally
        {
            _stitchController.SetPreviewMode(false);
        }
    }

    protected override void OnAppPause(bool paused)
    {
        base.OnAppPause(paused);
        if (_currentPattern is null)
            return;
        if (paused)
            SaveProgress();
        else
            _stitchController?.ContinueProgressAfterPause();
    }

    protected override void OnAppQuit()
    {
        base.OnAppQuit();
        if (_currentPattern is not null)
            SaveProgress();
    }

    private void OnAllPixelsStitched()
    {
        Completion = CompletePatternColoringAsync();
        Completion.Forget(this);
    }

    /// <summary>
    /// Saves the pattern with its completed marker, reports and counts it, shows the just-completed popup and,
    /// once every popup is closed, closes the screen. Touches stay locked until the popup may show; a failure
    /// releases them.
    /// </summary>
    public async Task CompletePatternColoringAsync()
    {
        var locked = false;
        try
        {
            Log.Info("ColoringScreen : CompletePatternColoringAsync", this);
            _completed = true;
            UITouchBlockerHandler.LockTouch(CompleteTouchLockPlace);
            locked = true;
            await Frames.EndOfFrame();
            SaveProgress();

            if (_cameraController?.TargetCamera is { } camera)
            {
                var p = camera.Transform.LocalPosition;
                camera.Transform.LocalPosition = new Vector3(0, 0, p.Z);
            }
            _cameraController?.ToPosition(Vector2.Zero, true);
            _cameraController?.ToZoom(1, true);

            var pattern = _currentPattern!;
            var completedBefore = _currencyManager?.GetCurrency(CURRENCY.ContentCompleted) ?? -1;
            if (_stitchController?.IsTutorialLevel != true)
                SendCompletionAnalytics(pattern, completedBefore);
            _currencyManager?.AddCurrency(CURRENCY.ContentCompleted, 1, REASON.ContentComplete, nameof(CURRENCY.ContentCompleted), PLACE.Progress);
            // The count goes to disk with the marker, not half a second later, so a kill cannot part them.
            _saveService?.Save(true);

            if (PopupCompleteShowDelay > 0)
                await Frames.Delay(PopupCompleteShowDelay / 1000f);

            if (_rewardService is { EnableContentProgress: true, AutogiveFinalReward: false } rewards)
            {
                Log.Info("Coloring Screen: Give final reward", this);
                if (rewards.GiveFinalReward())
                {
                    await Frames.EndOfFrame();
                    UITouchBlockerHandler.UnlockTouch(CompleteTouchLockPlace);
                    locked = false;
                    // A reward popup that could not be made ends the wait too, instead of holding the screen.
                    if (_popupsManager is not null)
                    {
                        await Frames.WaitUntil(() => _popupsManager.IsPopupShowing(POPUP.OpenReward) || !rewards.IsRewardPopupPending);
                        await Frames.WaitUntil(() => !_popupsManager.IsPopupShowing());
                    }
                }
            }
            if (locked)
            {
                UITouchBlockerHandler.UnlockTouch(CompleteTouchLockPlace);
                locked = false;
            }

            if (_popupsManager is not null)
                await _popupsManager.ShowPopupAsync(POPUP.PopupContentComplete, PopupShow.STACK, new object?[] { pattern.ID, true });
            _patternObject?.SetActive(false);
            if (_popupsManager is not null)
                await Frames.WaitUntil(() => !_popupsManager.IsPopupShowing());
            if (_screenService is not null)
                await _screenService.CloseCurrentScreen();
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
        finally
        {
            if (locked)
                UITouchBlockerHandler.UnlockTouch(CompleteTouchLockPlace);
        }
    }

    private void SendCompletionAnalytics(Pattern pattern, int completedBefore)
    {
        var progress = pattern.ProgressMetaData;
        var level = completedBefore.ToString(CultureInfo.InvariantCulture);
        var pLevel = AnalyticsNames.Of(AnalyticsProperties.pr_level);
        var pLevelType = AnalyticsNames.Of(AnalyticsProperties.pr_level_type);
        _analyticsManager?.CustomEvent(AnalyticsNames.Of(AnalyticsEvents.cv_level_started), 0, new Dictionary<string, object>
        {
            [pLevel] = level,
            [pLevelType] = "pattern",
        });
        _analyticsManager?.CustomEvent(AnalyticsNames.Of(AnalyticsEvents.cv_level_completed), 0, new Dictionary<string, object>
        {
            [pLevel] = level,
            [pLevelType] = "pattern",
            [AnalyticsNames.Of(AnalyticsProperties.pr_level_score)] = progress.ColoredMinutes,
        });
        _analyticsManager?.CustomEvent(nameof(ContentAppConstants.AnalyticsEvents.content_completed), 0, new Dictionary<string, object>
        {
            [AnalyticsNames.Of(AnalyticsProperties.pr_item_id)] = pattern.ID,
            [AnalyticsNames.Of(AnalyticsProperties.pr_item_type)] = pattern.Category,
            [AnalyticsNames.Of(AnalyticsProperties.pr_minutes)] = progress.ColoredMinutes,
            [AnalyticsNames.Of(AnalyticsProperties.pr_booster_use)] = progress.BoosterUsedCount,
        });
    }

    private static bool IsUnder(SceneObject obj, SceneObject root)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (ReferenceEquals(o, root))
                return true;
        return false;
    }
}
