using System.Collections;
using Corvane.Ads;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Items;
using Corvane.Rewards;
using Corvane.UI;

namespace Corvane.Stitch;

/// <summary>
/// The gift markers of the pattern's progress: listens to the progress the colouring screen publishes, and
/// each time a stage position is crossed opens that stage's chest and shows the reward-chest popup. Stages
/// reached while reward popups are not allowed wait in a queue and are handed out one by one later.
/// </summary>
[ServiceBind(typeof(ContentProgressRewardService))]
public class ContentProgressRewardService : ServiceWithConfig
{
    public const float QueueLeadSeconds = 0.5f;
    public const float QueuePollSeconds = 0.1f;
    public const string SaveKey = "ContentProgressRewards";

    [InjectService] protected internal IPopupsManager? _popupsManager;
    [InjectService] protected internal IItemsService? _itemsService;
    [InjectService] protected internal ISaveService? _saveService;
    [InjectService] protected internal ContentLoadService? _contentLoadService;

    private readonly ContentProgressRewardSaveVO _saveVO = new();
    private ContentLoadService? _listenedStore;
    private string? _patternId;

    private int _currentStage;
    private bool _enableContentProgress;
    private readonly List<int> _completedStages = [];
    private bool _canShowRewardPopup = true;
    private bool _subscribed;
    private Routine? _queueWalk;
    private bool _queueHoldsTouch;
    private int _pendingShows;
    private int _walkGeneration;

    public ContentProgressRewardService() =>
        OnPopupRewardCloseAction = _ => ServiceLocator.Get<IAdsManager>(true)?.ShowInterstitial(PLACE.OpenReward, null, null);

    /// <summary>A delay before the next reward popup, set by the bar while a gift animates.</summary>
    public float DelayPopupShowTime;

    /// <summary>Where the next reward popup's chest flies from; used once.</summary>
    public RectTransform? NextRewardFlyPosition;

    /// <summary>While set, stages pass without items or popups.</summary>
    public bool RewardsLocked { get; set; }

    public event Action<int, float, bool>? OnPlayScreenOpened;

    public event Action<float>? OnProgressChanged;

    public event Action<int>? OnOpenReward;

    public event Action<bool>? OnEnableContentProgressChange;

    /// <summary>Shows an interstitial at the reward placement; offered to callers, not invoked here.</summary>
    public Action<Popup>? OnPopupRewardCloseAction;

    public override Type ConfigType => typeof(ContentProgressRewardServiceConfig);

    public ContentProgressRewardServiceConfig? Config => _serviceConfig as ContentProgressRewardServiceConfig;

    private List<StageRewards> Stages => Config?.Stages ?? [];

    /// <summary>The number of stages, N.</summary>
    public int StageCount => Stages.Count;

    public bool HasFinalReward => Config?.FinalReward?.IsConfigured == true;

    public bool AutogiveFinalReward => Config?.AutoGiveFinalReward == true;

    /// <summary>The index of the next stage to reach.</summary>
    public int CurrentStage => _currentStage;

    public IReadOnlyList<int> QueuedStages => _completedStages;

    /// <summary>A reward popup was asked for and has not opened (or failed to) yet.</summary>
    public bool IsRewardPopupPending => _pendingShows > 0;

    public bool EnableContentProgress
    {
        get => _enableContentProgress;
        set
        {
            _enableContentProgress = value && Config?.EnableContentProgress == true;
            OnEnableContentProgressChange?.Invoke(_enableContentProgress);
        }
    }

    public bool CanShowRewardPopup
    {
        get => _canShowRewardPopup;
        set
        {
            var was = _canShowRewardPopup;
            _canShowRewardPopup = value;
            if (value && !was)
                ShowNextReward();
        }
    }

    public override void Load()
    {
        LoadServiceConfig();
        RewardsLocked = false;
        if (!_subscribed)
        {
            EventsManager.Instance.Subscribe<float>(ProgressEvents.PlayScreenOpen, HandleOnPlayScreenOpened);
            EventsManager.Instance.Subscribe<float>(ProgressEvents.ProgressChanged, HandleOnProgressChanged);
            _subscribed = true;
        }
        _enableContentProgress = Config?.EnableContentProgress == true;
        _saveService?.RegisterAndLoad(SaveKey, _saveVO);
        if (_contentLoadService is not null && _listenedStore is null)
        {
            _listenedStore = _contentLoadService;
            _listenedStore.ContentProgressDeletedEvent += ForgetStagesGiven;
            _listenedStore.ContentDeletedEvent += ForgetStagesGiven;
        }
        ServiceLoadingComplete();
    }

    /// <summary>The saved chests given, per pattern.</summary>
    public ContentProgressRewardSaveVO SaveVO => _saveVO;

