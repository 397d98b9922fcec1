using Corvane.Engine;
using Corvane.Rewards;

namespace Corvane.Player.Play;

/// <summary>
/// A reward popup's collect button, read as the opened chest shows its rewards: it says what its tap will do,
/// claim the rewards when they were granted, give them up when they were not.
/// </summary>
internal static class RewardPopupCollectButton
{
    private const string ClaimKey = "Quorvex/TapToClaim";
    private const string LoseKey = "Quorvex/TapToLose";

    public static void Expect(OpenRewardPopup popup, string which, string source, bool granted)
    {
        var seen = popup.collectBtn is { } button && button.SceneObject.ActiveInHierarchy
            ? "\"" + string.Join(" ", ShownAmounts.Drawn(button.SceneObject)) + "\""
            : "not drawn";
        PlaySession.Expect("the collect button of " + which + " (" + source + (granted ? ", its rewards granted" : ", its rewards not granted") + ")",
            "\"" + ShownAmounts.English(granted ? ClaimKey : LoseKey) + "\"", seen);
    }
}
