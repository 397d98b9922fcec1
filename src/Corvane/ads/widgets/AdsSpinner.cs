/*
 * Raises the overlay when a rewarded ad starts and lowers it on cancel, error or completion. Watch
 * has to detach exactly what it attached, so both of its branches must list the same events.
 */
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Ads;

/// <summary>An overlay shown while a rewarded ad runs: it takes the touches meanwhile.</summary>
public class AdsSpinner : SpinnerOverlay<IAdsManager>
{
    protected override void OnFirstFrame()
    {
        // Falls back to this component's own object when none was assigned.
        SpinnerHideObject ??= SceneObject;
        StartWatching(ServiceLocator.Get<IAdsManager>(true));
    }

    protected override void Watch(IAdsManager ads, bool on)
    {
        if (on)
        {
            ads.RewardStarted += Show;
            ads.RewardCanceled += Hide;
            ads.RewardErrorShowed += Hide;
            ads.RewardCompleted += Completed;
        }
        else
        {
            ads.RewardStarted -= Show;
            ads.RewardCanceled -= Hide;
            ads.RewardErrorShowed -= Hide;
            ads.RewardCompleted -= Completed;
        }
    }

    private void Show(PLACE place) => ShowOverlay();

    private void Hide(PLACE place) => HideOverlay();

    private void Completed(PLACE place, string custom) => HideOverlay();
}
