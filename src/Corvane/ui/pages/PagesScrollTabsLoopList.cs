/*
 * Feeds a recycling list view with tabs for the pages of a PagesScrollList. SetUp copies the
 * pages, at once or on InitedEvent, and the view then asks OnGetItemByIndex for an item per index.
 * OnPageChanged scrolls the view when a drag has brought another page into focus.
 */
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.UI;

/// <summary>Tabs of a paged list in a recycling list, which follows the pages reached by dragging.</summary>
public class PagesScrollTabsLoopList : SceneComponent
{
    public PagesScrollList? _pagesScrollList;
    private LoopListView? _loopListView;
    private readonly List<Page> _pages = [];

    protected override void OnCreated()
    {
        if (_pagesScrollList is null)
            return;
        if (_pagesScrollList.IsInited)
            SetUp([.. _pagesScrollList.Pages]);
        else
            _pagesScrollList.InitedEvent += SetUp;
        _pagesScrollList.PageFocusedByScrollEvent += OnPageChanged;
    }

    protected override void OnDestroyed()
    {
        if (_pagesScrollList is null)
            return;
        _pagesScrollList.InitedEvent -= SetUp;
        _pagesScrollList.PageFocusedByScrollEvent -= OnPageChanged;
    }

    private void SetUp(List<Page> pages)
    {
        _pages.Clear();
        _pages.AddRange(pages);
        _loopListView = GetComponent<LoopListView>();
        // The pages must be copied before this call, since the callback it hands over checks and
        // reads indexes against _pages.
        _loopListView?.InitListView(_pages.Count, OnGetItemByIndex);
    }

    public LoopListViewItem? OnGetItemByIndex(LoopListView listView, int index)
    {
        if (index < 0 || index >= _pages.Count || listView.Templates.Count == 0)
            return null;
        var item = listView.NewListViewItem(listView.Templates[0].Name);
        if (item is not null && _pagesScrollList is not null)
            item.GetComponent<PagesScrollTabButton>()?.Init(_pages[index], _pagesScrollList);
        return item;
    }

    private void OnPageChanged(Page page)
    {
        // A page missing from the copy gives -1 and moves nothing, as happens when focus changes
        // before SetUp has run.
        var index = _pages.IndexOf(page);
        if (index >= 0)
            _loopListView?.MovePanelToItemIndex(index, 0);
    }
}
