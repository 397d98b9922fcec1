using Corvane.Engine;

namespace Corvane.Stitch;

/// <summary>An offer bubble of the colouring screen at one placement.</summary>
public abstract class RewardBubble : SceneComponent
{
    public PLACE Place;

    public virtual void ShowBubble() => SceneObject.SetActive(true);

    public virtual void HideBubble() => SceneObject.SetActive(false);

    public abstract void UpdateConfig(BubbleData data);

    public abstract bool BubbleIsReady();
}
