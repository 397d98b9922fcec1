/*
 * Drives a reward popup from Show to its delayed close. Show resolves the services, picks the
 * chest's entrance, sets up the buttons and fills the cells. From there the collect button either
 * closes at once or starts the collect flight, and the ad button leads to a grant, a doubling or a
 * flight. The flag canCallectReward says whether the rewards already belong to the player, and it
 * must turn true after a grant so that a later path does not grant them again. A collect flight
 * ends in OnIconsFinishedFlying, which schedules the close; destruction drops whatever is still
 * pending.
 */
using System.Globalization;
using Corvane.Ads;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using Corvane.Items;
using Corvane.Skins;
using Corvane.UI;

namespace Corvane.Rewards;

/// <summary>
/// Shows the rewards of one opened chest: the chest flies in or shows in place, a tap opens it, and collect
/// flies the reward cells out and closes the popup; a rewarded ad may claim or double them. It grants only what
/// was not granted before it opened, and the doubling.
/// </summary>
public class OpenRewardPopup : Popup
{
    /// <summary>
    /// These names must match the bool parameters of the animator's controller, since they are the
    /// only link between this code and the animation.
    /// </summary>
    public const string ParamChestFlies = "IsChestFlies";
    public const string ParamFullCodeAnimate = "IsFullCodeAnimate";
    public const string ParamCanShow = "IsCanShow";
    public const string ParamCanLoop = "IsCanLoop";
    public const string ParamCanOpen = "IsCanOpen";
    private const float CloseDelaySeconds = 0.5f;
    private const float CollectFlySeconds = 1f;

    [InjectService]
    protected IAdsManager? _adsManager;

    [InjectService]
    protected IIconsFlyService? _iconsFlyService;

    [InjectService]
    protected ILocalisationManager? _localisationManager;

    public Button? openBtn;
    public Button? collectBtn;
    public Button? adsBtn;
    public UniversalText? adsBtnText;
    public UniversalText? collectBtnText;
    public Animator? animator;
    public LocalizedText? titleLocText;
    public IconLoader? iconLoader;
    public RewardsContainer? rewardsContainer;
    public RectTransform? chestTargetRect;
    public string currencyParticleId = "";
    public int currencyParticleGroupID;
    public ButtonType collectButtonType;

    protected List<RewardView> _rewardViews = [];
    protected DropTableRewardData? _currentReward;
    protected int adsMultiplier;
    /// <summary>
    /// While false, collecting gives the rewards up. The ad paths set it to true right after they
    /// call AddReward.
    /// </summary>
    protected bool canCallectReward = true;
    protected bool showInterstitialOnClose;
    /// <summary>
    /// Remembers that the chest did not fly in, so that OnEnabled sets the in-place animator flags
    /// again when the popup is re-enabled.
    /// </summary>
    protected bool playChestOpen;
    protected readonly string adsBtnTextKey = "Quorvex/ClaimX";
    protected readonly string loseBtnTextKey = "Quorvex/TapToLose";
    protected readonly string collectBtnTextKey = "Quorvex/TapToClaim";

    private bool _listeningToFlights;
    private bool _collecting;
    /// <summary>
    /// The pending close. While it is set, CloseLater does not schedule a second one.
    /// </summary>
    private Tween? _closeCall;

    public IReadOnlyList<RewardView> RewardViews => _rewardViews;

    /// <summary>The rewards are granted: collect only collects.</summary>
    public bool RewardsGranted => canCallectReward;

    /// <summary>The collect flight has started.</summary>
    public bool IsCollecting => _collecting;

    private Animator? Anim => animator ?? _anim;

