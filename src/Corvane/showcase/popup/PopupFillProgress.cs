/*
 * Shows a single pattern with its replay and the buttons that fit its state. Show reads the
 * pattern id and the just-completed flag, picks the form and switches on its buttons; the end of
 * the show animation then starts LoadPopupContent, which loads the pattern, prepares the replay
 * and fades the cover. For a just completed pattern the end of the replay leads through
 * ShowBottomPanel to the stickers menu, and saving the stickers leads on to the share menu and
 * next patterns; without a stickers panel that step is skipped. Buttons can be pressed while
 * loading still runs, so those that need the pattern check it first.
 */
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Stitch;

/// <summary>
/// One pattern outside the colouring screen, in one of three forms fixed when it shows: in progress (continue
/// or complete), just completed (the stitching replayed, then stickers, sharing and the next patterns) and
/// completed (the replay, colour again, delete, share).
/// </summary>
public class PopupFillProgress : Popup
{
    [InjectService] public ContentLoadService? _contentLoadService;
    [InjectService] public IScreenService? _screenService;

    public Image? _hidePanel;
    public Button? _completeBtn;
    public Button? _continueColorBtn;
    public Button? _closePopupBtn;
    public Button? _colorAgainBtn;
    public Button? _deleteBtn;
    public Button? _deleteBtnRound;
    public Button? _shareBtn;
    public ContentShareView? _contentShare;
    public StickerPanelController? _stickersPanel;
    public Button? _addStickersBtn;
    public ChooseNextLevelPanelView? _nextLevelsPanel;
    public PatternViewAnimation? _patternAnimation;
    public ContentShareHandler? _contentShareHandler;
    public SceneObject? _patternContentSpace;
    public SceneObject? _bottomPlate;
    public Button? _buttonAnimComplete;
    public Animator? _patternAnimator;
    /// <summary>
    /// Seconds to wait after the "Move" trigger before the bottom plate replaces the pattern space.
    /// </summary>
    public float _patternAnimationTime = 1f;
    /// <summary>
    /// The three flags below are wishes: their properties also require the matching panel to exist,
    /// and Show turns some of them off for certain forms and stores.
    /// </summary>
    public bool _showStickersPanel = true;
    public bool _showNextLevels = true;
    public bool _showSharePanel = true;
    public float _patterAnimTime;
    public float _patterAnimDelay;
    public float _patterAnimStickersDelay;
    public bool _patterLoopAnimation;
    public List<string> _defaultStickers = [];

    private string _patternID = "";
    private Pattern? _pattern;
    private bool _justCompleted;
    private bool _completed;
    /// <summary>
    /// Set when a preview update starts, whatever its outcome; it keeps closing the popup from
    /// taking a second screenshot.
    /// </summary>
    private bool _previewUpdated;
    private bool _animInited;
    /// <summary>
    /// True only while base.Show runs, to make OnShowAnimationEnded ignore a call from inside it.
    /// </summary>
    private bool _inBaseShow;
    /// <summary>
    /// Becomes true once valid show data has selected a form; content loading waits for it.
    /// </summary>
    private bool _formSet;

    public PopupFillProgress()
    {
        CloseByBackButton = true;
        CloseByBackgroundClick = true;
    }

    public ChooseNextLevelPanelView? NextLevelPanelView => _nextLevelsPanel;

    public Pattern? Pattern => _pattern;

    public string PatternID => _patternID;

    public bool JustCompleted => _justCompleted;

    public bool Completed => _completed;

    public bool AnimInited => _animInited;

    public bool PreviewUpdated => _previewUpdated;

    /// <summary>
    /// Null until loading starts, and never reset here, so it also guards against a second load.
    /// </summary>
    public Task? ContentLoading { get; private set; }

    public bool ShowStickers
    {
        get => ReadFlag(ref _showStickersPanel, _stickersPanel);
        set => _showStickersPanel = value && _stickersPanel != null;
    }

