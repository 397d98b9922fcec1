using System.Globalization;

namespace Corvane.Engine.UI;

public enum LayoutFaultKind
{
    /// <summary>Two texts or buttons share pixels although neither holds the other.</summary>
    Overlap,

    /// <summary>A text does not fit its box, or its box runs off the screen.</summary>
    Cut,

    /// <summary>A text stands out too little from the pixels drawn behind it.</summary>
    Contrast,

    /// <summary>A part the screen must show is off the screen or not drawn.</summary>
    NotShown,

    /// <summary>An area that must show a picture, or a cell that must show an icon or a word, shows neither.</summary>
    Blank,
}

/// <summary>
/// A part a screen must show, read on the pixels as drawn: <paramref name="Missing"/> says what of it a player
/// cannot see, none when it shows.
/// </summary>
public sealed record ScreenPart(string What, Func<DrawnScreen, string?> Missing);

/// <summary>The screen's pixels as drawn, rows bottom-up as screen points are.</summary>
public sealed class DrawnScreen
{
    // A read of a region keeps its box's pixels only: a check reads a part many frames running, and a picture of
    // the whole screen each time (8 MB at 1080 x 1920) was most of what a run allocated.
    private readonly Color32[]? _box;
    private readonly PixelBounds _bounds;
    private Color32[]? _pixels;

    internal DrawnScreen(Color32[] pixels, int width, int height) => (_pixels, Width, Height, Region) = (pixels, width, height, new Rect(0, 0, width, height));

    private DrawnScreen(Color32[] box, PixelBounds bounds, int width, int height) =>
        (_box, _bounds, Width, Height, Region) = (box, bounds, width, height, bounds.IsEmpty ? default : bounds.ToRect());

    /// <summary>The screen's pixels, rows bottom-up; read for a region, blank outside it.</summary>
    public Color32[] Pixels => _pixels ??= Spread();

    public int Width { get; }

    public int Height { get; }

    /// <summary>The part of the screen the pixels were drawn in: all of it unless read for a region.</summary>
    public Rect Region { get; }

    // The region's box laid out on a blank screen.
    private Color32[] Spread()
    {
        var pixels = new Color32[Width * Height];
        var width = _bounds.X1 - _bounds.X0;
        for (var y = _bounds.Y0; y < _bounds.Y1; y++)
            _box.AsSpan((y - _bounds.Y0) * width, width).CopyTo(pixels.AsSpan(_bounds.X0 + y * Width));
        return pixels;
    }

    public static DrawnScreen Read(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        // What reading the screen back into an opaque picture gives, without a picture in between.
        RenderTexture.Active = null;
        var screen = RenderWorld.Of(host).ComposeScreen();
        var pixels = (Color32[])screen.DrawBuffer.Clone();
        Texture2D.ForceOpaque(pixels);
        return new DrawnScreen(pixels, screen.Width, screen.Height);
    }

    /// <summary>
    /// The screen drawn inside a rectangle only (a pixel's rounding more on each side), for a reader of one part
    /// of it: that part costs what it covers, not the whole screen. Reading outside the region throws.
    /// </summary>
    public static DrawnScreen Read(GameHost host, Rect region)
    {
        ArgumentNullException.ThrowIfNull(host);
        var target = RenderWorld.Of(host).ScreenTarget();
        var bounds = BoundsOf(target, region);
        if (bounds.IsEmpty)
            return new DrawnScreen([], bounds, target.Width, target.Height);
        var box = new Color32[(bounds.X1 - bounds.X0) * (bounds.Y1 - bounds.Y0)];
        ComposeInto(host, bounds, box, bounds.X0, bounds.Y0, bounds.X1 - bounds.X0);
        return new DrawnScreen(box, bounds, target.Width, target.Height);
    }

