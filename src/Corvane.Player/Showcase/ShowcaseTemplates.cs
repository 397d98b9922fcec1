/*
 * Assembles the popups shown for one pattern, and the stickers placed on it, and registers their
 * builders with the asset catalogue. Popup calls the helpers in order of need: the replay field
 * yields the recorder and the layer holder, the stickers layer is built on that holder, and the
 * sticker and share panels then take the layer, the animation and the recorder. What the helpers
 * return is handed to PopupFillProgress, and the root is activated only after that. Sizes and
 * positions hang on a few shared constants, so the picture, its stickers and the recorded image
 * line up.
 */
using System.Numerics;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.Player.Catalog;
using Corvane.Player.Samples;
using Corvane.Player.Stitch;
using Corvane.Player.Ui;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.Player.Showcase;

/// <summary>
/// The per-pattern popup as an author places it, on both of its templates: the pattern area with its stickers
/// layer over a replay field of its own (a quad, the recording camera and the camera layer the stickers move
/// onto while a picture or video is made), the buttons of the three forms, the sticker list, the share panel
/// and the next-level row. Also the sticker templates, one per sample picture.
/// </summary>
internal static class ShowcaseTemplates
{
    /// <summary>The layer of the stickers' camera layer, seen by the recording camera only.</summary>
    public const int ReplayLayer = 10;

    /// <summary>The replay quad's layer, seen by the recording camera and by the view the pattern area shows.</summary>
    public const int ReplayQuadLayer = 11;

    /// <summary>
    /// Side of the pattern area in canvas units. The stickers layer, its anchor and the recording
    /// camera's layer all use it, and CamLayer scales by QuadSize / PatternSide, so a sticker keeps
    /// its place relative to the picture when it changes layer.
    /// </summary>
    public const float PatternSide = 800f;
    /// <summary>
    /// Follows the colouring field's quad, because both cameras of the replay are made by
    /// FieldTemplate.QuadCamera, which is given no size of its own.
    /// </summary>
    public const float QuadSize = FieldTemplate.QuadSize;
    public const string StickersFolder = "Stickers";
    public const float ReplaySeconds = 3f;
    /// <summary>
    /// Feeds both the animation's loop delay and the popup's animation delay, so a change here
    /// moves the two together.
    /// </summary>
    public const float LoopDelaySeconds = 1f;
    public const float StickersDelaySeconds = 0.3f;
    /// <summary>
    /// The next-level tiles stand 300 units apart, so at 0.6 a tile may be up to 500 units wide
    /// before it touches its neighbour (500 * 0.6 = 300).
    /// </summary>
    public const float TileScale = 0.6f;

    /// <summary>
    /// Centre of the pattern area in the window, shared by the content space, the video progress
    /// ring and the skip button. With a side of 800 the area reaches from y = 260 - 400 = -140 to
    /// 260 + 400 = 660, and the skip button is centred 70 above that, at 730.
    /// </summary>
    public static readonly Vector2 PatternOffset = new(0, 260);

    /// <summary>The labels the per-pattern popup's buttons carry.</summary>
    public const string ContinueLabel = "Continue", CompleteLabel = "Done", CloseLabel = "X", ColorAgainLabel = "Colour again",
        DeleteLabel = "Delete", ShareLabel = "Share", AddStickersLabel = "Add stickers", SkipLabel = "Skip";

    /// <summary>The lock kind each slot of the completion popup's next-level row asks for, left to right.</summary>
    public static readonly IReadOnlyList<ChooseNextLevelPanelView.LevelLockType> NextLevelLocks =
        [ChooseNextLevelPanelView.LevelLockType.Free, ChooseNextLevelPanelView.LevelLockType.LocakedByPurchase, ChooseNextLevelPanelView.LevelLockType.Free];

