using Corvane.Currency;
using Corvane.Engine;
using Corvane.Player.Catalog;
using Corvane.Player.Economy;
using Corvane.Player.Play;
using Corvane.Player.Samples;

namespace Corvane.Tests.Player;

/// <summary>The lobby's rewards panel in the booted game, collected with the player's taps.</summary>
public class StepRewardsPanelPlayTests
{
    private static readonly SamplePattern Pattern = new("steps8", 8, [new Color32(200, 40, 40, 255), new Color32(40, 60, 200, 255)], [.. Enumerable.Range(0, 64).Select(i => i / 32)]);

    [Theory]
    // which of the offered collect buttons the player taps
    [InlineData(true)]
    [InlineData(false)]
    public void TwoReadyProgressStepsAreCollectedOneAtATimeAndBothGiveTheirRewards(bool highestFirst)
    {
        using var game = new BootedGame(Pattern, tutorialDone: true);
        var session = game.Session;
        var currencies = ServiceLocator.Get<ICurrencyManager>()!;
        // Three patterns finished: the bundled steps 1 (a hint) and 3 (a bomb) are both reached, step 5 is not.
        currencies.AddCurrency(CURRENCY.ContentCompleted, 3, REASON.Cheat, "", PLACE.Progress);
        var (hints, bombs) = (currencies.GetCurrency(CURRENCY.Hint), currencies.GetCurrency(CURRENCY.Bomb));
        game.CloseStartPopups();
        var panel = LobbyTaps.OpenPanel(session, LobbyButtons.Rewards, 10);
        Assert.NotNull(panel);
        var view = panel.GetComponent<StepRewardsView>()!;

        var taken = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            var offered = view.Rows.Where(r => r.List == "progress" && r.Collect is not null).ToList();
            if (offered.Count == 0)
                break;
            // The list offers the one step that is next, so no tap can skip a step's reward.
            Assert.Single(offered);
            var row = highestFirst ? offered[^1] : offered[0];
            session.Tap(PatternPlayer.CentreOf(row.Collect!));
            session.StepSeconds(0.2f);
            taken.Add(row.Step);
        }

        Assert.Equal([1, 3], taken);
        Assert.Equal((hints + 1, bombs + 1), (currencies.GetCurrency(CURRENCY.Hint), currencies.GetCurrency(CURRENCY.Bomb)));
        Assert.All(view.Rows.Where(r => r.List == "progress" && r.Step <= 3), r => Assert.EndsWith("collected", r.Text, StringComparison.Ordinal));
        Assert.EndsWith("not reached", view.Rows.Single(r => r.List == "progress" && r.Step == 5).Text, StringComparison.Ordinal);
    }
}
