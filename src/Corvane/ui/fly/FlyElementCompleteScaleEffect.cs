/*
 * Reacts to arrival messages by enlarging its object, while a routine restores the normal scale.
 * The first arrival starts the routine and the last stops it. They share _flyDropped, set by each
 * arrival and consumed by the routine.
 */
using System.Collections;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.UI;

/// <summary>On the end target of a fly effect: jumps in scale at each arrival and bounces back over a few frames.</summary>
public class FlyElementCompleteScaleEffect : SceneComponent, IElementsFlyCompleteMessage
{
    public SceneEvent OnFlyElementDropComplete = new();

    [Serialized]
    public Vector3 _startScale = new(1.4f);

    [Serialized]
    public int _frameDelay = 10;

    private bool _flyDropped;
    private Routine? _bounce;

    public void ElementFlyComplete(int current, int total)
    {
        Transform.LocalScale = _startScale;
        _flyDropped = true;
        if (current == 1)
            _bounce = StartRoutine(Bounce());
        // With a total of 1 both branches run: the routine just started is stopped and the scale
        // ends at one.
        if (current == total)
        {
            if (_bounce is { } bounce)
                StopRoutine(bounce);
            _bounce = null;
            Transform.LocalScale = Vector3.One;
        }
    }

    private IEnumerator Bounce()
    {
        while (true)
        {
            if (_flyDropped)
            {
                // Cleared before the wait, so an arrival during it sets the flag again and gets a
                // full hold of its own.
                _flyDropped = false;
                Transform.LocalScale = _startScale;
                for (var i = 0; i < _frameDelay; i++)
                {
                    yield return Wait.NextFrame;
                    OnFlyElementDropComplete.Invoke();
                }
                Transform.LocalScale = Vector3.One;
            }
            yield return Wait.NextFrame;
        }
    }
}
