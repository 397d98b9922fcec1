/*
 * Puts small canvases together on a 600 by 400 screen and holds the layout check and the pixel
 * reads to what they must give for them. A test makes a Screen, adds shapes through its static
 * helpers from back to front, steps the host, then runs ScreenLayoutCheck or reads through
 * DrawnScreen. The rule tests compare the kinds of fault found. The reading tests take a whole
 * read, or one made by a plainer route, as the measure for reads cut to regions, reused or tinted.
 * Shapes are placed from the screen's centre but pixels count from its lower left corner, so (0,
 * 150) is pixel (300, 350).
 */
using System.Numerics;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.UI;

/// <summary>The layout check on small screens put together for each rule: what it must find and what it must let be.</summary>
public class ScreenLayoutCheckTests
{
    private static readonly Color Light = new(0.95f, 0.93f, 0.88f, 1f);
    /// <summary>
    /// In bytes this is about (41, 46, 71). The panel test tells it from white by blue above 60 and
    /// red below 60, so a change here must keep to those limits.
    /// </summary>
    private static readonly Color Navy = new(0.16f, 0.18f, 0.28f, 1f);

    private sealed class Screen : IDisposable
    {
        /// <summary>
        /// Made by its initialiser, before the constructor's body runs, because the scene objects
        /// made there and in the tests are not handed a host.
        /// </summary>
        public readonly GameHost Host = new();
        public readonly SceneObject Root;

        public Screen(Color backdrop)
        {
            // The numbers in the tests rest on this size: the screen reaches 300 to each side of
            // the centre and 200 up and down, and a row of pixels is 600 long.
            Host.Screen.SetSize(600, 400);
            Root = new SceneObject("Screen");
            Root.AddComponent<Canvas>();
            // The backdrop has to stay the first child. It then lies behind whatever a test adds,
            // and LightCamera and one of the layouts find it by index 0.
            Fill(Root, "Backdrop", backdrop);
        }

        /// <summary>
        /// Anchors at both corners with no extra size stretch the shape over its parent, whatever
        /// that measures. The same helper therefore serves for a backdrop, a popup's veil and a
        /// picture filling its area.
        /// </summary>
        public static Image Fill(SceneObject parent, string name, Color color)
        {
            var o = new SceneObject(name, parent);
            var rt = o.AddComponent<RectTransform>();
            (rt.AnchorMin, rt.AnchorMax, rt.SizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
            return o.AddComponent<Image>(i => i.Color = color);
        }

        /// <summary>
        /// The centre is an offset from the parent's centre, so children move with their parent: a
        /// badge at (100, 40) in a 200 by 80 button sits on the button's upper right corner.
        /// </summary>
        public static SceneObject Box(SceneObject parent, string name, Vector2 centre, Vector2 size)
        {
            var o = new SceneObject(name, parent);
            var rt = o.AddComponent<RectTransform>(r => r.SizeDelta = size);
            rt.AnchoredPosition = centre;
            return o;
        }

        /// <summary>
        /// The text is centred in its box, so its glyphs stay around the given centre however large
        /// the box is. Without a colour it is black, which is what the contrast layouts count on
        /// when they change only what lies behind it.
        /// </summary>
        public static Text Label(SceneObject parent, string name, string text, Vector2 centre, Vector2 size, Color? color = null, int fontSize = 30) =>
            Box(parent, name, centre, size).AddComponent<Text>(t => (t.text, t.FontSize, t.Color, t.Alignment) = (text, fontSize, color ?? Color.Black, TextAnchor.MiddleCenter));

        /// <summary>
        /// The colour goes to the image that draws the button's face, so an alpha of 0 gives a
        /// button that can be hit but not seen.
        /// </summary>
        public static SceneObject Button(SceneObject parent, string name, Vector2 centre, Vector2 size, Color color)
        {
            var o = Box(parent, name, centre, size);
            o.AddComponent<Image>(i => i.Color = color);
            o.AddComponent<Button>();
            return o;
        }

        /// <summary>
        /// Steps the host once first, so that the check meets a frame run with the objects the test
        /// has just added. Tests that hand parts to the check or read pixels themselves do not come
        /// through here and must step the host on their own.
        /// </summary>
        public List<LayoutFault> Check()
        {
            Host.Step();
            return ScreenLayoutCheck.Check(Host);
        }

        /// <summary>
        /// The screen owns its host, so each test holds it in a using declaration and the host goes
        /// even when an assertion fails.
        /// </summary>
        public void Dispose() => Host.Dispose();
    }

    // Where a black plate from the screen's left ends under the text "Corvane" (size 30, centred): a fifth of its
    // glyph pixels on it, or a few.
    private const float PlateLeft = -35;
    /// <summary>
    /// The plates are 300 wide and centred 150 to the left of these values, which makes the value
    /// the plate's right edge. Here it runs from -356 to -56, well past the screen's left edge at
    /// -300.
    /// </summary>
    private const float PlateEdge = -56;

