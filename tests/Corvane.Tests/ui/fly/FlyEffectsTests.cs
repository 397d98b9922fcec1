/*
 * Checks the effects that fly copies of a UI element from a start object to an end target, and the
 * bounce the target makes on arrivals. World builds the screen, the two end points and the element
 * template, and its Effect method makes a configured effect of the requested type. A test calls
 * StartFly, steps the host in fixed frames and compares the effect's events and state with the
 * messages the Receiver on the end target collected. Effects in one World share that Receiver, so
 * its list mixes the arrivals of their flights.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Tests.UI.Fly;

public class FlyEffectsTests
{
    /// <summary>
    /// Events are seen at frame boundaries, so this length is also the tolerance for the measured
    /// leaving times.
    /// </summary>
    private const float Frame = 0.05f;

    /// <summary>Records the arrival messages the end target gets.</summary>
    private sealed class Receiver : SceneComponent, IElementsFlyCompleteMessage
    {
        public List<(int Current, int Total)> Messages { get; } = [];

        public void ElementFlyComplete(int current, int total) => Messages.Add((current, total));
    }

    /// <summary>
    /// The screen centre is (540, 960), so the start at (540, 460) is (0, -500) on a centred canvas
    /// and the end is (0, 500). The ring test relies on these numbers.
    /// </summary>
    private sealed class World : IDisposable
    {
        public readonly GameHost Host = new();
        public readonly SceneObject Start;
        public readonly SceneObject End;
        public readonly SceneObject Element;
        public readonly Receiver Receiver;

        public World()
        {
            Host.Screen.SetSize(1080, 1920);
            Start = new SceneObject("Start");
            Start.Transform.Position = new Vector3(540, 460, 0);
            End = new SceneObject("End");
            End.Transform.Position = new Vector3(540, 1460, 0);
            Receiver = End.AddComponent<Receiver>();
            Element = new SceneObject("Coin", Templates.Holder);
            Element.AddComponent<RectTransform>();
        }

        /// <summary>
        /// Makes an effect on its own full-screen canvas object. The object stays inactive until
        /// the parameters are in place, so the effect first becomes active fully configured. The
        /// configure callback runs last and can override what was set here.
        /// </summary>
        public T Effect<T>(Action<T>? configure = null, bool pooling = true, int max = 0, float duration = 1f, float insert = 0f) where T : BaseFlyUIElementEffect, new()
        {
            var obj = new SceneObject(typeof(T).Name, active: false);
            obj.AddComponent<Canvas>();
            var rect = obj.AddComponent<RectTransform>();
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.SizeDelta = Vector2.Zero;
            var effect = obj.AddComponent<T>(e =>
            {
                // The older family takes its parameters in another type, with the element limit as
                // a constructor argument. The pooling argument has no part in this branch.
                if (e is FlyUIElementLinearEffect old)
                {
                    old._flyParameters = new FlyTweenParameters(max)
                    {
                        startTarget = Start,
                        flyTarget = End,
                        flyElementPrefab = Element,
                        duration = duration,
                        elementInsertTimeMultipler = insert,
                    };
                }
                else
                {
                    e._defaultParams = new FlyBaseTweenParams
                    {
                        usePooling = pooling,
                        startTarget = Start,
                        endTarget = End,
                        flyElementPrefab = Element,
                        duration = duration,
                        elementInsertTimeMultipler = insert,
                    };
                    e._defaultParams.SetCount(max);
                }
                configure?.Invoke(e);
            });
            obj.SetActive(true);
            return effect;
        }

        public void Step(float seconds)
        {
            // The small margin absorbs the rounding error of repeated addition: 0.5 s gives 10
            // frames, not an eleventh. A time that is no multiple of the frame is rounded up, so
            // 0.12 s runs 3 frames.
            for (var t = 0f; t < seconds - 1e-4f; t += Frame)
                Host.Step(Frame);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// A limit of 0 stands for the default of 50 elements, so 80 asked become 50, while a limit of
    /// 12 cuts them to 12. Asking for 7 stays below the limit and flies 7. The effect's own event
    /// numbers arrivals from 0, and afterwards the pool holds the whole flight.
    /// </summary>
    [Theory]
    [InlineData(0, 80, 50)]
    [InlineData(12, 80, 12)]
    [InlineData(0, 7, 7)]
    public void A_flight_holds_at_most_the_configured_number_of_elements(int max, int asked, int flown)
    {
        using var w = new World();
        var effect = w.Effect<FlyLinearEffect>(max: max, duration: 0.2f);
        var arrivals = new List<(int, int)>();
        effect.OnElementFlyComplete += (i, n) => arrivals.Add((i, n));
        effect.StartFly(asked, false);
        w.Step(0.5f);
        Assert.Equal(Enumerable.Range(0, flown).Select(i => (i, flown)), arrivals);
        // The message to the end target counts from 1.
        Assert.Equal(Enumerable.Range(1, flown).Select(i => (i, flown)), w.Receiver.Messages);
        Assert.False(effect.IsFlying);
        Assert.Equal(flown, effect.PooledCount);
    }

    [Fact]
    public void A_start_while_flying_needs_force_and_the_first_flight_to_end_clears_the_flying_flag()
    {
        using var w = new World();
        var effect = w.Effect<FlyLinearEffect>(duration: 1f);
        var ended = 0;
        effect.OnFlyTweenComplete += () => ended++;
        effect.StartFly(2, false);
        w.Step(0.5f);
        // At 0.5 s the first flight is still in the air, so this unforced request is dropped. At
        // 1.1 s the two elements of the first flight have landed, which makes 2 messages and not
        // 5.
        effect.StartFly(3, false);
        w.Step(0.6f);
        Assert.Equal(2, w.Receiver.Messages.Count);
        // The forced flight adds 3 arrivals to the earlier 2 and a second completion. It needs the
        // 1.1 s that follow to land, so the flag must be set right after the call and clear at the
        // end.
        effect.StartFly(3, true);
        Assert.True(effect.IsFlying);
        w.Step(0.5f);
        w.Step(0.6f);
        Assert.Equal(5, w.Receiver.Messages.Count);
        Assert.Equal(2, ended);
        Assert.False(effect.IsFlying);
    }

    /// <summary>
    /// Element i of n leaves at i / n of the insert time. With four elements and a multiplier of 1
    /// that is 0, 0.25, 0.5 and 0.75 s, although a flight lasts 0.5 s: the spread does not shrink
    /// with the duration. A multiplier of 0 sends them off together.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { 0f, 0f, 0f, 0f })]
    [InlineData(1f, new[] { 0f, 0.25f, 0.5f, 0.75f })]
    public void Elements_leave_at_their_share_of_the_insert_time(float multiplier, float[] leaves)
    {
        using var w = new World();
        var effect = w.Effect<FlyLinearEffect>(duration: 0.5f, insert: multiplier);
        var started = new List<float>();
        effect.OnFlyElementStart += (_, _) => started.Add(Time.GameTime);
        var start = Time.GameTime;
        effect.StartFly(4, false);
        w.Step(2f);
        Assert.Equal(leaves.Length, started.Count);
        // A start can be noticed up to one frame late but not early; the extra thousandth covers
        // rounding.
        for (var i = 0; i < leaves.Length; i++)
            Assert.InRange(started[i] - start, leaves[i] - 1e-3f, leaves[i] + Frame + 1e-3f);
    }

    [Fact]
    public void The_ring_member_spreads_its_elements_around_the_start_before_they_fly()
    {
        using var w = new World();
        var effect = w.Effect<FlyFromCircleEffect>(e => e.radius = 100, duration: 0.5f);
        effect.StartFly(4, false);
        // The start is at (0, -500) on the canvas: the ring points at 90°, 180°, 270° and 360° lie right of,
        // below, left of and above it.
        var points = effect.LastElements.Select(e => new Vector2(e.startPos.X, e.startPos.Y)).ToHashSet();
        // Read before a frame has run, so the ring positions must be fixed inside StartFly. Sets
        // make the order irrelevant, and rounding removes the residue that sine and cosine leave
        // on the axes.
        Assert.Equal(new HashSet<Vector2> { new(100, -500), new(0, -600), new(-100, -500), new(0, -400) }, points.Select(Round).ToHashSet());
        w.Step(2f);
        Assert.Equal(4, w.Receiver.Messages.Count);
        Assert.False(effect.IsFlying);

        static Vector2 Round(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));
    }

    [Fact]
    public void A_curved_flight_without_elements_ends_at_once()
    {
        using var w = new World();
        var effect = w.Effect<FlyLinearCurvedEffect>();
        var ended = 0;
        effect.OnFlyTweenComplete += () => ended++;
        // With no element there is no arrival that could finish the flight. The completion must
        // come from inside this call, as no frame is stepped before the checks.
        effect.StartFly(0, false);
        Assert.Equal(1, ended);
        Assert.False(effect.IsFlying);
    }

    [Fact]
    public void Clearing_one_effect_leaves_the_flights_of_others_flying()
    {
        using var w = new World();
        var cleared = w.Effect<FlyLinearEffect>(duration: 1f);
        var other = w.Effect<FlyLinearCurvedEffect>(duration: 1f);
        cleared.StartFly(3, false);
        other.StartFly(3, false);
        w.Step(0.3f);
        // Both flights are under way with the same end target. If the cleared elements still
        // arrived, the Receiver would hold six messages instead of the other effect's three.
        cleared.ClearAll();
        Assert.False(cleared.IsFlying);
        w.Step(1f);
        Assert.Equal([(1, 3), (2, 3), (3, 3)], w.Receiver.Messages);
        Assert.False(other.IsFlying);
        // Clearing destroys the elements in flight; had they gone back to the pool, they would
        // still be live children here.
        Assert.DoesNotContain(cleared.SceneObject.Children, c => !c.IsDestroyed);
    }

    [Fact]
    public void Pooled_elements_serve_the_next_flight_and_unpooled_ones_go_a_second_after_arriving()
    {
        using var w = new World();
        var pooled = w.Effect<FlyLinearEffect>(duration: 0.2f);
        pooled.StartFly(3, false);
        w.Step(0.5f);
        pooled.StartFly(3, false);
        w.Step(0.5f);
        // Two flights of three leave three children, so the second flight reused the first one's
        // elements.
        Assert.Equal(3, pooled.SceneObject.Children.Count);

        var unpooled = w.Effect<FlyLinearEffect>(pooling: false, duration: 0.2f);
        unpooled.StartFly(3, false);
        w.Step(0.5f);
        // Arrival is at about 0.2 s, so at 0.5 s the elements are about 0.3 s past it and still
        // exist. One more second takes them beyond the one-second delay and they must be gone.
        Assert.Equal(3, unpooled.SceneObject.Children.Count(c => !c.IsDestroyed));
        w.Step(1f);
        Assert.Equal(0, unpooled.SceneObject.Children.Count(c => !c.IsDestroyed));
    }

    [Fact]
    public void The_scaled_older_member_swells_its_elements_halfway()
    {
        using var w = new World();
        var effect = w.Effect<FlyUIElementLinearScaledEffect>(duration: 1f);
        effect.FlyParameters.maxScale = 2f;
        effect.StartFly(1, false);
        // The element exists as soon as StartFly returns, so it can be watched from its first
        // frame.
        var element = effect.SceneObject.Children.Single();
        var largest = 0f;
        // Thirty frames are 1.5 s and cover the whole flight of 1 s. The tenth frame falls on 0.5
        // s, the middle, where the scale peaks at 2. Once pooled the element must be back at scale
        // 1, or its next flight would start swollen.
        for (var i = 0; i < 30; i++)
        {
            w.Host.Step(Frame);
            largest = MathF.Max(largest, element.Transform.LocalScale.X);
        }
        Assert.Equal(2f, largest, 3);
        Assert.Equal(Vector3.One, element.Transform.LocalScale);
        Assert.Equal(1, effect.PooledCount);
    }

    [Fact]
    public void The_end_target_bounces_for_some_frames_after_each_arrival_and_stops_at_the_last()
    {
        using var w = new World();
        var bounce = w.End.AddComponent<FlyElementCompleteScaleEffect>();
        var raised = 0;
        bounce.OnFlyElementDropComplete.AddListener(() => raised++);
        // The messages are sent by hand, so no flight is needed. The scale jumps to 1.4 within the
        // call, before a frame has run.
        bounce.ElementFlyComplete(1, 3);
        Assert.Equal(new Vector3(1.4f), w.End.Transform.LocalScale);
        // Fifteen frames outlast the bounce, which raises its event ten times and then ends at
        // scale 1. The total of exactly 10 shows that it stopped by itself.
        for (var i = 0; i < 15; i++)
            w.Host.Step(Frame);
        Assert.Equal(10, raised);
        Assert.Equal(Vector3.One, w.End.Transform.LocalScale);
        bounce.ElementFlyComplete(2, 3);
        for (var i = 0; i < 15; i++)
            w.Host.Step(Frame);
        Assert.Equal(20, raised);
        // Current equal to total marks the last arrival: the scale returns to 1 within the call
        // and the count stays at 20 in the frames after.
        bounce.ElementFlyComplete(3, 3);
        Assert.Equal(Vector3.One, w.End.Transform.LocalScale);
        for (var i = 0; i < 15; i++)
            w.Host.Step(Frame);
        Assert.Equal(20, raised);

        // A flight of one element starts and stops the bounce in the same call.
        bounce.ElementFlyComplete(1, 1);
        for (var i = 0; i < 15; i++)
            w.Host.Step(Frame);
        Assert.Equal(20, raised);
        Assert.Equal(Vector3.One, w.End.Transform.LocalScale);
    }
}
