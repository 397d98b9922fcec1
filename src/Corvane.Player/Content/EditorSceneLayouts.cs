using System.Numerics;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.Player.Play;
using Corvane.Player.Stitch;
using Corvane.Player.Ui;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.Player.Content;

/// <summary>
/// The content editor's scenes as an author lays them out: the catalog (the source folders with their previews,
/// the format, cut-background and convert controls, pack all with its overlay, upload all, and the typed-id panel
/// of a device), the edit scene (package-and-test, the per-pattern popup, the single upload, the debug switch and
/// the way back), and the test scene (the stitch field with its palette bar, the zoom label, the per-pattern popup
/// and the ways back). The tools object gets what these scenes use: the popups, the content loader, the event system.
/// </summary>
internal static class EditorSceneLayouts
{
    public const string CatalogScene = "CatalogMobile";
    public const string EditScene = "Edit";
    public const string TestScene = "PlayMobile";

    public const int PanelSortingOrder = 20;

    /// <summary>The source folder's picture the catalog shows: the one the converter puts there for either format.</summary>
    public const string CatalogPreviewImage = StitchPixelperfectContentConverter.ContentPicture;

    /// <summary>
    /// The content server the test scene and the per-pattern popup load from. By default the editor answers it
    /// itself, inside the process, with the packages it has made: what the author packs is what the test loads,
    /// through the loader's usual way, and nothing leaves the machine.
    /// </summary>
    public static string ContentServerAddress { get; set; } = BundledContentSite.BaseAddress;

    /// <summary>The editor's own content server, while the tools scene of the current host serves it.</summary>
    public static BundledContentSite? PackagesSite { get; private set; }

    /// <summary>The services and templates the editor scenes use, on the persistent tools object.</summary>
    public static void AddEditorServices(SceneObject tools)
    {
        PackagesSite = ContentServerAddress == BundledContentSite.BaseAddress
            ? BundledContentSite.Serve(new ContentFiles(DataFiles.FullPath(ContentAppConstants.PackagedFolderName)))
            : null;
        PopupTemplates.Register(Addressables.Catalog);
        // The per-pattern popup's templates and the palette's digit icons.
        ColoringTemplates.Register(Addressables.Catalog);
        UiChildren.Popups(new SceneObject("PopupsManager", tools));
        new SceneObject("ContentLoadService", tools).AddComponent<ContentLoadService>(s =>
        {
            s._contentStorageURL = ContentServerAddress.TrimEnd('/');
            s._contentStorageLocalPath = "content";
            s._minimumContentVersion = 0;
        });
        new SceneObject("EventSystem", tools).AddComponent<EventSystem>();
        // The palette bar follows the screen's size, and the field's stitch effects come from the pool.
        Scenes.DeviceChildren.Screen(new SceneObject("ScreenUtility", tools));
        Scenes.DeviceChildren.Pool(new SceneObject("ObjectPool", tools));
    }

