/*
 * Creates page objects asynchronously and keeps one of them focused and scrolled into view. Init
 * starts InitRoutine, which loads the pages in turn, sets IsInited and goes to the default page;
 * navigation before that is refused. Requests by id, index, class-wide event or drag all end in
 * the index overload of GoToPage, which sets the focus flags, raises the events and moves the row
 * at once or through MoveTo. Pages out of focus are hidden only when the move is over. A separate
 * task watches the viewport and redoes the layout when its size changes.
 */
using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.Promo;

namespace Corvane.UI;

/// <summary>
/// A horizontal pager: pages made from the templates at "Pages/" plus their ids, laid out in one row each as
/// large as the list, switched by code, by a class-wide request, by tabs or by a drag that snaps to a page.
/// </summary>
public class PagesScrollList : Content, IBeginDragHandler, IEndDragHandler
{
    public const string PAGES_PATH = "Pages/";
    /// <summary>
    /// Floor for the sliding rate, shared out over the page count in MoveTo so that the last
    /// stretch does not crawl.
    /// </summary>
    public const float MIN_SPEED = 0.2f;
    public const float SLIDE_OF_PAGE = 0.85f;

    /// <summary>Show data that opens a page with data of its own.</summary>
    public readonly record struct ContentShowData(string PageID, object? PageShowData);

    public event Action<List<Page>>? InitedEvent;

    public event Action<Page>? PageFocusedEvent;

    public event Action<Page>? PageFocusedByClickEvent;

    public event Action<Page>? PageFocusedByScrollEvent;

    public static event Action<string>? PageGoGlobalEvent;

    // Class-wide: a new host starts with no lists listening.
    static PagesScrollList() => GameHost.RegisterStaticReset(() => PageGoGlobalEvent = null);

    public bool _debugMode;
    public List<string> _predefinedPages = [];
    public int _defaultPageIndex;
    public bool _refreshPageEveryShow = true;
    public float _elasticSpeed = 10f;
    public bool checkPromoPlaceIfPageChanged;

    private ScrollRect? _scrollRect;
    private readonly List<Page> _pages = [];
    /// <summary>
    /// Normalised distance between neighbouring pages, 1 / (count - 1): five pages give 0.25.
    /// </summary>
    private float _pageScrollWidth;
    /// <summary>
    /// The number of ids asked for. _pages can be shorter when a page fails to load, so an index
    /// within this count must still be checked against _pages.Count.
    /// </summary>
    private int _pagesCount;
    private float _lastScrollXPosition;
    private Page? _focusedPage;
    private bool _initStarted;
    private bool _subscribedGlobal;
    private bool _subscribedPromo;
    private CancellationTokenSource? _layoutWatch;

    public bool IsInited { get; private set; }

    public List<string> PredefinedPages => _predefinedPages;

    public int DefaultPageIndex
    {
        get => _defaultPageIndex;
        set => _defaultPageIndex = value;
    }

    public IReadOnlyList<Page> Pages => _pages;

    public Page? FocusedPage => _focusedPage;

    /// <summary>The row's normalised horizontal position (0: first page, 1: last).</summary>
    public float ScrollPosition => _scrollRect?.HorizontalNormalizedPosition ?? 0;

    internal float PageScrollWidth => _pageScrollWidth;

    protected override void OnCreated() => ServiceLocator.ResolveServicesInComponent(this);

    protected override void OnEnabled()
    {
        if (_predefinedPages.Count > 0)
            Init(_predefinedPages, null);
    }

    protected override void OnDestroyed()
    {
        UnsubscribeGlobal();
        if (_subscribedPromo)
            PageFocusedEvent -= CheckPromoPlace;
        _subscribedPromo = false;
        _layoutWatch?.Cancel();
        _layoutWatch?.Dispose();
        _layoutWatch = null;
        DestroyPages();
    }

    public static void GoToPageGlobal(string pageID) => PageGoGlobalEvent?.Invoke(pageID);

    /// <summary>Builds the pages once, when the list's object is active; later calls change nothing.</summary>
    public void Init(IReadOnlyList<string> pagesIDList, IReadOnlyList<string>? customPageID)
    {
        if (!SceneObject.ActiveInHierarchy)
            return;
        // A second call while the pages are still being made would make them twice.
        if (_initStarted && !IsInited)
            return;
        _initStarted = true;
        // Ids are copied: the caller may change its lists while the routine reads them over several frames.
        StartRoutine(InitRoutine([.. pagesIDList], customPageID is null ? null : [.. customPageID]));
    }

