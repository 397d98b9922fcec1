using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Stitch;

/// <summary>
/// The small effect played on a stitched cell: its material's time runs from −delay to the total time, then
/// the effect ends itself through its <see cref="DestroyByTime"/> (back to the object pool).
/// </summary>
public class StitchAnimation : SceneComponent
{
    public static readonly int BaseColorId = Shader.PropertyToID("_BaseColor");
    public static readonly int AnimationTotalTimeId = Shader.PropertyToID("_AnimationTotalTime");
    public static readonly int AnimationCurrentTimeId = Shader.PropertyToID("_AnimationCurrentTime");

    [Serialized] protected internal MeshRenderer? _renderer;
    [Serialized] protected internal DestroyByTime? _destroyByTime;
    [Serialized] protected internal float _totalTime;
    [Serialized] protected internal float _currentTime;

    public float CurrentTime => _currentTime;

    public void Init(Color baseColor, float animationTotalTime, float animationDelay)
    {
        var material = _renderer?.Material;
        material?.SetColor(BaseColorId, baseColor);
        material?.SetFloat(AnimationTotalTimeId, animationTotalTime);
        _totalTime = animationTotalTime;
        _currentTime = -animationDelay;
        material?.SetFloat(AnimationCurrentTimeId, _currentTime);
    }

    public void ResetAnimation()
    {
        _currentTime = 0f;
        _renderer?.Material?.SetFloat(AnimationCurrentTimeId, _currentTime);
    }

    protected override void OnEnabled() => ResetAnimation();

    protected override void OnDisabled() => ResetAnimation();

    protected override void OnFrame()
    {
        _currentTime += Time.DeltaTime;
        // While it waits out its delay nothing shows, whatever negative time the material holds: no write.
        if (_currentTime < 0f)
            return;
        _renderer?.Material?.SetFloat(AnimationCurrentTimeId, _currentTime);
        if (_currentTime >= _totalTime)
            _destroyByTime?.DestroyObject();
    }
}
