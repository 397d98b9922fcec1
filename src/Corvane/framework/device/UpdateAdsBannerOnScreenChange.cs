/*
 * While enabled, listens for screen changes and, if a banner is showing, shows it again at its
 * current place.
 */
using Corvane.Ads;
using Corvane.Engine;

namespace Corvane;

/// <summary>Lays the ad banner out again after a screen-size change.</summary>
public class UpdateAdsBannerOnScreenChange : SceneComponent
{
    [InjectService]
    private IAdsManager? _adsManager = null;

    protected override void OnEnabled() => ScreenUtility.SubscribeToScreenChangeEvent(OnScreenChanged);

    protected override void OnDisabled() => ScreenUtility.UnsubscribeToScreenChangeEvent(OnScreenChanged);

    private void OnScreenChanged()
    {
        // Resolved at each change, just before use; if no ads manager is found, the field stays
        // null and nothing happens.
        ServiceLocator.ResolveServicesInComponent(this);
        Log.Info("ScreenUtility: Ads Banner update", this);
        if (_adsManager is not null && _adsManager.IsBannerShowed())
            _adsManager.ShowBanner(_adsManager.GetCurrentBannerAdsPlace());
    }
}
