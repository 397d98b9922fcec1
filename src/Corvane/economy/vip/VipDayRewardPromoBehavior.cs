using System.Globalization;
using Corvane.Engine;
using Corvane.Promo;

namespace Corvane.Vip;

/// <summary>Lets the daily VIP-reward promotion show until the day's reward is opened, then again from 06:00 of the next day.</summary>
public class VipDayRewardPromoBehavior : SceneComponent, IPromoCustomBehavior
{
    public const string NEXT_GIVE_TIME = "ViprewardGiveTime";
    private const int _hourToGive = 6;

    public PromoConfig? promoConfig;

    public void InitPromo(PromoConfig promoConfig) => this.promoConfig = promoConfig;

    public bool CanBeShowed() => IsDayRewardReady();

    public static bool IsDayRewardReady()
    {
        if (!Preferences.HasKey(NEXT_GIVE_TIME))
            return true;
        // Text that is not a number reads as 0: the reward is available.
        var next = long.TryParse(Preferences.GetString(NEXT_GIVE_TIME), NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks) ? ticks : 0;
        return Time.Now.Ticks >= next;
    }

    public static void OnGiveReward()
    {
        var tomorrow = Time.Now.AddHours(24);
        var next = new DateTime(tomorrow.Year, tomorrow.Month, tomorrow.Day, _hourToGive, 0, 0, DateTimeKind.Local);
        Preferences.SetString(NEXT_GIVE_TIME, next.Ticks.ToString(CultureInfo.InvariantCulture));
        Preferences.Save();
    }
}
