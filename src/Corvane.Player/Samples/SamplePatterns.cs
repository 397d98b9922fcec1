using Corvane.Engine;

namespace Corvane.Player.Samples;

/// <summary>One bundled pattern as pixel art: its id, grid and palette (cells bottom row first).</summary>
internal sealed record SamplePattern(string Id, int Width, Color32[] Palette, int[] Cells);

/// <summary>The bundled pixel-art patterns, drawn in code.</summary>
internal static class SamplePatterns
{
    // Rows from the top; '.' is the background, 'o' the outline, 'r' the heart, 'h' its highlight.
    internal static readonly string[] HeartRows =
    [
        "................",
        "..oooo....oooo..",
        ".orrrro..orrrro.",
        "orrhhrroorrrrrro",
        "orhhrrrrrrrrrrro",
        "orhrrrrrrrrrrrro",
        "orrrrrrrrrrrrrro",
        "orrrrrrrrrrrrrro",
        ".orrrrrrrrrrrro.",
        "..orrrrrrrrrro..",
        "...orrrrrrrro...",
        "....orrrrrro....",
        ".....orrrro.....",
        "......orro......",
        ".......oo.......",
        "................",
    ];

    /// <summary>16 × 16: a heart on a white background, which the packager cuts out.</summary>
    public static SamplePattern Heart()
    {
        var c = new PixelCanvas(16, 3);
        for (var top = 0; top < 16; top++)
            for (var x = 0; x < 16; x++)
                c.Set(x, top, HeartRows[top][x] switch
                {
                    'o' => 0,
                    'r' => 1,
                    'h' => 2,
                    _ => 3,
                });
        return new SamplePattern("sample_heart", c.Width, [new(120, 16, 36), new(214, 38, 62), new(250, 160, 178), new(255, 255, 255)], c.Cells());
    }

    // Rows from the top; 'k' is the pure black outline, 'y' the face, 'w' the eyes' shine, '.' the sky.
    internal static readonly string[] BlackOutlineRows =
    [
        "................",
        ".....kkkkkk.....",
        "...kkyyyyyykk...",
        "..kyyyyyyyyyyk..",
        ".kyyyyyyyyyyyyk.",
        ".kyykkyyyykkyyk.",
        "kyyykwyyyykwyyyk",
        "kyyykkyyyykkyyyk",
        "kyyyyyyyyyyyyyyk",
        "kyyyyyyyyyyyyyyk",
        "kyykyyyyyyyykyyk",
        ".kyykkyyyykkyyk.",
        ".kyyyykkkkyyyyk.",
        "..kyyyyyyyyyyk..",
        "...kkyyyyyykk...",
        ".....kkkkkk.....",
    ];

    /// <summary>
    /// 16 × 16: a smiling face drawn with a pure black (0, 0, 0) outline, as pixel art usually is. Not bundled in
    /// the catalog: the tools pack it to show that black cells play.
    /// </summary>
    public static SamplePattern BlackOutline()
    {
        var c = new PixelCanvas(16, 3);
        for (var top = 0; top < 16; top++)
            for (var x = 0; x < 16; x++)
                c.Set(x, top, BlackOutlineRows[top][x] switch
                {
                    'k' => 0,
                    'y' => 1,
                    'w' => 2,
                    _ => 3,
                });
        return new SamplePattern("black_outline", c.Width, [new(0, 0, 0), new(250, 210, 60), new(255, 255, 255), new(150, 200, 240)], c.Cells());
    }

    /// <summary>48 × 48: a toadstool on a meadow under the sky.</summary>
    public static SamplePattern Mushroom()
    {
        const int sky = 0, grass = 1, tuft = 2, stem = 3, cap = 4, dots = 5, outline = 6;
        Color32[] palette =
        [
            new(150, 200, 240),
            new(90, 170, 70),
            new(50, 120, 45),
            new(240, 225, 190),
            new(210, 40, 40),
            new(250, 250, 250),
            new(90, 50, 30),
        ];
        var c = new PixelCanvas(48, sky);
        c.Rect(0, 34, 47, 47, grass);
        for (var x = 1; x < 48; x += 5)
        {
            c.Set(x, 34 + x % 3, tuft);
            c.Set(x + 1, 35 + x % 3, tuft);
            c.Set(x, 41 + x % 4, tuft);
        }
        c.Rect(19, 22, 28, 41, stem);
        c.Ellipse(24, 23, 19, 16, cap, upperHalfOnly: true);
        c.Outline(i => i is cap or stem, outline);
        c.Disc(15, 15, 2, dots);
        c.Disc(25, 11, 3, dots);
        c.Disc(34, 17, 2, dots);
        c.Disc(21, 19, 1, dots);
        return new SamplePattern("mushroom", c.Width, palette, c.Cells());
    }