    /// <summary>
    /// The screen's pixels drawn inside each rectangle only (as <see cref="Read(GameHost, Rect)"/> draws one),
    /// rows bottom-up, left blank elsewhere: for a reader of several parts apart, whose gaps cost nothing.
    /// </summary>
    public static Color32[] PixelsInside(GameHost host, IEnumerable<Rect> regions) => PixelsInside(host, regions, new PartsPicture());

    /// <summary>
    /// As <see cref="PixelsInside(GameHost, IEnumerable{Rect})"/> into the picture: the same pixels, which the
    /// picture's next read draws over.
    /// </summary>
    public static Color32[] PixelsInside(GameHost host, IEnumerable<Rect> regions, PartsPicture into)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(regions);
        ArgumentNullException.ThrowIfNull(into);
        var target = RenderWorld.Of(host).ScreenTarget();
        var pixels = into.Blank(target.Width, target.Height);
        foreach (var region in regions)
            if (BoundsOf(target, region) is { IsEmpty: false } bounds)
            {
                into.Drawn(bounds);
                ComposeInto(host, bounds, pixels, 0, 0, target.Width);
            }
        return pixels;
    }

    /// <summary>
    /// As <see cref="PixelsInside(GameHost, IEnumerable{Rect}, PartsPicture)"/> once for each tint, the read with
    /// <paramref name="tints"/>[i] into <paramref name="into"/>[i]: with a tint every one of the graphics has that
    /// colour for the read (each its own put back after), without one they are as they are. What a region shows
    /// beneath the first of them that reaches it is drawn once for all the reads (afresh where a tint brings an
    /// earlier one in).
    /// </summary>
    public static Color32[][] PixelsInside(GameHost host, IEnumerable<Rect> regions, IReadOnlyList<Graphic> graphics, IReadOnlyList<Color?> tints,
        IReadOnlyList<PartsPicture> into)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(regions);
        ArgumentNullException.ThrowIfNull(graphics);
        ArgumentNullException.ThrowIfNull(tints);
        ArgumentNullException.ThrowIfNull(into);
        if (into.Count < tints.Count)
            throw new ArgumentException("Each tint needs a picture of its own", nameof(into));
        for (var i = 0; i < tints.Count; i++)
            for (var j = 0; j < i; j++)
                if (ReferenceEquals(into[i], into[j]))
                    throw new ArgumentException("Each tint needs a picture of its own", nameof(into));
        var world = RenderWorld.Of(host);
        var target = world.ScreenTarget();
        var boxes = new List<PixelBounds>();
        foreach (var region in regions)
            if (BoundsOf(target, region) is { IsEmpty: false } bounds)
                boxes.Add(bounds);
        var pixels = new Color32[tints.Count][];
        for (var i = 0; i < tints.Count; i++)
        {
            pixels[i] = into[i].Blank(target.Width, target.Height);
            foreach (var box in boxes)
                into[i].Drawn(box);
        }
        var colours = new Color[graphics.Count];
        world.ComposeLooks(boxes, graphics, tints.Count,
            look =>
            {
                if (tints[look] is not { } tint)
                    return;
                for (var i = 0; i < graphics.Count; i++)
                    colours[i] = graphics[i].Color;
                foreach (var g in graphics)
                    g.Color = tint;
            },
            look =>
            {
                if (tints[look] is null)
                    return;
                for (var i = 0; i < graphics.Count; i++)
                    graphics[i].Color = colours[i];
            },
            (look, r, screen) =>
            {
                var bounds = boxes[r];
                for (var y = bounds.Y0; y < bounds.Y1; y++)
                {
                    var row = pixels[look].AsSpan(bounds.X0 + y * target.Width, bounds.X1 - bounds.X0);
                    screen.DrawBuffer.AsSpan(bounds.X0 + y * screen.Width, bounds.X1 - bounds.X0).CopyTo(row);
                    Texture2D.ForceOpaque(row);
                }
            });
        return pixels;
    }

    // The pixel box a read of the region draws: a pixel's rounding more on each side, on the screen.
    private static PixelBounds BoundsOf(RenderTexture target, Rect region) =>
        new PixelBounds((int)MathF.Floor(region.XMin) - 1, (int)MathF.Floor(region.YMin) - 1, (int)MathF.Ceiling(region.XMax) + 1, (int)MathF.Ceiling(region.YMax) + 1)
            .Intersect(new PixelBounds(0, 0, target.Width, target.Height));

    // Composes the box and copies its rows, made opaque, into the pixels, whose first is the screen's
    // (x0, y0) and whose rows are the width long.
    private static void ComposeInto(GameHost host, PixelBounds bounds, Color32[] pixels, int x0, int y0, int width)
    {
        RenderTexture.Active = null;
        var screen = RenderWorld.Of(host).ComposeScreen(bounds);
        // Only the region's rows are copied and made opaque: outside it nothing may be read.
        for (var y = bounds.Y0; y < bounds.Y1; y++)
        {
            var row = pixels.AsSpan(bounds.X0 - x0 + (y - y0) * width, bounds.X1 - bounds.X0);
            screen.DrawBuffer.AsSpan(bounds.X0 + y * screen.Width, bounds.X1 - bounds.X0).CopyTo(row);
            Texture2D.ForceOpaque(row);
        }
    }

    /// <summary>Whether the rectangle lies on the screen whole (a pixel's rounding aside).</summary>
    public bool Holds(Rect rect) => rect.XMin >= -1 && rect.YMin >= -1 && rect.XMax <= Width + 1 && rect.YMax <= Height + 1;

    /// <summary>The pixel at a screen point; none off the screen.</summary>
    public Color32? At(float x, float y)
    {
        if (!(x >= 0 && y >= 0 && x < Width && y < Height))
            return null;
        if ((int)x < Region.XMin || (int)x >= Region.XMax || (int)y < Region.YMin || (int)y >= Region.YMax)
            throw new InvalidOperationException("(" + x + ", " + y + ") lies outside the region " + Region + " the screen was drawn in");
        return _box is null ? _pixels![(int)x + (int)y * Width] : _box[(int)x - _bounds.X0 + ((int)y - _bounds.Y0) * (_bounds.X1 - _bounds.X0)];
    }

    /// <summary>The pixels inside the rectangle that lie on the screen, row by row.</summary>
    public Color32[] Under(Rect rect)
    {
        var (x0, y0) = (Math.Max(0, (int)MathF.Ceiling(rect.XMin)), Math.Max(0, (int)MathF.Ceiling(rect.YMin)));
        var (x1, y1) = (Math.Min(Width, (int)MathF.Floor(rect.XMax)), Math.Min(Height, (int)MathF.Floor(rect.YMax)));
        if (x1 > x0 && y1 > y0 && (x0 < Region.XMin || y0 < Region.YMin || x1 > Region.XMax || y1 > Region.YMax))
            throw new InvalidOperationException(rect + " reaches outside the region " + Region + " the screen was drawn in");
        if (x1 <= x0 || y1 <= y0)
            return [];
        // Row by row straight into the answer: the checks read thousands of pixels at a time.
        var under = new Color32[(x1 - x0) * (y1 - y0)];
        var (pixels, left, bottom, stride) = _box is null ? (_pixels!, 0, 0, Width) : (_box, _bounds.X0, _bounds.Y0, _bounds.X1 - _bounds.X0);
        for (var y = y0; y < y1; y++)
            pixels.AsSpan(x0 - left + (y - bottom) * stride, x1 - x0).CopyTo(under.AsSpan((y - y0) * (x1 - x0)));
        return under;
    }
}

