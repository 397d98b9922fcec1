using System.Numerics;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.Player.Ui;
using Corvane.UI;
using Screen = Corvane.UI.Screen;

namespace Corvane.Player.Catalog;

/// <summary>
/// The lobby screen and its pages, placed as an author would: the lobby's pager (Catalog, Daily, Progress) with a
/// tab bar at the bottom, the catalog's category pager under a sliding top panel of category tabs, the daily
/// pager, the progress pager (InProgress, Completed) with its tabs, and the grid page of catalog tiles.
/// </summary>
internal static class LobbyTemplates
{
    public const string GridPage = "Grid";
    public const string Tab = "Tab";
    public const float TabBarHeight = 160;
    public const float TitleHeight = 100;

    /// <summary>From the top edge: the HUD's row, the title under it, then the lobby's button row.</summary>
    public const float TitleTop = 100;
    public const float HeaderHeight = LobbyButtons.RowTop + LobbyButtons.RowHeight + 10;
    public const float TopPanelHeight = 120;

    public static readonly string[] LobbyPages =
        [nameof(ContentAppConstants.Pages.Catalog), nameof(ContentAppConstants.Pages.Daily), nameof(ContentAppConstants.Pages.Progress)];

    public static void Register(AssetCatalog catalog)
    {
        catalog.RegisterTemplate(ScreenService.ADDRESS_PREFIX + SCREEN.Lobby, Lobby);
        catalog.RegisterTemplate(PagesScrollList.PAGES_PATH + nameof(ContentAppConstants.Pages.Catalog), CatalogPage);
        catalog.RegisterTemplate(PagesScrollList.PAGES_PATH + nameof(ContentAppConstants.Pages.Daily), DailyPage);
        catalog.RegisterTemplate(PagesScrollList.PAGES_PATH + nameof(ContentAppConstants.Pages.Progress), ProgressPage);
        catalog.RegisterTemplate(PagesScrollList.PAGES_PATH + GridPage, CategoryPage);
        catalog.RegisterTemplate(PagesScrollList.PAGES_PATH + Tab, TabButton);
    }

    public static SceneObject Lobby(SceneObject? parent)
    {
        var root = UiKit.Root("LobbyScreen", parent, 0);
        var backdrop = new SceneObject("Backdrop", root);
        UiKit.Stretch(backdrop);
        backdrop.AddComponent<Image>(i => i.Color = new Color(0.95f, 0.93f, 0.88f, 1f));
        // Themed by the interface skin group: its colour and its cloth.
        SkinLook.Paint(backdrop, SkinLook.Background);
        backdrop.AddComponent<Skins.ThemeMaterialBehaviour>(t => t.ID = SkinLook.Cloth);
        Header(root);
        var title = UiKit.Title(root, "Corvane Stitch", Vector2.Zero, new Vector2(900, TitleHeight), 72);
        UiKit.PlaceTop(title.SceneObject, 0, TitleTop, new Vector2(900, TitleHeight));
        var pages = Pager(root, "LobbyPages", top: HeaderHeight + Promo.PromoTemplates.CarouselHeight, bottom: TabBarHeight, list => list._predefinedPages = [.. LobbyPages]);
        // The promotion banners under the header, and the lobby's promotion check each time the lobby shows.
        Promo.PromoTemplates.Carousel(root, HeaderHeight);
        root.AddComponent<Corvane.Promo.PromoPlaceOnEnable>(p => p.place = PLACE.Lobby);
        var bar = TabStrip(root, "TabBar", pages);
        Band(RectTransform.Of(bar.SceneObject), top: false, TabBarHeight);
        // Under the title, clear of the HUD's row above it.
        LobbyButtons.Build(root);
        SkinLook.Theme(root);
        UiKit.ScreenAnimator(root);
        root.AddComponent<LobbyScreen>(s => s._lobbyPages = pages);
        root.SetActive(true);
        return root;
    }