    /// <summary>128 × 128: a village between hills, under a sun and clouds.</summary>
    public static SamplePattern Village()
    {
        const int skyHigh = 0, skyMid = 1, skyLow = 2, sun = 3, cloud = 4, hillFar = 5, hillNear = 6, path = 7;
        const int wall = 8, roof = 9, wood = 10, window = 11, leaves = 12;
        Color32[] palette =
        [
            new(100, 160, 220),
            new(130, 185, 235),
            new(170, 210, 245),
            new(250, 210, 60),
            new(245, 245, 250),
            new(110, 170, 90),
            new(70, 140, 60),
            new(200, 180, 130),
            new(235, 220, 190),
            new(180, 60, 50),
            new(110, 70, 40),
            new(90, 140, 190),
            new(40, 110, 50),
        ];
        const int w = 128;
        var c = new PixelCanvas(w, skyHigh);
        c.Rect(0, 20, w - 1, 39, skyMid);
        c.Rect(0, 40, w - 1, w - 1, skyLow);
        c.Disc(100, 20, 10, sun);
        foreach (var (x, t) in new[] { (20, 18), (30, 14), (40, 19), (66, 30), (76, 26) })
            c.Disc(x, t, 7, cloud);

        for (var x = 0; x < w; x++)
        {
            // Two rolling hill lines as parabola arcs, in whole cells.
            var far = 58 + Squared(x % 64 - 32) / 64;
            var near = 80 + Squared(x % 48 - 24) / 96;
            c.Rect(x, far, x, w - 1, hillFar);
            c.Rect(x, near, x, w - 1, hillNear);
        }
        for (var t = 84; t < w; t++)
        {
            var centre = 64 + (t % 32 < 16 ? t % 16 : 16 - t % 16) - 8;
            var half = 1 + (t - 84) / 6;
            c.Rect(centre - half, t, centre + half, t, path);
        }

        House(c, 18, 92, 14, wall, roof, wood, window);
        House(c, 92, 96, 16, wall, roof, wood, window);
        House(c, 40, 74, 10, wall, roof, wood, window);
        foreach (var (x, t) in new[] { (8, 78), (112, 80), (78, 70), (56, 104), (120, 112) })
        {
            c.Rect(x - 1, t, x + 1, t + 9, wood);
            c.Disc(x, t - 2, 5, leaves);
        }
        return new SamplePattern("village", c.Width, palette, c.Cells());
    }

    /// <summary>
    /// 512 × 512: a landscape of wide bands (sky, hills, fields, a river) with a sun. Too large to ship: the
    /// sample generator writes it on request, for a content server to serve.
    /// </summary>
    public static SamplePattern Large()
    {
        const int sky = 0, skyLow = 1, sun = 2, hillFar = 3, hillNear = 4, field = 5, furrow = 6, river = 7;
        Color32[] palette =
        [
            new(110, 165, 225),
            new(170, 205, 240),
            new(250, 210, 70),
            new(120, 175, 100),
            new(75, 140, 65),
            new(200, 185, 90),
            new(160, 130, 60),
            new(60, 110, 190),
        ];
        const int w = 512;
        var c = new PixelCanvas(w, sky);
        c.Rect(0, 120, w - 1, 219, skyLow);
        c.Disc(400, 80, 40, sun);
        for (var x = 0; x < w; x++)
        {
            var far = 200 + Squared(x % 256 - 128) / 256;
            var near = 280 + Squared(x % 192 - 96) / 384;
            c.Rect(x, far, x, w - 1, hillFar);
            c.Rect(x, near, x, w - 1, hillNear);
        }
        c.Rect(0, 360, w - 1, w - 1, field);
        for (var t = 366; t < w; t += 12)
            c.Rect(0, t, w - 1, t + 3, furrow);
        for (var t = 330; t < w; t++)
        {
            var centre = 160 + (t % 128 < 64 ? t % 64 : 64 - t % 64);
            c.Rect(centre - 10, t, centre + 10, t, river);
        }
        return new SamplePattern("landscape", c.Width, palette, c.Cells());
    }

    private static void House(PixelCanvas c, int left, int top, int size, int wall, int roof, int wood, int window)
    {
        c.Rect(left, top, left + size, top + size * 3 / 4, wall);
        c.Triangle(left + size / 2, top - 1, size / 2 + 2, size / 2, roof);
        var doorLeft = left + size / 2 - 1;
        c.Rect(doorLeft, top + size * 3 / 4 - 4, doorLeft + 2, top + size * 3 / 4, wood);
        c.Rect(left + 2, top + 2, left + 4, top + 4, window);
        c.Rect(left + size - 4, top + 2, left + size - 2, top + 4, window);
    }

    private static int Squared(int v) => v * v;
}
