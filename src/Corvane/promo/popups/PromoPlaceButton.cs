/*
 * Passes its placement to the promotion manager on a click; the manager is looked up on enabling,
 * and without one the click runs the base behaviour alone.
 */
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Promo;

/// <summary>A button that checks a promotion placement when clicked.</summary>
public class PromoPlaceButton : ButtonClickListener
{
    protected IPromoManager? promoManager;

    public PLACE place;

    public void SetPlace(PLACE newPlace) => place = newPlace;

    protected override void OnEnabled() => promoManager = ServiceLocator.Get<IPromoManager>();

    protected override void OnButtonClick()
    {
        base.OnButtonClick();
        promoManager?.CheckPromoPlacement(place);
    }
}
