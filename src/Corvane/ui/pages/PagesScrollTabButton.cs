/*
 * Ties a button to one page of a PagesScrollList. Init has to come first: it stores page and list,
 * subscribes to the list's focus event, fills in the caption and starts the icon load. The load
 * callback and later focus events both lead to UpdateView, so a click only asks the list to move
 * and the tab's look follows from the resulting event.
 */
using System.Numerics;
using Corvane.Analytics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.UI;

/// <summary>One tab of a paged list: the page's translated name and icon, coloured by focus; a click goes to the page.</summary>
public class PagesScrollTabButton : ButtonClickListener
{
    public const string ICONS_PATH = "Pages/TabIcons/";

    public UniversalText? _tabHeaderText;
    public IconLoader? _tabIconLoader;
    public float _changeIconSize = 1f;
    public bool _changeColor = true;
    public Color _defaultColor = Color.White;
    public Color _focusedColor = Color.White;
    public SceneObject? _focusedElement;
    public bool _scaleWidthByTextSize;

    private Page? _page;
    private PagesScrollList? _pagesScrollList;
    private Vector3 _iconBaseScale = Vector3.One;

    public Page? Page => _page;

    public virtual void Init(Page page, PagesScrollList pagesScrollList)
    {
        // A recycled tab is bound again: one subscription per tab, to its current list only.
        if (_pagesScrollList is not null)
            _pagesScrollList.PageFocusedEvent -= OnPageChanged;
        _page = page;
        _pagesScrollList = pagesScrollList;
        pagesScrollList.PageFocusedEvent += OnPageChanged;
        if (_tabHeaderText is not null)
        {
            if (ServiceLocator.Get<ILocalisationManager>() is { } localisation)
                _tabHeaderText.text = localisation.GetTranslation(page.UniqueID, null);
            if (_scaleWidthByTextSize && _tabHeaderText.SceneObject.GetComponent<Text>() is { } legacy)
            {
                var tab = RectTransform.Of(SceneObject);
                var caption = RectTransform.Of(_tabHeaderText.SceneObject);
                // For a caption stretched across the tab, the offsets are its side margins, the
                // right one negative: text 120 wide with offsets 10 and -10 gives a tab width of
                // 140.
                tab.SizeDelta = tab.SizeDelta with { X = legacy.PreferredWidth + caption.OffsetMin.X - caption.OffsetMax.X };
            }
        }
        if (_tabIconLoader is null)
        {
            // With no loader there is no callback to wait for, so the view is set right away.
            OnIconLoaded();
            return;
        }
        // Read before loading starts, since UpdateView in the callback scales from it.
        _iconBaseScale = _tabIconLoader.Transform.LocalScale;
        _tabIconLoader.LoadAsync(ICONS_PATH + page.UniqueID, OnIconLoaded);
    }

    /// <summary>
    /// Focus is read when the load finishes, not when it began, as it may have changed in between.
    /// </summary>
    private void OnIconLoaded() => UpdateView(_page?.IsFocused == true);

    /// <summary>
    /// The argument is not needed: GoToPage writes the pages' focus flags before raising the event,
    /// so this tab's page is already up to date.
    /// </summary>
    private void OnPageChanged(Page focusedPage) => UpdateView(_page?.IsFocused == true);

    public virtual void UpdateView(bool focused)
    {
        var c = focused ? _focusedColor : _defaultColor;
        if (_tabHeaderText is not null && _changeColor)
            _tabHeaderText.color = c;
        // Until the loader has a child there is no icon to colour or scale; the load callback runs
        // this method again.
        if (_tabIconLoader is not null && _tabIconLoader.SceneObject.Children.Count > 0)
        {
            if (_changeColor && _tabIconLoader.SceneObject.Children[0].GetComponent<Image>() is { } image)
                image.Color = c;
            _tabIconLoader.Transform.LocalScale = focused ? _iconBaseScale * _changeIconSize : _iconBaseScale;
        }
        _focusedElement?.SetActive(focused);
    }

    protected override void OnButtonClick()
    {
        base.OnButtonClick();
        if (_page is null || _pagesScrollList is null)
            return;
        _pagesScrollList.GoToPage(_page.UniqueID, false, true, null);
        ServiceLocator.Get<IAnalyticsManager>()?.CustomEvent("cv_btn_click", 0, new Dictionary<string, object>
        {
            ["pr_content_id"] = "tab_" + _page.UniqueID,
        });
    }

    protected override void OnDestroyed()
    {
        // The list can outlive the tab, and its event would otherwise keep calling a destroyed
        // one.
        if (_pagesScrollList is not null)
            _pagesScrollList.PageFocusedEvent -= OnPageChanged;
        _pagesScrollList = null;
    }
}
