using Corvane.Engine;

namespace Corvane.Promo;

/// <summary>The show rule of a sale: it keeps its row and never refuses.</summary>
public class SalePromo : SceneComponent, IPromoCustomBehavior
{
    public PromoConfig? promoConfig;

    public void InitPromo(PromoConfig initialPromoConfig) => promoConfig = initialPromoConfig;

    public bool CanBeShowed() => true;
}
