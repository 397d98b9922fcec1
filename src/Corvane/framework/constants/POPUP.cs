/*
 * Lists the popups that ConstantsConvert.StringToPopup finds by member name, with explicit numbers
 * that keep each value fixed when members are added or reordered.
 */
namespace Corvane;

/// <summary>Popups; a name is also the popup's asset and object name.</summary>
public enum POPUP
{
    /// <summary>
    /// Also the result of StringToPopup for missing or unknown text.
    /// </summary>
    PurchaseSuccess = 0,
    PurchaseFailed = 1,
    ConnectionProblem = 2,
    Update = 3,
    GDPR = 4,
    NotEnoughCoins = 6,
    Message = 7,
    GDPRForget = 8,
    PuzzlesCollection = 9,
    PuzzleEpisode = 10,
    RateUs = 11,
    DailyBonus = 12,
    OpenReward = 13,
    Project = 100,
    PopupError = 101,
    PopupProgress = 102,
    PopupFillProgress = 103,
    Settings = 104,
    PopupContentExit = 105,
    PopupConfirm = 106,
    PopupContentComplete = 107,
    LevelProgressPromo = 108,
    NewSkinPromo = 109,
    SalePromo = 110,
    NotificationPermission = 111,
}
