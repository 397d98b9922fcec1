namespace Corvane.Promo;

/// <summary>Decides which promotion shows at a placement.</summary>
public interface IPromoManager
{
    /// <summary>Runs the promotion selection for the placement and shows what qualifies; never fails towards the caller.</summary>
    void CheckPromoPlacement(PLACE placement);

    /// <summary>A new list of the promotions with a shop banner that may show now, highest priority first.</summary>
    List<PromoConfig> GetAllPromoShopBanners() => [];
}
