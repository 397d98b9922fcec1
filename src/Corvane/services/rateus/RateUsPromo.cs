using Corvane.Engine;
using Corvane.Promo;

namespace Corvane.RateUs;

/// <summary>The show rule of the rate-us promotion: only while the running version has not been rated.</summary>
public class RateUsPromo : SceneComponent, IPromoCustomBehavior
{
    public const string LAST_VERSION = "rateuslastversion";

    public PromoConfig? promoConfig;

    public void InitPromo(PromoConfig initialPromoConfig) => promoConfig = initialPromoConfig;

    public bool CanBeShowed() =>
        !Preferences.HasKey(LAST_VERSION) || !string.Equals(Preferences.GetString(LAST_VERSION), Application.Version, StringComparison.Ordinal);
}
