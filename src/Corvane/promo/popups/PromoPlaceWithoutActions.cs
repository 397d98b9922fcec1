using Corvane.Ads;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Promo;

/// <summary>
/// Checks a promotion placement after a stretch without player input, and again after every further stretch.
/// A popup or an ad on screen pauses the count without clearing it; a key or a touch clears it.
/// </summary>
public class PromoPlaceWithoutActions : SceneComponent
{
    [InjectService]
    protected IPromoManager? _promoManager;

    [InjectService]
    protected IPopupsManager? _popupsManager;

    [InjectService]
    protected IAdsManager? _adsManager;

    public PLACE _place = PLACE.WithoutAction;
    public float _seconds = 60;
    private float _timer;

    protected override void OnEnabled()
    {
        ServiceLocator.ResolveServicesInComponent(this);
        _timer = 0;
    }

    protected override void OnFrame()
    {
        if (_popupsManager?.IsPopupShowing() == true)
            return;
        if (_adsManager?.IsAdsShowedNow() == true)
            return;
        if (Input.AnyKey || Input.TouchCount > 0)
        {
            _timer = 0;
            return;
        }
        _timer += Time.UnscaledDeltaTime;
        if (_timer < _seconds)
            return;
        _timer = 0;
        _promoManager?.CheckPromoPlacement(_place);
    }
}
