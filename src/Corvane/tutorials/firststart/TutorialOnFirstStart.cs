using System.Collections;
using System.Globalization;
using System.Numerics;
using Corvane.Ads;
using Corvane.Analytics;
using Corvane.ContentApp;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.TutorialContent;

/// <summary>
/// The content tutorial that teaches a new player on a prepared pattern: it waits for the lobby, installs the
/// pattern with its prepared progress, opens it and walks eight steps (zoom, colour, one cell, a group, pick a
/// booster, use it, the completion popup, the next pattern). Players who already have patterns skip it.
/// </summary>
public class TutorialOnFirstStart : TutorialContentObject
{
    public const string TouchLockPlace = "Tutorial";
    public const string ZoomToPic = "ZoomToPic";
    public const string SelectColor = "SelectColor";
    public const string FillOneCell = "FillOneCell";
    public const string FillGroupCell = "FillGroupCell";
    public const string SelectBooster = "SelectBooster";
    public const string UseBooster = "UseBooster";
    public const string ShowPopup = "ShowPopup";
    public const string NextLevel = "NextLevel";
    private const string StepEventPrefix = "cv_show_tutorial_";
    private const string CompletedEvent = "cv_tutorial_completed";
    private const string ContentCompletedItem = "ContentCompleted";

    [InjectService] protected IScreenService? _screenService;
    [InjectService] protected ContentLoadService? _contentLoadService;
    [InjectService] protected StitchController? _stitchController;
    [InjectService] protected CameraController? _cameraController;
    [InjectService] protected IContentCatalogService? _contentCatalogService;
    [InjectService] protected ICurrencyManager? _currencyManager;
    [InjectService] protected IPopupsManager? _popupsManager;
    [InjectService] protected IAnalyticsManager? _analyticsManager;
    [InjectService] protected RewardAdButtonController? _rewardAdButtonController;
    [InjectService] protected ContentProgressRewardService? _rewardService;

    public TutorialData _tutorialData = new();

    /// <summary>Seconds of game time between the lobby showing and the tutorial pattern opening.</summary>
    public float _showScreenWaitTime = 0.5f;

    private string _currentStep = "";
    private bool _screenShowEventConected;
    private bool _onCompleteColorEventConected;
    private bool _skipPressed;
    private bool _reportsCompletion;
    private Popup? _popupProgress;

    /// <summary>The settings of the first-start tutorial.</summary>
    public sealed class TutorialData
    {
        public string PatterntId = "";
        public string ResourceFolder = "";
        public float FinalPopupShowDelay;
        public Vector2 MaskSizeSmall;
        public Vector2 MaskSizeBig;
        public Vector2Int ZoomPixel;
        public float Zoom = 1f;
        public string PalletTarget = "";
        public Vector2Int LinePixel;
        public string BoosterTarget = "";
        public Vector2Int BoosterPixel;
        public string BoosterType = "";
        public string OnSkipData = "";
        public string[] NextLevelTargets = [];
    }

    internal string CurrentStepTag => _currentStep;

    internal bool SkipPressed => _skipPressed;

    private bool ScreenShowEventConected
    {
        set
        {
            if (value == _screenShowEventConected || _screenService is null)
                return;
            _screenShowEventConected = value;
            if (value)
                _screenService.ScreenShowEvent += OnChageScreen;
            else
                _screenService.ScreenShowEvent -= OnChageScreen;
        }
    }

    private bool OnCompleteColorEventConected
    {
        set
        {
            if (value == _onCompleteColorEventConected || _stitchController is null)
                return;
            _onCompleteColorEventConected = value;
            if (value)
                _stitchController.OnCompleteColorAction += OnCompleteColor;
            else
                _stitchController.OnCompleteColorAction -= OnCompleteColor;
        }
    }

    public override void InitTutorial(int stepIndex)
    {
        base.InitTutorial(stepIndex);
        ScreenShowEventConected = true;
    }

    protected override void OnDestroyed()
    {
        ScreenShowEventConected = false;
        OnCompleteColorEventConected = false;
    }

    public bool IsGameHasProgress()
    {
        var catalog = _contentCatalogService;
        if (catalog is null)
            return false;
        return catalog.GetCategoryContent(nameof(ReservedContentCategories.InProgress)) is { Length: > 0 }
            || catalog.GetCategoryContent(nameof(ReservedContentCategories.Completed)) is { Length: > 0 };
    }

