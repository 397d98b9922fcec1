using System.Globalization;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Player.Catalog;
using Corvane.Player.Economy;
using Corvane.StepRewards;

namespace Corvane.Player.Play;

/// <summary>
/// At the lobby: opens the rewards panel from its button, collects the first ready step of the progress
/// rewards and of the trophy road with their collect buttons, and reports each list and the balances.
/// </summary>
internal sealed class StepRewardsStep(float boundSeconds = 30) : IPlayStep
{
    public static IReadOnlyList<string> ReportLines(PlaySession session) => session.Report.LinesOf(nameof(StepRewardsStep));

    public string? Run(PlaySession session)
    {
        if (ServiceLocator.Get<ICurrencyManager>(true) is not { } currencies)
            return "no currency service is bound";
        if (LobbyTaps.OpenPanel(session, LobbyButtons.Rewards, boundSeconds) is not { } panel || panel.GetComponent<StepRewardsView>() is not { } view)
            return "the rewards panel did not open from the lobby";
        var lines = session.Report.LinesOf(nameof(StepRewardsStep));
        lines.Add("rewards panel: " + (view.ProgressTitle?.text ?? "") + "; " + (view.RoadTitle?.text ?? ""));
        RoadEnds(session, view.RoadTitle?.text ?? "");
        ShownAmounts.ExpectRewardRows(session, view);
        foreach (var list in new[] { "progress", "road", "vip" })
        {
            var name = list switch { "progress" => "progress rewards", "road" => "trophy road", _ => "trophy road VIP" };
            var ready = view.Rows.FindIndex(r => r.List == list && r.Collect is not null);
            if (list == "vip" && !view.IsVip)
            {
                if (view.Rows.Any(r => r.List == list && r.Collect is not null))
                    return "the trophy road offers its VIP list to a player who is not a member";
                lines.Add(name + ": " + view.Rows.Count(r => r.List == list).ToString(CultureInfo.InvariantCulture) + " steps for VIP members only; the player is not one (no "
                    + StepRewardsView.VipProduct + ")");
                continue;
            }
            if (list != "progress")
                RoadReadySteps.Expect(session, view, list);
            if (ready < 0)
            {
                lines.Add(name + ": nothing ready to collect (" + string.Join("; ", view.Rows.Where(r => r.List == list).Select(r => r.Text)) + ")");
                continue;
            }
            var row = view.Rows[ready];
            var collect = row.Collect!;
            var grant = PromisedGrant.Before(currencies, Promised(session, list, row.Step));
            var due = StepTakeOnDisk.Due(currencies, Promised(session, list, row.Step));
            // A step's grants are the step's own, wherever its panel is opened from.
            GrantActs.During(session, new GrantActs.Act("collecting " + name + " step " + row.Step.ToString(CultureInfo.InvariantCulture),
                nameof(REASON.ProgressRewards), _ => row.Step.ToString(CultureInfo.InvariantCulture), nameof(PLACE.Progress)),
                () => session.Tap(PatternPlayer.CentreOf(collect)));
            var after = view.Rows.FindIndex(r => r.List == list && r.Step == row.Step);
            if (after < 0 || !view.Rows[after].Text.EndsWith("collected", StringComparison.Ordinal))
                return "a tap on the " + name + " step " + row.Step + " did not collect it";
            var changed = grant.After("collecting " + name + " step " + row.Step.ToString(CultureInfo.InvariantCulture));
            // What it granted is weighed first: the disk is read for what the configuration promises.
            StepTakeOnDisk.Expect(session, list, row.Step, due);
            lines.Add(name + ": collected " + row.Text[..row.Text.LastIndexOf(" - ", StringComparison.Ordinal)] + "; " + changed);
        }
        return LobbyTaps.ClosePanel(session, panel, boundSeconds) ? null : "the rewards panel did not close";
    }

    // A month's road runs to the start of the month's last day, whatever the month's length.
    private static void RoadEnds(PlaySession session, string title)
    {
        var now = session.Host.Clock.Now;
        var last = new DateTime(now.Year, now.Month, DateTime.DaysInMonth(now.Year, now.Month), 0, 0, 0, DateTimeKind.Local);
        var shown = System.Text.RegularExpressions.Regex.Match(title, @"\d{4}-\d{2}-\d{2}");
        PlaySession.Expect("the end of the trophy road the rewards panel shows on " + now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            last.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), shown.Success ? shown.Value : "no date");
    }

    // What the row's step promises, from its list's configuration file: the trophy road's by the month (road_1 is
    // January's).
    internal static CurrencyReward[] Promised(PlaySession session, string list, int step)
    {
        var row = ConfiguredSteps(session, list).FirstOrDefault(r => ServiceConfigFile.Number(r, "StepId") == step);
        return row.ValueKind == System.Text.Json.JsonValueKind.Object && row.TryGetProperty(list == "vip" ? "RewardsVip" : "Rewards", out var rewards) && rewards.ValueKind == System.Text.Json.JsonValueKind.Array
            ? [.. rewards.EnumerateArray().Select(r => new CurrencyReward { currencyId = ServiceConfigFile.Text(r, "currencyId"), count = ServiceConfigFile.Number(r, "count") })]
            : [];
    }

    /// <summary>The steps of a list as its configuration file holds them, in order (the road's VIP list shares the road's).</summary>
    internal static List<System.Text.Json.JsonElement> ConfiguredSteps(PlaySession session, string list)
    {
        var config = ServiceConfigFile.Read(list == "progress" ? nameof(ProgressRewardsManager) : nameof(TrophyRoadRewardsManager));
        if (list != "progress")
        {
            var road = TrophyRoadRewardsManager.RoadPrefix + session.Host.Clock.Now.Month.ToString(CultureInfo.InvariantCulture);
            config = config.TryGetProperty("TrophyRoadConfig", out var roads) && roads.ValueKind == System.Text.Json.JsonValueKind.Array
                ? roads.EnumerateArray().FirstOrDefault(r => ServiceConfigFile.Text(r, "RoadId") == road) : default;
        }
        return config.ValueKind == System.Text.Json.JsonValueKind.Object && config.TryGetProperty("RewardsSteps", out var steps) && steps.ValueKind == System.Text.Json.JsonValueKind.Array
            ? [.. steps.EnumerateArray()]
            : [];
    }
}
