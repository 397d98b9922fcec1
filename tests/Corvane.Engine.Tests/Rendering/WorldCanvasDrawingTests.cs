/*
 * Checks how a camera draws UI graphics on a world-space canvas. Scene sets up a 40-pixel camera
 * and a canvas centred in its view, Graphic adds an image at an offset from that centre, and a
 * snapshot is then probed at single pixels. An offset (x, y) therefore lands at pixel (20 + x, 20
 * + y). The last test draws nothing: it copies a UI template and compares the settings of the
 * copy.
 */
using System.Numerics;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.Rendering;

public class WorldCanvasDrawingTests
{
    private const int UiLayer = 9;

    // A 40-pixel camera over a world-space canvas whose units are world units (one unit, one pixel).
    private static (Camera Camera, SceneObject Canvas) Scene(int layer = UiLayer, int cameraMask = 1 << UiLayer)
    {
        var camera = Pictures.PixelCamera(40, Color.Black);
        // The default mask has only the bit of UiLayer set, 1 << 9, so the camera sees a canvas on
        // layer 9 and none on another layer.
        camera.CullingMask = cameraMask;
        var canvas = new SceneObject("WorldCanvas") { Layer = layer };
        canvas.AddComponent<Canvas>(c => c.RenderMode = RenderMode.WorldSpace);
        var rt = RectTransform.Of(canvas);
        rt.SizeDelta = new Vector2(40, 40);
        // With a size of 40 and its middle at (20, 20), the canvas covers exactly the pixels 0 to
        // 39 both ways.
        canvas.Transform.Position = new Vector3(20, 20, 0);
        return (camera, canvas);
    }

    /// <summary>
    /// Size and position go on the RectTransform before the graphic is added, and set fills in the
    /// graphic's own properties.
    /// </summary>
    private static T Graphic<T>(SceneObject parent, string name, Vector2 position, Vector2 size, Action<T> set) where T : Graphic, new()
    {
        var obj = new SceneObject(name, parent);
        var rt = RectTransform.Of(obj);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return obj.AddComponent(set);
    }

    [Fact]
    public void ImagesAndRawImagesDrawInHierarchyOrderWithTheirSpriteTextureAndCanvasGroupAlpha()
    {
        using var host = new GameHost();
        var (camera, canvas) = Scene();
        var green = Pictures.Solid(2, 2, new Color32(0, 255, 0, 255));
        // Back spans columns 5 to 24 and Front, added later, 15 to 34, both over rows 10 to 29.
        // Column 7 thus shows Back alone, column 20 lies in both, and (33, 5) is below the two.
        Graphic<RawImage>(canvas, "Back", new Vector2(-5, 0), new Vector2(20, 20), r => r.Texture = green);
        var sprite = new Sprite(Pictures.Solid(4, 4, new Color32(255, 0, 0, 255)), new Rect(0, 0, 4, 4), new Vector2(0.5f), 1f);
        var front = Graphic<Image>(canvas, "Front", new Vector2(5, 0), new Vector2(20, 20), i => i.Sprite = sprite);
        var faded = Graphic<Image>(canvas, "Faded", new Vector2(0, 15), new Vector2(6, 6), i => i.Color = Color.White);
        // The image itself stays fully opaque white, so any fading must come from the group.
        faded.SceneObject.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);

        var shot = Pictures.Snapshot(camera);