    public static void Catalog()
    {
        var root = UiKit.Root("ContentEditorCatalog", null, PanelSortingOrder);
        Background(root);
        UiKit.Label(root, "Title", "Content editor", new Vector2(0, 890), new Vector2(1000, 80), 48);

        var format = Dropdown(root, "FormatList", new Vector2(-370, 790));
        var selector = format.SceneObject.AddComponent<EditorSelectPatternFormatType>(s => s._typeList = format);
        format.OnValueChanged.AddListener(_ => selector.OnChangeValue());
        var cut = Toggle(root, "CutBackgroundToggle", "Cut background", new Vector2(-60, 790));
        var removeBg = cut.SceneObject.AddComponent<EditorPixelContentRemoveBGToggle>(t => t._toggle = cut);
        cut.OnValueChanged.AddListener(_ => removeBg.OnClickToggle());
        var convert = UiKit.Button(root, "ConvertButton", "Convert", new Vector2(200, 790), new Vector2(200, 90));
        var converter = convert.SceneObject.AddComponent<EditorConvertRawContentDataButton>();
        convert.OnClick.AddListener(converter.OnClickButton);
        UiKit.Button(root, "OpenFolderButton", "Folder", new Vector2(420, 790), new Vector2(200, 90)).SceneObject.AddComponent<EditorOpenRootFolderButton>();

        // The items are made from a template kept under an inactive holder of the scene's own.
        var holder = new SceneObject("Templates", root, active: false);
        var template = CatalogItem(holder);
        var container = new SceneObject("CatalogItems", root);
        UiKit.Place(container, new Vector2(0, 120), new Vector2(1050, 1240));
        container.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(200, 240);
            g.Spacing = new Vector2(10, 10);
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = 5;
        });
        root.AddComponent<ContentEditorCatalog>(c => (c._itemTemplate, c._catalogContainer) = (template, container));

        PackAllOverlay(root);
        UiKit.Button(root, "PackAllButton", "Pack all", new Vector2(-200, -620)).SceneObject.AddComponent<EditorPackageAllButton>();
        UiKit.Button(root, "UploadAllButton", "Upload all", new Vector2(200, -620)).SceneObject.AddComponent<EditorUploadAllToFtpButton>();

        var mobile = new SceneObject("MobileCatalog", root);
        UiKit.Place(mobile, new Vector2(0, -800), new Vector2(1000, 140));
        var input = Input(mobile, "ContentIdInput", new Vector2(-170, 0), new Vector2(560, 110));
        var load = UiKit.Button(mobile, "LoadButton", "Test", new Vector2(320, 0));
        mobile.AddComponent<MobileContentEditorCatalog>(m => (m._filenameInputField, m._loadBtn) = (input, load));
        root.SetActive(true);
    }

    public static void Edit()
    {
        var root = UiKit.Root("ContentEditorEdit", null, PanelSortingOrder);
        Background(root);
        UiKit.Label(root, "Title", "Edit", new Vector2(0, 760), new Vector2(1000, 100), 56);
        var debug = Toggle(root, "DebugToggle", "Debug", new Vector2(0, 520));
        debug.SceneObject.AddComponent<EditorDebugToggle>();
        UiKit.Button(root, "PackageAndTestButton", "Test", new Vector2(0, 300), new Vector2(500, 120)).SceneObject.AddComponent<EditorPackageAndTestButton>();
        PopupButton(root, new Vector2(0, 120), new Vector2(500, 120));
        UiKit.Button(root, "UploadButton", "Upload", new Vector2(0, -60), new Vector2(500, 120)).SceneObject.AddComponent<EditorUploadToFtpButton>();
        UiKit.Button(root, "BackToCatalogButton", "Catalog", new Vector2(0, -240), new Vector2(500, 120)).SceneObject.AddComponent<EditorBackToCatalogButton>();
        root.SetActive(true);
    }

    public static void Test()
    {
        var field = FieldTemplate.Build(null);
        var game = field.GetComponentInChildren<StitchControllerGame>(includeInactive: true)!;

        // Above the field's touch surface, so its buttons and the palette take their own touches.
        var panel = UiKit.Root("ContentEditorTest", null, PanelSortingOrder);
        game._palletView = ColoringTemplates.Palette(panel);
        var zoom = UiKit.Label(panel, "ZoomLabel", "x1.00", new Vector2(-420, 880), new Vector2(200, 80));
        zoom.SceneObject.AddComponent<ZoomText>();
        UiKit.Button(panel, "BackToEditButton", "Edit", new Vector2(-200, 880), new Vector2(180, 100)).SceneObject.AddComponent<EditorBackToEditButton>();
        UiKit.Button(panel, "BackToCatalogButton", "Catalog", new Vector2(10, 880), new Vector2(200, 100)).SceneObject.AddComponent<EditorBackToCatalogButton>();
        PopupButton(panel, new Vector2(300, 880), new Vector2(320, 100));
        panel.SetActive(true);

        // Made once the field has bound itself: the manager hands the loaded pattern to it.
        new SceneObject("TestSceneManager").AddComponent<TestSceneManager>();
    }

    private static void Background(SceneObject root)
    {
        var back = new SceneObject("Background", root);
        UiKit.Stretch(back);
        back.AddComponent<Image>(i => i.Color = new Color(0.95f, 0.94f, 0.91f, 1f));
    }

    private static void PopupButton(SceneObject parent, Vector2 offset, Vector2 size) =>
        UiKit.Button(parent, "PatternPopupButton", "Pattern", offset, size).SceneObject.AddComponent<EditorPopupFillProgressButton>();

    private static SceneObject CatalogItem(SceneObject holder)
    {
        var item = new SceneObject("CatalogItem", holder);
        RectTransform.Of(item).SizeDelta = new Vector2(200, 240);
        item.AddComponent<Image>(i => i.Color = Color.White);
        item.AddComponent<Button>();
        var preview = new SceneObject("Preview", item);
        UiKit.Place(preview, new Vector2(0, 25), new Vector2(180, 180));
        var picture = preview.AddComponent<RawImage>(r => r.RaycastTarget = false);
        var name = UiKit.Label(item, "Name", "", new Vector2(0, -95), new Vector2(200, 44), 28).GetComponent<Text>()!;
        item.AddComponent<ContentEditorCatalogItem>(i => (i._contentName, i._contentPreview) = (name, picture));
        return item;
    }

    private static void PackAllOverlay(SceneObject root)
    {
        var overlay = new SceneObject("PackAllOverlay", root);
        UiKit.Place(overlay, new Vector2(0, -480), new Vector2(1000, 140));
        overlay.AddComponent<Image>(i => i.Color = new Color(0.2f, 0.2f, 0.2f, 0.85f));
        var bar = new SceneObject("ProgressBar", overlay);
        UiKit.Place(bar, new Vector2(0, -40), new Vector2(940, 30));
        var fill = bar.AddComponent<Image>(i =>
        {
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            i.FillAmount = 0f;
            i.Color = new Color(0.3f, 0.8f, 0.4f, 1f);
        });
        var count = UiKit.Label(overlay, "ProgressText", "", new Vector2(-300, 20), new Vector2(300, 60)).GetComponent<Text>()!;
        var current = UiKit.Label(overlay, "CurrentContentName", "", new Vector2(200, 20), new Vector2(560, 60)).GetComponent<Text>()!;
        overlay.AddComponent<ContentEditorCatalogPackageOverlay>(o => (o._progressBar, o._progressText, o._currentContentName) = (fill, count, current));
    }

    private static Dropdown Dropdown(SceneObject parent, string name, Vector2 offset)
    {
        var obj = new SceneObject(name, parent);
        UiKit.Place(obj, offset, new Vector2(300, 90));
        obj.AddComponent<Image>(i => i.Color = Color.White);
        var caption = UiKit.Label(obj, "Caption", "", Vector2.Zero, new Vector2(300, 90), 32).GetComponent<Text>()!;
        return obj.AddComponent<Dropdown>(d => d.CaptionText = caption);
    }

    private static Toggle Toggle(SceneObject parent, string name, string label, Vector2 offset)
    {
        var obj = new SceneObject(name, parent);
        UiKit.Place(obj, offset, new Vector2(300, 90));
        obj.AddComponent<Image>(i => i.Color = Color.White);
        var check = new SceneObject("Checkmark", obj);
        UiKit.Place(check, new Vector2(-115, 0), new Vector2(50, 50));
        var mark = check.AddComponent<Image>(i => (i.Color, i.RaycastTarget) = (new Color(0.2f, 0.6f, 0.3f, 1f), false));
        UiKit.Label(obj, "Label", label, new Vector2(30, 0), new Vector2(230, 90), 30);
        return obj.AddComponent<Toggle>(t =>
        {
            t.Graphic = mark;
            t.SetIsOnWithoutNotify(false);
        });
    }

    private static InputField Input(SceneObject parent, string name, Vector2 offset, Vector2 size)
    {
        var obj = new SceneObject(name, parent);
        UiKit.Place(obj, offset, size);
        obj.AddComponent<Image>(i => i.Color = Color.White);
        var text = UiKit.Label(obj, "Text", "", Vector2.Zero, size, 40).GetComponent<Text>()!;
        return obj.AddComponent<InputField>(f => f.TextComponent = text);
    }
}