    /// <summary>
    /// The first string picks the case in the test's switch and must match it letter for letter; a
    /// name without a case would leave the bare backdrop. The second is the distinct fault kinds
    /// joined by commas, empty when the layout must pass. Several layouts come in pairs, one on
    /// each side of a limit, and should be changed together.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "two texts side by side", "" },
        { "two texts over each other", "Overlap" },
        { "a label inside its own button", "" },
        { "a label spilling onto the next button", "Overlap" },
        { "a badge on its button's corner", "" },
        { "two buttons over each other", "Overlap" },
        { "an invisible hit area over two buttons", "" },
        { "a word wider than its box", "Cut" },
        { "lines taller than their box", "Cut" },
        { "a box past the screen's edge", "Cut" },
        { "dark text on the dark backdrop", "Contrast" },
        { "faded text", "Contrast" },
        { "dark text on a light plate over the dark backdrop", "" },
        { "dark text on a dark plate over a light backdrop", "Contrast" },
        { "overlapping texts under a popup's veil", "" },
        { "overlapping texts under an opaque panel", "" },
        { "overlapping texts outside their scroll view's mask", "" },
        { "a picture area left white", "Blank" },
        { "a picture area showing its picture", "" },
        { "a white picture area under a popup's veil", "" },
        { "a picture area switched off", "" },
        { "a cell showing only its count over a white icon", "Blank" },
        { "a cell showing its icon and its count", "" },
        { "a cell showing a word over a white icon", "" },
        { "two buttons sharing a sliver", "" },
        { "two buttons sharing just more than a sliver", "Overlap" },
        { "grey text just below the contrast asked for", "Contrast" },
        { "grey text just above it", "" },
        { "a text whose left fifth lies on a dark plate", "Contrast" },
        { "a text whose first stroke's edge lies on a dark plate", "" },
        { "light text over a camera's light picture", "Contrast" },
        { "dark text over a camera's light picture", "" },
    };

    // A camera painting the screen light under a canvas whose own backdrop is clear.
    private static void LightCamera(SceneObject root, float alpha = 1f)
    {
        // Index 0 is the backdrop, the root's first child. It is made clear rather than removed,
        // so the light behind the texts can come only from the camera.
        root.GetComponentsInChildren<Image>()[0].Color = Color.Clear;
        // The camera stands outside the canvas, as an object without a parent. An alpha below 1
        // leaves its picture partly clear, so the tests comparing pixels also cover how graphics
        // are laid over such a ground.
        new SceneObject("Camera").AddComponent<Camera>(c => (c.Orthographic, c.BackgroundColor) = (true, Light.WithAlpha(alpha)));
    }

    // A white window holding an area marked to show something, with what the area draws inside it.
    private static SceneObject Marked(SceneObject root, ShownContent content, Color fill, string? count = null)
    {
        // The window is a sibling behind the area, not its parent. White parts of the area
        // therefore lie on white, and the area stays a direct child of the root, where the
        // switched-off layout looks it up by name.
        Screen.Box(root, "Window", Vector2.Zero, new Vector2(400, 300)).AddComponent<Image>(i => i.Color = Color.White);
        var area = Screen.Box(root, "Area", Vector2.Zero, new Vector2(200, 200));
        area.AddComponent<MustShow>(m => m.Content = content);
        // The icon ends 30 below the area's centre and the count's box begins 45 below it, so the
        // two never overlap and the cell can only be faulted for what it shows.
        Screen.Box(area, "Icon", new Vector2(0, 30), new Vector2(120, 120)).AddComponent<Image>(i => i.Color = fill);
        if (count is not null)
            Screen.Label(area, "Count", count, new Vector2(0, -70), new Vector2(200, 50));
        // The area is handed back so that a layout can draw more into it, over the icon added
        // here.
        return area;
    }

