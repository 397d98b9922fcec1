/*
 * Checks that FragmentRow.Us, which fills a buffer for a whole run, gives exactly the values that
 * UV gives pixel by pixel. The cases cover a constant w of 1, another constant w, and a w that
 * changes along the run.
 */
using Corvane.Engine;

namespace Corvane.Engine.Tests.Rendering;

public class FragmentRowTests
{
    // Start and step of w, u and v along a run; the other attributes stay zero.
    [Theory]
    [InlineData(1f, 0f, 0.0009765625f, 0.001953125f, 0.25f, 0f)]
    [InlineData(1f, 0f, 0.1f, 0.0123f, 0.3f, 0.01f)]
    [InlineData(0.5f, 0f, 0.05f, 0.00617f, 0.15f, 0f)]
    [InlineData(0.8f, 0.0037f, 0.1f, 0.0123f, 0.3f, 0.01f)]
    [InlineData(1f, 0.0037f, 0.1f, 0.0123f, 0.3f, 0.01f)]
    public void TheUsOfARunAreThoseOfItsPixels(float w, float dw, float u, float du, float v, float dv)
    {
        RasterAttributes start = default, step = default;
        (start[0], start[1], start[2]) = (w, u, v);
        (step[0], step[1], step[2]) = (dw, du, dv);
        var row = new FragmentRow(3, 4, 700, start, step);
        // The buffer has one slot for each pixel of the run.
        var us = new float[row.Count];

        row.Us(us);

        // The floats are compared without tolerance, so a faster way to fill the run must also
        // round like UV does.
        Assert.Equal(Enumerable.Range(0, row.Count).Select(i => row.UV(i).X), us);
    }
}
