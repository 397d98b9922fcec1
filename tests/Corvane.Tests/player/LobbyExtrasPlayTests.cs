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
    public void EachPlacedItemIsMetOnTheFirstRunTheNextMeetsAReturningPlayerWhoseForgetMeLeavesNothing()
    {
        using var data = new TempFolder();
        var morning = new DateTime(2027, 3, 20, 9, 0, 0, DateTimeKind.Local);
        var (first, text) = Play(new PlayOptions { DataFolder = data.Path, Seed = 3, Now = morning });

        // What each placement did for a new player, found through the lobby's buttons and the settings popup.
        (string Step, string Pattern)[] met =
        [
            (nameof(StepRewardsStep), @"rewards panel: Patterns finished: \d+; \w+ trophy road \(Patterns finished \d+\), ends \d{4}-\d\d-\d\d"),
            (nameof(StepRewardsStep), @"progress rewards: collected step 1: Hint 1; Hint \d+ -> \d+"),
            (nameof(StepRewardsStep), @"trophy road: collected step 1: Hint 1; Hint \d+ -> \d+"),
            (nameof(StepRewardsStep), @"trophy road VIP: 5 steps for VIP members only; the player is not one \(no corvane\.vip\.month\)"),
            (nameof(VipStep), @"VIP bonus at start: nothing granted, the next from 2027-03-20 15:00"),
            (nameof(VipStep), @"VIP month: bought corvane\.vip\.month for \$4\.99 through the store stand-in; Hint \d+ -> \d+, Fill \d+ -> \d+"),
            (nameof(VipStep), @"trophy road VIP: collected VIP step 1: Bomb 2; Bomb (\d+) -> \d+"),
            (nameof(OffersListStep), @"OfferWallBanner \(opens the offer wall\)"),
            (nameof(SkinsShopStep), @"(?m)^palettes: Classic \(in use\), Pastel \(for sale\)$"),
            (nameof(SkinsShopStep), @"bought and applied Pastel for 25 Hint: Hint (\d+) -> \d+"),
            (nameof(SkinsShopStep), @"evening switch: off \(Linen\) -> on \(Evening\) -> off \(Linen\), the lobby backdrop's colour and the screen around the switch changing with each tap"),
            (nameof(SkinsShopStep), @"(?m)^active skins: group 0 Linen, group 1 Pastel$"),
            (nameof(SkinsShopStep), @"(?m)^in the stitch game: \w+ opened, its palette bar draws [1-9]\d* swatches on Pastel's pink tiles \(\d+ pixels\), then back to the lobby$"),
            (nameof(DailyChestStep), @"idle a minute at the lobby: the daily chest popup showed; opened with a tap and collected: \w+ \d+ -> \d+"),
            (nameof(DailyChestStep), @"daily button: refused, the next chest from \d{4}-\d\d-\d\d 06:00"),
            (nameof(OfferWallStep), @"offer wall: the shop's banner shows \(offers available\); a tap asked the vendor for its window"),
            (nameof(SettingsStep), @"lobby share button: the share sheet got https://play\.google\.com/store/apps/details\?id=com\.corvane\.stitch"),
            (nameof(SettingsStep), @"settings switches: sound on -> off -> on, music on -> off -> on, vibration on -> off -> on"),
            (nameof(SettingsStep), @"settings rate us: in-app review requested 1"),
            (nameof(SettingsStep), @"settings support: a mail to support@corvane\.example ""Support CVST"""),
            (nameof(SettingsStep), @"settings social login: signed in with a tap, the sign-out button shows"),
            (nameof(SettingsStep), @"settings restore purchases: hidden"),
            (nameof(SettingsStep), @"settings notifications: the permission popup opened android\.settings\.APPLICATION_DETAILS_SETTINGS package:com\.corvane\.stitch with the new-task flag, then closed"),
            (nameof(ForgetMeStep), @"forget me: asked and cancelled"),
        ];
        foreach (var (step, pattern) in met)
            Assert.Matches(pattern, Lines(first, step));
        // The purchase leaves the price's change on the balance, and the report prints each line.
        var bought = Regex.Match(Lines(first, nameof(SkinsShopStep)), @"Hint (\d+) -> (\d+)");
        Assert.Equal(25, int.Parse(bought.Groups[1].Value, CultureInfo.InvariantCulture) - int.Parse(bought.Groups[2].Value, CultureInfo.InvariantCulture));
        Assert.Contains("\n  settings switches: sound on -> off -> on, music on -> off -> on, vibration on -> off -> on\n", text.ReplaceLineEndings("\n"), StringComparison.Ordinal);

        // The same folder the next time: the palette is owned, the steps taken, the day's chest opened.
        // Seven hours later: the periodic VIP bonus is due.
        var (second, again) = Play(new PlayOptions { DataFolder = data.Path, Seed = 3, Now = morning.AddHours(7) });
        Assert.Contains("  consent: accepted before", again, StringComparison.Ordinal);
        Assert.Matches(@"(?m)^Pastel in use since an earlier run, Hint stays \d+$", Lines(second, nameof(SkinsShopStep)));
        Assert.DoesNotMatch(@"applied Pastel", Lines(second, nameof(SkinsShopStep)));
        Assert.Matches(@"(?m)^palettes: Classic \(owned\), Pastel \(in use\)$", Lines(second, nameof(SkinsShopStep)));
        Assert.Matches(@"(?m)^in the stitch game: \w+ opened, its palette bar draws [1-9]\d* swatches on Pastel's pink tiles", Lines(second, nameof(SkinsShopStep)));
        Assert.Contains("  Pastel in use since an earlier run, Hint stays ", again, StringComparison.Ordinal);
        Assert.Matches(@"progress rewards: nothing ready to collect \(step 1: Hint 1 - collected; step 3: Bomb 1 - not reached", Lines(second, nameof(StepRewardsStep)));
        Assert.Matches(@"trophy road: nothing ready to collect \(step 1: Hint 1 - collected", Lines(second, nameof(StepRewardsStep)));
        Assert.Matches(@"trophy road VIP: nothing ready to collect \(VIP step 1: Bomb 2 - collected; VIP step 10: Hint 2 - not reached", Lines(second, nameof(VipStep)));
        Assert.Matches(@"VIP bonus at start: granted 1 Hint \(every 6 hours\), the next from 2027-03-20 22:00", Lines(second, nameof(VipStep)));
        Assert.Matches(@"VIP month: held since an earlier run", Lines(second, nameof(VipStep)));
        Assert.Matches(@"idle a minute at the lobby: promotions checked, the daily chest was taken already, nothing shown", Lines(second, nameof(DailyChestStep)));
        Assert.Matches(@"settings social login: signed in since an earlier run", Lines(second, nameof(SettingsStep)));

        // A returning player who finished the pattern on an earlier run and asks to be forgotten: the wipe takes
        // what the earlier runs left too, the host's picture of the field among it.
        var field = Path.Combine(data.Path, PlayPatternStep.FieldPictureFile);
        Assert.True(File.Exists(field), "the first run left no " + PlayPatternStep.FieldPictureFile);
        var (third, _) = Play(new PlayOptions { DataFolder = data.Path, Seed = 3, Now = morning.AddHours(8), ForgetMe = true, RecordVideo = false });
        Assert.Matches(@"^forget me: confirmed", Lines(third, nameof(ForgetMeStep)));
        Assert.False(File.Exists(field));
    }

    [Fact]
    public void ForgetMeConfirmedErasesThePlayerAndTheNextRunMeetsANewOne()
    {
        using var data = new TempFolder();
        var options = PlayCommand.Parse(["--data", data.Path, "--forget-me", "--no-video"], new StringWriter());
        Assert.True(options!.ForgetMe);

        var (first, _) = Play(options);

        Assert.Matches(@"^forget me: confirmed, the collect endpoint took the erasure request of user [0-9a-f-]{36}, the journal is empty \(0 bytes\), the save, the preferences, the pictures and the videos are wiped, and the game quit$",
            Lines(first, nameof(ForgetMeStep)));
        // What the run wrote stays listed; the wipe is told as its own list, and the folder holds none of it.
        Assert.Contains("save.json", first.FilesWritten);
        Assert.Contains("content/sample_heart/progressmeta", first.FilesWritten);
        Assert.Contains("save.json", first.FilesRemoved);
        Assert.Contains("content/sample_heart/progressmeta", first.FilesRemoved);
        Assert.All(first.FilesRemoved, f => Assert.False(File.Exists(Path.Combine(data.Path, f)), f));
        Assert.All(first.FilesWritten.Except(first.FilesRemoved), f => Assert.True(File.Exists(Path.Combine(data.Path, f)), f));
        // The erasure was accepted: no preference is left, nor written back by a quit hook (the come-back reminder).
        Assert.False(File.Exists(Path.Combine(data.Path, "prefs.json")), "prefs.json after forget-me: " + (File.Exists(Path.Combine(data.Path, "prefs.json")) ? File.ReadAllText(Path.Combine(data.Path, "prefs.json")) : ""));

        // Nothing of the forgotten player is left: the next start asks for consent and plays the tutorial again.
        var (second, _) = Play(new PlayOptions { DataFolder = data.Path });
        Assert.True(second.ConsentAccepted);
        Assert.Matches(@"bought and applied Pastel", Lines(second, nameof(SkinsShopStep)));
    }
}
