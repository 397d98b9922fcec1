using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Player.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// Each lobby tile in view draws its pattern's preview picture, the one its package on the disk holds, else the
/// content server's: over
/// the tile's picture area most screen pixels are the preview file's own, sampled to that area. Marks and frames
/// drawn over a corner of the picture cover less than half of it; a tile left blank (or showing another picture)
/// matches almost nowhere.
/// </summary>
internal static class TilePreviews
{
    // A channel's slack: the file decoded here and the game's copy sample alike, but the rasteriser's texture
    // coordinates may fall a fraction of a texel apart.
    private const int Slack = 24;

    /// <summary>
    /// Weighs the tiles wholly in view that were not weighed yet (<paramref name="weighed"/> gathers their ids), once
    /// their previews have arrived and the screen settled: the grid is read window by window as the run scrolls it.
    /// </summary>
    public static void Expect(PlaySession session, string page, ContentCatalogCategoryPage grid, HashSet<string> weighed)
    {
        if (!PicturesKnown(session) || grid._loopGridView is not { ScrollRect: { } scroll } list)
            return;
        var view = (scroll.Viewport ?? RectTransform.Of(list.SceneObject)).WorldRect;
        var screen = session.Host.Screen;
        string? FileOf(string id) => TilePreviews.FileOf(session, id);
        var inView = list.ShownItems.Select(i => i.GetComponent<ContentCatalogItemView>()).OfType<ContentCatalogItemView>()
            .Where(t => t.SceneObject.ActiveInHierarchy && t.ContentInfo is { } entry && !weighed.Contains(entry.ID) && t._contentPreview is { } p
                && Inside(RectTransform.Of(p.SceneObject).WorldRect, view, screen.Width, screen.Height))
            .Select(t => (Id: t.ContentInfo!.ID, Tile: t)).ToList();
        foreach (var (id, _) in inView)
            weighed.Add(id);
        inView = [.. inView.Where(t => FileOf(t.Id) is not null)];
        if (inView.Count == 0)
            return;
        // A preview still on its way shows the loading visual; the screen is weighed once none does and it settled.
        session.Host.StepUntilIo(() => inView.All(t => t.Tile._loadingVisual is not { ActiveInHierarchy: true }), TimeSpan.FromSeconds(10), PlaySession.FrameSeconds);
        ScreenPictures.Settle(session.Host);
        // Only the pictures' pixels are weighed: the screen is drawn where they lie.
        var drawn = ScreenPictures.PixelsOver(session.Host, inView.Select(t => RectTransform.Of(t.Tile._contentPreview!.SceneObject).WorldRect), session.TileReads[0]);
        var off = new List<string>();
        foreach (var (id, tile) in inView)
        {
            var preview = new Texture2D(2, 2);
            try
            {
                if (!preview.LoadImage(File.ReadAllBytes(FileOf(id)!)))
                {
                    off.Add(id + " (" + ContentAppConstants.FilePreview + " unreadable)");
                    continue;
                }
                var (matching, all) = Matching(drawn, screen.Width, RectTransform.Of(tile._contentPreview!.SceneObject).WorldRect, preview);
                if (matching * 2 < all)
                    off.Add(id + " (" + matching + " of " + all + " pixels as its preview)");
            }
            finally
            {
                EngineObject.Destroy(preview);
            }
        }
        Log.Info("Play: tile previews read on the lobby page " + page + ": " + string.Join(", ", inView.Select(t => t.Id)));
        PlaySession.Expect("tiles in view on the lobby page " + page + " not drawing their pattern's " + ContentAppConstants.FilePreview + " (its package's on the disk, else the content server's) over at least half their picture",
            "none", off.Count == 0 ? "none" : string.Join(", ", off));
    }

    // Another content server than the run's own holds what it holds: its pictures are not known here.
    private static bool PicturesKnown(PlaySession session) =>
        session.Host.ResourcesFolder is not null && Stitch.ContentServer.BaseAddress == BundledContentSite.BaseAddress;

    /// <summary>
    /// The preview a tile of the pattern shows: its package's on the disk (rewritten as the player stitches), else
    /// the run's own content server's; none where neither holds one (the tile keeps its loading look) or another
    /// server serves the run.
    /// </summary>
    public static string? FileOf(PlaySession session, string id)
    {
        if (!PicturesKnown(session))
            return null;
        var stored = Path.Combine(session.Host.DataFolder, "content", id, ContentAppConstants.FilePreview);
        var served = Path.Combine(session.Host.ResourcesFolder!, BundledPatterns.Folder, id, ContentAppConstants.FilePreview);
        return File.Exists(stored) ? stored : File.Exists(served) ? served : null;
    }

    private static bool Inside(Rect r, Rect view, int width, int height) =>
        r.Width > 0 && r.Height > 0 && r.XMin >= Math.Max(0, view.XMin) - 0.5f && r.YMin >= Math.Max(0, view.YMin) - 0.5f
        && r.XMax <= Math.Min(width, view.XMax) + 0.5f && r.YMax <= Math.Min(height, view.YMax) + 0.5f;

    // The screen pixels over the area whose colour is the preview's at the same place, and how many there are.
    private static (int Matching, int All) Matching(Color32[] drawn, int width, Rect rect, Texture2D preview)
    {
        var (x0, y0) = ((int)MathF.Ceiling(rect.XMin), (int)MathF.Ceiling(rect.YMin));
        var (x1, y1) = ((int)rect.XMax, (int)rect.YMax);
        var (matching, all) = (0, 0);
        if (x1 <= x0)
            return (matching, all);
        // The preview sampled a row at a time: its columns' coordinates are the same in every row.
        var us = new float[x1 - x0];
        for (var x = x0; x < x1; x++)
            us[x - x0] = (x + 0.5f - rect.XMin) / rect.Width;
        var wants = new Color32[us.Length];
        for (var y = y0; y < y1; y++)
        {
            preview.SampleRow(us, (y + 0.5f - rect.YMin) / rect.Height, wants);
            for (var x = x0; x < x1; x++)
            {
                all++;
                var want = wants[x - x0];
                var got = drawn[x + y * width];
                if (Math.Abs(want.R - got.R) <= Slack && Math.Abs(want.G - got.G) <= Slack && Math.Abs(want.B - got.B) <= Slack)
                    matching++;
            }
        }
        return (matching, all);
    }
}
