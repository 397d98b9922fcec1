/*
 * Checks a rig that photographs a quad into a square texture. TakeScreenShoot switches the rig on,
 * renders its camera into a render target, brings the pixels into a preview texture and switches
 * the rig off; target and texture are kept for the next shot of the same size. Scene builds the
 * rig switched off, with or without the quad. After a shot the camera's target is null again, so
 * tests that need it catch it in the Rendered event. CreateRenderTexture is a separate path that
 * leaves its target on the camera until ResetRenderTexture.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Tests.UI.Snapshot;

public class ScreenShootQuadCameraTests
{
    private const int QuadLayer = 8;

    // A rig framing a unit quad on its own layer; the quad's left half red, its right half blue.
    private static (ScreenShootQuadCamera Rig, Material Material) Scene(bool withQuad = true)
    {
        var rigObject = new SceneObject("SnapshotRig", active: false);
        rigObject.Transform.Position = new Vector3(0, 0, -10);
        rigObject.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            // This is half the height of the view: 0.5 makes it one unit tall, so the unit quad
            // exactly fills a square picture.
            c.OrthographicSize = 0.5f;
            // 1 << 8 = 256 sets the bit of the quad's layer alone, so objects on other layers stay
            // out of the picture.
            c.CullingMask = 1 << QuadLayer;
            c.BackgroundColor = Color.Black;
        });
        var rig = rigObject.AddComponent<ScreenShootQuadCamera>();
        // Point filtering keeps the two texels from mixing: in a picture 4 pixels wide, columns 0
        // and 1 are pure red and 2 and 3 pure blue.
        var picture = new Texture2D(2, 1) { FilterMode = FilterMode.Point };
        picture.SetPixel32(0, 0, new Color32(255, 0, 0, 255));
        picture.SetPixel32(1, 0, new Color32(0, 0, 255, 255));
        picture.Apply();
        var material = new Material(Shader.Find("Unlit/Texture")!) { MainTexture = picture };
        if (withQuad)
        {
            var quad = new SceneObject("Quad") { Layer = QuadLayer };
            quad.AddComponent<MeshFilter>(f => f.SharedMesh = Mesh.CreateQuad());
            quad.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
        }
        return (rig, material);
    }

    [Fact]
    public void SnapshotRendersTheQuadIntoASquareRgbPictureAndSwitchesTheRigOff()
    {
        using var host = new GameHost();
        var (rig, _) = Scene();

        var shot = rig.TakeScreenShoot(4)!;

        Assert.Equal((4, 4), (shot.Width, shot.Height));
        Assert.Equal(TextureFormat.RGB24, shot.Format);
        Assert.Equal("ScreenShootQuadCamera _previewTexture", shot.Name);
        Assert.Equal(new Color32(255, 0, 0, 255), shot.GetPixel32(0, 2));
        Assert.Equal(new Color32(0, 0, 255, 255), shot.GetPixel32(3, 2));
        Assert.False(rig.SceneObject.ActiveSelf);
        Assert.Null(rig.RenderTarget);
        Assert.Null(rig.Camera!.TargetTexture);
        Assert.Null(RenderTexture.Active);
    }

    // A pause shoots the preview every time: what a shot makes does not grow with the objects the scene holds
    // beside the quad (no walk of the scene, no list of what the camera sees).
    [Fact]
    public void WhatAShotMakesDoesNotGrowWithTheScene()
    {
        using var host = new GameHost();
        var (rig, _) = Scene();
        // Two shots run before the measured one, so that the kept texture, the kept target and
        // other first-use costs are not counted.
        var first = rig.TakeScreenShoot(4);
        rig.TakeScreenShoot(4);
        var alone = Allocated(() => rig.TakeScreenShoot(4));

        var crowd = new SceneObject("Crowd");
        for (var i = 0; i < 500; i++)
            new SceneObject("Item", crowd).AddComponent<MeshFilter>();
        // Unmeasured shots again, to absorb any one-off cost of the grown scene before the second
        // reading.
        rig.TakeScreenShoot(4);
        var shot = rig.TakeScreenShoot(4);
        var crowded = Allocated(() => shot = rig.TakeScreenShoot(4));

        Assert.Same(first, shot);
        Assert.Equal(new Color32(255, 0, 0, 255), shot!.GetPixel32(0, 2));
        // Equal to the byte: a single small allocation for each added object would show up 500
        // times over.
        Assert.Equal(alone, crowded);
        // Beyond the rig's switching on and off, the shot's one pass makes little.
        Assert.True(alone <= 512, alone + " B a shot");
    }

    /// <summary>
    /// Bytes allocated on the current thread while the action runs. The caller creates the delegate
    /// before the first reading, so it is not part of the result.
    /// </summary>
    private static long Allocated(Action action)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void SameSizeReusesTheTextureWithNewPixels()
    {
        using var host = new GameHost();
        var (rig, material) = Scene();
        var first = rig.TakeScreenShoot(4)!;

        // The tint multiplies the texture: red (1, 0, 0) times green (0, 1, 0) is black, so the
        // left half must change although the texture object is the same. A caller that still holds
        // the first shot sees its pixels replaced.
        material.Color = new Color(0, 1, 0, 1);
        var second = rig.TakeScreenShoot(4)!;

        Assert.Same(first, second);
        Assert.Equal(new Color32(0, 0, 0, 255), second.GetPixel32(0, 2));
    }

    [Fact]
    public void NewSizeOrResetOrDestroyedTextureGetsANewTexture()
    {
        using var host = new GameHost();
        var (rig, _) = Scene();
        var small = rig.TakeScreenShoot(4)!;

        var large = rig.TakeScreenShoot(8)!;
        Assert.NotSame(small, large);
        Assert.Equal((8, 8), (large.Width, large.Height));
        // The replaced preview texture is checked after a step, whereas a replaced render target
        // is expected to be gone within the call.
        host.Step();
        Assert.True(small.IsDestroyed);

        rig.ResetPreviewTexture();
        var afterReset = rig.TakeScreenShoot(8)!;
        Assert.NotSame(large, afterReset);

        // The rig still holds a reference to this texture, so the next shot must notice that it is
        // destroyed and not reuse it by size alone.
        EngineObject.DestroyImmediate(afterReset);
        var afterDestroy = rig.TakeScreenShoot(8)!;
        Assert.False(afterDestroy.IsDestroyed);
        Assert.Equal(new Color32(255, 0, 0, 255), afterDestroy.GetPixel32(0, 4));
    }

    /// <summary>
    /// The second array is one shorter: entry i - 1 compares shot i with the one before it. In 4,
    /// 8, 8, 4 the last shot needs a new target, as the first one was freed when the size became 8.
    /// </summary>
    [Theory]
    [InlineData(new[] { 4, 4, 4 }, new[] { true, true })]
    [InlineData(new[] { 4, 8, 8, 4 }, new[] { false, true, false })]
    public void SnapshotsOfOneSizeDrawIntoOneTargetAndAnotherSizeFreesItAtOnce(int[] sizes, bool[] sameAsBefore)
    {
        using var host = new GameHost();
        var (rig, _) = Scene();
        var targets = new List<RenderTexture>();
        rig.SceneObject.GetComponent<Camera>()!.Rendered += c => targets.Add(c.TargetTexture!);

        for (var i = 0; i < sizes.Length; i++)
        {
            Assert.NotNull(rig.TakeScreenShoot(sizes[i]));
            Assert.Equal(sizes[i], targets[i].Width);
            if (i == 0)
                continue;
            Assert.Equal(sameAsBefore[i - 1], ReferenceEquals(targets[i - 1], targets[i]));
            // A target left for one of another size is gone before the host's frame ends.
            Assert.Equal(!sameAsBefore[i - 1], targets[i - 1].IsDestroyed);
        }
        Assert.False(targets[^1].IsDestroyed);
    }

    [Fact]
    public void AReusedTargetStartsEmptyForACameraThatDoesNotClearIt()
    {
        using var host = new GameHost();
        var (rig, material) = Scene();
        // Without a clear by the camera, leftovers of the first shot could show through the
        // half-transparent tint wherever the draw blends. Equal pixels mean that the target itself
        // was emptied in between.
        rig.SceneObject.GetComponent<Camera>()!.ClearFlags = CameraClearFlags.Nothing;
        material.Color = new Color(1, 1, 1, 0.5f);

        var first = rig.TakeScreenShoot(4)!.GetPixels32();
        var second = rig.TakeScreenShoot(4)!.GetPixels32();

        Assert.Equal(first, second);
    }

    [Fact]
    public void ADestroyedRigFreesItsKeptTarget()
    {
        using var host = new GameHost();
        var (rig, _) = Scene();
        RenderTexture? target = null;
        rig.SceneObject.GetComponent<Camera>()!.Rendered += c => target = c.TargetTexture;
        rig.TakeScreenShoot(4);

        // No step follows, so the kept target has to be freed by the destruction itself and not at
        // the end of a frame.
        EngineObject.DestroyImmediate(rig.SceneObject);

        Assert.True(target!.IsDestroyed);
    }

    /// <summary>
    /// Two ways to get null: no quad in the scene, or a resolution of 0. The rig must end switched
    /// off with no target in both.
    /// </summary>
    [Theory]
    [InlineData(false, 4)]
    [InlineData(true, 0)]
    public void NothingToDrawGivesNoneAtOnce(bool withQuad, int resolution)
    {
        using var host = new GameHost();
        var (rig, _) = Scene(withQuad);

        Assert.Null(rig.TakeScreenShoot(resolution));
        Assert.False(rig.SceneObject.ActiveSelf);
        Assert.Null(rig.RenderTarget);
    }

    [Fact]
    public void RenderTargetForRecordingFeedsTheCamera()
    {
        using var host = new GameHost();
        var (rig, _) = Scene();
        // The rig is built inactive, so this gives it one activation before rig.Camera is used,
        // and leaves it off.
        rig.SceneObject.SetActive(true);
        rig.SceneObject.SetActive(false);

        rig.CreateRenderTexture(16);

        Assert.Same(rig.RenderTarget, rig.Camera!.TargetTexture);
        Assert.Equal((16, 16), (rig.RenderTarget!.Width, rig.RenderTarget.Height));
        Assert.Equal("_ScreenShootQuadCameraRenderTexture", rig.RenderTarget.Name);
        // The target stays on the camera until this call, unlike after a snapshot, which takes it
        // off by itself.
        rig.ResetRenderTexture();
        Assert.Null(rig.Camera.TargetTexture);
    }
}
