/*
 * Checks the animations that carry won rewards across the screen: the timing numbers of the
 * collect flight, the control point of the chest's curved path, and a collect flight run frame by
 * frame. The first two compare calculated values and step no frames. The last builds reward cells
 * under the fly service's own object, hands a job to `FlyIcon`, and steps a `RewardsWorld` while
 * it reads scales, positions, callbacks and events. Each world lives in its own temporary folder
 * and is disposed before that folder.
 */
using System.Numerics;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Rewards;
using Corvane.Tests.Fakes;
using Corvane.UI;

namespace Corvane.Tests.Economy.Rewards;

public class RewardFlightsTests
{
    /// <summary>
    /// Builds a cell by hand under the fly service's object, with a 100 by 100 icon centred on the
    /// pixel point `at`. The icon loader has to be set before `Init` is called. The size matters to
    /// later assertions, which expect the flying icon to start from it.
    /// </summary>
    private static RewardView Cell(RewardsWorld w, int count, Vector2 at)
    {
        var obj = new SceneObject("Cell", w.Fly.Service.SceneObject);
        var icon = new SceneObject("Icon", obj);
        var rect = icon.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(100, 100));
        rect.Transform.Position = new Vector3(at, 0);
        var view = obj.AddComponent<RewardView>(v => v._iconLoader = icon.AddComponent<IconLoader>());
        view.Init(new CurrencyReward("Hint", count), true, 1);
        return view;
    }

    /// <summary>
    /// The icon count is the sum of the cells, held at 20: 1 + 3 + 40 = 44 gives 20, while 1 + 3 +
    /// 12 gives 16. The delay is 1 / (6 × count), and the timer is one second plus a delay for each
    /// icon after the first, so 16 icons take 1 + 15/96. The pauses fit 0.35 plus 0.05 for each
    /// burst icon after the first in the largest cell, at most five: 0.55 for 12, 0.4 for 2.
    /// </summary>
    public static TheoryData<int[], int, float, float, float> Arithmetic => new()
    {
        // counts of the cells, Count, icon delay, fly time of the timer, pause before the fly-away
        { [1, 3, 40], 20, 1f / 120, 1f + 19f / 120, 0.55f },
        { [1, 3, 12], 16, 1f / 96, 1f + 15f / 96, 0.55f },
        { [1, 1, 1, 1], 4, 1f / 24, 1f + 3f / 24, 0.35f },
        { [2], 2, 1f / 12, 1f + 1f / 12, 0.4f },
    };

    [Theory]
    [MemberData(nameof(Arithmetic))]
    public void The_collect_flight_counts_its_icons_from_the_cells(int[] counts, int count, float delay, float flyTime, float pause)
    {
        using var data = new TempFolder();
        using var w = new RewardsWorld(data.Path);
        var views = counts.Select(c => Cell(w, c, new Vector2(540, 960))).ToList();
        var fly = new OpenRewardCurrencyFly(views, 1f, "", Vector3.Zero, null, null, null);
        Assert.Equal(count, fly.Count);
        Assert.Equal(delay, fly.OneIconDelayTime, 5);
        Assert.Equal(flyTime, fly.GetFlyTime(), 5);
        Assert.Equal(pause, OpenRewardCurrencyFly.Pauses(counts).BeforeAway, 5);
        Assert.Equal(pause + 0.4f, OpenRewardCurrencyFly.Pauses(counts).AfterAway, 5);
        Assert.IsType<WithoutWaiting>(fly.TriggerCondition);
    }

    /// <summary>
    /// The control point sits beside the middle of the flight, a third of its length away. From
    /// (300, 400) to (300, -200) the length is 600 and the middle (300, 100), so a shift of 200 to
    /// the left gives (100, 100).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2> ControlPoints => new()
    {
        // Lower-left quarter: the curve bends to the right of the flight.
        { new(-100, -500), new(-100, 500), new(-100 + 1000f / 3, 0) },
        // Lower-right quarter: to the left.
        { new(100, -500), new(100, 500), new(100 - 1000f / 3, 0) },
        // Upper-right quarter, flying down: to the right of the flight, which is to the screen's left.
        { new(300, 400), new(300, -200), new(300 - 200, 100) },
    };

    [Theory]
    [MemberData(nameof(ControlPoints))]
    public void The_chest_curve_bends_by_the_quarter_of_its_start(Vector2 start, Vector2 target, Vector2 control)
    {
        var point = OpenRewardChestFly.ControlPoint(start, target, 1080, 1920);
        Assert.True(Vector2.Distance(control, point) < 0.01f, point.ToString());
    }

    public static TheoryData<int, int, bool> Cells => new()
    {
        // the cell's count, small icons made, whether the large icon shrinks to nothing
        { 1, 1, false },
        { 3, 3, true },
        { 12, 5, true },
    };

    [Theory]
    [MemberData(nameof(Cells))]
    public void Each_cell_bursts_into_up_to_five_icons_that_fly_up_and_are_then_removed(int count, int smalls, bool bigShrinks)
    {
        using var data = new TempFolder();
        using var w = new RewardsWorld(data.Path);
        var view = Cell(w, count, new Vector2(540, 700));
        var order = new List<string>();
        FlightControllerBase? job = null;
        // The finish callback reads `job` through the closure, so the variable is declared first
        // and filled before `FlyIcon` can run it. Recording `IsComplete` there proves the job is
        // already marked complete when its owner is told.
        job = new OpenRewardCurrencyFly([view], 1f, "", Vector3.Zero, () => order.Add("start"), () => order.Add("finish " + job!.IsComplete), null);
        w.Fly.Service.FlyIcon(job);
        // Copied to a list now, because the containers are destroyed at the end and are still
        // inspected afterwards. The large icon comes first, then the small ones.
        var containers = w.Fly.Service.iconContainerParent!.SceneObject.Children.ToList();
        Assert.Equal(1 + smalls, containers.Count);
        var big = containers[0].GetComponent<IconContainer>()!;
        var small = containers.Skip(1).Select(c => c.GetComponent<IconContainer>()!).ToList();
        Assert.All(small, s => Assert.Equal(Vector3.Zero, s.Transform.LocalScale));
        // The cell is at pixel (540, 700) and the centre of the 1080 by 1920 screen at (540, 960),
        // hence (0, -260).
        Assert.Equal(new Vector2(0, -260), big.ContainerRectTransform.AnchoredPosition);

        w.Step(20);
        Assert.Equal(["start"], order);
        Assert.Equal(bigShrinks ? Vector3.Zero : Vector3.One, big.IconRectTransform.Transform.LocalScale);
        // A count of 1 still makes one small icon, but it stays at zero scale and the large icon
        // does the flying.
        Assert.All(small, s => Assert.Equal(count >= 2 ? Vector3.One : Vector3.Zero, s.Transform.LocalScale));

        // The flight's tweens have all ended before its last wait does: the icons were left high above the screen.
        w.Step(100);
        // Half the screen height is 960, so an icon at 960 plus its own height is wholly above the
        // top edge.
        if (count >= 2)
            Assert.All(small, s => Assert.Equal(s.ContainerRectTransform.SizeDelta.Y + 960, s.ContainerRectTransform.AnchoredPosition.Y, 1));
        else
        {
            Assert.Equal(100 + 960, big.ContainerRectTransform.AnchoredPosition.Y, 1);
            Assert.Equal(60, big.ContainerRectTransform.SizeDelta.X, 1);
        }
        Assert.Equal(["start", "finish True"], order);
        Assert.All(containers, c => Assert.True(c.IsDestroyed));
        Assert.Equal(["started", "finished"], w.Fly.Events);
    }

    [Fact]
    public void A_collect_flight_without_cells_ends_at_once()
    {
        using var data = new TempFolder();
        using var w = new RewardsWorld(data.Path);
        w.Fly.Service.FlyIcon(new OpenRewardCurrencyFly([], 1f, "", Vector3.Zero, null, null, null));
        // No frame is stepped here, so both events must come from within the `FlyIcon` call
        // itself.
        Assert.Equal(["started", "finished"], w.Fly.Events);
    }
}
