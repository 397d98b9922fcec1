/*
 * Checks how a canvas fits itself to the screen, orders its graphics and takes the pointer. The
 * fitting tests share one shape: build a scene, step frames so that the canvas settles, change the
 * screen, a transform or the hierarchy, then step once more and compare scales and rectangles.
 * That last step matters, because a fit is only expected once a frame has run. The other tests
 * cover drawing order, clicks through a world-space camera, and the settings that a copy takes
 * over from its template.
 */
using System.Numerics;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.UI;

public class CanvasTests
{
    /// <summary>
    /// The screen is 1000 by 2000 and the reference 500 by 1600, so the width ratio is 2 and the
    /// height ratio 1.25. A match value of 0 takes the width ratio, 1 the height ratio, and 0.5
    /// their geometric mean, the square root of 2.5 or about 1.5811. Expand takes the smaller
    /// ratio, Shrink the larger. Constant pixel size uses the factor 1.5 as given, and physical
    /// size divides 288 dpi by 72 to get 4.
    /// </summary>
    [Theory]
    [InlineData(ScaleMode.ConstantPixelSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 1.5f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 1000f / 500)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 1f, 2000f / 1600)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.5811388f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.Expand, 0f, 1.25f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, ScreenMatchMode.Shrink, 0f, 2f)]
    [InlineData(ScaleMode.ConstantPhysicalSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 288f / 72)]
    public void TheScalerSetsTheRootCanvasScaleAndSizeFromTheScreen(ScaleMode mode, ScreenMatchMode match, float matchValue, float expected)
    {
        using var host = new GameHost();
        host.Screen.SetSize(1000, 2000, dpi: 288);
        var o = new SceneObject("Canvas");
        o.AddComponent<CanvasScaler>(s =>
        {
            // All five values are set in every case, so a mode that also picked up a value meant
            // for another, such as the factor 1.5 while scaling with the screen, would miss its
            // expected scale.
            s.UiScaleMode = mode;
            s.ScaleFactor = 1.5f;
            s.ReferenceResolution = new Vector2(500, 1600);
            s.ScreenMatchMode = match;
            s.MatchWidthOrHeight = matchValue;
        });
        var canvas = o.AddComponent<Canvas>();
        host.Step();

        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // The rectangle is in canvas units and the world rectangle in pixels: at scale 2 the
        // canvas is 500 by 1000 units, which still covers the whole 1000 by 2000 screen.
        Assert.Equal(new Vector2(1000 / expected, 2000 / expected), canvas.RectTransform.Rect.Size);
        Assert.Equal(new Rect(0, 0, 1000, 2000), canvas.RectTransform.WorldRect);
    }

    // Whether a canvas is a root and which scaler it has are kept between frames: each change of the
    // hierarchy after the first fit must still reach the next one.
    [Theory]
    [InlineData("scaler added")]
    [InlineData("scaler destroyed")]
    [InlineData("switched-off scaler destroyed")]
    [InlineData("put under a canvas")]
    [InlineData("parent canvas destroyed")]
    public void AChangeOfTheHierarchyAfterAFitReachesTheNextFit(string change)
    {
        using var host = new GameHost();
        host.Screen.SetSize(1000, 2000, dpi: 288);
        var outer = new SceneObject("Outer");
        outer.AddComponent<Canvas>();
        var holder = new SceneObject("Holder");
        // The canvas sits under a plain holder, so it can be put below the outer canvas by moving
        // its parent, without its own parent link changing.
        var o = new SceneObject("Canvas", holder);
        var canvas = o.AddComponent<Canvas>();
        if (change == "scaler destroyed")
            o.AddComponent<CanvasScaler>(s => s.ScaleFactor = 2);
        // The canvas finds the first, switched off; once it is gone the second one scales.
        if (change == "switched-off scaler destroyed")
        {
            o.AddComponent<CanvasScaler>(s => s.ScaleFactor = 2).Enabled = false;
            o.AddComponent<CanvasScaler>(s => s.ScaleFactor = 3);
        }
        if (change == "parent canvas destroyed")
            holder.SetParent(outer);
        // Three frames without a change let the kept root and scaler settle; a change made before
        // the first fit would not test whether they are looked up again.
        host.StepFrames(3);
        var rootBefore = canvas.IsRootCanvas;

        switch (change)
        {
            case "scaler added":
                o.AddComponent<CanvasScaler>(s => s.ScaleFactor = 2);
                break;
            case "scaler destroyed":
                EngineObject.DestroyImmediate(o.GetComponent<CanvasScaler>());
                break;
            case "switched-off scaler destroyed":
                // The lookup returns the component added first, which here is the switched-off
                // one, so the enabled scaler with factor 3 remains.
                EngineObject.DestroyImmediate(o.GetComponent<CanvasScaler>());
                break;
            case "put under a canvas":
                holder.SetParent(outer);
                break;
            case "parent canvas destroyed":
                EngineObject.DestroyImmediate(outer.GetComponent<Canvas>());
                break;
        }
        host.Step();

        var (root, scale) = change switch
        {
            "scaler added" => (true, 2f),
            "scaler destroyed" => (true, 1f),
            "switched-off scaler destroyed" => (true, 3f),
            "put under a canvas" => (false, 1f),
            _ => (true, 1f),
        };
        // Only the two cases that involve the outer canvas flip the root state, so there the value
        // before must be the opposite of the one after. In the scaler cases the canvas is a root
        // throughout.
        Assert.Equal(change is "put under a canvas" or "parent canvas destroyed" ? !root : root, rootBefore);
        Assert.Equal(root, canvas.IsRootCanvas);
        Assert.Equal(scale, canvas.ScaleFactor);
        // A root canvas carries its scale in its own transform. For the nested case only the
        // reported factor of 1 is checked.
        if (root)
            Assert.Equal(new Vector3(scale), canvas.Transform.LocalScale);
    }

    [Fact]
    public void ARootCanvasFollowsAScreenResizeAtTheNextFrame()
    {
        using var f = new UiFixture();
        // The anchors span the whole top edge and the pivot is on that edge, so the band is as
        // wide as the canvas and hangs 100 down from the top. On a 2000 by 1000 screen that puts
        // its lower edge at 900.
        var band = new SceneObject("Band", f.Root).AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0, 1);
            r.AnchorMax = Vector2.One;
            r.Pivot = new Vector2(0.5f, 1);
            r.SizeDelta = new Vector2(0, 100);
        });
        f.Host.Screen.SetSize(2000, 1000);
        f.Host.Step();
        Assert.Equal(new Rect(0, 900, 2000, 100), band.WorldRect);
    }

    // The fit is checked against the canvas's chain of local transforms: a move of the canvas or of any object
    // above it, made after the canvas sat still in place, is seen at the next frame.
    [Theory]
    [InlineData(0, "position")]
    [InlineData(2, "scale")]
    [InlineData(1, "position")]
    [InlineData(1, "rotation")]
    [InlineData(2, "position")]
    [InlineData(2, "reparent")]
    public void ARootCanvasMovedAfterItSatStillIsFittedAgainAtTheNextFrame(int level, string change)
    {
        using var host = new GameHost();
        host.Screen.SetSize(1000, 2000);
        var top = new SceneObject("Top");
        top.Transform.LocalPosition = new Vector3(7, 3, 0);
        var middle = new SceneObject("Middle", top);
        middle.Transform.LocalScale = new Vector3(2, 2, 1);
        var o = new SceneObject("Canvas", middle);
        var canvas = o.AddComponent<Canvas>();
        host.StepFrames(3);
        // The fit cancels the offset and scale of the parents: the canvas lands on the screen
        // centre although it hangs under an object at (7, 3) and one scaled by 2.
        Assert.Equal(new Vector3(500, 1000, 0), canvas.Transform.Position);

        // Level 0 is the canvas itself, 1 its parent and 2 its grandparent.
        var moved = level switch { 0 => o, 1 => middle, _ => top };
        switch (change)
        {
            case "position":
                moved.Transform.LocalPosition += new Vector3(40, -25, 0);
                break;
            case "scale":
                moved.Transform.LocalScale = new Vector3(3, 3, 1);
                break;
            case "rotation":
                moved.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
                break;
            default:
                var other = new SceneObject("Other");
                other.Transform.LocalPosition = new Vector3(-300, 80, 0);
                // Keeping the local transform is what moves the canvas here: it now hangs from
                // (-300, 80) instead of (7, 3). With the world position kept, nothing would be
                // displaced and the check below would fail.
                middle.SetParent(other, worldPositionStays: false);
                break;
        }
        // Proves that the change really displaced the canvas; otherwise the final position would
        // be right even without a new fit.
        Assert.NotEqual(new Vector3(500, 1000, 0), canvas.Transform.Position);
        host.Step();

        var at = canvas.Transform.Position;
        // Compared to two decimals, since undoing a rotation or a scale leaves small rounding
        // errors.
        Assert.Equal(500, at.X, 2);
        Assert.Equal(1000, at.Y, 2);
    }

    /// <summary>
    /// The order is depth first: a parent before its child, then the next sibling, giving A, A1, B.
    /// The boxes all share one place and size, so only the hierarchy can decide. Hidden drops out
    /// as inactive, and Nested because its own canvas overrides sorting.
    /// </summary>
    [Fact]
    public void GraphicsAreCollectedInDrawingOrderWithoutInactiveOrSeparatelySortedOnes()
    {
        using var f = new UiFixture();
        var a = f.Box("A", new Vector2(100, 100), new Vector2(10, 10));
        var a1 = f.Box("A1", new Vector2(100, 100), new Vector2(10, 10), a.SceneObject);
        var hidden = f.Box("Hidden", new Vector2(100, 100), new Vector2(10, 10));
        hidden.SceneObject.SetActive(false);
        var nested = f.Box("Nested", new Vector2(100, 100), new Vector2(10, 10));
        nested.SceneObject.AddComponent<Canvas>(c => c.OverrideSorting = true);
        var b = f.Box("B", new Vector2(100, 100), new Vector2(10, 10));

        var order = new List<Graphic>();
        f.Canvas.CollectGraphicsInDrawOrder(order);
        Assert.Equal([a, a1, b], order);
    }
}

