/*
 * Checks where layout groups, grids and size fitters put their children, and that later changes
 * are noticed. Tests build a container with a group, add children through a shared helper and let
 * a frame, or a forced rebuild, run the layout before comparing world rectangles. The later tests
 * first let frames pass in which nothing changes, then alter the hierarchy or a layout setting,
 * since a group that skips unchanged frames must still catch this. The last ones make a child
 * during a running layout pass and check the version that tells of a new object.
 */
using System.Globalization;
using System.Numerics;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.UI;

public class LayoutTests
{
    // A 400 × 100 container at the screen centre: its lower-left corner is at (300, 950).
    private static RectTransform Container(UiFixture f) => UiFixture.Rect("Row", f.Root, Vector2.Zero, new Vector2(400, 100));

    /// <summary>
    /// A negative width means that nothing is asked for. The layout element is added only if at
    /// least one width is given, so plain children go by their own size, and tests can add an
    /// element of their own without having two.
    /// </summary>
    private static RectTransform Child(RectTransform parent, string name, Vector2 size, float preferredWidth = -1, float flexibleWidth = -1)
    {
        var rt = new SceneObject(name, parent.SceneObject).AddComponent<RectTransform>(r => r.SizeDelta = size);
        if (preferredWidth >= 0 || flexibleWidth >= 0)
            rt.SceneObject.AddComponent<LayoutElement>(e =>
            {
                e.PreferredWidth = preferredWidth;
                e.FlexibleWidth = flexibleWidth;
            });
        return rt;
    }

