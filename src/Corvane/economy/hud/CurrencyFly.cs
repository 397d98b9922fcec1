/*
 * Runs each flight as a routine that copies a prefab, loads the currency's icon into the copy,
 * tweens it and destroys the copy when its tween completes. FlyCurrency sends icons straight to a
 * target and calls back once per icon. FlyReward takes them through a gathering point to the end
 * point found for the currency, then fills and shows the summary, raising its three events along
 * the way. The component binds itself as a service when enabled and resolves its own services on
 * the first frame.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Currency;

/// <summary>The HUD end point of one currency's reward flights.</summary>
public record struct CurrencyFlyEndPoint(CURRENCY Currency, SceneObject? EndPoint);

/// <summary>
/// Plays currency icons flying across the HUD: a plain stream of jumping icons, and the reward flight whose
/// icons gather near a point, wait, fly to the currency's end point and end with a "+count" summary. It only
/// animates; the caller grants the balance.
/// </summary>
public class CurrencyFly : SceneComponent
{
    private const int MaxRewardIcons = 32;

    [InjectService]
    protected ICurrencyManager? _currencyManager;

    public SceneObject? _currencyFlyPrefab;
    public SceneObject? _currencyFlyContainer;
    public SceneObject? _rewardFlyEndPoint;
    public List<CurrencyFlyEndPoint> _customRewardFlyEndPoints = [];
    public SceneObject? _rewardSum;
    public SceneObject? _rewardSumIconContainer;
    public UniversalText? _rewardSumCountText;
    public SceneEvent _rewardFlyStartEvent = new();
    public SceneEvent _rewardFlyAwayEvent = new();
    public SceneEvent _rewardFlyEndEvent = new();

    protected override void OnEnabled() => ServiceLocator.Bind(this);

    protected override void OnFirstFrame()
    {
        ServiceLocator.ResolveServicesInComponent(this, false);
        _rewardSum?.SetActive(false);
    }

    public void FlyCurrency(CURRENCY currencyType, int count, Vector3 startPosition, Vector3 targetPosition, float flyTime, Action? onFlyComplete) =>
        StartRoutine(FlyCurrencyCoroutine(_currencyManager?.GetCurrencyIconAddress(currencyType, false) ?? "", count, startPosition, targetPosition, flyTime, onFlyComplete));

    /// <summary>
    /// Builds the icon address from the text itself, where the other overload asks the currency
    /// manager for it.
    /// </summary>
    public void FlyCurrency(string currencyType, int count, Vector3 startPosition, Vector3 targetPosition, float flyTime, Action? onFlyComplete) =>
        StartRoutine(FlyCurrencyCoroutine("Currency/" + currencyType, count, startPosition, targetPosition, flyTime, onFlyComplete));

    public void FlyReward(CurrencyReward reward, Vector3 startPosition, Vector3 startScale, Vector3 targetPosition, float flyTime) =>
        StartRoutine(FlyRewardCoroutine(reward, startPosition, startScale, targetPosition, flyTime));

    private IEnumerator FlyCurrencyCoroutine(string address, int count, Vector3 start, Vector3 target, float flyTime, Action? onFlyComplete)
    {
        const float stepInterval = 0.1f;
        for (var i = 0; i < count; i++)
        {
            var copy = NewCopy(start);
            if (copy is null)
                yield break;
            var load = Addressables.InstantiateAsync(address, Vector3.Zero, Quaternion.Identity, copy);
            yield return Wait.Until(() => load.IsDone);
            if (load.Status == AsyncOperationStatus.Succeeded && load.Result is { } icon)
                icon.Transform.LocalPosition = Vector3.Zero;
            // Each copy waits 0.1 s times its index, counted from the end of its own load: with
            // instant loads, icons start at 0, 0.1 and 0.2 s. A count of 3 calls onFlyComplete
            // three times, a count of 0 not at all.
            Tweens.Jump(copy.Transform, target, EngineRandom.Range(1f, 2f), 1, flyTime)
                .SetDelay(stepInterval * i)
                .OnComplete(() =>
                {
                    onFlyComplete?.Invoke();
                    EngineObject.Destroy(copy);
                });
        }
    }

    private IEnumerator FlyRewardCoroutine(CurrencyReward reward, Vector3 start, Vector3 startScale, Vector3 target, float flyTime)
    {
        // The icons are capped while the summary still shows the full reward.count; a count of 0
        // still flies one icon.
        var n = Math.Clamp(reward.count, 1, MaxRewardIcons);
        var third = flyTime / 3f;
        float toGather = third, atGather = third, away = third;
        // Launch gap: the n launches spread over half of one third of the flight. With flyTime 3
        // and n 5, third is 1 s and d is 0.1 s.
        var d = third * 0.5f / n;
        var orthographic = Camera.Main?.OrthographicSize ?? 0f;
        // Grows with the root of the count, so the icons stay about equally dense: 4 icons at an
        // orthographic size of 7 scatter up to 1 unit each way. Without a main camera it is 0 and
        // they meet on the target itself.
        var spread = MathF.Sqrt(n) * 0.5f * (orthographic / 7f);
        var address = _currencyManager?.GetCurrencyIconAddress(ConstantsConvert.StringToCurrency(reward.currencyId), false) ?? "";

        _rewardFlyStartEvent.Invoke();
        for (var i = 0; i < n; i++)
        {
            var copy = NewCopy(start);
            if (copy is null)
                yield break;
            copy.Transform.LocalScale = startScale;
            var load = Addressables.InstantiateAsync(address, Vector3.Zero, Quaternion.Identity, copy);
            yield return Wait.Until(() => load.IsDone);
            if (load.Status == AsyncOperationStatus.Succeeded && load.Result is { } icon)
                icon.Transform.LocalPosition = Vector3.Zero;
            else
                Log.Error("FlyRewardCoroutine : currencyAddress load failed : address = " + address, this);

            var scale = copy.Transform.LocalScale;
            var gather = target + new Vector3(EngineRandom.Range(-spread, spread), EngineRandom.Range(-spread, spread), 0);
            var destination = EndPointOf(reward.CurrencyType);
            var flight = Tweens.Sequence();
            // The d terms make one sequence last flyTime - d: in the example 0.9 s out, 1.1 s of
            // rest and 0.9 s away, 2.9 s in all.
            flight.Append(Tweens.Move(copy.Transform, gather, toGather - d).SetEase(Ease.OutSine));
            flight.Join(Tweens.Scale(copy.Transform, scale * 2f, toGather - d));
            flight.AppendInterval(atGather + d);
            flight.Append(Tweens.Move(copy.Transform, destination, away - d).SetEase(Ease.InSine));
            flight.Join(Tweens.Scale(copy.Transform, scale, away - d));
            flight.OnComplete(() => EngineObject.Destroy(copy));
            yield return Wait.RealSeconds(d);
        }

        // Raised once the last copy is launched and its gap has passed, not when the copies leave
        // the gathering point.
        _rewardFlyAwayEvent.Invoke();
        // Together with the gap after the last launch this makes flyTime, so the summary comes d
        // after the last copy's sequence ends.
        yield return Wait.RealSeconds(flyTime - d);

        if (_rewardSumIconContainer is not null)
        {
            // ToArray takes a snapshot, as removing children changes the list being walked. A
            // child that ReleaseInstance does not accept is destroyed directly.
            foreach (var child in _rewardSumIconContainer.Children.ToArray())
                if (!Addressables.ReleaseInstance(child))
                    EngineObject.Destroy(child);
            var load = Addressables.InstantiateAsync(address, Vector3.Zero, Quaternion.Identity, _rewardSumIconContainer);
            yield return Wait.Until(() => load.IsDone);
            if (load.Status == AsyncOperationStatus.Succeeded && load.Result is { } icon && icon.GetComponent<RectTransform>() is { } rect)
                rect.AnchoredPosition = Vector2.Zero;
        }
        if (_rewardSumCountText != null)
            _rewardSumCountText!.text = string.Format(CultureInfo.InvariantCulture, "+{0}", reward.count);
        _rewardSum?.SetActive(true);
        _rewardFlyEndEvent.Invoke();
    }

    private SceneObject? NewCopy(Vector3 start)
    {
        if (_currencyFlyPrefab is null)
            return null;
        var copy = Templates.Instantiate(_currencyFlyPrefab, _currencyFlyContainer);
        copy.Transform.Position = start;
        copy.Transform.LocalRotation = Quaternion.Identity;
        return copy;
    }

    private Vector3 EndPointOf(CURRENCY? currency)
    {
        var end = _rewardFlyEndPoint;
        // There is no break, so the last matching entry wins; entries without an end point are
        // passed over and the default stays.
        foreach (var point in _customRewardFlyEndPoints)
            if (point.Currency == currency && point.EndPoint is not null)
                end = point.EndPoint;
        return end?.Transform.Position ?? Vector3.Zero;
    }
}