/// <summary>
/// A screen-sized picture that reads of parts of the screen are drawn into one after another, each blank where it
/// did not draw, as a new picture would be: a check that reads the screen's parts many times over keeps one instead
/// of making (and the collector sweeping) a picture of the whole screen each time. Its next read makes the pixels the
/// last one gave blank again where that one drew, and draws over them.
/// </summary>
public sealed class PartsPicture
{
    private Color32[] _pixels = [];
    private int _width;
    private readonly List<PixelBounds> _drawn = [];

    // The picture blank at the screen's size: only the boxes the last read drew are cleared.
    internal Color32[] Blank(int width, int height)
    {
        if (_pixels.Length != width * height || _width != width)
        {
            (_pixels, _width) = (new Color32[width * height], width);
            _drawn.Clear();
        }
        foreach (var box in _drawn)
            for (var y = box.Y0; y < box.Y1; y++)
                _pixels.AsSpan(box.X0 + y * width, box.X1 - box.X0).Clear();
        _drawn.Clear();
        return _pixels;
    }

    internal void Drawn(PixelBounds box) => _drawn.Add(box);
}

/// <summary>One thing wrong on the screen, named by the object paths a developer can look up.</summary>
public sealed record LayoutFault(LayoutFaultKind Kind, string What, string Detail)
{
    public override string ToString() => Kind + ": " + What + " (" + Detail + ")";
}