    [Fact]
    public void AHorizontalGroupPlacesChildrenWithPaddingSpacingAndAlignmentAtTheNextCanvasUpdate()
    {
        using var f = new UiFixture();
        var row = Container(f);
        row.SceneObject.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Padding = new RectOffset(10, 10, 5, 5);
            g.Spacing = 20;
            g.ChildAlignment = TextAnchor.MiddleCenter;
            // Without this the spare 240 units would be spread over the children and there would
            // be no block left to centre.
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
        });
        var a = Child(row, "A", new Vector2(50, 40));
        var b = Child(row, "B", new Vector2(70, 60));
        f.Host.Step();

        // 50 + 20 + 70 = 140 wide, centred in the 380 inside the padding.
        Assert.Equal(new Rect(430, 980, 50, 40), a.WorldRect);
        Assert.Equal(new Rect(500, 970, 70, 60), b.WorldRect);
    }

    [Fact]
    public void AChildTallerThanItsRowKeepsItsHeight()
    {
        using var f = new UiFixture();
        var row = Container(f);
        // Expanding children (the default) may grow into the row's height, never shrink below their own.
        row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        var tall = Child(row, "Tall", new Vector2(50, 160));
        f.Host.Step();

        Assert.Equal(160, tall.WorldRect.Height);
        // A layout that throws shows up in the host's log, so the height alone would not reveal
        // it.
        Assert.Empty(f.Host.Logs.Messages(LogLevel.Exception));
    }

    /// <summary>
    /// The preferred widths add up to 200 of the 400, and the other 200 is shared 1 to 3: B gets 50
    /// + 50 = 100 and C 50 + 150 = 200, while A, without flexibility, stays at 100. The hidden
    /// child prefers 1000 and would upset all of this if it were counted.
    /// </summary>
    [Fact]
    public void ControlledChildSizesShareTheSpareWidthByFlexibility()
    {
        using var f = new UiFixture();
        var row = Container(f);
        row.SceneObject.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = false;
        });
        var a = Child(row, "A", Vector2.Zero, preferredWidth: 100);
        var b = Child(row, "B", Vector2.Zero, preferredWidth: 50, flexibleWidth: 1);
        var c = Child(row, "C", Vector2.Zero, preferredWidth: 50, flexibleWidth: 3);
        var hidden = Child(row, "Hidden", Vector2.Zero, preferredWidth: 1000);
        hidden.SceneObject.SetActive(false);
        // Lays the row out on the spot, so this test steps no frame.
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);

        Assert.Equal(new Rect(300, 950, 100, 100), a.WorldRect);
        Assert.Equal(new Rect(400, 950, 100, 100), b.WorldRect);
        Assert.Equal(new Rect(500, 950, 200, 100), c.WorldRect);
    }

    [Fact]
    public void AVerticalGroupWithAFitterGrowsWithItsChildrenAndFollowsAddedOnes()
    {
        using var f = new UiFixture();
        var column = UiFixture.Rect("Column", f.Root, Vector2.Zero, new Vector2(200, 0));
        // With the pivot on the top edge the column's top stays at 1000 and it grows downwards.
        // The expected positions depend on this.
        column.Pivot = new Vector2(0.5f, 1);
        column.SceneObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = 10;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandHeight = false;
        });
        // The group works out the preferred height from its children, and the fitter writes it to
        // the column, which starts with height 0.
        column.SceneObject.AddComponent<ContentSizeFitter>(s => s.VerticalFit = FitMode.PreferredSize);
        var label = new SceneObject("Label", column.SceneObject).AddComponent<Text>(t => t.FontSize = 50);
        label.text = "one";
        f.Host.Step();
        Assert.Equal(60, column.Rect.Height, 3);
        Assert.Equal(new Rect(400, 940, 200, 60), label.RectTransform.WorldRect);

        var extra = new SceneObject("Extra", column.SceneObject).AddComponent<Text>(t => t.FontSize = 25);
        extra.text = "a\nb";
        f.Host.Step();
        // One line at size 50 is 60 high, and two lines at 25 are 2 * 30 = 60, with a spacing of
        // 10 between the texts. The second text therefore starts at 1000 - 130 = 870.
        Assert.Equal(60 + 10 + 60, column.Rect.Height, 3);
        Assert.Equal(new Rect(400, 870, 200, 60), extra.RectTransform.WorldRect);

        extra.SceneObject.SetActive(false);
        label.text = "one\ntwo";
        f.Host.Step();
        // The hidden text takes its spacing with it: two lines of 60 remain and no extra 10.
        Assert.Equal(120, column.Rect.Height, 3);
    }

    /// <summary>
    /// Five cells in two columns need three rows: 2 * 100 + 20 = 220 wide and 3 * 100 + 2 * 20 =
    /// 340 high. With a fixed row count the columns follow from the number of cells, and five in
    /// two rows make three columns.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 2, 5, 220, 340)]
    [InlineData(GridConstraint.FixedRowCount, 1, 3, 340, 100)]
    [InlineData(GridConstraint.FixedRowCount, 2, 5, 340, 220)]
    public void AGridWithFixedColumnsOrRowsPlacesCellsRowByRowAndReportsItsSize(GridConstraint constraint, int count, int items, float width, float height)
    {
        using var f = new UiFixture();
        var grid = UiFixture.Rect("Grid", f.Root, Vector2.Zero, Vector2.Zero);
        // Anchored and pivoted at the top left, the grid grows right and down from a fixed corner
        // as the fitter sizes it.
        grid.AnchorMin = grid.AnchorMax = grid.Pivot = new Vector2(0, 1);
        var layout = grid.SceneObject.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(100, 100);
            g.Spacing = new Vector2(20, 20);
            g.Constraint = constraint;
            g.ConstraintCount = count;
        });
        grid.SceneObject.AddComponent<ContentSizeFitter>(s =>
        {
            s.HorizontalFit = FitMode.PreferredSize;
            s.VerticalFit = FitMode.PreferredSize;
        });
        var cells = Enumerable.Range(0, items).Select(i => Child(grid, "C" + i, Vector2.Zero)).ToList();
        f.Host.Step();

        Assert.Equal(new Vector2(width, height), grid.Rect.Size);
        var top = grid.WorldRect.YMax;
        var left = grid.WorldRect.XMin;
        // The division is done in double and rounded up; whole-number division would give 2
        // columns for five cells in two rows.
        var columns = constraint == GridConstraint.FixedColumnCount ? count : (int)Math.Ceiling(items / (double)count);
        for (var i = 0; i < items; i++)
        {
            // Cells lie 120 apart, size plus spacing, and the rectangle starts at the lower edge,
            // hence the further 100. In two columns, cell 3 is in column 1 of row 1, at left + 120
            // and top - 220.
            var expected = new Rect(left + i % columns * 120, top - (i / columns) * 120 - 100, 100, 100);
            Assert.Equal(expected, cells[i].WorldRect);
        }
        Assert.Equal(width, layout.PreferredWidth, 3);
    }

    [Fact]
    public void AChildThatIgnoresLayoutKeepsItsOwnPlace()
    {
        using var f = new UiFixture();
        var row = Container(f);
        row.SceneObject.AddComponent<HorizontalLayoutGroup>(g => g.ChildForceExpandWidth = false);
        var badge = Child(row, "Badge", new Vector2(10, 10));
        badge.SceneObject.AddComponent<LayoutElement>(e => e.IgnoreLayout = true);
        badge.AnchoredPosition = new Vector2(123, 45);
        var a = Child(row, "A", new Vector2(50, 50));
        f.Host.Step();
        Assert.Equal(new Vector2(123, 45), badge.AnchoredPosition);
        // The badge comes first among the children, yet A starts at the row's left edge, so no
        // room was kept for it.
        Assert.Equal(300, a.WorldRect.XMin, 3);
    }

    // Frames in which nothing changed skip looking for changes in which children a group places; each kind of
    // change that decides it, made after such frames, is still laid out at the next canvas update.
    [Theory]
    [InlineData("hide A", "B:300")]
    [InlineData("show Hidden", "A:300 B:350 Hidden:400")]
    [InlineData("B first", "B:300 A:350")]
    [InlineData("reverse", "B:300 A:350")]
    [InlineData("ignore A", "B:300")]
    [InlineData("unignore Ignored", "A:300 B:350 Ignored:400")]
    [InlineData("switch off Ignored's element", "A:300 B:350 Ignored:400")]
    [InlineData("add D", "A:300 B:350 D:400")]
    [InlineData("destroy A", "B:300")]
    [InlineData("move A out", "B:300")]
    public void ChangesToWhichChildrenAGroupPlacesAreLaidOutAfterFramesInWhichNothingChanged(string change, string placed)
    {
        using var f = new UiFixture();
        var row = Container(f);
        row.SceneObject.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
        });
        var children = new Dictionary<string, RectTransform>();
        foreach (var name in new[] { "A", "B", "Ignored", "Hidden" })
        {
            children[name] = Child(row, name, new Vector2(50, 50));
            // Every child gets an element, so the cases that ignore or unignore one only flip a
            // setting and do not add a component, which would be another kind of change.
            children[name].SceneObject.AddComponent<LayoutElement>(e => e.IgnoreLayout = name == "Ignored");
            // Starts the children far from the row, so that one the group fails to place cannot be
            // at an expected position by chance.
            children[name].AnchoredPosition = new Vector2(500, -500);
        }
        children["Hidden"].SceneObject.SetActive(false);
        f.Host.StepFrames(3);
        // Confirms the starting layout: 50 wide each from 300 on, with the ignored and the hidden
        // child taking no room.
        Assert.Equal(300, children["A"].WorldRect.XMin, 3);
        Assert.Equal(350, children["B"].WorldRect.XMin, 3);

        SceneObject Of(string name) => children[name].SceneObject;
        switch (change)
        {
            case "hide A":
                Of("A").SetActive(false);
                break;
            case "show Hidden":
                Of("Hidden").SetActive(true);
                break;
            case "B first":
                Of("B").SiblingIndex = 0;
                break;
            case "reverse":
                // Negated indices as sort keys turn the order into Hidden, Ignored, B, A. The
                // first two are not placed, so B comes to 300.
                row.SceneObject.OrderChildren(o => -o.SiblingIndex);
                break;
            case "ignore A":
                Of("A").GetComponent<LayoutElement>()!.IgnoreLayout = true;
                break;
            case "unignore Ignored":
                Of("Ignored").GetComponent<LayoutElement>()!.IgnoreLayout = false;
                break;
            case "switch off Ignored's element":
                // A switched-off element no longer has a say, so its child is placed although
                // IgnoreLayout is still set.
                Of("Ignored").GetComponent<LayoutElement>()!.Enabled = false;
                break;
            case "add D":
                children["D"] = Child(row, "D", new Vector2(50, 50));
                break;
            case "destroy A":
                EngineObject.Destroy(Of("A"));
                // Gives the destroyed object a frame to go away before the frame whose layout is
                // checked.
                f.Host.Step();
                break;
            case "move A out":
                Of("A").SetParent(f.Root);
                break;
        }
        f.Host.Step();

        foreach (var entry in placed.Split(' '))
        {
            var (name, x) = (entry.Split(':')[0], float.Parse(entry.Split(':')[1], CultureInfo.InvariantCulture));
            // Only the children listed for the case are checked; those that left the group have no
            // expected place.
            Assert.True(Math.Abs(children[name].WorldRect.XMin - x) < 1e-3, $"{name} at {children[name].WorldRect.XMin}, not {x}");
        }
    }

    // A layout controller that, once armed, makes a child under a group during its own layout pass and asks for
    // the canvases to be updated from inside that pass.
    private sealed class Meddler : SceneComponent, ILayoutController
    {
        /// <summary>
        /// Setting this arms the component, and null means that the layout pass does nothing.
        /// </summary>
        public RectTransform? Row;
        public RectTransform? Made;

        public void SetLayoutHorizontal()
        {
            if (Row is null)
                return;
            Made = Child(Row, "D", new Vector2(50, 50));
            // Disarmed before the nested update, so that a pass reaching this component again does
            // not make a second child.
            Row = null;
            Canvas.ForceUpdateCanvases();
        }

        public void SetLayoutVertical() { }
    }

    // The check made from inside the pass finds the group changed, but its mark is dropped there: the next
    // canvas update must look again.
    [Fact]
    public void AChildMadeDuringALayoutPassIsPlacedAtTheNextCanvasUpdate()
    {
        using var f = new UiFixture();
        var row = Container(f);
        row.SceneObject.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
        });
        var a = Child(row, "A", new Vector2(50, 50));
        var meddler = UiFixture.Rect("Meddler", f.Root, Vector2.Zero, new Vector2(10, 10)).SceneObject.AddComponent<Meddler>();
        f.Host.StepFrames(3);
        Assert.Equal(300, a.WorldRect.XMin, 3);

        meddler.Row = row;
        // The meddler is outside the row and acts only when it is itself laid out, so it has to be
        // marked for the next pass.
        LayoutRebuilder.MarkLayoutForRebuild(meddler.SceneObject);
        // The first frame runs the pass that makes the child, and the second is the update that
        // must place it.
        f.Host.StepFrames(2);

        // Shows that the meddler did run. The new child then belongs right after A, at 300 + 50 =
        // 350.
        Assert.NotNull(meddler.Made);
        Assert.Equal(350, meddler.Made!.WorldRect.XMin, 3);
    }

    // Lookups kept until the arrangement moves on must see an object made under a parent.
    [Fact]
    public void MakingAnObjectUnderAParentMovesTheArrangementOn()
    {
        using var host = new GameHost();
        var parent = new SceneObject("P");
        var before = SceneObject.ArrangementVersion;
        _ = new SceneObject("C", parent);
        // Only a difference is asked for, so the version may move by any amount when an object is
        // made.
        Assert.NotEqual(before, SceneObject.ArrangementVersion);
    }
}
