using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace Corvane.Rewards;

/// <summary>
/// Flies the chest icon from where it was won into the reward popup along a curve, growing to the popup's chest
/// size; a chest coming from the top lands with a squash and stretch.
/// </summary>
public sealed class OpenRewardChestFly : FlightControllerBase
{
    public const float TravelSeconds = 0.8f;

    private readonly RectTransform _startRect;
    private readonly RectTransform _targetRect;
    private readonly bool _isFlyingTop;

    public OpenRewardChestFly(string iconPath, bool isFlyingTop, RectTransform startRect, RectTransform targetRect,
        Action? callbackOnStart, Action? callbackOnFinish, TriggerConditionBase? triggerCondition)
    {
        ArgumentNullException.ThrowIfNull(startRect);
        ArgumentNullException.ThrowIfNull(targetRect);
        IconPath = iconPath;
        _isFlyingTop = isFlyingTop;
        _startRect = startRect;
        _targetRect = targetRect;
        FlyTime = isFlyingTop ? 1.2f : 0.8f;
        StartPosition = startRect.Transform.Position;
        TargetPosition = targetRect.Transform.Position;
        CallbackOnStart = callbackOnStart;
        CallbackOnFinish = callbackOnFinish;
        TriggerCondition = triggerCondition ?? new WithoutWaiting();
    }

    public bool IsFlyingTop => _isFlyingTop;

    public RectTransform TargetRect => _targetRect;

    public override float GetFlyTime() => FlyTime;

    public override async Task Play(Func<IconContainer> getContainer)
    {
        CallbackOnStart?.Invoke();
        StartTimer().Forget();
        var container = getContainer();
        var fly = ServiceLocator.Get<IIconsFlyService>();
        var start = fly?.GetRealRectPosition(StartPosition ?? Vector3.Zero) ?? Vector2.Zero;
        var target = fly?.GetRealRectPosition(TargetPosition ?? Vector3.Zero) ?? Vector2.Zero;
        var rect = container.ContainerRectTransform;
        rect.Transform.LocalPosition = Vector3.Zero;
        rect.AnchoredPosition = start;
        container.EnableAll();
        rect.SizeDelta = _startRect.SizeDelta;

        var icon = Addressables.InstantiateAsync(IconPath, container.IconRectTransform.SceneObject);
        await Frames.WaitUntil(() => icon.IsDone);

        var timeline = new RealTimeline();
        var path = new CurveSmoother().MakeSmoothCurve(
            [new Vector3(start, 0), new Vector3(ControlPoint(start, target, DeviceScreen.Width, DeviceScreen.Height), 0), new Vector3(target, 0)], 3);
        var total = 0f;
        for (var i = 0; i < path.Length - 1; i++)
            total += Vector3.Distance(path[i], path[i + 1]);
        var travel = Tweens.Sequence();
        if (total > 0)
        {
            for (var i = 0; i < path.Length - 1; i++)
            {
                var share = TravelSeconds * Vector3.Distance(path[i], path[i + 1]) / total;
                travel.Append(Tweens.AnchorMove(rect, new Vector2(path[i + 1].X, path[i + 1].Y), share));
            }
        }
        else
        {
            // Start and target in one place: nothing to travel, the flight still lasts its time.
            travel.AppendInterval(TravelSeconds);
        }
        travel.SetEase(Ease.InCubic).SetRealTime();
        Tweens.Pivot(rect, _targetRect.Pivot, travel.Duration).SetRealTime();
        if (_isFlyingTop)
            Tweens.Scale(rect.Transform, new Vector3(0.9f, 1.1f, 1f), TravelSeconds).SetRealTime();
        Tweens.SizeDelta(rect, _targetRect.SizeDelta, TravelSeconds).SetEase(Ease.InCubic).SetRealTime();

        await timeline.Wait(TravelSeconds / 2);
        if (!_isFlyingTop)
            Tweens.Scale(rect.Transform, new Vector3(0.9f, 1.2f, 1f), TravelSeconds / 2).SetRealTime();
        await timeline.Wait(TravelSeconds / 2);
        if (_isFlyingTop)
        {
            await ScaleAndWait(timeline, rect.Transform, new Vector3(1.05f, 0.95f, 1f), 0.15f);
            await ScaleAndWait(timeline, rect.Transform, new Vector3(1.1f, 0.9f, 1f), 0.1f);
            await ScaleAndWait(timeline, rect.Transform, new Vector3(0.95f, 1.05f, 1f), 0.2f);
            await ScaleAndWait(timeline, rect.Transform, Vector3.One, 0.1f);
        }

        CallbackOnFinish?.Invoke();
        Addressables.Release(icon);
        // The container's object stays under the parent until the service clears the run's containers.
        EngineObject.Destroy(container);
        IsComplete = true;
    }

    /// <summary>
    /// The curve's middle point: beside the midpoint at a third of the distance, to the right of the flight for a
    /// start in the lower-left or upper-right quarter (local points are offsets from the screen's middle).
    /// </summary>
    public static Vector2 ControlPoint(Vector2 start, Vector2 target, int screenWidth, int screenHeight)
    {
        var halfW = screenWidth / 2;
        var halfH = screenHeight / 2;
        var left = start.X + halfW < halfW;
        var below = start.Y + halfH < halfH;
        var sign = left == below ? 1f : -1f;
        var d = Vector2.Distance(start, target);
        var u = d > 0 ? Vector2.Normalize(target - start) : Vector2.Zero;
        return start + (target - start) * 0.5f + sign * (d / 3f) * new Vector2(u.Y, -u.X);
    }

    private static Task ScaleAndWait(RealTimeline timeline, Transform transform, Vector3 to, float seconds)
    {
        Tweens.Scale(transform, to, seconds).SetRealTime();
        return timeline.Wait(seconds);
    }
}