/// <summary>
/// Reads the screen as a player would: the texts and buttons of the screen-space canvases as drawn now, and
/// what is wrong with them.
/// <list type="bullet">
/// <item>An element is looked at only when a player can see it: drawn, on the screen, inside its masks, and not
/// under a veil (a graphic over most of the screen, drawn later, at least 30 % opaque) or an opaque graphic drawn
/// later that covers it whole. What lies behind a popup's veil is the popup's backdrop, not a screen to read.</item>
/// <item>Buttons count by their own graphic: one drawn invisible is a hit area, not something to read.</item>
/// <item>Overlap: two visible elements share more than a sliver of pixels, unless one holds the other (a label or
/// icon placed inside its own button): that is the one layout designed to overlap.</item>
/// <item>Cut: the text, wrapped at its box's width, needs more width or height than the box, or its box reaches
/// past the screen's edge.</item>
/// <item>Contrast: the text's colour against the pixels drawn behind its glyphs (the screen drawn without texts)
/// is below 4.5 : 1, taken at the tenth percentile of the glyph pixels (a tenth of them may stand out less).</item>
/// <item>Not shown: a part the caller names as one the screen must show (a game's field, its palette bar) is off
/// the screen or not drawn, as the part reads it on the pixels.</item>
/// <item>Blank: an area marked <see cref="MustShow"/> that a player sees is one colour throughout (a picture
/// area), or (a cell) holds no text with a word and, drawn without its texts, is one colour throughout.</item>
/// </list>
/// </summary>
public static class ScreenLayoutCheck
{
    public const double MinimumContrast = 4.5;

    /// <summary>Pixels two boxes may share before they count as overlapping (antialiased edges, rounding).</summary>
    public const float Sliver = 2f;

    private const float VeilAlpha = 0.3f;
    private const float VeilShare = 0.9f;

    private sealed record Element(Graphic Graphic, SceneObject Owner, int Order, Rect Box, Rect Visible, bool IsText)
    {
        public string Name => PathOf(Owner) + (Graphic is TextGraphic t ? " \"" + Shorten(t.DrawnText) + "\"" : "");
    }

    /// <summary>Every fault of the screen as it is drawn now on the current host.</summary>
    public static List<LayoutFault> Check() => Check(GameHost.RequireCurrent());

    /// <summary>
    /// Every fault of the screen as drawn now, and each part the screen must show (the caller knows which the
    /// screen holds) that does not show.
    /// </summary>
    public static List<LayoutFault> Check(GameHost host, IEnumerable<ScreenPart> parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        ArgumentNullException.ThrowIfNull(host);
        var layers = new Layers(host);
        var faults = Check(host, layers);
        DrawnScreen? drawn = null;
        foreach (var part in parts)
        {
            drawn ??= new DrawnScreen(layers.Screen, host.Screen.Width, host.Screen.Height);
            if (part.Missing(drawn) is { } missing)
                faults.Add(new LayoutFault(LayoutFaultKind.NotShown, part.What, missing));
        }
        return faults;
    }

