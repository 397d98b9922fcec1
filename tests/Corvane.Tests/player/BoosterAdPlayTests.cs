/*
 * Runs the play command twice on one data folder. The first run leaves a save, the test then
 * writes zero into it for four boosters, and the second run plays the village pattern from that
 * save. The second run's report must name each of the four as got through its rewarded ad.
 */
using System.Text.Json.Nodes;
using Corvane.Player.Play;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Player;

/// <summary>A player with none of a booster left gets it through the button's rewarded ad and goes on.</summary>
public class BoosterAdPlayTests
{
    private static string Resources => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void EveryBoosterWithABalanceOfZeroIsGotThroughItsRewardedAd()
    {
        using var data = new TempFolder();
        Assert.Equal(0, PlayCommand.Run(new PlayOptions { DataFolder = data.Path }, new StringWriter(), new StringWriter()));
        // Every booster used up, as after a run killed once it spent them.
        var order = JsonNode.Parse(File.ReadAllText(Path.Combine(Resources, "ServiceConfigs", "CurrencyService.json")))!["CurrencyTypes"]!
            .AsArray().Select(c => c!["UniqueID"]!.GetValue<string>()).ToList();
        var savePath = Path.Combine(data.Path, "save.json");
        var save = JsonNode.Parse(File.ReadAllText(savePath))!;
        string[] boosters = ["Bomb", "Fill", "FillColor", "Needle"];
        // The saved balances have no names: each stands at the position its currency has in
        // CurrencyTypes, so the index in that list finds it. An ID missing from the list gives -1,
        // which the array rejects with an exception.
        foreach (var booster in boosters)
            save["Currencies"]!["currency_values"]![order.IndexOf(booster)] = 0;
        File.WriteAllText(savePath, save.ToJsonString());

        var error = new StringWriter();
        var code = PlayCommand.Run(new PlayOptions { DataFolder = data.Path, PatternId = "village" }, new StringWriter(), error, out var report);

        Assert.True(code == 0, error.ToString());
        foreach (var (name, place) in new[] { ("fill colour", "BoosterFillColor"), ("bomb", "BoosterBomb"), ("fill", "BoosterFill"), ("needle", "BoosterNeedle") })
            Assert.Contains(name + ": none left, one got through its rewarded ad at " + place, report.BoosterLines);
        // Getting the needle is not enough: its line must also tell of cells stitched by one
        // stroke, which shows that the booster was used.
        Assert.Contains(report.BoosterLines, l => l.StartsWith("needle: ", StringComparison.Ordinal) && l.Contains("cells by one stroke", StringComparison.Ordinal));
    }
}