    /// <summary>The pattern the next progress reports are about; the colouring screen names it before it opens.</summary>
    public void SetPattern(string? patternId) => _patternId = string.IsNullOrEmpty(patternId) ? null : patternId;

    /// <summary>How many of the pattern's stages have had their chest given, as saved.</summary>
    public int StagesGiven(string? patternId) =>
        patternId is null ? 0 : _saveVO.Patterns.Find(p => p is not null && p.PatternId == patternId)?.StagesGiven ?? 0;

    // A pattern started over (its progress reset or its package deleted) earns its chests again; a broken copy
    // repaired after a kill (its progress not yet stored when the chests were) does not.
    private void ForgetStagesGiven(string patternId)
    {
        if (_listenedStore?.IsRepairing == true)
            return;
        if (_saveVO.Patterns.RemoveAll(p => p is null || p.PatternId == patternId) > 0)
            _saveService?.Save(false);
    }

    // The chest's grant is in memory already: the mark joins it, and both reach the disk in this one write.
    private void MarkGiven(int stage)
    {
        if (_patternId is null || _saveService is null)
            return;
        var entry = _saveVO.Patterns.Find(p => p is not null && p.PatternId == _patternId);
        if (entry is null)
            _saveVO.Patterns.Add(entry = new PatternStagesGiven { PatternId = _patternId });
        entry.StagesGiven = Math.Max(entry.StagesGiven, stage + 1);
        if (_saveService is IImmediateSave immediate)
        {
            if (!immediate.SaveNow())
                Log.Error("ContentProgressRewardService: stage " + stage + " of " + _patternId + " could not be written yet, it is written with the next save", this);
        }
        else
            _saveService.Save(true);
    }

    // Deactivation stops the walk: its touch lock must not outlive it.
    protected override void OnDisabled()
    {
        base.OnDisabled();
        ReleaseQueueTouch();
    }

    protected override void OnDestroyed()
    {
        ReleaseQueueTouch();
        if (_listenedStore is not null)
        {
            _listenedStore.ContentProgressDeletedEvent -= ForgetStagesGiven;
            _listenedStore.ContentDeletedEvent -= ForgetStagesGiven;
            _listenedStore = null;
        }
        if (!_subscribed)
            return;
        _subscribed = false;
        EventsManager.Instance.UnSubscribe<float>(ProgressEvents.PlayScreenOpen, HandleOnPlayScreenOpened);
        EventsManager.Instance.UnSubscribe<float>(ProgressEvents.ProgressChanged, HandleOnProgressChanged);
    }

    public float ProgressByStage(int stage) => stage / (float)(StageCount + 1);

    /// <summary>The number of stage positions the progress has reached.</summary>
    public int StageByProgress(float progress)
    {
        for (var s = 0; s < StageCount; s++)
            if (progress < ProgressByStage(s + 1))
                return s;
        return StageCount;
    }

    // The saved progress says which stages were passed; the chests' own mark may be ahead of it, when the
    // process died after a chest was given and before the pattern's progress was stored.
    private void HandleOnPlayScreenOpened(float progress)
    {
        _currentStage = Math.Max(StageByProgress(progress), Math.Min(StagesGiven(_patternId), StageCount));
        _completedStages.Clear();
        OnPlayScreenOpened?.Invoke(StageCount, progress, HasFinalReward);
    }

    /// <summary>True when a progress report of that value would hand out the next stage.</summary>
    public bool StageDue(float progress) => _currentStage <= StageCount && progress >= ProgressByStage(_currentStage + 1);

    // At most one stage per report: a jump over several hands the rest out with the following reports.
    private void HandleOnProgressChanged(float progress)
    {
        if (StageDue(progress))
        {
            GiveReward(_currentStage);
            _currentStage++;
        }
        OnProgressChanged?.Invoke(progress);
    }

    /// <summary>Hands out stage <paramref name="stage"/>; true when its reward popup was shown or scheduled.</summary>
    public bool GiveReward(int stage)
    {
        if (!_enableContentProgress || stage > StageCount || stage < 0)
            return false;
        DelayPopupShowTime = 0;
        if (!_canShowRewardPopup)
        {
            _completedStages.Add(stage);
            return false;
        }
        if (stage == StageCount)
            return AutogiveFinalReward && GiveFinalReward();
        OnOpenReward?.Invoke(stage);
        if (RewardsLocked)
            return false;
        var rewards = Stages[stage] ?? new StageRewards();
        if (!rewards.IsConfigured)
        {
            Log.Info(string.Format("ContentProgressRewardService: Stage {0} Item is null: {1} g: {2}", stage, rewards.ItemId, rewards.ItemGroup), this);
            return false;
        }
        if (_itemsService?.GetItem(rewards.ItemId, rewards.ItemGroup) is not { } item)
        {
            Log.Error(string.Format("ContentProgressRewardService: Stage {0} Can't find item: {1} {2}", stage, rewards.ItemId, rewards.ItemGroup), this);
            return false;
        }
        Log.Info(string.Format("ContentProgressRewardService: Stage {0} give reward item: {1} {2}", stage, rewards.ItemId, rewards.ItemGroup), this);
        OpenAndShow(item, rewards);
        MarkGiven(stage);
        return true;
    }

