/*
 * Checks the loading bar, whose fill creeps up with unscaled time and jumps when the loader
 * finishes a chunk. The first two tests drive a bar alone, while the last wires it to a real
 * loader through LoaderLayout. A step of length 0 lets the bar start without creeping.
 */
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Tests.Framework.Loading;

public class LoaderProgressBarTests
{
    /// <summary>
    /// The image begins at 0.6 so that a reset to zero at the start can be seen.
    /// </summary>
    private static (Image Image, LoaderProgressBar Bar) CreateBar(float factor = 0.1f)
    {
        var obj = new SceneObject("LoadingBar");
        var image = obj.AddComponent<Image>(i => i.FillAmount = 0.6f);
        var bar = obj.AddComponent<LoaderProgressBar>(b => b._fakePreloadFactor = factor);
        return (image, bar);
    }

    /// <summary>
    /// One of two chunks lifts 0 to 0.5 but leaves 0.7 alone, three of two is capped at 1, and a
    /// total of zero changes nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 2, 0.5f)]
    [InlineData(0.7f, 1, 2, 0.7f)]
    [InlineData(0f, 3, 2, 1f)]
    [InlineData(0.3f, 1, 0, 0.3f)]
    [InlineData(0.3f, 0, 0, 0.3f)]
    public void AChunkStepRaisesTheFillToItsShareButNeverLowersIt(float fill, int step, int maxstep, float expected)
    {
        using var host = new GameHost();
        var (image, bar) = CreateBar();
        host.Step(0);
        image.FillAmount = fill;

        bar.OnNextStepLoaded(step, maxstep);

        Assert.Equal(expected, image.FillAmount);
    }

    /// <summary>
    /// Four steps of 0.5 s at factor 0.1 give 0.2; forty more would add 2.0, so the fill must stop
    /// at 1.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void TheFillStartsAtZeroAndCreepsByUnscaledTimeUntilFull(float timeScale)
    {
        using var host = new GameHost();
        host.Clock.TimeScale = timeScale;
        var (image, _) = CreateBar(factor: 0.1f);

        host.Step(0);
        Assert.Equal(0f, image.FillAmount);
        host.StepFrames(4, 0.5f);
        Assert.Equal(0.2f, image.FillAmount, 4);
        host.StepFrames(40, 0.5f);
        Assert.Equal(1f, image.FillAmount);
    }

    [Fact]
    public void TheBarFollowsTheLoadersChunks()
    {
        using var host = new GameHost();
        var layout = new LoaderLayout();
        Image? image = null;
        host.Scenes.SetBuildList([new SceneDefinition("Start", _ =>
        {
            layout.Build("S1+4 W0 S2+4 W0");
            // The tiny factor keeps the creep negligible, so the rises to 0.5 and 1 come from the
            // chunks.
            image = CreateBar(factor: 0.001f).Image;
        }), new SceneDefinition("Next", _ => { })]);
        SceneManager.LoadScene(0);

        host.StepUntil(() => layout.Chunks.Count == 1, 20, 0.25f);
        Assert.Equal(0.5f, image!.FillAmount, 3);
        host.StepUntil(() => layout.Chunks.Count == 2, 20, 0.25f);
        Assert.Equal(1f, image.FillAmount);
    }
}
