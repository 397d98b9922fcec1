/*
 * Checks the order and pace in which the spinner recolours its segments. The test acts as the
 * eraser: after each look it paints the changed segment white again, so the next look finds one
 * changed segment.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;

namespace Corvane.Tests.Stitch.Content;

public class SpinnerColorAnimationTests
{
    /// <summary>
    /// With three segments the order wraps round as 1, 2, 0, 1; with one segment the next is the
    /// same again.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 1, 2, 0, 1 })]
    [InlineData(1, new[] { 0, 0, 0 })]
    public void RecoloursTheNextSegmentEveryTenthOfARealSecondStartingWithTheSecond(int segments, int[] order)
    {
        using var host = new GameHost();
        var spinner = new SceneObject("Spinner", active: false);
        var images = Enumerable.Range(0, segments).Select(i => new SceneObject("S" + i, spinner).AddComponent<Image>()).ToArray();
        spinner.AddComponent<SpinnerColorAnimation>(s => s._images = images);
        // Game time stands still, so the colours can advance on real time alone.
        Time.TimeScale = 0f;

        var recoloured = new List<int>();
        spinner.SetActive(true);
        for (var tick = 0; tick < order.Length; tick++)
        {
            var changed = Enumerable.Range(0, segments).Where(i => images[i].Color != Color.White).ToList();
            Assert.Single(changed);
            var c = images[changed[0]].Color;
            Assert.InRange(c.R, 0.4f, 0.9f);
            Assert.InRange(c.G, 0.4f, 0.9f);
            Assert.InRange(c.B, 0.4f, 0.9f);
            Assert.Equal(1f, c.A);
            recoloured.Add(changed[0]);
            images[changed[0]].Color = Color.White;
            // Six frames of 1/60 s make one step of 0.1 s.
            host.StepFrames(6, 1f / 60f);
        }

        Assert.Equal(order, recoloured);
    }
}