    /// <summary>
    /// Opens the popup with these parameters through the popups manager. In the default STACK mode the popup
    /// open below is hidden and shows again when this one closes; none when no manager is bound.
    /// </summary>
    public static Task<OpenRewardPopup?> ShowAsync(OpenRewardPopupData data, PopupShow mode = PopupShow.STACK)
    {
        // The method is not async, so null data throws at the call itself and not through the
        // returned task.
        ArgumentNullException.ThrowIfNull(data);
        if (ServiceLocator.Get<IPopupsManager>() is not { } popups)
            return Task.FromResult<OpenRewardPopup?>(null);
        return popups.ShowPopupAsync<OpenRewardPopup>(POPUP.OpenReward, mode, null, data);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        openBtn?.OnClick.AddListener(OnOpenBtnClick);
        collectBtn?.OnClick.AddListener(OnCollectBtnClick);
        adsBtn?.OnClick.AddListener(OnAdsBtnClick);
        if (playChestOpen)
            ShowInPlace();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        // Clears the whole listener list, including listeners added elsewhere. OnEnabled adds this
        // popup's handlers again, so hiding and showing does not leave them registered twice.
        openBtn?.OnClick.RemoveAllListeners();
        collectBtn?.OnClick.RemoveAllListeners();
        adsBtn?.OnClick.RemoveAllListeners();
    }

    public override void Show(object?[]? data)
    {
        base.Show(data);
        // Has to run before the code below, which reads the fly, ads and localisation services
        // from their injected fields.
        ServiceLocator.ResolveServicesInComponent(this, false);
        var parameters = data is { Length: > 0 } && data[0] is OpenRewardPopupData given ? given : null;
        if (parameters is null)
        {
            Log.Error("OpenRewardPopup: Show without OpenRewardPopupData, nothing to show", this);
            parameters = new OpenRewardPopupData();
        }

        // A flight needs the spawn type, a start rect and the fly service; if one is missing, the
        // chest shows in place.
        if (parameters.SpawnType == SpawnTypes.Flying && parameters.StartRect != null && _iconsFlyService is { } fly)
        {
            var start = parameters.StartRect!;
            // Decides by the start point's height on screen: on a screen 1920 high, a start at
            // 1000 counts as top and one at 900 does not. A top start adds the full-code animation
            // flag and, after landing, the loop flag.
            var top = fly.GetRealRectPosition(start.Transform.Position).Y > DeviceScreen.Height / 2;
            Anim?.SetBool(ParamChestFlies, true);
            if (top)
                Anim?.SetBool(ParamFullCodeAnimate, true);
            // Only a top start uses chestTargetRect. Otherwise the chest flies to the icon loader,
            // or to the popup itself when there is no loader.
            var target = top && chestTargetRect != null ? chestTargetRect! : RectTransform.Of((iconLoader ?? (SceneComponent)this).SceneObject);
            // The popup can be destroyed while the chest is in the air, so the callback checks for
            // that before it touches the animator.
            fly.FlyIcon(new OpenRewardChestFly(parameters.IconPath, top, start, target, null, () =>
            {
                if (IsDestroyed)
                    return;
                Anim?.SetBool(ParamCanShow, true);
                if (top)
                    Anim?.SetBool(ParamCanLoop, true);
            }, null));
        }
        else
        {
            playChestOpen = true;
            ShowInPlace();
        }

        showInterstitialOnClose = parameters.ShowInterstitialOnClose;
        if (!string.IsNullOrEmpty(parameters.IconPath))
            iconLoader?.LoadAsync(parameters.IconPath, null);

        adsMultiplier = parameters.AdsMultiplier;
        canCallectReward = parameters.CanCollectReward;
        // With rewards not yet granted the button stays visible even when no ad is ready, because
        // OnAdsBtnClick then grants them without one. With granted rewards it offers only the ad,
        // so it needs one that is ready.
        adsBtn?.SceneObject.SetActive(adsMultiplier > 0 && (!canCallectReward || IsAdReady()));
        // Without a multiplier the ad button is hidden, and its label has no term to show.
        if (adsBtnText != null && adsMultiplier > 0)
            adsBtnText!.text = Translate(adsBtnTextKey + adsMultiplier.ToString(CultureInfo.InvariantCulture));
        if (collectBtnText != null)
            collectBtnText!.text = Translate(canCallectReward ? collectBtnTextKey : loseBtnTextKey);
        SetupPopupTitle(parameters.TitleLocKey);

        _currentReward = parameters.RewardsData ?? new DropTableRewardData();
        _rewardViews = rewardsContainer?.Fill(_currentReward) ?? [];
        if (parameters.OnPopupCloseAction is { } onClose)
            PopupClosedEvent += onClose;
    }

