using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.Player.Samples;
using Corvane.Player.Stitch;
using Corvane.Player.Ui;
using Corvane.Stitch;
using Corvane.TutorialContent;
using Corvane.UI;

namespace Corvane.Player.Tutorials;

/// <summary>
/// The content-tutorial service with its preference records and its on-load action, the first-start tutorial's
/// template (its steps and settings for the bundled flower) and its two step views at "Tutorials/".
/// </summary>
internal static class TutorialTemplates
{
    /// <summary>The first-start tutorial's id: its template's and scene object's name.</summary>
    public const string FirstStartId = "TutorialOnFirstStart";
    public const string FieldView = "FirstStartView";
    public const string NextLevelView = "FirstStartNextLevelView";
    public const string ConfigPath = "ServiceConfigs/TutorialContentService";

    /// <summary>Over the popups (the next-pattern view lies on the completion popup).</summary>
    public const int ViewSortingOrder = 150;

    /// <summary>The pause between the lobby's showing on a first start and the tutorial's pattern being opened.</summary>
    public const float ShowScreenWaitSeconds = 0.5f;

    /// <summary>The camera zoom of the zoom step: every cell the steps point at stays in view above the palette.</summary>
    public const float Zoom = 1.1f;

    /// <summary>
    /// The palette's swatch of the one-cell step's colour, the flower's centre: the third of the colours left
    /// (ground, leaf, centre in the package's palette order).
    /// </summary>
    public const string PaletteTarget = "PalletColorView_2";

    public const string BoosterTarget = "BombButton";

    /// <summary>The names of the completion popup's next-pattern tiles, in row order.</summary>
    public static readonly string[] NextLevelTargets = ["NextLevel0", "NextLevel1", "NextLevel2"];

    private static readonly (string Tag, string View)[] StepViews =
    [
        (TutorialOnFirstStart.ZoomToPic, FieldView),
        (TutorialOnFirstStart.SelectColor, FieldView),
        (TutorialOnFirstStart.FillOneCell, FieldView),
        (TutorialOnFirstStart.FillGroupCell, FieldView),
        (TutorialOnFirstStart.SelectBooster, FieldView),
        (TutorialOnFirstStart.UseBooster, FieldView),
        (TutorialOnFirstStart.ShowPopup, ""),
        (TutorialOnFirstStart.NextLevel, NextLevelView),
    ];

    public static void Register(AssetCatalog catalog)
    {
        catalog.RegisterTemplate("Tutorials/" + FieldView, FirstStartView);
        catalog.RegisterTemplate("Tutorials/" + NextLevelView, FirstStartNextLevelView);
    }

    /// <summary>
    /// The service's object: records in the preferences, the shipped record (whether tutorials run) given the
    /// tutorial templates, and the on-load action bound to the load event.
    /// </summary>
    public static void Service(SceneObject obj)
    {
        var config = Resources.Load<TutorialContentServiceConfig>(ConfigPath) ?? new TutorialContentServiceConfig();
        config.TutorialObjects = [FirstStart()];
        Resources.Register(ConfigPath, config);
        obj.AddComponent<TutorialSaveControllerByPlayerPrefs>();
        var service = obj.AddComponent<TutorialContentService>();
        var onLoad = obj.AddComponent<TutorialContentServiceOnLoadAction>();
        service._onTutorialServiceLoadEvent.AddListener(onLoad.TutorialOnLoadAcion);
    }

    /// <summary>The first-start tutorial on the bundled flower, under the template holder.</summary>
    public static SceneObject FirstStart()
    {
        var obj = new SceneObject(FirstStartId, Templates.Holder);
        obj.AddComponent<TutorialOnFirstStart>(t =>
        {
            // No step is saved: the tutorial opens its pattern only from its first step, so a launch after a
            // kill starts it over on the prepared progress.
            t.Steps = [.. StepViews.Select((s, i) => new TutorialContent.TutorialStepData
            {
                StepTeg = s.Tag,
                TutorialBodyAsset = s.View,
                AutoNext = i < StepViews.Length - 1,
            })];
            t._showScreenWaitTime = ShowScreenWaitSeconds;
            t._tutorialData = Data();
        });
        return obj;
    }

    private static TutorialOnFirstStart.TutorialData Data() => new()
    {
        PatterntId = TutorialSamples.PatternId,
        ResourceFolder = TutorialSamples.ResourceFolder,
        FinalPopupShowDelay = 1f,
        MaskSizeSmall = new Vector2(170, 170),
        MaskSizeBig = new Vector2(300, 300),
        ZoomPixel = TutorialSamples.ZoomPixel,
        Zoom = Zoom,
        PalletTarget = PaletteTarget,
        LinePixel = TutorialSamples.LinePixel,
        BoosterTarget = BoosterTarget,
        BoosterPixel = TutorialSamples.BoosterPixel,
        BoosterType = nameof(CURRENCY.Bomb),
        OnSkipData = string.Join(",", TutorialSamples.OpenCells(16).Select(c => c.ToString(CultureInfo.InvariantCulture))),
        NextLevelTargets = [.. NextLevelTargets],
    };

