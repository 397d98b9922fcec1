/*
 * Checks that a very long category is shown with a small set of reused tiles. A page is built over
 * a catalog of ten thousand entries and scrolled to its end frame by frame, while the test
 * collects the identities of the tiles it sees.
 */
using System.Numerics;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Player.Catalog;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Catalog;

public class GridScrollTests
{
    /// <summary>A catalog of one long category and nothing else.</summary>
    private static ListedCatalog LongCatalog(int count) =>
        new([new() { ID = "All", PrefabAddress = LobbyTemplates.GridPage }],
            new() { ["All"] = [.. Enumerable.Range(0, count).Select(i => new ContentInfo { ID = "p" + i })] });

    [Fact]
    public void ScrollingTenThousandTilesToTheEndMakesOnlyTheRowsInViewAndAMargin()
    {
        using var host = new GameHost();
        ServiceLocator.Bind<IContentCatalogService>(LongCatalog(10_000));
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var pageObject = LobbyTemplates.CategoryPage(canvas.SceneObject);
        // The page takes its category from the object's name, so this has to match the key in the
        // catalog.
        pageObject.Name = "All";
        var page = pageObject.GetComponent<ContentCatalogCategoryPage>()!;
        host.Step(0);
        page.Show(null, false);
        var grid = page._loopGridView!;
        var content = grid.ScrollRect!.Content!;

        // ItemId tells tile objects apart, while ItemIndex is the place in the list, so the set
        // grows only when a new tile is made. Seven rows of two columns give the upper limit of
        // 14.
        var made = new HashSet<int>();
        // Steps of 700 are shorter than the 1920-pixel view, so successive views overlap and no
        // row is skipped.
        for (var y = 0f; y < content.SizeDelta.Y; y += 700)
        {
            content.AnchoredPosition = new Vector2(0, y);
            host.Step(1f / 60f);
            made.UnionWith(grid.ShownItems.Select(t => t.ItemId));
        }

        // 1920 pixels show at most five rows of 495 + 30; the margin adds at most one row at each end.
        Assert.InRange(made.Count, 8, 14);
        var last = grid.ShownItems.Max(t => t.ItemIndex);
        Assert.Equal(9_999, last);
        Assert.Equal("p9999", grid.GetShownItemByItemIndex(9_999)!.GetComponent<ContentCatalogItemView>()!.ContentInfo!.ID);
    }
}
