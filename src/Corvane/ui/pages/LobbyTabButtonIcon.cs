/*
 * Swaps two icon objects according to the page a PagesScrollList has focused. OnFirstFrame finds
 * the list and subscribes UpdateView; disabling unsubscribes and enabling subscribes again, with
 * _scrollListConnected keeping it to one subscription.
 */
using Corvane.Engine;

namespace Corvane.UI;

/// <summary>A bottom-bar icon: big while its page is focused in the list found by object name, small otherwise.</summary>
public class LobbyTabButtonIcon : SceneComponent
{
    public string _pageScrollListObject = "";
    public string _pageID = "";
    public SceneObject? _iconBig;
    public SceneObject? _iconSmall;

    private PagesScrollList? _pagesScrollList;
    private bool _scrollListConnected;

    protected override void OnFirstFrame()
    {
        _pagesScrollList = SceneObject.Find(_pageScrollListObject)?.GetComponent<PagesScrollList>();
        if (_pagesScrollList is null)
            return;
        if (!_scrollListConnected)
            _pagesScrollList.PageFocusedEvent += UpdateView;
        _scrollListConnected = true;
        // The list may have focused a page before this subscription, so that page is applied
        // directly.
        if (_pagesScrollList.FocusedPage is { } focused)
            UpdateView(focused);
    }

    protected override void OnEnabled()
    {
        // Until OnFirstFrame has found the list there is nothing to connect to; that method makes
        // the first connection.
        if (_pagesScrollList is null || _scrollListConnected)
            return;
        _pagesScrollList.PageFocusedEvent += UpdateView;
        _scrollListConnected = true;
    }

    protected override void OnDisabled()
    {
        if (_pagesScrollList is null || !_scrollListConnected)
            return;
        _pagesScrollList.PageFocusedEvent -= UpdateView;
        _scrollListConnected = false;
    }

    public void UpdateView(Page page)
    {
        var mine = string.Equals(_pageID, page.UniqueID, StringComparison.Ordinal);
        _iconBig?.SetActive(mine);
        _iconSmall?.SetActive(!mine);
    }
}