    /// <summary>
    /// The field steps' view: the dimmed background with its hole, the full-screen background button, the hand,
    /// the touch blocker and the skip button, over every screen and popup.
    /// </summary>
    public static SceneObject FirstStartView(SceneObject? parent)
    {
        var root = UiKit.Root(FieldView, parent, ViewSortingOrder);
        // Touches pass the dimming: while the background button is down, the field takes them through the hole.
        var dim = new SceneObject("MaskBG", root).AddComponent<CutOutGraphic>(g =>
        {
            g.Color = new Color(0f, 0f, 0f, 0f);
            g.RaycastTarget = false;
        });
        var hole = new SceneObject("Mask", dim.SceneObject);
        UiKit.Place(hole, Vector2.Zero, new Vector2(200, 200));
        var holeImage = hole.AddComponent<Image>(i =>
        {
            i.Color = new Color(1f, 1f, 1f, 0f);
            i.RaycastTarget = false;
        });
        var background = new SceneObject("Background", root);
        UiKit.Stretch(background);
        background.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0f, 0f));
        var bgButton = background.AddComponent<Button>();
        background.SetActive(false);
        var handMask = new SceneObject("HandMask", root, active: false);
        var hand = new SceneObject("Hand", root);
        UiKit.Place(hand, Vector2.Zero, new Vector2(120, 160));
        var handImage = new SceneObject("HandImage", hand);
        UiKit.Place(handImage, new Vector2(30, -60), new Vector2(120, 160));
        handImage.AddComponent<Image>(i => (i.Sprite, i.RaycastTarget) = (Pointer(), false));
        var blocker = new SceneObject("Blocker", root, active: false);
        UiKit.Stretch(blocker);
        blocker.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0f, 0f));
        var skip = SkipButton(root);
        var animator = root.AddComponent<Animator>(a => a.Controller = HandAnimator());
        var view = root.AddComponent<TutorialOnFirstStartView>(v =>
        {
            v._maskBG = dim;
            v._maskObject = holeImage;
            v._arrow = hand.Transform;
            v._arrowImage = handImage.Transform;
            v._maskBGAlpha = 0.7f;
            v._bgObject = bgButton;
            v._blockerObject = blocker;
            v._handMask = handMask;
            v._handAnim = animator;
            v._skipBttn = skip;
            v._palletTargetDelta = new Vector3(0, 0, 0);
        });
        bgButton.OnClick.AddListener(view.OnClickBG);
        // The lesson is taught in the looks its pointers and pictures were drawn for. On the view, not on the
        // tutorial's object: that one also exists for a while at the start of a player who will never meet the
        // tutorial (patterns already), whose own looks must stay.
        root.AddComponent<Skins.DefaultSkinSetup>(d =>
        {
            d._autoChangeSkin = true;
            d.Skins = [.. LessonLooks.Select(l => new Skins.SkinId { id = l.Name, skinId = l.Skin, groupID = l.Group })];
        });
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// The hand: a pointing finger, white with a dark outline so it reads on the dimmed screen and on a bright
    /// field alike. Its fingertip is at (30, 20) from the picture's top left, where the hand's target lies.
    /// </summary>
    internal static Sprite Pointer()
    {
        const int width = 120, height = 160, outline = 4;
        static float Capsule(float x, float y, float x0, float y0, float x1, float y1, float r)
        {
            var (dx, dy) = (x1 - x0, y1 - y0);
            var t = Math.Clamp(((x - x0) * dx + (y - y0) * dy) / (dx * dx + dy * dy), 0f, 1f);
            return MathF.Sqrt(MathF.Pow(x - (x0 + t * dx), 2) + MathF.Pow(y - (y0 + t * dy), 2)) - r;
        }
        // How far a point lies outside the hand (negative inside): the finger, the palm and the thumb.
        static float Outside(float x, float y) => MathF.Min(Capsule(x, y, 30, 26, 30, 96, 14),
            MathF.Min(Capsule(x, y, 48, 104, 90, 128, 30), Capsule(x, y, 34, 120, 14, 100, 11)));
        var pixels = new Color32[width * height];
        for (var top = 0; top < height; top++)
            for (var x = 0; x < width; x++)
            {
                var d = Outside(x + 0.5f, top + 0.5f);
                // Rows are bottom-up.
                pixels[x + (height - 1 - top) * width] = d <= 0 ? new Color32(255, 255, 255, 255)
                    : d <= outline ? new Color32(40, 40, 48, 255) : Color32.Clear;
            }
        var texture = new Texture2D(width, height, TextureFormat.RGBA32) { Name = "TutorialHand", FilterMode = FilterMode.Bilinear };
        texture.SetPixels32(pixels);
        texture.Apply();
        return Sprite.Create(texture);
    }

    /// <summary>The looks the field steps are shown in: the day interface and the classic palette.</summary>
    private static readonly (string Name, int Group, int Skin)[] LessonLooks =
    [
        ("Linen", SkinLook.InterfaceGroup, 0),
        ("Classic", ColoringTemplates.PaletteSkinGroup, 0),
    ];

    // Shown once the hand has played its first gesture (the animation's end event).
    private static TutorialContentSkipButton SkipButton(SceneObject root)
    {
        var button = UiKit.Button(root, "SkipButton", "Skip", Vector2.Zero, new Vector2(220, 100));
        var rect = RectTransform.Of(button.SceneObject);
        rect.AnchorMin = rect.AnchorMax = new Vector2(1, 1);
        rect.AnchoredPosition = new Vector2(-150, -320);
        var skip = button.SceneObject.AddComponent<TutorialContentSkipButton>(s =>
        {
            s._tutrialId = FirstStartId;
            s._skipAll = false;
        });
        button.SceneObject.SetActive(false);
        return skip;
    }

    // The hand's gestures; the first tap or drag gesture played to its end reports the end event once per show.
    private static AnimatorController HandAnimator()
    {
        var controller = new AnimatorController("TutorialHand");
        controller.AddState("Hidden", 1f, loop: true);
        foreach (var trigger in new[] { "Rotate0", "Rotate180", "Idle", "FillZone", "Hide" })
        {
            controller.AddParameter(trigger, AnimatorParameterType.Trigger);
            controller.AddAnyStateTransition(trigger).When(trigger);
        }
        controller.AddState("Rotate0", 0.3f).AddTransition("Idle").AfterExitTime();
        controller.AddState("Rotate180", 0.3f).AddTransition("Idle").AfterExitTime();
        controller.AddState("Idle", 1f).AddEvent(1f, nameof(TutorialOnFirstStartView.OnAnimEnd)).AddTransition("Tapping").AfterExitTime();
        controller.AddState("Tapping", 1f, loop: true);
        controller.AddState("FillZone", 1f).AddEvent(1f, nameof(TutorialOnFirstStartView.OnAnimEnd)).AddTransition("Dragging").AfterExitTime();
        controller.AddState("Dragging", 1f, loop: true);
        controller.AddState("Hide", 0.3f).AddTransition("Hidden").AfterExitTime();
        controller.DefaultState = "Hidden";
        return controller;
    }

    /// <summary>
    /// The next-pattern view: one overlay button per next-pattern tile (placed over the tiles by the view) and the
    /// arrow that loops between them.
    /// </summary>
    public static SceneObject FirstStartNextLevelView(SceneObject? parent)
    {
        var root = UiKit.Root(NextLevelView, parent, ViewSortingOrder);
        var overlays = new List<RectTransform>();
        for (var i = 0; i < NextLevelTargets.Length; i++)
        {
            var overlay = new SceneObject("LevelOverlay" + i, root, active: false);
            overlays.Add(UiKit.Place(overlay, Vector2.Zero, new Vector2(300, 300)));
            overlay.AddComponent<Image>(img => img.Color = new Color(1f, 1f, 1f, 0f));
            overlay.AddComponent<Button>();
        }
        var arrow = new SceneObject("Arrow", root);
        UiKit.Place(arrow, Vector2.Zero, new Vector2(120, 160));
        arrow.AddComponent<Image>(i => (i.Sprite, i.RaycastTarget) = (Pointer(), false));
        var controller = new AnimatorController("TutorialArrow");
        controller.AddState("Hidden", 1f, loop: true);
        controller.AddState("Idle", 1f, loop: true);
        foreach (var trigger in new[] { "Hide", "Idle" })
            controller.AddParameter(trigger, AnimatorParameterType.Trigger);
        controller.AddAnyStateTransition("Hidden").When("Hide");
        controller.AddAnyStateTransition("Idle").When("Idle");
        var animator = arrow.AddComponent<Animator>(a => a.Controller = controller);
        var view = root.AddComponent<TutorialOnFirstStartNextLevelView>(v =>
        {
            v._arrow = arrow.Transform;
            v._arrowAnimator = animator;
            v._levelButtons = overlays;
            v._moveTime = 0.6f;
            v._moveDelayTime = 0.4f;
        });
        for (var i = 0; i < overlays.Count; i++)
        {
            var index = i;
            overlays[i].SceneObject.GetComponent<Button>()!.OnClick.AddListener(() => view.OnPressNextLevelButton(index));
        }
        root.SetActive(true);
        return root;
    }
}