    public static List<LayoutFault> Check(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return Check(host, new Layers(host));
    }

    /// <summary>
    /// The screen's pictures one check reads, each drawn once on first use: nothing moves while a check reads,
    /// so the cameras under the overlay are one picture for every composition the check makes.
    /// </summary>
    private sealed class Layers(GameHost host)
    {
        private Color32[]? _cameras, _screen;

        public Color32[] Cameras => _cameras ??= RenderWorld.Of(host).ComposeCameras();

        /// <summary>The screen as read back into an opaque picture, overlay and all.</summary>
        public Color32[] Screen
        {
            get
            {
                if (_screen is null)
                {
                    RenderTexture.Active = null;
                    _screen = (Color32[])RenderWorld.Of(host).ComposeScreen(Cameras).DrawBuffer.Clone();
                    Texture2D.ForceOpaque(_screen);
                }
                return _screen;
            }
        }
    }

    private static List<LayoutFault> Check(GameHost host, Layers layers)
    {
        UiSystem.For(host).UpdateCanvases();
        var screen = new Rect(0, 0, host.Screen.Width, host.Screen.Height);
        var drawn = DrawOrder(host);
        var elements = Elements(drawn, screen);
        var faults = new List<LayoutFault>();
        Overlaps(elements, faults);
        foreach (var e in elements)
            if (e.Graphic is TextGraphic text)
                Cut(e, text, screen, faults);
        Contrast(host, elements, faults, layers);
        Blanks(host, drawn, screen, faults, layers);
        return faults;
    }

    // Screen-space canvases back to front, and within each its graphics back to front.
    private static List<Graphic> DrawOrder(GameHost host)
    {
        var order = new List<Graphic>();
        foreach (var item in RenderWorld.Of(host).Visible(null))
            if (item is Canvas canvas && canvas.RenderMode != RenderMode.WorldSpace)
                canvas.CollectGraphicsInDrawOrder(order);
        return order;
    }

