/*
 * Exercises Texture2D on textures of a few texels, small enough to work out each expected value by
 * hand. The tests cover addressing and the pending state that Apply clears, wrapping, bilinear and
 * point sampling, refusal of access, and copying from a render target. Pixels count from the
 * bottom left, row by row, so (x, y) sits at index x + y × width.
 */
namespace Corvane.Engine.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void PixelsAreAddressedBottomUpAndRgb24KeepsAlphaOpaque()
    {
        using var host = new GameHost();
        var t = new Texture2D(3, 2, TextureFormat.RGB24);
        Assert.Equal(Color32.Black, t.GetPixel32(2, 1));
        t.SetPixel32(2, 1, new Color32(1, 2, 3, 4));
        Assert.True(t.HasPendingChanges);
        // Alpha 4 was written but 255 comes back, since RGB24 has no alpha to store; (2, 1) in a
        // texture 3 wide is index 5.
        Assert.Equal(new Color32(1, 2, 3, 255), t.GetPixels32()[2 + 1 * 3]);
        t.Apply();
        Assert.False(t.HasPendingChanges);
        Assert.Equal(1, t.ApplyCount);

        var all = new Color[6];
        Array.Fill(all, new Color(1, 0, 0, 0.5f));
        t.SetPixels(all);
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel32(0, 0));
        // A 3 × 2 texture needs exactly six colours, so five are rejected.
        Assert.Throws<ArgumentException>(() => t.SetPixels32(new Color32[5]));
    }

    [Theory]
    [InlineData(TextureWrapMode.Clamp, -1, 5, 0, 1)]
    [InlineData(TextureWrapMode.Clamp, 7, -3, 2, 0)]
    [InlineData(TextureWrapMode.Repeat, -1, 5, 2, 1)]
    [InlineData(TextureWrapMode.Repeat, 7, -3, 1, 1)]
    public void OutOfRangePixelsFollowTheWrapMode(TextureWrapMode wrap, int x, int y, int ex, int ey)
    {
        // Clamp moves to the nearest edge, so x 7 becomes 2. Repeat takes a remainder that is
        // never negative: x -1 of 3 becomes 2, and y -3 of 2 becomes 1, where the plain % operator
        // would give -1.
        using var host = new GameHost();
        var t = new Texture2D(3, 2) { WrapMode = wrap };
        // Each texel gets its own red value, so a read from the wrong texel cannot match by
        // chance.
        for (var i = 0; i < 6; i++)
            t.SetPixel32(i % 3, i / 3, new Color32((byte)i, 0, 0, 255));
        Assert.Equal(t.GetPixel32(ex, ey), t.GetPixel32(x, y));
    }

    [Theory]
    [InlineData(0.25f, 0.5f, 0f)]      // the first texel's centre
    [InlineData(0.5f, 0.5f, 127.5f)]   // half way between the centres
    [InlineData(0.625f, 0.5f, 191.25f)]
    [InlineData(0.0f, 0.5f, 0f)]       // clamped at the edge
    public void BilinearSamplingBlendsBetweenTexelCentres(float u, float v, float red)
    {
        // Two texels have their centres at u 0.25 and 0.75. For u 0.625 the position is 0.625 × 2
        // - 0.5 = 0.75, three quarters of the way to red, which gives 191.25 without rounding to a
        // byte.
        using var host = new GameHost();
        var t = new Texture2D(2, 1);
        t.SetPixel32(0, 0, new Color32(0, 0, 0, 255));
        t.SetPixel32(1, 0, new Color32(255, 0, 0, 255));
        Assert.Equal(red / 255f, t.GetPixelBilinear(u, v).R, 4);
    }

    [Fact]
    public void PointSamplingPicksTheTexelUnderTheCoordinate()
    {
        using var host = new GameHost();
        var t = new Texture2D(2, 1) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Repeat };
        t.SetPixel32(1, 0, new Color32(255, 0, 0, 255));
        // Scaled by the width, 0.49 gives 0.98 and lands in texel 0, while 0.51 gives 1.02 and
        // lands in texel 1. With Repeat, -0.2 becomes 0.8 and also lands in texel 1.
        Assert.Equal(0f, t.Sample(new(0.49f, 0)).R);
        Assert.Equal(1f, t.Sample(new(0.51f, 0)).R);
        Assert.Equal(1f, t.Sample(new(-0.2f, 0)).R);
    }

    [Fact]
    public void NonReadableAndDestroyedTexturesRefuseReads()
    {
        using var host = new GameHost();
        var t = new Texture2D(2, 2);
        t.Apply(makeNoLongerReadable: true);
        Assert.Throws<InvalidOperationException>(() => t.GetPixels32());
        Assert.Throws<InvalidOperationException>(() => t.SetPixel32(0, 0, Color32.White));

        var gone = new Texture2D(2, 2);
        EngineObject.Destroy(gone);
        Assert.False(gone == null, "destruction waits for the end of the frame");
        // Destroy only marks the texture; the step ends the frame and carries it out. The variable
        // still holds the object afterwards, so == null is true by the engine's comparison and a
        // read throws InvalidOperationException.
        host.Step();
        Assert.True(gone == null);
        Assert.Throws<InvalidOperationException>(() => gone!.GetPixel32(0, 0));
    }

    [Fact]
    public void ReadPixelsCopiesARegionAndSkipsWhatLiesOutside()
    {
        using var host = new GameHost();
        var camera = Pictures.PixelCamera(4, new Color(0, 0, 0, 0));
        Pictures.SpriteAt(Pictures.Solid(1, 1, new Color32(9, 8, 7, 100)), 3, 3);
        camera.Render();
        RenderTexture.Active = camera.TargetTexture;

        // Blended over a clear target the colour is weighted by its alpha; an RGB24 copy drops the alpha.
        var t = new Texture2D(2, 2, TextureFormat.RGB24);
        // The region starts at (2, 2), so the sprite's pixel at (3, 3) lands on (1, 1). Its colour
        // (9, 8, 7) times 100 / 255 is 3.5, 3.1 and 2.7, rounded to 4, 3 and 3.
        t.ReadPixels(new Rect(2, 2, 2, 2), 0, 0);
        Assert.Equal(new Color32(4, 3, 3, 255), t.GetPixel32(1, 1));
        Assert.Equal(new Color32(0, 0, 0, 255), t.GetPixel32(0, 0));
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level == LogLevel.Warning);

        var rgba = new Texture2D(2, 2);
        // Only (3, 3) of this region lies on the 4-pixel target; it is still copied, and the rest
        // is reported by a warning.
        rgba.ReadPixels(new Rect(3, 3, 2, 2), 1, 1);
        Assert.Equal(new Color32(4, 3, 3, 100), rgba.GetPixel32(1, 1));
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("ReadPixels"));
    }
}