    private void OnChageScreen(SCREEN? screen)
    {
        if (IsGameHasProgress())
        {
            // A tutorial pattern finished on disk is counted from its marker already (a lost preferences file
            // brings the tutorial back, not a second finish).
            if (IsTutorialPatternFinished())
                Log.Info("TutorialOnFirstStart: the tutorial pattern is counted from its completed marker already", this);
            else
                _currencyManager?.AddCurrency(CURRENCY.ContentCompleted, 1, REASON.Tutorial, ContentCompletedItem, PLACE.Progress);
            _tutorialService?.CompleteTutorial(TutorialId);
            return;
        }
        if (CurretnStepTeg != ZoomToPic)
            return;
        if (screen == SCREEN.Lobby)
        {
            // A player restored from the cloud on a fresh install brings finished patterns but no local copies:
            // that count is progress, and the tutorial must not wipe it.
            if (_currencyManager?.GetCurrency(CURRENCY.ContentCompleted) > 0)
            {
                if (IsTutorialPatternFinished())
                {
                    ResumeAfterFinish();
                    return;
                }
                Log.Info("TutorialOnFirstStart: finished patterns counted already, tutorial skipped", this);
                _tutorialService?.CompleteTutorial(TutorialId);
                return;
            }
            _currencyManager?.SetCurrencyBalance(CURRENCY.ContentCompleted, 0, REASON.Tutorial, ContentCompletedItem, PLACE.Progress);
            UITouchBlockerHandler.LockTouchBySpinner(TouchLockPlace);
            StartRoutine(LoadColoringScreenWithDelay());
        }
        else if (screen == SCREEN.Coloring)
        {
            UITouchBlockerHandler.UnlockTouchBySpinner(TouchLockPlace);
            ServiceLocator.ResolveServicesInComponent(this, true);
            _tutorialService?.ShowTutorial(TutorialId);
            if (_stitchController is not null)
            {
                _stitchController.IsTutorialLevel = true;
                if (_stitchController is StitchControllerGame game)
                    game.CanMoveField = false;
            }
        }
    }

    // The tutorial's pattern is marked completed on disk while the tutorial is not recorded ended: the last run
    // was killed between the two. Its finish is counted already; only the remaining steps are left.
    private bool IsTutorialPatternFinished() =>
        _contentLoadService is { } loader && !string.IsNullOrEmpty(_tutorialData.PatterntId)
        && loader.IsLocalContentExist(_tutorialData.PatterntId) && loader.IsLocalContentCompleted(_tutorialData.PatterntId);

    private void ResumeAfterFinish()
    {
        Log.Info("TutorialOnFirstStart: the tutorial pattern is finished, the tutorial not yet ended: its last steps are shown", this);
        ScreenShowEventConected = false;
        ServiceLocator.ResolveServicesInComponent(this, true);
        _popupsManager?.ShowPopupAsync(POPUP.PopupContentComplete, PopupShow.STACK, new object?[] { _tutorialData.PatterntId, true }).Forget(this);
        _tutorialService?.ShowTutorial(TutorialId, ShowPopup);
    }

    private IEnumerator LoadColoringScreenWithDelay()
    {
        yield return Wait.Seconds(_showScreenWaitTime);
        LoadColorScene().Forget(this);
    }