    /// <summary>Hands out the reward at 100 %; never queued. True when its popup was shown or scheduled.</summary>
    public bool GiveFinalReward()
    {
        if (!_enableContentProgress)
            return false;
        DelayPopupShowTime = 0;
        OnOpenReward?.Invoke(StageCount);
        if (RewardsLocked)
            return false;
        var final = Config?.FinalReward;
        if (final is null || !final.IsConfigured)
        {
            Log.Info("ContentProgressRewardService: Final item is null", this);
            return false;
        }
        if (_itemsService?.GetItem(final.ItemId, final.ItemGroup) is not { } item)
        {
            Log.Error("ContentProgressRewardService: Can't find final item: " + final.ItemId + " " + final.ItemGroup, this);
            return false;
        }
        Log.Info("ContentProgressRewardService: Stage give final reward item: " + final.ItemId + " " + final.ItemGroup, this);
        OpenAndShow(item, final);
        return true;
    }

    private void OpenAndShow(ItemModel item, StageRewards settings)
    {
        item.Count += 1;
        var rewards = _itemsService!.UseItem(item, settings.CanCollectFree);
        var data = new OpenRewardPopupData
        {
            IconPath = item.GetIconAddress(true),
            RewardsData = rewards,
            AdsMultiplier = settings.AdsMultiplier,
            CanCollectReward = settings.CanCollectFree,
            ShowInterstitialOnClose = settings.ShowInterstitialOnClose,
        };
        if (NextRewardFlyPosition is { } from)
        {
            data.SpawnType = SpawnTypes.Flying;
            data.StartRect = from;
            NextRewardFlyPosition = null;
        }
        if (DelayPopupShowTime != 0)
        {
            // A later gift's popup takes the place of one still waiting, and of a queue walk.
            StopQueueAndDelays();
            _pendingShows++;
            StartRoutine(ShowDelayed(DelayPopupShowTime, data));
            return;
        }
        _pendingShows++;
        ShowPopup(data);
        ShowNextReward();
    }

    private IEnumerator ShowDelayed(float seconds, OpenRewardPopupData data)
    {
        yield return Wait.Seconds(seconds);
        ShowPopup(data);
        ShowNextReward();
    }

    private void ShowPopup(OpenRewardPopupData data)
    {
        if (_popupsManager is null)
        {
            Log.Error("ContentProgressRewardService: no popups manager, the reward popup is not shown", this);
            _pendingShows = Math.Max(0, _pendingShows - 1);
            return;
        }
        ShowAndSettle(_popupsManager.ShowPopupAsync(POPUP.OpenReward, PopupShow.STACK, (object)data)).Forget(this);
    }

    private async Task ShowAndSettle(Task<Popup?> show)
    {
        try
        {
            await show;
        }
        finally
        {
            _pendingShows = Math.Max(0, _pendingShows - 1);
        }
    }

    /// <summary>Starts handing out the queued stages, when there are any and reward popups are allowed.</summary>
    public void ShowNextReward()
    {
        if (_completedStages.Count == 0 || !_canShowRewardPopup || _queueWalk is { IsRunning: true })
            return;
        _queueWalk = StartRoutine(QueueWalk());
    }

    private IEnumerator QueueWalk()
    {
        var generation = _walkGeneration;
        while (_completedStages.Count > 0)
        {
            UITouchBlockerHandler.LockTouch(null);
            _queueHoldsTouch = true;
            // Real time: with the popups stopping game time, a game-time wait would keep touch locked under
            // an open popup that only a touch can close.
            yield return Wait.RealSeconds(QueueLeadSeconds);
            ReleaseQueueTouch();
            while (_popupsManager?.IsPopupShowing() == true)
                yield return Wait.Seconds(QueuePollSeconds);
            if (_completedStages.Count == 0 || !_canShowRewardPopup)
                yield break;
            var stage = _completedStages[0];
            _completedStages.RemoveAt(0);
            GiveReward(stage);
            // A stage whose popup waits on its gift's animation stopped this walk; a new one starts after it.
            if (generation != _walkGeneration)
                yield break;
        }
    }

    private void ReleaseQueueTouch()
    {
        if (!_queueHoldsTouch)
            return;
        _queueHoldsTouch = false;
        UITouchBlockerHandler.UnlockTouch(null);
    }

    private void StopQueueAndDelays()
    {
        ReleaseQueueTouch();
        StopAllRoutines();
        _queueWalk = null;
        _walkGeneration++;
        // A delayed popup dropped here never opens.
        _pendingShows = 0;
    }
}
