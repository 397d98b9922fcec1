using System.Collections;
using Corvane.Engine;

namespace Corvane.UI;

/// <summary>Raises its scene-bound event once, a while after its first frame.</summary>
public class InvokeByTime : SceneComponent
{
    public float TimeToInvoke;
    public bool Realtime;
    public SceneEvent EventsToInvoke = new();

    protected override void OnFirstFrame() => StartRoutine(InvokeLater());

    private IEnumerator InvokeLater()
    {
        yield return Realtime ? Wait.RealSeconds(TimeToInvoke) : Wait.Seconds(TimeToInvoke);
        EventsToInvoke.Invoke();
    }
}
