/*
 * Animates the collecting of rewards with one large container and up to five small ones per reward
 * view. Play creates the containers and waits for all loads, then shrinks or pulses the large
 * icons, spreads the small ones, pauses, and sends the icons upwards. The maps keyed by view and
 * the counts taken at the start tie these phases together. Cleanup runs however the play ends, but
 * only a play that gets through marks itself complete; after a failure the service does that.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace Corvane.Rewards;

/// <summary>
/// The collect flight of the reward popup: each reward cell bursts into up to five small copies of its icon that
/// spread around it and then fly up and away one after another. It grants nothing.
/// </summary>
public sealed class OpenRewardCurrencyFly : FlightControllerBase
{
    public const int MaxSmallIcons = 5;
    private const float AwayHeight = 960f;

    private readonly List<RewardView> _rewardViews;
    private readonly string _particlePath;
    /// <summary>
    /// Caps the item total that goes into Count and so into the timer; the copies shown per view
    /// are limited by MaxSmallIcons.
    /// </summary>
    private readonly int _maxIconCount = 20;
    private readonly float _oneIconDelayTime;

    public OpenRewardCurrencyFly(List<RewardView> rewardViews, float flyTime, string particlePath, Vector3 targetPosition,
        Action? callbackOnStart, Action? callbackOnFinish, TriggerConditionBase? triggerCondition)
    {
        ArgumentNullException.ThrowIfNull(rewardViews);
        _rewardViews = rewardViews;
        _particlePath = particlePath ?? "";
        FlyTime = flyTime;
        TargetPosition = targetPosition;
        CallbackOnStart = callbackOnStart;
        CallbackOnFinish = callbackOnFinish;
        // At least one per view, otherwise the item total up to the cap: three views of 10 items
        // give 20. With a flyTime of 1.5 the delay is then 1.5 / 3 * 0.5 / 20 = 0.0125 seconds.
        Count = Math.Max(rewardViews.Count, Math.Min(_maxIconCount, rewardViews.Sum(v => v.ItemCount)));
        _oneIconDelayTime = Count > 0 ? flyTime / 3f * 0.5f / Count : 0f;
        TriggerCondition = triggerCondition ?? new WithoutWaiting();
    }

    public float OneIconDelayTime => _oneIconDelayTime;

    /// <summary>
    /// Feeds only the progress timer, as the steps in Play have fixed lengths. Continuing the
    /// example, 1.5 + 19 * 0.0125 = 1.7375 seconds. With no views the delay is 0, so the result is
    /// FlyTime.
    /// </summary>
    public override float GetFlyTime() => FlyTime + (Count - 1) * _oneIconDelayTime;

    /// <summary>Seconds of the pause before the icons fly away and of the wait after the last launch.</summary>
    public static (float BeforeAway, float AfterAway) Pauses(IEnumerable<int> itemCounts)
    {
        // Five or more items give 0.55 and 0.95 seconds, no items 0.3 and 0.7. The second value is
        // never below the 0.7 seconds an icon takes to fly away, so the last one arrives before
        // cleanup.
        var m = Math.Min(itemCounts.DefaultIfEmpty(0).Max(), MaxSmallIcons);
        return (m * 0.05f + 0.3f, m * 0.05f + 0.7f);
    }

    public override async Task Play(Func<IconContainer> getContainer)
    {
        if (_rewardViews.Count == 0)
        {
            // Nothing to fly: the job ends at once so the run can end.
            CallbackOnStart?.Invoke();
            IsComplete = true;
            CallbackOnFinish?.Invoke();
            return;
        }
        var handles = new List<AsyncOperationHandle<SceneObject>>();
        var pending = new List<AsyncOperationHandle<SceneObject>>();
        var big = new Dictionary<RewardView, IconContainer>();
        var small = new Dictionary<RewardView, List<IconContainer>>();
        var targets = new Dictionary<RewardView, List<Vector2>>();
        var counts = _rewardViews.Select(v => v.ItemCount).ToList();
        try
        {
            for (var v = _rewardViews.Count - 1; v >= 0; v--)
            {
                var view = _rewardViews[v];
                var position = view.GetIconPosition();
                var size = view.GetIconSize();
                var path = view.IconPath;
                var large = getContainer();
                big[view] = large;
                large.Transform.Position = position;
                large.ContainerRectTransform.SizeDelta = size;
                Load(path, large.IconRectTransform);
                if (_particlePath.Length > 0)
                    Load(_particlePath, large.ParticleRectTransform);
                // A count of zero or less makes no copies, which also keeps SpreadDirection from
                // dividing by zero.
                var n = Math.Max(0, Math.Min(view.ItemCount, MaxSmallIcons));
                var smalls = new List<IconContainer>();
                var points = new List<Vector2>();
                small[view] = smalls;
                targets[view] = points;
                for (var k = 0; k < n; k++)
                {
                    var copy = getContainer();
                    smalls.Add(copy);
                    copy.Transform.Position = position;
                    var rect = copy.ContainerRectTransform;
                    rect.SizeDelta = size * 0.7f;
                    // Starts at zero scale so the copy can grow while it spreads.
                    copy.Transform.LocalScale = Vector3.Zero;
                    Load(path, copy.IconRectTransform);
                    // Needs the position and size set above. A cell 100 wide gives a copy 70 wide,
                    // which lands 70 / 2.5 = 28 units from its starting point.
                    points.Add(rect.AnchoredPosition + rect.SizeDelta.X / 2.5f * SpreadDirection(n, k));
                }
            }
            // Polled on the frame loop: the loads complete in frames, and no continuation leaves the loop.
            await Frames.WaitUntil(() => pending.TrueForAll(static h => h.IsDone));
            pending.Clear();

            // The start callback and the timer wait for the loads, so loading time does not count
            // as progress.
            CallbackOnStart?.Invoke();
            StartTimer().Forget();
            var timeline = new RealTimeline();
            for (var v = 0; v < _rewardViews.Count; v++)
            {
                var large = big[_rewardViews[v]];
                large.EnableAll();
                // From two items on, the large icon vanishes and the small copies take over.
                // Otherwise it dips to 0.7 and returns, and for a count of 1 it later flies away
                // itself.
                if (counts[v] >= 2)
                {
                    Tweens.Scale(large.IconRectTransform.Transform, Vector3.Zero, 0.075f).SetRealTime();
                }
                else
                {
                    var icon = large.IconRectTransform.Transform;
                    Tweens.Scale(icon, new Vector3(0.7f), 0.1f).SetRealTime()
                        .OnComplete(() => Tweens.Scale(icon, Vector3.One, 0.075f).SetRealTime());
                }
            }

            for (var i = 0; i < MaxSmallIcons; i++)
            {
                foreach (var view in _rewardViews)
                {
                    var smalls = small[view];
                    // A single-item view has one small copy, but it stays at zero scale because
                    // the large icon flies instead.
                    if (smalls.Count < 2 || smalls.Count <= i)
                        continue;
                    var copy = smalls[i];
                    copy.EnableAll();
                    copy.SceneObject.SetActive(true);
                    var points = targets[view];
                    var point = points.Random();
                    // Removing the drawn point gives each copy its own; the list starts with one
                    // point per copy, so it cannot run out.
                    points.Remove(point);
                    Tweens.AnchorMove(copy.ContainerRectTransform, point, 0.15f).SetRealTime();
                    Tweens.Scale(copy.Transform, Vector3.One, 0.15f).SetRealTime();
                }
                // One wait per round, so the views spread their copies side by side. All five
                // rounds run even when no view has a copy left.
                await timeline.Wait(0.05f);
            }

            var (beforeAway, afterAway) = Pauses(counts);
            await timeline.Wait(beforeAway);

            for (var i = 0; i < MaxSmallIcons; i++)
            {
                for (var v = 0; v < _rewardViews.Count; v++)
                {
                    var view = _rewardViews[v];
                    var smalls = small[view];
                    if (counts[v] >= 2 && smalls.Count > i)
                    {
                        var rect = smalls[i].ContainerRectTransform;
                        Tweens.AnchorMove(rect, new Vector2(0, rect.SizeDelta.Y + AwayHeight), 0.7f).SetEase(Ease.InOutBack).SetRealTime();
                        // Here the wait follows each copy, so they leave singly: three views with
                        // five copies take 15 * 0.05 = 0.75 seconds to launch.
                        await timeline.Wait(0.05f);
                    }
                    else if (counts[v] == 1 && i == 1)
                    {
                        var rect = big[view].ContainerRectTransform;
                        Tweens.SizeDelta(rect, rect.SizeDelta * 0.6f, 0.21f).SetRealTime();
                        Tweens.AnchorMove(rect, new Vector2(0, rect.SizeDelta.Y + AwayHeight), 0.7f).SetEase(Ease.InOutBack).SetRealTime();
                    }
                }
            }
            await timeline.Wait(afterAway);
        }
        finally
        {
            // Whatever ended the play, what it loaded goes back and its containers go.
            foreach (var handle in handles)
                if (handle.IsValid())
                    Addressables.Release(handle);
            foreach (var large in big.Values)
                EngineObject.Destroy(large.SceneObject);
            foreach (var copy in small.Values.SelectMany(s => s))
                EngineObject.Destroy(copy.SceneObject);
        }
        // Reached only when nothing above threw. Completion is set before the callback, so a
        // listener already sees the job as finished.
        IsComplete = true;
        CallbackOnFinish?.Invoke();

        void Load(string address, RectTransform parent)
        {
            // Recorded as soon as it is created, so the cleanup can release it even if a later
            // step throws before the loads finish.
            var handle = Addressables.InstantiateAsync(address, parent.SceneObject);
            handles.Add(handle);
            pending.Add(handle);
        }
    }

    /// <summary>(1, 1) turned by the angle 180 div n × (k + 1), taken as radians.</summary>
    public static Vector2 SpreadDirection(int n, int k)
    {
        // The division is between integers, exact for n from 1 to 5. For n 2 and k 0 theta is 90
        // radians, which gives about (-0.95, 0.32).
        float theta = 180 / n * (k + 1);
        var (sin, cos) = MathF.SinCos(theta);
        return Vector2.Normalize(new Vector2(cos - sin, sin + cos));
    }
}
