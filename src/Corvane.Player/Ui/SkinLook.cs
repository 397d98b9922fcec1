using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.UI;
using Corvane.Skins;

namespace Corvane.Player.Ui;

/// <summary>
/// The interface skins' items and where they go: the lobby, the HUD and the lobby's panels take every colour
/// from the active interface skin, the lobby's header its picture, ornament and typeface, its backdrop its cloth.
/// Banners, tiles, icons and popups keep their own colours, and so do the texts on them.
/// </summary>
internal static class SkinLook
{
    public const string Background = "Background";
    public const string Surface = "Surface";
    public const string Text = "Text";
    public const string Accent = "Accent";
    public const string ButtonText = "ButtonText";
    public const string TabText = "TabText";
    public const string TabFocusedText = "TabFocusedText";
    public const string HeaderImage = "HeaderImage";
    public const string Ornament = "Ornament";
    public const string Cloth = "Cloth";
    public const string Hoop = "Hoop";
    public const string FieldBackdrop = "FieldBackdrop";
    public const string LookSwitch = "LookSwitch";

    public const int InterfaceGroup = 0;

    /// <summary>The skins of the interface group, by name, as the configuration lists them.</summary>
    public static readonly string[] Skins = ["Linen", "Evening"];

    public const string HeaderPrefix = "Skins/Header/";
    public const string OrnamentPrefix = "Skins/Ornament/";
    public const string ClothPrefix = "Skins/Cloth/";
    public const string HoopPrefix = "Skins/Hoop/";
    public const string LookSwitchPrefix = "Skins/LookSwitch/";

    /// <summary>The hoop's picture: a frame of this many world units a side around a hole of <see cref="HoopHole"/>.</summary>
    public const float HoopSize = 9.2f;
    public const float HoopHole = 8.2f;
    private const float HoopPixelsPerUnit = 20f;

    /// <summary>The look switch of the colouring screen, a side in pixels.</summary>
    public const float LookSwitchSize = 120f;

    public static void Register(AssetCatalog catalog)
    {
        foreach (var skin in Skins)
        {
            var look = Looks[skin];
            catalog.RegisterAsset(HeaderPrefix + skin, () => HeaderSprite(look.Band, look.Stitch));
            var other = Array.IndexOf(Skins, skin) == 0 ? 1 : 0;
            // The lobby's ornament keeps the look it puts on; the colouring screen's switch leaves that to the
            // save the screen makes anyway.
            catalog.RegisterTemplate(OrnamentPrefix + skin, p => OrnamentTemplate(p, skin == "Evening", look, 80f,
                o => o.AddComponent<ButtonNewSkinApply>(b => b.skinId = Other(other))));
            catalog.RegisterTemplate(LookSwitchPrefix + skin, p => OrnamentTemplate(p, skin == "Evening", look, LookSwitchSize,
                o => o.AddComponent<ButtonSkinSwitch>(b => b.skinId = Other(other))));
            catalog.RegisterAsset(ClothPrefix + skin, () => ClothMaterial(look.Weave));
            catalog.RegisterAsset(HoopPrefix + skin, () => HoopSprite(look.Wood, look.Rim));
        }
    }

    private static SkinId Other(int skin) => new() { id = Skins[skin], skinId = skin, groupID = InterfaceGroup };

    // What the pictures of each skin are drawn with; the colours of the texts and strips are the skins' items.
    private sealed record Look(Color Band, Color Stitch, Color Weave, Color Light, Color Shade, Color Wood, Color Rim);

