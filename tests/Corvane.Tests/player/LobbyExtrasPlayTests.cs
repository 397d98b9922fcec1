using System.Globalization;
using System.Text.RegularExpressions;
using Corvane.Player.Play;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Player;

/// <summary>`corvane play` meets what the lobby's button row and the settings popup hold, as a player taps them.</summary>
public class LobbyExtrasPlayTests
{
    private static (PlayReport Report, string Output) Play(PlayOptions options) => PlayOutput.Green(options);

    private static string Lines(PlayReport report, string step) => string.Join("\n", report.LinesOf(step));

    [Fact]
    public void EachPlacedItemIsMetOnTheFirstRunAndTheNextRunMeetsAReturningPlayer()
    {
        using var data = new TempFolder();
        var (first, text) = Play(new PlayOptions { DataFolder = data.Path, Seed = 3 });

        // What each placement did for a new player, found through the lobby's buttons and the settings popup.
        (string Step, string Pattern)[] met =
        [
            (nameof(StepRewardsStep), @"rewards panel: Patterns finished: \d+; Trophy road road_\d+"),
            (nameof(StepRewardsStep), @"progress rewards: collected step 1: Hint 1; Hint \d+ -> \d+"),
            (nameof(StepRewardsStep), @"trophy road: collected step 1: Hint 1 \(VIP Bomb 2\); Hint \d+ -> \d+"),
            (nameof(SkinsShopStep), @"palettes: Classic \(in use\), Pastel \(for sale\), Neon \(locked\)"),
            (nameof(SkinsShopStep), @"bought and applied Pastel for 25 Hint: Hint (\d+) -> \d+"),
            (nameof(SkinsShopStep), @"evening switch: on \(Evening\) -> off \(Linen\) -> on \(Evening\)"),
            (nameof(DailyChestStep), @"idle a minute at the lobby: the daily chest popup showed; opened with a tap and collected: \w+ \d+ -> \d+"),
            (nameof(DailyChestStep), @"daily button: refused, the next chest from \d{4}-\d\d-\d\d 06:00"),
            (nameof(OfferWallStep), @"offer wall: the shop's banner shows \(offers available\); a tap asked the vendor for its window"),
            (nameof(SettingsStep), @"lobby share button: the share sheet got https://play\.google\.com/store/apps/details\?id=com\.corvane\.stitch"),
            (nameof(SettingsStep), @"settings switches: sound on -> off -> on, music on -> off -> on, vibration on -> off -> on"),
            (nameof(SettingsStep), @"settings rate us: in-app review requested 1"),
            (nameof(SettingsStep), @"settings support: a mail to support@corvane\.example ""Support CVST"""),
            (nameof(SettingsStep), @"settings social login: signed in with a tap, the sign-out button shows"),
            (nameof(SettingsStep), @"settings restore purchases: hidden"),
            (nameof(SettingsStep), @"settings notifications: the permission popup opened android\.settings\.APPLICATION_DETAILS_SETTINGS, then closed"),
            (nameof(ForgetMeStep), @"forget me: asked and cancelled"),
        ];
        foreach (var (step, pattern) in met)
            Assert.Matches(pattern, Lines(first, step));
        // The purchase leaves the price's change on the balance, and the report prints each line.
        var bought = Regex.Match(Lines(first, nameof(SkinsShopStep)), @"Hint (\d+) -> (\d+)");
        Assert.Equal(25, int.Parse(bought.Groups[1].Value, CultureInfo.InvariantCulture) - int.Parse(bought.Groups[2].Value, CultureInfo.InvariantCulture));
        Assert.Contains("\n  settings switches: sound on -> off -> on, music on -> off -> on, vibration on -> off -> on\n", text.ReplaceLineEndings("\n"), StringComparison.Ordinal);

        // The same folder the next time: the palette is owned, the steps taken, the day's chest opened.
        var (second, again) = Play(new PlayOptions { DataFolder = data.Path, Seed = 3 });
        Assert.Contains("  consent: accepted before", again, StringComparison.Ordinal);
        Assert.Matches(@"applied Pastel \(owned since an earlier run\), Hint stays \d+", Lines(second, nameof(SkinsShopStep)));
        Assert.Matches(@"palettes: Classic \(owned\), Pastel \(in use\), Neon \(locked\)", Lines(second, nameof(SkinsShopStep)));
        Assert.Matches(@"progress rewards: nothing ready to collect \(step 1: Hint 1 - collected; step 3: Bomb 1 - not reached", Lines(second, nameof(StepRewardsStep)));
        Assert.Matches(@"trophy road: nothing ready to collect \(step 1: Hint 1 \(VIP Bomb 2\) - collected", Lines(second, nameof(StepRewardsStep)));
        Assert.Matches(@"idle a minute at the lobby: promotions checked, the daily chest was taken already, nothing shown", Lines(second, nameof(DailyChestStep)));
        Assert.Matches(@"settings social login: signed in since an earlier run", Lines(second, nameof(SettingsStep)));
    }

    [Fact]
    public void ForgetMeConfirmedErasesThePlayerAndTheNextRunMeetsANewOne()
    {
        using var data = new TempFolder();
        var options = PlayCommand.Parse(["--data", data.Path, "--forget-me", "--no-video"], new StringWriter());
        Assert.True(options!.ForgetMe);

        var (first, _) = Play(options);

        Assert.Matches(@"^forget me: confirmed, the collect endpoint took the erasure request of user [0-9a-f-]{36}, the journal is empty \(0 bytes\), the save and the preferences are wiped, and the game quit$",
            Lines(first, nameof(ForgetMeStep)));
        Assert.DoesNotContain("save.json", first.FilesWritten);
        Assert.DoesNotContain(first.FilesWritten, f => f.StartsWith("content/", StringComparison.Ordinal));
        // The erasure was accepted: no preference is left, nor written back by a quit hook (the come-back reminder).
        Assert.False(File.Exists(Path.Combine(data.Path, "prefs.json")), "prefs.json after forget-me: " + (File.Exists(Path.Combine(data.Path, "prefs.json")) ? File.ReadAllText(Path.Combine(data.Path, "prefs.json")) : ""));

        // Nothing of the forgotten player is left: the next start asks for consent and plays the tutorial again.
        var (second, _) = Play(new PlayOptions { DataFolder = data.Path });
        Assert.True(second.ConsentAccepted);
        Assert.Matches(@"bought and applied Pastel", Lines(second, nameof(SkinsShopStep)));
    }
}