    /// <summary>
    /// Builds the one named layout, runs the check on it and compares the kinds of fault found with
    /// those expected. How often a kind is reported does not matter, but an extra kind fails the
    /// layout, so each one must be free of other faults.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void FindsWhatAPlayerCannotRead(string layout, string expected)
    {
        // Only the one layout on the dark backdrop starts this way. The layout with a light plate
        // over a dark backdrop starts light and recolours the backdrop in its own case.
        var dark = layout.StartsWith("dark text on the dark", StringComparison.Ordinal);
        using var screen = new Screen(dark ? Navy : Light);
        var root = screen.Root;
        switch (layout)
        {
            // Both camera layouts have a clear backdrop and differ only in the text's colour, so
            // the check has to weigh a text against what the camera painted, not against the
            // canvas alone.
            case "light text over a camera's light picture":
                LightCamera(root);
                Screen.Label(root, "Title", "Corvane", Vector2.Zero, new Vector2(300, 60), Color.White);
                break;
            case "dark text over a camera's light picture":
                LightCamera(root);
                Screen.Label(root, "Title", "Corvane", Vector2.Zero, new Vector2(300, 60));
                break;
            case "two texts side by side":
                Screen.Label(root, "Left", "Shop", new Vector2(-150, 0), new Vector2(200, 60));
                Screen.Label(root, "Right", "Offers", new Vector2(150, 0), new Vector2(200, 60));
                break;
            // The boxes share the stretch from 50 to 150 across, and the count's box lies only 10
            // higher than the title's.
            case "two texts over each other":
                Screen.Label(root, "Title", "Corvane", new Vector2(0, 0), new Vector2(300, 60));
                Screen.Label(root, "Count", "3", new Vector2(100, 10), new Vector2(100, 60));
                break;
            case "a label inside its own button":
                Screen.Label(Screen.Button(root, "Shop", Vector2.Zero, new Vector2(200, 80), Color.White), "Label", "Shop", Vector2.Zero, new Vector2(200, 80));
                break;
            // The label's box is wider than its own button and reaches from -160 to 40, while the
            // next button begins at 10. The 30 they share make the fault; lying over its own
            // button does not.
            case "a label spilling onto the next button":
                Screen.Label(Screen.Button(root, "Palettes", new Vector2(-60, 0), new Vector2(100, 60), Color.White), "Label", "Pal", Vector2.Zero, new Vector2(200, 60));
                Screen.Button(root, "Rewards", new Vector2(60, 0), new Vector2(100, 60), Color.White);
                break;
            // The badge's box runs from 80 to 120 across, half of it outside the button that ends
            // at 100. As the button's own child it may hang over the edge.
            case "a badge on its button's corner":
                Screen.Label(Screen.Button(root, "Daily", Vector2.Zero, new Vector2(200, 80), Color.White), "Badge", "1", new Vector2(100, 40), new Vector2(40, 40), fontSize: 24);
                break;
            case "two buttons over each other":
                Screen.Button(root, "Bonus", new Vector2(0, 0), new Vector2(200, 80), Color.White);
                Screen.Button(root, "Settings", new Vector2(80, 20), new Vector2(200, 80), Color.White);
                break;
            // The overlay spans both buttons and comes last, so it lies on top of them, but with
            // an alpha of 0 it must not count as overlapping.
            case "an invisible hit area over two buttons":
                Screen.Button(root, "Left", new Vector2(-80, 0), new Vector2(120, 80), Color.White);
                Screen.Button(root, "Right", new Vector2(80, 0), new Vector2(120, 80), Color.White);
                Screen.Button(root, "Overlay", Vector2.Zero, new Vector2(400, 120), new Color(1, 1, 1, 0));
                break;
            case "a word wider than its box":
                Screen.Label(root, "Label", "Palettes", Vector2.Zero, new Vector2(80, 60));
                break;
            case "lines taller than their box":
                Screen.Label(root, "Label", "Trophy road ends soon", Vector2.Zero, new Vector2(200, 40));
                break;
            // The box reaches from 160 to 220 above the centre, 20 past the screen's top edge at
            // 200.
            case "a box past the screen's edge":
                Screen.Label(root, "Label", "Close", new Vector2(0, 190), new Vector2(200, 60));
                break;
            case "dark text on the dark backdrop":
                Screen.Label(root, "Title", "Corvane", Vector2.Zero, new Vector2(300, 60));
                break;
            // Black at 0.3 over the light backdrop only brings its 0.95 down to about 0.67, so the
            // contrast has to be judged on the blended colour. By the text's own black it would
            // pass.
            case "faded text":
                Screen.Label(root, "Title", "Corvane", Vector2.Zero, new Vector2(300, 60), new Color(0, 0, 0, 0.3f));
                break;
            case "dark text on a light plate over the dark backdrop":
                root.Children[0].GetComponent<Image>()!.Color = Navy;
                Screen.Box(root, "Plate", Vector2.Zero, new Vector2(320, 80)).AddComponent<Image>(i => i.Color = Color.White);
                Screen.Label(root, "Title", "Corvane", Vector2.Zero, new Vector2(300, 60));
                break;
            case "dark text on a dark plate over a light backdrop":
                Screen.Box(root, "Plate", Vector2.Zero, new Vector2(320, 80)).AddComponent<Image>(i => i.Color = Navy);
                Screen.Label(root, "Title", "Corvane", Vector2.Zero, new Vector2(300, 60));
                break;
            // The texts below overlap just as in the layout that must fail. The popup's canvas
            // sorts above the root's and its veil covers the screen, which takes them out of the
            // check although they still show through at half strength.
            case "overlapping texts under a popup's veil":
                Screen.Label(root, "Title", "Corvane", Vector2.Zero, new Vector2(300, 60));
                Screen.Label(root, "Count", "3", new Vector2(100, 10), new Vector2(100, 60));
                var popup = new SceneObject("Popup");
                popup.AddComponent<Canvas>(c => c.SortingOrder = 100);
                Screen.Fill(popup, "Veil", new Color(0, 0, 0, 0.5f));
                Screen.Box(popup, "Window", new Vector2(0, -120), new Vector2(300, 100)).AddComponent<Image>(i => i.Color = Color.White);
                Screen.Label(popup, "Message", "Not enough", new Vector2(0, -120), new Vector2(280, 60));
                break;
            // The panel is added after the texts and so is drawn over them. It reaches 50 up and
            // down, past the count's top at 40, and hides both boxes whole.
            case "overlapping texts under an opaque panel":
                Screen.Label(root, "Title", "Corvane", Vector2.Zero, new Vector2(300, 60));
                Screen.Label(root, "Count", "3", new Vector2(100, 10), new Vector2(100, 60));
                Screen.Box(root, "Panel", Vector2.Zero, new Vector2(400, 100)).AddComponent<Image>(i => i.Color = Color.White);
                break;
            // The view reaches 50 above and below its own centre, while the texts' boxes begin 120
            // and 130 above it. The mask leaves nothing of them to see, so their overlap is no
            // fault.
            case "overlapping texts outside their scroll view's mask":
                var view = Screen.Box(root, "View", new Vector2(0, -100), new Vector2(400, 100));
                view.AddComponent<RectMask2D>();
                Screen.Label(view, "Title", "Corvane", new Vector2(0, 150), new Vector2(300, 60));
                Screen.Label(view, "Count", "3", new Vector2(100, 160), new Vector2(100, 60));
                break;
            case "a picture area left white":
                Screen.Fill(Marked(root, ShownContent.Picture, Color.White), "Picture", Color.White);
                break;
            // The icon stays white here and only the lower half of the area turns dark. That is
            // enough for a picture to count as shown.
            case "a picture area showing its picture":
                var picture = Marked(root, ShownContent.Picture, Color.White);
                Screen.Box(picture, "Half", new Vector2(0, -50), new Vector2(200, 100)).AddComponent<Image>(i => i.Color = Navy);
                break;
            // The same white area that must be reported on its own, now beneath a veil on a higher
            // canvas, where it is passed over like the overlapping texts.
            case "a white picture area under a popup's veil":
                Screen.Fill(Marked(root, ShownContent.Picture, Color.White), "Picture", Color.White);
                var veiled = new SceneObject("Popup");
                veiled.AddComponent<Canvas>(c => c.SortingOrder = 100);
                Screen.Fill(veiled, "Veil", new Color(0, 0, 0, 0.5f));
                break;
            // Inactive objects draw nothing, so an area that is switched off owes the player no
            // picture.
            case "a picture area switched off":
                Screen.Fill(Marked(root, ShownContent.Picture, Color.White), "Picture", Color.White);
                root.FindChild("Area")!.SetActive(false);
                break;
            // This cell and the two after it part the rule for an icon or a word: a bare count
            // like "+1" does not make up for a white icon, while a dark icon or a real word does.
            case "a cell showing only its count over a white icon":
                Marked(root, ShownContent.IconOrWord, Color.White, "+1");
                break;
            case "a cell showing its icon and its count":
                Marked(root, ShownContent.IconOrWord, Navy, "+1");
                break;
            case "a cell showing a word over a white icon":
                Marked(root, ShownContent.IconOrWord, Color.White, "Hint");
                break;
            // The first button ends at 1 and the second begins at -1, so they share 2 units and
            // pass. In the next layout they run to 1.5 and from -1.5, and the 3 units shared are a
            // fault.
            case "two buttons sharing a sliver":
                Screen.Button(root, "Bonus", new Vector2(-99, 0), new Vector2(200, 80), Color.White);
                Screen.Button(root, "Settings", new Vector2(99, 0), new Vector2(200, 80), Color.White);
                break;
            case "two buttons sharing just more than a sliver":
                Screen.Button(root, "Bonus", new Vector2(-98.5f, 0), new Vector2(200, 80), Color.White);
                Screen.Button(root, "Settings", new Vector2(98.5f, 0), new Vector2(200, 80), Color.White);
                break;
            // Against the light backdrop: grey 0.45 stands 4.0 : 1 out, grey 0.38 5.2 : 1.
            case "grey text just below the contrast asked for":
                Screen.Label(root, "Title", "Corvane", Vector2.Zero, new Vector2(300, 60), new Color(0.45f, 0.45f, 0.45f, 1f));
                break;
            case "grey text just above it":
                Screen.Label(root, "Title", "Corvane", Vector2.Zero, new Vector2(300, 60), new Color(0.38f, 0.38f, 0.38f, 1f));
                break;
            // The text is as black as the plate, so the part lying on it cannot be read at all. A
            // fifth of the glyph pixels lost is a fault, while the few lost in the next layout are
            // let be.
            case "a text whose left fifth lies on a dark plate":
                Screen.Box(root, "Plate", new Vector2(PlateLeft - 150, 0), new Vector2(300, 80)).AddComponent<Image>(i => i.Color = Color.Black);
                Screen.Label(root, "Title", "Corvane", Vector2.Zero, new Vector2(300, 60));
                break;
            case "a text whose first stroke's edge lies on a dark plate":
                Screen.Box(root, "Plate", new Vector2(PlateEdge - 150, 0), new Vector2(300, 80)).AddComponent<Image>(i => i.Color = Color.Black);
                Screen.Label(root, "Title", "Corvane", Vector2.Zero, new Vector2(300, 60));
                break;
        }

        var faults = screen.Check();

        // The message carries the layout and the full faults, since the joined kinds alone would
        // not tell which object was reported.
        Assert.True(string.Join(",", faults.Select(f => f.Kind).Distinct()) == expected, layout + ": " + string.Join("; ", faults));
    }