        Assert.Equal(new Color32(0, 255, 0, 255), shot.GetPixel32(7, 20)); // the raw image alone
        Assert.Equal(new Color32(255, 0, 0, 255), shot.GetPixel32(20, 20)); // the later image over it
        Assert.Equal(new Color32(0, 0, 0, 255), shot.GetPixel32(33, 5));
        // White at half alpha over black is about 127; the range leaves room for rounding, and
        // equal red and green show that the fade keeps the hue.
        var half = shot.GetPixel32(20, 35);
        Assert.InRange(half.R, 120, 135);
        Assert.Equal(half.R, half.G);
    }

    [Fact]
    public void AGraphicDrawsWithItsRotationAndScale()
    {
        using var host = new GameHost();
        var (camera, canvas) = Scene();
        var bar = Graphic<Image>(canvas, "Bar", Vector2.Zero, new Vector2(30, 4), i => i.Color = Color.White);
        // The scale doubles the bar's short side before the quarter turn, so it covers columns 16
        // to 23 and rows 5 to 34. Pixel (30, 20) would be white if the rotation were left out, and
        // (23, 20) black if the scale were.
        bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        bar.Transform.LocalScale = new Vector3(1, 2, 1);

        var shot = Pictures.Snapshot(camera);

        // Turned upright: 30 tall, and 4 × 2 = 8 wide.
        Assert.Equal(Color32.White, shot.GetPixel32(20, 33));
        Assert.Equal(Color32.White, shot.GetPixel32(23, 20));
        Assert.Equal(new Color32(0, 0, 0, 255), shot.GetPixel32(30, 20));
        Assert.Equal(new Color32(0, 0, 0, 255), shot.GetPixel32(25, 20));
    }

    [Theory]
    [InlineData(RenderMode.ScreenSpaceOverlay, UiLayer)]
    [InlineData(RenderMode.WorldSpace, 3)]
    public void ACameraDrawsNoScreenCanvasAndNoCanvasOnALayerItDoesNotSee(RenderMode mode, int layer)
    {
        using var host = new GameHost();
        var (camera, canvas) = Scene(layer);
        // Each case changes one thing only: the first keeps the visible layer but not the mode,
        // the second keeps the mode but uses layer 3, which the mask leaves out.
        canvas.GetComponent<Canvas>()!.RenderMode = mode;
        Graphic<Image>(canvas, "Square", Vector2.Zero, new Vector2(40, 40), i => i.Color = Color.White);

        var shot = Pictures.Snapshot(camera);

        Assert.Equal(new Color32(0, 0, 0, 255), shot.GetPixel32(20, 20));
    }

    [Fact]
    public void ADeactivatedGraphicOrCanvasIsNotDrawn()
    {
        using var host = new GameHost();
        var (camera, canvas) = Scene();
        var square = Graphic<Image>(canvas, "Square", Vector2.Zero, new Vector2(40, 40), i => i.Color = Color.White);
        square.SceneObject.SetActive(false);
        Assert.Equal(new Color32(0, 0, 0, 255), Pictures.Snapshot(camera).GetPixel32(20, 20));
        // Switching the square back on must bring the white back, which proves that the black
        // before came from the switch. The host is not stepped in between, so each change has to
        // reach the very next snapshot.
        square.SceneObject.SetActive(true);
        Assert.Equal(Color32.White, Pictures.Snapshot(camera).GetPixel32(20, 20));
        canvas.SetActive(false);
        Assert.Equal(new Color32(0, 0, 0, 255), Pictures.Snapshot(camera).GetPixel32(20, 20));
    }

    [Fact]
    public void ACopyOfAUiTemplateKeepsItsLayoutAndLook()
    {
        using var host = new GameHost();
        var texture = Pictures.Solid(2, 2, Color32.White);
        var template = new SceneObject("Sticker", Templates.Holder);
        var rt = RectTransform.Of(template);
        // The values set on the template are distinctive ones, so that a setting lost in copying
        // shows as a difference.
        rt.SizeDelta = new Vector2(30, 12);
        rt.Pivot = new Vector2(0, 1);
        template.Transform.LocalPosition = new Vector3(4, 5, 0);
        template.AddComponent<RawImage>(r =>
        {
            r.Texture = texture;
            r.Color = new Color(1, 0, 0, 0.5f);
            r.RaycastTarget = false;
        });
        template.AddComponent<CanvasGroup>(g => g.Alpha = 0.25f);
        var sprite = new Sprite(texture, new Rect(0, 0, 2, 2), new Vector2(0.5f), 1f);
        // The child shows that copying goes down the hierarchy; it is found again below as the
        // copy's first child.
        new SceneObject("Child", template).AddComponent<Image>(i => (i.Sprite, i.Type, i.FillAmount) = (sprite, ImageType.Filled, 0.3f));

        var copy = Templates.Instantiate(template);

        var crt = copy.GetComponent<RectTransform>()!;
        Assert.Equal((new Vector2(30, 12), new Vector2(0, 1), new Vector3(4, 5, 0)), (crt.SizeDelta, crt.Pivot, copy.Transform.LocalPosition));
        var raw = copy.GetComponent<RawImage>()!;
        Assert.Equal((texture, new Color(1, 0, 0, 0.5f), false), (raw.Texture, raw.Color, raw.RaycastTarget));
        Assert.Equal(0.25f, copy.GetComponent<CanvasGroup>()!.Alpha);
        var image = copy.Children[0].GetComponent<Image>()!;
        Assert.Equal((sprite, ImageType.Filled, 0.3f), (image.Sprite, image.Type, image.FillAmount));
    }
}