    // A pattern that cannot be installed or opened (offline on a first launch) must not leave the game locked:
    // the lock is released and the tutorial stays unrecorded, so it runs again at the next launch.
    private async Task LoadColorScene()
    {
        var id = _tutorialData.PatterntId;
        Pattern? pattern = null;
        try
        {
            if (await SaveTutorialLevel(id) && _contentLoadService is not null)
                pattern = await _contentLoadService.LoadContentAsync<Pattern>(id, new CancellationTokenSource(), "");
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
        if (pattern is null)
        {
            ContentLoadHandler.NotLoaded(_contentLoadService, id, this);
            UITouchBlockerHandler.UnlockTouchBySpinner(TouchLockPlace);
            ScreenShowEventConected = false;
            return;
        }
        _screenService?.ShowScreenAsync(SCREEN.Coloring, pattern, false);
    }

    /// <summary>Installs the tutorial pattern with its prepared progress, over any copy played before.</summary>
    public async Task<bool> SaveTutorialLevel(string contentID)
    {
        var loader = _contentLoadService;
        if (loader is null)
            return false;
        var folder = _tutorialData.ResourceFolder;
        var manifest = Resources.LoadBytes(folder + "/" + ContentAppConstants.FileManifest);
        var progressMeta = Resources.LoadBytes(folder + "/" + StichConstants.ProgressMeta);
        var progressPicture = Resources.LoadBytes(folder + "/progress");
        if (manifest is null || progressMeta is null || progressPicture is null)
        {
            Log.Error("TutorialOnFirstStart: the prepared progress under " + folder + " is missing", this);
            return false;
        }
        var package = loader._contentStorageLocalPath + "/" + contentID + "/";
        // A folder without its manifest is a download or an install cut off before its end: it is made again.
        var stored = DataFiles.FileExists(package + ContentAppConstants.FileManifest);
        if (!stored && loader.IsLocalContentExist(contentID))
            loader.DeleteLocalContent(contentID);
        if (!stored)
        {
            var downloaded = await loader.LoadContentAsync<Pattern>(contentID, new CancellationTokenSource(), "");
            if (downloaded is null)
                return false;
            var saved = loader.SaveContentLocal(downloaded, false, null);
            loader.UnloadContent(downloaded);
            if (!saved)
                return false;
        }
        DataFiles.DeleteFile(package + ContentAppConstants.FileCompleted);
        DataFiles.DeleteFile(package + ContentAppConstants.FileManifest);
        DataFiles.DeleteFile(package + StichConstants.ProgressMeta);
        DataFiles.DeleteFile(package + StichConstants.TextureProgress);
        var texture = new Texture2D(2, 2);
        try
        {
            if (!texture.LoadImage(progressPicture))
            {
                Log.Error("TutorialOnFirstStart: the prepared progress picture is no picture", this);
                return false;
            }
            // The manifest last: a kill before it leaves a package that is not stored, installed again next time.
            DataFiles.WriteBytes(package + StichConstants.ProgressMeta, progressMeta, atomic: true);
            DataFiles.WriteBytes(package + StichConstants.TextureProgress, texture.EncodeToPNG(), atomic: true);
            DataFiles.WriteBytes(package + ContentAppConstants.FileManifest, manifest, atomic: true);
        }
        finally
        {
            Destroy(texture);
        }
        return true;
    }

    public override void ShowStep(int stepId, object?[]? data)
    {
        if (stepId < 0 || stepId >= Steps.Count)
            return;
        _currentStep = Steps[stepId].StepTeg;
        // The stage rewards stay off from the first step until the completion popup closes.
        if (_rewardService is not null)
            _rewardService.EnableContentProgress = false;
        _rewardAdButtonController?.PauseCycle();
        var d = _tutorialData;
        switch (_currentStep)
        {
            case ZoomToPic:
                ScreenShowEventConected = false;
                if (_screenService?.GetCurrentScreen() is ColoringScreen coloring)
                    coloring.PopupCompleteShowDelay = d.FinalPopupShowDelay;
                data = [(Action)(() => StepEvent(1)), d.ZoomPixel, d.Zoom, (Action)(() => CompleteStep(ZoomToPic))];
                break;
            case SelectColor:
                var colour = SceneObject.Find(d.PalletTarget);
                data = [colour, (Action<TutorialOnFirstStartView>)(_ =>
                {
                    StepEvent(2);
                    Press(colour);
                    CompleteStep(SelectColor);
                })];
                _cameraController?.BlockZoom(true);
                _cameraController?.BlockMove(true);
                break;
            case FillOneCell:
                OnCompleteColorEventConected = true;
                data = [d.ZoomPixel];
                break;
            case FillGroupCell:
                data = [new Vector2Int(d.LinePixel.X + 3, d.LinePixel.Y), d.LinePixel, d.MaskSizeBig];
                break;
            case SelectBooster:
                var booster = SceneObject.Find(d.BoosterTarget);
                data = [booster, (Action<TutorialOnFirstStartView>)(_ =>
                {
                    StepEvent(5);
                    PressBooster(booster);
                    CompleteStep(SelectBooster);
                    SceneObject.Find("HintView")?.GetComponent<HintView>()?.Hide();
                }), d.MaskSizeSmall];
                break;
            case UseBooster:
                data = [d.BoosterPixel, d.MaskSizeBig];
                break;
            case ShowPopup:
                UnblockCamera();
                StartRoutine(ShowPopupStep());
                break;
            case NextLevel:
                if (_popupProgress is null || !_popupProgress)
                {
                    CompleteStep(NextLevel);
                    return;
                }
                _popupProgress.PopupClosedEvent += OnPopupFillProgressClose;
                data = [d.NextLevelTargets, _skipPressed ? null : (Action)(() => StepEvent(8))];
                if (_reportsCompletion)
                    _analyticsManager?.CustomEvent(CompletedEvent, 0, null);
                break;
        }
        ShowTutorialView(stepId, data).Forget(this);
    }

    private void StepEvent(int number) =>
        _analyticsManager?.CustomEvent(StepEventPrefix + number.ToString(CultureInfo.InvariantCulture), 0, null);

    private void CompleteStep(string tag) => _tutorialService?.CompleteTutorial(TutorialId, tag);

    // A button pressed for the player: its click runs as a tap would run it.
    private static void Press(SceneObject? target) => target?.GetComponent<Button>()?.OnClick.Invoke();

    private static void PressBooster(SceneObject? target)
    {
        if (target?.GetComponent<RewardAdButtonBooster>() is { } booster)
            booster.Click();
        else
            Press(target);
    }

    private void UnblockCamera()
    {
        _cameraController?.BlockMove(false);
        _cameraController?.BlockZoom(false);
        _rewardAdButtonController?.PlayCycle();
    }

    private IEnumerator ShowPopupStep()
    {
        yield return Wait.Until(() => _popupsManager is not null && _popupsManager.IsPopupShowing(POPUP.PopupContentComplete));
        var popup = _popupsManager!.GetCurrentPopup();
        if (popup is null || popup.GetPopupUniqueID() != POPUP.PopupContentComplete)
            yield break;
        if (!_skipPressed)
            StepEvent(7);
        // The tutorial pattern's popup: the third next pattern offered behind an ad, no stickers, sharing open.
        if (popup is PopupFillProgress fill)
        {
            fill.NextLevelPanelView?.SetLevelViewLockType(2, ChooseNextLevelPanelView.LevelLockType.LockedByAds, false);
            fill.ShowStickers = false;
            fill.ShowSharePanel = false;
            fill.ShowStickersMenu(false);
            fill.ShowShareMenu(true);
        }
        _popupProgress = popup;
        // The completed event goes out at the next step, while the analytics may still hold it back: owed in the
        // same preferences write as the step's mark, it is sent again by a start that finds it owed. A tutorial
        // taken up again after a kill finds it owed before and leaves it to that start.
        Preferences.InOneWrite(() =>
        {
            _reportsCompletion = !_skipPressed && OwedAnalyticsEvents.OweOnce(CompletedEvent);
            CompleteStep(ShowPopup);
        });
    }

    private void OnCompleteColor(int colorId)
    {
        if (_currentStep == FillOneCell)
        {
            if (!_skipPressed)
                StepEvent(3);
            CompleteStep(FillOneCell);
        }
        else if (_currentStep == FillGroupCell)
        {
            if (!_skipPressed)
                StepEvent(4);
            CompleteStep(FillGroupCell);
        }
        if (_currentStep != UseBooster)
            return;
        OnCompleteColorEventConected = false;
        if (!_skipPressed)
            StepEvent(6);
        // The charge spent in the step is given back.
        var booster = ConstantsConvert.StringToCurrency(_tutorialData.BoosterType);
        _currencyManager?.AddCurrency(booster, 1, REASON.Tutorial, _tutorialData.BoosterType, PLACE.Progress);
        CompleteStep(UseBooster);
    }

    private void OnPopupFillProgressClose(Popup popup)
    {
        if (_rewardService is not null)
            _rewardService.EnableContentProgress = true;
        popup.PopupClosedEvent -= OnPopupFillProgressClose;
        CompleteStep(NextLevel);
    }

    public override void SkipTutorial(object?[]? data)
    {
        _skipPressed = true;
        ScreenShowEventConected = false;
        OnCompleteColorEventConected = false;
        CompleteStep(UseBooster);
        HideAllViews();
        var meta = _stitchController?.CurrentPattern?.MetaData;
        if (meta is not null && _stitchController is not null)
            _stitchController.ColorPixels(SkipCells(meta), true);
        UnblockCamera();
    }

    // Parts that are not cell indices of the pattern are template errors: reported and left out.
    private List<PixelColorCommand> SkipCells(PatternMetaData meta)
    {
        var cells = new List<PixelColorCommand>();
        var count = meta.Width * meta.Height;
        foreach (var part in _tutorialData.OnSkipData.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var index) || index >= count)
            {
                Log.Error("TutorialOnFirstStart: skip cell \"" + part + "\" is no cell of the pattern", this);
                continue;
            }
            var x = meta.GetPixelX(index);
            var y = meta.GetPixelY(index);
            cells.Add(new PixelColorCommand(x, y, meta.GetPixelColor(x, y)));
        }
        return cells;
    }

    /// <summary>For scene events: presses the exit popup's go-to-lobby action once it is the current popup.</summary>
    public IEnumerator CloseExitPopup()
    {
        yield return Wait.Until(() => _popupsManager?.GetCurrentPopup() is PopupContentExit);
        (_popupsManager!.GetCurrentPopup() as PopupContentExit)?.OnClickGoToLobby();
    }
}