    /// <summary>
    /// Reads the screen back after the check has run. Only the black title can give a pixel with
    /// all three channels below 60, the backdrop being above 220 in each, so one such pixel proves
    /// the text is still drawn.
    /// </summary>
    [Fact]
    public void TheScreenAsDrawnKeepsItsTextsAfterTheCheck()
    {
        using var screen = new Screen(Light);
        Screen.Label(screen.Root, "Title", "Corvane", Vector2.Zero, new Vector2(300, 60));
        screen.Check();

        var picture = new Texture2D(600, 400, TextureFormat.RGB24);
        picture.ReadPixels(new Rect(0, 0, 600, 400), 0, 0);

        Assert.Contains(picture.GetPixels32(), p => p.R < 60 && p.G < 60 && p.B < 60);
    }

    // A part the caller says the screen must show, read on the drawn pixels under its rectangle.
    [Theory]
    [InlineData(0f, 150f, false, "")]
    [InlineData(0f, -220f, false, "off the screen")]
    [InlineData(260f, 150f, false, "off the screen")]
    [InlineData(0f, 150f, true, "not drawn")]
    public void APartTheScreenMustShowIsReadOnItsPixels(float x, float y, bool covered, string missing)
    {
        using var screen = new Screen(Light);
        var panel = Screen.Box(screen.Root, "Panel", new Vector2(x, y), new Vector2(120, 60));
        panel.AddComponent<Image>(i => i.Color = Navy);
        if (covered)
            Screen.Box(screen.Root, "Plate", new Vector2(0, 150), new Vector2(200, 100)).AddComponent<Image>(i => i.Color = Color.White);
        // A part's function answers null when the part is shown, or else the reason it is not,
        // which must come back as the fault's text under the part's name.
        var part = new ScreenPart("the panel", drawn =>
        {
            var rect = RectTransform.Of(panel).WorldRect;
            // Being wholly on the screen is asked first, so the pixels are read only for a
            // rectangle that lies on it. A panel at x 260 spans pixels 500 to 620 and stops here.
            if (!drawn.Holds(rect))
                return "off the screen";
            var under = drawn.Under(rect);
            // The part counts as drawn when at least half of its pixels are navy; doubling the
            // count keeps this in whole numbers. Under the white plate no pixel passes, as its red
            // is 255.
            return under.Count(p => p.B > 60 && p.R < 60) * 2 < under.Length ? "not drawn" : null;
        });
        screen.Host.Step();

        var faults = ScreenLayoutCheck.Check(screen.Host, [part]);

        // Other kinds are left out, so this test hangs only on what the part's function answered.
        Assert.Equal(missing == "" ? [] : [new LayoutFault(LayoutFaultKind.NotShown, "the panel", missing)], faults.Where(f => f.Kind == LayoutFaultKind.NotShown));
    }

