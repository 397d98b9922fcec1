/*
 * Derives the column count and the square tile's side from the page's settings and the screen's
 * size, then weighs each row of active tiles against them. Settings are scaled to screen pixels
 * first, as the tiles are measured there. Each row reaches PlaySession.Expect as text; a page
 * whose grid is not inited or shows no active tile is passed over unweighed.
 */
using System.Globalization;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Player.Play;

/// <summary>
/// A catalog grid page's tiles as drawn: square tiles whose columns, with the page's item spacing between them
/// and its padding on both sides, fill the page's width; each row starts at the left padding.
/// </summary>
internal static class TileGrid
{
    private const float Tolerance = 1f;

    public static void Expect(string page, ContentCatalogCategoryPage grid)
    {
        if (grid._loopGridView is not { IsInited: true } view)
            return;
        var tiles = view.ShownItems.Where(i => i.SceneObject.ActiveInHierarchy).Select(i => RectTransform.Of(i.SceneObject).WorldRect).ToList();
        if (tiles.Count == 0)
            return;
        var frame = RectTransform.Of(grid.SceneObject);
        var area = frame.WorldRect;
        // The page's settings are in its own units; the screen may draw it scaled.
        var scale = frame.Rect.Width > 0 ? area.Width / frame.Rect.Width : 1f;
        // The diagonal in inches picks the column setting: 1920 x 1080 at 96 dpi gives about 22.9,
        // over 7 and wider than high, so _bigScreenHRowCount. A dpi below 1 counts as 1, which
        // keeps the division from zero.
        var diagonal = Math.Sqrt((double)DeviceScreen.Width * DeviceScreen.Width + (double)DeviceScreen.Height * DeviceScreen.Height) / Math.Max(1f, DeviceScreen.Dpi);
        var columns = diagonal > 7 ? (DeviceScreen.Width > DeviceScreen.Height ? grid._bigScreenHRowCount : grid._bigScreenVRowCount) : grid._smallScreenRowCount;
        var padding = grid._padding * scale;
        var spacing = grid._itemPadding * scale;
        // With 1000 px, 3 columns, spacing 20 and padding 30: (1000 - 40 - 60) / 3 = 300, tiles at
        // 30, 350 and 670, the last ending 30 short of the edge.
        var side = (area.Width - (columns - 1) * spacing - 2 * padding) / columns;
        var rows = tiles.GroupBy(t => MathF.Round(t.Y)).OrderBy(r => r.Key).Select(r => r.OrderBy(t => t.X).ToList()).ToList();
        foreach (var row in rows)
        {
            var expected = Describe(Enumerable.Range(0, row.Count).Select(k => (padding + k * (side + spacing), side, side)));
            var seen = Describe(row.Select(t => (t.X - area.X, t.Width, t.Height)));
            // A row shorter than the column count can fit; a longer one cannot.
            var fits = row.Count <= columns && row.Select((t, k) => Math.Abs(t.X - area.X - (padding + k * (side + spacing))) <= Tolerance
                && Math.Abs(t.Width - side) <= Tolerance && Math.Abs(t.Height - side) <= Tolerance).All(f => f);
            // A fitting row passes the expected text itself, since Number's tenths would otherwise
            // tell apart sizes within Tolerance.
            PlaySession.Expect("a row of tiles on the lobby page " + page + ", " + Number(area.Width) + " px wide ("
                + columns.ToString(CultureInfo.InvariantCulture) + " columns, spacing " + Number(spacing) + " px and padding " + Number(padding) + " px filling the width)",
                expected, fits ? expected : seen);
        }
    }

    private static string Describe(IEnumerable<(float X, float Width, float Height)> tiles) =>
        string.Join(", ", tiles.Select(t => Number(t.Width) + "x" + Number(t.Height) + " px at x " + Number(t.X)));

    private static string Number(float value) => MathF.Round(value, 1).ToString(CultureInfo.InvariantCulture);
}
