namespace Corvane.Promo;

/// <summary>Decides which promotion shows at a placement, and which banners may show now.</summary>
public interface IPromoManager
{
    /// <summary>A popup row was shown while it had no start date: its first show, or the first of a new period.</summary>
    event Action<PromoConfig>? PromoStarted;

    event Action<PromoConfig>? PromoCompleted;

    DateTime InstallDate { get; }

    /// <summary>Runs the promotion selection for the placement and shows what qualifies; never fails towards the caller.</summary>
    void CheckPromoPlacement(PLACE placement);

    void CompletePromo(PromoConfig config);

    /// <summary>A new list of the promotions with a lobby banner that may show now, highest priority first.</summary>
    List<PromoConfig> GetAllPromoMainBanners();

    /// <summary>A new list of the promotions with a shop banner that may show now, highest priority first.</summary>
    List<PromoConfig> GetAllPromoShopBanners();

    /// <summary>The last row with the id; none when there is none.</summary>
    PromoConfig? GetPromoConfigByID(string promoID);

    /// <summary>The end of the row's active period; now when it has none running.</summary>
    DateTime GetPromoEndDate(PromoConfig config);

    bool IsPromoCanBeShowed(PromoConfig config);

    void ResetCompleteCounterByID(string promoID);

    /// <summary>Shows every row with the id at once, without its conditions.</summary>
    void ShowPromo(string promoID);

    void ShowPromo(PromoConfig config);
}
