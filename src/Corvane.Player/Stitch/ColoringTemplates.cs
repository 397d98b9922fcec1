using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.Player.Ui;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.Player.Stitch;

/// <summary>
/// The colouring screen as an author places it: the stitch field, the palette bar along the bottom edge, the
/// hint button and the auto-select toggle above it, the hint bubble at the top; the exit popup; the per-pattern
/// popups (their own builder); the digit icons.
/// </summary>
internal static class ColoringTemplates
{
    public const int PanelSortingOrder = 20;
    public const string SwatchTemplate = "PaletteSwatch";

    /// <summary>The skin group whose active skin picks the palette swatch template.</summary>
    public const int PaletteSkinGroup = 1;

    /// <summary>The Pastel palette's index in its skin group, and its swatch: the colour on a soft pink tile.</summary>
    public const int PastelSkin = 1;
    public const string PastelSwatchTemplate = "PaletteSwatchPastel";
    public static readonly Color PastelTile = new(1f, 0.86f, 0.9f, 1f);
    public const string PercentLabelKey = "ContentExitPercent";
    public const float PaletteHeight = 180f;
    public const float SwatchSize = 160f;

    /// <summary>Where the hint button sits: the lower right corner, above the palette bar.</summary>
    public static readonly Vector2 HintButtonOffset = new(-110, 430);

    public static void Register(AssetCatalog catalog)
    {
        catalog.RegisterTemplate(ScreenService.ADDRESS_PREFIX + SCREEN.Coloring, Screen);
        catalog.RegisterTemplate(PopupsManager.ADDRESS_PREFIX + POPUP.PopupContentExit, ExitPopup);
        Showcase.ShowcaseTemplates.Register(catalog);
        RegisterDigitIcons();
    }

    // Palette index i's icon shows i + 1: the digit atlas's cell (i mod 6, floor(i / 6)).
    private static void RegisterDigitIcons()
    {
        var glyphs = DigitIcons(DigitAtlas.Get());
        var row = StichConstants.DigitsTextureRow;
        var cell = glyphs.Width / (float)row;
        for (var i = 0; i < row * row; i++)
            Resources.Register("StitchDigits/" + i, Sprite.Create(glyphs, new Rect(i % row * cell, i / row * cell, cell, cell), new Vector2(0.5f)));
    }

    /// <summary>
    /// The field's atlas is white glyphs on opaque black, a mask for the field's shader. A swatch tints its digit
    /// dark on a light colour, so its icons are the glyphs alone: white, with the glyph's brightness as alpha.
    /// </summary>
    private static Texture2D DigitIcons(Texture2D atlas)
    {
        var pixels = atlas.GetPixels32();
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = new Color32(255, 255, 255, pixels[i].R);
        var icons = new Texture2D(atlas.Width, atlas.Height, TextureFormat.RGBA32) { Name = "DigitIcons", FilterMode = FilterMode.Bilinear };
        icons.SetPixels32(pixels);
        icons.Apply();
        return icons;
    }

    public static SceneObject Screen(SceneObject? parent)
    {
        // Not a canvas: the field under it is drawn in world space about the origin, and the panel's canvas
        // and the field's touch canvas fit themselves to the screen.
        var root = new SceneObject("ColoringScreen", parent, active: false);
        var field = FieldTemplate.Build(root);
        FieldTemplate.Hoop(field);
        var game = field.GetComponentInChildren<StitchControllerGame>(includeInactive: true)!;
        FieldCombos.Configure(game);
        ColoringScreenExtras.Add(root, field);

        var panel = UiKit.Root("ColoringPanel", root, PanelSortingOrder);
        var palette = Palette(panel);
        game._palletView = palette;
        var downPanel = BoosterButtons.DownPanel(palette.SceneObject);
        var topPanel = BoosterButtons.TopPanel(panel);
        var hint = HintBubble(panel);
        ColoringScreenExtras.ProgressBar(panel);
        Boosters(panel, hint, topPanel, downPanel);
        AutoSelectToggle(topPanel.SceneObject);
        LookSwitch(topPanel.SceneObject);
        ColoringAds.Place(panel);
        panel.SetActive(true);

        UiKit.ScreenAnimator(root);
        root.AddComponent<ColoringScreen>(s =>
        {
            s._stitchController = game;
            s._patternObject = field;
        });
        root.SetActive(true);
        return root;
    }