    public bool ShowNextLevels
    {
        get => ReadFlag(ref _showNextLevels, _nextLevelsPanel);
        set => _showNextLevels = value && _nextLevelsPanel != null;
    }

    public bool ShowSharePanel
    {
        get => ReadFlag(ref _showSharePanel, _contentShare);
        set => _showSharePanel = value && _contentShare != null;
    }

    private static bool ReadFlag(ref bool flag, SceneComponent? element)
    {
        // Reading the flag of a missing element stores false in the field, so code that reads the
        // field directly afterwards sees the same answer.
        if (element == null)
        {
            flag = false;
            return false;
        }
        return flag;
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        _continueColorBtn?.OnClick.AddListener(OnClickContinueColor);
        _completeBtn?.OnClick.AddListener(OnClickComplete);
        _closePopupBtn?.OnClick.AddListener(OnClickClosePopup);
        _colorAgainBtn?.OnClick.AddListener(OnClickColorAgain);
        _deleteBtn?.OnClick.AddListener(OnClickDelete);
        _deleteBtnRound?.OnClick.AddListener(OnClickDelete);
        _addStickersBtn?.OnClick.AddListener(OnClickAddStickers);
        _shareBtn?.OnClick.AddListener(OnClickShareBtn);
        _buttonAnimComplete?.OnClick.AddListener(OnClickAnimationContinue);
    }

    public override void Show(object?[]? data)
    {
        ServiceLocator.ResolveServicesInComponent(this);
        // The base show reports the end of the show at once when there is no animator: that waits for the form.
        _inBaseShow = true;
        try
        {
            base.Show(data);
        }
        finally
        {
            _inBaseShow = false;
        }
        if (data is null)
            return;
        // The pattern needs exactly two items, a non-null string and a bool. Anything else leaves
        // the popup without a form, and no content is loaded.
        if (data is not [string id, bool justCompleted])
        {
            Log.Error("PopupFillProgress: show data must be [pattern id, just completed]", this);
            return;
        }
        _patternID = id;
        _justCompleted = justCompleted;
        // Without the load service the pattern counts as not completed. This value is tested
        // before the just-completed flag, so an unfinished pattern gets the in-progress buttons
        // either way.
        _completed = _contentLoadService?.IsLocalContentCompleted(id) ?? false;
        _stickersPanel?.Init(_defaultStickers);
        // Has to come before the menus are built, because they read ShowSharePanel to choose their
        // buttons.
        if (StoreConstants.GetCurrentStore() is STORE.WindowsStore or STORE.MacStore)
            _showSharePanel = false;
        // Each form only switches on what it needs, so everything starts hidden.
        AllElementsVisible(false);
        if (!_completed)
            ShowInProgressMenu(true);
        else if (_justCompleted)
            ShowCongratulationMenu();
        else
        {
            // With stickers off, LoadPopupContent may also loop the replay from the start.
            _showStickersPanel = false;
            _showNextLevels = false;
            ShowCompletedMenu(true);
        }
        _formSet = true;
        // With no animator, the end of the show was already reported inside base.Show and ignored
        // there, so it is repeated now that the form is set.
        if (_anim == null)
            OnShowAnimationEnded();
    }

    public override void OnShowAnimationEnded()
    {
        // Loading starts once, and only after Show has stored the pattern id and form. A repeated
        // animation event finds ContentLoading set and does nothing.
        if (_inBaseShow || !_formSet || ContentLoading is not null)
            return;
        ContentLoading = LoadPopupContent();
        ContentLoading.Forget(this);
    }

    // ---- element groups ----

    private static void SetActive(SceneComponent? c, bool state)
    {
        if (c != null)
            c!.SceneObject.SetActive(state);
    }

