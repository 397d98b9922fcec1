using System.Globalization;
using Corvane.Ads;
using Corvane.Engine;
using Corvane.Rewards;

namespace Corvane.Player.Play;

/// <summary>
/// A reward popup's watch-an-ad button, read as the opened chest shows its rewards: a reward without an ad
/// multiplier draws none; one with a multiplier draws it while its rewards are still to be granted or an ad is
/// ready, labelled with that multiplier's term.
/// </summary>
internal static class RewardPopupAdButton
{
    // The term of the label is this key followed by the multiplier.
    private const string LabelKey = "Quorvex/ClaimX";

    public static void Expect(OpenRewardPopup popup, string which, string source, int multiplier, bool granted)
    {
        var ready = ServiceLocator.Get<IAdsManager>(true)?.IsAnyRewardedReady(PLACE.OpenReward) == true;
        var expected = multiplier > 0 && (!granted || ready)
            ? "drawn, \"" + ShownAmounts.English(LabelKey + multiplier.ToString(CultureInfo.InvariantCulture)) + "\""
            : "not drawn";
        var seen = popup.adsBtn is { } button && button.SceneObject.ActiveInHierarchy
            ? "drawn, \"" + string.Join(" ", ShownAmounts.Drawn(button.SceneObject)) + "\""
            : "not drawn";
        PlaySession.Expect("the ad button of " + which + " (ad multiplier " + multiplier.ToString(CultureInfo.InvariantCulture) + " of " + source
            + (granted ? ", its rewards granted" : ", its rewards not granted") + (ready ? ", a rewarded ad ready" : ", no rewarded ad ready") + ")", expected, seen);
    }
}
