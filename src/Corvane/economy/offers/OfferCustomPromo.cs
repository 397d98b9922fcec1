using Corvane.Engine;
using Corvane.Promo;

namespace Corvane.Offers;

/// <summary>A show rule that lets its promotion show only while offers are available.</summary>
public class OfferCustomPromo : SceneComponent, IPromoCustomBehavior
{
    public void InitPromo(PromoConfig promoConfig)
    {
    }

    public bool CanBeShowed() => ServiceLocator.Get<IOfferService>()?.IsOfferAvailable ?? false;
}
