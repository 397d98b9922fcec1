/*
 * Compares shading and sampling done a row at a time with the same work done pixel by pixel. Two
 * tests prepare a UI/Default material, build a FragmentRow from start attributes and a step, and
 * hold ShadeRow against Shade for each pixel; the third does the same for SampleRow and Sample on
 * the texture itself. Results must be equal to the last bit once converted to Color32, so any
 * shortcut taken for a whole row has to round just as the single path does. The inputs include
 * NaN, infinities and sums beyond the range of float.
 */
using Corvane.Engine;

namespace Corvane.Engine.Tests.Rendering;

public class UnlitRowTests
{
    // A texture of one colour (an image without a sprite draws the white one), tinted or not, sampled at
    // coordinates inside, outside and beyond the finite: a run shades each pixel as that pixel alone would.
    public static TheoryData<string, FilterMode, bool, float, float> Runs => new()
    {
        { "white, bilinear, inside", FilterMode.Bilinear, false, 0.1f, 0.0013f },
        { "white, bilinear, repeated past its edge", FilterMode.Bilinear, false, -3.7f, 0.0123f },
        { "tinted, bilinear, inside", FilterMode.Bilinear, true, 0.1f, 0.0013f },
        { "tinted, point, past its edge", FilterMode.Point, true, 1.5f, 0.01f },
        { "tinted, bilinear, an infinite coordinate", FilterMode.Bilinear, true, float.PositiveInfinity, 0f },
        { "white, bilinear, coordinates that overflow", FilterMode.Bilinear, false, 3e38f, 1e37f },
        { "tinted, point, an infinite coordinate", FilterMode.Point, true, float.NegativeInfinity, 0f },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void ARunOverAOneColourTextureShadesEachPixelAsItAlone(string name, FilterMode filter, bool tinted, float u, float du)
    {
        using var host = new GameHost();
        var texture = new Texture2D(4, 2) { FilterMode = filter, WrapMode = TextureWrapMode.Repeat };
        // Eight equal texels fill the 4 × 2 texture, so filtering and wrapping cannot change the
        // colour while the coordinates are finite.
        texture.SetPixels32([.. Enumerable.Repeat(new Color32(200, 120, 40, 180), 8)]);
        var material = new Material(Shader.Find("UI/Default")!) { Color = tinted ? new Color(0.5f, 0.9f, 1f, 0.75f) : Color.White };
        var program = material.Shader.Prepare(material, texture);
        // Slot 0 is held at 1, slots 1 and 2 carry u and v, and slots 3 to 6 a colour. Slots
        // without a step keep their start value over the whole run.
        RasterAttributes start = default, step = default;
        (start[0], start[1], start[2]) = (1f, u, 0.3f);
        (step[1], step[2]) = (du, 0.002f);
        (start[3], start[4], start[5], start[6]) = (0.8f, 0.6f, 1f, 0.9f);
        // Over 300 pixels v climbs from 0.3 to about 0.9. In the overflow case u starts at 3e38
        // and gains 1e37 a pixel, passing the largest float, about 3.4e38, after a few pixels.
        var row = new FragmentRow(3, 4, 300, start, step);
        var shaded = new Color32[row.Count];

        program.ShadeRow(row, shaded);

        // The case's name is the failure message, as the comparison alone would only say false.
        Assert.True(Enumerable.Range(0, row.Count).Select(i => (Color32)program.Shade(row[i])).SequenceEqual(shaded), name);
    }

    // A picture of many colours drawn along rows of one v (a UI image's rows): the row's texels are sampled at
    // once, and each pixel comes out as it alone would.
    public static TheoryData<string, TextureWrapMode, bool, float, float, float> LevelRuns => new()
    {
        { "clamped, between texel rows, white", TextureWrapMode.Clamp, false, -0.2f, 0.0137f, 0.37f },
        { "repeated, past both edges, tinted by a colour that varies", TextureWrapMode.Repeat, true, -3.7f, 0.0311f, -1.26f },
        { "clamped, on texel centres", TextureWrapMode.Clamp, true, 1 / 16f, 1 / 8f, 0.375f },
        { "repeated, coordinates that overflow", TextureWrapMode.Repeat, false, 3e38f, 1e37f, 0.5f },
        { "clamped, an infinite v", TextureWrapMode.Clamp, true, 0.1f, 0.01f, float.PositiveInfinity },
        { "repeated, no v at all", TextureWrapMode.Repeat, false, 0.1f, 0.01f, float.NaN },
        { "clamped, drawn smaller than itself", TextureWrapMode.Clamp, true, -0.05f, 0.29f, 0.61f },
        { "clamped, an infinite u", TextureWrapMode.Clamp, false, float.NegativeInfinity, 0f, 0.4f },
        { "repeated, no u at all", TextureWrapMode.Repeat, true, float.NaN, 0.01f, 0.4f },
    };

    [Theory]
    [MemberData(nameof(LevelRuns))]
    public void ARunAlongOneVOverAPictureShadesEachPixelAsItAlone(string name, TextureWrapMode wrap, bool tinted, float u, float du, float v)
    {
        using var host = new GameHost();
        // At 8 × 4 texels, u 1/16 with a step of 1/8 hits each column's centre and v 0.375 the
        // centre of row 1, so no blending is due there. A step of 0.29 skips about 2.3 texels a
        // pixel.
        var texture = new Texture2D(8, 4) { FilterMode = FilterMode.Bilinear, WrapMode = wrap };
        // The byte casts keep the low eight bits, so red goes 222 at i 6 and then 259 - 256 = 3 at
        // i 7. Neighbouring texels thus differ strongly, and a wrong weight or texel shows. Alpha
        // runs from 90 to 245 without wrapping.
        texture.SetPixels32([.. Enumerable.Range(0, 32).Select(i => new Color32((byte)(i * 37), (byte)(255 - i * 11), (byte)(i * i * 7), (byte)(90 + i * 5)))]);
        var material = new Material(Shader.Find("UI/Default")!) { Color = tinted ? new Color(0.5f, 0.9f, 1f, 0.75f) : Color.White };
        var program = material.Shader.Prepare(material, texture);
        RasterAttributes start = default, step = default;
        (start[0], start[1], start[2]) = (1f, u, v);
        // Only u gets a step here. Slot 2 keeps a step of zero, which is what makes every pixel
        // share one v.
        step[1] = du;
        (start[3], start[4], start[5], start[6]) = tinted ? (0.8f, 0.6f, 1f, 0.9f) : (1f, 1f, 1f, 1f);
        // The first colour slot falls from 0.8 to about 0.2 over the run, so a row that applied
        // one tint to all its pixels would fail.
        if (tinted)
            step[3] = -0.002f;
        var row = new FragmentRow(3, 4, 300, start, step);
        var shaded = new Color32[row.Count];

        program.ShadeRow(row, shaded);

        Assert.True(Enumerable.Range(0, row.Count).Select(i => (Color32)program.Shade(row[i])).SequenceEqual(shaded), name);
    }

    // A reader's row of samples is each sample alone, over many colours, weights and coordinates: halves that
    // round either way, both edges, and coordinates with no value.
    [Theory]
    [InlineData(FilterMode.Bilinear, TextureWrapMode.Clamp)]
    [InlineData(FilterMode.Bilinear, TextureWrapMode.Repeat)]
    [InlineData(FilterMode.Point, TextureWrapMode.Clamp)]
    public void ARowOfSamplesIsEachSampleAlone(FilterMode filter, TextureWrapMode wrap)
    {
        using var host = new GameHost();
        // The fixed seed gives the same texels and coordinates on each run, so a failure can be
        // repeated.
        var random = new Random(7);
        var texture = new Texture2D(37, 23) { FilterMode = filter, WrapMode = wrap };
        texture.SetPixels32([.. Enumerable.Range(0, 37 * 23).Select(_ => new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256)))]);
        // The random values run from -2 to 3 and so cross both edges of the texture. The five
        // added at the end are the centres of the first two texels, then NaN, infinity and a huge
        // finite value.
        float[] us = [.. Enumerable.Range(0, 4000).Select(_ => (float)(random.NextDouble() * 5 - 2)), 0.5f / 37, 1.5f / 37, float.NaN, float.PositiveInfinity, 3e38f];
        var row = new Color32[us.Length];
        foreach (var v in new[] { 0.5f / 23, 0.37f, -0.8f, 1.7f, 3e38f })
        {
            texture.SampleRow(us, v, row);

            var alone = us.Select(u => (Color32)texture.Sample(new(u, v))).ToArray();
            // Holds the index of the first sample that differs, or -1 when all agree.
            var first = Enumerable.Range(0, us.Length).FirstOrDefault(i => row[i] != alone[i], -1);
            // The message is built even when the check passes, so its parts must guard against
            // indexing with -1.
            Assert.True(first < 0, "v " + v + ": at u " + (first < 0 ? 0 : us[first]) + " " + (first < 0 ? "" : row[first] + " against " + alone[first]));
        }
    }
}
