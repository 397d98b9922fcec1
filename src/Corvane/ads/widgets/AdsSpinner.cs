using Corvane.Engine;

namespace Corvane.Ads;

/// <summary>An overlay shown while a rewarded ad runs: it takes the touches meanwhile.</summary>
public class AdsSpinner : SceneComponent
{
    private IAdsManager? _adsManager;
    public SceneObject? SpinnerHideObject;

    protected override void OnFirstFrame()
    {
        SpinnerHideObject ??= SceneObject;
        SpinnerHideObject.SetActive(false);
        _adsManager = ServiceLocator.Get<IAdsManager>(true);
        if (_adsManager is null)
            return;
        _adsManager.RewardStarted += Show;
        _adsManager.RewardCanceled += Hide;
        _adsManager.RewardErrorShowed += Hide;
        _adsManager.RewardCompleted += Completed;
    }

    protected override void OnDestroyed()
    {
        if (_adsManager is null)
            return;
        _adsManager.RewardStarted -= Show;
        _adsManager.RewardCanceled -= Hide;
        _adsManager.RewardErrorShowed -= Hide;
        _adsManager.RewardCompleted -= Completed;
    }

    private void Show(PLACE place) => SpinnerHideObject?.SetActive(true);

    private void Hide(PLACE place) => SpinnerHideObject?.SetActive(false);

    private void Completed(PLACE place, string custom) => SpinnerHideObject?.SetActive(false);
}
