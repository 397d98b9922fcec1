/*
 * Checks that Templates.Instantiate carries the settings of a template's components over to the
 * copy, and that the copy can then be changed without touching the template. Three tests cover
 * meshes, animators and texts by hand. The rest is a table: each entry in Cases builds a template,
 * reads its settings into a list and edits a copy, and one theory runs the same steps over them
 * all. Ref turns links between objects inside a template into paths, so that a template and its
 * copy can be compared although their objects differ.
 */
using System.Numerics;
using Corvane.Engine.Animation;
using Corvane.Engine.Audio;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.Rendering;

public class TemplateCopyTests
{
    [Fact]
    public void ACopyOfADrawnTemplateKeepsItsMeshMaterialAndCollider()
    {
        using var host = new GameHost();
        var mesh = Mesh.CreateQuad();
        var material = new Material(Shader.Find("Unlit/Color")!);
        var template = new SceneObject("Effect", Templates.Holder);
        // The mesh goes to both the filter and the collider, and both links must lead to the same
        // mesh in the copy: assets are shared, not duplicated.
        template.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
        template.AddComponent<MeshRenderer>(r =>
        {
            r.SharedMaterial = material;
            r.SortingOrder = 3;
        });
        template.AddComponent<MeshCollider>(c => c.SharedMesh = mesh);

        var copy = Templates.Instantiate(template);

        Assert.Same(mesh, copy.GetComponent<MeshFilter>()!.SharedMesh);
        var renderer = copy.GetComponent<MeshRenderer>()!;
        Assert.Same(material, renderer.SharedMaterial);
        Assert.Equal(3, renderer.SortingOrder);
        Assert.Same(mesh, copy.GetComponent<MeshCollider>()!.SharedMesh);
        // Material, unlike SharedMaterial, hands out a material that is not the shared one. It is
        // read last, after the shared one has been checked.
        Assert.NotSame(material, renderer.Material);
    }

    [Fact]
    public void ACopyOfAnAnimatedTemplatePlaysTheSameController()
    {
        using var host = new GameHost();
        var controller = new AnimatorController("Gift");
        controller.AddState("idle", 1f, loop: true);
        // The test plays this second state rather than "idle", so that the result shows Play
        // working on the copy and not just a state the animator might begin in.
        controller.AddState("open", 1f);
        var template = new SceneObject("Gift", Templates.Holder);
        template.AddComponent<Animator>(a =>
        {
            a.Controller = controller;
            a.Speed = 2f;
            a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        });

        var copy = Templates.Instantiate(template).GetComponent<Animator>()!;
        copy.Play("open", 0, 0f);

        Assert.Same(controller, copy.Controller);
        Assert.Equal((2f, AnimatorUpdateMode.UnscaledTime), (copy.Speed, copy.UpdateMode));
        // No frame is stepped after Play, so the new state has to be reported at once.
        Assert.True(copy.GetCurrentAnimatorStateInfo().IsName("open"));
    }