    private IEnumerator InitRoutine(List<string> ids, List<string>? customIds)
    {
        if (IsInited)
        {
            yield return Wait.NextFrame;
            yield break;
        }
        _scrollRect = GetComponent<ScrollRect>();
        DestroyPages();
        // Has to follow DestroyPages, which drops this subscription.
        SubscribeGlobal();
        // The list's own rectangle must be up to date before RefreshLayout takes the cell size
        // from it, and _pagesCount must be set before it derives the page distance.
        LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform.Of(SceneObject));
        _pagesCount = ids.Count;
        RefreshLayout();
        StartLayoutWatch();
        if (_scrollRect?.Viewport is { } viewport && viewport.GetComponent<RectMask2D>() is null)
            viewport.SceneObject.AddComponent<RectMask2D>();

        for (var i = 0; i < ids.Count; i++)
        {
            var address = PAGES_PATH + ids[i];
            var at = _scrollRect?.Viewport?.Transform ?? Transform;
            var parent = _scrollRect?.Content?.SceneObject ?? SceneObject;
            var handle = Addressables.InstantiateAsync(address, at.Position, at.Rotation, parent);
            // Pages load one after another, which keeps _pages in the order of the ids.
            yield return Wait.Until(() => handle.IsDone);
            if (handle.Status != AsyncOperationStatus.Succeeded || handle.Result is not { } instance)
            {
                Log.Warning("PagesScrollList: can't find address " + address, this);
                // A failed id leaves no gap: if B of A, B, C fails, C gets index 1.
                continue;
            }
            if (instance.GetComponent<Page>() is not { } page)
            {
                Log.Error("PagesScrollList: object " + instance.Name + " has not attached Page component", this);
                continue;
            }
            // Page.UniqueID reads this name, so it is what searches by id compare with. Where the
            // custom list is missing or too short, the template id is used.
            instance.Name = customIds is not null && i < customIds.Count ? customIds[i] : ids[i];
            _pages.Add(page);
        }