    /// <summary>
    /// Hands the catalogue builders instead of finished objects, so each call of one makes a new
    /// hierarchy under the parent it is given.
    /// </summary>
    public static void Register(AssetCatalog catalog)
    {
        // The id goes in twice: it forms the address here, and inside Popup it names the root and
        // becomes PopupUniqueID. The two must agree, or the popup opened by one address would
        // report itself as the other.
        catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + POPUP.PopupFillProgress, p => Popup(p, POPUP.PopupFillProgress));
        catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + POPUP.PopupContentComplete, p => Popup(p, POPUP.PopupContentComplete));
        // The addresses use the same folder that StickerPanel gives the controller and the same
        // names Popup passes as default stickers, so a default sticker has a template to load. The
        // loop variable is new in each pass, so each lambda keeps its own name.
        foreach (var name in StickerSamples.Names)
            catalog.RegisterTemplate(StickerPanelController.AddressOf(StickersFolder, name), p => Sticker(p, name));
    }

    /// <summary>One sticker: its picture over a rectangle of the picture's size.</summary>
    public static SceneObject Sticker(SceneObject? parent, string name)
    {
        var picture = StickerSamples.Picture(name);
        // Starts inactive so that nothing on it wakes before the rectangle has its size and
        // StickerObject has its reference to it.
        var obj = new SceneObject(name, parent, active: false);
        var rect = RectTransform.Of(obj);
        // One picture pixel becomes one canvas unit, so the sample's own dimensions decide how
        // large the sticker is at scale 1.
        rect.SizeDelta = new Vector2(picture.Width, picture.Height);
        obj.AddComponent<RawImage>(r => r.Texture = picture);
        obj.AddComponent<StickerObject>(s => s._rect = rect);
        obj.SetActive(true);
        return obj;
    }

    /// <summary>
    /// Both ids get the same hierarchy; the id changes only the root's name, PopupUniqueID and
    /// whether the close button gets an interstitial. Siblings draw in the order they are created,
    /// later ones on top, so moving a block also changes what covers what.
    /// </summary>
    public static SceneObject Popup(SceneObject? parent, POPUP id)
    {
        var root = UiKit.Root(id.ToString(), parent, UiKit.PopupSortingOrder);
        var window = new SceneObject("Window", root);
        UiKit.Stretch(window);
        window.AddComponent<Image>(i => i.Color = new Color(0.97f, 0.96f, 0.93f, 1f));

        var contentSpace = new SceneObject("PatternContentSpace", window);
        // 100 units larger than the pattern area around the same centre, which leaves a margin of
        // 50 on each side.
        UiKit.Place(contentSpace, PatternOffset, new Vector2(PatternSide + 100, PatternSide + 100));
        var area = new SceneObject("PatternArea", window);
        var areaRect = UiKit.Place(area, PatternOffset, new Vector2(PatternSide, PatternSide));
        area.AddComponent<Image>(i => (i.Color, i.RaycastTarget) = (new Color(0.9f, 0.9f, 0.9f, 1f), false));

        // Comes before the rest of the pattern area because the animation, the replay view and the
        // stickers layer all need objects from it.
        var (replay, recorder, layerHolder) = ReplayField(root);
        var animation = replay.AddComponent<PatternViewAnimation>(a => a._loopAnimationDelay = LoopDelaySeconds);
        // The replay drawn where the player looks, under the stickers.
        var picture = new SceneObject("ReplayPicture", area);
        UiKit.Stretch(picture);
        var shown = picture.AddComponent<RawImage>(r => r.RaycastTarget = false);
        area.AddComponent<ReplayView>(v =>
        {
            // Found by name under ReplayWorld, the replay's parent: renaming ReplayViewCamera or
            // ReplayQuad in ReplayField breaks these lookups at run time, not at compile time.
            v._camera = replay.Parent!.FindChild("ReplayViewCamera")!.GetComponent<Camera>();
            v._replay = replay.GetComponent<StitchControllerFillAnimation>();
            v._picture = shown;
            v._quad = replay.Parent!.FindChild("ReplayQuad")!.GetComponent<MeshRenderer>();
        });

        var layerObject = new SceneObject("StickersLayer", area);
        UiKit.Place(layerObject, Vector2.Zero, new Vector2(PatternSide, PatternSide));
        var anchor = new SceneObject("StickersAnchor", layerObject);
        UiKit.Place(anchor, Vector2.Zero, new Vector2(PatternSide, PatternSide));
        var layer = layerObject.AddComponent<StickersPatternLayer>(l =>
        {
            // Whatever the field's name suggests, this is the holder inside ReplayWorld and not
            // the popup's root, so it shares the space of the replay quad and the recording
            // camera.
            l._popupTransform = layerHolder;
            l._camLayerPrefab = CamLayer();
            l._stickersAnchor = anchor;
        });
        // Set here and not with the loop delay, because the layer is made after the animation.
        animation._stickers = layer;

        var bottom = new SceneObject("BottomPlate", window);
        UiKit.Place(bottom, new Vector2(0, -560), new Vector2(1040, 700));

        // The buttons of all the forms are built side by side and some compete for space: "Add
        // stickers" at (0, -300) lies between these two at x = -170 and 170, and both delete
        // buttons are centred on (170, -420). PopupFillProgress receives each of them, so a new
        // button has to be handed over below as well.
        var continueBtn = UiKit.Button(window, "ContinueButton", ContinueLabel, new Vector2(-170, -300));
        var completeBtn = UiKit.Button(window, "CompleteButton", CompleteLabel, new Vector2(170, -300));
        var closeBtn = UiKit.Button(window, "ClosePopupButton", CloseLabel, new Vector2(440, 860), new Vector2(120, 120));
        if (id == POPUP.PopupContentComplete)
            ColoringAds.CompletionInterstitial(closeBtn);
        var colorAgainBtn = UiKit.Button(window, "ColorAgainButton", ColorAgainLabel, new Vector2(-170, -420));
        var deleteBtn = UiKit.Button(window, "DeleteButton", DeleteLabel, new Vector2(170, -420));
        var roundHolder = new SceneObject("DeleteRoundHolder", window);
        UiKit.Place(roundHolder, new Vector2(170, -420), new Vector2(300, 110));
        // Placed relative to its holder, so zero puts it at the holder's centre, the same spot as
        // the wide delete button.
        var deleteRound = UiKit.Button(roundHolder, "DeleteRoundButton", DeleteLabel, Vector2.Zero, new Vector2(150, 110));
        // Below the next-pattern tiles, which show beside it.
        var shareBtn = UiKit.Button(window, "ShareButton", ShareLabel, new Vector2(-170, -720));
        var addStickersBtn = UiKit.Button(window, "AddStickersButton", AddStickersLabel, new Vector2(0, -300));
        // Above the picture: during the replay the row below may already show the share menu's buttons.
        var skipBtn = UiKit.Button(window, "SkipButton", SkipLabel, new Vector2(0, PatternOffset.Y + PatternSide / 2 + 70), new Vector2(300, 100));

        var (stickers, dragParent) = StickerPanel(window, areaRect, layer);
        // The share view's continue button is the popup's "Done" button, not the one labelled
        // "Continue".
        var (shareView, shareHandler) = SharePanel(window, animation, recorder, completeBtn);
        var nextLevels = NextLevels(bottom);

        // A child of the root made after the window, so it lies over the whole window. It is
        // opaque white as built, but as no raycast target it lets touches through to the buttons
        // beneath.
        var cover = new SceneObject("HidePanel", root);
        UiKit.Stretch(cover);
        var coverImage = cover.AddComponent<Image>(i => (i.Color, i.RaycastTarget) = (Color.White, false));
        // StickerPanel makes this object before the share panel exists, so it is moved to the last
        // place among the window's children: a dragged sticker then draws over its siblings. A
        // child added to the window after this line would cover it.
        dragParent.SiblingIndex = window.Children.Count - 1;

        UiKit.PopupAnimator(root);
        root.AddComponent<PopupFillProgress>(p =>
        {
            p.PopupUniqueID = id;
            p._hidePanel = coverImage;
            p._completeBtn = completeBtn;
            p._continueColorBtn = continueBtn;
            p._closePopupBtn = closeBtn;
            p._colorAgainBtn = colorAgainBtn;
            p._deleteBtn = deleteBtn;
            p._deleteBtnRound = deleteRound;
            p._shareBtn = shareBtn;
            p._contentShare = shareView;
            p._stickersPanel = stickers;
            p._addStickersBtn = addStickersBtn;
            p._nextLevelsPanel = nextLevels;
            p._patternAnimation = animation;
            p._contentShareHandler = shareHandler;
            p._patternContentSpace = contentSpace;
            p._bottomPlate = bottom;
            p._buttonAnimComplete = skipBtn;
            p._patterAnimTime = ReplaySeconds;
            p._patterAnimDelay = LoopDelaySeconds;
            p._patterAnimStickersDelay = StickersDelaySeconds;
            p._patterLoopAnimation = true;
            // Spreads the names into a collection of the popup's own; each has a template
            // registered in Register.
            p._defaultStickers = [.. StickerSamples.Names];
        });
        // Comes last, when the popup's component already holds its references.
        root.SetActive(true);
        return root;
    }

    // The replay's own field: a quad on the replay layer with the recording camera framing it, under the popup
    // (so it goes with it) and away from the colouring field.
    private static (SceneObject Replay, ScreenShootQuadCamera Recorder, SceneObject LayerHolder) ReplayField(SceneObject root)
    {
        var world = new SceneObject("ReplayWorld", root);
        world.Transform.LocalPosition = new Vector3(0, 0, 0);
        // The layer is what separates the two cameras: both see the quad, but only the recording
        // camera also sees ReplayLayer, where the stickers' camera layer lives.
        var quad = new SceneObject("ReplayQuad", world) { Layer = ReplayQuadLayer };
        quad.Transform.LocalScale = new Vector3(QuadSize, QuadSize, 1);
        quad.AddComponent<MeshFilter>(f => f.SharedMesh = Mesh.CreateQuad());
        var renderer = quad.AddComponent<MeshRenderer>();
        var material = new Material(StitchFieldShader.Plain) { Name = "ReplayField" };
        material.SetTexture(StichConstants.MainTex, DigitAtlas.Get());
        // The replay shows stitches over the grey picture, never digits: one colour key stands for every cell.
        var keys = new Texture2D(1, 1, TextureFormat.RGB24) { Name = "ReplayDigits", FilterMode = FilterMode.Point };
        // With a single pixel, a lookup gives (0, 0, 0) at whatever coordinate the shader reads.
        keys.SetPixel32(0, 0, new Color32(0, 0, 0, 255));
        keys.Apply();
        material.SetTexture(StichConstants.DigitsMapTex, keys);

        // Created inactive and not switched on in this class, so the recording camera draws no
        // frames just because the popup is open.
        var cameraObject = new SceneObject("RecordingCamera", world, active: false) { Layer = ReplayLayer };
        // Depth order along z: the camera at -10, the stickers' camera layer at -1, the quad at 0.
        // The stickers therefore stand between the camera and the picture.
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        // A mask has one bit per layer: layers 10 and 11 give 1024 + 2048 = 3072, while the view
        // camera below takes 2048 alone.
        var camera = FieldTemplate.QuadCamera(cameraObject, (1 << ReplayLayer) | (1 << ReplayQuadLayer));
        var recorder = cameraObject.AddComponent<ScreenShootQuadCamera>(r => r.Camera = camera);
        // Draws the quad alone, only when asked: the stickers over it are the popup's own.
        var viewObject = new SceneObject("ReplayViewCamera", world) { Layer = ReplayQuadLayer };
        viewObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        // Disabled because ReplayView calls Render itself when the replay has changed. Enabled, it
        // would also draw every frame, and without a target until ReplayView sets one.
        FieldTemplate.QuadCamera(viewObject, 1 << ReplayQuadLayer, enabled: false);

        var replay = new SceneObject("Replay", world);
        // The quad's renderer gets no material in this method; the material reaches the replay
        // through _stitchMaterials. The recording camera is passed both as a plain camera and
        // through its recorder component.
        replay.AddComponent<StitchControllerFillAnimation>(f =>
        {
            f._coloringObject = renderer;
            f._stitchMaterials = [material];
            f._camera = camera;
            f._screenShootCamera = recorder;
        });
        // Left at the origin of ReplayWorld, where the quad is centred too, so positions under it
        // are measured from the picture's centre.
        var holder = new SceneObject("CamLayerHolder", world);
        return (replay, recorder, holder);
    }

    // A world-space canvas over the replay quad, one pattern-area unit a hundredth of a world unit, in front of it.
    private static SceneObject CamLayer()
    {
        var layer = new SceneObject("StickersCamLayer", Templates.Holder) { Layer = ReplayLayer };
        // Sorting on its own: it sits inside the popup's canvas but is drawn by the recording camera only.
        layer.AddComponent<Canvas>(c => (c.RenderMode, c.SortingOrder, c.OverrideSorting) = (RenderMode.WorldSpace, 1, true));
        RectTransform.Of(layer).SizeDelta = new Vector2(PatternSide, PatternSide);
        layer.Transform.LocalPosition = new Vector3(0, 0, -1);
        // Maps the pattern area exactly onto the quad: a sticker at the right edge, x =
        // PatternSide / 2 = 400, lands at QuadSize / 2, the quad's own edge.
        layer.Transform.LocalScale = new Vector3(QuadSize / PatternSide, QuadSize / PatternSide, 1);
        return layer;
    }

    /// <summary>
    /// The drop zone is the pattern area's rectangle and the layer is the one lying on it. The drag
    /// parent is returned beside the controller because Popup has to reorder it once the window is
    /// complete.
    /// </summary>
    private static (StickerPanelController Panel, SceneObject DragParent) StickerPanel(SceneObject window, RectTransform dropZone, StickersPatternLayer layer)
    {
        var panelObject = new SceneObject("StickerPanel", window);
        UiKit.Stretch(panelObject);
        var list = new SceneObject("StickerList", panelObject);
        UiKit.Place(list, new Vector2(0, -480), new Vector2(1000, 200));
        list.AddComponent<Image>(i => i.Color = new Color(1, 1, 1, 0.6f));
        var grid = UiKit.HorizontalGrid(list, new ItemTemplate(StickerPanelView.ItemTemplateName, ListCell), new Vector2(180, 180), new Vector2(20, 0));
        var view = list.AddComponent<StickerPanelView>(v =>
        {
            v._loopListView = grid;
            v._deltaMoveZone = new Vector2(60, 120);
        });

        var dragParent = new SceneObject("StickerDragObjects", window);
        UiKit.Stretch(dragParent);
        var loaded = new SceneObject("LoadedStickers", panelObject);
        // Keeps loaded stickers far below the visible parts of the popup: the bottom plate, for
        // comparison, ends at -560 - 350 = -910.
        UiKit.Place(loaded, new Vector2(0, -2000), new Vector2(10, 10));

        var controller = panelObject.AddComponent<StickerPanelController>(c =>
        {
            c.PatternLayer = layer;
            c._stikersFolder = StickersFolder;
            c._panelView = view;
            c._stickerDragObjectsParent = dragParent;
            c._loadedStickerParent = loaded;
            c._stikerDragPrefab = DragSticker();
            c._stikerDropZone = dropZone;
        });
        return (controller, dragParent);
    }

    // A list cell: the picture fitted into its content rectangle, with a loading mark until it is there.
    private static SceneObject ListCell(SceneObject parent)
    {
        var cell = new SceneObject("StickerViewItem", parent);
        var cellRect = RectTransform.Of(cell);
        // Equals the cell size StickerPanel gives the grid; change both together, or cells overlap
        // or leave gaps.
        cellRect.SizeDelta = new Vector2(180, 180);
        // Almost invisible, but unlike the loading mark it does not turn RaycastTarget off, so the
        // cell can be touched on the 15-unit rim around its 150-unit content as well.
        cell.AddComponent<Image>(i => i.Color = new Color(1, 1, 1, 0.01f));
        var content = new SceneObject("Content", cell);
        var contentRect = UiKit.Place(content, Vector2.Zero, new Vector2(150, 150));
        var loading = new SceneObject("Loading", cell);
        UiKit.Place(loading, Vector2.Zero, new Vector2(60, 60));
        var loadingImage = loading.AddComponent<Image>(i => (i.Color, i.RaycastTarget) = (new Color(0.6f, 0.6f, 0.6f, 1f), false));
        cell.AddComponent<StickerViewItem>(v =>
        {
            v._item = cellRect;
            v._content = contentRect;
            v._loadingIcon = loadingImage;
            v._lockedWidth = true;
        });
        return cell;
    }

    // An editable sticker: its body drags it, the frame's corner handle turns and scales the picture.
    private static StickerDragObject DragSticker()
    {
        var root = new SceneObject("StickerDragObject", Templates.Holder);
        RectTransform.Of(root).SizeDelta = new Vector2(10, 10);
        var content = new SceneObject("Content", root);
        RectTransform.Of(content).SizeDelta = new Vector2(10, 10);
        // Alpha 0 hides the image but leaves it there to be touched: this object is the drag
        // script's trigger, and without a graphic a touch on the sticker's body would hit nothing.
        content.AddComponent<Image>(i => i.Color = new Color(1, 1, 1, 0));
        var border = new SceneObject("Border", root);
        var borderRect = RectTransform.Of(border);
        borderRect.SizeDelta = new Vector2(100, 100);
        var group = border.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = true);
        // Each edge is anchored along one full side of the border and adds only its thickness.
        // With the border at 100 by 100 the top edge is 100 + 0 wide and 0 + 4 high; at 300 wide
        // it becomes 300 by 4, so the frame follows the picture while its lines stay thin. The
        // edges take no touches, which leaves those to the body and the handle.
        foreach (var (name, anchorMin, anchorMax, size) in new[]
                 {
                     ("Top", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 4)),
                     ("Bottom", Vector2.Zero, new Vector2(1, 0), new Vector2(0, 4)),
                     ("Left", Vector2.Zero, new Vector2(0, 1), new Vector2(4, 0)),
                     ("Right", new Vector2(1, 0), Vector2.One, new Vector2(4, 0)),
                 })
        {
            var edge = new SceneObject(name, border);
            var r = RectTransform.Of(edge);
            (r.AnchorMin, r.AnchorMax, r.SizeDelta) = (anchorMin, anchorMax, size);
            edge.AddComponent<Image>(i => (i.Color, i.RaycastTarget) = (new Color(0.2f, 0.5f, 0.9f, 1f), false));
        }
        // Both anchors sit on the border's top right corner, so the handle stays there at a fixed
        // 48 by 48 however large the border grows. Its image keeps its raycast target, since the
        // handle is what starts turning and scaling.
        var handle = new SceneObject("Handle", border);
        var handleRect = RectTransform.Of(handle);
        (handleRect.AnchorMin, handleRect.AnchorMax, handleRect.SizeDelta) = (Vector2.One, Vector2.One, new Vector2(48, 48));
        handle.AddComponent<Image>(i => i.Color = new Color(0.2f, 0.5f, 0.9f, 1f));
        handle.AddComponent<EventTrigger>();
        // Both scripts sit on the root but act on the content: dragging starts on the content
        // itself, turning and scaling on the handle.
        var drag = root.AddComponent<UIDragDropScript>(d => d.TriggerObject = content);
        var resize = root.AddComponent<UIRotateScaleScript>(s =>
        {
            s.TargteObject = content;
            s._border = borderRect;
            s._canvas = group;
            s.TriggerObjects = [handle];
            s.MinScale = 0.4f;
            s.MaxScale = 3f;
        });
        return root.AddComponent<StickerDragObject>(s =>
        {
            s._content = content;
            s._drag = drag;
            s._resize = resize;
        });
    }

    /// <summary>
    /// Built as a chain: the video maker goes into the handler and the handler into the view, so
    /// the order of the three components matters. Pictures, videos and the replay share one
    /// recorder, and so one framing.
    /// </summary>
    private static (ContentShareView View, ContentShareHandler Handler) SharePanel(SceneObject window, PatternViewAnimation animation,
        ScreenShootQuadCamera recorder, Button continueButton)
    {
        var holder = new SceneObject("Share", window);
        UiKit.Stretch(holder);
        var panel = new SceneObject("SharePanel", holder);
        UiKit.Place(panel, new Vector2(0, -100), new Vector2(700, 260));
        panel.AddComponent<Image>(i => i.Color = new Color(0.85f, 0.9f, 1f, 1f));
        var image = UiKit.Button(panel, "ShareImageButton", "Picture", new Vector2(-170, 0));
        var video = UiKit.Button(panel, "ShareVideoButton", "Video", new Vector2(170, 0));
        var loading = new SceneObject("ShareLoading", holder, active: false);
        UiKit.Place(loading, new Vector2(0, -100), new Vector2(120, 120));
        loading.AddComponent<Image>(i => (i.Color, i.RaycastTarget) = (new Color(0.3f, 0.3f, 0.3f, 0.8f), false));
        var ring = new SceneObject("VideoProgress", holder, active: false);
        UiKit.Place(ring, PatternOffset, new Vector2(160, 160));
        // Filled with an amount of 0 shows nothing, so the ring is empty when it first appears.
        // The handler holds this image as its video loader.
        var ringImage = ring.AddComponent<Image>(i =>
        {
            i.Color = new Color(0.2f, 0.6f, 0.3f, 1f);
            i.Type = ImageType.Filled;
            i.FillAmount = 0;
            i.RaycastTarget = false;
        });
        var videoMaker = holder.AddComponent<VideoMaker>(v => v._recordingCamera = recorder);
        var handler = holder.AddComponent<ContentShareHandler>(h =>
        {
            h._patternAnimation = animation;
            h._quadCamera = recorder;
            h._videoMaker = videoMaker;
            h._createVideoLoaderImage = ringImage;
        });
        var view = holder.AddComponent<ContentShareView>(v =>
        {
            v._sharePanel = panel;
            v._shareImageBtn = image;
            v._shareVideoBtn = video;
            v._contentShareHandler = handler;
            v._bttnContinue = continueButton;
            v._shareLoading = loading;
        });
        return (view, handler);
    }

    // Three catalog tiles that buy or open their pattern once the lobby shows again, and a refresh button.
    private static ChooseNextLevelPanelView NextLevels(SceneObject bottom)
    {
        var panel = new SceneObject("NextLevels", bottom);
        UiKit.Place(panel, new Vector2(0, 80), new Vector2(1000, 300));
        var kinds = NextLevelLocks;
        var slots = new List<ChooseNextLevelPanelView.LevelView>();
        // One tile per entry of NextLevelLocks, paired by index, so the list alone sets both the
        // number of slots and their lock kinds.
        for (var i = 0; i < kinds.Count; i++)
        {
            var tile = CatalogTile.Build(panel);
            tile.Name = "NextLevel" + i;
            var rect = RectTransform.Of(tile);
            // Centred for three slots: indexes 0, 1 and 2 give x = -300, 0 and 300. A fourth would
            // land at 600 and leave the row off centre.
            rect.AnchoredPosition = new Vector2((i - 1) * 300, 0);
            tile.Transform.LocalScale = new Vector3(TileScale, TileScale, 1);
            // Relies on CatalogTile.Build leaving this view on the tile's own root object.
            var view = tile.GetComponent<ContentCatalogItemViewStich>()!;
            view._buyContentWithDelay = true;
            slots.Add(new ChooseNextLevelPanelView.LevelView(view, kinds[i]));
        }
        // Above the row's right end, beside the popup's buttons, clear of the tiles.
        var refresh = UiKit.Button(panel, "RefreshButton", "More", new Vector2(420, 180), new Vector2(140, 80));
        var chooser = panel.AddComponent<ChooseNextLevelPanelView>(c =>
        {
            c._levelViews = slots;
            c._buttonRefresh = refresh.SceneObject;
            c._minContentCount = [4, 2, 2];
        });
        // The button and the chooser need each other: the chooser takes the button as it is made,
        // so the click can be connected only afterwards.
        refresh.OnClick.AddListener(chooser.OnPressButtonRefresh);
        return chooser;
    }
}