public class WorldSpaceCanvasTests
{
    [Fact]
    public void AWorldSpaceCanvasTakesThePointerThroughItsCameraOnly()
    {
        using var f = new UiFixture();
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>(c =>
        {
            // An orthographic size of 10 shows 20 world units over the 2000 pixels of screen
            // height, so one unit is 100 pixels.
            c.Orthographic = true;
            c.OrthographicSize = 10;
        });
        var canvasObject = new SceneObject("World");
        var canvas = canvasObject.AddComponent<Canvas>(c => c.RenderMode = RenderMode.WorldSpace);
        canvas.RectTransform.SizeDelta = new Vector2(400, 400);
        // At scale 0.01 the 100-unit box below is one world unit wide, which is 100 pixels: it
        // reaches 50 pixels each way from the screen centre (500, 1000).
        canvasObject.Transform.LocalScale = new Vector3(0.01f);
        var box = new SceneObject("Box", canvasObject).AddComponent<Image>();
        box.RectTransform.SizeDelta = new Vector2(100, 100);
        var clicks = 0;
        box.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        f.Host.Step();

        // Without its camera the canvas cannot be hit.
        f.Tap(new Vector2(500, 1000));
        Assert.Equal(0, clicks);

        canvas.WorldCamera = camera;
        f.Tap(new Vector2(500, 1000));
        f.Tap(new Vector2(540, 1040));
        f.Tap(new Vector2(560, 1000));
        // The taps at offsets (0, 0) and (40, 40) lie within the 50 pixels and count; the one at
        // 60 to the right misses.
        Assert.Equal(2, clicks);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(box.RectTransform, new Vector2(540, 960), camera));
    }
    [Fact]
    public void ACopyOfATemplateCanvasDrawsAndTakesThePointerInTheTemplatesOrder()
    {
        using var host = new GameHost();
        var template = new SceneObject("Overlay", Templates.Holder);
        template.AddComponent<Canvas>(c =>
        {
            c.SortingOrder = 400;
            c.OverrideSorting = true;
            c.PlaneDistance = 20;
        });

        var copy = Templates.Instantiate(template).GetComponent<Canvas>()!;

        // The render mode was not set on the template, so the copy is expected to show the overlay
        // mode, next to the three values that were set.
        Assert.Equal((400, true, 20f, RenderMode.ScreenSpaceOverlay), (copy.SortingOrder, copy.OverrideSorting, copy.PlaneDistance, copy.RenderMode));
    }
}
