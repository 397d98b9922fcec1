/*
 * Builds a palette bar in code, joins it to a playable field and shows a pattern in both, so that
 * tests can stitch cells and read the swatches. The constructor goes from services and icons to
 * the canvas, the list and its view, and last the field, which is handed that view before Init
 * shows the pattern. The list makes its swatches through a factory, and tests find them again
 * through the list's shown items. A recording vibration service stands in for the device's
 * haptics.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;
using Corvane.Tests.Fakes;
using Corvane.Tests.Stitch.Field;

namespace Corvane.Tests.Stitch.Palette;

/// <summary>
/// The playable field with its palette bar under it: a 300-pixel-wide horizontal recycling list of 100-pixel
/// swatches (three fit), each with a disc, a digit icon, a progress bar, a finished mark and a button.
/// Digit icons are registered under "StitchDigits/" for the first palette indexes only.
/// </summary>
internal sealed class PaletteFixture
{
    public const float SwatchWidth = 100f;

    /// <summary>
    /// The coil flag picks the swatch's view type, and animationSpeed becomes its
    /// completed-animation speed. Sprites are registered for indexes 0 to icons - 1, so a palette
    /// longer than that has entries without a digit icon.
    /// </summary>
    public PaletteFixture(GameHost host, Pattern pattern, bool coil = false, int icons = 8, float animationSpeed = 1f)
    {
        Host = host;
        // Haptics is set by its property initializer, which runs before this body, so it already
        // exists here.
        ServiceLocator.Bind<IVibrationService>(Haptics);
        for (var i = 0; i < icons; i++)
            Resources.Register("StitchDigits/" + i, Sprite.Create(new Texture2D(4, 4)));
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("PaletteCanvas");
        canvas.AddComponent<Canvas>();
        var bar = new SceneObject("Palette", canvas);
        bar.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(300, 120));
        bar.AddComponent<Image>();
        var content = new SceneObject("Content", bar).AddComponent<RectTransform>();
        bar.AddComponent<ScrollRect>(s =>
        {
            s.Content = content;
            s.Vertical = false;
            s.Inertia = false;
        });
        List = bar.AddComponent<LoopListView>(l =>
        {
            l.ArrangeType = ListItemArrangeType.LeftToRight;
            l.Margin = 0;
        });
        // The factory runs when a swatch is wanted, not here, and keeps the coil and speed choices
        // for each one it builds.
        var template = new ItemTemplate("Swatch", parent => Swatch(parent, coil, animationSpeed));
        var swatches = bar.AddComponent<Corvane.Skins.PrefabBySkinHandler>(h => h.Configure(1, template));
        View = bar.AddComponent<PalletNumbersView>(v => v._loopItemPrefab = swatches);
        // Built after the view, because the init callback hands the view to the field.
        Field = new FieldFixture<StitchControllerGame>(init: f => f._palletView = View);
        // One frame passes before Init and one after it, so the components have run before the
        // pattern arrives and the bar has had a frame with it before a test looks.
        host.Step();
        Pattern = pattern;
        Game.Init(pattern);
        host.Step();
    }

    public GameHost Host { get; }

    public Pattern Pattern { get; }

    public RecordingHaptics Haptics { get; } = new();

    public LoopListView List { get; }

    public PalletNumbersView View { get; }

    public FieldFixture<StitchControllerGame> Field { get; }

    public StitchControllerGame Game => Field.Field;

    /// <summary>The shown swatches left to right.</summary>
    public List<PalletNumbersColorView> Swatches =>
        List.ShownItems.OrderBy(i => i.ItemIndex).Select(i => i.GetComponent<PalletNumbersColorView>()!).ToList();

    /// <summary>
    /// Searches the shown swatches only: Single throws when the colour is scrolled out of the list.
    /// Look a swatch up again after scrolling, since a recycled one may carry another colour.
    /// </summary>
    public PalletNumbersColorView SwatchOf(int color) => Swatches.Single(s => s.ColorIndex == color);

    /// <summary>Stitches every cell of a palette index through the field, as touches would.</summary>
    public void StitchColor(int color, int leave = 0)
    {
        var meta = Pattern.MetaData;
        // Matches the palette index, not the colour value, so two entries of one colour stay
        // apart. ToList fixes the choice before stitching starts to change IsSegmentColored.
        var cells = Enumerable.Range(0, meta.CellCount).Where(i => meta.Pixels[i] == color && !Pattern.ProgressMetaData.IsSegmentColored(i)).ToList();
        // Leaves the last cells in index order: with 8 unstitched and leave 2, the first 6 are
        // stitched. Each cell goes in a call of its own, and a leave at or above the count
        // stitches nothing.
        foreach (var i in cells.Take(cells.Count - leave))
            Game.ColorPixels([new PixelColorCommand(meta.GetPixelX(i), meta.GetPixelY(i), meta.GetPixelColor(i))], true);
    }

    private static SceneObject Swatch(SceneObject parent, bool coil, float speed)
    {
        var root = new SceneObject("Swatch", parent);
        root.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(SwatchWidth, 100));
        var disc = Child(root, "Disc").AddComponent<Image>();
        var icon = Child(root, "Digit").AddComponent<Image>();
        var bar = Child(root, "Bar").AddComponent<Image>(i => i.Color = new Color(0.2f, 0.8f, 0.2f, 1f));
        var fill = Child(root, "Fill").AddComponent<Image>(i => i.FillAmount = 0f);
        var done = Child(root, "Done").AddComponent<Image>();
        var button = root.AddComponent<Button>();
        // Shared by both view types. It runs inside the AddComponent callback, so the parts it
        // assigns have to be built above.
        void Settings(PalletNumbersColorView v)
        {
            v._imageComponent = disc;
            v._colorIndexIcon = icon;
            v._progressBar = bar;
            v._progressBarImage = fill;
            v._progressCompleted = done;
            v._button = button;
            v._completedAnimationSpeed = speed;
        }
        if (coil)
        {
            var coilObject = Child(root, "Coil");
            var coilCanvas = coilObject.AddComponent<CanvasGroup>();
            var coilColor = coilObject.AddComponent<Image>();
            var border = Child(root, "Border").AddComponent<Image>(i => i.Color = new Color(1f, 0.9f, 0.2f, 1f));
            root.AddComponent<PalletNumbersColorViewCoil>(v =>
            {
                // The coil view takes the common parts first, then its own four.
                Settings(v);
                v._coil = coilObject.Transform;
                v._coilCanvas = coilCanvas;
                v._coilColor = coilColor;
                v._coilBorder = border;
            });
        }
        else
        {
            root.AddComponent<PalletNumbersColorView>(Settings);
        }
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(80, 80));
        return o;
    }
}

/// <summary>Records the haptic taps asked for.</summary>
internal sealed class RecordingHaptics : IVibrationService
{
    /// <summary>
    /// Method names in call order, so a test compares strings such as "Light". IsOn stays true and
    /// Toggle does nothing, so taps are recorded even after a switch-off.
    /// </summary>
    public List<string> Played { get; } = [];

    public bool IsOn => true;

    public void Toggle(bool status) { }

    public void Warning() => Played.Add(nameof(Warning));

    public void Failure() => Played.Add(nameof(Failure));

    public void Success() => Played.Add(nameof(Success));

    public void Light() => Played.Add(nameof(Light));

    public void Medium() => Played.Add(nameof(Medium));

    public void Heavy() => Played.Add(nameof(Heavy));

    public void Default() => Played.Add(nameof(Default));

    public void Vibrate() => Played.Add(nameof(Vibrate));

    public void Selection() => Played.Add(nameof(Selection));
}
