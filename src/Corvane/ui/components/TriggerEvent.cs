using Corvane.Engine;

namespace Corvane.UI;

/// <summary>Raises its scene-bound event when a collider enters the trigger on its object.</summary>
public class TriggerEvent : SceneComponent, ITriggerHandler
{
    public SceneEvent EnterEvent = new();

    public void OnTriggerEnter(Collider other) => EnterEvent.Invoke();
}