    public virtual void OnCollectBtnClick()
    {
        if (canCallectReward)
            OnCollectBtnClickCollect();
        else
            Close();
    }

    /// <summary>
    /// PopupVipReward overrides this to grant its currencies first and then calls this base version
    /// for the animation.
    /// </summary>
    public virtual void OnOpenBtnClick()
    {
        Anim?.SetBool(ParamCanOpen, true);
        openBtn?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// A ready ad is shown and the outcome is left to the two callbacks. Without one the button
    /// hides, and rewards still owed are granted once and collected.
    /// </summary>
    public void OnAdsBtnClick()
    {
        if (IsAdReady())
        {
            // The null-forgiving mark holds because IsAdReady is true only when a manager exists.
            _adsManager!.ShowRewarded(PLACE.OpenReward, "", OnAdsSuccess, OnAdsFailure);
            return;
        }
        adsBtn?.SceneObject.SetActive(false);
        if (canCallectReward)
            return;
        // Without an ad to show, the player receives the rewards once.
        AddReward();
        canCallectReward = true;
        OnCollectBtnClickCollect();
    }

    /// <summary>
    /// Grants come before the destroyed checks, so a popup that vanished during the ad still pays
    /// out. With a multiplier of 2, rewards not yet granted are added here and again in
    /// DoubleReward, twice in all; rewards granted earlier are added once more. The popup then
    /// stays open for the player to collect. Another multiplier only claims, and goes straight to
    /// the flight.
    /// </summary>
    public void OnAdsSuccess()
    {
        showInterstitialOnClose = false;
        if (!canCallectReward)
            AddReward();
        canCallectReward = true;
        if (adsMultiplier == 2)
        {
            DoubleReward();
            if (!IsDestroyed)
                adsBtn?.SceneObject.SetActive(false);
            return;
        }
        if (IsDestroyed)
            return;
        adsBtn?.SceneObject.SetActive(false);
        OnCollectBtnClickCollect();
    }

    public void OnAdsFailure()
    {
        // After a failed ad the button remains only if another ad is ready.
        if (!IsDestroyed)
            adsBtn?.SceneObject.SetActive(IsAdReady());
    }

    /// <summary>Grants the rewards once: the currencies, then the items that exist.</summary>
    public void AddReward()
    {
        // Null until Show has run. Nothing here remembers an earlier grant, so a second call pays
        // again; callers check canCallectReward, or call again on purpose to double.
        if (_currentReward is null)
            return;
        if (ServiceLocator.Get<ICurrencyManager>() is { } currency)
            foreach (var entry in _currentReward.CurrencyRewards)
                if (entry is not null)
                    currency.AddCurrency(entry.CurrencyType, entry.count, REASON.Ads, entry.currencyId, PLACE.OpenReward);
        if (ServiceLocator.Get<IItemsService>() is { } items)
            foreach (var entry in _currentReward.ItemRewards)
                if (entry is not null && items.GetItem(entry.ItemID, entry.ItemGroup) is { } model)
                    model.Count += entry.Count;
        // What the popup grants itself (an ad's reward) is written at once, not after the popup pause.
        ServiceLocator.Get<ISaveService>(true)?.Save(true);
    }

    /// <summary>Grants the rewards once more and doubles every cell.</summary>
    public void DoubleReward()
    {
        if (collectBtnText != null && !IsDestroyed)
            collectBtnText!.text = Translate(collectBtnTextKey);
        AddReward();
        if (IsDestroyed)
            return;
        foreach (var view in _rewardViews)
            if (view != null && !view.IsDestroyed)
                view.DoubleCount();
    }

    /// <summary>Flies the cells out; the popup closes once the flights have finished.</summary>
    public void OnCollectBtnClickCollect()
    {
        // _collecting is not reset, so a popup collects once and further taps do nothing.
        if (_collecting || IsDestroyed)
            return;
        _collecting = true;
        collectBtn?.SceneObject.SetActive(false);
        adsBtn?.SceneObject.SetActive(false);
        // With no fly service there is no finished event to wait for, so the close is scheduled
        // directly.
        if (_iconsFlyService is not { } fly)
        {
            CloseLater();
            return;
        }
        // Subscribed before the flight starts, so that a flight finishing at once is still heard.
        fly.IconsFinishedFlyingEvent += OnIconsFinishedFlying;
        _listeningToFlights = true;
        // An unknown skin item or a missing path gives an empty particle path.
        var particle = SkinsManager.GetSkinItem(currencyParticleId, currencyParticleGroupID, out var item, out _) ? item?.ResourcePath ?? "" : "";
        // Cells that hid themselves for want of an icon have nothing to fly.
        var views = _rewardViews.Where(v => v != null && !string.IsNullOrEmpty(v.IconPath)).ToList();
        fly.FlyIcon(new OpenRewardCurrencyFly(views, CollectFlySeconds, particle, fly.GetDefaultTargetPosition, () =>
        {
            foreach (var view in views)
                if (view != null && !view.IsDestroyed)
                    view.Hide();
        }, null, null));
    }

    public void OnIconsFinishedFlying()
    {
        // Unsubscribes first, so that later flights of the shared service do not reach this popup.
        StopListeningToFlights();
        CloseLater();
    }

    public void SetupPopupTitle(string? localizeKey)
    {
        if (titleLocText == null)
            return;
        if (string.IsNullOrEmpty(localizeKey))
        {
            titleLocText!.SceneObject.SetActive(false);
            return;
        }
        // Switched on explicitly because an earlier call with an empty key may have hidden the
        // title.
        titleLocText!.SceneObject.SetActive(true);
        titleLocText.SetKey(localizeKey);
    }

    protected override void OnDestroyed()
    {
        // The service can outlive the popup, so its event must not keep a handler on a destroyed
        // one. The pending close is killed for the same reason.
        StopListeningToFlights();
        _closeCall?.Kill();
        _closeCall = null;
        // The interstitial depends on destruction, not on the collect path, so giving the rewards
        // up leads to it too. A completed rewarded ad clears the flag.
        if (showInterstitialOnClose)
            ServiceLocator.Get<IAdsManager>()?.ShowInterstitial(PLACE.OpenRewardClose, null, null);
        base.OnDestroyed();
    }

    // Real time: with the popups' time-scale pause on, game time stands still while this popup is open.
    private void CloseLater() =>
        _closeCall ??= Tweens.DelayedCall(CloseDelaySeconds, () =>
        {
            _closeCall = null;
            if (!IsDestroyed)
                Close();
        }, realTime: true).SetTarget(this);

    private void ShowInPlace()
    {
        Anim?.SetBool(ParamChestFlies, false);
        Anim?.SetBool(ParamCanShow, true);
    }

    private void StopListeningToFlights()
    {
        // Both the finished event and destruction call this; the flag makes the second call do
        // nothing.
        if (!_listeningToFlights)
            return;
        _listeningToFlights = false;
        if (_iconsFlyService is { } fly)
            fly.IconsFinishedFlyingEvent -= OnIconsFinishedFlying;
    }

    private bool IsAdReady() => _adsManager?.IsAnyRewardedReady(PLACE.OpenReward) == true;

    /// <summary>
    /// Falls back to the key itself when there is no localisation manager or it returns null.
    /// </summary>
    private string Translate(string key) => _localisationManager?.GetTranslation(key) ?? key;
}
