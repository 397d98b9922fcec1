/*
 * Draws each small pattern once, when the type is initialised, and keeps them in All. An entry
 * gives Draw an id, a palette and a callback; Draw hands the callback a canvas filled with colour
 * 0 and turns the finished cells into a SamplePattern. A shape's colour is an index into the
 * entry's palette, so the first palette colour is the background and an index must stay below the
 * palette's length. Later shapes overwrite earlier ones, so their order in a callback matters.
 */
using Corvane.Engine;

namespace Corvane.Player.Samples;

/// <summary>
/// The small patterns of the bundled catalog, 16 × 16 pixel art drawn from a few shapes, so that the catalog
/// has enough entries to open day by day while the repository stays light.
/// </summary>
internal static class CatalogSamples
{
    public const int Size = 16;

    public static IReadOnlyList<SamplePattern> All { get; } =
    [
        Draw("sun", [new(120, 190, 240), new(250, 200, 40), new(240, 140, 30)], c =>
        {
            c.Disc(8, 8, 5, 1);
            // Has to follow the disc, since the outline is found from the cells that already hold
            // colour 1.
            c.Outline(i => i == 1, 2);
        }),
        Draw("moon", [new(20, 30, 70), new(240, 235, 200), new(200, 200, 220)], c =>
        {
            c.Disc(8, 8, 6, 1);
            // Painting the background colour over the first disc cuts it to a crescent. The star
            // at (12, 2) lies inside this second disc, so it has to be set afterwards.
            c.Disc(11, 6, 5, 0);
            c.Set(3, 3, 2);
            c.Set(13, 12, 2);
            c.Set(12, 2, 2);
        }),
        Draw("apple", [new(250, 245, 235), new(200, 30, 40), new(90, 50, 30), new(70, 150, 60)], c =>
        {
            c.Disc(8, 9, 6, 1);
            // Rect takes two corners, both included: this stem is column 8, rows 1 to 3. Row 0 is
            // the top of the drawing.
            c.Rect(8, 1, 8, 3, 2);
            c.Rect(9, 2, 11, 3, 3);
        }),
        Draw("pine", [new(230, 240, 250), new(40, 110, 60), new(110, 70, 40)], c =>
        {
            c.Triangle(8, 7, 4, 5, 1);
            c.Triangle(8, 12, 6, 6, 1);
            c.Rect(7, 13, 8, 15, 2);
        }),
        Draw("house", [new(170, 215, 245), new(235, 220, 190), new(180, 60, 50), new(110, 70, 40)], c =>
        {
            c.Rect(3, 8, 12, 14, 1);
            c.Triangle(8, 7, 6, 5, 2);
            c.Rect(7, 11, 8, 14, 3);
        }),
        Draw("boat", [new(150, 200, 240), new(30, 90, 170), new(120, 70, 40), new(250, 250, 250)], c =>
        {
            c.Rect(0, 12, 15, 15, 1);
            c.Rect(3, 10, 12, 11, 2);
            c.Triangle(8, 9, 3, 6, 3);
        }),
        Draw("flower", [new(120, 190, 90), new(250, 250, 250), new(250, 210, 50), new(60, 130, 50)], c =>
        {
            // Four petals, each 4 cells from the middle at (8, 8); the centre and the stem are
            // drawn after them and cover the cells where they meet.
            foreach (var (x, t) in new[] { (8, 4), (4, 8), (12, 8), (8, 12) })
                c.Disc(x, t, 2, 1);
            c.Disc(8, 8, 2, 2);
            c.Rect(8, 13, 8, 15, 3);
        }),
        Draw("fish", [new(60, 140, 200), new(250, 150, 40), new(20, 20, 20)], c =>
        {
            c.Ellipse(7, 8, 5, 3, 1);
            c.Triangle(13, 8, 2, 3, 1);
            c.Set(4, 7, 2);
        }),
        Draw("cherry", [new(250, 240, 240), new(190, 20, 40), new(70, 130, 50)], c =>
        {
            c.Disc(5, 11, 3, 1);
            c.Disc(11, 11, 3, 1);
            c.Rect(5, 3, 5, 7, 2);
            c.Rect(11, 3, 11, 7, 2);
            c.Rect(5, 3, 11, 3, 2);
        }),
        Draw("cup", [new(240, 225, 205), new(60, 110, 180), new(120, 80, 50), new(250, 250, 250)], c =>
        {
            c.Rect(3, 6, 10, 13, 1);
            c.Rect(11, 8, 13, 10, 1);
            c.Rect(4, 6, 9, 7, 2);
            c.Rect(5, 2, 5, 4, 3);
            c.Rect(8, 2, 8, 4, 3);
        }),
        Draw("cake", [new(250, 230, 240), new(240, 200, 150), new(240, 120, 170), new(200, 30, 40)], c =>
        {
            c.Rect(2, 8, 13, 14, 1);
            // Covers the top two rows of the body, leaving rows 10 to 14 in colour 1.
            c.Rect(2, 8, 13, 9, 2);
            c.Disc(8, 5, 1, 3);
        }),
        Draw("star", [new(30, 40, 90), new(250, 220, 60)], c =>
        {
            c.Triangle(8, 10, 6, 8, 1);
            c.Rect(2, 6, 13, 7, 1);
            c.Rect(5, 11, 6, 13, 1);
            c.Rect(9, 11, 10, 13, 1);
        }),
        Draw("leaf", [new(245, 240, 220), new(80, 160, 60), new(40, 100, 40)], c =>
        {
            c.Ellipse(8, 8, 4, 6, 1);
            c.Rect(8, 3, 8, 15, 2);
        }),
        Draw("cactus", [new(240, 220, 170), new(60, 140, 70), new(200, 100, 60)], c =>
        {
            c.Rect(7, 3, 9, 13, 1);
            c.Rect(4, 6, 6, 7, 1);
            c.Rect(4, 4, 4, 7, 1);
            c.Rect(10, 8, 12, 9, 1);
            c.Rect(12, 6, 12, 9, 1);
            c.Rect(5, 13, 11, 15, 2);
        }),
        Draw("bee", [new(200, 230, 250), new(250, 200, 30), new(30, 30, 30), new(250, 250, 250)], c =>
        {
            c.Ellipse(8, 10, 5, 3, 1);
            c.Rect(6, 7, 6, 13, 2);
            c.Rect(10, 7, 10, 13, 2);
            c.Ellipse(6, 5, 2, 2, 3);
            c.Ellipse(10, 5, 2, 2, 3);
        }),
        Draw("balloon", [new(180, 220, 250), new(230, 60, 90), new(90, 90, 90)], c =>
        {
            c.Ellipse(8, 6, 4, 5, 1);
            // The string starts at row 12, just under the balloon, whose lowest row is 6 + 5 = 11.
            c.Rect(8, 12, 8, 15, 2);
        }),
        Draw("snowman", [new(90, 140, 200), new(250, 250, 250), new(30, 30, 30), new(240, 120, 30)], c =>
        {
            c.Disc(8, 11, 4, 1);
            // Head and body overlap in the same colour, so their order is free; the face has to
            // come after the head.
            c.Disc(8, 5, 3, 1);
            c.Set(7, 4, 2);
            c.Set(9, 4, 2);
            c.Set(8, 5, 3);
        }),
        Draw("kite", [new(160, 210, 245), new(240, 80, 60), new(250, 210, 60), new(80, 80, 80)], c =>
        {
            c.Triangle(8, 7, 5, 6, 1);
            // Narrows the lower half by one cell on each side per row: i = 0 fills columns 4 to 12
            // of row 8, i = 4 just column 8 of row 12, and the tail goes on from row 13.
            for (var i = 0; i < 5; i++)
                c.Rect(8 - 4 + i, 8 + i, 8 + 4 - i, 8 + i, 2);
            c.Rect(8, 13, 8, 15, 3);
        }),
        Draw("mountain", [new(170, 210, 245), new(110, 110, 130), new(250, 250, 250), new(90, 160, 70)], c =>
        {
            c.Triangle(8, 12, 8, 10, 1);
            c.Triangle(8, 4, 2, 2, 2);
            c.Rect(0, 13, 15, 15, 3);
        }),
        Draw("heart_blue", [new(250, 250, 250), new(40, 90, 200), new(150, 190, 250)], c =>
        {
            c.Disc(5, 6, 3, 1);
            c.Disc(10, 6, 3, 1);
            c.Triangle(8, 13, 6, 6, 1);
            c.Set(4, 5, 2);
        }),
        Draw("umbrella", [new(200, 220, 235), new(130, 60, 170), new(60, 40, 30)], c =>
        {
            c.Ellipse(8, 7, 6, 5, 1, upperHalfOnly: true);
            c.Rect(8, 7, 8, 14, 2);
            c.Rect(6, 14, 8, 14, 2);
        }),
    ];

    /// <summary>
    /// Reads the width and the cells from the canvas after the callback has run, so the pattern
    /// holds the finished picture.
    /// </summary>
    private static SamplePattern Draw(string id, Color32[] palette, Action<PixelCanvas> draw)
    {
        var c = new PixelCanvas(Size, 0);
        draw(c);
        return new SamplePattern(id, c.Width, palette, c.Cells());
    }
}
