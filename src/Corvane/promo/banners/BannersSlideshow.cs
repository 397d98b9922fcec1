/*
 * Builds a strip of slots at the end of a frame, then keeps it going from OnFrame, which recycles
 * slots and counts down to the next automatic step. Slots carry logical indexes that may run below
 * zero or past the list; Loop maps them to rows. Automatic steps and finished drags go through
 * ScrollToTargetIndex, whose routine slides the strip and holds the scroll list disabled, which
 * also blocks new drags and the countdown. Reinit starts everything over, on creation, a screen
 * change or a completed promotion. The slot list, _scrolledFirstBannerIndex and the slots'
 * positions must change together.
 */
using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Promo;

/// <summary>
/// The lobby's banner carousel: an endless strip of recycled slots that advances by itself and by swipes, or a
/// still row when every banner fits in view, with one indicator toggle per banner.
/// </summary>
public class BannersSlideshow : SceneComponent
{
    [InjectService]
    protected IPromoManager? _promoManager;

    public string _toggleAddress = "";
    public SceneObject? _toggleContainer;
    public Ease _animationCurve = Ease.OutCubic;
    public float _automaticSlideshowTime = 2;
    public RectTransform? _originalBanner;
    public RectTransform? _contentContainer;
    public ScrollRectNested? _scrollRect;
    public RectTransform? _viewRect;
    public float _dragThresholdX = 50;
    public float _durationPerUnitCoefficient = 0.3f;

    private readonly Dictionary<SceneObject, BannerContainer> _containers = [];
    /// <summary>
    /// Slots in left-to-right order: the first holds logical index _scrolledFirstBannerIndex, and
    /// each next one is one higher.
    /// </summary>
    private readonly LinkedList<SceneObject> _itemsLinkedList = new();
    private List<PromoConfig> _promoList = [];
    private Toggle?[] _toggles = [];
    private int[] _viewPortIndexes = [];
    private float _bannerWidth;
    private Vector2 _beginPositionDrag;
    private Routine? _scrollingEnumeratorContainer;
    private int _containersCount;
    private int _scrolledFirstBannerIndex;
    private int _beginDragIndex;
    private float _offset;
    private float _timeAccum;
    private bool _isDragging;
    /// <summary>
    /// True when the banners fit in view: no recycling, no drags, and target indexes are clamped to
    /// the slots.
    /// </summary>
    private bool _limited;
    private bool _subscribed;

    public int TargetIndex { get; private set; }

    internal bool Limited => _limited;

    internal int SlotCount => _containersCount;

    internal IReadOnlyList<PromoConfig> Banners => _promoList;

    internal IReadOnlyList<Toggle?> Toggles => _toggles;

    /// <summary>The slots left to right with their logical indexes, as they stand now.</summary>
    internal IEnumerable<SceneObject> Slots => _itemsLinkedList;

    protected override void OnCreated()
    {
        ServiceLocator.ResolveServicesInComponent(this);
        if (_promoManager is not null)
            _promoManager.PromoCompleted += OnPromoCompleted;
        ScreenUtility.SubscribeToScreenChangeEvent(Reinit);
        _scrollRect?.BeginDragEvent.AddListener(OnBeginDrag);
        _scrollRect?.EndDragEvent.AddListener(OnEndDrag);
        _subscribed = true;
        Reinit();
    }

    protected override void OnDestroyed()
    {
        if (!_subscribed)
            return;
        if (_promoManager is not null)
            _promoManager.PromoCompleted -= OnPromoCompleted;
        ScreenUtility.UnsubscribeToScreenChangeEvent(Reinit);
        _scrollRect?.BeginDragEvent.RemoveListener(OnBeginDrag);
        _scrollRect?.EndDragEvent.RemoveListener(OnEndDrag);
    }

    protected override void OnEnabled()
    {
        // A scroll cut off by a disable left the scroll list disabled: finish it.
        if (_scrollRect is not null && !_scrollRect.Enabled)
            ScrollToTargetIndex(TargetIndex);
    }

    protected override void OnDisabled() => _timeAccum = 0;

    private void OnPromoCompleted(PromoConfig config) => Reinit();

