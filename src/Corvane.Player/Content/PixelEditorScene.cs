/*
 * Builds the pixel pattern editor's scene in code and leaves a component on its root object
 * through which other code can find and press the wired controls. BuildList offers one scene
 * definition; its builder, Build, lays out the toolbar, picture, colour row and panels, passes
 * references between their components, hooks up the events and activates the root last. Picker and
 * FilePanels assemble the dialogs and return the components Build still has to connect.
 * FileButton, ColorGrid and ColorButton also serve as item builders behind templates, and the
 * small helpers at the end create the boxes, labels and inputs the rest is made of. Components
 * that refer to each other are linked once both exist, but before the root is activated.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Player.Ui;
using Corvane.Stitch.PixelPatternEditor;

namespace Corvane.Player.Content;

/// <summary>What the editor scene's builder wired, for the tool mode and tests to press as an author would.</summary>
internal sealed class PixelEditorSceneRefs : SceneComponent
{
    /// <summary>
    /// These fields are declared non-null but hold null until Build, Picker and FilePanels have
    /// filled them. A control added to the scene needs its own assignment there, since the compiler
    /// won't report a missing one.
    /// </summary>
    public EditorPixelPatternController Controller = null!;
    public EditorPixelPattern Canvas = null!;
    public EditorPixelColorPanel ColorPanel = null!;
    public EditorPixelPatternSelectFilePanel FileList = null!;
    public EditorPixelPatternSaveFilePanel SavePanel = null!;
    public EditorPixelPatternQuantizePanel QuantizePanel = null!;
    public EditorPickColorPanel PickPanel = null!;
    public EditorPickColorImage Palette = null!;
    public ScrollRect ScrollView = null!;
    public Button Gallery = null!, Save = null!, Undo = null!, Redo = null!, SinglePixels = null!;
    public Button ZoomIn = null!, ZoomOut = null!, ZoomNormal = null!;
    public Toggle Mask = null!, Source = null!, Pick = null!, Grid = null!;
    public Button FindSingles = null!, RepairSingles = null!, CloseSingles = null!;
    public Button SaveButton = null!, SaveOverride = null!, SaveWithBg = null!, SaveWithBgOverride = null!, DeleteSource = null!;
    public InputField SaveName = null!;
    public Slider ColorCountSlider = null!;
    public Button Quantize = null!, QuantizeSave = null!, QuantizeOverride = null!, QuantizeClose = null!;
    public InputField QuantizeName = null!;
    public Text ColorCountLabel = null!, QuantizeOldCount = null!;
    public SceneObject QuitPanel = null!;

    /// <summary>The whole number the isolated-pixel search control passes.</summary>
    public int MaxSameColors = 0;

    /// <summary>
    /// Looks the root up by name and gives null when no such object is found or it lacks this
    /// component, so callers must handle the scene not being there.
    /// </summary>
    public static PixelEditorSceneRefs? Find() => SceneObject.Find(PixelEditorScene.RootName)?.GetComponent<PixelEditorSceneRefs>();
}

/// <summary>
/// The pixel pattern editor's scene, placed as an author would: the toolbar, the picture in a scroll view with its
/// grid, mask and source images, the colour row with the painting colour and the main colours, the isolated-pixel
/// panel, the three file panels, the colour picker and the leave-confirmation.
/// </summary>
internal static class PixelEditorScene
{
    /// <summary>
    /// Equal in text to RootName but used differently: this one names the scene definition, while
    /// RootName names the root object that PixelEditorSceneRefs.Find searches for. Changing one
    /// doesn't require changing the other.
    /// </summary>
    public const string SceneName = "PixelPatternEditor";
    public const string RootName = "PixelPatternEditor";

    /// <summary>
    /// Size of the visible window and also the starting size of the scrolled content, so at first
    /// there is nothing to scroll.
    /// </summary>
    public static readonly Vector2 ViewportSize = new(1000, 1000);
    public static readonly float[] ZoomFactors = [1f, 2f, 4f, 8f];
    public static readonly Color MaskColor = new(0.1f, 0.1f, 0.1f, 0.75f);

    /// <summary>
    /// The builder ignores its argument and takes everything from constants and static values, so
    /// each run creates a fresh set of objects and textures.
    /// </summary>
    public static IReadOnlyList<SceneDefinition> BuildList { get; } = [new(SceneName, _ => Build())];

    private static void Build()
    {
        // Stands outside the editor's root, so it doesn't share the inactive state the root has
        // during construction.
        var events = new SceneObject("EventSystem");
        events.AddComponent<EventSystem>();

        // Created inactive so that whatever the components do on activation finds their references
        // complete. Several links, such as the file list's controller, are only set near the end
        // of Build, after the component holding them was added.
        var root = new SceneObject(RootName, active: false);
        root.AddComponent<Canvas>();
        Stretch(root);
        var refs = root.AddComponent<PixelEditorSceneRefs>();

        // Toolbar.
        var top = Box(root, "Top", new Vector2(0, 880), new Vector2(1080, 160), new Color(0.85f, 0.85f, 0.85f));
        // The toolbar starts out not interactable, as does the colour row below. Build doesn't
        // enable either; it hands both groups to the controller as _topCanvas and _baseCanvas.
        var topGroup = top.AddComponent<CanvasGroup>(g => g.Interactable = false);
        // Toolbar positions step by 120 units and a button is 110 wide, which leaves a gap of 10:
        // Gallery is at -470 and Save at -350. The toggles below use the same columns.
        refs.Gallery = Button(top, "Gallery", new Vector2(-470, 40));
        refs.Save = Button(top, "Save", new Vector2(-350, 40));
        refs.Undo = Button(top, "Undo", new Vector2(-230, 40));
        refs.Redo = Button(top, "Redo", new Vector2(-110, 40));
        refs.SinglePixels = Button(top, "SinglePixels", new Vector2(10, 40));
        refs.ZoomIn = Button(top, "ZoomIn", new Vector2(130, 40));
        refs.ZoomOut = Button(top, "ZoomOut", new Vector2(250, 40));
        refs.ZoomNormal = Button(top, "ZoomNormal", new Vector2(370, 40));
        // The starting states have to agree with the layers built further down, because setting
        // them raises no change event. Source is off here, and its layer is disabled by hand to
        // match.
        refs.Mask = Toggle(top, "Mask", new Vector2(-470, -40), on: true);
        refs.Source = Toggle(top, "Source", new Vector2(-350, -40), on: false);
        refs.Pick = Toggle(top, "Pick", new Vector2(-230, -40), on: false);
        refs.Grid = Toggle(top, "Grid", new Vector2(-110, -40), on: true);
        refs.ColorCountLabel = Label(top, "ColorCount", new Vector2(370, -40), "0");

        // The picture: a scroll view whose content is centred, the canvas w × h units inside it.
        var view = Box(root, "PatternView", new Vector2(0, 200), ViewportSize, new Color(0.95f, 0.95f, 0.95f));
        view.AddComponent<RectMask2D>();
        var content = new SceneObject("Content", view);
        var contentRect = Place(content, Vector2.Zero, ViewportSize);
        // Inertia is off and movement is clamped, so the picture stops with the drag and can't be
        // pulled past the edges of the view.
        refs.ScrollView = view.AddComponent<ScrollRect>(s =>
        {
            s.Content = contentRect;
            s.Inertia = false;
            s.MovementType = MovementType.Clamped;
            // The wheel zooms the picture instead.
            s.ScrollSensitivity = 0;
        });
        var canvasObj = new SceneObject("PatternCanvas", content);
        var canvasRect = RectTransform.Of(canvasObj);
        // Both anchors sit at the centre of the content while the pivot is the canvas's own (0, 0)
        // corner, so resizing extends the canvas away from that corner instead of evenly around
        // it. The 1 × 1 size is only a start; the layers stretch along with whatever size is set
        // later.
        canvasRect.AnchorMin = canvasRect.AnchorMax = new Vector2(0.5f);
        canvasRect.Pivot = Vector2.Zero;
        canvasRect.SizeDelta = Vector2.One;
        // Of the four layers only this one accepts raycasts. Source, mask and grid cover the same
        // area, so a layer added here should also be created with raycast off if the pointer is to
        // keep reaching the pattern.
        var pattern = Layer(canvasObj, "Pattern", raycast: true);
        var source = Layer(canvasObj, "Source", raycast: false);
        source.Enabled = false;
        var mask = Layer(canvasObj, "Mask", raycast: false);
        var grid = Layer(canvasObj, "Grid", raycast: false);
        grid.Texture = GridTile();
        // Sits on the same object as the layers' parent and stays disabled here. It is handed to
        // the canvas component as _dragTrigger.
        var dragCatcher = canvasObj.AddComponent<EventTrigger>(t => t.Enabled = false);
        dragCatcher.Enabled = false;

        // Colour row, painting colour and main colours.
        var bottom = Box(root, "Colors", new Vector2(0, -560), new Vector2(1080, 600), new Color(0.9f, 0.9f, 0.9f));
        var baseGroup = bottom.AddComponent<CanvasGroup>(g => g.Interactable = false);
        // Built without the extra controls, so the button's border, over marker, merge and
        // main-colour fields stay null. Code that handles colour buttons in general must allow for
        // that.
        var usedButton = ColorButton(bottom, new Vector2(-440, 120), withControls: false);
        var mainRow = new SceneObject("MainColors", bottom);
        Place(mainRow, new Vector2(100, 120), new Vector2(860, 140));
        mainRow.AddComponent<HorizontalLayoutGroup>(l => l.Spacing = 10);
        var pickButton = Button(bottom, "PickColor", new Vector2(-440, -220));

        // Uses the same offset and size as the colour row, so when shown it takes that row's place
        // on screen. It starts hidden.
        var singles = Box(root, "SinglePixelsPanel", new Vector2(0, -560), new Vector2(1080, 600), new Color(0.8f, 0.9f, 0.8f));
        refs.FindSingles = Button(singles, "Find", new Vector2(-200, 0));
        refs.RepairSingles = Button(singles, "Repair", new Vector2(0, 0));
        refs.CloseSingles = Button(singles, "Close", new Vector2(200, 0));
        singles.SetActive(false);

        var quit = Box(root, "QuitPanel", Vector2.Zero, new Vector2(800, 400), Color.White);
        var quitYes = Button(quit, "Leave", new Vector2(-150, 0));
        var quitNo = Button(quit, "Stay", new Vector2(150, 0));
        quit.SetActive(false);
        refs.QuitPanel = quit;

        var (picker, palette) = Picker(root, refs);
        picker.SceneObject.SetActive(false);

        var (save, quantize, fileList) = FilePanels(root, refs);

        // Added only now because its setup needs the zoom buttons, the toggles and all four
        // layers. The zoom buttons get no listener in Build; they are passed to the component as
        // fields.
        var canvas = canvasObj.AddComponent<EditorPixelPattern>(c =>
        {
            c._scrollViewRect = RectTransform.Of(view);
            c._contentRect = contentRect;
            c._patternImage = pattern;
            c._patternColorMaskImage = mask;
            c._patternSourceImage = source;
            c._gridImage = grid;
            c._maskColor = MaskColor;
            // Spreads the factors into a new collection, so a change to the component's list
            // leaves the shared static array as it was.
            c._scaleList = [.. ZoomFactors];
            c._buttonScaleUp = refs.ZoomIn;
            c._buttonScaleDown = refs.ZoomOut;
            c._buttonScaleNormal = refs.ZoomNormal;
            c._maskToggle = refs.Mask;
            c._sourceTextureToggle = refs.Source;
            c._pickColorToggle = refs.Pick;
            c._dragTrigger = dragCatcher;
        });
        refs.Canvas = canvas;
        // The four toggle listeners drop the new value and pass the toggle itself, so the handler
        // has to read the state from the toggle.
        refs.Mask.OnValueChanged.AddListener(_ => canvas.UseShowMask(refs.Mask));
        refs.Source.OnValueChanged.AddListener(_ => canvas.OnPressSourceTextureToggle(refs.Source));
        refs.Pick.OnValueChanged.AddListener(_ => canvas.OnPressPickColorToggle(refs.Pick));
        refs.Grid.OnValueChanged.AddListener(_ => canvas.OnPressGridToggle(refs.Grid));
        refs.FindSingles.OnClick.AddListener(() => canvas.FindSinglePixels(refs.MaxSameColors));
        refs.RepairSingles.OnClick.AddListener(canvas.MergeSinglePixels);

        var panel = bottom.AddComponent<EditorPixelColorPanel>(p =>
        {
            // The template holds a builder function, not a finished object: ColorGrid runs when
            // the template is asked for an instance. The main-colour template works the same way
            // and produces buttons without the merge and toggle controls.
            p._listTemplate = new ItemTemplate("ColorGrid", ColorGrid);
            p._listParent = bottom;
            p._listSiblingIndex = 0;
            p._selectedColorButton = usedButton;
            p._usedColorsPanel._buttonTemplate = new ItemTemplate("MainColorButton", parent => ColorButton(parent, Vector2.Zero, withControls: false).SceneObject);
            p._usedColorsPanel._buttonAcnhor = mainRow;
        });
        // Links the nested main-colours panel back to its owner. The nested object isn't created
        // here, so the component must already have it when the setup callback above writes to its
        // fields.
        panel._usedColorsPanel._colorPanel = panel;
        refs.ColorPanel = panel;
        // Adds a second listener to this button. ColorButton has already hooked OnPressColor to
        // the same press, so one press reaches both the button component and the panel.
        usedButton.SceneObject.GetComponent<Button>()!.OnClick.AddListener(panel.OnPressUseColorButton);
        pickButton.OnClick.AddListener(() => picker.Show());
        // Colours travel in two stages: a pick on the palette goes to the picker, and the panel
        // adds a colour only when the picker raises OnSelectColor. The picker's Confirm button
        // calls SelectColor.
        picker.OnSelectColor += panel.AddColor;
        palette.OnSelecetColor += picker.OnPickColor;

        // Comes last of the components because it refers to the file list, save panel, canvas,
        // colour panel and quit panel at once. The file list needs the controller in return, so
        // that link is set right after this.
        var controller = root.AddComponent<EditorPixelPatternController>(c =>
        {
            c._selectPatternPanel = fileList;
            c._savePatternPanel = save;
            c._patternView = canvas;
            c._colorPanel = panel;
            c._singleColorPanel = singles;
            c._colorCountLabel = refs.ColorCountLabel;
            c._baseCanvas = baseGroup;
            c._topCanvas = topGroup;
            c._buttonOpenPattern = refs.Gallery;
            c._buttonUndo = refs.Undo;
            c._buttonRepeat = refs.Redo;
            c._quitPanel = quit;
        });
        refs.Controller = controller;
        fileList._pixelPatternController = controller;
        refs.Gallery.OnClick.AddListener(controller.OnPressGoToGalleryButton);
        refs.Save.OnClick.AddListener(controller.OnPressSaveButton);
        refs.Undo.OnClick.AddListener(controller.OnPressUndoStep);
        refs.Redo.OnClick.AddListener(controller.OnPressRepeatStep);
        // The toolbar button and the panel's Close button share one handler, so a change to
        // ShowSingleColorSelectPanel affects both opening and closing.
        refs.SinglePixels.OnClick.AddListener(controller.ShowSingleColorSelectPanel);
        refs.CloseSingles.OnClick.AddListener(controller.ShowSingleColorSelectPanel);
        // Leaving hides the confirmation first and then opens the file list; staying only hides
        // the confirmation. QuitPanel is a separate child of the root, so opening the list
        // wouldn't by itself put it away.
        quitYes.OnClick.AddListener(() =>
        {
            controller.SetQuitPanelVisible(false);
            fileList.Open();
        });
        quitNo.OnClick.AddListener(() => controller.SetQuitPanelVisible(false));

        root.SetActive(true);
    }

    private static (EditorPickColorPanel Panel, EditorPickColorImage Palette) Picker(SceneObject root, PixelEditorSceneRefs refs)
    {
        var window = Box(root, "ColorPicker", Vector2.Zero, new Vector2(900, 900), Color.White);
        var paletteObj = new SceneObject("Palette", window);
        // Placed at 256 × 256 units, the same as the palette texture's size in texels, so one unit
        // corresponds to one texel.
        Place(paletteObj, new Vector2(0, 150), new Vector2(256, 256));
        paletteObj.AddComponent<RawImage>(i => i.Texture = PaletteTexture());
        var palette = paletteObj.AddComponent<EditorPickColorImage>();
        var preview = Box(window, "Preview", new Vector2(300, 150), new Vector2(120, 120), Color.Black).GetComponent<Image>();
        var r = Input(window, "R", new Vector2(-300, -150));
        var g = Input(window, "G", new Vector2(-100, -150));
        var b = Input(window, "B", new Vector2(100, -150));
        var hex = Input(window, "Hex", new Vector2(300, -150));
        var confirm = Button(window, "Confirm", new Vector2(0, -350));
        var panel = window.AddComponent<EditorPickColorPanel>(p =>
        {
            p._colorPreview = preview;
            p._colorR = r;
            p._colorG = g;
            p._colorB = b;
            p._colorHex = hex;
        });
        // The listeners ignore the edited text, and all three channels call the same method, which
        // is given no hint of which field changed. Hex has its own method, so the two ways of
        // entering a colour stay separate.
        foreach (var input in new[] { r, g, b })
            input.OnEndEdit.AddListener(_ => panel.UpdateColorRGB());
        hex.OnEndEdit.AddListener(_ => panel.UpdateColorHex());
        confirm.OnClick.AddListener(panel.SelectColor);
        refs.PickPanel = panel;
        refs.Palette = palette;
        return (panel, palette);
    }

    private static (EditorPixelPatternSaveFilePanel, EditorPixelPatternQuantizePanel, EditorPixelPatternSelectFilePanel) FilePanels(SceneObject root, PixelEditorSceneRefs refs)
    {
        // File list: shown at the start.
        var list = Box(root, "FileList", Vector2.Zero, new Vector2(1080, 1600), new Color(0.97f, 0.97f, 0.97f));
        // Kept inactive while the list component is added and until its quantize panel is linked.
        // It is switched on again at the end of this method, but only shows once Build activates
        // the root.
        list.SetActive(false);
        var anchor = new SceneObject("Files", list);
        Place(anchor, new Vector2(0, 0), new Vector2(1000, 1500));
        anchor.AddComponent<VerticalLayoutGroup>(l => l.Spacing = 10);

        // Save panel.
        var saveObj = Box(root, "SavePanel", Vector2.Zero, new Vector2(1000, 900), Color.White);
        refs.SaveName = Input(saveObj, "Name", new Vector2(0, 300));
        var preview = new SceneObject("Preview", saveObj);
        Place(preview, new Vector2(0, 100), new Vector2(256, 256));
        var previewImage = preview.AddComponent<RawImage>();
        // Save and SaveOverride occupy the same spot, and so do the two SaveWithBg buttons. The
        // save panel receives all four, and only one of each pair can usefully be visible at a
        // time.
        refs.SaveButton = Button(saveObj, "Save", new Vector2(-250, -150));
        refs.SaveOverride = Button(saveObj, "SaveOverride", new Vector2(-250, -150));
        refs.SaveWithBg = Button(saveObj, "SaveWithBg", new Vector2(0, -150));
        refs.SaveWithBgOverride = Button(saveObj, "SaveWithBgOverride", new Vector2(0, -150));
        refs.DeleteSource = Button(saveObj, "DeleteSource", new Vector2(250, -150));
        var existMark = Box(saveObj, "ExistMark", new Vector2(-250, -250), new Vector2(40, 40), Color.Red);
        var existWithBgMark = Box(saveObj, "ExistWithBgMark", new Vector2(0, -250), new Vector2(40, 40), Color.Red);
        var closeSave = Button(saveObj, "Close", new Vector2(0, -380));

        // Colour-count panel.
        var quantizeObj = Box(root, "QuantizePanel", Vector2.Zero, new Vector2(1000, 1200), Color.White);
        // Source and result pictures share one rectangle, so they are alternatives and not a
        // side-by-side view. ShowSource and ShowResult are passed to the panel for switching
        // between them.
        var sourceObj = new SceneObject("Source", quantizeObj);
        Place(sourceObj, new Vector2(0, 300), new Vector2(400, 400));
        var sourceImage = sourceObj.AddComponent<RawImage>();
        var resultObj = new SceneObject("Result", quantizeObj);
        Place(resultObj, new Vector2(0, 300), new Vector2(400, 400));
        var resultImage = resultObj.AddComponent<RawImage>();
        var sliderObj = Box(quantizeObj, "ColorCount", new Vector2(0, 20), new Vector2(600, 60), new Color(0.5f, 0.5f, 0.5f));
        refs.ColorCountSlider = sliderObj.AddComponent<Slider>(s =>
        {
            s.MinValue = 2;
            s.MaxValue = 256;
            s.WholeNumbers = true;
        });
        var countText = Label(quantizeObj, "ColorCountText", new Vector2(400, 20), "30");
        refs.QuantizeOldCount = Label(quantizeObj, "OldCount", new Vector2(-400, 20), "0");
        refs.Quantize = Button(quantizeObj, "Quantize", new Vector2(-250, -150));
        var showSource = Button(quantizeObj, "ShowSource", new Vector2(0, -150));
        var showResult = Button(quantizeObj, "ShowResult", new Vector2(250, -150));
        refs.QuantizeName = Input(quantizeObj, "Name", new Vector2(0, -300));
        refs.QuantizeSave = Button(quantizeObj, "Save", new Vector2(-150, -450));
        refs.QuantizeOverride = Button(quantizeObj, "Override", new Vector2(-150, -450));
        var savedMark = Box(quantizeObj, "SavedMark", new Vector2(0, -450), new Vector2(40, 40), Color.Green);
        refs.QuantizeClose = Button(quantizeObj, "Close", new Vector2(250, -450));

        // The first of the three panels to be added, because the save and quantize panels both
        // take a reference to it. Its own reference to the quantize panel can only be filled in
        // afterwards.
        var fileList = list.AddComponent<EditorPixelPatternSelectFilePanel>(p =>
        {
            p._fileButtonTemplate = new ItemTemplate("FileButton", FileButton);
            p._fileButtonAnchor = anchor;
        });
        var save = saveObj.AddComponent<EditorPixelPatternSaveFilePanel>(p =>
        {
            p._loadPanel = fileList;
            p._buttonSave = refs.SaveButton;
            p._buttonSaveOverride = refs.SaveOverride;
            p._buttonSaveWithBg = refs.SaveWithBg;
            p._buttonSaveWithBgOverride = refs.SaveWithBgOverride;
            p._buttonDeleteSource = refs.DeleteSource;
            p._markSaveExist = existMark;
            p._markSaveWithBgExist = existWithBgMark;
            p._fileNameInput = refs.SaveName;
            p._previewImage = previewImage;
        });
        // The flag separates the plain save from the overriding one: false for the normal button,
        // true for its Override twin. The two SaveWithBg buttons follow the same pattern.
        refs.SaveButton.OnClick.AddListener(() => save.OnPressSave(false));
        refs.SaveOverride.OnClick.AddListener(() => save.OnPressSave(true));
        refs.SaveWithBg.OnClick.AddListener(() => save.OnPressSaveWithBG(false));
        refs.SaveWithBgOverride.OnClick.AddListener(() => save.OnPressSaveWithBG(true));
        refs.DeleteSource.OnClick.AddListener(save.OnPressDeleteSource);
        refs.SaveName.OnEndEdit.AddListener(_ => save.OnFileNameEditEnd(refs.SaveName));
        closeSave.OnClick.AddListener(save.Close);
        saveObj.SetActive(false);

        // Unlike the save panel, whose presses are hooked up here, this panel gets its buttons as
        // fields, and Close is the one button given a listener in this method. Check the panel's
        // own handling before adding another listener, or a press may act twice.
        var quantize = quantizeObj.AddComponent<EditorPixelPatternQuantizePanel>(p =>
        {
            p._selectFilePanel = fileList;
            p._colorCountSlider = refs.ColorCountSlider;
            p._colorCountText = countText;
            p._colorOldCountText = refs.QuantizeOldCount;
            p._quantizeButton = refs.Quantize;
            p._sourceImage = sourceImage;
            p._resultImage = resultImage;
            p._fileNameInput = refs.QuantizeName;
            p._sourceImageButton = showSource;
            p._resultImageButton = showResult;
            p._saveButton = refs.QuantizeSave;
            p._overrideButton = refs.QuantizeOverride;
            p._saveMark = savedMark;
        });
        refs.QuantizeClose.OnClick.AddListener(quantize.Close);
        quantizeObj.SetActive(false);

        fileList._patternQuantizePanel = quantize;
        refs.FileList = fileList;
        refs.SavePanel = save;
        refs.QuantizePanel = quantize;
        list.SetActive(true);
        return (save, quantize, fileList);
    }

    private static SceneObject FileButton(SceneObject parent)
    {
        // The offset is zero because the vertical layout group on the list's anchor positions the
        // rows, with the layout element below supplying the height of 140.
        var obj = Box(parent, "FileButton", Vector2.Zero, new Vector2(1000, 140), new Color(0.9f, 0.9f, 1f));
        obj.AddComponent<LayoutElement>(l => l.PreferredHeight = 140);
        var pictureObj = new SceneObject("Picture", obj);
        Place(pictureObj, new Vector2(-420, 0), new Vector2(120, 120));
        var picture = pictureObj.AddComponent<RawImage>(i => i.RaycastTarget = false);
        var name = Label(obj, "Name", new Vector2(-150, 20), "");
        var size = Label(obj, "Size", new Vector2(-150, -30), "");
        var withBg = Box(obj, "ExistWithBg", new Vector2(150, 30), new Vector2(30, 30), Color.Blue);
        var exist = Box(obj, "Exist", new Vector2(150, -30), new Vector2(30, 30), Color.Green);
        var open = Button(obj, "Open", new Vector2(300, 0));
        var quantize = Button(obj, "Quantize", new Vector2(420, 0));
        var button = obj.AddComponent<EditorPixelPatternFileButton>(b =>
        {
            b._patternImage = picture;
            b._patternNameLabel = name;
            b._patternSizeLabel = size;
            b._existInFolderWithBg = withBg;
            b._existInFolder = exist;
        });
        // Open and Quantize are separate child buttons, but both call into the one component on
        // the row, which therefore decides which file is meant.
        open.OnClick.AddListener(button.OnPressButton);
        quantize.OnClick.AddListener(button.OnPressQuantize);
        return obj;
    }

    // A one-row recycling grid of colour buttons.
    private static SceneObject ColorGrid(SceneObject parent)
    {
        // The grid is deactivated before its mask and cells are set up, and it is returned still
        // inactive.
        var view = Box(parent, "ColorGrid", new Vector2(0, -60), new Vector2(1040, 160), new Color(0.8f, 0.8f, 0.8f));
        view.SetActive(false);
        view.AddComponent<RectMask2D>();
        // The template takes its name from the colour panel's constant, so both sides use the same
        // key. The 120 × 150 size matches the box ColorButton creates; change the two together.
        UiKit.HorizontalGrid(view, new ItemTemplate(EditorPixelColorPanel.ColorButtonTemplate, p => ColorButton(p, Vector2.Zero, withControls: true).SceneObject),
            new Vector2(120, 150), new Vector2(8, 0));
        return view;
    }

    /// <summary>A colour button: swatch and count, with the merge control, over marker, border and main-colour toggle.</summary>
    private static EditorPixelColorButton ColorButton(SceneObject parent, Vector2 offset, bool withControls)
    {
        var obj = Box(parent, "ColorButton", offset, new Vector2(120, 150), Color.White);
        obj.AddComponent<LayoutElement>(l => l.PreferredWidth = 120);
        var press = obj.AddComponent<Button>();
        var swatch = Box(obj, "Swatch", new Vector2(0, 20), new Vector2(100, 90), Color.White).GetComponent<Image>()!;
        swatch.RaycastTarget = false;
        var counter = Label(obj, "Count", new Vector2(0, -55), "0");
        // These four stay null when withControls is false and are passed on as null, which is how
        // a plain swatch differs from a full button in the grid.
        SceneObject? border = null, over = null, merge = null;
        Toggle? mainToggle = null;
        if (withControls)
        {
            // Two units larger than the 120 × 150 button on every side, so a rim shows around it.
            // Border and over marker both cover the whole button, so raycasts are turned off to
            // let the pointer through to what lies beneath.
            border = Box(obj, "Border", Vector2.Zero, new Vector2(124, 154), new Color(1, 0.8f, 0, 0.4f));
            border.GetComponent<Image>()!.RaycastTarget = false;
            over = Box(obj, "Over", Vector2.Zero, new Vector2(120, 150), new Color(0, 0, 1, 0.2f));
            over.GetComponent<Image>()!.RaycastTarget = false;
            merge = Box(obj, "Merge", new Vector2(40, 55), new Vector2(36, 36), new Color(0.9f, 0.3f, 0.3f));
            merge.AddComponent<Button>();
            mainToggle = Toggle(obj, "Main", new Vector2(-40, 55), on: false, size: new Vector2(36, 36));
        }
        var button = obj.AddComponent<EditorPixelColorButton>(b =>
        {
            b._counter = counter;
            b._colorImage = swatch;
            b._selectedBorder = border;
            b._buttonOver = over;
            b._buttonMergeObject = merge;
            b._selectMainColorToggle = mainToggle;
        });
        press.OnClick.AddListener(button.OnPressColor);
        // Without the controls the null-conditional call skips the whole chain, so no listener is
        // added and nothing fails. The toggle on the next line is treated the same way.
        merge?.GetComponent<Button>()!.OnClick.AddListener(button.OnPressMerge);
        mainToggle?.OnValueChanged.AddListener(_ => button.OnPressSelectMainColorToggle(mainToggle));
        return button;
    }

    // ---- building blocks ----

    private static RectTransform Stretch(SceneObject obj) => UiKit.Stretch(obj);

    private static RectTransform Place(SceneObject obj, Vector2 offset, Vector2 size) => UiKit.Place(obj, offset, size);

    private static SceneObject Box(SceneObject parent, string name, Vector2 offset, Vector2 size, Color color)
    {
        var obj = new SceneObject(name, parent);
        Place(obj, offset, size);
        obj.AddComponent<Image>(i => i.Color = color);
        return obj;
    }

    /// <summary>
    /// The name becomes both the object's name and the text on the button, so renaming a button
    /// also changes what the user reads.
    /// </summary>
    private static Button Button(SceneObject parent, string name, Vector2 offset)
    {
        var obj = Box(parent, name, offset, new Vector2(110, 70), new Color(0.3f, 0.6f, 0.9f));
        Label(obj, "Label", Vector2.Zero, name);
        return obj.AddComponent<Button>();
    }

    private static Toggle Toggle(SceneObject parent, string name, Vector2 offset, bool on, Vector2? size = null)
    {
        var obj = Box(parent, name, offset, size ?? new Vector2(110, 70), new Color(0.7f, 0.7f, 0.7f));
        // The check mark takes half the toggle's size in each direction: 55 × 35 for the default
        // 110 × 70, and 18 × 18 for the 36 × 36 toggle on a colour button.
        var check = Box(obj, "Check", Vector2.Zero, (size ?? new Vector2(110, 70)) * 0.5f, Color.Black).GetComponent<Image>()!;
        check.RaycastTarget = false;
        return obj.AddComponent<Toggle>(t =>
        {
            t.Graphic = check;
            // Sets the starting state without raising OnValueChanged, so building the scene
            // doesn't trigger toggle handlers.
            t.SetIsOnWithoutNotify(on);
        });
    }

    private static Text Label(SceneObject parent, string name, Vector2 offset, string text)
    {
        var obj = new SceneObject(name, parent);
        // The area is always 200 × 50, even inside a narrower parent such as a 110-wide button, so
        // long text may reach past the parent's edge.
        Place(obj, offset, new Vector2(200, 50));
        return obj.AddComponent<Text>(t =>
        {
            t.text = text;
            t.FontSize = 24;
            t.Color = Color.Black;
            t.RaycastTarget = false;
        });
    }

    private static InputField Input(SceneObject parent, string name, Vector2 offset)
    {
        var obj = Box(parent, name, offset, new Vector2(180, 60), Color.White);
        var text = Label(obj, "Text", Vector2.Zero, "");
        return obj.AddComponent<InputField>(i => i.TextComponent = text);
    }

    private static RawImage Layer(SceneObject canvas, string name, bool raycast)
    {
        var obj = new SceneObject(name, canvas);
        // Pivoted at the canvas's origin, so the layer stays over the picture whatever size the canvas takes.
        var rect = Stretch(obj);
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        return obj.AddComponent<RawImage>(i => i.RaycastTarget = raycast);
    }

    // One cell of the grid: a transparent square with a dark one-texel border on two sides, tiled once a pixel.
    private static Texture2D GridTile()
    {
        const int size = 8;
        // Repeat wrapping lets one tile cover the whole picture, and point filtering keeps its
        // thin lines sharp when zoomed.
        var tile = new Texture2D(size, size) { Name = "GridTile", FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Repeat };
        // Only the x = 0 and y = 0 edges are dark, 15 of the 64 texels. The neighbouring tile's
        // edge closes the other two sides, so cells are separated by one line instead of a double
        // one.
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                tile.SetPixel32(x, y, x == 0 || y == 0 ? new Color32(0, 0, 0, 96) : Color32.Clear);
        tile.Apply();
        return tile;
    }

    // Hue across, brightness up: a 256 × 256 palette.
    private static Texture2D PaletteTexture()
    {
        const int size = 256;
        var palette = new Texture2D(size, size) { Name = "Palette", FilterMode = FilterMode.Point };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Dividing by 256 and not 255 keeps hue below 6: the last column gives 255 / 256 *
                // 6, about 5.98. The sector thus runs from 0 to 5, and the default arm below is
                // sector 5.
                var hue = x / (float)size * 6f;
                var sector = (int)hue;
                var f = hue - sector;
                // Divides by 255, unlike the hue, so the last row reaches full brightness while
                // row 0 is black.
                var v = y / (size - 1f);
                // Each arm holds one channel at 1 and one at 0 while the third rises or falls with
                // f. For x = 64 and y = 255, hue is 1.5, sector 1 and f 0.5, which gives (0.5, 1,
                // 0). One channel is always 0, so white and greys other than black don't occur in
                // the palette.
                var (r, g, b) = sector switch
                {
                    0 => (1f, f, 0f),
                    1 => (1 - f, 1f, 0f),
                    2 => (0f, 1f, f),
                    3 => (0f, 1 - f, 1f),
                    4 => (f, 0f, 1f),
                    _ => (1f, 0f, 1 - f),
                };
                palette.SetPixel(x, y, new Color(r * v, g * v, b * v));
            }
        palette.Apply();
        return palette;
    }
}