    /// <summary>The title band: the skin's picture behind the title, and its ornament in the corner.</summary>
    private static void Header(SceneObject root)
    {
        var header = new SceneObject("Header", root);
        Band(RectTransform.Of(header), top: true, TitleHeight);
        header.AddComponent<Image>(i => (i.Color, i.RaycastTarget) = (Color.White, false));
        header.AddComponent<Skins.ThemeImageBehaviour>(t => t.ID = SkinLook.HeaderImage);
        var ornament = new SceneObject("Ornament", header);
        var rect = RectTransform.Of(ornament);
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f));
        // In the title's row, left of the title: the row above is the HUD's.
        (rect.SizeDelta, rect.AnchoredPosition) = (new Vector2(80, 80), new Vector2(50, -(TitleTop + TitleHeight / 2)));
        ornament.AddComponent<Skins.ThemePrefabBehaviour>(t => t.ID = SkinLook.Ornament);
    }

    private static SceneObject PageRoot(string name, SceneObject? parent)
    {
        var root = new SceneObject(name, parent, active: false);
        UiKit.Stretch(root);
        return root;
    }

    public static SceneObject CatalogPage(SceneObject? parent)
    {
        var root = PageRoot("CatalogPage", parent);
        var categories = Pager(root, "Categories", top: TopPanelHeight, bottom: 0);
        var content = root.AddComponent<ContentCatalogContent>(c => c._pagesScrollList = categories);
        var panel = TabStrip(root, "TopPanel", categories);
        Band(RectTransform.Of(panel.SceneObject), top: true, TopPanelHeight);
        panel.SceneObject.AddComponent<ContentCatalogScrollDependedTopPanel>(p =>
        {
            // The panel starts flush with the page's top and slides up out of view with upward drags.
            p._minPos = TopPanelHeight;
            p._contentCatalog = content;
            p._rectCatalog = RectTransform.Of(categories.SceneObject);
        });
        root.AddComponent<Page>(p => p._content = content);
        root.SetActive(true);
        return root;
    }

    public static SceneObject DailyPage(SceneObject? parent)
    {
        var root = PageRoot("DailyPage", parent);
        var daily = Pager(root, "DailyPages", top: 0, bottom: 0);
        var content = root.AddComponent<ContentCatalogDailyContent>(c =>
        {
            c._dailyCategoryPrefabAddress = GridPage;
            c._pagesScrollList = daily;
        });
        root.AddComponent<Page>(p => p._content = content);
        root.SetActive(true);
        return root;
    }

    public static SceneObject ProgressPage(SceneObject? parent)
    {
        var root = PageRoot("ProgressPage", parent);
        var progress = Pager(root, "ProgressPages", top: TopPanelHeight, bottom: 0);
        var tabs = TabStrip(root, "ProgressTabs", progress);
        Band(RectTransform.Of(tabs.SceneObject), top: true, TopPanelHeight);
        var content = root.AddComponent<ContentCatalogProgressContent>(c =>
        {
            c._progressCategoryPrefabAddress = GridPage;
            c._pagesScrollList = progress;
        });
        root.AddComponent<Page>(p => p._content = content);
        root.SetActive(true);
        return root;
    }

    /// <summary>A grid page: a vertical recycling grid of tiles in a nested scroll view that fills the page.</summary>
    public static SceneObject CategoryPage(SceneObject? parent)
    {
        var root = PageRoot("CategoryPage", parent);
        var view = new SceneObject("Grid", root);
        var viewRect = UiKit.Stretch(view);
        view.AddComponent<RectMask2D>();
        var content = new SceneObject("Items", view).AddComponent<RectTransform>();
        view.AddComponent<ScrollRectNested>(s =>
        {
            s.Viewport = viewRect;
            s.Content = content;
            s.Horizontal = false;
            s.Vertical = true;
        });
        var grid = view.AddComponent<LoopGridView>(g => g.Templates.Add(new ItemTemplate("Tile", CatalogTile.Build)));
        root.AddComponent<ContentCatalogCategoryPage>(p => p._loopGridView = grid);
        root.SetActive(true);
        return root;
    }

    public static SceneObject TabButton(SceneObject? parent)
    {
        var root = new SceneObject("Tab", parent, active: false);
        RectTransform.Of(root).SizeDelta = new Vector2(300, 100);
        root.AddComponent<Image>(i => i.Color = new Color(0.85f, 0.82f, 0.75f, 1f));
        SkinLook.Paint(root, SkinLook.Surface);
        root.AddComponent<Button>();
        root.AddComponent<ButtonSound>(s => s.soundId = UiKit.ClickSound);
        var caption = UiKit.Label(root, "Caption", "", Vector2.Zero, new Vector2(300, 100), 34);
        // The strip's layout narrows the tab: the caption follows it instead of spilling onto the next one.
        UiKit.Stretch(caption.SceneObject);
        var focus = new SceneObject("Focused", root);
        UiKit.Place(focus, new Vector2(0, -44), new Vector2(200, 8));
        focus.AddComponent<Image>(i => (i.Color, i.RaycastTarget) = (UiKit.ButtonColor, false));
        SkinLook.Paint(focus, SkinLook.Accent);
        var tab = root.AddComponent<PagesScrollTabButton>(t =>
        {
            t._tabHeaderText = caption;
            t._focusedElement = focus;
            t._defaultColor = new Color(0.25f, 0.25f, 0.25f, 1f);
            t._focusedColor = Color.Black;
        });
        // The caption's two colours come from the skin through carriers that draw nothing.
        TabColor(root, tab, caption, focus, SkinLook.TabText, focused: false);
        TabColor(root, tab, caption, focus, SkinLook.TabFocusedText, focused: true);
        root.SetActive(true);
        return root;
    }

    private static void TabColor(SceneObject root, PagesScrollTabButton tab, UniversalText caption, SceneObject focus, string item, bool focused)
    {
        var carrier = new SceneObject(item + "Carrier", root);
        UiKit.Place(carrier, Vector2.Zero, Vector2.Zero);
        var image = carrier.AddComponent<Image>(i => i.RaycastTarget = false);
        SkinLook.Paint(carrier, item);
        carrier.AddComponent<Skins.TabButtonSetColorBySkin>(c =>
            (c._focusedColor, c._button, c._buttonFocus, c._buttonText, c._image) = (focused, tab, focus, caption.GetComponent<Text>(), image));
    }

    /// <summary>A horizontal pager filling its parent between the given top and bottom insets.</summary>
    private static PagesScrollList Pager(SceneObject parent, string name, float top, float bottom, Action<PagesScrollList>? set = null)
    {
        var obj = new SceneObject(name, parent, active: false);
        var rect = UiKit.Stretch(obj);
        rect.OffsetMin = new Vector2(0, bottom);
        rect.OffsetMax = new Vector2(0, -top);
        var viewport = new SceneObject("Viewport", obj);
        var viewRect = UiKit.Stretch(viewport);
        var content = new SceneObject("Content", viewport).AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0, 0);
            r.AnchorMax = new Vector2(0, 1);
            r.Pivot = new Vector2(0, 0.5f);
        });
        obj.AddComponent<ScrollRect>(s =>
        {
            s.Viewport = viewRect;
            s.Content = content;
            s.Horizontal = true;
            s.Vertical = false;
            s.Inertia = false;
        });
        var list = obj.AddComponent<PagesScrollList>(set);
        obj.SetActive(true);
        return list;
    }

    /// <summary>A row of tabs for a pager, one per page, side by side.</summary>
    private static PagesScrollTabs TabStrip(SceneObject parent, string name, PagesScrollList list)
    {
        var obj = new SceneObject(name, parent, active: false);
        obj.AddComponent<Image>(i => i.Color = new Color(0.9f, 0.88f, 0.82f, 1f));
        SkinLook.Paint(obj, SkinLook.Surface);
        obj.AddComponent<HorizontalLayoutGroup>(h => (h.ChildForceExpandWidth, h.ChildForceExpandHeight, h.ChildControlWidth, h.ChildControlHeight) = (true, true, true, true));
        var tabs = obj.AddComponent<PagesScrollTabs>(t =>
        {
            t._pagesScrollList = list;
            t._tabResource = PagesScrollList.PAGES_PATH + Tab;
        });
        obj.SetActive(true);
        return tabs;
    }

    /// <summary>A full-width band of a height along the parent's top or bottom edge.</summary>
    private static void Band(RectTransform rect, bool top, float height)
    {
        rect.AnchorMin = new Vector2(0, top ? 1 : 0);
        rect.AnchorMax = new Vector2(1, top ? 1 : 0);
        rect.Pivot = new Vector2(0.5f, top ? 1 : 0);
        rect.SizeDelta = new Vector2(0, height);
        rect.AnchoredPosition = Vector2.Zero;
    }
}