    public void AllElementsVisible(bool state)
    {
        _stickersPanel?.SetActive(state);
        _contentShare?.SetActive(state);
        _nextLevelsPanel?.SetActive(state);
        SetActive(_addStickersBtn, state);
        SetActive(_buttonAnimComplete, state);
        SetActive(_continueColorBtn, state);
        SetActive(_completeBtn, state);
        SetActive(_colorAgainBtn, state);
        SetActive(_deleteBtn, state);
        SetDeleteRound(state);
        // The share button stays hidden where sharing is off, even when all elements are asked to
        // show.
        SetActive(_shareBtn, state && ShowSharePanel);
    }

    private void SetDeleteRound(bool state)
    {
        if (_deleteBtnRound == null)
            return;
        _deleteBtnRound!.SceneObject.SetActive(state);
        // The button's parent object is switched as well, so anything else under it disappears
        // together with the button.
        _deleteBtnRound.SceneObject.Parent?.SetActive(state);
    }

    public void ShowInProgressMenu(bool state)
    {
        SetActive(_continueColorBtn, state);
        SetActive(_completeBtn, state);
    }

    public void ShowCongratulationMenu()
    {
        // The replay runs without a close button or bottom plate; ShowBottomPanel brings both
        // back. Meanwhile _buttonAnimComplete lets the player jump to the end.
        SetActive(_closePopupBtn, false);
        _patternContentSpace?.SetActive(true);
        _bottomPlate?.SetActive(false);
        SetActive(_buttonAnimComplete, true);
    }

    public void ShowCompletedMenu(bool state)
    {
        // The round delete button is paired with the share button. Where sharing is off or the
        // round button is missing, the plain delete button takes its place.
        if (ShowSharePanel && _deleteBtnRound != null)
        {
            SetDeleteRound(state);
            SetActive(_shareBtn, state && ShowSharePanel);
        }
        else
        {
            SetActive(_deleteBtn, state);
        }
        SetActive(_colorAgainBtn, state);
    }

    public void ShowPatterCompleteMenu()
    {
        if (ShowStickers)
            ShowStickersMenu(true);
        else
            ShowShareMenu(true);
    }

    public void ShowStickersMenu(bool state)
    {
        _stickersPanel?.SetActive(state);
        SetActive(_addStickersBtn, state);
    }

    public void ShowShareMenu(bool state)
    {
        if (_contentShare != null)
            SetActive(_shareBtn, state && ShowSharePanel);
        // The same button as in the in-progress form; here too a click just closes the popup.
        SetActive(_completeBtn, state);
        ShowNextLeves(state);
    }

    public void ShowNextLeves(bool state)
    {
        // Init decides for itself whether the panel stays visible: it hides again when there is
        // nothing to offer.
        if (state && _showNextLevels && _nextLevelsPanel != null)
            _nextLevelsPanel!.Init();
        else if (_nextLevelsPanel != null)
            _nextLevelsPanel!.SetActive(false);
    }

    // ---- content ----

    private async Task LoadPopupContent()
    {
        // Stickers cannot be confirmed until the pattern and its saved stickers are loaded; the
        // button is enabled again below.
        if (_addStickersBtn != null)
            _addStickersBtn!.Interactable = false;
        if (_contentLoadService is not null)
            _pattern = await _contentLoadService.LoadContentAsync<Pattern>(_patternID, new CancellationTokenSource(), "");
        // The popup may have been destroyed during the await, and its elements must not be touched
        // then.
        if (IsDestroyed)
            return;
        if (_stickersPanel != null && _pattern is not null)
        {
            // The pattern is initialised before its progress data is read for the stickers saved
            // earlier.
            _pattern.Init(false);
            await _stickersPanel!.LoadStickers(_pattern.ProgressMetaData.GetStickers());
        }
        if (_patternAnimation != null)
        {
            _patternAnimation!.Init(_pattern, _stickersPanel?.PatternLayer, _patterAnimTime);
            // While the stickers step is still to come the replay must not loop;
            // OnClickAddStickers turns looping on afterwards.
            _patternAnimation.SetLoop(_patterLoopAnimation && !ShowStickers, _patterAnimDelay);
            _patternAnimation.SetStickersShowDelay(_patterAnimStickersDelay);
        }
        // Playback starts three frame ends later, which is again time enough for the popup to be
        // destroyed, hence the second check.
        for (var i = 0; i < 3; i++)
            await Frames.EndOfFrame();
        if (IsDestroyed)
            return;
        // Only the just completed form needs to know when the replay ends, because its bottom
        // panel opens from that callback.
        if (_justCompleted)
            _patternAnimation?.PlayPatternAnimationWithCallback(OnEndPatternStartAnimation);
        else
            _patternAnimation?.PlayAnimationWithRewind(false);
        if (_addStickersBtn != null)
            _addStickersBtn!.Interactable = true;
        // Set before the fade, so the replay can be skipped while the cover is still fading.
        _animInited = true;
        await FadeCover();
    }