    /// <summary>The palette bar along the bottom edge of a panel; the content editor's test scene uses it too.</summary>
    internal static PalletNumbersView Palette(SceneObject panel)
    {
        var bar = new SceneObject("PaletteBar", panel);
        var rect = RectTransform.Of(bar);
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.SizeDelta = new Vector2(0, PaletteHeight);
        rect.AnchoredPosition = Vector2.Zero;
        bar.AddComponent<Image>(i => i.Color = new Color(1f, 1f, 1f, 0.9f));
        bar.AddComponent<RectMask2D>();
        var content = new SceneObject("Content", bar).AddComponent<RectTransform>();
        bar.AddComponent<ScrollRect>(s =>
        {
            s.Content = content;
            s.Vertical = false;
        });
        bar.AddComponent<LoopListView>(l =>
        {
            l.ArrangeType = ListItemArrangeType.LeftToRight;
            l.Margin = SwatchSize;
        });
        // The swatch template comes by the palette skin group's active skin: Classic's is the default.
        var swatches = bar.AddComponent<Skins.PrefabBySkinHandler>(h => h.Configure(PaletteSkinGroup, new ItemTemplate(SwatchTemplate, Swatch),
            (PastelSkin, new ItemTemplate(PastelSwatchTemplate, PastelSwatch))));
        return bar.AddComponent<PalletNumbersView>(v => v._loopItemPrefab = swatches);
    }

    private static SceneObject Swatch(SceneObject parent) => Swatch(parent, null, new Color(0.2f, 0.7f, 0.3f, 1f), new Color(0.1f, 0.5f, 0.2f, 1f));

    private static SceneObject PastelSwatch(SceneObject parent) => Swatch(parent, PastelTile, new Color(0.95f, 0.7f, 0.8f, 1f), new Color(0.85f, 0.45f, 0.6f, 1f));

    // The look of one skin's swatch: an optional tile behind the colour disc and the progress bar's colours.
    private static SceneObject Swatch(SceneObject parent, Color? tile, Color barColor, Color fillColor)
    {
        var root = new SceneObject("Swatch", parent);
        RectTransform.Of(root).SizeDelta = new Vector2(SwatchSize, PaletteHeight);
        if (tile is { } tileColor)
            Piece(root, "Tile", new Vector2(0, 0), new Vector2(150, 170)).AddComponent<Image>(i => (i.Color, i.RaycastTarget) = (tileColor, false));
        var disc = Piece(root, "Disc", new Vector2(0, 15), new Vector2(120, 120)).AddComponent<Image>();
        var digit = Piece(root, "Digit", new Vector2(0, 15), new Vector2(64, 64)).AddComponent<Image>(i => i.RaycastTarget = false);
        var bar = Piece(root, "ProgressBar", new Vector2(0, -70), new Vector2(120, 14))
            .AddComponent<Image>(i => i.Color = barColor);
        var fill = Piece(root, "ProgressFill", new Vector2(0, -70), new Vector2(120, 14)).AddComponent<Image>(i =>
        {
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            i.FillAmount = 0f;
            i.Color = fillColor;
            i.RaycastTarget = false;
        });
        var done = Piece(root, "Completed", new Vector2(45, 60), new Vector2(40, 40)).AddComponent<Image>(i =>
        {
            i.Color = new Color(0.95f, 0.75f, 0.1f, 1f);
            i.RaycastTarget = false;
        });
        var button = root.AddComponent<Button>();
        root.AddComponent<PalletNumbersColorView>(v =>
        {
            v._imageComponent = disc;
            v._colorIndexIcon = digit;
            v._progressBar = bar;
            v._progressBarImage = fill;
            v._progressCompleted = done;
            v._button = button;
        });
        return root;
    }

