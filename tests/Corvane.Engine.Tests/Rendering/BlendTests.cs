/*
 * Checks Rasterizer.Blend in alpha mode and Texture2D.ForceOpaque, which both work on a whole row
 * of pixels, against results computed one pixel at a time. Row lengths run from a single pixel to
 * about a thousand, many of them uneven, so the leftover pixels at a row's end are covered too.
 */
namespace Corvane.Engine.Tests.Rendering;

public class BlendTests
{
    // Runs of opaque pixels longer and shorter than a vector, between clear and half-clear ones, and a row's end
    // inside a run: every pixel gets what straight-alpha "over" gives it alone.
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(100)]
    [InlineData(517)]
    public void AnAlphaRowGivesEveryPixelItsOwnOver(int length)
    {
        // Seeding with the length makes a failing row come out the same on the next run.
        var random = new Random(length);
        var source = new Color32[length];
        var at = 0;
        while (at < length)
        {
            // A run has 0 to 39 opaque pixels and is followed by one that is clear about half the
            // time and otherwise has an alpha of 1 to 254.
            var run = random.Next(0, 40);
            for (var i = 0; i < run && at < length; i++, at++)
                source[at] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255);
            if (at < length)
                source[at++] = new Color32(9, 8, 7, (byte)(random.Next(2) == 0 ? 0 : random.Next(1, 255)));
        }
        // The casts wrap, so destination alphas vary too: at index 37, 259 becomes 3.
        var dest = Enumerable.Range(0, length).Select(i => new Color32((byte)i, (byte)(i * 3), 50, (byte)(i * 7))).ToArray();
        // Computed before the call, because Blend writes its result into dest.
        var expected = source.Zip(dest, (s, d) => s.A == 255 ? s : s.A == 0 ? d : Rasterizer.Over(s, d)).ToArray();

        Rasterizer.Blend(source, dest, BlendMode.Alpha);

        Assert.Equal(expected, dest);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(37)]
    [InlineData(1024)]
    public void ForcingOpaqueSetsEveryAlphaAndKeepsTheColours(int length)
    {
        var pixels = Enumerable.Range(0, length).Select(i => new Color32((byte)i, (byte)(i >> 2), (byte)(255 - i), (byte)(i * 5))).ToArray();

        Texture2D.ForceOpaque(pixels);

        // Built again from the formula, since ForceOpaque has changed the array in place.
        Assert.Equal(Enumerable.Range(0, length).Select(i => new Color32((byte)i, (byte)(i >> 2), (byte)(255 - i), 255)), pixels);
    }
}