    private async Task FadeCover()
    {
        if (_hidePanel == null)
            return;
        var target = new Color(1, 1, 1, 0);
        _hidePanel!.Color = Color.White;
        while (_hidePanel != null && _hidePanel.Color.A > 0)
        {
            await Frames.EndOfFrame();
            if (_hidePanel == null)
                return;
            // Each frame removes a share of the remaining alpha, so it would only creep towards
            // zero; at 0.05 or less it snaps to the target and ends the loop. At 60 frames a
            // second the share is 4/60, and alpha goes 1, 0.933, 0.871 and so on, for about 44
            // frames. A frame of 0.3 seconds gives a factor of 1.2 and a negative alpha, which the
            // same test catches.
            var c = ImageUtils.ColorLerpUnclamped(_hidePanel.Color, target, Time.UnscaledDeltaTime * 4);
            _hidePanel.Color = c.A <= 0.05f ? target : c;
        }
    }

    private void OnEndPatternStartAnimation()
    {
        // The replay is over, so there is nothing left to skip.
        SetActive(_buttonAnimComplete, false);
        ShowBottomPanel().Forget(this);
    }

    private async Task ShowBottomPanel()
    {
        if (_patternAnimator != null)
        {
            _patternAnimator!.SetTrigger("Move");
            // The time is cut to whole milliseconds: 1.2345 seconds becomes 1.234.
            await Frames.Delay((int)(_patternAnimationTime * 1000) / 1000f);
        }
        if (IsDestroyed)
            return;
        // Reverses what ShowCongratulationMenu set up, then opens the stickers or share menu.
        _patternContentSpace?.SetActive(false);
        _bottomPlate?.SetActive(true);
        SetActive(_closePopupBtn, true);
        ShowPatterCompleteMenu();
    }

    // ---- buttons ----

    private bool PatternReady(string button)
    {
        // The pattern is null until loading has finished, and stays null if the load returned
        // nothing.
        if (_pattern is not null)
            return true;
        Log.Warning("PopupFillProgress: " + button + " pressed with no pattern loaded", this);
        return false;
    }

    public void OnClickContinueColor()
    {
        // A just completed pattern has nothing left to colour, so the click only closes.
        if (!_justCompleted)
        {
            if (!PatternReady("continue"))
                return;
            // The colouring screen receives the very pattern loaded here, so a reference is
            // counted for it before the handover.
            _contentLoadService?.IncreaseReferences(_patternID);
            _screenService?.ShowScreenAsync(SCREEN.Coloring, _pattern, false);
        }
        Close();
    }

    public void OnClickComplete() => Close();

    public void OnClickClosePopup()
    {
        // The preview is brought up to date first, and the popup closes from the callback when
        // that is done.
        if (_justCompleted)
            UpdatePatternPreviewFile(Close).Forget(this);
        else
            Close();
    }

    public void OnClickColorAgain()
    {
        if (!PatternReady("colour again") || _contentLoadService is null)
            return;
        // The saved progress goes before the screen opens, so that colouring starts over.
        _contentLoadService.DeleteLocalContentProgress(_pattern!);
        _contentLoadService.IncreaseReferences(_patternID);
        _screenService?.ShowScreenAsync(SCREEN.Coloring, _pattern, false);
        Close();
    }

