using Corvane.Engine;

namespace Corvane.Promo;

/// <summary>Checks a promotion placement each time its object is enabled.</summary>
public class PromoPlaceOnEnable : SceneComponent
{
    [InjectService]
    protected IPromoManager? _promoManager;

    public PLACE place;

    protected override void OnEnabled()
    {
        ServiceLocator.ResolveServicesInComponent(this);
        _promoManager?.CheckPromoPlacement(place);
    }
}
