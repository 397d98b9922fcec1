/*
 * Lists the placements that ConstantsConvert.StringToPlace matches by member name in any letter
 * case, so renaming a member stops text with the old name from matching.
 */
namespace Corvane;

/// <summary>Placements of ads, promotions, rewards and analytics; names are the ids configuration uses.</summary>
public enum PLACE
{
    /// <summary>
    /// Also what StringToPlace returns for missing or unknown text.
    /// </summary>
    Loading = 0,
    NewLoading = 1,
    Expand = 2,
    Progress = 3,
    Shop = 4,
    Promo = 5,
    PuzzleCollection = 6,
    DailyBonus = 7,
    OpenReward = 8,
    Project = 100,
    Settings = 101,
    EnterContent = 102,
    BoosterHint = 103,
    Lobby = 104,
    WithoutAction = 105,
    BoosterHintMulty = 106,
    UnblockContent = 107,
    BoosterBomb = 108,
    BoosterBombMulty = 109,
    ContentPercent10 = 110,
    BoosterFill = 111,
    BoosterFillMulty = 112,
    BoosterFillColor = 113,
    BoosterFillColorMulty = 114,
    OpenRewardClose = 115,
    BoosterNeedle = 117,
    BoosterNeedleMulty = 118,
    BoosterNeedleUse = 119,
}