    public void OnClickDelete()
    {
        if (!PatternReady("delete"))
            return;
        // The confirm popup replaces this one, so its delete action works on local copies and does
        // not read this popup's fields later.
        var id = _patternID;
        var store = _contentLoadService;
        ServiceLocator.Get<IPopupsManager>()?.ShowPopupAsync<PopupConfirm>(POPUP.PopupConfirm, PopupShow.REPLACE_CURRENT,
            p => p.Init("", "AskDeleteMessage", 230, "Delete", "Cancel", true, () => store?.DeleteLocalContent(id), null)).Forget(this);
    }

    /// <summary>Deletes the local copy and closes; not wired by code, a template may bind it.</summary>
    public void ConfirmDelete()
    {
        if (_contentLoadService is not null && !string.IsNullOrEmpty(_patternID))
            _contentLoadService.DeleteLocalContent(_patternID);
        Close();
    }

    public void OnClickAddStickers()
    {
        if (_stickersPanel == null)
            return;
        _stickersPanel!.ApplyStickersToPattern();
        // The menu changes only after the save and the new preview are done. The replay then runs
        // again from the start with the stickers in place, looping if configured, while the share
        // menu opens.
        SaveStickersWithProgress(() =>
        {
            ShowStickersMenu(false);
            _patternAnimation?.SetLoop(_patterLoopAnimation);
            _patternAnimation?.PlayAnimationWithRewind(true);
            ShowShareMenu(true);
        }).Forget(this);
    }

    public void OnClickShareBtn() => _contentShare?.SetVisible(true);

    public void OnClickAnimationContinue()
    {
        // A tap before the replay is ready is ignored and the button stays, so the player can tap
        // again.
        if (_patternAnimation is not { Inited: true } || !_animInited)
            return;
        SetActive(_buttonAnimComplete, false);
        _patternAnimation.PatternAnimationRewindToEnd();
    }

    public async Task SaveStickersWithProgress(Action? onSaveComplete)
    {
        if (_pattern is not null)
        {
            var data = _stickersPanel?.PatternLayer?.GetStickersData();
            if (data is { Count: > 0 } && _contentLoadService is not null)
            {
                // The stickers go into the metadata first, because its bytes are then put into the
                // content and saved as that one part.
                _pattern.ProgressMetaData.AddStickers(data);
                var file = new FileProperties(StichConstants.ProgressMeta, FileFormat.Binary, DownloadPriority.Critical, true);
                _pattern.AddBinaryToContent(_pattern.ProgressMetaData.ToUtf8(), file);
                _contentLoadService.SavePartOfContent(_pattern, file);
            }
            // Runs even when no sticker was placed, and takes a fresh screenshot regardless of
            // _previewUpdated.
            await UpdatePatternPreviewFile();
        }
        // Also reached without a pattern, so the caller's menu change still happens.
        onSaveComplete?.Invoke();
    }

    public async Task UpdatePatternPreviewFile()
    {
        // Set before the first await, so a close during the screenshot does not start another one.
        _previewUpdated = true;
        if (_contentShareHandler == null || _pattern is null)
            return;
        var texture = await _contentShareHandler!.GetScreenShootTexture(StichConstants.PreviewLocalTextureSize);
        if (texture is null)
            return;
        try
        {
            _contentLoadService?.SaveContentPreviewLocal(_patternID, texture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The popup goes on (to its share menu, or closing); the old preview stays.
            Log.Error("PopupFillProgress: preview.jpg of " + _patternID + " could not be written: " + e.Message, this);
        }
    }

    public async Task UpdatePatternPreviewFile(Action? onSaveComplete)
    {
        // If saving the stickers already refreshed the preview, closing goes straight to the
        // callback.
        if (!_previewUpdated)
            await UpdatePatternPreviewFile();
        onSaveComplete?.Invoke();
    }
}