    /// <summary>Rebuilds from the promotion manager's current list.</summary>
    public void Reinit()
    {
        if (!SceneObject.ActiveInHierarchy)
            return;
        // Stops a running scroll as well as a build still waiting for the frame's end, so several
        // requests in one frame build the strip once.
        StopAllRoutines();
        _scrollingEnumeratorContainer = null;
        StartRoutine(Initialisation());
    }

    private IEnumerator Initialisation()
    {
        yield return Wait.EndOfFrame;
        if (_contentContainer is null || _originalBanner is null || _viewRect is null)
        {
            Log.Error("BannersSlideshow: the strip, the slot template or the view is not set", this);
            yield break;
        }
        foreach (var child in _contentContainer.SceneObject.Children.ToArray())
            EngineObject.Destroy(child);
        if (_toggleContainer is not null)
            foreach (var child in _toggleContainer.Children.ToArray())
                EngineObject.Destroy(child);
        _containers.Clear();
        _itemsLinkedList.Clear();

        _promoList = _promoManager?.GetAllPromoMainBanners() ?? [];
        var n = _promoList.Count;
        var viewWidth = _viewRect.Rect.Width;
        var w = _bannerWidth = _originalBanner.Rect.Width;
        int slots;
        // The test is strict: banners that exactly fill the view still get the endless strip.
        if (viewWidth > w * n)
        {
            _automaticSlideshowTime = 0;
            slots = n;
            _contentContainer.AnchoredPosition = new Vector2(n % 2 == 0 ? -w / 2 : 0, _contentContainer.AnchoredPosition.Y);
            _limited = true;
        }
        else
        {
            // The count is odd, so index 0 has equally many slots on both sides. View 1000 and
            // banner 300 give 2 * ceil(350 / 300) + 3 = 7 slots, indexes -3 to 3, and an offset of
            // 1050.
            slots = 2 * (int)MathF.Ceiling((viewWidth / 2 - w / 2) / w) + 3;
            _limited = false;
        }
        _containersCount = slots;
        _offset = w * slots / 2;
        var first = _limited ? 0 : -(slots / 2);
        _viewPortIndexes = Enumerable.Range(first, slots).ToArray();
        _scrolledFirstBannerIndex = first;

        var step = _originalBanner.SizeDelta.X;
        foreach (var i in _viewPortIndexes)
        {
            var slot = Templates.Instantiate(_originalBanner.SceneObject, _contentContainer.SceneObject);
            slot.Name = "BannerContainer " + i;
            slot.SetActive(true);
            RectTransform.Of(slot).AnchoredPosition = new Vector2(step * i, 0);
            _itemsLinkedList.AddLast(slot);
            if (slot.GetComponent<BannerContainer>() is { } container)
            {
                _containers[slot] = container;
                UpdateItem(i, slot);
            }
        }

        _toggles = new Toggle?[n];
        if (n > 0 && !string.IsNullOrEmpty(_toggleAddress) && _toggleContainer is not null)
            Addressables.InstantiateAsync(_toggleAddress, Templates.Holder).Completed += OnToggleLoaded;
        if (!_limited)
            SetTargetIndex(0);
    }

    private void OnToggleLoaded(AsyncOperationHandle<SceneObject> handle)
    {
        if (handle.Status != AsyncOperationStatus.Succeeded || handle.Result is not { } template)
        {
            Log.Warning("BannersSlideshow: the toggle template " + _toggleAddress + " did not load", this);
            return;
        }
        if (IsDestroyed || _toggleContainer is null || _toggleContainer.IsDestroyed)
        {
            Addressables.ReleaseInstance(template);
            return;
        }
        var toggles = _toggles;
        for (var i = 0; i < toggles.Length; i++)
        {
            var copy = Templates.Instantiate(template, _toggleContainer);
            copy.SetActive(true);
            var toggle = copy.GetComponent<Toggle>();
            if (toggle is not null)
                toggle.Interactable = false;
            toggles[i] = toggle;
        }
        Addressables.ReleaseInstance(template);
        // They arrive after the build, perhaps after a scroll: mark the banner the carousel went to.
        UpdateToggles();
    }