    // A picture a few texels wide drawn large: its pixels come from the sampler, not from a flat colour.
    private static Sprite Checker()
    {
        // Two colours take turns, and one of them is partly clear, so both the sampling and
        // whatever lies behind the picture show in its pixels.
        var texture = new Texture2D(4, 4);
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
                texture.SetPixel32(x, y, (x + y) % 2 == 0 ? new Color32(200, 40, 40, 255) : new Color32(40, 200, 90, 160));
        texture.Apply();
        return Sprite.Create(texture);
    }

    /// <summary>
    /// In order: the whole screen, a strip over the title, one with broken edges, one cutting the
    /// turned board, and two hanging over opposite corners of the screen.
    /// </summary>
    public static TheoryData<float, float, float, float> Regions => new()
    {
        { 0, 0, 600, 400 },
        { 180, 300, 240, 60 },
        { 223.4f, 317.6f, 31.3f, 12.8f },
        { 100, 80, 150, 90 },
        { -50, -40, 120, 100 },
        { 560, 350, 200, 200 },
    };

    // What lies in the region is what the whole screen shows there: the cameras, the graphics and the texts each
    // drawn as if nothing were cut.
    [Theory]
    [MemberData(nameof(Regions))]
    public void AScreenReadInARegionHoldsTheWholeScreensPixelsThere(float x, float y, float width, float height)
    {
        using var screen = new Screen(Light);
        LightCamera(screen.Root, alpha: 0.4f);
        Screen.Box(screen.Root, "Veil", Vector2.Zero, new Vector2(300, 200)).AddComponent<Image>(i => i.Color = new Color(0.1f, 0.2f, 0.6f, 0.5f));
        var board = Screen.Box(screen.Root, "Board", new Vector2(-120, -60), new Vector2(170, 130));
        board.AddComponent<Image>(i => i.Sprite = Checker());
        // Turned a little, so that the region cuts slanting edges and pixels sampled off the
        // texture's axes.
        board.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        Screen.Label(screen.Root, "Title", "Corvane", new Vector2(0, 150), new Vector2(300, 60));
        screen.Host.Step();
        var whole = DrawnScreen.Read(screen.Host);
        var region = new Rect(x, y, width, height);

        var part = DrawnScreen.Read(screen.Host, region);

        // Only pixels lying wholly in the region and on the screen are compared one by one. For x
        // 223.4 and width 31.3 that is 224 up to 253, since the right edge is at 254.7.
        var (x0, y0) = (Math.Max(0, (int)MathF.Ceiling(x)), Math.Max(0, (int)MathF.Ceiling(y)));
        var (x1, y1) = (Math.Min(600, (int)MathF.Floor(x + width)), Math.Min(400, (int)MathF.Floor(y + height)));
        // Guards the loops below, which would pass without comparing anything if a region held no
        // whole pixel.
        Assert.True(x1 > x0 && y1 > y0);
        Assert.Equal(whole.Under(region), part.Under(region));
        for (var py = y0; py < y1; py++)
            for (var px = x0; px < x1; px++)
                Assert.Equal(whole.At(px, py), part.At(px, py));
        // Laid out on the screen, the region's pixels are the whole screen's inside its box and blank elsewhere.
        var inside = part.Region;
        Assert.Equal(600 * 400, part.Pixels.Length);
        for (var py = 0; py < 400; py++)
            for (var px = 0; px < 600; px++)
            {
                var want = px >= inside.XMin && px < inside.XMax && py >= inside.YMin && py < inside.YMax ? whole.Pixels[px + py * 600] : default;
                Assert.True(want == part.Pixels[px + py * 600], "(" + px + ", " + py + ")");
            }
        // Reading it whole again gives what it gave before: the region's draw left nothing behind.
        Assert.Equal(whole.Pixels, DrawnScreen.Read(screen.Host).Pixels);
    }