    private static readonly Dictionary<string, Look> Looks = new(StringComparer.Ordinal)
    {
        ["Linen"] = new(new Color(0.9f, 0.88f, 0.82f, 1f), new Color(0.3f, 0.6f, 0.9f, 1f), new Color(0.88f, 0.85f, 0.78f, 1f), new Color(0.98f, 0.78f, 0.25f, 1f), new Color(0.9f, 0.88f, 0.82f, 1f), new Color(0.8f, 0.64f, 0.44f, 1f), new Color(0.6f, 0.44f, 0.28f, 1f)),
        ["Evening"] = new(new Color(0.24f, 0.27f, 0.4f, 1f), new Color(0.95f, 0.7f, 0.3f, 1f), new Color(0.21f, 0.23f, 0.35f, 1f), new Color(0.95f, 0.93f, 0.82f, 1f), new Color(0.24f, 0.27f, 0.4f, 1f), new Color(0.86f, 0.68f, 0.38f, 1f), new Color(0.62f, 0.46f, 0.22f, 1f)),
    };

    /// <summary>The object's graphic (and text, or camera) takes the item's colour.</summary>
    public static void Paint(SceneObject obj, string item) => obj.AddComponent<ThemeColorBehaviour>(t => t.ID = item);

    /// <summary>
    /// Themes what a template put together: a stock button takes the accent and its label the button text; a
    /// text on the themed backdrop or a themed strip takes the text colour. A text on a graphic of its own
    /// colour (a banner, a tile) and whatever already follows an item are left alone.
    /// </summary>
    public static void Theme(SceneObject root)
    {
        var accents = new HashSet<SceneObject>();
        foreach (var obj in Walk(root))
        {
            if (obj.GetComponent<ThemeColorBehaviour>() is not null)
                continue;
            if (obj.GetComponent<Engine.UI.Button>() is not null && obj.GetComponent<Image>() is { } image && image.Color == UiKit.ButtonColor)
            {
                Paint(obj, Accent);
                accents.Add(obj);
                continue;
            }
            if (obj.GetComponent<Engine.UI.Text>() is null)
                continue;
            var under = Backing(obj, root);
            if (under is null || under.GetComponent<ThemeColorBehaviour>() is { ID: Background or Surface })
                Paint(obj, Text);
            else if (accents.Contains(under))
                Paint(obj, ButtonText);
        }
    }

    // The nearest object above that draws an image, inside the template; none: the text sits on the backdrop.
    private static SceneObject? Backing(SceneObject obj, SceneObject root)
    {
        for (var at = obj.Parent; at is not null; at = at == root ? null : at.Parent)
            if (at.GetComponent<Image>() is not null)
                return at;
        return null;
    }

    private static IEnumerable<SceneObject> Walk(SceneObject root)
    {
        yield return root;
        foreach (var child in root.Children)
            foreach (var obj in Walk(child))
                yield return obj;
    }

    /// <summary>The header band's picture: the band with a row of cross stitches along its foot.</summary>
    private static Sprite HeaderSprite(Color band, Color stitch)
    {
        const int width = 270, height = 50;
        var texture = new Texture2D(width, height, TextureFormat.RGBA32) { FilterMode = FilterMode.Point };
        var pixels = new Color32[width * height];
        Array.Fill(pixels, (Color32)band);
        var cross = (Color32)stitch;
        // Rows are bottom-up: the stitches sit in rows 2 to 6, one cross every 10 pixels.
        for (var x0 = 3; x0 + 5 <= width; x0 += 10)
            for (var i = 0; i < 5; i++)
            {
                pixels[x0 + i + (2 + i) * width] = cross;
                pixels[x0 + 4 - i + (2 + i) * width] = cross;
            }
        texture.SetPixels32(pixels);
        texture.Apply();
        return Sprite.Create(texture);
    }

