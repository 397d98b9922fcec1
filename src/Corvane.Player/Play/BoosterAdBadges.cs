using System.Globalization;
using Corvane.Ads;
using Corvane.Currency;
using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// A booster button wears its watch-an-ad badge exactly while the player has none of its booster left and a
/// rewarded ad is ready at its place: with a charge left a tap uses the charge, not an ad.
/// </summary>
internal static class BoosterAdBadges
{
    // An ad that has just loaded is told to the buttons on the next frame.
    private const float SettleSeconds = 0.5f;

    public static void Expect(PlaySession session, PatternPlayer player, string when)
    {
        if (ServiceLocator.Get<ICurrencyManager>(true) is not { } currencies || ServiceLocator.Get<IAdsManager>(true) is not { } ads)
            return;
        var buttons = player.Screen.SceneObject.GetComponentsInChildren<RewardAdButtonBooster>()
            .Where(b => b._adsObject is not null && b.SceneObject.ActiveInHierarchy).ToList();
        if (buttons.Count == 0)
            return;
        string Due() => string.Join(", ", buttons.Select(b => b._booster + (currencies.GetCurrency(b._booster) == 0 && ads.IsAnyRewardedReady(b._place) ? " badge" : " none")));
        string Worn() => string.Join(", ", buttons.Select(b => b._booster + (b._adsObject!.ActiveInHierarchy ? " badge" : " none")));
        session.StepUntil(() => Due() == Worn(), SettleSeconds);
        var state = string.Join(", ", buttons.Select(b => b._booster + " " + currencies.GetCurrency(b._booster).ToString(CultureInfo.InvariantCulture)
            + (ads.IsAnyRewardedReady(b._place) ? " with an ad ready" : " with no ad ready")));
        PlaySession.Expect("the watch-an-ad badges of the booster buttons " + when + " (" + state + ")", Due(), Worn());
    }
}
