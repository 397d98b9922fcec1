using Corvane.Engine;
using Corvane.Engine.Tweening;

namespace Corvane.UI;

/// <summary>The older straight-line fly effect and base of the older family, configured by <see cref="FlyTweenParameters"/>; its pool is always on.</summary>
public class FlyUIElementLinearEffect : BaseFlyUIElementEffect, IFlyUIElementEffect
{
    public FlyTweenParameters _flyParameters = new();

    public FlyTweenParameters FlyParameters
    {
        get => _flyParameters;
        set => _flyParameters = value ?? new FlyTweenParameters();
    }

    protected override SceneObject? StartTarget => _flyParameters.startTarget;

    protected override SceneObject? EndTarget => _flyParameters.flyTarget;

    protected override SceneObject? ElementPrefab => _flyParameters.flyElementPrefab;

    protected override float Duration => _flyParameters.duration;

    protected override float InsertTimeMultiplier => _flyParameters.elementInsertTimeMultipler;

    protected override Ease FlyEasing => _flyParameters.flyEasing;

    protected override bool UsePooling => true;

    protected override int MaxElements => _flyParameters.MaxElements;

    public void ClearPool() => ClearAll();

    protected override void StartFlyInternal(int count, bool force) => CreateInternalTween(count);

    protected virtual void CreateInternalTween(int count) => FlyLinear(count, raiseStart: true);
}

/// <summary>The older straight-line effect whose elements swell on the way and shrink back for the arrival.</summary>
public class FlyUIElementLinearScaledEffect : FlyUIElementLinearEffect
{
    protected override void CreateInternalTween(int count) => FlyLinear(count, raiseStart: false, maxScale: _flyParameters.maxScale);
}

/// <summary>The older shared-curve effect, its ranges in the parameter record.</summary>
public class FlyUIElementLinearCurvedEffect : FlyUIElementLinearEffect
{
    protected override void CreateInternalTween(int count) => FlyCurved(count, _flyParameters.horizontalRange, _flyParameters.verticalRange);
}

/// <summary>The older ring effect, its ring and ranges in the parameter record.</summary>
public class FlyUIElementFromCircleEffect : FlyUIElementLinearEffect
{
    protected override void CreateInternalTween(int count) => FlyFromCircle(count, _flyParameters.radius, _flyParameters.radiusShiftX,
        _flyParameters.radiusShiftY, _flyParameters.flyCurved, _flyParameters.horizontalRange, _flyParameters.verticalRange);
}
