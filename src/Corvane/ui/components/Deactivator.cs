/*
 * Sets its object's active state once, to the opposite of deactiveOnStart.
 */
using Corvane.Engine;

namespace Corvane.UI;

public class Deactivator : SceneComponent
{
    public bool deactiveOnStart;

    protected override void OnFirstFrame() => SceneObject.SetActive(!deactiveOnStart);
}
