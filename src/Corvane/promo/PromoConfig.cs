namespace Corvane.Promo;

/// <summary>One configured promotion: the fields the shop and the show rules read.</summary>
public class PromoConfig
{
    public string PromoID = "";

    /// <summary>Higher shows first.</summary>
    public int Priority;

    /// <summary>The address of the promotion's shop banner template; empty: no banner in the shop.</summary>
    public string ShopPromoBanner = "";

    /// <summary>The address of the template carrying the promotion's extra show rule; empty: none.</summary>
    public string CustomPromoBehavior = "";
}

/// <summary>A promotion banner or view that is set up from its promotion row.</summary>
public interface IPromoView
{
    void Init(PromoConfig promoConfig);
}

/// <summary>An extra show rule of one promotion; the promotion manager asks it before every show.</summary>
public interface IPromoCustomBehavior
{
    void InitPromo(PromoConfig promoConfig);

    bool CanBeShowed();
}