    private static List<Element> Elements(List<Graphic> drawn, Rect screen)
    {
        var found = new List<Element>();
        var buttons = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < drawn.Count; i++)
        {
            var g = drawn[i];
            var isText = g is TextGraphic { DrawnText.Length: > 0 };
            // A button is seen through its own graphic; the first one drawn on its object stands for it.
            var isButton = !isText && g.SceneObject.GetComponent<Button>() is { IsActiveAndEnabled: true } && buttons.Add(g.SceneObject);
            if (!isText && !isButton)
                continue;
            // An invisible hit area (a tutorial's overlay on its target) is nothing a player reads.
            if (g.DrawnColor.A <= 0.05f)
                continue;
            var box = g.RectTransform.WorldRect;
            if (box.Width <= 0 || box.Height <= 0)
                continue;
            var visible = Intersect(Masked(g.SceneObject, box), screen);
            if (visible.Width <= 0 || visible.Height <= 0 || Hidden(drawn, i, g.SceneObject, visible, screen))
                continue;
            found.Add(new Element(g, g.SceneObject, i, box, visible, isText));
        }
        return found;
    }

    // The part of a box its ancestors' masks let through.
    private static Rect Masked(SceneObject obj, Rect box)
    {
        for (var node = obj.Parent; node is not null; node = node.Parent)
            if (node.GetComponent<RectMask2D>() is { IsActiveAndEnabled: true } mask)
                box = Intersect(box, mask.WorldClipRect);
        return box;
    }

    // Whether what the owner draws at that place in the order lies under a veil or a whole opaque cover drawn later.
    private static bool Hidden(List<Graphic> drawn, int index, SceneObject owner, Rect box, Rect screen)
    {
        var screenArea = screen.Width * screen.Height;
        for (var j = index + 1; j < drawn.Count; j++)
        {
            var cover = drawn[j];
            if (cover is TextGraphic || IsWithin(cover.SceneObject, owner))
                continue;
            var alpha = cover.DrawnColor.A;
            if (alpha < VeilAlpha)
                continue;
            var rect = Intersect(Masked(cover.SceneObject, cover.RectTransform.WorldRect), screen);
            if (rect.Width <= 0 || !rect.Overlaps(box))
                continue;
            if (rect.Width * rect.Height >= VeilShare * screenArea)
                return true;
            if (alpha >= 0.99f && cover is Image { ActiveSprite: null } && Contains(rect, box))
                return true;
        }
        return false;
    }

    private static void Overlaps(List<Element> elements, List<LayoutFault> faults)
    {
        // A text that stays inside its button is that button's: the button says the overlap once for both.
        var own = elements.Where(e => !(e.IsText && elements.Any(b => !b.IsText && !ReferenceEquals(b.Owner, e.Owner)
            && IsWithin(e.Owner, b.Owner) && Contains(b.Visible, e.Visible)))).ToList();
        for (var i = 0; i < own.Count; i++)
            for (var j = i + 1; j < own.Count; j++)
            {
                var (a, b) = (own[i], own[j]);
                if (IsWithin(a.Owner, b.Owner) || IsWithin(b.Owner, a.Owner))
                    continue;
                var shared = Intersect(a.Visible, b.Visible);
                if (shared.Width <= Sliver || shared.Height <= Sliver)
                    continue;
                faults.Add(new LayoutFault(LayoutFaultKind.Overlap, a.Name + " and " + b.Name,
                    Pixels(shared.Width) + " x " + Pixels(shared.Height) + " pixels shared"));
            }
    }

    private static void Cut(Element e, TextGraphic text, Rect screen, List<LayoutFault> faults)
    {
        var box = e.Box;
        var style = Style(text, box);
        var needed = TextRasterizer.PreferredSize(text.DrawnText, style, box.Width);
        var widest = TextRasterizer.Lines(text.DrawnText, style, box.Width).Select(l => TextRasterizer.MeasureWidth(l, style)).DefaultIfEmpty(0).Max();
        if (widest > box.Width + 1 || needed.Y > box.Height + 1)
        {
            faults.Add(new LayoutFault(LayoutFaultKind.Cut, e.Name, "needs " + Pixels(widest) + " x " + Pixels(needed.Y) + " in a box of "
                + Pixels(box.Width) + " x " + Pixels(box.Height)));
            return;
        }
        var masked = Masked(e.Owner, box);
        if (Intersect(masked, screen) != masked)
            faults.Add(new LayoutFault(LayoutFaultKind.Cut, e.Name, "its box reaches past the screen's edge"));
    }

    private static void Contrast(GameHost host, List<Element> elements, List<LayoutFault> faults, Layers layers)
    {
        var texts = elements.Where(e => e.IsText).ToList();
        if (texts.Count == 0)
            return;
        var world = RenderWorld.Of(host);
        var backdrop = world.ComposeBehindTexts(texts.ConvertAll(e => e.Visible), layers.Cameras);
        var width = host.Screen.Width;
        var height = host.Screen.Height;
        foreach (var e in texts)
        {
            var text = (TextGraphic)e.Graphic;
            if (TextContrast(text, e.Box, e.Visible, backdrop, width, height) is { } ratio && ratio < MinimumContrast)
                faults.Add(new LayoutFault(LayoutFaultKind.Contrast, e.Name, ratio.ToString("0.0", CultureInfo.InvariantCulture) + " : 1"));
        }
    }

    // A colour's share of an area at or above this makes the area one colour; a few stray pixels do not count.
    private const float BlankShare = 0.99f;

    // Channels this close count as one colour (antialiased edges, filtering).
    private const int SameColour = 8;

    private static void Blanks(GameHost host, List<Graphic> drawn, Rect screen, List<LayoutFault> faults, Layers layers)
    {
        var areas = new List<(MustShow Mark, Rect Visible)>();
        var seen = new HashSet<MustShow>(ReferenceEqualityComparer.Instance);
        foreach (var item in RenderWorld.Of(host).Visible(null))
        {
            if (item is not Canvas { RenderMode: not RenderMode.WorldSpace } canvas)
                continue;
            foreach (var mark in canvas.SceneObject.GetComponentsInChildren<MustShow>())
            {
                if (!mark.IsActiveAndEnabled || !seen.Add(mark))
                    continue;
                var visible = Intersect(Masked(mark.SceneObject, RectTransform.Of(mark.SceneObject).WorldRect), screen);
                if (visible.Width < 1 || visible.Height < 1 || PlaceInOrder(drawn, mark.SceneObject) is not { } order
                    || Hidden(drawn, order, mark.SceneObject, visible, screen))
                    continue;
                areas.Add((mark, visible));
            }
        }
        if (areas.Count == 0)
            return;
        var width = host.Screen.Width;
        var height = host.Screen.Height;
        var drawnScreen = layers.Screen;
        var cells = areas.Where(a => a.Mark.Content == ShownContent.IconOrWord).ToList();
        var withoutTexts = cells.Count == 0 ? drawnScreen : RenderWorld.Of(host).ComposeBehindTexts(cells.ConvertAll(c => c.Visible), layers.Cameras);
        foreach (var (mark, visible) in areas)
        {
            var what = PathOf(mark.SceneObject);
            if (mark.Content == ShownContent.Picture)
            {
                if (OneColour(drawnScreen, width, height, visible) is { } colour)
                    faults.Add(new LayoutFault(LayoutFaultKind.Blank, what, "no picture: all " + colour));
                continue;
            }
            if (mark.SceneObject.GetComponentsInChildren<TextGraphic>().Any(t => t.IsActiveAndEnabled && t.DrawnColor.A > 0.05f && t.DrawnText.Any(char.IsLetter)))
                continue;
            if (OneColour(withoutTexts, width, height, visible) is { } plain)
                faults.Add(new LayoutFault(LayoutFaultKind.Blank, what, "no icon and no word: all " + plain + " but its texts"));
        }
    }

    // Where an area stands in the drawing order: at its first graphic, or without one at its nearest ancestor's.
    private static int? PlaceInOrder(List<Graphic> drawn, SceneObject area)
    {
        int? ancestor = null;
        for (var i = 0; i < drawn.Count; i++)
        {
            var obj = drawn[i].SceneObject;
            if (IsWithin(obj, area))
                return i;
            if (IsWithin(area, obj))
                ancestor = i;
        }
        return ancestor;
    }

    /// <summary>The one colour an area of the screen shows throughout; none when it shows more.</summary>
    private static string? OneColour(Color32[] pixels, int width, int height, Rect area)
    {
        var (x0, y0) = (Math.Max(0, (int)MathF.Ceiling(area.XMin)), Math.Max(0, (int)MathF.Ceiling(area.YMin)));
        var (x1, y1) = (Math.Min(width, (int)MathF.Floor(area.XMax)), Math.Min(height, (int)MathF.Floor(area.YMax)));
        if (x1 <= x0 || y1 <= y0)
            return null;
        var counts = new Dictionary<Color32, int>();
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var p = pixels[x + y * width];
                counts[p] = counts.GetValueOrDefault(p) + 1;
            }
        var mode = counts.MaxBy(c => c.Value).Key;
        var same = counts.Where(c => Math.Abs(c.Key.R - mode.R) <= SameColour && Math.Abs(c.Key.G - mode.G) <= SameColour
            && Math.Abs(c.Key.B - mode.B) <= SameColour).Sum(c => c.Value);
        return same >= BlankShare * (x1 - x0) * (y1 - y0) ? "#" + mode.R.ToString("X2", CultureInfo.InvariantCulture)
            + mode.G.ToString("X2", CultureInfo.InvariantCulture) + mode.B.ToString("X2", CultureInfo.InvariantCulture) : null;
    }

    /// <summary>The contrast of a text's colour with the backdrop under its glyphs, low end of the spread; none without glyphs.</summary>
    private static double? TextContrast(TextGraphic text, Rect box, Rect visible, Color32[] backdrop, int width, int height)
    {
        var x0 = (int)MathF.Round(box.XMin);
        var y0 = (int)MathF.Round(box.YMin);
        var w = (int)MathF.Round(box.XMax) - x0;
        var h = (int)MathF.Round(box.YMax) - y0;
        if (TextRasterizer.Rasterize(text.DrawnText, Style(text, box), w, h) is not { } coverage)
            return null;
        var color = text.DrawnColor;
        var ratios = new List<double>();
        for (var by = 0; by < h; by++)
        {
            var ty = y0 + h - 1 - by;
            if (ty < 0 || ty >= height || ty < visible.YMin || ty >= visible.YMax)
                continue;
            for (var bx = 0; bx < w; bx++)
            {
                var tx = x0 + bx;
                if (coverage[bx + by * w] < 128 || tx < 0 || tx >= width || tx < visible.XMin || tx >= visible.XMax)
                    continue;
                var behind = backdrop[tx + ty * width];
                var front = Blend(color, behind);
                ratios.Add(Ratio(Luminance(front), Luminance(behind)));
            }
        }
        if (ratios.Count == 0)
            return null;
        ratios.Sort();
        return ratios[ratios.Count / 10];
    }

    private static (double R, double G, double B) Blend(Color c, Color32 behind)
    {
        var a = Math.Clamp(c.A, 0, 1);
        return (c.R * a + behind.R / 255.0 * (1 - a), c.G * a + behind.G / 255.0 * (1 - a), c.B * a + behind.B / 255.0 * (1 - a));
    }

    private static double Luminance((double R, double G, double B) c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Luminance(Color32 c) => Luminance((c.R / 255.0, c.G / 255.0, c.B / 255.0));

    private static double Linear(double channel) => channel <= 0.04045 ? channel / 12.92 : Math.Pow((channel + 0.055) / 1.055, 2.4);

    /// <summary>The contrast ratio of two relative luminances, lighter over darker.</summary>
    public static double Ratio(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    // As the canvas draws it: the font size follows the box's scale on the screen.
    private static TextStyle Style(TextGraphic text, Rect box)
    {
        var local = text.RectTransform.Rect;
        var scale = local.Height > 0 ? box.Height / local.Height : 1f;
        var font = text.Font;
        return new TextStyle(text.DrawnFontSize * scale, text.Alignment, Wrap: true, LineSpacing: text.DrawnLineSpacing,
            FontFile: font is not null && !font.IsDestroyed ? font.FilePath : null);
    }

    private static bool IsWithin(SceneObject obj, SceneObject ancestor)
    {
        for (var node = obj; node is not null; node = node.Parent)
            if (ReferenceEquals(node, ancestor))
                return true;
        return false;
    }

    private static bool Contains(Rect outer, Rect inner) =>
        inner.XMin >= outer.XMin - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMin >= outer.YMin - 0.5f && inner.YMax <= outer.YMax + 0.5f;

    private static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.XMin, b.XMin);
        var y0 = MathF.Max(a.YMin, b.YMin);
        var x1 = MathF.Min(a.XMax, b.XMax);
        var y1 = MathF.Min(a.YMax, b.YMax);
        return x1 <= x0 || y1 <= y0 ? default : Rect.MinMax(x0, y0, x1, y1);
    }

    private static string PathOf(SceneObject obj)
    {
        var names = new List<string>();
        for (var node = obj; node is not null; node = node.Parent)
            names.Add(node.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    private static string Shorten(string text)
    {
        var line = text.ReplaceLineEndings(" ");
        return line.Length <= 40 ? line : line[..37] + "...";
    }

    private static string Pixels(float value) => MathF.Round(value).ToString(CultureInfo.InvariantCulture);
}
