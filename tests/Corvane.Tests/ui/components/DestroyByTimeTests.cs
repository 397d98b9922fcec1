/*
 * Checks two components: DestroyByTime, which ends an object after a lifetime, and AdaptiveSize,
 * which sets the scale from the screen. The timer tests step a GameHost by fixed amounts and watch
 * DestroyEvent together with the state of the object. An ended object is either destroyed or, with
 * isRecycle set, deactivated and handed back to the pool of its template.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Tests.UI.Components;

public class DestroyByTimeTests
{
    [Fact]
    public void DestroysAfterItsLifetimeOfGameTimeAndReportsFromTheDestroyHook()
    {
        using var host = new GameHost();
        var obj = new SceneObject("Spark");
        var timer = obj.AddComponent<DestroyByTime>(d => d.lifetime = 0.5f);
        var reported = new List<SceneObject>();
        timer.DestroyEvent += reported.Add;

        // Game time stands still, so two seconds of frames, four lifetimes long, must not count.
        host.Clock.TimeScale = 0f;
        host.StepSeconds(2f, 0.1f);
        Assert.False(obj.IsDestroyed);

        host.Clock.TimeScale = 1f;
        host.StepSeconds(0.6f, 0.1f);
        Assert.True(obj.IsDestroyed);
        Assert.Equal([obj], reported);
    }

    [Fact]
    public void RecycleReportsAtOnceSpawnsTheEffectAndRestartsOnReuse()
    {
        using var host = new GameHost();
        var effect = new SceneObject("Puff", Templates.Holder);
        var template = new SceneObject("Spark", Templates.Holder);
        template.AddComponent<DestroyByTime>(d =>
        {
            d.lifetime = 0.5f;
            d.isRecycle = true;
            d.destroyEffect = effect;
        });
        var field = new SceneObject("Field");
        // The parent and position given here are also where the effect is expected later.
        var spark = template.Spawn(field, new Vector3(2, 3, 0), Quaternion.Identity)!;
        var reported = 0;
        spark.GetComponent<DestroyByTime>()!.DestroyEvent += _ => reported++;

        host.StepSeconds(0.6f, 0.1f);

        Assert.Equal(1, reported);
        Assert.False(spark.ActiveSelf);
        Assert.False(spark.IsDestroyed);
        var puff = Assert.Single(field.Children, c => c.Name.StartsWith("Puff", StringComparison.Ordinal));
        Assert.Equal(new Vector3(2, 3, 0), puff.Transform.LocalPosition);

        // The pool hands out its idle copy first, then the recycled spark.
        template.Spawn(field, Vector3.Zero, Quaternion.Identity);
        var again = template.Spawn(field, Vector3.Zero, Quaternion.Identity)!;
        // The handler added above stays on the recycled object, which is why its second end brings
        // the count to 2. The other copy has no handler and does not add to it.
        Assert.Same(spark, again);
        host.StepSeconds(0.3f, 0.1f);
        // 0.3 s is under the lifetime of 0.5 s, so the timer has started afresh; time left over
        // from the first use would have ended it at once.
        Assert.True(again.ActiveSelf);
        host.StepSeconds(0.3f, 0.1f);
        Assert.False(again.ActiveSelf);
        Assert.Equal(2, reported);
    }

    [Fact]
    public void NoLifetimeLivesUntilEndedByCode()
    {
        using var host = new GameHost();
        var obj = new SceneObject("Spark");
        var timer = obj.AddComponent<DestroyByTime>();
        host.StepSeconds(5f, 0.5f);
        Assert.False(obj.IsDestroyed);

        timer.DestroyObject();
        // The step lets the destruction take effect before it is checked.
        host.Step();
        Assert.True(obj.IsDestroyed);
    }

    [Theory]
    [InlineData(1080, 1920, 420f, 1f, 2f, 1f)]
    [InlineData(1536, 2048, 200f, 1f, 2f, 2f)]
    [InlineData(1536, 2048, 200f, 1f, 1f, 1f)]
    public void AdaptiveSizeScalesByDeviceClass(int w, int h, float dpi, float small, float big, float expected)
    {
        using var host = new GameHost();
        // Worked out from pixels and dpi, the first screen has a diagonal of about 5.2 inches and
        // takes the small size; the other has 2560 / 200 = 12.8 inches and takes the big one.
        host.Screen.SetSize(w, h, dpi);
        var obj = new SceneObject("Panel");
        obj.AddComponent<AdaptiveSize>(a =>
        {
            a._sizeOnSmallScreen = small;
            a._sizeOnBigScreen = big;
        });
        host.Step();
        Assert.Equal(new Vector3(expected), obj.Transform.LocalScale);
    }
}
