using Corvane.Currency;

namespace Corvane.Promo;

/// <summary>
/// One promotion: what it shows (a popup, lobby and shop banners), what it sells, and the conditions under which
/// it may appear. Zero or empty imposes nothing unless a field says otherwise.
/// </summary>
public class PromoConfig
{
    /// <summary>Unique id: the key of the saved counters and dates, of the custom rule and of the analytics.</summary>
    public string PromoID = "";

    /// <summary>The name of the popup to show.</summary>
    public string PopupID = "";

    /// <summary>Higher shows first, and stands earlier in the banner lists.</summary>
    public int Priority;

    /// <summary>Placement names at which the row may show; a row without placements never enters a check.</summary>
    public string[]? Placements;

    public bool OneTimeForSession;

    public int MinSecAfterStartSession;

    /// <summary>Whole days since install before the row may show.</summary>
    public int MinDaysAfterInstall;

    /// <summary>The row shows only while fewer whole days than this have passed since install.</summary>
    public int MaxDaysAfterInstall;

    /// <summary>How often the row may be completed.</summary>
    public int MaxCompleteCount;

    /// <summary>Days after the last completion after which its counter is reset at start-up.</summary>
    public int CompleteCounterResetDays;

    /// <summary>Store product ids the promotion sells.</summary>
    public string[]? IapProducts;

    /// <summary>First day of a yearly window, "dd/MM"; applies only with <see cref="EndDate"/>.</summary>
    public string StartDate = "";

    /// <summary>Last day of the window, "dd/MM".</summary>
    public string EndDate = "";

    /// <summary>English day names on which the row may show.</summary>
    public string[]? Weekdays;

    /// <summary>Minutes the promotion stays available from its first show; 0: no limit.</summary>
    public int ActivePeriod;

    /// <summary>Hours after the end of the active period before the promotion starts over; 0: never.</summary>
    public int ShowInterval;

    /// <summary>
    /// Id of a promotion that must have been completed first. The name begins with the Cyrillic capital A, as the
    /// shipped and remote records spell the key.
    /// </summary>
    public string АfterCompletePromo = "";

    /// <summary>Id of a promotion whose active period must have run out first (the key is spelled so).</summary>
    public string AfterEndedPomo = "";

    /// <summary>The address of the lobby banner template; empty: no lobby banner.</summary>
    public string MainPromoBanner = "";

    /// <summary>The address of the promotion's shop banner template; empty: no banner in the shop.</summary>
    public string ShopPromoBanner = "";

    public CurrencyReward[]? MinCurrency;

    public CurrencyReward[]? MaxCurrency;

    /// <summary>Free text for the promotion's views (the link banner reads "link,picture path").</summary>
    public string CustomSettings = "";

    /// <summary>The address of the template carrying the promotion's extra show rule; empty: none.</summary>
    public string CustomPromoBehavior = "";

    /// <summary>Ids after which, within the same check, this row must not show.</summary>
    public string[]? DontShowAfterPromo;

    /// <summary>Ids after one of which, within the same check, this row may show.</summary>
    public string[]? ShowOnlyAfterThisPromo;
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
