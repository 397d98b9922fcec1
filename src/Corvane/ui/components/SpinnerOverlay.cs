using Corvane.Engine;

namespace Corvane.UI;

/// <summary>
/// An overlay object shown while a service's operation runs and hidden when it ends; the service's events are
/// watched from the moment the service is found until the component is destroyed.
/// </summary>
public abstract class SpinnerOverlay<TService> : SceneComponent where TService : class
{
    private TService? _watched;

    public SceneObject? SpinnerHideObject;

    /// <summary>Hides the overlay and starts watching the service, when there is one.</summary>
    protected void StartWatching(TService? service)
    {
        SpinnerHideObject?.SetActive(false);
        _watched = service;
        if (service is not null)
            Watch(service, true);
    }

    protected override void OnDestroyed()
    {
        if (_watched is not null)
            Watch(_watched, false);
    }

    /// <summary>Hooks the events that show and hide the overlay to the service, or unhooks them.</summary>
    protected abstract void Watch(TService service, bool on);

    protected void ShowOverlay() => SpinnerHideObject?.SetActive(true);

    protected void HideOverlay() => SpinnerHideObject?.SetActive(false);
}
