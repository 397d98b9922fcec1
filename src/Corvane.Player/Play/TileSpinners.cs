using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Player.Play;

/// <summary>
/// A lobby tile waits for its picture with its loading visual drawn: each tile's preview is asked for anew, and
/// every tile whose picture has not arrived by then draws its loading visual on the screen (the screen over the
/// visual differs from the same screen drawn without it). The pictures known to be there are then waited for.
/// </summary>
internal static class TileSpinners
{
    private const float Frame = 1f / 50f;

    public static void Expect(PlaySession session, string page, IReadOnlyList<(string Id, ContentCatalogItemView Tile)> tiles)
    {
        var asked = tiles.Where(t => t.Tile.SceneObject.ActiveInHierarchy && t.Tile._loadingVisual is not null).ToList();
        foreach (var (_, tile) in asked)
            tile.LoadContentPreviewImage();
        var waiting = asked.Where(t => !Arrived(t.Tile)).ToList();
        if (waiting.Count == 0)
            return;
        // Only the loading visuals' pixels are weighed: the screen is drawn where they lie, taken before any is hidden.
        var region = waiting.Select(t => RectTransform.Of(t.Tile._loadingVisual!).WorldRect).ToList();
        var drawn = ScreenPictures.PixelsOver(session.Host, region, session.TileReads[0]);
        var without = Drawn(session.Host, waiting, region, tint: false, session.TileReads[1]);
        var tinted = Drawn(session.Host, waiting, region, tint: true, session.TileReads[2]);
        var screen = session.Host.Screen;
        var (weighed, blank) = (0, new List<string>());
        foreach (var (id, tile) in waiting)
        {
            var rect = RectTransform.Of(tile._loadingVisual!).WorldRect;
            var (x0, y0) = (Math.Max(0, (int)rect.XMin), Math.Max(0, (int)rect.YMin));
            var (x1, y1) = (Math.Min(screen.Width, (int)MathF.Ceiling(rect.XMax)), Math.Min(screen.Height, (int)MathF.Ceiling(rect.YMax)));
            bool Differ(Color32[] a, Color32[] b)
            {
                for (var y = y0; y < y1; y++)
                    for (var x = x0; x < x1; x++)
                        if (!a[x + y * screen.Width].Equals(b[x + y * screen.Width]))
                            return true;
                return false;
            }
            // Where the list's edge or a bar hides the tile, no visual of it can be drawn either.
            if (!Differ(without, tinted))
                continue;
            weighed++;
            if (!Differ(drawn, without))
                blank.Add(id);
        }
        if (weighed > 0)
            PlaySession.Expect("tiles on the lobby page " + page + " waiting for their picture (" + weighed + " in sight, of " + asked.Count
                + " asked anew) that draw no loading visual where the tile shows", "none", blank.Count == 0 ? "none" : string.Join(", ", blank));
        // Only a picture known to be there is waited for: a missing one would hold the lobby for the whole bound.
        var due = waiting.Where(t => TilePreviews.FileOf(session, t.Id) is not null).ToList();
        session.Host.StepUntilIo(() => due.All(t => Arrived(t.Tile)), TimeSpan.FromSeconds(10), Frame);
    }

    private static bool Arrived(ContentCatalogItemView tile) => tile._contentPreview is { Texture: not null } p && p.SceneObject.ActiveInHierarchy;

    // The screen drawn with the waiting tiles' loading visuals hidden, and with the tiles' other graphics in a tint
    // of their own where asked; each put back as it was after.
    private static Color32[] Drawn(GameHost host, IReadOnlyList<(string Id, ContentCatalogItemView Tile)> tiles, IReadOnlyList<Rect> region, bool tint, PartsPicture into)
    {
        var were = tiles.Select(t => t.Tile._loadingVisual!.ActiveSelf).ToList();
        var graphics = tint ? tiles.SelectMany(t => t.Tile.SceneObject.GetComponentsInChildren<Graphic>(includeInactive: false)).ToList() : [];
        var colours = graphics.Select(g => g.Color).ToList();
        try
        {
            foreach (var (_, tile) in tiles)
                tile._loadingVisual!.SetActive(false);
            foreach (var g in graphics)
                g.Color = new Color(1, 0, 1, 1);
            return ScreenPictures.PixelsOver(host, region, into);
        }
        finally
        {
            for (var i = 0; i < graphics.Count; i++)
                graphics[i].Color = colours[i];
            for (var i = 0; i < tiles.Count; i++)
                tiles[i].Tile._loadingVisual!.SetActive(were[i]);
        }
    }
}
