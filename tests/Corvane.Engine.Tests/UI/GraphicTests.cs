/*
 * Checks the meshes, colours and measured sizes that images, texts and custom graphics produce.
 * Most tests set up a graphic in a UiFixture and read its mesh or colour directly; positions are
 * relative to the graphic's centre, so a 100 by 100 box runs from -50 to 50. Fill tests go through
 * a shared image builder and compare covered area, while the custom graphic steps frames and
 * counts mesh versions to see when a rebuild happens.
 */
using System.Numerics;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.UI;

public class GraphicTests
{
    private static Image FilledImage(UiFixture f, FillMethod method, int origin, float amount, bool clockwise = true)
    {
        var image = f.Box("Fill", new Vector2(500, 1000), new Vector2(100, 100));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;
        return image;
    }

    /// <summary>
    /// Adds up half the cross product of two edges for each index triple. The absolute value makes
    /// winding irrelevant, but overlapping triangles would count twice, so a matching area also
    /// speaks against overlaps. An empty mesh gives 0.
    /// </summary>
    private static float Area(UIMesh mesh)
    {
        var area = 0f;
        for (var i = 0; i < mesh.Indices.Count; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]].Position;
            var b = mesh.Vertices[mesh.Indices[i + 1]].Position;
            var c = mesh.Vertices[mesh.Indices[i + 2]].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return area;
    }

    /// <summary>
    /// Origin 0 fills from the left or bottom, origin 1 from the right or top. An amount of 0.3
    /// leaves 30 of the 100 units: -50 to -20 from the left, 20 to 50 from the right, with an area
    /// of 3000.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f, -50, -20, -50, 50)]
    [InlineData(FillMethod.Horizontal, 1, 0.3f, 20, 50, -50, 50)]
    [InlineData(FillMethod.Vertical, 0, 0.25f, -50, 50, -50, -25)]
    [InlineData(FillMethod.Vertical, 1, 0.25f, -50, 50, 25, 50)]
    public void LinearFillsCutTheQuadFromTheirOrigin(FillMethod method, int origin, float amount, float x0, float x1, float y0, float y1)
    {
        using var f = new UiFixture();
        var mesh = FilledImage(f, method, origin, amount).Mesh;
        var xs = mesh.Vertices.Select(v => v.Position.X).ToList();
        var ys = mesh.Vertices.Select(v => v.Position.Y).ToList();
        Assert.Equal(x0, xs.Min(), 3);
        Assert.Equal(x1, xs.Max(), 3);
        Assert.Equal(y0, ys.Min(), 3);
        Assert.Equal(y1, ys.Max(), 3);
        Assert.Equal(10000 * amount, Area(mesh), 1);
        // Texture coordinates follow the cut.
        Assert.Equal(method == FillMethod.Horizontal ? amount : 1f, mesh.Vertices.Max(v => v.Uv0.X) - mesh.Vertices.Min(v => v.Uv0.X), 3);
    }

    /// <summary>
    /// The amounts are picked so that angle and area agree, as with quarter turns around the centre
    /// or the diagonal of a corner fill. Do not add arbitrary ones: 0.3 of a full turn is 108
    /// degrees and covers about 2906 of the 10000, not 3000. The last two cases are the full and
    /// the empty fill.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Radial360, 0, 0.25f, true)]
    [InlineData(FillMethod.Radial360, 2, 0.75f, false)]
    [InlineData(FillMethod.Radial180, 0, 0.5f, true)]
    [InlineData(FillMethod.Radial90, 3, 0.5f, true)]
    [InlineData(FillMethod.Radial360, 1, 1f, true)]
    [InlineData(FillMethod.Radial360, 1, 0f, true)]
    public void RadialFillsCoverTheirShareOfTheRectangle(FillMethod method, int origin, float amount, bool clockwise)
    {
        using var f = new UiFixture();
        var mesh = FilledImage(f, method, origin, amount, clockwise).Mesh;
        // The fill sweeps an angle; at these amounts the swept part of the square is the same share of its area.
        Assert.Equal(10000 * amount, Area(mesh), 0);
    }

    [Fact]
    public void ARadialFillFromTheBottomClockwiseCoversTheLowerLeftQuarterFirst()
    {
        using var f = new UiFixture();
        var mesh = FilledImage(f, FillMethod.Radial360, 0, 0.25f).Mesh;
        // The sweep starts at the middle of the bottom edge and clockwise leads left from there,
        // so a quarter turn stays where x and y are both at most 0. The small tolerance absorbs
        // rounding at the centre lines.
        Assert.All(mesh.Vertices, v => Assert.True(v.Position.X <= 0.001f && v.Position.Y <= 0.001f));
    }

    [Fact]
    public void FillAmountIsKeptWithinZeroAndOne()
    {
        using var f = new UiFixture();
        var image = FilledImage(f, FillMethod.Horizontal, 0, 2f);
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = -1;
        Assert.Equal(0f, image.FillAmount);
        // A fill of zero yields no vertices at all, not a quad of zero width.
        Assert.Empty(image.Mesh.Vertices);
    }

    [Fact]
    public void ASimpleImageMapsItsSpriteRectangleAndPreservesItsAspect()
    {
        using var f = new UiFixture();
        var texture = new Texture2D(200, 100);
        var image = f.Box("Sprite", new Vector2(500, 1000), new Vector2(100, 100));
        image.Sprite = new Sprite(texture, new Rect(100, 0, 100, 50), new Vector2(0.5f, 0.5f));
        image.PreserveAspect = true;
        var v = image.Mesh.Vertices;
        // The sprite takes the right half and the lower half of the 200 by 100 texture, so U runs
        // from 0.5 to 1 and V from 0 to 0.5. The corners come in the order lower left, upper left,
        // upper right, lower right.
        Assert.Equal([new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0)], v.Select(x => x.Uv0));
        // A sprite of 100 by 50 in a square box keeps its 2:1 shape: full width, and 50 high
        // around the centre.
        Assert.Equal(-25, v.Min(x => x.Position.Y), 3);
        Assert.Equal(25, v.Max(x => x.Position.Y), 3);

        image.SetNativeSize();
        Assert.Equal(new Vector2(100, 50), image.RectTransform.SizeDelta);
        Assert.Equal(100, image.PreferredWidth);
    }

    [Fact]
    public void ACustomMeshGraphicRebuildsInTheFrameItIsMarkedDirty()
    {
        using var f = new UiFixture();
        var rt = UiFixture.Rect("Frame", f.Root, Vector2.Zero, new Vector2(200, 200));
        var hole = UiFixture.Rect("Hole", rt.SceneObject, Vector2.Zero, new Vector2(50, 50));
        var frame = rt.SceneObject.AddComponent<FrameGraphic>(g => g.Hole = hole);
        f.Host.Step();
        // Versions are compared with this one, so the test does not depend on how many builds the
        // setup took.
        var version = frame.MeshVersion;
        Assert.Equal(8, frame.Mesh.Vertices.Count);
        Assert.Equal(-25, frame.Mesh.Vertices[4].Position.X);

        hole.AnchoredPosition = new Vector2(1, 0);
        f.Host.Step();
        // Exactly one more build: moving the hole marks the mesh and the same frame rebuilds it.
        // The idle frame that follows must not add another.
        Assert.Equal(version + 1, frame.MeshVersion);
        Assert.Equal(-24, frame.Mesh.Vertices[4].Position.X);

        f.Host.Step();
        Assert.Equal(version + 1, frame.MeshVersion);

        // Colour changes reach the vertices too.
        frame.Color = Color.Red;
        // The hole has not moved, so OnFrame marks nothing and this rebuild comes from setting the
        // colour.
        f.Host.Step();
        Assert.All(frame.Mesh.Vertices, v => Assert.Equal(new Color32(255, 0, 0), v.Color));
    }

    // A square frame around a child rectangle, the hole letting the pointer through.
    private sealed class FrameGraphic : Graphic, ICanvasRaycastFilter
    {
        /// <summary>
        /// Must be assigned while the component is being added, as OnFrame and OnPopulateMesh read
        /// it without a null check.
        /// </summary>
        public RectTransform Hole = null!;
        private Vector2 _last;

        protected override void OnFrame()
        {
            // Marks the mesh only when the hole has moved; marking it each frame would raise the
            // version in idle frames too. A hole that starts at (0, 0) equals the initial value,
            // so the first build does not come from here.
            if (Hole.AnchoredPosition == _last)
                return;
            _last = Hole.AnchoredPosition;
            SetVerticesDirty();
        }

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.Clear();
            var r = RectTransform.Rect;
            var h = Hole.Rect;
            // Adding this offset to the hole's rectangle gives frame coordinates only while the
            // hole is anchored at the frame's pivot, as it is here.
            var p = Hole.AnchoredPosition;
            var c = (Color32)Color;
            // Vertices 0 to 3 are the outer corners and 4 to 7 the hole's, both clockwise from the
            // lower left. The loop below relies on corner i and 4 + i facing each other.
            vh.AddVert(new Vector3(r.XMin, r.YMin, 0), c, Vector2.Zero);
            vh.AddVert(new Vector3(r.XMin, r.YMax, 0), c, Vector2.Zero);
            vh.AddVert(new Vector3(r.XMax, r.YMax, 0), c, Vector2.Zero);
            vh.AddVert(new Vector3(r.XMax, r.YMin, 0), c, Vector2.Zero);
            vh.AddVert(new Vector3(p.X + h.XMin, p.Y + h.YMin, 0), c, Vector2.Zero);
            vh.AddVert(new Vector3(p.X + h.XMin, p.Y + h.YMax, 0), c, Vector2.Zero);
            vh.AddVert(new Vector3(p.X + h.XMax, p.Y + h.YMax, 0), c, Vector2.Zero);
            vh.AddVert(new Vector3(p.X + h.XMax, p.Y + h.YMin, 0), c, Vector2.Zero);
            for (var i = 0; i < 4; i++)
            {
                // Each side is a quad of two triangles, and the modulo closes the ring: for i = 3,
                // n is 0 and the triangles are (3, 0, 7) and (0, 4, 7).
                var n = (i + 1) % 4;
                vh.AddTriangle(i, n, 4 + i);
                vh.AddTriangle(n, 4 + n, 4 + i);
            }
        }

        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
            !RectTransformUtility.RectangleContainsScreenPoint(Hole, screenPoint, eventCamera);
    }

    [Fact]
    public void AVertexHelperRefusesTrianglesOverVerticesItDoesNotHave()
    {
        var vh = new VertexHelper();
        vh.AddVert(Vector3.Zero, Color32.White, Vector2.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => vh.AddTriangle(0, 1, 2));
        // The triangle is refused as a whole: index 0 is valid, yet it is not left behind in the
        // list.
        Assert.Equal(0, vh.CurrentIndexCount);
    }

    [Fact]
    public void TheDrawnColourMultipliesColourTintAndTheCanvasGroupsAlpha()
    {
        using var f = new UiFixture();
        var group = f.Root.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        var panel = f.Box("Panel", new Vector2(500, 1000), new Vector2(100, 100));
        panel.SceneObject.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        panel.Color = new Color(1, 0.5f, 1, 0.8f);
        // A duration of 0 applies the tint at once, so no frame is needed before reading the
        // colour.
        panel.CrossFadeColor(new Color(0.5f, 1, 1, 1), 0, ignoreTimeScale: true);

        // Red is 1 * 0.5, green 0.5 * 1, and alpha 0.8 * 0.5 * 0.5 = 0.2, with one factor from
        // each of the two groups.
        Assert.Equal(new Color(0.5f, 0.5f, 1, 0.2f), panel.DrawnColor);
        group.IgnoreParentGroups = false;
        panel.SceneObject.GetComponent<CanvasGroup>()!.IgnoreParentGroups = true;
        // With the parent group ignored, only the panel's own group counts: 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, panel.DrawnColor.A, 5);
    }

    [Theory]
    [InlineData("Play", 20, 40, 24)]
    [InlineData("<b>Play</b> now", 10, 40, 12)]
    [InlineData("two\nlines!", 10, 30, 24)]
    [InlineData("", 10, 0, 0)]
    public void TextKindsMeasureTheirVisibleCharacters(string text, int fontSize, float width, float height)
    {
        using var f = new UiFixture();
        var legacy = new SceneObject("Legacy", f.Root).AddComponent<Text>(t => t.FontSize = fontSize);
        legacy.text = text;
        var rich = new SceneObject("Rich", f.Root).AddComponent<RichTextLabel>(t => t.FontSize = fontSize);
        rich.text = text;

        Assert.Equal(width, legacy.PreferredWidth, 3);
        Assert.Equal(height, legacy.PreferredHeight, 3);
        Assert.Equal(width, rich.PreferredWidth, 3);
        Assert.Equal(text.Replace("<b>", "", StringComparison.Ordinal).Replace("</b>", "", StringComparison.Ordinal), rich.ParsedText);
    }
}