    // Several regions apart, overlapping, cutting through a text and off the screen: inside each (a pixel's
    // rounding more on each side) the whole screen's pixels, a later region's edge over an earlier one included,
    // and blank wherever no region reaches.
    [Fact]
    public void TheScreenReadInSeveralRegionsIsTheWholeScreenCutToThem()
    {
        using var screen = new Screen(Light);
        LightCamera(screen.Root, alpha: 0.4f);
        Screen.Box(screen.Root, "Veil", Vector2.Zero, new Vector2(300, 200)).AddComponent<Image>(i => i.Color = new Color(0.1f, 0.2f, 0.6f, 0.5f));
        Screen.Box(screen.Root, "Board", new Vector2(-120, -60), new Vector2(170, 130)).AddComponent<Image>(i => i.Sprite = Checker());
        Screen.Label(screen.Root, "Title", "Corvane", new Vector2(0, 150), new Vector2(300, 60));
        screen.Host.Step();
        var whole = DrawnScreen.Read(screen.Host).Pixels;
        // The first two overlap between 140 and 160 across and 100 and 120 up, the third cuts the
        // title, the fifth hangs over the upper left corner and the last lies wholly off the
        // screen.
        Rect[] regions =
        [
            new(40.3f, 30.6f, 120, 90), new(140, 100, 100, 80), new(262.5f, 335.2f, 41.7f, 30.1f),
            new(420, 250, 90, 70), new(-50, 350, 100, 100), new(650, 420, 30, 30),
        ];

        var pixels = DrawnScreen.PixelsInside(screen.Host, regions);

        // A pixel belongs to a region when it lies in the region's box rounded outwards and
        // widened by one. For 40.3 to 160.3 that is 39 up to and including 161.
        bool Near(Rect r, int px, int py) => px >= MathF.Floor(r.XMin) - 1 && px < MathF.Ceiling(r.XMax) + 1 && py >= MathF.Floor(r.YMin) - 1 && py < MathF.Ceiling(r.YMax) + 1;
        Assert.Equal(600 * 400, pixels.Length);
        for (var py = 0; py < 400; py++)
            for (var px = 0; px < 600; px++)
            {
                var i = px + py * 600;
                var want = regions.Any(r => Near(r, px, py)) ? whole[i] : default;
                Assert.True(want == pixels[i], "(" + px + ", " + py + ") " + pixels[i] + " against " + want);
            }
        // Reading it whole again gives what it gave before: the regions' draws left nothing behind.
        Assert.Equal(whole, DrawnScreen.Read(screen.Host).Pixels);
    }

