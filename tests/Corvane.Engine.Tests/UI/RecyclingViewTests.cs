/*
 * Exercises the scrolling list and grid that build item objects for the visible range and reuse
 * them as the content moves. The helpers make a 400 × 600 scroll view and a list whose provider
 * callback records the indexes it is asked for. Tests then scroll by finger, by code or by index,
 * and compare the requests, the shown items and their positions with the expected ones. Templates
 * and layout settings are given before InitListView or InitGridView, because these calls already
 * ask for the first items.
 */
using System.Numerics;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.UI;

public class RecyclingViewTests
{
    /// <summary>
    /// Centre of the view, which therefore spans x 300 to 700 and y 700 to 1300.
    /// </summary>
    private static readonly Vector2 Center = new(500, 1000);

    // A 400 × 600 scroll view at the screen centre with an empty content.
    private static (ScrollRect Scroll, SceneObject View) View(UiFixture f, bool vertical = true)
    {
        // Inertia is switched off below so that the content stops where the finger leaves it, and
        // offsets can be compared exactly after a drag.
        var viewObj = f.Box("View", Center, new Vector2(400, 600)).SceneObject;
        viewObj.AddComponent<RectMask2D>();
        var content = new SceneObject("Content", viewObj).AddComponent<RectTransform>();
        var scroll = viewObj.AddComponent<ScrollRect>(s =>
        {
            s.Content = content;
            s.Vertical = vertical;
            s.Horizontal = !vertical;
            s.Inertia = false;
        });
        return (scroll, viewObj);
    }