    [Fact]
    public void CopiesOfTextTemplatesKeepTheirTextFontAndLook()
    {
        using var host = new GameHost();
        var material = new Material(Shader.Find("Unlit/Color")!);
        var red = new Color(1f, 0f, 0f, 1f);
        var template = new SceneObject("Card", Templates.Holder);
        new SceneObject("Legacy", template).AddComponent<Text>(t =>
        {
            t.text = "<b>Price</b> 9";
            t.FontSize = 40;
            t.LineSpacing = 1.5f;
            // Switched off while the text holds tags, so the tags count as plain characters. A
            // copy that lost this flag would also measure differently.
            t.SupportRichText = false;
            t.Alignment = TextAnchor.MiddleRight;
            t.Color = red;
            t.Material = material;
            t.RaycastTarget = false;
        });
        new SceneObject("Rich", template).AddComponent<RichTextLabel>(t =>
        {
            t.text = "<i>Sale</i>";
            t.FontSize = 20f;
            t.RichText = false;
            t.Alignment = TextAnchor.LowerCenter;
            t.Color = red;
        });
        new SceneObject("World", template).AddComponent<TextMesh>(t =>
        {
            t.Text = "42";
            t.FontSize = 64;
            t.CharacterSize = 0.5f;
            t.Anchor = TextAnchor.MiddleCenter;
            t.Alignment = TextAnchor.UpperRight;
            t.Bold = true;
            t.LineSpacing = 2f;
            t.Color = red;
            t.SortingOrder = 7;
        });

        // Children are looked up by index below, so the copy has to keep them in the order they
        // were made: Legacy, Rich, World.
        var copy = Templates.Instantiate(template);

        var legacy = copy.Children[0].GetComponent<Text>()!;
        Assert.Equal(("<b>Price</b> 9", 40, 1.5f, false, TextAnchor.MiddleRight), (legacy.text, legacy.FontSize, legacy.LineSpacing, legacy.SupportRichText, legacy.Alignment));
        Assert.Equal((red, false), (legacy.Color, legacy.RaycastTarget));
        Assert.Same(material, legacy.Material);
        var templateLegacy = template.Children[0].GetComponent<Text>()!;
        // Compared with the template's own size and not with fixed numbers, so the check does not
        // depend on the metrics of a font.
        Assert.Equal((templateLegacy.PreferredWidth, templateLegacy.PreferredHeight), (legacy.PreferredWidth, legacy.PreferredHeight));

        var rich = copy.Children[1].GetComponent<RichTextLabel>()!;
        Assert.Equal(("<i>Sale</i>", 20f, false, TextAnchor.LowerCenter, red), (rich.text, rich.FontSize, rich.RichText, rich.Alignment, rich.Color));
        // With rich text off the tags stay in the parsed text; a copy that parsed them would give
        // "Sale".
        Assert.Equal("<i>Sale</i>", rich.ParsedText);

        var world = copy.Children[2].GetComponent<TextMesh>()!;
        Assert.Equal(("42", 64, 0.5f, TextAnchor.MiddleCenter, TextAnchor.UpperRight), (world.Text, world.FontSize, world.CharacterSize, world.Anchor, world.Alignment));
        Assert.Equal((true, 2f, red, 7), (world.Bold, world.LineSpacing, world.Color, world.SortingOrder));

        // Copies are independent: changing one leaves the template as it was.
        legacy.text = "changed";
        world.Text = "changed";
        Assert.Equal(("<b>Price</b> 9", "42"), (templateLegacy.text, template.Children[2].GetComponent<TextMesh>()!.Text));
    }

    /// <summary>
    /// One template per kind of component: <c>Build</c> gives the component on the root settings that are not its
    /// defaults (with any objects they point at as children), <c>Read</c> lists those settings (objects inside the
    /// template by path), <c>Change</c> edits the copy.
    /// </summary>
    private sealed record Case(Type Kind, Action<SceneObject> Build, Func<SceneComponent, object?[]> Read, Action<SceneComponent> Change);

    private static readonly Color Red = new(1f, 0f, 0f, 1f);

    /// <summary>
    /// Each call makes a new sprite on a new texture. Call it from within Build, so that the
    /// texture is made while the test's host is open.
    /// </summary>
    private static Sprite NewSprite() => Sprite.Create(new Texture2D(4, 4));

    /// <summary>
    /// Adds the component on a new child of the root, where Ref can name it by path, such as
    /// "Face:Image".
    /// </summary>
    private static T Child<T>(SceneObject root, string name) where T : SceneComponent, new() =>
        new SceneObject(name, root).AddComponent<T>();

