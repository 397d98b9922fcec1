namespace Corvane;

/// <summary>Why a balance changed; passed with every change and reported to analytics.</summary>
public enum REASON
{
    Iap = 0,
    Newuser = 1,
    Ads = 2,
    Cheat = 3,
    ProgressRewards = 4,
    HourlyBonus = 5,
    Buy = 6,
    Vip = 7,
    Refill = 8,
    Project = 100,
    UseBooster = 101,
    AutoSelectNextColor = 102,
    ContentComplete = 103,
    Tutorial = 104,
}