    /// <summary>
    /// The corner ornament: a sun for the day, a moon for the evening. A tap puts on the other look, through the
    /// button component the caller adds.
    /// </summary>
    private static SceneObject OrnamentTemplate(SceneObject? parent, bool moon, Look look, float size, Action<SceneObject> addSwitch)
    {
        var root = new SceneObject(moon ? "Moon" : "Sun", parent);
        UiKit.Place(root, Vector2.Zero, new Vector2(size, size));
        root.AddComponent<Image>(i => i.Color = look.Light);
        root.AddComponent<Engine.UI.Button>();
        root.AddComponent<ButtonSound>(s => s.soundId = UiKit.ClickSound);
        addSwitch(root);
        if (moon)
        {
            // Up to the button's right and top edges, leaving the crescent on the left; never past them.
            var shade = new SceneObject("Shade", root);
            UiKit.Place(shade, new Vector2(0.17f, 0.12f) * size, new Vector2(0.66f, 0.66f) * size);
            shade.AddComponent<Image>(i => (i.Color, i.RaycastTarget) = (look.Shade, false));
        }
        return root;
    }

    /// <summary>
    /// The stitch field's hoop: a wooden frame with a darker rim along both edges and rounded outer corners,
    /// hollow where the field lies, so nothing of it shows through the field's cut-out cells.
    /// </summary>
    private static Sprite HoopSprite(Color wood, Color rim)
    {
        var side = (int)MathF.Round(HoopSize * HoopPixelsPerUnit);
        var band = (int)MathF.Round((HoopSize - HoopHole) / 2 * HoopPixelsPerUnit);
        const int corner = 6;
        var texture = new Texture2D(side, side, TextureFormat.RGBA32) { FilterMode = FilterMode.Point };
        var pixels = new Color32[side * side];
        var (woodPixel, rimPixel) = ((Color32)wood, (Color32)rim);
        for (var y = 0; y < side; y++)
            for (var x = 0; x < side; x++)
            {
                // Distance from the outer edge and from the hole.
                var outer = Math.Min(Math.Min(x, y), Math.Min(side - 1 - x, side - 1 - y));
                var inner = band - 1 - outer;
                if (inner < 0)
                    continue;
                var cx = Math.Max(0, Math.Max(corner - x, x - (side - 1 - corner)));
                var cy = Math.Max(0, Math.Max(corner - y, y - (side - 1 - corner)));
                if (cx * cx + cy * cy > corner * corner)
                    continue;
                pixels[x + y * side] = outer < 2 || inner < 2 ? rimPixel : woodPixel;
            }
        texture.SetPixels32(pixels);
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, side, side), new Vector2(0.5f), HoopPixelsPerUnit);
    }

    private static Material ClothMaterial(Color weave) => new(ClothShader.Instance) { Name = "Cloth", Color = weave };

    /// <summary>The backdrop as even-weave cloth: its colour, crossed by threads of the material's colour.</summary>
    internal sealed class ClothShader : Shader
    {
        public const int Cell = 24;

        public static readonly ClothShader Instance = new();

        private ClothShader()
            : base("Corvane/Cloth")
        {
        }

        public override PixelProgram Prepare(Material material, Texture mainTexture) => new Program(material.Color);

        private sealed class Program(Color weave) : PixelProgram
        {
            public override Color Shade(in Fragment fragment) =>
                fragment.X % Cell == 0 || fragment.Y % Cell == 0 ? weave with { A = fragment.VertexColor.A } : fragment.VertexColor;

            // A backdrop fills the screen: one colour for its threads, one between them, picked per pixel.
            public override void ShadeRow(in FragmentRow row, Span<Color32> output)
            {
                if (!row.HasConstantColor)
                {
                    base.ShadeRow(row, output);
                    return;
                }
                var colour = row.VertexColor(0);
                var plain = (Color32)colour;
                var thread = (Color32)(weave with { A = colour.A });
                var span = output[..row.Count];
                if (row.Y % Cell == 0)
                {
                    span.Fill(thread);
                    return;
                }
                // The plain colour, then every Cell-th pixel from the first whose x lies on a thread.
                span.Fill(plain);
                for (var i = ((-row.X % Cell) + Cell) % Cell; i < span.Length; i += Cell)
                    span[i] = thread;
            }
        }
    }
}
