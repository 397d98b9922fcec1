/*
 * Checks how cameras convert between world, viewport and screen, which one counts as the main
 * camera, and when and where they draw. Make builds a camera on its own scene object with a target
 * texture, while the simpler picture tests use Pictures.PixelCamera. Screen points start at the
 * lower left and carry the distance in front of the camera as z. Each test opens a GameHost first,
 * then draws by stepping frames, by calling Render or by reading the screen.
 */
using System.Numerics;

namespace Corvane.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Settings for both projections are given and the flag decides which apply: a half height of 5
    /// units, or a vertical view of 90 degrees.
    /// </summary>
    private static Camera Make(bool orthographic, Vector3 position, Quaternion rotation, int width = 200, int height = 100)
    {
        var obj = new SceneObject("Camera");
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        return obj.AddComponent<Camera>(c =>
        {
            c.Orthographic = orthographic;
            c.OrthographicSize = 5;
            c.FieldOfView = 90;
            c.TargetTexture = new RenderTexture(width, height);
        });
    }

    [Fact]
    public void OrthographicConversionsMatchTheFramedRectangle()
    {
        using var host = new GameHost();
        var camera = Make(true, new Vector3(1, 2, -10), Quaternion.Identity);
        // Size 5 is the half height; aspect 2 makes the half width 10.
        Assert.Equal(2f, camera.Aspect);
        // The camera's own x and y land in the middle of the 200 by 100 target, and z is 0 - (-10)
        // = 10. Going 10 units left and 5 down from there reaches the corner (0,0), and the same
        // distance right and up gives viewport (1,1).
        AssertClose(new Vector3(100, 50, 10), camera.WorldToScreenPoint(new Vector3(1, 2, 0)));
        AssertClose(new Vector3(0, 0, 10), camera.WorldToScreenPoint(new Vector3(-9, -3, 0)));
        AssertClose(new Vector3(1, 1, 10), camera.WorldToViewportPoint(new Vector3(11, 7, 0)));
        // The scale is 10 pixels per unit, so 25 pixels right of and above the middle is 2.5
        // units: 1 + 2.5 and 2 + 2.5. Depth 5 counts from z -10, giving -5.
        AssertClose(new Vector3(3.5f, 4.5f, -5), camera.ScreenToWorldPoint(new Vector3(125, 75, 5)));

        var ray = camera.ScreenPointToRay(new Vector2(150, 25));
        AssertClose(Vector3.UnitZ, ray.Direction);
        // The ray starts 0.3 in front of the camera, not at its position. Its x and y follow the
        // same scale: 1 + 5 and 2 - 2.5.
        AssertClose(new Vector3(6, -0.5f, -9.7f), ray.Origin);
    }

    [Fact]
    public void PerspectiveConversionsRoundTripThroughARotatedCamera()
    {
        using var host = new GameHost();
        var camera = Make(false, new Vector3(3, -1, 2), Quaternion.CreateFromYawPitchRoll(0.4f, -0.3f, 0.2f));
        foreach (var world in new[] { new Vector3(3, -1, 12), new Vector3(5, 1, 9), new Vector3(0, -2, 20) })
        {
            var screen = camera.WorldToScreenPoint(world);
            AssertClose(world, camera.ScreenToWorldPoint(screen));
            var ray = camera.ScreenPointToRay(screen);
            // Projects the point onto the ray. Only if the ray passes through the point, and its
            // direction has length 1, does GetPoint at that distance return it.
            var along = Vector3.Dot(world - ray.Origin, ray.Direction);
            AssertClose(world, ray.GetPoint(along));
        }
        // 90 degrees of vertical view: at distance 10 the top edge is 10 units up.
        var straight = Make(false, Vector3.Zero, Quaternion.Identity);
        AssertClose(new Vector3(100, 100, 10), straight.WorldToScreenPoint(new Vector3(0, 10, 10)));
        // Aspect 2 doubles the half width, so at distance 10 the right edge lies 20 units out.
        AssertClose(new Vector3(200, 50, 10), straight.WorldToScreenPoint(new Vector3(20, 0, 10)));
    }

    [Fact]
    public void ViewportRectDrawsIntoPartOfTheTarget()
    {
        using var host = new GameHost();
        var camera = Pictures.PixelCamera(4, Color.Red);
        var target = camera.TargetTexture!;
        var pixels = new Color32[16];
        Array.Fill(pixels, Color32.White);
        // The target starts white, so a pixel outside the camera's rectangle shows whether drawing
        // left it alone.
        pixels.CopyTo(target.PixelBuffer, 0);
        // The rectangle is given in fractions of the target: half of 4 pixels is 2, so columns 2
        // and 3 turn red while 0 and 1 stay white.
        camera.Rect = new Rect(0.5f, 0, 0.5f, 1);

        var picture = Pictures.Snapshot(camera);

        Assert.Equal(Color32.White, picture.GetPixel32(1, 0));
        Assert.Equal(new Color32(255, 0, 0, 255), picture.GetPixel32(2, 3));
        Assert.Equal(new Rect(2, 0, 2, 4), camera.PixelRect);
    }

    [Fact]
    public void MainIsTheFirstActiveCameraTaggedMainCamera()
    {
        using var host = new GameHost();
        Assert.Null(Camera.Main);
        var other = Make(true, Vector3.Zero, Quaternion.Identity);
        var first = Make(true, Vector3.Zero, Quaternion.Identity);
        first.SceneObject.Tag = "MainCamera";
        var second = Make(true, Vector3.Zero, Quaternion.Identity);
        second.SceneObject.Tag = "MainCamera";
        // The untagged camera is passed over although it was made first; of the two tagged ones,
        // the earlier is chosen.
        Assert.Same(first, Camera.Main);
        first.SceneObject.SetActive(false);
        Assert.Same(second, Camera.Main);
        // The deactivated camera has left the list, so the untagged one and the second tagged one
        // remain.
        Assert.Equal(2, Camera.AllCameras.Length);
        Assert.Contains(other, Camera.AllCameras);
    }

    [Fact]
    public void CamerasWithATargetRenderEveryFrameWhileActive()
    {
        using var host = new GameHost();
        var camera = Pictures.PixelCamera(2, Color.Blue);
        var frames = 0;
        camera.Rendered += _ => frames++;
        host.StepFrames(3);
        Assert.Equal(3, frames);
        Assert.Equal(new Color32(0, 0, 255, 255), camera.TargetTexture!.PixelBuffer[0]);

        camera.SceneObject.SetActive(false);
        host.StepFrames(2);
        Assert.Equal(3, frames);
        // A direct call draws even though the object is inactive; only the frame loop skips it.
        camera.Render();
        Assert.Equal(4, frames);
    }

    [Fact]
    public void ReleasedTargetsComeBackOnUseAndDestroyedOnesAreLetGo()
    {
        using var host = new GameHost();
        var camera = Pictures.PixelCamera(2, Color.Blue);
        var target = camera.TargetTexture!;
        // Release gives up the pixels but leaves the object usable, so the next Render creates
        // them again.
        target.Release();
        Assert.False(target.IsCreated);
        camera.Render();
        Assert.True(target.IsCreated);
        Assert.Equal(new Color32(0, 0, 255, 255), target.PixelBuffer[3]);

        RenderTexture.Active = target;
        EngineObject.Destroy(target);
        host.Step();
        // After the step, neither the active target nor the camera may still hold the destroyed
        // texture.
        Assert.Null(RenderTexture.Active);
        Assert.Null(camera.TargetTexture);
        var frames = 0;
        camera.Rendered += _ => frames++;
        host.StepFrames(2);
        // With its target gone the camera would draw to the screen, and stepping alone does not
        // draw such a camera.
        Assert.Equal(0, frames);
    }

    [Fact]
    public void TheScreenIsComposedFromScreenCamerasWhenRead()
    {
        using var host = new GameHost();
        host.Screen.SetSize(4, 2);
        var back = Make(true, new Vector3(0, 0, -10), Quaternion.Identity, 1, 1);
        // Clearing the target that Make assigned turns this into a screen camera.
        back.TargetTexture = null;
        back.BackgroundColor = Color.Green;
        var front = Make(true, new Vector3(0, 0, -10), Quaternion.Identity, 1, 1);
        front.TargetTexture = null;
        // The higher depth draws later, so red covers the left half, columns 0 and 1, and green
        // remains in columns 2 and 3.
        front.Depth = 1;
        front.Rect = new Rect(0, 0, 0.5f, 1);
        front.BackgroundColor = Color.Red;

        var picture = new Texture2D(4, 2, TextureFormat.RGB24);
        // With no active texture, ReadPixels takes the screen. No frame has been stepped, so the
        // read itself has to make the cameras draw.
        RenderTexture.Active = null;
        picture.ReadPixels(new Rect(0, 0, 4, 2), 0, 0);

        Assert.Equal(new Color32(255, 0, 0, 255), picture.GetPixel32(1, 1));
        Assert.Equal(new Color32(0, 255, 0, 255), picture.GetPixel32(3, 0));
    }

    // Cameras 0-3 made with depths 1, 0, 1, 0; then a change: "dN=x" sets camera N's depth, "xN" destroys it, "+x" adds one of depth x.
    [Theory]
    [InlineData("", "1302", "1302")]
    [InlineData("d0=-1", "1302", "0132")]
    [InlineData("d3=5", "1302", "1023")]
    [InlineData("x1", "1302", "302")]
    [InlineData("+0.5", "1302", "13402")]
    [InlineData("d1=0", "1302", "1302")]
    public void CamerasWithTargetsRenderByDepthInCreationOrderAndFollowChanges(string change, string before, string after)
    {
        using var host = new GameHost();
        var order = "";
        var cameras = new List<Camera>();
        void Add(float depth)
        {
            var camera = Make(true, new Vector3(0, 0, -10), Quaternion.Identity, 2, 2);
            camera.Depth = depth;
            // Copied to a local so that the handler keeps this camera's own number; cameras.Count
            // would have moved on by the time it runs.
            var index = cameras.Count;
            camera.Rendered += _ => order += index;
            cameras.Add(camera);
        }
        foreach (var depth in new[] { 1f, 0f, 1f, 0f })
            Add(depth);

        // Lower depths draw first and ties keep creation order: cameras 1 and 3 at depth 0, then 0
        // and 2 at depth 1, give "1302".
        host.Step();
        Assert.Equal(before, order);

        // The character at index 1 is the camera's number and the value starts at index 3: "d0=-1"
        // sets camera 0 to -1. The invariant culture reads 0.5 alike on every machine.
        if (change.StartsWith('d'))
            cameras[change[1] - '0'].Depth = float.Parse(change[3..], System.Globalization.CultureInfo.InvariantCulture);
        else if (change.StartsWith('x'))
            EngineObject.DestroyImmediate(cameras[change[1] - '0'].SceneObject);
        else if (change.StartsWith('+'))
            Add(float.Parse(change[1..], System.Globalization.CultureInfo.InvariantCulture));
        order = "";
        // The new order must hold in the very next frame. With "+0.5", camera 4 goes between the
        // two depths: 1, 3, then 4, then 0, 2.
        host.Step();
        Assert.Equal(after, order);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        // Allows a thousandth of a unit over all three components together, since the matrix work
        // rounds.
        if (Vector3.Distance(expected, actual) > 1e-3f)
            Assert.Fail($"expected {expected}, got {actual}");
    }
}
