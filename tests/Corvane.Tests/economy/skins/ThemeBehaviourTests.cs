/*
 * Exercises the components that apply the active skin to an object: colours, sprites, materials,
 * templates and fonts, plus two helpers that pick a template or a tab colour by skin. A test
 * builds a SkinsWorld, puts a themed component on an object and changes the skin through the
 * static SkinsManager, which keeps the registered components. Colours and preloaded assets apply
 * in the same call, while an asset loaded by address needs frames, so such tests step the world
 * before they look. Load counts in the catalogue show whether a component holds or has released
 * its asset.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.Skins;
using Corvane.Tests.Fakes;
using Corvane.UI;

namespace Corvane.Tests.Economy.Skins;

public class ThemeBehaviourTests
{
    /// <summary>
    /// Adds the parts first, because the themed component applies its skin to them as soon as it is
    /// added. Without parts the object gets an Image, which suits the colour, sprite and material
    /// components.
    /// </summary>
    private static T Themed<T>(string id, int group = 0, bool cache = false, Action<SceneObject>? parts = null) where T : ThemeBehaviour, new()
    {
        var o = new SceneObject("Themed " + id);
        if (parts is null)
            o.AddComponent<Image>();
        else
            parts(o);
        // The fields are set in the callback, since the component already looks up its item during
        // AddComponent; set afterwards, they would come too late.
        return o.AddComponent<T>(t =>
        {
            t.id = id;
            t._groupID = group;
            t._cachePreloadedAssets = cache;
        });
    }

    [Fact]
    public void A_themed_colour_follows_the_active_skin()
    {
        using var data = new TempFolder();
        using var w = new SkinsWorld(data.Path);
        var colour = Themed<ThemeColorBehaviour>("Background");
        var image = colour.GetComponent<Image>()!;
        // No frame has passed since the component was added: a colour is applied at once.
        Assert.Equal(new Color(1, 1, 1), image.Color);
        SkinsManager.SetActiveSkin("Night", 0);
        Assert.Equal(new Color(0, 0, 0.2f), image.Color);

        // Disabled it misses changes; enabled again it applies the current skin.
        colour.Enabled = false;
        SkinsManager.SetActiveSkin("Forest", 0);
        // The image keeps Night's colour although Forest is active by now.
        Assert.Equal(new Color(0, 0, 0.2f), image.Color);
        colour.Enabled = true;
        Assert.Equal(new Color(0, 0.5f, 0), image.Color);
    }

    [Fact]
    public void A_component_waiting_for_the_manager_warns_each_frame_then_applies()
    {
        using var data = new TempFolder();
        using var w = new SkinsWorld(data.Path, start: false);
        var colour = Themed<ThemeColorBehaviour>("Background");
        var image = colour.GetComponent<Image>()!;
        // Day's colour is white, so the image is set to a grey first. Only then does white at the
        // end prove that the skin was applied.
        image.Color = new Color(0.3f, 0.3f, 0.3f);
        w.Host.Logs.Clear();
        w.Economy.Steps(3);
        // One warning per frame gives three. The upper bound of four leaves room for one more
        // around the first frame.
        Assert.InRange(w.Host.Logs.Messages(LogLevel.Warning).Count(), 3, 4);
        SkinsManager.GetActiveSkinIndex(0);
        w.Start();
        w.Economy.Steps(3);
        // Once a manager exists, the wait ends with the component registered and the current skin
        // applied, with no further call from the test.
        Assert.Contains(colour, SkinsManager.Registered);
        Assert.Equal(new Color(1, 1, 1), image.Color);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_component_destroyed_or_disabled_while_waiting_is_never_registered(bool destroy)
    {
        using var data = new TempFolder();
        using var w = new SkinsWorld(data.Path, start: false);
        var colour = Themed<ThemeColorBehaviour>("Background");
        var image = colour.GetComponent<Image>()!;
        image.Color = new Color(0.3f, 0.3f, 0.3f);
        w.Economy.Steps(2);
        // Both ways of ending the wait happen before a manager exists, so the later start must
        // find nothing left to register.
        if (destroy)
            EngineObject.Destroy(colour.SceneObject);
        else
            colour.SceneObject.SetActive(false);
        w.Economy.Steps(2);
        w.Start();
        w.Economy.Steps(3);
        Assert.DoesNotContain(colour, SkinsManager.Registered);
        SkinsManager.SetActiveSkin("Night", 0);
        // The grey set at the beginning is still there, so neither the start of the manager nor
        // the switch to Night reached the image.
        Assert.Equal(new Color(0.3f, 0.3f, 0.3f), image.Color);
        w.Host.Logs.Clear();
        w.Economy.Steps(3);
        // The wait is over: no more warnings for the missing manager.
        Assert.Empty(w.Host.Logs.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Two_quick_switches_apply_only_the_second_sprite_and_destroying_releases_the_load()
    {
        using var data = new TempFolder();
        using var w = new SkinsWorld(data.Path);
        // Makes Night's sprite take four frames, so its load is still running when Forest is
        // chosen.
        Addressables.Catalog.SetLoadFrames("Skins/button_night.png", 4);
        var button = Themed<ThemeImageBehaviour>("Button");
        w.Economy.Steps(2);
        var image = button.GetComponent<Image>()!;
        var day = image.Sprite;
        Assert.NotNull(day);
        SkinsManager.SetActiveSkin("Night", 0);
        SkinsManager.SetActiveSkin("Forest", 0);
        // Six frames outlast the slow load, so a late result for Night would have replaced
        // Forest's sprite by now.
        w.Economy.Steps(6);
        Assert.NotSame(day, image.Sprite);
        // The overtaken load has been given back and only the sprite in use is held. A count left
        // above zero here would mean a leaked load.
        Assert.Equal(0, Addressables.Catalog.LoadCount("Skins/button_night.png"));
        Assert.Equal(1, Addressables.Catalog.LoadCount("Skins/button_forest.png"));
        var forest = image.Sprite;

        EngineObject.Destroy(button.SceneObject);
        w.Economy.Steps(1);
        // Destroying the object must release its sprite and take the component off the manager's
        // list.
        Assert.Equal(0, Addressables.Catalog.LoadCount("Skins/button_forest.png"));
        Assert.DoesNotContain(button, SkinsManager.Registered);
        Assert.NotNull(forest);
    }

    [Fact]
    public void An_item_of_another_kind_is_refused_and_pinning_ignores_later_skins()
    {
        using var data = new TempFolder();
        using var w = new SkinsWorld(data.Path);
        w.Host.Logs.Clear();
        // Background is a colour row, while this component wants an image. It logs an error and
        // leaves the sprite empty.
        var wrong = Themed<ThemeImageBehaviour>("Background");
        Assert.True(w.Host.Logs.Contains("[ThemeBehaviour] The theme id \"Background\" is set to type \"Color\" but we were expecting it to be \"Image\"", LogLevel.Error));
        Assert.Null(wrong.GetComponent<Image>()!.Sprite);

        var preview = Themed<ThemeColorBehaviour>("Background");
        // An unknown name only logs a warning and pins nothing, so the component would go on
        // following the active skin.
        preview.OvverideSkin("Nobody");
        Assert.True(w.Host.Logs.Contains("ThemeBehaviour theme item=Background or theme=Nobodynot founded", LogLevel.Warning));
        Assert.False(preview.IsOverrided);
        preview.OvverideSkin("Forest");
        Assert.Equal(new Color(0, 0.5f, 0), preview.GetComponent<Image>()!.Color);
        // The preview is pinned to Forest, so a change of the active skin must leave its colour
        // alone.
        SkinsManager.SetActiveSkin("Night", 0);
        Assert.Equal(new Color(0, 0.5f, 0), preview.GetComponent<Image>()!.Color);

        var missing = Themed<ThemeColorBehaviour>("Nothing");
        Assert.True(w.Host.Logs.ContainsStart("[ThemeBehaviour] No theme item \"Nothing\" in skin group 0", LogLevel.Error));
        Assert.NotNull(missing);
    }

    [Fact]
    public void Cached_and_preloaded_assets_apply_without_a_load()
    {
        using var data = new TempFolder();
        using var w = new SkinsWorld(data.Path);
        // With caching on, the component stores the loaded sprite in the item's PreloadAsset,
        // where other components of the same item find it.
        var first = Themed<ThemeImageBehaviour>("Button", cache: true);
        w.Economy.Steps(2);
        var item = w.Config._groups[0].Skins[0].themeItems[1];
        Assert.IsType<Sprite>(item.PreloadAsset);
        var second = Themed<ThemeImageBehaviour>("Button");
        // No frame lies between adding the second component and this check, so the sprite can only
        // have come from the item and not from a load.
        Assert.Same(item.PreloadAsset, second.GetComponent<Image>()!.Sprite);
        Assert.Same(first.GetComponent<Image>()!.Sprite, second.GetComponent<Image>()!.Sprite);

        var material = new Material(Shader.Find("UI/Default")!);
        w.Config._groups[0].Ids.Add(new ItemId { id = "Look", skinType = SkinType.Material });
        // The test registers nothing at this address, so the material has to come from
        // PreloadAsset. Only Day gets an item for the new row, which is enough while Day stays
        // active.
        w.Config._groups[0].Skins[0].themeItems.Add(new ThemeItem { ResourcePath = "Skins/none", PreloadAsset = material });
        var look = Themed<ThemeMaterialBehaviour>("Look");
        Assert.Same(material, look.GetComponent<Image>()!.Material);
    }

    [Fact]
    public void A_template_item_puts_one_copy_under_the_object_and_a_dead_cached_copy_is_loaded_again()
    {
        using var data = new TempFolder();
        // The manager waits until both template addresses are registered. Day and Forest name the
        // same address, Night another.
        using var w = new SkinsWorld(data.Path, start: false, edit: c =>
        {
            c._groups[0].Ids.Add(new ItemId { id = "Decor", skinType = SkinType.Prefab });
            c._groups[0].Skins[0].themeItems.Add(SkinsWorld.Asset("Skins/decor_day"));
            c._groups[0].Skins[1].themeItems.Add(SkinsWorld.Asset("Skins/decor_night"));
            c._groups[0].Skins[2].themeItems.Add(SkinsWorld.Asset("Skins/decor_day"));
        });
        Addressables.Catalog.RegisterTemplate("Skins/decor_day", p => new SceneObject("DecorDay", p));
        Addressables.Catalog.RegisterTemplate("Skins/decor_night", p => new SceneObject("DecorNight", p));
        w.Start();
        // The empty parts action leaves out the Image, since a template goes under the object as a
        // child and needs no component there.
        var decor = Themed<ThemePrefabBehaviour>("Decor", cache: true, parts: _ => { });
        w.Economy.Steps(3);
        Assert.Equal(["DecorDay"], decor.SceneObject.Children.Select(c => c.Name));
        // Choosing the active skin again shows its template once, from the cached copy and from its address alike.
        for (var again = 0; again < 2; again++)
        {
            SkinsManager.SetActiveSkin("Day", 0);
            w.Economy.Steps(3);
            // Destroyed copies may still be among the children, so only living ones are counted.
            // Two would mean that the old copy was not removed, none that it was removed without a
            // replacement.
            Assert.Equal(["DecorDay"], decor.SceneObject.Children.Where(EngineObject.IsAlive).Select(c => c.Name));
        }
        SkinsManager.SetActiveSkin("Night", 0);
        w.Economy.Steps(3);
        Assert.Equal(["DecorNight"], decor.SceneObject.Children.Where(EngineObject.IsAlive).Select(c => c.Name));
        // Forest shares Day's item, whose cached copy was destroyed by the switch to Night.
        SkinsManager.SetActiveSkin("Forest", 0);
        w.Economy.Steps(3);
        // A component that trusted the cached reference without checking that it is alive would
        // show nothing here.
        Assert.Equal(["DecorDay"], decor.SceneObject.Children.Where(EngineObject.IsAlive).Select(c => c.Name));
    }

    [Theory]
    [InlineData(0, "zero")]
    [InlineData(1, "one")]
    [InlineData(2, "default")]
    public void The_template_follows_the_active_skin_index(int active, string expected)
    {
        using var data = new TempFolder();
        using var w = new SkinsWorld(data.Path, defaultTheme: "Classic");
        // The default skin has given group 1 its entry, so the index is stored.
        SkinsManager.SetActiveSkin(active, 1);
        var handler = new SceneObject("Handler").AddComponent<PrefabBySkinHandler>();
        // Only indexes 0 and 1 have templates of their own, so index 2 falls back to the default.
        // The templates are compared by name and not instantiated, so their factories can simply
        // return the parent.
        handler.Configure(1, new ItemTemplate("default", p => p), (0, new ItemTemplate("zero", p => p)), (1, new ItemTemplate("one", p => p)));
        Assert.Equal(expected, handler.GetPrefabByCurrentSkin()!.Name);
    }

    /// <summary>
    /// The label is coloured when the setter's kind matches what the tab shows: a focus colour with
    /// the focus object visible, or a default colour with it hidden. In the two mixed cases only
    /// the tab's field changes.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    public void A_tab_takes_its_colour_from_a_themed_carrier(bool focused, bool focusShown, bool labelColoured)
    {
        using var data = new TempFolder();
        using var w = new SkinsWorld(data.Path);
        var tab = new SceneObject("Tab").AddComponent<PagesScrollTabButton>();
        var focus = new SceneObject("Focus");
        focus.SetActive(focusShown);
        var label = new SceneObject("Label").AddComponent<Text>();
        // The image merely carries the colour that a skin would give it; the setter reads it from
        // there.
        var carrier = new SceneObject("Carrier").AddComponent<Image>(i => i.Color = new Color(1, 0, 0, 1));
        var setter = new SceneObject("Setter").AddComponent<TabButtonSetColorBySkin>(t =>
        {
            t._focusedColor = focused;
            t._button = tab;
            t._buttonFocus = focus;
            t._buttonText = label;
            t._image = carrier;
        });
        w.Economy.Steps(1);
        // The setter fills the field that matches its kind, whether or not the label is coloured
        // as well.
        Assert.Equal(new Color(1, 0, 0, 1), focused ? tab._focusedColor : tab._defaultColor);
        Assert.Equal(labelColoured, label.Color == new Color(1, 0, 0, 1));
        // The carrier keeps its red but loses its alpha, so it is no longer seen once the colour
        // has been taken.
        Assert.Equal(new Color(1, 0, 0, 0), carrier.Color);
        Assert.NotNull(setter);
    }

    // Group 0 gains a font item: Day's titles in Sans Bold, Night's in Serif, Forest's at an address with nothing.
    private static void FontItem(SkinsManagerConfig c)
    {
        // The third row of group 0, so each skin's font item is at index 2 of its themeItems.
        c._groups[0].Ids.Add(new ItemId { id = "TitleFont", skinType = SkinType.Font });
        c._groups[0].Skins[0].themeItems.Add(SkinsWorld.Asset("Fonts/SansBold"));
        c._groups[0].Skins[1].themeItems.Add(SkinsWorld.Asset("Fonts/Serif"));
        c._groups[0].Skins[2].themeItems.Add(SkinsWorld.Asset("Fonts/Missing"));
    }

    /// <summary>
    /// Steps first, so that pending fonts load and the scene is drawn, then copies the screen. With
    /// no active render texture the pixels come from the screen, so width and height should match
    /// the size set on the host.
    /// </summary>
    private static Color32[] Frame(SkinsWorld w, int width, int height)
    {
        w.Economy.Steps(2);
        var picture = new Texture2D(width, height, TextureFormat.RGB24);
        RenderTexture.Active = null;
        picture.ReadPixels(new Rect(0, 0, width, height), 0, 0);
        return picture.GetPixels32();
    }

    [Fact]
    public void A_themed_font_draws_each_skins_title_and_follows_a_skin_change()
    {
        using var data = new TempFolder();
        using var w = new SkinsWorld(data.Path, start: false, edit: FontItem);
        var sansBold = Font.InHostFolder("DejaVuSans-Bold.ttf");
        var serif = Font.InHostFolder("DejaVuSerif.ttf");
        Addressables.Catalog.RegisterAsset("Fonts/SansBold", sansBold);
        Addressables.Catalog.RegisterAsset("Fonts/Serif", serif);
        w.Start();
        // Fixed to the size that Frame reads, so that pictures can be compared pixel by pixel.
        w.Host.Screen.SetSize(300, 120);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var title = new SceneObject("Title", canvas);
        title.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(300, 60));
        // The two titles are 60 high each, and offsets of 30 and -30 put them in the upper and
        // lower half of the 120 high screen without overlap.
        RectTransform.Of(title).AnchoredPosition = new Vector2(0, 30);
        var text = title.AddComponent<Text>(t => (t.text, t.FontSize, t.Color, t.Alignment) = ("Palettes", 36, Color.White, TextAnchor.MiddleCenter));
        title.AddComponent<ThemeFontBehavior>(t => t.id = "TitleFont");
        var rich = new SceneObject("Rich", canvas);
        rich.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(300, 60));
        RectTransform.Of(rich).AnchoredPosition = new Vector2(0, -30);
        var label = rich.AddComponent<RichTextLabel>(t => (t.text, t.FontSize, t.Color, t.Alignment) = ("<b>Evening</b>", 36, Color.White, TextAnchor.MiddleCenter));
        rich.AddComponent<ThemeFontBehavior>(t => t.id = "TitleFont");

        var day = Frame(w, 300, 120);
        Assert.Same(sansBold, text.Font);
        Assert.Same(sansBold, label.Font);
        // Without this check, blank pictures would satisfy the later comparison of the two day
        // frames.
        Assert.True(day.Count(p => p.R > 0) > 200, "the titles are drawn");

        SkinsManager.SetActiveSkin("Night", 0);
        var night = Frame(w, 300, 120);
        Assert.Same(serif, text.Font);
        Assert.Same(serif, label.Font);
        Assert.NotEqual(day, night);

        // A preloaded font applies in the same call, without a load of the address.
        var mono = Font.InHostFolder("DejaVuSansMono.ttf");
        // Nothing is registered at Forest's address, so the font can only come from the preloaded
        // asset. The checks after the switch run without a step in between.
        w.Config._groups[0].Skins[2].themeItems[2].PreloadAsset = mono;
        SkinsManager.SetActiveSkin("Forest", 0);
        Assert.Same(mono, text.Font);
        Assert.Same(mono, label.Font);
        Assert.Equal(0, Addressables.Catalog.LoadCount("Fonts/Missing"));

        // Back to the day skin: the same pixels as at first, and one load of each font is held.
        SkinsManager.SetActiveSkin("Day", 0);
        Assert.Equal(day, Frame(w, 300, 120));
        // The Text and the RichTextLabel each have their own themed component and hold one load
        // each, which makes two. Both loads of the serif font were released on the way.
        Assert.Equal(2, Addressables.Catalog.LoadCount("Fonts/SansBold"));
        Assert.Equal(0, Addressables.Catalog.LoadCount("Fonts/Serif"));
    }

    [Fact]
    public void A_themed_font_sets_a_world_text_and_refuses_an_item_of_another_kind()
    {
        using var data = new TempFolder();
        using var w = new SkinsWorld(data.Path, start: false, edit: FontItem);
        Addressables.Catalog.RegisterAsset("Fonts/SansBold", Font.InHostFolder("DejaVuSans-Bold.ttf"));
        Addressables.Catalog.RegisterAsset("Fonts/Serif", Font.InHostFolder("DejaVuSerif.ttf"));
        w.Start();
        // A TextMesh takes the place of the Image, to show that the font component also serves
        // text outside a canvas.
        var world = Themed<ThemeFontBehavior>("TitleFont", parts: o => o.AddComponent<TextMesh>(m => m.Text = "Stitch"));
        w.Economy.Steps(2);
        Assert.Equal("DejaVuSans-Bold", world.GetComponent<TextMesh>()!.Font!.Name);
        SkinsManager.SetActiveSkin("Night", 0);
        // The fonts are loaded by address, so the new one arrives only after some frames.
        w.Economy.Steps(2);
        Assert.Equal("DejaVuSerif", world.GetComponent<TextMesh>()!.Font!.Name);

        w.Host.Logs.Clear();
        var wrong = Themed<ThemeFontBehavior>("Background", parts: o => o.AddComponent<Text>());
        Assert.True(w.Host.Logs.Contains("[ThemeBehaviour] The theme id \"Background\" is set to type \"Color\" but we were expecting it to be \"Font\"", LogLevel.Error));
        // The refused item leaves the font unset, as the error is logged in place of applying
        // anything.
        Assert.Null(wrong.GetComponent<Text>()!.Font);
    }
}