    private static HintView HintBubble(SceneObject panel)
    {
        var bubble = new SceneObject("HintView", panel);
        var rect = UiKit.Place(bubble, Vector2.Zero, new Vector2(900, 120));
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
        // Under the progress bar's percent, above the field.
        rect.AnchoredPosition = new Vector2(0, -330);
        bubble.AddComponent<Image>(i =>
        {
            i.Color = Color.White;
            i.RaycastTarget = false;
        });
        var group = bubble.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        var text = UiKit.Label(bubble, "Text", "", Vector2.Zero, new Vector2(860, 80), 40);
        var pointer = new SceneObject("Pointer", bubble);
        UiKit.Place(pointer, new Vector2(0, -80), new Vector2(40, 40));
        pointer.AddComponent<Image>(i =>
        {
            i.Color = Color.White;
            i.RaycastTarget = false;
        });
        return bubble.AddComponent<HintView>(v =>
        {
            v._canvasGroup = group;
            v._hintText = text;
            v._deltaY = 40;
            v._pointer = pointer;
        });
    }

    private static void Boosters(SceneObject panel, HintView hint, Animator topPanel, Animator downPanel)
    {
        var boosters = new SceneObject("Boosters", panel);
        UiKit.Stretch(boosters);
        boosters.AddComponent<BoosterController>(c => c._hintView = hint);
        var button = CornerButton(boosters, "HintButton", "Hint", HintButtonOffset);
        var animator = button.SceneObject.AddComponent<Animator>(a => a.Controller = UseIdleAnimator());
        var booster = button.SceneObject.AddComponent<HintBooster>(b =>
        {
            b._boosterButton = button;
            b._buttonAnimator = animator;
            b._hintView = hint;
            b._effectPrefab = HintMark();
        });
        ColoringAds.HintButton(button, booster);
        BoosterButtons.Place(boosters, hint, topPanel, downPanel, UseIdleAnimator);
    }

    /// <summary>The mark the hint leaves on the cell it found: a frame around the cell, its digit left clear.</summary>
    public const string HintMarkName = "HintMark";

    public static readonly Color HintMarkColour = new(1f, 0.75f, 0.1f, 1f);

    /// <summary>How long the mark stays on its cell.</summary>
    public const float HintMarkSeconds = 3f;

    /// <summary>The share of the cell's width each side of the frame covers.</summary>
    public const float HintMarkSide = 0.12f;

    // One cell large where it is spawned; on the hoop's layer so that the saved progress picture never holds it.
    private static SceneObject HintMark()
    {
        var mark = new SceneObject(HintMarkName, Templates.Holder) { Layer = FieldTemplate.HoopLayer };
        var material = new Material(Shader.Find("Unlit/Color")!) { Name = HintMarkName };
        material.SetColor("_Color", HintMarkColour);
        var mid = 0.5f - HintMarkSide / 2;
        foreach (var (at, size) in new[] { (new Vector2(-mid, 0), new Vector2(HintMarkSide, 1)), (new Vector2(mid, 0), new Vector2(HintMarkSide, 1)),
                     (new Vector2(0, -mid), new Vector2(1, HintMarkSide)), (new Vector2(0, mid), new Vector2(1, HintMarkSide)) })
        {
            var side = new SceneObject("Side", mark) { Layer = FieldTemplate.HoopLayer };
            side.Transform.LocalPosition = new Vector3(at, 0);
            side.Transform.LocalScale = new Vector3(size, 1);
            side.AddComponent<MeshFilter>(f => f.SharedMesh = Mesh.CreateQuad());
            side.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
        }
        mark.AddComponent<DestroyByTime>(d => (d.lifetime, d.isRecycle) = (HintMarkSeconds, true));
        return mark;
    }

