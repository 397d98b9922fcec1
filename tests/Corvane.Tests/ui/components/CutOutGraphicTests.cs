/*
 * Checks the dimming graphic that covers its parent except for a hole at its mask child.
 * DimFixture lays the graphic over a button and counts the clicks that get through, so the tests
 * can compare two views of the same hole: the mesh that is drawn and the taps that are let past. A
 * UiWorld is created first and handed to the fixture, which steps one frame before a test looks at
 * the result. Later changes to the mask need a further step to show.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Tests.Fakes;
using Corvane.UI;

namespace Corvane.Tests.UI.Components;

public class CutOutGraphicTests
{
    private static readonly Color Dim = new(0f, 0f, 0f, 0.5f);

    /// <summary>
    /// A 400 × 200 panel at the screen centre (540, 960) over a button of the same size; the dimming graphic on a
    /// child of the panel, its 100 × 50 mask centred at (20, 10): the hole spans x 510..610, y 945..995 on screen.
    /// </summary>
    private sealed class DimFixture
    {
        /// <summary>
        /// A null maskSize means the default 100 × 50, while Vector2.Zero is kept as a real size.
        /// With withMask false the Mask property stays null.
        /// </summary>
        public DimFixture(UiWorld world, Vector2? maskSize = null, bool withMask = true)
        {
            Below = world.AddButton("Below", new Vector2(540, 960), size: new Vector2(400, 200));
            Below.OnClick.AddListener(() => Clicks++);
            var panel = new SceneObject("Panel", world.Canvas.SceneObject);
            panel.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(400, 200)).Transform.Position = new Vector3(540, 960, 0);
            // Created inactive so that the mask child is in place before the graphic is first
            // enabled.
            var dimObj = new SceneObject("Dim", panel, active: false);
            // Placed anywhere: the graphic stretches itself over the panel.
            dimObj.AddComponent<RectTransform>(r =>
            {
                r.SizeDelta = new Vector2(30, 30);
                r.AnchoredPosition = new Vector2(77, 5);
            });
            if (withMask)
            {
                Mask = new SceneObject("Mask", dimObj).AddComponent<RectTransform>(r =>
                {
                    r.SizeDelta = maskSize ?? new Vector2(100, 50);
                    r.AnchoredPosition = new Vector2(20, 10);
                });
            }
            // The mask is not passed in; the graphic has to find it among its children.
            Graphic = dimObj.AddComponent<CutOutGraphic>(g => g.Color = Dim);
            dimObj.SetActive(true);
            world.Host.Step();
        }

        public Button Below { get; }

        public int Clicks { get; private set; }

        public RectTransform? Mask { get; }

        public CutOutGraphic Graphic { get; }
    }

    [Fact]
    public void TheFrameIsFourBandsAroundTheMaskWithCoordinatesOverTheWholeRectangle()
    {
        using var world = new UiWorld();
        var f = new DimFixture(world);

        Assert.Equal(new Rect(-200, -100, 400, 200), f.Graphic.RectTransform.Rect);
        Assert.Equal(Vector3.Zero, f.Graphic.Transform.LocalPosition);
        // The fixture never sets this field, so a match proves that the graphic looked the mask
        // up.
        Assert.Same(f.Mask, f.Graphic.mask);
        var mesh = f.Graphic.Mesh;
        // Hole: L = -30, R = 70, B = -15, T = 35.
        (float X, float Y, float U, float V)[] expected =
        [
            (-200, -100, 0, 0), (-200, 100, 0, 1), (-30, 100, 0.425f, 1), (70, 100, 0.675f, 1),
            (200, 100, 1, 1), (200, -100, 1, 0), (70, -100, 0.675f, 0), (-30, -100, 0.425f, 0),
            (-30, -15, 0.425f, 0.425f), (-30, 35, 0.425f, 0.675f), (70, 35, 0.675f, 0.675f), (70, -15, 0.675f, 0.425f),
        ];
        // Vertices 0 to 7 run clockwise round the outer edge from the bottom left, and 8 to 11
        // round the hole. The coordinates are fractions of the whole rectangle: U = (-30 + 200) /
        // 400 = 0.425 at the left of the hole, V = (35 + 100) / 200 = 0.675 at its top.
        Assert.Equal(expected.Length, mesh.Vertices.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            var v = mesh.Vertices[i];
            Assert.Equal(expected[i].X, v.Position.X, 3);
            Assert.Equal(expected[i].Y, v.Position.Y, 3);
            Assert.Equal(expected[i].U, v.Uv0.X, 3);
            Assert.Equal(expected[i].V, v.Uv0.Y, 3);
            Assert.Equal((Color32)Dim, v.Color);
        }
        // Two triangles a band: left and right take the full height, as in 0, 1, 2, 7, while top
        // and bottom fill just the width of the hole, as in 9, 2, 3, 10.
        Assert.Equal([0, 1, 2, 2, 7, 0, 9, 2, 3, 3, 10, 9, 6, 3, 4, 4, 5, 6, 7, 8, 11, 11, 6, 7], mesh.Indices);
    }

    [Theory]
    [InlineData(560, 970, true)]
    [InlineData(510, 945, true)]
    [InlineData(609, 994, true)]
    [InlineData(509, 970, false)]
    [InlineData(611, 970, false)]
    [InlineData(560, 944, false)]
    [InlineData(560, 996, false)]
    [InlineData(400, 900, false)]
    public void ATapReachesWhatLiesBelowOnlyInsideTheHole(float x, float y, bool passes)
    {
        using var world = new UiWorld();
        var f = new DimFixture(world);

        // The panel itself has no graphic, so the frame alone can stop the tap. The corner (510,
        // 945) counts as inside, and one unit further left or down does not.
        world.Tap(new Vector2(x, y));

        Assert.Equal(passes ? 1 : 0, f.Clicks);
    }

    [Fact]
    public void AMaskOfSizeZeroLeavesNoHole()
    {
        using var world = new UiWorld();
        var f = new DimFixture(world, maskSize: Vector2.Zero);

        // This is the centre of the mask, 540 + 20 and 960 + 10, where a hole of any size would
        // let the tap through.
        world.Tap(new Vector2(560, 970));

        Assert.Equal(0, f.Clicks);
        var positions = f.Graphic.Mesh.Vertices.Select(v => (v.Position.X, v.Position.Y)).ToArray();
        // Vertices 8 and 10 are opposite corners of the hole, so equal positions mean it has
        // shrunk to a point.
        Assert.Equal(positions[8], positions[10]);
    }

    [Fact]
    public void WithoutAMaskTheGraphicCoversItsParentAndTakesEveryTouch()
    {
        using var world = new UiWorld();
        var f = new DimFixture(world, withMask: false);

        world.Tap(new Vector2(560, 970));

        Assert.Equal(0, f.Clicks);
        Assert.Null(f.Graphic.mask);
        // Without a hole the mesh is a plain rectangle of four corners instead of twelve vertices.
        Assert.Equal(4, f.Graphic.Mesh.Vertices.Count);
    }

    [Fact]
    public void AMovedOrResizedMaskIsRedrawnInTheFrameTheChangeIsSeen()
    {
        using var world = new UiWorld();
        var f = new DimFixture(world);
        var graphic = f.Graphic;
        var mask = f.Mask!;
        var version = graphic.MeshVersion;
        world.Host.StepFrames(3);
        // Frames without a change must not rebuild the mesh.
        Assert.Equal(version, graphic.MeshVersion);

        mask.Transform.LocalPosition += new Vector3(1, 0, 0);
        world.Host.Step();

        Assert.Equal(version + 1, graphic.MeshVersion);
        // The left edge of the hole moves with the mask from -30 to -29.
        Assert.Equal(-29, graphic.Mesh.Vertices[2].Position.X, 3);
        Assert.Equal(new Vector3(21, 10, 0), graphic.lastPos);

        mask.SizeDelta = new Vector2(200, 50);
        world.Host.Step();

        Assert.Equal(version + 2, graphic.MeshVersion);
        // The mask grows about its centre: 21 + 200 / 2 = 121.
        Assert.Equal(121, graphic.Mesh.Vertices[3].Position.X, 3);
        Assert.Equal(new Vector3(200, 50, 0), graphic.lastSize);
        // The hole moved with the mask: its new right part lets a tap through.
        world.Tap(new Vector2(660, 970));
        Assert.Equal(1, f.Clicks);
    }
}
