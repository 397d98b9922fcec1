/*
 * Takes over the banner in OnEnabled, after noting which placement held it, and gives it back in
 * Hide, which OnDisabled also calls.
 */
using Corvane.Engine;

namespace Corvane.Ads;

/// <summary>Shows its placement's banner while enabled and brings back the banner that was showing before.</summary>
public class BannerAdPlacer : SceneComponent
{
    private IAdsManager? _adsManager;
    public PLACE Place;
    private bool _hided;
    private bool _rememberedBanner;
    private PLACE _rememberedBannerAdsPlace;

    protected override void OnEnabled()
    {
        _hided = false;
        _adsManager = ServiceLocator.Get<IAdsManager>(true);
        if (_adsManager is null)
        {
            Log.Warning("BannerAdPlacer: no ads service; no banner is shown", SceneObject);
            return;
        }
        _rememberedBanner = _adsManager.IsBannerShowed();
        if (_rememberedBanner)
        {
            // Must be read before ShowBanner below, after which the service would name this
            // placement instead.
            _rememberedBannerAdsPlace = _adsManager.GetCurrentBannerAdsPlace();
            _adsManager.HideBanners();
        }
        _adsManager.ShowBanner(Place);
    }

    protected override void OnDisabled() => Hide();

    public void Hide()
    {
        // Lets Hide be called by code and again by OnDisabled; a second pass would otherwise hide
        // the banner just restored.
        if (_hided || _adsManager is null)
            return;
        _hided = true;
        _adsManager.HideBanners();
        if (_rememberedBanner && _rememberedBannerAdsPlace != Place)
            _adsManager.ShowBanner(_rememberedBannerAdsPlace);
    }
}