    private static void AutoSelectToggle(SceneObject panel)
    {
        // Below the HUD's row, which the colouring screen shows too.
        var button = CornerButton(panel, "AutoSelectToggle", "Auto", new Vector2(-110, -180));
        var rect = RectTransform.Of(button.SceneObject);
        rect.AnchorMin = rect.AnchorMax = new Vector2(1, 1);
        // Filled while on; too small a button for a knob.
        var animator = UiKit.DrawnSwitch(button, knob: false);
        var toggle = button.SceneObject.AddComponent<AutoSelectNextColorToggleButton>(t => t._animator = animator);
        button.OnClick.AddListener(toggle.OnToggle);
    }

    /// <summary>
    /// Where the look switch sits: below the auto-select toggle, clear of the tutorial's skip button and of the hint
    /// bubble, beside the field's top corner.
    /// </summary>
    public static readonly Vector2 LookSwitchOffset = new(-110, -460);

    // A sun by day, a moon in the evening: a tap puts on the other interface look for the stitching.
    private static void LookSwitch(SceneObject panel)
    {
        var obj = new SceneObject("LookSwitch", panel);
        var rect = UiKit.Place(obj, Vector2.Zero, new Vector2(SkinLook.LookSwitchSize, SkinLook.LookSwitchSize));
        rect.AnchorMin = rect.AnchorMax = new Vector2(1, 1);
        rect.AnchoredPosition = LookSwitchOffset;
        obj.AddComponent<Skins.ThemePrefabBehaviour>(t => t.ID = SkinLook.LookSwitch);
    }

    private static Button CornerButton(SceneObject parent, string name, string label, Vector2 offset)
    {
        var button = UiKit.Button(parent, name, label, Vector2.Zero, new Vector2(140, 140));
        var rect = RectTransform.Of(button.SceneObject);
        rect.AnchorMin = rect.AnchorMax = new Vector2(1, 0);
        rect.AnchoredPosition = offset;
        UiKit.SmallLabel(button);
        return button;
    }

    private static AnimatorController UseIdleAnimator()
    {
        var controller = new AnimatorController("Booster");
        controller.AddState(BoosterType.IdleAnimationState, 1f, loop: true);
        controller.AddState(BoosterType.UseAnimationState, 0.5f).AddTransition(BoosterType.IdleAnimationState).AfterExitTime();
        return controller;
    }

    private static SceneObject Piece(SceneObject parent, string name, Vector2 offset, Vector2 size)
    {
        var obj = new SceneObject(name, parent);
        UiKit.Place(obj, offset, size);
        return obj;
    }

    /// <summary>The exit popup: how far the pattern is done, "continue", a close cross and "to the lobby".</summary>
    public static SceneObject ExitPopup(SceneObject? parent)
    {
        return UiKit.PopupTemplate<PopupContentExit>(parent, "PopupContentExit", new Vector2(800, 640), window =>
        {
            // Below the close cross in the corner.
            var label = UiKit.Label(window, "Percent", "", new Vector2(0, 120), new Vector2(700, 120), 48);
            var back = UiKit.Button(window, "BackToContentButton", "Continue", new Vector2(0, -60));
            var lobby = UiKit.Button(window, "GoToLobbyButton", "Lobby", new Vector2(0, -220));
            var close = UiKit.Button(window, "CloseButton", "X", new Vector2(340, 260), new Vector2(90, 90));
            return p =>
            {
                p.PopupUniqueID = POPUP.PopupContentExit;
                p._backToContentBttn = back;
                p._goToLobbyBttn = lobby;
                p._closeBttn = close;
                p._percentLabelText = PercentLabelKey;
                p._percentLabelTmp = label;
            };
        });
    }
}
