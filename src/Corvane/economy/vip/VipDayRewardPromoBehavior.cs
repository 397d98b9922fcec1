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
        var now = Time.Now;
        var furthest = now + SaveRecordReader.FutureSlack;
        // Text that is not a number reads as 0: the reward is available.
        var next = Preferences.HasKey(NEXT_GIVE_TIME)
            && long.TryParse(Preferences.GetString(NEXT_GIVE_TIME), NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks) ? ticks : 0;
        // A mark taken under a clock more than a day ahead is taken as taken now, as saved dates are, and kept so:
        // the day's reward is offered again the next morning instead of blocking until that clock's date.
        if (next > NextGiveTime(furthest).Ticks)
        {
            Log.Warning("VipDayRewardPromoBehavior: the next day reward time is more than a day ahead; the reward is taken as taken now");
            next = NextGiveTime(now).Ticks;
            Preferences.SetString(NEXT_GIVE_TIME, next.ToString(CultureInfo.InvariantCulture));
            Preferences.Save();
        }
        // The save document's mark is written with the reward itself; the preference may lag behind it.
        if (VipDayRewardMark.Record() is { } record && StoredDate.Read(record.LastTakenDate) is { } taken)
        {
            if (taken > furthest)
            {
                Log.Warning("VipDayRewardPromoBehavior: the day reward's mark is more than a day ahead; taken as taken now");
                taken = now;
                record.LastTakenDate = StoredDate.Write(now);
                ServiceLocator.Get<ISaveService>(true)?.Save(false);
            }
            next = Math.Max(next, NextGiveTime(taken).Ticks);
        }
        return now.Ticks >= next;
    }

    /// <summary>
    /// Marks the day's reward taken. The mark goes into the save document in the same write as the reward's
    /// currencies granted just before, so a kill leaves both or neither; the preference follows once that write
    /// reached the disk.
    /// </summary>
    public static void OnGiveReward()
    {
        var now = Time.Now;
        var next = NextGiveTime(now);
        var saved = true;
        if (VipDayRewardMark.Record() is { } record)
        {
            record.LastTakenDate = StoredDate.Write(now);
            saved = ServiceLocator.Get<ISaveService>(true) is IImmediateSave immediate ? immediate.SaveNow() : true;
        }
        if (!saved)
        {
            Log.Error("VipDayRewardPromoBehavior: the day's reward could not be written yet, it is written with the next save");
            return;
        }
        Preferences.SetString(NEXT_GIVE_TIME, next.Ticks.ToString(CultureInfo.InvariantCulture));
        Preferences.Save();
    }

    private static DateTime NextGiveTime(DateTime taken)
    {
        var tomorrow = taken.AddHours(24);
        return new DateTime(tomorrow.Year, tomorrow.Month, tomorrow.Day, _hourToGive, 0, 0, DateTimeKind.Local);
    }
}
