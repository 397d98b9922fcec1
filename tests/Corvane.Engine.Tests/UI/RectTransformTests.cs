/*
 * Checks the layout arithmetic of RectTransform: how anchors, pivot, size delta and anchored
 * position give a rectangle, and how screen points are tested against it. Tests place a rectangle
 * under the fixture's root, whose centre is at (500, 1000) on a screen of 1000 × 2000 pixels with
 * y pointing up. They then compare Rect, which is measured from the object's own pivot, and
 * WorldRect, which is in screen pixels, with values worked out by hand. No frame is stepped, so
 * the values must be right as soon as a property has been set.
 */
using System.Numerics;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.UI;

public class RectTransformTests
{
    // Parent 400 × 200 with its pivot at the centre; child anchors, pivot, size delta and anchored position.
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Rect> Layouts => new()
    {
        // centred anchors: size is the size delta, the pivot sits at the anchored position
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), new(10, 20), new Rect(-50, -25, 100, 50), new Rect(460, 995, 100, 50) },
        // stretched over the parent with 10 pixels inset on each side
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-20, -20), Vector2.Zero, new Rect(-190, -90, 380, 180), new Rect(310, 910, 380, 180) },
        // top-left corner anchor, pivot top-left, 30 pixels in from the corner
        { new(0, 1), new(0, 1), new(0, 1), new(60, 40), new(30, -30), new Rect(0, -40, 60, 40), new Rect(330, 1030, 60, 40) },
        // stretched horizontally along the bottom edge, pivot bottom centre
        { Vector2.Zero, new(1, 0), new(0.5f, 0), new(0, 30), Vector2.Zero, new Rect(-200, 0, 400, 30), new Rect(300, 900, 400, 30) },
    };

    /// <summary>
    /// The parent spans x 300 to 700 and y 900 to 1100. In the first row the anchor is its centre
    /// (500, 1000); adding (10, 20) puts the pivot at (510, 1020), and taking off half of 100 × 50
    /// gives the corner (460, 995). In the third the anchor is (300, 1100), the pivot lands on
    /// (330, 1070), and the rectangle hangs 40 below it, starting at 1030.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void AnchorsPivotAndSizeDeltaGiveTheLocalAndWorldRectangles(
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchored, Rect expectedLocal, Rect expectedWorld)
    {
        using var f = new UiFixture();
        var parent = UiFixture.Rect("Parent", f.Root, Vector2.Zero, new Vector2(400, 200));
        var child = new SceneObject("Child", parent.SceneObject).AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = anchorMin;
            r.AnchorMax = anchorMax;
            r.Pivot = pivot;
            r.SizeDelta = sizeDelta;
            r.AnchoredPosition = anchored;
        });

        Assert.Equal(expectedLocal, child.Rect);
        Assert.Equal(expectedWorld, child.WorldRect);
        Assert.Equal(anchored, child.AnchoredPosition);
    }

    [Fact]
    public void AParentResizeKeepsChildrenAtTheirAnchoredPositionsAndStretchesStretchedOnes()
    {
        using var f = new UiFixture();
        var parent = UiFixture.Rect("Parent", f.Root, Vector2.Zero, new Vector2(400, 200));
        var corner = new SceneObject("Corner", parent.SceneObject).AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(1, 1);
            r.SizeDelta = new Vector2(20, 20);
            r.AnchoredPosition = new Vector2(-5, -5);
        });
        var fill = new SceneObject("Fill", parent.SceneObject).AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.SizeDelta = Vector2.Zero;
        });
        // Inner is a grandchild of the resized parent and is itself not stretched, so it shows
        // that a resize is passed on through Fill to the levels below.
        var inner = new SceneObject("Inner", fill.SceneObject).AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.Zero;
            r.SizeDelta = new Vector2(10, 10);
        });

        // The parent now spans x 200 to 800 and y 850 to 1150. Corner's anchor moves to (800,
        // 1150), its pivot sits 5 inside at (795, 1145), and its 20 pixels of size put the lower
        // left at (775, 1125).
        parent.SizeDelta = new Vector2(600, 300);

        Assert.Equal(new Vector2(-5, -5), corner.AnchoredPosition);
        Assert.Equal(new Rect(775, 1125, 20, 20), corner.WorldRect);
        Assert.Equal(new Rect(200, 850, 600, 300), fill.WorldRect);
        Assert.Equal(new Rect(200, 850, 10, 10), inner.WorldRect);
    }

    [Fact]
    public void NewAnchorsKeepTheAnchoredPositionAndOffsetsMoveTheEdges()
    {
        using var f = new UiFixture();
        var parent = UiFixture.Rect("Parent", f.Root, Vector2.Zero, new Vector2(1000, 2000));
        var panel = new SceneObject("Panel", parent.SceneObject).AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.SizeDelta = Vector2.Zero;
        });

        // The safe-area fit: anchors to a band of the screen.
        panel.AnchorMin = new Vector2(0, 150f / 2000);
        panel.AnchorMax = new Vector2(1, 1);
        // The lower anchor is 150 / 2000 of the height, so the band starts at y = 150 and is 1850
        // high. With a zero size delta the panel fills it exactly.
        Assert.Equal(new Rect(0, 150, 1000, 1850), panel.WorldRect);

        // Offsets are measured from the anchored corners: the lower left goes from (0, 150) to
        // (10, 170), the upper right from (1000, 2000) to (970, 1960), leaving 960 × 1790.
        panel.OffsetMin = new Vector2(10, 20);
        panel.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Rect(10, 170, 960, 1790), panel.WorldRect);
        // Read after both have been set, so setting one offset must not have shifted the other
        // edge.
        Assert.Equal(new Vector2(10, 20), panel.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), panel.OffsetMax);
    }

    /// <summary>
    /// The box spans x 400 to 600 and y 950 to 1050. The lower edges belong to it and the upper
    /// ones do not, so two boxes that share an edge never both claim a point on it.
    /// </summary>
    [Theory]
    [InlineData(500, 1000, true)]
    [InlineData(401, 951, true)]
    [InlineData(400, 1000, true)]
    [InlineData(399, 1000, false)]
    [InlineData(600, 1000, false)]
    [InlineData(500, 1050, false)]
    public void ScreenPointTestsUseTheHalfOpenRectangle(float x, float y, bool inside)
    {
        using var f = new UiFixture();
        var rt = UiFixture.Rect("Box", f.Root, Vector2.Zero, new Vector2(200, 100));
        Assert.Equal(inside, RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(x, y)));
    }

    [Fact]
    public void RotatedAndScaledRectanglesAreTestedInTheirOwnCoordinates()
    {
        using var f = new UiFixture();
        var rt = UiFixture.Rect("Box", f.Root, Vector2.Zero, new Vector2(200, 20));
        rt.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        rt.Transform.LocalScale = new Vector3(2, 1, 1);

        // Turned upright and twice as long: 20 wide, 400 high around the screen centre.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(505, 1190)));
        // This point would lie inside the unturned box, which spans x 400 to 600, so the test
        // fails if the rotation is ignored.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(520, 1000)));
        // The point is 100 pixels above the centre. Turned back, that is 100 along the box's own x
        // axis, and the scale of 2 halves it to 50.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(500, 1100), null, out var local));
        Assert.Equal(50, local.X, 3);
        Assert.Equal(0, local.Y, 3);
    }
}