    /// <summary>
    /// Keyed by the name the theory receives. To add a case, keep to three rules: Read lists a
    /// fixed number of values in a fixed order, since set values and defaults are paired by
    /// position; each value set in Build differs from what a bare component gives; and Change
    /// alters something Read lists. The `[]` branch serves only a component of the wrong kind, and
    /// cannot pass unnoticed, because the list must differ after Change.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["button"] = new(typeof(Button), root =>
        {
            var pressed = NewSprite();
            // Made before the button so that it can be its target graphic. Read sees the link as
            // "Face:Image" in both template and copy.
            var image = Child<Image>(root, "Face");
            root.AddComponent<Button>(b =>
            {
                b.Interactable = false;
                b.Transition = Transition.SpriteSwap;
                // Change sets NormalColor inside this block instead of assigning a new one, so a
                // copy that shared the template's block would be caught by the last check.
                b.Colors = new ColorBlock { NormalColor = Red, ColorMultiplier = 2f, FadeDuration = 0.5f };
                b.SpriteState = new SpriteState { PressedSprite = pressed, DisabledSprite = pressed };
                b.TargetGraphic = image;
            });
        }, c => c is Button b
            ? [b.Interactable, b.Transition, b.Colors.NormalColor, b.Colors.ColorMultiplier, b.Colors.FadeDuration,
                b.SpriteState.PressedSprite, b.SpriteState.DisabledSprite, Ref(b, b.TargetGraphic)]
            : [],
            c => ((Button)c).Colors.NormalColor = Color.White),
        ["toggle"] = new(typeof(Toggle), root =>
        {
            var check = Child<Image>(root, "Check");
            // Sits on the root itself, so its path is empty and Ref gives ":ToggleGroup". Change
            // edits the group through the copy's toggle, which shows that the copy has a group of
            // its own.
            var group = root.AddComponent<ToggleGroup>(g => g.AllowSwitchOff = true);
            root.AddComponent<Toggle>(t =>
            {
                t.Interactable = false;
                t.Graphic = check;
                t.ToggleTransition = ToggleTransition.None;
                t.Group = group;
                t.IsOn = true;
            });
        }, c => c is Toggle t ? [t.Interactable, Ref(t, t.Graphic), t.ToggleTransition, Ref(t, t.Group), t.Group?.AllowSwitchOff, t.IsOn] : [],
            c => ((Toggle)c).Group!.AllowSwitchOff = false),
        ["slider"] = new(typeof(Slider), root =>
        {
            var fill = Child<RectTransform>(root, "Fill");
            var handle = Child<RectTransform>(root, "Handle");
            root.AddComponent<Slider>(s =>
            {
                s.FillRect = fill;
                s.HandleRect = handle;
                s.Direction = SliderDirection.TopToBottom;
                // The range is set before the value, so that 7 lies within 2 to 10 when it is
                // assigned. The 3 that Change sets is in range too, and both are whole numbers.
                s.MaxValue = 10;
                s.MinValue = 2;
                s.WholeNumbers = true;
                s.Value = 7;
            });
        }, c => c is Slider s ? [Ref(s, s.FillRect), Ref(s, s.HandleRect), s.Direction, s.MinValue, s.MaxValue, s.WholeNumbers, s.Value] : [],
            c => ((Slider)c).Value = 3),
        ["input field"] = new(typeof(InputField), root =>
        {
            var shown = Child<Text>(root, "Text");
            var placeholder = Child<Text>(root, "Placeholder");
            root.AddComponent<InputField>(f =>
            {
                f.TextComponent = shown;
                f.Placeholder = placeholder;
                // Both "Ada" and the "Bo" from Change are shorter than the limit, so the limit
                // cannot alter the text being compared.
                f.CharacterLimit = 5;
                f.text = "Ada";
            });
        }, c => c is InputField f ? [Ref(f, f.TextComponent), Ref(f, f.Placeholder), f.CharacterLimit, f.text] : [],
            c => ((InputField)c).text = "Bo"),
        ["dropdown"] = new(typeof(Dropdown), root =>
        {
            var flag = NewSprite();
            var caption = Child<Text>(root, "Caption");
            var captionImage = Child<Image>(root, "Flag");
            root.AddComponent<Dropdown>(d =>
            {
                d.CaptionText = caption;
                d.CaptionImage = captionImage;
                // Options come before Value, since index 1 needs a second option. Read joins their
                // texts to "Small,Large" and uses ElementAtOrDefault for the image, because a bare
                // dropdown has no option there. Change renames an option in place, so the copy
                // needs option objects of its own.
                d.AddOptions([new OptionData("Small"), new OptionData("Large", flag)]);
                d.Value = 1;
            });
        }, c => c is Dropdown d
            ? [Ref(d, d.CaptionText), Ref(d, d.CaptionImage), string.Join(",", d.Options.Select(o => o.Text)), d.Options.ElementAtOrDefault(1)?.Image, d.Value]
            : [],
            c => ((Dropdown)c).Options[0].Text = "Tiny"),
        ["scroll view"] = new(typeof(ScrollRect), root =>
        {
            var viewport = Child<RectTransform>(root, "Viewport");
            // Nested one level deeper than the other links, to check a longer path: Ref collects
            // Content, then Viewport, and reverses them to "Viewport/Content:RectTransform".
            var content = new SceneObject("Content", viewport.SceneObject).AddComponent<RectTransform>();
            root.AddComponent<ScrollRect>(s =>
            {
                s.Content = content;
                s.Viewport = viewport;
                s.Horizontal = false;
                s.Vertical = false;
                s.MovementType = MovementType.Clamped;
                s.Elasticity = 0.5f;
                s.Inertia = false;
                s.DecelerationRate = 0.5f;
                s.ScrollSensitivity = 3f;
            });
        }, c => c is ScrollRect s
            ? [Ref(s, s.Content), Ref(s, s.Viewport), s.Horizontal, s.Vertical, s.MovementType, s.Elasticity, s.Inertia, s.DecelerationRate, s.ScrollSensitivity]
            : [],
            c => ((ScrollRect)c).Vertical = true),
        ["layout element"] = new(typeof(LayoutElement), root => root.AddComponent<LayoutElement>(e =>
        {
            e.IgnoreLayout = true;
            // The numbers 1 to 7 all differ, so a copy that puts one setting into another's place
            // shows up as well as one that drops it.
            e.MinWidth = 1;
            e.PreferredWidth = 2;
            e.FlexibleWidth = 3;
            e.MinHeight = 4;
            e.PreferredHeight = 5;
            e.FlexibleHeight = 6;
            e.LayoutPriority = 7;
        }), c => c is LayoutElement e
            ? [e.IgnoreLayout, e.MinWidth, e.PreferredWidth, e.FlexibleWidth, e.MinHeight, e.PreferredHeight, e.FlexibleHeight, e.LayoutPriority]
            : [],
            c => ((LayoutElement)c).MinWidth = 9),
        ["row layout"] = new(typeof(HorizontalLayoutGroup), root => root.AddComponent<HorizontalLayoutGroup>(g =>
        {
            // Four different sides reveal a swap. Change writes to Left inside the copy's padding,
            // which would reach the template if both shared one RectOffset.
            g.Padding = new RectOffset(1, 2, 3, 4);
            g.ChildAlignment = TextAnchor.MiddleCenter;
            g.Spacing = 5;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ReverseArrangement = true;
        }), c => c is HorizontalLayoutGroup g
            ? [Offsets(g.Padding), g.ChildAlignment, g.Spacing, g.ChildForceExpandWidth, g.ChildForceExpandHeight, g.ChildControlWidth, g.ChildControlHeight, g.ReverseArrangement]
            : [],
            c => ((HorizontalLayoutGroup)c).Padding.Left = 9),
        ["column layout"] = new(typeof(VerticalLayoutGroup), root => root.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = 8;
            g.ChildControlHeight = true;
        }), c => c is VerticalLayoutGroup g ? [g.Spacing, g.ChildControlHeight] : [],
            c => ((VerticalLayoutGroup)c).Spacing = 0),
        ["grid layout"] = new(typeof(GridLayoutGroup), root => root.AddComponent<GridLayoutGroup>(g =>
        {
            g.Padding = new RectOffset(1, 2, 3, 4);
            g.ChildAlignment = TextAnchor.LowerRight;
            // Unequal x and y, here and in Spacing, so that swapped axes would show.
            g.CellSize = new Vector2(30, 40);
            g.Spacing = new Vector2(5, 6);
            g.StartCorner = GridCorner.LowerRight;
            g.StartAxis = GridAxis.Vertical;
            g.Constraint = GridConstraint.FixedRowCount;
            g.ConstraintCount = 4;
        }), c => c is GridLayoutGroup g
            ? [Offsets(g.Padding), g.ChildAlignment, g.CellSize, g.Spacing, g.StartCorner, g.StartAxis, g.Constraint, g.ConstraintCount]
            : [],
            c => ((GridLayoutGroup)c).Padding.Top = 0),
        ["size fitter"] = new(typeof(ContentSizeFitter), root => root.AddComponent<ContentSizeFitter>(f =>
        {
            f.HorizontalFit = FitMode.PreferredSize;
            f.VerticalFit = FitMode.MinSize;
        }), c => c is ContentSizeFitter f ? [f.HorizontalFit, f.VerticalFit] : [],
            c => ((ContentSizeFitter)c).VerticalFit = FitMode.Unconstrained),
        ["canvas scaler"] = new(typeof(CanvasScaler), root => root.AddComponent<CanvasScaler>(s =>
        {
            s.UiScaleMode = ScaleMode.ScaleWithScreenSize;
            s.ScaleFactor = 2f;
            s.ReferenceResolution = new Vector2(1080, 1920);
            s.ScreenMatchMode = ScreenMatchMode.Expand;
            s.MatchWidthOrHeight = 0.5f;
            s.ReferencePixelsPerUnit = 50f;
            s.TargetDpi = 160f;
            s.FallbackScreenDpi = 120f;
        }), c => c is CanvasScaler s
            ? [s.UiScaleMode, s.ScaleFactor, s.ReferenceResolution, s.ScreenMatchMode, s.MatchWidthOrHeight, s.ReferencePixelsPerUnit, s.TargetDpi, s.FallbackScreenDpi]
            : [],
            c => ((CanvasScaler)c).ReferenceResolution = Vector2.One),
        ["event system"] = new(typeof(EventSystem), root => root.AddComponent<EventSystem>(e =>
        {
            e.PixelDragThreshold = 3;
            e.RouteMouse = false;
            e.MultiClickTime = 1f;
        }), c => c is EventSystem e ? [e.PixelDragThreshold, e.RouteMouse, e.MultiClickTime] : [],
            c => ((EventSystem)c).PixelDragThreshold = 10),
        ["list view"] = new(typeof(LoopListView), root => root.AddComponent<LoopListView>(l =>
        {
            l.Margin = 5f;
            l.ArrangeType = ListItemArrangeType.LeftToRight;
            // Read shows this entry as "Row+4", from its name and padding; the factory delegate is
            // not compared. Change edits the entry itself, so a copy of the list alone, holding
            // the same ItemTemplate, would fail.
            l.Templates.Add(new ItemTemplate("Row", parent => new SceneObject("Row", parent)) { Padding = 4f });
        }), c => c is LoopListView l ? [l.Margin, l.ArrangeType, string.Join(",", l.Templates.Select(t => $"{t.Name}+{t.Padding}"))] : [],
            c => ((LoopListView)c).Templates[0].Padding = 0),
        ["grid view"] = new(typeof(LoopGridView), root => root.AddComponent<LoopGridView>(g =>
        {
            g.GridFixedType = GridFixedType.RowCountFixed;
            // Count, sizes and padding go in through methods but are read back through properties,
            // so the case also relies on each method storing what it was given.
            g.SetFixedRowOrColumnCount(3);
            g.SetItemSize(new Vector2(20, 30));
            g.SetItemPadding(new Vector2(2, 3));
            g.SetPadding(new RectOffset(1, 2, 3, 4));
        }), c => c is LoopGridView g ? [g.GridFixedType, g.FixedRowOrColumnCount, g.ItemSize, g.ItemPadding, Offsets(g.Padding)] : [],
            c => ((LoopGridView)c).Padding.Left = 0),
        ["audio source"] = new(typeof(AudioSource), root =>
        {
            // The clip and the mixer group live outside the template, so Read lists them as they
            // are, without Ref: the copy has to point to the very same ones.
            var clip = new AudioClip("Tap", 2f);
            var group = new AudioMixer("Mixer").AddGroup("Effects");
            root.AddComponent<AudioSource>(s =>
            {
                s.Clip = clip;
                s.OutputAudioMixerGroup = group;
                s.Mute = true;
                s.Loop = true;
                s.Volume = 0.5f;
                s.Pitch = 2f;
                s.Priority = 3;
                s.PlayOnAwake = false;
                s.IgnoreListenerPause = true;
            });
        }, c => c is AudioSource s
            ? [s.Clip, s.OutputAudioMixerGroup, s.Mute, s.Loop, s.Volume, s.Pitch, s.Priority, s.PlayOnAwake, s.IgnoreListenerPause]
            : [],
            c => ((AudioSource)c).Volume = 1f),
        ["sprite renderer"] = new(typeof(SpriteRenderer), root =>
        {
            // An asset and not a child of the template, so the copy must show this same sprite.
            var sprite = NewSprite();
            root.AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = sprite;
                r.Color = Red;
                r.FlipX = true;
                r.FlipY = true;
                r.SortingOrder = 4;
            });
        }, c => c is SpriteRenderer r ? [r.Sprite, r.Color, r.FlipX, r.FlipY, r.SortingOrder] : [],
            c => ((SpriteRenderer)c).Color = Color.White),
        ["camera"] = new(typeof(Camera), root =>
        {
            var target = new RenderTexture(64, 32);
            root.AddComponent<Camera>(cam =>
            {
                cam.Orthographic = true;
                cam.OrthographicSize = 2f;
                cam.FieldOfView = 30f;
                cam.NearClipPlane = 0.1f;
                cam.FarClipPlane = 50f;
                cam.ClearFlags = CameraClearFlags.Depth;
                cam.BackgroundColor = Red;
                cam.CullingMask = 1 << 5;
                cam.Depth = 3f;
                cam.Rect = new Rect(0, 0, 0.5f, 0.5f);
                cam.TargetTexture = target;
                // Differs from the target's own 64 / 32 = 2, so a copy that worked the aspect out
                // from its target, instead of keeping the value set here, would be noticed.
                cam.Aspect = 3f;
            });
        }, c => c is Camera cam
            ? [cam.Orthographic, cam.OrthographicSize, cam.FieldOfView, cam.NearClipPlane, cam.FarClipPlane, cam.ClearFlags, cam.BackgroundColor,
                cam.CullingMask, cam.Depth, cam.Rect, cam.TargetTexture, cam.Aspect]
            : [],
            c => ((Camera)c).OrthographicSize = 5f),
        ["box collider"] = new(typeof(BoxCollider), root => root.AddComponent<BoxCollider>(b =>
        {
            // Six different numbers over centre and size, so that neither a swapped axis nor a
            // swapped vector goes unseen.
            b.Center = new Vector3(1, 2, 3);
            b.Size = new Vector3(4, 5, 6);
            b.IsTrigger = true;
        }), c => c is BoxCollider b ? [b.Center, b.Size, b.IsTrigger] : [],
            c => ((BoxCollider)c).IsTrigger = false),
        ["physics raycaster"] = new(typeof(PhysicsRaycaster), root => root.AddComponent<PhysicsRaycaster>(r => r.EventMask = 1 << 3),
            c => c is PhysicsRaycaster r ? [r.EventMask] : [],
            c => ((PhysicsRaycaster)c).EventMask = -1),
    };

    /// <summary>
    /// Hands the theory only the names, so each case is reported as a test of its own under a
    /// readable name, while the delegates stay in the private table. It is public because xUnit
    /// requires that of member data.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void ACopyKeepsEachSettingOfTheTemplateAndChangesAloneOnTheCopy(string name)
    {
        using var host = new GameHost();
        var c = Cases[name];
        // Reads an untouched component of the same kind, made from its runtime type, as the base
        // to compare with. The Zip below stops at the shorter list, which is why Read must give
        // equally many values for both.
        var defaults = c.Read(new SceneObject("Bare").AddComponent(c.Kind));
        var template = new SceneObject("Template", Templates.Holder);
        c.Build(template);
        // Read before copying and kept as the reference for both later comparisons. It holds only
        // what Read put in it, so settings whose objects can be edited in place are listed as
        // plain values or text.
        var set = c.Read(template.GetComponent(c.Kind)!);
        // Every setting read differs from its default, so a copy that drops any of them shows.
        Assert.All(set.Zip(defaults), p => Assert.NotEqual(p.Second, p.First));

        var copy = Templates.Instantiate(template);
        var copied = copy.GetComponent(c.Kind)!;
        // Matches the lists item by item. Links inside the template agree as paths, while assets
        // have to be equal as they stand.
        Assert.Equal(set, c.Read(copied));

        // First the edit has to be visible on the copy, which proves that Change did something;
        // only then does an unchanged template mean that the two share no state.
        c.Change(copied);
        Assert.NotEqual(set, c.Read(copied));
        Assert.Equal(set, c.Read(template.GetComponent(c.Kind)!));
    }

    /// <summary>A component inside the template (or its copy) by its path from the root; anything else as it is.</summary>
    private static object? Ref(SceneComponent owner, SceneComponent? target)
    {
        if (target is null)
            return null;
        // The component under test must sit on the root of the template or copy, because paths are
        // counted from its object.
        var root = owner.SceneObject;
        var path = new List<string>();
        // Climbs from the target through its parents until it meets the root. For a target on the
        // root, the first step already matches and the path is empty.
        for (var o = target.SceneObject; o is not null; o = o.Parent)
        {
            // Tested before the name is added, so the root's own name stays out of the path and
            // may differ between template and copy.
            if (ReferenceEquals(o, root))
                return string.Join("/", path.AsEnumerable().Reverse()) + ":" + target.GetType().Name;
            path.Add(o.Name);
        }
        // The target is not under this root. That also happens when a copy still points into the
        // template: its Read then holds an object where the template's holds a path, and the
        // comparison fails.
        return target;
    }

    /// <summary>
    /// Written out as text, so that padding is compared by its four numbers and the list keeps the
    /// values of that moment, even if the RectOffset is edited later.
    /// </summary>
    private static string Offsets(RectOffset o) => $"{o.Left},{o.Right},{o.Top},{o.Bottom}";
}
