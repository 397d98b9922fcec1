using Corvane.Engine;

namespace Corvane.UI;

/// <summary>Hides its object on the first frame (when it is to be shown) and sets it active after a delay.</summary>
public class SetActiveByTime : SceneComponent
{
    public bool _setActive = true;
    public float _activateDelay = 1f;
    public bool _ignoreTimeScale = true;

    protected override void OnFirstFrame()
    {
        if (_setActive)
            SceneObject.SetActive(false);
        // An async wait, not a routine: it must keep running while the object is inactive.
        ActivateLater().Forget(this);
    }

    private async Task ActivateLater()
    {
        await Frames.Delay(_activateDelay, _ignoreTimeScale);
        if (IsDestroyed)
            return;
        SceneObject.SetActive(_setActive);
    }
}
