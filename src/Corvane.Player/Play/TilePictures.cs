using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Player.Play;

/// <summary>
/// A lobby tile's picture, once its fade-in is over, is drawn in the preview's own colours: the screen as drawn
/// equals, over each picture, the same screen drawn with every picture fully opaque and untinted.
/// </summary>
internal static class TilePictures
{
    private const float Frame = 1f / 50f;

    public static void Expect(PlaySession session, string page, IReadOnlyList<(string Id, ContentCatalogItemView Tile)> tiles)
    {
        // A screen that stopped changing has no fade under way.
        ScreenPictures.Settle(session.Host);
        var shown = tiles.Where(t => t.Tile._contentPreview is { Texture: not null } p && p.SceneObject.ActiveInHierarchy).ToList();
        if (shown.Count == 0)
            return;
        // Each picture loaded and faded in anew at 50 frames a second, whose fade steps need not land on opaque;
        // the fade goes from clear to opaque in a quarter of a second.
        foreach (var (_, tile) in shown)
            tile.LoadContentPreviewImage();
        session.Host.StepUntilIo(() => shown.All(t => t.Tile._contentPreview is { Texture: not null } p && p.SceneObject.ActiveInHierarchy), TimeSpan.FromSeconds(10), Frame);
        // About a third of the way into the fade.
        for (var i = 0; i < 4; i++)
            session.Host.Step(Frame);
        ExpectPartway(session, page, [.. shown.Where(t => t.Tile._contentPreview is { Texture: not null } p && p.SceneObject.ActiveInHierarchy)]);
        for (var t = 0f; t < 0.5f; t += Frame)
            session.Host.Step(Frame);
        shown = [.. shown.Where(t => t.Tile._contentPreview is { Texture: not null } p && p.SceneObject.ActiveInHierarchy)];
        // Pictures whose tint is already white would be drawn again as they are: the same screen, so no pixel can
        // be off and neither is drawn.
        List<string> off = [];
        if (!shown.All(t => t.Tile._contentPreview!.Color == Color.White))
        {
            var reads = Drawn(session.Host, shown, [null, Color.White], session);
            off = Off(session.Host, shown, new Changed(reads[0], reads[1]));
        }
        PlaySession.Expect("tile pictures on the lobby page " + page + " drawn, once faded in, otherwise than the preview in its own colours",
            "none", off.Count == 0 ? "none" : string.Join(", ", off));
    }

    // Channels' rounding in a blend.
    private const int Rounding = 3;

    private static int Level(Color32 c) => (c.R * 3 + c.G * 6 + c.B) / 10;

    /// <summary>
    /// A picture partway through its fade lies between what is under it and the preview drawn whole: each pixel
    /// as drawn is never darker than both of them (a fade from black is).
    /// </summary>
    private static void ExpectPartway(PlaySession session, string page, IReadOnlyList<(string Id, ContentCatalogItemView Tile)> shown)
    {
        if (shown.Count == 0)
            return;
        var reads = Drawn(session.Host, shown, [null, new Color(1, 1, 1, 0), Color.White], session);
        var (drawn, under, whole) = (reads[0], reads[1], reads[2]);
        var dark = Off(session.Host, shown, new Darker(drawn, under, whole));
        PlaySession.Expect("tile pictures on the lobby page " + page + " drawn, partway through their fade-in, darker than both what lies under them and the preview drawn whole",
            "none", dark.Count == 0 ? "none" : string.Join(", ", dark));
    }

    // The screen drawn where the shown pictures lie (only their pixels are weighed) with every picture in each tint
    // (none: as it is), each picture's own tint put back after.
    private static Color32[][] Drawn(GameHost host, IReadOnlyList<(string Id, ContentCatalogItemView Tile)> shown, Color?[] tints, PlaySession session) =>
        ScreenPictures.PixelsOver(host, [.. shown.Select(t => RectTransform.Of(t.Tile._contentPreview!.SceneObject).WorldRect)],
            [.. shown.Select(t => (Graphic)t.Tile._contentPreview!)], tints, session.TileReads);

    // A test of a pixel by its index on the screen; a struct, so the loop over a picture's pixels calls no delegate.
    private interface IPixelTest
    {
        bool IsOff(int i);
    }

    private readonly struct Changed(Color32[] drawn, Color32[] opaque) : IPixelTest
    {
        public bool IsOff(int i) => !drawn[i].Equals(opaque[i]);
    }

    private readonly struct Darker(Color32[] drawn, Color32[] under, Color32[] whole) : IPixelTest
    {
        public bool IsOff(int i) => Level(drawn[i]) < Math.Min(Level(under[i]), Level(whole[i])) - Rounding;
    }

    // Each picture with pixels (by their index on the screen) that the test finds off, and how many of all.
    private static List<string> Off<T>(GameHost host, IReadOnlyList<(string Id, ContentCatalogItemView Tile)> shown, T test) where T : struct, IPixelTest
    {
        var screen = host.Screen;
        var off = new List<string>();
        foreach (var (id, tile) in shown)
        {
            var rect = RectTransform.Of(tile._contentPreview!.SceneObject).WorldRect;
            var (x0, y0) = (Math.Max(0, (int)rect.XMin), Math.Max(0, (int)rect.YMin));
            var (x1, y1) = (Math.Min(screen.Width, (int)MathF.Ceiling(rect.XMax)), Math.Min(screen.Height, (int)MathF.Ceiling(rect.YMax)));
            var all = x1 > x0 && y1 > y0 ? (x1 - x0) * (y1 - y0) : 0;
            var count = 0;
            for (var y = y0; y < y1; y++)
                for (int x = x0, i = x0 + y * screen.Width; x < x1; x++, i++)
                    if (test.IsOff(i))
                        count++;
            if (count > 0)
                off.Add(id + " (" + count + " of " + all + " pixels)");
        }
        return off;
    }
}
