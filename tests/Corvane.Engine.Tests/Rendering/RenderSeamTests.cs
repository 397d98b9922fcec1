/*
 * Checks the seam by which any IRenderable, not only a component in the scene, takes part in
 * rendering once it is handed to RenderRegistry. Small panels with a chosen rectangle, colour and
 * sorting order are registered, a picture is taken from a camera or read from the screen, and
 * single pixels show who drew, in what order and how often. Each test opens a GameHost before it
 * makes engine objects, and disposes it at the end.
 */
using System.Numerics;

namespace Corvane.Engine.Tests.Rendering;

public class RenderSeamTests
{
    /// <summary>A stand-in for a canvas: draws a rectangle in target pixels for the cameras it names.</summary>
    private sealed class Panel(Func<Camera?, bool> sees, Rect rect, Color color, int order) : IRenderable
    {
        public int SortingLayer => 0;

        public int SortingOrder => order;

        /// <summary>
        /// A null camera means the pass over the whole screen, so the predicate `c is null` makes a
        /// panel an overlay, while `c == camera` ties it to one camera.
        /// </summary>
        public bool IsVisibleTo(Camera? camera) => sees(camera);

        public float SortDistance(Camera camera) => 0;

        public void Draw(RenderContext context) => context.DrawQuad(rect, color);
    }

    [Fact]
    public void RegisteredRenderablesDrawWithTheRenderersInSortedOrder()
    {
        using var host = new GameHost();
        var camera = Pictures.PixelCamera(4, Color.Black);
        Pictures.SpriteAt(Pictures.Solid(4, 4, new Color32(255, 0, 0, 255)), 0, 0, order: 1);
        // Order decides each half. On the left, green (2) goes over the red sprite (1), so pixel
        // (1, 2) is green. On the right, blue (0) goes under it, so pixel (3, 2) stays red.
        RenderRegistry.Add(new Panel(c => c == camera, new Rect(0, 0, 2, 4), Color.Green, order: 2));
        RenderRegistry.Add(new Panel(c => c == camera, new Rect(2, 0, 2, 4), Color.Blue, order: 0));
        // Covers the full picture with the highest order, so if a camera's snapshot took in the
        // overlay pass, both pixels below would be white.
        RenderRegistry.Add(new Panel(c => c is null, new Rect(0, 0, 4, 4), Color.White, order: 9));

        var picture = Pictures.Snapshot(camera);

        Assert.Equal(new Color32(0, 255, 0, 255), picture.GetPixel32(1, 2));
        Assert.Equal(new Color32(255, 0, 0, 255), picture.GetPixel32(3, 2));
    }

    [Fact]
    public void TheOverlayDrawsOnTheScreenAfterItsCameras()
    {
        using var host = new GameHost();
        host.Screen.SetSize(4, 4);
        var camera = Pictures.PixelCamera(4, Color.Red);
        // Without a target texture the camera draws to the screen, which is where ReadPixels looks
        // and where the overlay lands.
        camera.TargetTexture = null;
        var overlay = new Panel(c => c is null, new Rect(1, 1, 2, 2), new Color(0, 0, 1, 0.5f), order: 0);
        RenderRegistry.Add(overlay);

        var picture = new Texture2D(4, 4);
        picture.ReadPixels(new Rect(0, 0, 4, 4), 0, 0);

        Assert.Equal(new Color32(255, 0, 0, 255), picture.GetPixel32(0, 0));
        // Half of the blue over full red splits 255 into 127 red and 128 blue. Pixel (0, 0) lies
        // outside the 2x2 overlay and keeps the camera's red.
        Assert.Equal(new Color32(127, 0, 128, 255), picture.GetPixel32(2, 2));

        RenderRegistry.Remove(overlay);
        picture.ReadPixels(new Rect(0, 0, 4, 4), 0, 0);
        Assert.Equal(new Color32(255, 0, 0, 255), picture.GetPixel32(2, 2));
    }

    // A half-transparent overlay shows how often it was drawn: twice would darken the red below further.
    [Fact]
    public void ARenderableAddedTwiceDrawsOnceAndComesBackOnceAfterItsRemoval()
    {
        using var host = new GameHost();
        host.Screen.SetSize(4, 4);
        var camera = Pictures.PixelCamera(4, Color.Red);
        camera.TargetTexture = null;
        var overlay = new Panel(c => c is null, new Rect(1, 1, 2, 2), new Color(0, 0, 1, 0.5f), order: 0);
        var picture = new Texture2D(4, 4);
        Color32 Centre()
        {
            // Reads the screen afresh on each call. No frame is stepped between a registry change
            // and this read, yet the change has to show.
            picture.ReadPixels(new Rect(0, 0, 4, 4), 0, 0);
            return picture.GetPixel32(2, 2);
        }

        RenderRegistry.Add(overlay);
        RenderRegistry.Add(overlay);
        Assert.Equal(new Color32(127, 0, 128, 255), Centre());

        RenderRegistry.Remove(overlay);
        // The second removal finds nothing left to remove and must pass quietly, without upsetting
        // the two additions that follow.
        RenderRegistry.Remove(overlay);
        Assert.Equal(new Color32(255, 0, 0, 255), Centre());

        RenderRegistry.Add(overlay);
        RenderRegistry.Add(overlay);
        Assert.Equal(new Color32(127, 0, 128, 255), Centre());
    }

    [Fact]
    public void ScreenSpaceSpritesAndTexturesMapTheirTexelsOntoPixels()
    {
        using var host = new GameHost();
        var camera = Pictures.PixelCamera(4, Color.Black);
        var texture = new Texture2D(2, 1) { FilterMode = FilterMode.Point };
        texture.SetPixel32(0, 0, new Color32(10, 0, 0, 255));
        texture.SetPixel32(1, 0, new Color32(20, 0, 0, 255));
        texture.Apply();
        // Takes only the right texel (20), so anything drawn through the sprite must never show
        // the left one (10).
        var sprite = new Sprite(texture, new Rect(1, 0, 1, 1), Vector2.Zero);
        RenderRegistry.Add(new SpritePanel(camera, sprite, texture));

        var picture = Pictures.Snapshot(camera);

        Assert.Equal(new Color32(10, 0, 0, 255), picture.GetPixel32(0, 0));
        Assert.Equal(new Color32(20, 0, 0, 255), picture.GetPixel32(3, 0));
        Assert.Equal(new Color32(20, 0, 0, 255), picture.GetPixel32(1, 3));
    }

    private sealed class SpritePanel(Camera camera, Sprite sprite, Texture2D texture) : IRenderable
    {
        public int SortingLayer => 0;

        public int SortingOrder => 0;

        public bool IsVisibleTo(Camera? c) => c == camera;

        public float SortDistance(Camera c) => 0;

        public void Draw(RenderContext context)
        {
            // Runs only if the renderer calls Draw; the pixel checks in the test prove that it
            // did. World x and y equal pixel x and y under this camera.
            Assert.Equal(new Vector3(2, 2, 10), context.WorldToPixel(new Vector3(2, 2, 0)));
            // Two texels stretched over four pixels: x 0 to 1 shows 10 and x 2 to 3 shows 20.
            context.DrawQuad(new Rect(0, 0, 4, 1), Color.White, texture);
            // Fills rows 1 to 3 with the sprite's single texel. Pixel (1, 3) must be 20; the whole
            // texture stretched here would give 10.
            context.DrawSprite(sprite, new Rect(0, 1, 4, 3), Color.White);
        }
    }
}
