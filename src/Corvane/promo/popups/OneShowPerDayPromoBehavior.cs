using System.Globalization;
using Corvane.Engine;

namespace Corvane.Promo;

/// <summary>Lets a promotion show once per local calendar day: closing its popup blocks it until the next midnight.</summary>
public class OneShowPerDayPromoBehavior : SceneComponent, IPromoCustomBehavior
{
    public const string SAVE_PREFIX = "OnePromoPerDay_";

    public string _promoID = "";

    public PromoConfig? promoConfig;

    public void InitPromo(PromoConfig initialPromoConfig) => promoConfig = initialPromoConfig;

    public bool CanBeShowed()
    {
        var key = SAVE_PREFIX + _promoID;
        if (!Preferences.HasKey(key))
            return true;
        // Text that is not a number reads as 0: the promotion may show.
        var until = long.TryParse(Preferences.GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks) ? ticks : 0;
        return Time.Now.Ticks >= until;
    }

    /// <summary>Records a show today: the promotion is blocked until the local midnight that ends today.</summary>
    public static void PromoIsShowed(string promoID)
    {
        var next = Time.Now.AddHours(24).Date;
        Preferences.SetString(SAVE_PREFIX + promoID, next.Ticks.ToString(CultureInfo.InvariantCulture));
        Preferences.Save();
    }
}