    // A picture read into again is what a new one would be: the later regions' pixels, blank where only the
    // earlier ones reached.
    [Fact]
    public void APictureReadIntoAgainHoldsOnlyTheLaterRegions()
    {
        using var screen = new Screen(Light);
        LightCamera(screen.Root, alpha: 0.4f);
        Screen.Box(screen.Root, "Board", new Vector2(-120, -60), new Vector2(170, 130)).AddComponent<Image>(i => i.Sprite = Checker());
        Screen.Label(screen.Root, "Title", "Corvane", new Vector2(0, 150), new Vector2(300, 60));
        screen.Host.Step();
        var picture = new PartsPicture();
        // Fills the picture with more than the second read asks for. The area around (400, 300) is
        // not reached again, so anything left there would show up as a difference.
        DrawnScreen.PixelsInside(screen.Host, [new Rect(40.3f, 30.6f, 220, 190), new Rect(300, 250, 200, 100)], picture);
        Rect[] later = [new(140, 100, 100, 80), new(-20, 380, 60, 60)];

        var again = DrawnScreen.PixelsInside(screen.Host, later, picture);

        // The measure is the same read made without a picture to reuse.
        Assert.Equal(DrawnScreen.PixelsInside(screen.Host, later), again);
    }

    /// <summary>
    /// A null stands for the pictures' own colours. It comes first, last and in the middle, so that
    /// a tint left over from the look before it would show.
    /// </summary>
    public static TheoryData<Color?[]> Looks => new()
    {
        new Color?[] { null, new Color(1, 1, 1, 0), Color.White },
        new Color?[] { Color.White, null },
        new Color?[] { new Color(0.2f, 0.4f, 0.9f, 0.5f), null, new Color(1, 1, 1, 0) },
    };

    // Reads in several tints at once are each what a read gives with the pictures tinted by hand: a camera, a veil
    // and a frame under and over the pictures (sprites, a texture, plain colours), a region holding none of them and
    // one off the screen's edge; a picture made clear passed over as drawing it would leave it; and every picture
    // keeps its own colour after.
    [Theory]
    [MemberData(nameof(Looks))]
    public void ReadsInSeveralTintsAreEachTheReadOfTheScreenInThatTint(Color?[] tints)
    {
        using var screen = new Screen(Light);
        LightCamera(screen.Root, alpha: 0.4f);
        Screen.Box(screen.Root, "Veil", Vector2.Zero, new Vector2(300, 200)).AddComponent<Image>(i => i.Color = new Color(0.1f, 0.2f, 0.6f, 0.5f));
        // Added between the veil and the frame, so there is something to blend with on both sides.
        // "Far" lies in none of the regions, and "Photo" reaches past the edge of the one it is
        // in.
        Graphic[] pictures =
        [
            Screen.Box(screen.Root, "Left", new Vector2(-150, 0), new Vector2(160, 120)).AddComponent<Image>(i => (i.Sprite, i.Color) = (Checker(), new Color(1, 1, 1, 0.4f))),
            Screen.Box(screen.Root, "Right", new Vector2(150, 20), new Vector2(140, 140)).AddComponent<Image>(i => i.Sprite = Checker()),
            Screen.Box(screen.Root, "Far", new Vector2(0, -170), new Vector2(60, 40)).AddComponent<Image>(i => i.Color = new Color(0.5f, 0.5f, 0.5f, 1)),
            Screen.Box(screen.Root, "Photo", new Vector2(200, 60), new Vector2(80, 60)).AddComponent<RawImage>(i => (i.Texture, i.Color) = (Checker().Texture, new Color(1, 1, 1, 0.7f))),
            Screen.Box(screen.Root, "Patch", new Vector2(-120, 30), new Vector2(50, 50)).AddComponent<Image>(i => i.Color = new Color(0.3f, 0.8f, 0.3f, 0.9f)),
        ];
        Screen.Box(screen.Root, "Frame", new Vector2(-210, 50), new Vector2(60, 40)).AddComponent<Image>(i => i.Color = new Color(0.9f, 0.8f, 0.1f, 0.7f));
        Screen.Label(screen.Root, "Title", "Corvane", new Vector2(150, 20), new Vector2(140, 50));
        screen.Host.Step();
        Rect[] regions = [new(69.5f, 139.2f, 161, 121), new(380, 150, 140, 140), new(250, 330, 100, 60), new(560, 160, 100, 60)];
        // Made into a list at once. A lazy query would read the colours again later and agree with
        // whatever the read had left behind.
        var colours = pictures.Select(p => p.Color).ToList();
        // One picture to read into for each tint, in the same order as the tints and the results.
        PartsPicture[] into = [.. tints.Select(_ => new PartsPicture())];

        var reads = DrawnScreen.PixelsInside(screen.Host, regions, pictures, tints, into);

        Assert.Equal(colours, pictures.Select(p => p.Color));
        for (var look = 0; look < tints.Length; look++)
        {
            // A null tint leaves the pictures as they are, which is why their own colours are put
            // back after every look. No step follows the change of colour: the read itself has to
            // take it up.
            if (tints[look] is { } tint)
                foreach (var p in pictures)
                    p.Color = tint;
            var want = DrawnScreen.PixelsInside(screen.Host, regions);
            for (var i = 0; i < pictures.Length; i++)
                pictures[i].Color = colours[i];
            Assert.True(want.AsSpan().SequenceEqual(reads[look]), "the read in tint " + look + " differs");
        }
    }

