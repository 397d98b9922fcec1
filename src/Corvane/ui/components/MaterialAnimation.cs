/*
 * Keeps one progress value, _animated, and repeatedly writes it into the listed properties of the
 * image's own material copy. OnEnabled starts the endless routine, while the copy is only made on
 * the first frame, so the routine skips its writes as long as there is no material.
 */
using System.Collections;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.UI;

/// <summary>Ramps float properties of its image's material from 0 to 1 on real time, pausing between ramps on game time.</summary>
public class MaterialAnimation : SceneComponent
{
    public List<string> MaterialProperties = [];
    public Image? targetImage;
    public float AnimationSpeed = 1f;
    public float AnimationPauseTime;
    protected Material? _targetMaterial;
    protected float _animated;

    protected override void OnFirstFrame() => _targetMaterial = MaterialCopy.Own(targetImage);

    protected override void OnEnabled() => StartRoutine(Animate());

    private IEnumerator Animate()
    {
        while (true)
        {
            // AnimationSpeed is ramps per second: 0.5 makes a ramp last about two seconds.
            _animated += Time.UnscaledDeltaTime * AnimationSpeed;
            if (_animated <= 1f)
            {
                if (_targetMaterial != null)
                    foreach (var property in MaterialProperties)
                        _targetMaterial!.SetFloat(property, _animated);
                yield return Wait.EndOfFrame;
            }
            else
            {
                // The overshoot past 1 is dropped, not written.
                _animated = 0f;
                yield return Wait.Seconds(AnimationPauseTime);
            }
        }
    }
}
