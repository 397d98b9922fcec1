using System.Globalization;
using Corvane.Engine;
using Corvane.Promo;

namespace Corvane.Vip;

/// <summary>Lets a promotion show only on the day on which the popup of another named promotion was closed.</summary>
public class VipPromoAllLobbyBehavior : SceneComponent, IPromoCustomBehavior
{
    /// <summary>The once-a-day rule's key prefix: written when the named promotion's popup closes.</summary>
    public const string OnePromoPerDayKey = OneShowPerDayPromoBehavior.SAVE_PREFIX;

    public string _beforePromoID = "";

    public PromoConfig? promoConfig;

    public void InitPromo(PromoConfig promoConfig) => this.promoConfig = promoConfig;

    public bool CanBeShowed()
    {
        var key = OnePromoPerDayKey + _beforePromoID;
        if (!Preferences.HasKey(key))
            return false;
        var until = long.TryParse(Preferences.GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks) ? ticks : 0;
        return Time.Now.Ticks < until;
    }
}