    // A graphic whose tint moves it (drawn 200 pixels to the right in a dark tint).
    private sealed class Hopping : Graphic
    {
        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            var r = RectTransform.Rect;
            // Only the mesh moves, not the rectangle, so where this graphic will be drawn in a
            // tint cannot be told from its transform.
            var dx = Color.R < 0.5f ? 200 : 0;
            var c = (Color32)Color;
            vh.AddVert(new Vector3(r.XMin + dx, r.YMin, 0), c, new Vector2(0, 0));
            vh.AddVert(new Vector3(r.XMin + dx, r.YMax, 0), c, new Vector2(0, 1));
            vh.AddVert(new Vector3(r.XMax + dx, r.YMax, 0), c, new Vector2(1, 1));
            vh.AddVert(new Vector3(r.XMax + dx, r.YMin, 0), c, new Vector2(1, 0));
            vh.AddTriangle(0, 1, 2);
            vh.AddTriangle(2, 3, 0);
        }
    }

    // A tint that brings a graphic into a region it did not reach as it was: that region is drawn afresh, not
    // from what lay there before.
    [Fact]
    public void AReadInATintThatMovesAGraphicIntoARegionHoldsItThere()
    {
        using var screen = new Screen(Light);
        var hopping = Screen.Box(screen.Root, "Hopping", new Vector2(-100, 0), new Vector2(80, 80)).AddComponent<Hopping>(h => h.Color = new Color(0.9f, 0.9f, 0.9f, 1));
        Screen.Box(screen.Root, "Frame", new Vector2(100, 0), new Vector2(120, 30)).AddComponent<Image>(i => i.Color = new Color(0.9f, 0.1f, 0.1f, 0.6f));
        screen.Host.Step();
        // As it is, the graphic covers pixels 160 to 240 across and lies in the first region only.
        // In the dark tint it covers 360 to 440, in the second, beneath the half-clear frame.
        Rect[] regions = [new(150, 150, 100, 100), new(350, 150, 100, 100)];
        var dark = new Color(0.1f, 0.1f, 0.1f, 1);

        var reads = DrawnScreen.PixelsInside(screen.Host, regions, [hopping], [null, dark], [new PartsPicture(), new PartsPicture()]);

        hopping.Color = dark;
        var want = DrawnScreen.PixelsInside(screen.Host, regions);
        Assert.True(want.AsSpan().SequenceEqual(reads[1]));
        // Pixel (400, 230) is above the frame, which ends at 215, so it shows the tint unmixed:
        // 0.1 of 255 rounds to 26. This fixed value would catch both reads being wrong in the same
        // way.
        Assert.Equal(new Color32(26, 26, 26, 255), reads[1][400 + 230 * 600]);
    }

    /// <summary>
    /// A read cut to a region throws when asked for pixels beyond it, instead of passing off blank
    /// ones as the screen's. A rectangle that only partly leaves the region is refused too, while
    /// one matching it exactly is allowed.
    /// </summary>
    [Fact]
    public void AScreenReadInARegionRefusesToBeReadOutsideIt()
    {
        using var screen = new Screen(Light);
        screen.Host.Step();

        var part = DrawnScreen.Read(screen.Host, new Rect(100, 100, 50, 40));

        Assert.NotNull(part.At(120, 120));
        Assert.Throws<InvalidOperationException>(() => part.At(300, 120));
        Assert.Throws<InvalidOperationException>(() => part.Under(new Rect(90, 100, 80, 40)));
        Assert.NotEmpty(part.Under(new Rect(100, 100, 50, 40)));
    }

    // The parts read the screen the check composed over its cameras' picture, as reading the screen gives it.
    [Fact]
    public void APartReadsTheScreenAsReadingItBackGivesIt()
    {
        using var screen = new Screen(Light);
        LightCamera(screen.Root, alpha: 0.4f);
        Screen.Box(screen.Root, "Veil", Vector2.Zero, new Vector2(300, 200)).AddComponent<Image>(i => i.Color = new Color(0.1f, 0.2f, 0.6f, 0.5f));
        Screen.Label(screen.Root, "Title", "Corvane", new Vector2(0, 150), new Vector2(300, 60));
        // Stays null unless the check calls the part's function, so the comparison at the end also
        // fails if the part is never read.
        Color32[]? seen = null;
        var part = new ScreenPart("the screen", drawn =>
        {
            seen = drawn.Pixels;
            return null;
        });
        screen.Host.Step();

        ScreenLayoutCheck.Check(screen.Host, [part]);

        Assert.Equal(DrawnScreen.Read(screen.Host).Pixels, seen);
    }

    /// <summary>
    /// The ratio is (lighter + 0.05) / (darker + 0.05), whichever comes first: 0 and 0.18 give 0.23
    /// / 0.05 = 4.6. White on black gives the largest, 21, and equal luminances give 1. The results
    /// are compared to one decimal place.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0.0, 21.0)]
    [InlineData(0.5, 0.5, 1.0)]
    [InlineData(0.0, 0.18, 4.6)]
    public void TheContrastRatioOfTwoLuminances(double a, double b, double ratio) =>
        Assert.Equal(ratio, ScreenLayoutCheck.Ratio(a, b), 1);
}