    /// <summary>Puts the row of a logical index into a slot; indexes run round the list in both directions.</summary>
    private void UpdateItem(int index, SceneObject slot)
    {
        if (!_containers.TryGetValue(slot, out var container))
            return;
        var row = Loop(index, _promoList.Count);
        if (row >= 0)
            container.LoadBanner(_promoList[row], index, RectTransform.Of(slot));
    }

    /// <summary>
    /// The remainder keeps the dividend's sign in C#, so a negative one is raised by the count:
    /// with 5 rows, -1 gives 4 and 7 gives 2. An empty list gives -1, which UpdateItem takes as
    /// nothing to load.
    /// </summary>
    internal static int Loop(int index, int count)
    {
        if (count == 0)
        {
            Log.Error("null - not crush");
            return -1;
        }
        var r = index % count;
        return r < 0 ? r + count : r;
    }

    protected override void OnFrame()
    {
        if (_contentContainer is null || _contentContainer.IsDestroyed || _itemsLinkedList.Count == 0)
            return;
        // Every banner is in view: there is nothing to recycle, and moving a slot would leave a gap.
        if (!_limited)
            Recycle(_contentContainer);
        Advance();
    }

    /// <summary>
    /// Moves at most one slot from each end per frame, so a jump of several banners is caught up
    /// over several frames. Here c is the leftmost slot's x in the view, kept between -_offset and
    /// _bannerWidth - _offset; that band is one banner wide, so a slot just moved is not sent
    /// straight back.
    /// </summary>
    private void Recycle(RectTransform strip)
    {
        var w = _bannerWidth;
        var slots = _containersCount;
        var c = strip.AnchoredPosition.X + w * _scrolledFirstBannerIndex;
        // With 7 slots of 300 and the first at -3, c is x - 900 and passes -1050 once the strip is
        // more than 150, half a banner, to the left. Slot -3 then becomes slot 4 at 1200, and the
        // first index becomes -2.
        if (c < -_offset)
        {
            var slot = _itemsLinkedList.First!.Value;
            _itemsLinkedList.RemoveFirst();
            _itemsLinkedList.AddLast(slot);
            _scrolledFirstBannerIndex++;
            var j = _scrolledFirstBannerIndex + slots - 1;
            UpdateItem(j, slot);
            RectTransform.Of(slot).AnchoredPosition = new Vector2(w * j, 0);
        }
        // Computed afresh because the step above may have changed the first index. From the same
        // start, this side acts past 150 to the right and turns slot 3 into slot -4.
        c = strip.AnchoredPosition.X + w * _scrolledFirstBannerIndex;
        if (c > w - _offset)
        {
            var slot = _itemsLinkedList.Last!.Value;
            _itemsLinkedList.RemoveLast();
            _itemsLinkedList.AddFirst(slot);
            _scrolledFirstBannerIndex--;
            UpdateItem(_scrolledFirstBannerIndex, slot);
            RectTransform.Of(slot).AnchoredPosition = new Vector2(w * _scrolledFirstBannerIndex, 0);
        }
    }

    private void Advance()
    {
        // A scroll disables the list, so the wait starts from zero after each scroll or drag
        // instead of running on through it.
        var automatic = _automaticSlideshowTime > 0 && _scrollRect is not null && _scrollRect.Enabled && !_isDragging;
        if (!automatic)
        {
            _timeAccum = 0;
            return;
        }
        _timeAccum += Time.DeltaTime;
        if (_timeAccum > _automaticSlideshowTime)
        {
            ScrollToTargetIndex(GetCurrentIndex() + 1);
            _timeAccum = 0;
        }
    }

    /// <summary>The logical index of the banner nearest the view's origin.</summary>
    public int GetCurrentIndex()
    {
        var w = _bannerWidth;
        var x = _contentContainer?.AnchoredPosition.X ?? 0;
        // Rounds -x / w to the nearest index, a tie going to the lower one: with w 300, x of -150
        // gives 0, -151 gives 1 and 150 gives -1. The width is 0 before the first build, and the
        // check keeps that out of the division.
        return w <= 0 ? 0 : (int)MathF.Ceiling((-w / 2 - x) / w);
    }