        if (_scrollRect?.Content is { } content)
        {
            var fitter = content.GetComponent<ContentSizeFitter>() ?? content.SceneObject.AddComponent<ContentSizeFitter>();
            fitter.HorizontalFit = FitMode.PreferredSize;
            LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        }
        IsInited = true;
        // Raised before the first GoToPage, so listeners can subscribe and still receive the first
        // focus event. They are handed the list's own page collection, not a copy.
        InitedEvent?.Invoke(_pages);
        // Subscribed before the first GoToPage so that the opening page is checked too.
        if (checkPromoPlaceIfPageChanged && !_subscribedPromo)
        {
            PageFocusedEvent += CheckPromoPlace;
            _subscribedPromo = true;
        }
        // Must stay last, since GoToPage stops the object's routines, including this one.
        GoToPage(_defaultPageIndex, false, true, null);
    }

    private void DestroyPages()
    {
        UnsubscribeGlobal();
        _pages.Clear();
        if (_scrollRect?.Content is not { } content || content.IsDestroyed)
            return;
        var children = content.SceneObject.Children;
        // Runs backwards so that a child leaving the list on release does not shift the ones still
        // to be visited.
        for (var i = children.Count - 1; i >= 0; i--)
            Addressables.ReleaseInstance(children[i]);
        // Children still attached after the release are destroyed directly.
        if (content.SceneObject.Children.Count > 0)
            content.SceneObject.DestroyChildren();
    }

    private void SubscribeGlobal()
    {
        if (_subscribedGlobal)
            return;
        PageGoGlobalEvent += OnPageGoGlobal;
        _subscribedGlobal = true;
    }

    private void UnsubscribeGlobal()
    {
        if (!_subscribedGlobal)
            return;
        PageGoGlobalEvent -= OnPageGoGlobal;
        _subscribedGlobal = false;
    }

    private void OnPageGoGlobal(string pageID)
    {
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
            return;
        // The request reaches every subscribed list, so an unknown id is passed over silently,
        // whereas GoToPage by id logs an error.
        var index = IndexOf(pageID);
        if (index >= 0)
            GoToPage(index, false, true, null);
    }

    // The last page with the id wins.
    private int IndexOf(string pageID)
    {
        var found = -1;
        for (var i = 0; i < _pages.Count; i++)
            if (_pages[i].UniqueID == pageID)
                found = i;
        return found;
    }

    public void GoToPage(string pageID, bool byScroll, bool scrollAnimation, object? data)
    {
        if (!IsInited)
        {
            Log.Error("PagesScrollList can't go to page before init completed! ", SceneObject);
            return;
        }
        var index = IndexOf(pageID);
        if (index < 0)
        {
            Log.Error("PagesScrollList : can't find page with ID name " + pageID, this);
            return;
        }
        GoToPage(index, byScroll, scrollAnimation, data);
    }

    public void GoToPage(int pageIndex, bool byScroll, bool scrollAnimation, object? data)
    {
        if (!IsInited)
        {
            Log.Error("PagesScrollList can't go to page before init completed! ", SceneObject);
            return;
        }
        if (!SceneObject.ActiveInHierarchy)
        {
            Log.Warning("PagesScrollList : can't go to page while the list's object is inactive", this);
            return;
        }
        // An empty list would give an upper bound of -1, and Math.Clamp throws when the maximum is
        // below the minimum. Snap targets beyond either end are also brought into range here.
        pageIndex = Math.Clamp(pageIndex, 0, Math.Max(0, _pagesCount - 1));
        if (pageIndex >= _pages.Count)
        {
            // A page that failed to load: nothing to focus there.
            Log.Warning("PagesScrollList : page " + pageIndex + " was not loaded", this);
            return;
        }
        if (_debugMode && (Platform.IsEditor || Platform.IsDevelopmentBuild))
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "PagesScrollList : {0} : GoToPage = {1}", SceneObject.Name, pageIndex), this);
        // The flags are written before Show, which sets IsFocused itself when it is false; the
        // other order would raise the page's focus event twice.
        for (var i = 0; i < _pages.Count; i++)
            _pages[i].IsFocused = i == pageIndex;
        var page = _pages[pageIndex];
        // Going to the page already focused only scrolls back to it: no Show and none of the
        // list's focus events.
        if (page != _focusedPage)
        {
            page.Show(data, _refreshPageEveryShow);
            // Assigned before the events so that handlers reading FocusedPage see the new page.
            _focusedPage = page;
            PageFocusedEvent?.Invoke(page);
            if (byScroll)
                PageFocusedByScrollEvent?.Invoke(page);
            else
                PageFocusedByClickEvent?.Invoke(page);
        }
        // Ends an earlier slide, which would otherwise go on pulling the row towards its own
        // target.
        StopAllRoutines();
        var target = pageIndex * _pageScrollWidth;
        // Checked again because Show or a handler above may have deactivated the list.
        if (scrollAnimation && SceneObject.ActiveInHierarchy)
        {
            StartRoutine(MoveTo(target));
        }
        else
        {
            SetPosition(target);
            // Without a slide the other pages can be hidden at once; with one, MoveTo does it at
            // the end so they stay visible while moving.
            HideNotFocusedPages();
        }
    }

    /// <summary>
    /// Only ContentShowData changes the page, and without animation. Before initialisation is
    /// complete the request is logged and dropped.
    /// </summary>
    public override void Show(object? data)
    {
        base.Show(data);
        if (data is ContentShowData show)
            GoToPage(show.PageID, false, false, show.PageShowData);
    }

    public override void Refresh()
    {
        base.Refresh();
        RefreshLayout();
        if (IsInited && _focusedPage is { } page)
            page.Refresh();
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (!IsInited)
            return;
        GoToPage(SnapTarget(ScrollPosition), true, true, null);
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsInited)
            return;
        // Stops a running slide so that it does not work against the finger; the stored position
        // later tells SnapTarget the direction.
        StopAllRoutines();
        _lastScrollXPosition = ScrollPosition;
    }

    /// <summary>The page a drag ending at normalised position <paramref name="p"/> settles on.</summary>
    internal int SnapTarget(float p)
    {
        var w = _pageScrollWidth;
        // A single page has zero width, which the formula below would divide by.
        if (w <= 0 || float.IsNaN(p))
            return 0;
        var d = p - _lastScrollXPosition;
        // Moving 15% of a page is enough to turn it. With five pages (w = 0.25) and a start at
        // 0.5, ending at 0.54 gives floor(3.01) = 3, while 0.53 gives floor(2.97) = 2. Backwards,
        // 0.46 gives ceiling(0.99) = 1 and 0.47 gives ceiling(1.03) = 2. GoToPage clamps results
        // outside the row.
        return d < 0
            ? (int)MathF.Ceiling((p - SLIDE_OF_PAGE * w) / w)
            : (int)MathF.Floor((p + SLIDE_OF_PAGE * w) / w);
    }

    private IEnumerator MoveTo(float target)
    {
        if (!IsInited)
            yield break;
        while (true)
        {
            var p = ScrollPosition;
            if (p == target)
                break;
            var delta = target - p;
            var minRate = MIN_SPEED / Math.Max(1, _pagesCount);
            // The rate equals the distance left, so the row slows as it nears the target, but
            // never below the minimum. With five pages the floor is 0.04, which takes over once
            // less than 0.04 remains.
            var rate = delta > 0 ? MathF.Max(minRate, delta) : MathF.Min(-minRate, delta);
            // Unscaled time keeps the slide running while game time is paused.
            var step = rate * _elasticSpeed * Time.UnscaledDeltaTime;
            // Jumps to the target once two such steps would pass it, which prevents overshooting
            // and ends the loop. At speed 10 and a 0.016 s frame, 0.25 left gives a step of 0.04
            // and goes on; 0.01 left gives 0.0064, and 0.0128 exceeds it.
            if (MathF.Abs(2 * step) > MathF.Abs(delta))
            {
                SetPosition(target);
                break;
            }
            SetPosition(p + step);
            yield return Wait.EndOfFrame;
        }
        // Not reached when a drag or a new GoToPage stops the routine; hiding is then left to the
        // next completed move.
        HideNotFocusedPages();
    }

    private void SetPosition(float value)
    {
        if (_scrollRect is { } scroll)
            scroll.HorizontalNormalizedPosition = value;
    }

    private void HideNotFocusedPages()
    {
        // Iterates over a copy because Hide raises the unfocus event, whose handlers may change
        // _pages.
        foreach (var page in _pages.ToArray())
            if (!page.IsHidden && !page.IsFocused)
                page.Hide();
    }

    private void RefreshLayout()
    {
        if (SceneObject.IsDestroyed)
            return;
        _scrollRect = GetComponent<ScrollRect>();
        // One page has nowhere to scroll: its position is 0, not 0 × infinity.
        _pageScrollWidth = _pagesCount > 1 ? 1f / (_pagesCount - 1) : 0f;
        if (_scrollRect?.Content is not { } content)
            return;
        var grid = content.GetComponent<GridLayoutGroup>() ?? content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.Constraint = GridConstraint.FixedRowCount;
        grid.ConstraintCount = 1;
        var size = RectTransform.Of(SceneObject).Rect.Size;
        // Each cell is as large as the list itself, so one page fills the view.
        grid.CellSize = new Vector2(size.X, size.Y);
    }

    private void StartLayoutWatch()
    {
        _layoutWatch?.Cancel();
        _layoutWatch?.Dispose();
        _layoutWatch = new CancellationTokenSource();
        WatchLayout(_layoutWatch.Token).Forget(this);
    }

    // Ends with the list: its token is cancelled when the list is destroyed.
    private async Task WatchLayout(CancellationToken cancellation)
    {
        var (width, height) = ViewportSize();
        try
        {
            while (!cancellation.IsCancellationRequested)
            {
                await Frames.EndOfFrame(cancellation);
                // An inactive list is not measured but the watch goes on, so a change made
                // meanwhile is noticed after it is enabled.
                if (_scrollRect is null || IsDestroyed || !IsActiveAndEnabled)
                    continue;
                var (w, h) = ViewportSize();
                if (w != width)
                {
                    (width, height) = (w, h);
                    // Waits a further frame before measuring again, giving the changed layout time
                    // to settle.
                    await Frames.EndOfFrame(cancellation);
                    RefreshLayout();
                    await Frames.EndOfFrame(cancellation);
                    if (IsInited && _focusedPage is { } page)
                    {
                        page.Refresh();
                        // Forgetting the focused page makes GoToPage treat it as new, so it is
                        // shown again and the focus events are raised as the row moves to its
                        // position.
                        _focusedPage = null;
                        GoToPage(page.UniqueID, false, true, null);
                    }
                }
                else if (h != height)
                {
                    // Height does not affect the horizontal position, so recomputing the cell size
                    // is enough.
                    height = h;
                    await Frames.EndOfFrame(cancellation);
                    RefreshLayout();
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private (float Width, float Height) ViewportSize()
    {
        var rect = (_scrollRect?.Viewport ?? RectTransform.Of(SceneObject)).Rect;
        return (rect.Width, rect.Height);
    }

    private void CheckPromoPlace(Page page)
    {
        // The names are checked first because Enum.Parse throws on an unknown name and would also
        // accept a numeric id. The comparison is case-sensitive.
        if (!Enum.GetNames<PLACE>().Contains(page.UniqueID, StringComparer.Ordinal))
            return;
        ServiceLocator.Get<IPromoManager>()?.CheckPromoPlacement(Enum.Parse<PLACE>(page.UniqueID));
    }
}
