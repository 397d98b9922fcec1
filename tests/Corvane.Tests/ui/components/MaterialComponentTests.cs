/*
 * Checks three components that write float properties into the material of an Image. Image()
 * builds an image with a material of its own, and the tests step the host by fixed frames and read
 * the property back through image.Material. The tests differ in the clock they watch: scaled or
 * unscaled time, a ramp with a pause, or a plain copy of field values.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Tests.UI.Components;

public class MaterialComponentTests
{
    private static (Image Image, Material Shared) Image()
    {
        var shared = new Material(Shader.Find("UI/Default")!) { Name = "Shared" };
        var image = new SceneObject("Glow").AddComponent<Image>(i => i.Material = shared);
        return (image, shared);
    }

    [Theory]
    [InlineData(true, 0f, 2f)]
    [InlineData(false, 0f, 0f)]
    [InlineData(false, 1f, 2f)]
    public void AnimatedMaterialWritesTimeTimesSpeedIntoItsOwnCopy(bool unscaled, float timeScale, float expected)
    {
        using var host = new GameHost();
        var (image, shared) = Image();
        image.SceneObject.AddComponent<AnimatedMaterial>(a =>
        {
            a.targetImage = image;
            a.MaterialProperty = "_Phase";
            a.AnimationSpeed = 2f;
            a.UnscaledTime = unscaled;
        });
        host.Clock.TimeScale = timeScale;

        // Ten frames of 0.1 s give 1 s, times speed 2 is 2. At time scale 0 the scaled clock stays
        // at 0.
        host.StepFrames(10, 0.1f);

        var own = (Material)image.Material!;
        // The component has swapped in a copy, so other users of the shared material are not
        // changed.
        Assert.NotSame(shared, own);
        Assert.Equal(expected, own.GetFloat("_Phase"), 0.001f);
        Assert.False(shared.HasProperty("_Phase"));
    }

    [Fact]
    public void MaterialAnimationRampsOnRealTimeAndPausesOnGameTime()
    {
        using var host = new GameHost();
        var (image, _) = Image();
        image.SceneObject.AddComponent<MaterialAnimation>(a =>
        {
            a.targetImage = image;
            a.MaterialProperties = ["_A", "_B"];
            a.AnimationSpeed = 2f;
            a.AnimationPauseTime = 1f;
        });
        host.Clock.TimeScale = 0f;
        // Reads image.Material anew on each call, because a component may replace the material.
        float Value() => ((Material)image.Material!).GetFloat("_A");

        // 0.2 a frame of 0.1 s: from about 0 to 1 in 0.5 s.
        host.StepFrames(3, 0.1f);
        Assert.Equal(0.6f, Value(), 0.001f);
        host.StepFrames(3, 0.1f);
        var top = Value();
        // Six frames would give 1.2, so the value has stopped at 1.
        Assert.Equal(1f, top, 0.001f);

        // Paused on game time, which stands still: the ramp does not start again.
        host.StepFrames(20, 0.1f);
        Assert.Equal(top, Value());
        Assert.Equal(top, ((Material)image.Material!).GetFloat("_B"));

        host.Clock.TimeScale = 1f;
        host.StepFrames(9, 0.1f);
        // 0.9 s of game time is still short of the 1 s pause; the next three frames pass its end
        // and the ramp starts again from below.
        Assert.Equal(top, Value());
        host.StepFrames(3, 0.1f);
        Assert.InRange(Value(), 0.1f, 0.9f);
    }

    [Fact]
    public void MaterialAnimatorHelperCopiesItsValuesEveryFrame()
    {
        using var host = new GameHost();
        var (image, _) = Image();
        var helper = image.SceneObject.AddComponent<MaterialAnimatorHelper>(h =>
        {
            h.targetImage = image;
            h._propertyOne = "_Fade";
            h._valueOne = 0.25f;
        });
        host.Step();
        Assert.Equal(0.25f, ((Material)image.Material!).GetFloat("_Fade"));

        // Changing the field is enough, as an animation clip would do; the next frame carries it
        // to the material.
        helper._valueOne = 0.75f;
        host.Step();

        Assert.Equal(0.75f, ((Material)image.Material!).GetFloat("_Fade"));
        Assert.False(((Material)image.Material!).HasProperty(""));
    }
}