    public void ScrollToTargetIndex(int index)
    {
        // Set before the routine starts, as Scroll reads it for its end position. Only one scroll
        // may move the strip, so a running one is stopped first.
        TargetIndex = Clamp(index);
        StopRoutine(_scrollingEnumeratorContainer);
        _scrollingEnumeratorContainer = SceneObject.ActiveInHierarchy ? StartRoutine(Scroll()) : null;
        UpdateToggles();
    }

    /// <summary>
    /// Jumps there at once, ending a running scroll. The list is enabled here because a stopped
    /// Scroll does not reach its own last lines.
    /// </summary>
    public void SetTargetIndex(int index)
    {
        TargetIndex = Clamp(index);
        StopRoutine(_scrollingEnumeratorContainer);
        _scrollingEnumeratorContainer = null;
        if (_scrollRect is not null)
            _scrollRect.Enabled = true;
        if (_contentContainer is not null)
            _contentContainer.AnchoredPosition = new Vector2(-_bannerWidth * TargetIndex, _contentContainer.AnchoredPosition.Y);
        UpdateToggles();
    }

    /// <summary>
    /// The inner Max covers an empty row: without it the upper bound would be -1, and Math.Clamp
    /// throws when the bounds are crossed.
    /// </summary>
    private int Clamp(int index) => _limited ? Math.Clamp(index, 0, Math.Max(0, _containersCount - 1)) : index;

    private IEnumerator Scroll()
    {
        if (_contentContainer is null || _bannerWidth <= 0)
            yield break;
        if (_scrollRect is not null)
            _scrollRect.Enabled = false;
        var from = _contentContainer.AnchoredPosition.X;
        var to = -_bannerWidth * TargetIndex;
        // Time grows with distance: at 0.3, two banners of 300 take 0.3 * 600 / 300 = 0.6 seconds.
        // A strip already in place gives 0, so the loop is skipped and the list is enabled again
        // at once.
        var duration = _durationPerUnitCoefficient * MathF.Abs(to - from) / _bannerWidth;
        var t = 0f;
        while (t < duration)
        {
            yield return null;
            t += Time.DeltaTime;
            var x = t >= duration ? to : from + (to - from) * Easing.Evaluate(_animationCurve, t / duration);
            _contentContainer.AnchoredPosition = new Vector2(x, _contentContainer.AnchoredPosition.Y);
        }
        _contentContainer.AnchoredPosition = new Vector2(to, _contentContainer.AnchoredPosition.Y);
        if (_scrollRect is not null)
            _scrollRect.Enabled = true;
        _scrollingEnumeratorContainer = null;
    }

    /// <summary>
    /// Marks the target, not the banner now in view, so the indicator changes as a scroll starts.
    /// With 5 toggles, target 6 turns on the one at index 1.
    /// </summary>
    private void UpdateToggles()
    {
        if (_toggles.Length == 0)
            return;
        var k = Loop(TargetIndex, _toggles.Length);
        for (var i = 0; i < _toggles.Length; i++)
            if (_toggles[i] is { } toggle)
                toggle.IsOn = i == k;
    }

    private void OnBeginDrag(PointerEventData data)
    {
        Log.Warning("OnBeginDrag", this);
        // A drag refused here leaves _isDragging false, so OnEndDrag ignores its end too.
        if (_scrollRect is null || !_scrollRect.Enabled || _limited)
            return;
        _isDragging = true;
        _beginPositionDrag = data.Position;
        // The step is counted from where the drag began, so a long swipe still moves one banner.
        _beginDragIndex = GetCurrentIndex();
    }

    private void OnEndDrag(PointerEventData data)
    {
        Log.Warning("OnEndDrag", this);
        if (!_isDragging)
            return;
        _isDragging = false;
        var dx = data.Position.X - _beginPositionDrag.X;
        // With a threshold of 50, a drag of -51 goes to the next banner, 51 to the previous one,
        // and 50 either way slides back to the starting banner.
        var step = MathF.Abs(dx) <= _dragThresholdX ? 0 : dx < 0 ? 1 : -1;
        ScrollToTargetIndex(_beginDragIndex + step);
    }
}