    /// <summary>
    /// The height set here is the item's length along the list, from which the tests' offsets and
    /// content sizes follow.
    /// </summary>
    private static ItemTemplate Row(string name, float height) => new(name, parent =>
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(400, height));
        o.AddComponent<Image>();
        return o;
    });

    /// <summary>
    /// Asked collects the indexes in the order the provider is called, so a test can tell a newly
    /// requested item from one that was kept. The margin of 0 limits requests to the view itself.
    /// Without templateFor, every item is a Row.
    /// </summary>
    private static (LoopListView List, List<int> Asked) List(UiFixture f, int count, Func<int, string>? templateFor = null)
    {
        var (_, viewObj) = View(f);
        var asked = new List<int>();
        var list = viewObj.AddComponent<LoopListView>(l =>
        {
            l.Templates.Add(Row("Row", 100));
            l.Templates.Add(Row("Tall", 250));
            l.Margin = 0;
        });
        list.InitListView(count, (view, index) =>
        {
            asked.Add(index);
            var item = view.NewListViewItem(templateFor?.Invoke(index) ?? "Row");
            item!.UserObjectData = index;
            return item;
        });
        return (list, asked);
    }

    [Fact]
    public void AListMakesOnlyTheItemsInViewAndReusesThemAsItScrolls()
    {
        using var f = new UiFixture();
        var (list, asked) = List(f, 100);
        // Six rows of 100 fill the 600 pixels. Item 6 would start exactly at the lower edge and is
        // not asked for.
        Assert.Equal([0, 1, 2, 3, 4, 5], asked);
        Assert.Equal(new Rect(300, 1200, 400, 100), list.GetShownItemByItemIndex(0)!.RectTransform.WorldRect);
        Assert.Equal(10000, list.ScrollRect!.Content!.Rect.Height);

        // The first 10 pixels go into passing the drag threshold, so the content moves 250. The
        // view then covers 250 to 850 of the list, which touches seven rows, 2 to 8.
        f.NudgeAndDrag(Center, new Vector2(0, 10), Center + new Vector2(0, 260));
        Assert.Equal([2, 3, 4, 5, 6, 7, 8], list.ShownItems.Select(i => i.ItemIndex));
        // Scrolled 250 pixels: entry 3 (starting 300 down the list) sits 50 below the view's top edge (1300).
        Assert.Equal(new Rect(300, 1150, 400, 100), list.GetShownItemByItemIndex(3)!.RectTransform.WorldRect);

        // Only as many objects exist as were ever on screen at once (plus the measuring probe's reuse).
        var rows = list.ScrollRect.Content!.SceneObject.Children.Count;
        Assert.InRange(rows, 7, 9);
    }

    [Fact]
    public void AListAtRestAsksForNothingAndAnEntryItCouldNotMakeIsAskedForAgain()
    {
        using var f = new UiFixture();
        var (_, viewObj) = View(f);
        var asked = new List<int>();
        // Item 5 is refused twice: once during InitListView and once in the next frame.
        var refusals = 2;
        var list = viewObj.AddComponent<LoopListView>(l =>
        {
            l.Templates.Add(Row("Row", 100));
            l.Margin = 0;
        });
        list.InitListView(100, (view, index) =>
        {
            asked.Add(index);
            // The counter goes down only when index is 5, because && skips it for the others. The
            // third request finds it at 0 and gets an item.
            return index == 5 && refusals-- > 0 ? null : view.NewListViewItem("Row");
        });
        Assert.Equal([0, 1, 2, 3, 4, 5], asked);

        f.Host.StepFrames(4);
        // Four frames add just two requests: one is refused, the next succeeds, and the remaining
        // two frames ask for nothing.
        Assert.Equal([0, 1, 2, 3, 4, 5, 5, 5], asked);
        Assert.Equal(6, list.ShownItemCount);

        // Moved by code, not by a finger: the next frame brings the entries that came into view.
        list.ScrollRect!.Content!.AnchoredPosition = new Vector2(0, 250);
        f.Host.StepFrames(3);
        // Only 6, 7 and 8 are new. Items 2 to 5 stayed in view and are kept without a request.
        Assert.Equal([0, 1, 2, 3, 4, 5, 5, 5, 6, 7, 8], asked);
        Assert.Equal([2, 3, 4, 5, 6, 7, 8], list.ShownItems.Select(i => i.ItemIndex));
    }

    [Fact]
    public void ChangingTheCountKeepsThePositionAndDropsEntriesThatAreGone()
    {
        using var f = new UiFixture();
        var (list, asked) = List(f, 100);
        list.MovePanelToItemIndex(10, 0);
        Assert.Equal(1000, list.ScrollRect!.Content!.AnchoredPosition.Y, 3);
        asked.Clear();

        list.SetListItemCount(50, resetPos: false);
        Assert.Equal(1000, list.ScrollRect.Content!.AnchoredPosition.Y, 3);
        // Items 10 to 15 exist under both counts, so what is shown stays valid and the provider is
        // not called.
        Assert.Empty(asked);
        list.SetListItemCount(12, resetPos: false);
        // The offset of 1000 is kept here although the content is now 1200 long. Pulling it back
        // to the end, at 600, would show 6 to 11 instead.
        Assert.Equal([10, 11], list.ShownItems.Select(i => i.ItemIndex));
        list.SetListItemCount(30, resetPos: true);
        Assert.Equal(0, list.ScrollRect.Content!.AnchoredPosition.Y);
        Assert.Equal(0, list.ShownItems.First().ItemIndex);
    }

    [Fact]
    public void RefreshingAsksForTheShownEntriesAgainAndMovingClampsToTheEnd()
    {
        using var f = new UiFixture();
        var (list, asked) = List(f, 20);
        asked.Clear();
        list.RefreshAllShownItem();
        Assert.Equal([0, 1, 2, 3, 4, 5], asked);
        list.MovePanelToItemIndex(19, 0);
        // Item 19 starts at 1900, but 20 rows make 2000 and the view takes 600, so scrolling ends
        // at 1400.
        Assert.Equal(1400, list.ScrollRect!.Content!.AnchoredPosition.Y, 3);
        Assert.Equal(19, list.ShownItems.Last().ItemIndex);
    }

    [Fact]
    public void ItemsOfAnotherLengthMoveTheEntriesAfterThemAndTemplatesArePooledByName()
    {
        using var f = new UiFixture();
        var (list, _) = List(f, 10, i => i == 1 ? "Tall" : "Row");
        // The 250 pixels of item 1 put the later items at 350, 450 and 550. Item 4 is the last to
        // start above 600. The content is nine rows of 100 plus 250, which is 1150.
        Assert.Equal([0, 1, 2, 3, 4], list.ShownItems.Select(i => i.ItemIndex));
        Assert.Equal(-350, list.GetShownItemByItemIndex(2)!.RectTransform.AnchoredPosition.Y, 3);
        Assert.Equal(1150, list.ScrollRect!.Content!.Rect.Height, 3);
        Assert.Equal("Tall", list.GetShownItemByItemIndex(1)!.TemplateName);

        // An equal id after the refresh means that the Tall object was taken back and handed out
        // again for the same template, not replaced by a new one.
        var tallId = list.GetShownItemByItemIndex(1)!.ItemId;
        list.RefreshAllShownItem();
        Assert.Equal(tallId, list.GetShownItemByItemIndex(1)!.ItemId);
    }

    [Fact]
    public void AGridWithFixedColumnsAsksForCellsByRowAndColumn()
    {
        using var f = new UiFixture();
        var (_, viewObj) = View(f);
        var cells = new List<(int Index, int Row, int Column)>();
        var grid = viewObj.AddComponent<LoopGridView>(g =>
        {
            g.Templates.Add(new ItemTemplate("Cell", parent => new SceneObject("Cell", parent)));
            g.Margin = 0;
        });
        grid.SetFixedRowOrColumnCount(3);
        grid.SetItemSize(new Vector2(120, 150));
        grid.SetItemPadding(new Vector2(20, 10));
        grid.SetPadding(new RectOffset(10, 10, 20, 20));
        grid.InitGridView(20, (g, index, row, column) =>
        {
            cells.Add((index, row, column));
            return g.NewListViewItem("Cell");
        });

        // Rows start at 20 and repeat every 160 (150 plus a gap of 10), so those at 20, 180, 340
        // and 500 reach into the 600 pixels: four rows of three cells.
        Assert.Equal(12, cells.Count);
        Assert.Equal((5, 1, 2), cells[5]);
        // The width is 10 + 3 × 120 + 2 × 20 + 10 = 420. Twenty cells in threes need seven rows,
        // the last one holding two.
        Assert.Equal(new Vector2(420, 40 + 7 * 150 + 6 * 10), grid.ScrollRect!.Content!.Rect.Size);
        var cell5 = grid.GetShownItemByItemIndex(5)!;
        Assert.Equal(new Vector2(10 + 2 * 140, -(20 + 160)), cell5.RectTransform.AnchoredPosition);

        // Row 6 would start at 980, but the content scrolls no further than its end: 1150 − 600.
        grid.MovePanelToItemByIndex(18);
        Assert.Equal(550, grid.ScrollRect.Content!.AnchoredPosition.Y, 3);
        Assert.Contains(19, grid.ShownItems.Select(c => c.ItemIndex));
        // The view now covers 550 to 1150, so cells of the first rows must have been given back.
        Assert.DoesNotContain(0, grid.ShownItems.Select(c => c.ItemIndex));
    }

    [Fact]
    public void AOneRowGridScrollsSidewaysAndSkipsCellsTheProviderLeavesEmpty()
    {
        using var f = new UiFixture();
        var (_, viewObj) = View(f, vertical: false);
        var grid = viewObj.AddComponent<LoopGridView>(g =>
        {
            g.GridFixedType = GridFixedType.RowCountFixed;
            g.Templates.Add(new ItemTemplate("Sticker", parent => new SceneObject("Sticker", parent)));
        });
        grid.SetItemSize(new Vector2(100, 100));
        var begins = 0;
        grid.BeginDragAction = _ => begins++;
        // With a single row the column equals the index, so this leaves out item 2 alone.
        grid.InitGridView(10, (g, index, row, column) => column == 2 ? null : g.NewListViewItem("Sticker"));

        Assert.All(grid.ShownItems, c => Assert.Equal(0, c.Row));
        Assert.Null(grid.GetShownItemByItemIndex(2));
        f.NudgeAndDrag(Center, new Vector2(-10, 0), Center - new Vector2(310, 0));
        // The nudge and the longer move belong to one gesture, so the drag begins once.
        Assert.Equal(1, begins);
        Assert.Equal(-300, grid.ScrollRect!.Content!.AnchoredPosition.X, 3);
        // The view covers 300 to 700, which holds cells 3 to 6. Margin is not set to 0 here, and
        // cell 7, starting right at 700, is shown too. On the other side, cell 2 is missing
        // because the provider returned null for it.
        Assert.Equal([3, 4, 5, 6, 7], grid.ShownItems.Select(c => c.ItemIndex));
    }
}
