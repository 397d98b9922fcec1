/*
 * Fills a looping grid with the square tiles of one catalog category, sized to the page's width.
 * The first Show builds the grid through Refresh and InitGridView; later shows only switch the
 * visible tiles back on, unless forceRefresh is set. The grid asks OnGetItemByRowColumn for its
 * tiles, which reads _categoryContent and _itemSize, so both must be current before the grid is
 * set up or refreshed. DragEvent has to be filled before the first Show, when its listeners are
 * copied.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.ContentApp;

/// <summary>One grid page of catalog tiles; its page id is the category it shows.</summary>
public class ContentCatalogCategoryPage : Page
{
    /// <summary>Vertical-drag listeners, handed to the page's nested scroll view on its first show.</summary>
    public Action<float, float>? DragEvent;

    public float _padding = 30;
    public float _itemPadding = 30;

    // Column counts: phones, tablets in portrait, tablets in landscape.
    public int _smallScreenRowCount = 2;
    public int _bigScreenVRowCount = 4;
    public int _bigScreenHRowCount = 6;

    public LoopGridView? _loopGridView;
    [InjectService] public IContentCatalogService? _contentCatalogService;

    private ContentInfo[] _categoryContent = [];
    private RectTransform? _rectComponent;
    private bool _inited;
    private float _itemSize;
    private ScrollRectNested? _scrollRectNested;
    private bool _subscribedScreen;

    public IReadOnlyList<ContentInfo> CategoryContent => _categoryContent;

    public float ItemSize => _itemSize;

    public int ColumnCount { get; private set; }

    public override void Show(object? data, bool forceRefresh)
    {
        ServiceLocator.ResolveServicesInComponent(this, withoutWarnings: true);
        _rectComponent ??= RectTransform.Of(SceneObject);
        base.Show(data, forceRefresh);
        if (!_inited)
        {
            // A screen change can alter the column count and the tile size, so it goes through a
            // full Refresh.
            ScreenUtility.SubscribeToScreenChangeEvent(Refresh);
            _subscribedScreen = true;
            Refresh();
            _scrollRectNested = SceneObject.GetComponentInChildren<ScrollRectNested>();
            // The delegate is split so that each handler is registered on the scroll view by
            // itself; handlers added to DragEvent afterwards are not carried over.
            if (_scrollRectNested is not null && DragEvent is not null)
                foreach (var listener in DragEvent.GetInvocationList().Cast<Action<float, float>>())
                    _scrollRectNested.DragEvent.AddListener(listener);
        }
        else if (forceRefresh)
        {
            Refresh();
        }
        else
        {
            SetTilesActive(true);
        }
    }

    public override void Hide()
    {
        base.Hide();
        SetTilesActive(false);
    }

    // Only the tiles in view: the grid's pooled tiles stay put away.
    private void SetTilesActive(bool active)
    {
        // Hide may run before the grid is set up or after it is destroyed, when there are no tiles
        // to switch.
        if (_loopGridView is null || _loopGridView.IsDestroyed || !_loopGridView.IsInited)
            return;
        // The snapshot keeps the loop valid if switching a tile changes ShownItems.
        foreach (var item in _loopGridView.ShownItems.ToArray())
            item.SceneObject.SetActive(active);
    }

    protected override void OnDestroyed()
    {
        // The subscription is held outside the page, so leaving it would call Refresh on a
        // destroyed page.
        if (_subscribedScreen)
            ScreenUtility.UnsubscribeToScreenChangeEvent(Refresh);
        _subscribedScreen = false;
    }

    public override void Refresh()
    {
        // A page id the catalog does not serve shows an empty grid; the catalog has logged it.
        _categoryContent = _contentCatalogService?.GetCategoryContent(UniqueID) ?? [];
        InitGridView();
    }

    public void InitGridView()
    {
        if (_loopGridView is null)
            return;
        var columns = _smallScreenRowCount;
        if (ScreenUtility.IsTablet())
            columns = ScreenUtility.IsHorizontal() ? _bigScreenHRowCount : _bigScreenVRowCount;
        ColumnCount = columns;
        var width = (_rectComponent ?? RectTransform.Of(SceneObject)).Rect.Width;
        // A page 1080 wide with 2 columns and both paddings at 30 gives (1080 - 30 - 60) / 2 =
        // 495.
        _itemSize = ItemSizeFor(width, columns, _itemPadding, _padding);
        var padding = new RectOffset((int)_padding, (int)_padding, (int)_padding, (int)_padding);
        var itemPadding = new Vector2(_itemPadding, _itemPadding);
        var size = new Vector2(_itemSize, _itemSize);
        if (!_inited)
        {
            _inited = true;
            _loopGridView.SetPadding(padding);
            _loopGridView.SetItemPadding(itemPadding);
            _loopGridView.SetFixedRowOrColumnCount(columns);
            _loopGridView.SetItemSize(size);
            _loopGridView.InitGridView(_categoryContent.Length, OnGetItemByRowColumn);
            return;
        }
        _loopGridView.SetPadding(padding);
        _loopGridView.SetItemPadding(itemPadding);
        _loopGridView.SetFixedRowOrColumnCount(columns);
        _loopGridView.SetItemSize(size);
        // The new category content may have the same length as the old, so the count alone is not
        // enough: the visible tiles are refreshed as well, after the scroll position is reset.
        _loopGridView.SetListItemCount(_categoryContent.Length, resetPos: true);
        _loopGridView.RefreshAllShownItem();
    }

    /// <summary>A square tile's side: the page's width less the paddings, shared by the columns.</summary>
    public static float ItemSizeFor(float pageWidth, int columns, float itemPadding, float padding) =>
        (pageWidth - (columns - 1) * itemPadding - 2 * padding) / columns;

    public LoopGridViewItem? OnGetItemByRowColumn(LoopGridView grid, int itemIndex, int row, int column)
    {
        if (itemIndex < 0 || itemIndex >= _categoryContent.Length || grid.Templates.Count == 0)
            return null;
        var item = grid.NewListViewItem(grid.Templates[0].Name);
        if (item is null)
            return null;
        // The grid reuses tiles, so size and content are set on each request, not just when a tile
        // is new.
        item.RectTransform.SizeDelta = new Vector2(_itemSize, _itemSize);
        item.GetComponent<ContentCatalogItemView>()?.Init(_categoryContent[itemIndex], UniqueID);
        return item;
    }
}
