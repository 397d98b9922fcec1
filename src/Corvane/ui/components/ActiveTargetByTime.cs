using Corvane.Engine;

namespace Corvane.UI;

/// <summary>After a delay of game time, switches a target object on (or off).</summary>
public class ActiveTargetByTime : SceneComponent
{
    public SceneObject? TargetObject;
    public float activateOnTime;
    public bool deactivate;

    protected override void OnFirstFrame() => InvokeLater().Forget(this);

    private async Task InvokeLater()
    {
        await Frames.Delay(activateOnTime);
        if (!IsDestroyed)
            ActivateObject();
    }

    public void ActivateObject()
    {
        if (TargetObject != null)
            TargetObject.SetActive(!deactivate);
    }
}
