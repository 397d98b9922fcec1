using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Player.Play;
using Corvane.Player.Scenes;
using Corvane.Player.Stitch;
using Corvane.Stitch;
using Corvane.Tests.Fakes;
using Corvane.UI;

namespace Corvane.Tests.Player;

/// <summary>The game's main job end to end on the bundled content: boot, open, stitch, finish.</summary>
public class ColouringPlayTests
{
    private const string Smallest = "sample_heart";

    private static string Resources => Path.Combine(AppContext.BaseDirectory, "content");

    private static string Patterns => Path.Combine(Resources, BundledPatterns.Folder);

    private static List<string> Sent(string output) =>
        output.Split('\n').Where(l => l.StartsWith("[Info] Analytics event sent: ", StringComparison.Ordinal))
            .Select(l => l["[Info] Analytics event sent: ".Length..].Split(' ')[0]).ToList();

    /// <summary>The balance the save document holds for a currency, by the currency service's configured order.</summary>
    private static int SavedBalance(string dataFolder, CURRENCY currency)
    {
        var order = JsonNode.Parse(File.ReadAllText(Path.Combine(Resources, "ServiceConfigs", "CurrencyService.json")))!["CurrencyTypes"]!
            .AsArray().Select(c => c!["UniqueID"]!.GetValue<string>()).ToList();
        var save = JsonNode.Parse(File.ReadAllText(Path.Combine(dataFolder, "save.json")))!;
        return save["Currencies"]!["currency_values"]![order.IndexOf(currency.ToString())]!.GetValue<int>();
    }

    [Fact]
    public void PlayFinishesTheSmallestBundledPatternAsAPlayerWould()
    {
        using var data = new TempFolder();
        var output = new StringWriter();
        var error = new StringWriter();

        var code = PlayCommand.Run(new PlayOptions { DataFolder = data.Path }, output, error, out var report);

        Assert.Equal("", error.ToString());
        Assert.Equal(0, code);
        Assert.Equal(Smallest, report.PatternId);
        Assert.Equal(156, report.CellsStitched);

        // The show publishes the progress once, then every stitch publishes it again, rising to 1; within a
        // booster's use only the stitches that reach a whole per cent or a gift, and the use's last one.
        Assert.Equal(nameof(ProgressEvents.PlayScreenOpen), report.ProgressEvents[0].Event);
        Assert.Equal(0f, report.ProgressEvents[0].Progress);
        Assert.All(report.ProgressEvents.Skip(1), e => Assert.Equal(nameof(ProgressEvents.ProgressChanged), e.Event));
        Assert.InRange(report.ProgressEvents.Count, 1 + 100, 1 + 156);
        var values = report.ProgressEvents.Select(e => e.Progress).ToList();
        Assert.True(values.Zip(values.Skip(1)).All(p => p.First < p.Second), "the progress rises with every stitch");
        Assert.Equal(1f, values[^1]);

        // The palette starts on the first colour, the player taps the second; finishing a colour moves on to
        // the next one left, finishing the last clears the colour.
        Assert.Equal([0, 1, 2, 0, -1], report.ColorSwitches);
        Assert.True(report.HintUsed);

        var package = Path.Combine(data.Path, "content", Smallest);
        Assert.True(File.Exists(Path.Combine(package, ContentAppConstants.FileCompleted)));
        // The tutorial's pattern and this one.
        Assert.Equal(2, SavedBalance(data.Path, CURRENCY.ContentCompleted));
        // The three start hints used on the field, one from the hint button's ad used at once, two from the
        // bubble's ad, one of them used while stitching, one given back by the chest opened after the pattern,
        // one from the hourly bonus, and what the progress bar's three gifts gave.
        Assert.Equal(["gift markers: 3 on the bar, 3 crossed and collected (3 reward popups)"], report.GiftLines.Take(1));
        Assert.Equal(4, report.GiftLines.Count);
        var giftHints = GiftTotals.Of(report.GiftLines, "Hint");
        var giftBombs = GiftTotals.Of(report.GiftLines, "Bomb");
        Assert.InRange(giftHints, 3, 100);
        Assert.Contains("hourly bonus 180m again in the same hour: refused, Hint stays " + (3 + giftHints) + ", ", string.Join("\n", report.RewardLines), StringComparison.Ordinal);
        // Then the lobby's step rewards, the palette bought after hint packs, the daily chest and the hourly bonus
        // taken again once it came back move it on.
        Assert.Equal(3 + giftHints + PlacedChange(report, "Hint"), SavedBalance(data.Path, CURRENCY.Hint));
        var combined = PlayOutput.Combined(output.ToString(), error.ToString());
        var sent = Sent(combined);
        // The tutorial's pattern is started too, but it is no level and its completion is not reported.
        Assert.All(new[] { "cv_level_started", "cv_level_completed", "content_completed" },
            e => Assert.Equal(1, sent.Count(s => s == e)));
        // A show's first stitch starts its pattern: the tutorial's and this one, the two picked in next-level rows,
        // the second again as it reopens and the one a small colour is stitched out of.
        Assert.Equal(6, sent.Count(s => s == "content_started"));
        // The tutorial's bomb, the hint five times, then the fill colour, the bomb, the fill and the needle once each.
        Assert.Equal(6 + 4, sent.Count(s => s == "cv_use_booster"));
        Assert.True(sent.IndexOf("content_completed") > sent.IndexOf("cv_level_completed"));

        var text = PlayOutput.Combined(output.ToString(), error.ToString());
        Assert.Contains("ColoringScreen : CompletePatternColoringAsync", text, StringComparison.Ordinal);
        Assert.Contains("Screen: closed : Coloring", text, StringComparison.Ordinal);
        Assert.Contains("Play: pattern sample_heart completed, back on Lobby", text, StringComparison.Ordinal);
        Assert.Contains("  cells stitched: 156", text, StringComparison.Ordinal);
        Assert.Equal("field.png", report.FieldPicture);
        Assert.Equal([0x89, 0x50, 0x4E, 0x47], File.ReadAllBytes(Path.Combine(data.Path, "field.png"))[..4]);
        Assert.Contains("content/sample_heart/progressmeta", report.FilesWritten);
        Assert.Equal(0, UITouchBlockerHandler.ActiveLockCount);

        // In the tutorial the next-pattern tile (pressed through its overlay), the completion popup's close and the
        // exit popup's lobby button over the pattern picked there. As before the ads, the hint button's three uses, its ad and the reward bubble, each gift's chest and
        // collect buttons; in the just-completed popup add stickers, share, picture, the next-level tile and close;
        // the sale popup's close button; the exit popup's lobby button over the next pattern; that pattern's tile on the
        // in-progress page and the exit popup's lobby button over it again; a pattern not begun, its tile and the exit
        // popup's lobby button over it once a colour of it is stitched out; the finished pattern's tile on the completed
        // page and its popup's close; then the wooden chest's
        // popup (chest and collect) and the hourly bonus button twice; the four booster buttons and the needle's
        // start; the needle's last seconds.
        // Then the lobby's extras: the rewards panel (open, two collects, close); the palettes, each time short of
        // hints (open, the palette, the not-enough popup's button, close, then the shop: open, the hint pack, its
        // popup, close), and once bought (open, the palette, the evening switch twice, close), then an unfinished
        // pattern's tile and the exit popup's lobby button over it; the daily chest
        // (open, collect) and the daily button; the shop's offer wall (open, banner, close); the offers panel (open,
        // close: its daily banner is silent); sharing, the settings
        // (open, six switch taps of which one falls while the sound is off, rate us, support, sign-in, the
        // notification popup's two buttons, close), and forget-me asked and cancelled (open, forget, cancel, close);
        // the VIP month (the shop open, its buy button, the purchase popup, close; the rewards panel open, the VIP
        // collect, close); the hourly bonus button twice again once it came back.
        var packs = HintPacks(report);
        var placed = 4 + 8 * packs + 5 + 2 + 3 + 3 + 2 + 14 + 4 + 7 + 2;
        // The shop of the currency pack is opened with the lobby's Shop button and closed with its own; the
        // tutorial's completion popup has its next-pattern row drawn again eight times with its refresh button.
        var clicks = 3 + 26 + 2 + 3 + 2 + 2 + 2 + 2 + 8 + placed;
        Assert.Equal(clicks, report.SoundsPlayed.Count(s => s == "click"));
        Assert.Equal(["Countdown (2)"], report.SoundsPlayed.Where(s => s != "click"));
        Assert.Contains("  sound effects: on, played over the run: click x" + clicks + ", Countdown (2) x1", text, StringComparison.Ordinal);

        // Each booster stitched cells once, paid with one charge, and its line says so in the printed report; the
        // needle's stroke and the play's strokes fired rockets.
        foreach (var (line, currency) in new[] { ("fill colour", "FillColor"), ("bomb", "Bomb"), ("fill", "Fill"), ("needle", "Needle") })
        {
            var said = Assert.Single(report.BoosterLines, l => l.StartsWith(line + ":", StringComparison.Ordinal));
            var used = Regex.Match(said, @"^" + line + @": [1-9]\d* cells .*\(" + currency + @" (\d+) -> (\d+)\)$");
            Assert.True(used.Success, said);
            Assert.Equal(int.Parse(used.Groups[1].Value, CultureInfo.InvariantCulture) - 1, int.Parse(used.Groups[2].Value, CultureInfo.InvariantCulture));
            Assert.Contains("\n  " + said + "\n", text.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        }
        Assert.Matches(@"  stroke combo: [1-9]\d* strokes fired [1-9]\d* rockets, each as its cells ask; [1-9]\d* landed, stitching \d+ cells", text);

        // Back on the lobby after the first pattern, the tutorial's: the sale, then rate-us, which rates the running
        // version; neither shows again after the play.
        var promotions = text.Split('\n').Single(l => l.StartsWith("  promotion popups at the lobby: ", StringComparison.Ordinal))["  promotion popups at the lobby: ".Length..].Split("; ");
        Assert.Equal(["after the tutorial: sale_starter (closed), rate_us (rate-us: pressed its rate button itself and closed)", "at start: none",
            "after the play: none", "back from the picked pattern: none"], promotions);
        Assert.Contains("  rate-us: rated for version 1.0.0 (the running one), offered 1 time(s) over the lobby's checks so far; in-app review requested 1, launched 1", text, StringComparison.Ordinal);
        Assert.Contains(", news_link (link https://corvane.example/news, picture 600x200 from the content server)", text, StringComparison.Ordinal);
        // Listed once the player is back from the pattern picked in the showcase: the sale closed meanwhile is blocked.
        Assert.Contains("  promotion carousel (endless, 3 banners, banner ", text, StringComparison.Ordinal);
        Assert.Contains(", offer_wall (offer wall, shown while offers are available), ", text, StringComparison.Ordinal);

        // After the pattern the shop sells the currency pack through the store stand-in; the HUD follows.
        Assert.Contains($"  shop: opened from the lobby, bought corvane.pack.bombs (10 Bomb) for $1.99 through the store stand-in: Bomb {1 + giftBombs} -> {11 + giftBombs}", text, StringComparison.Ordinal);
        Assert.Contains($"  balances before: Hint {1 + giftHints}, Bomb {1 + giftBombs}; after: Hint {1 + giftHints}, Bomb {11 + giftBombs}; HUD counter Bomb: {11 + giftBombs}", text, StringComparison.Ordinal);
        // The chest opened after the shop may have drawn its bomb row; the daily chest may give bombs too.
        Assert.Equal(11 + giftBombs + (report.RewardLines[0].Contains(" Bomb 1", StringComparison.Ordinal) ? 1 : 0) + PlacedChange(report, "Bomb"), SavedBalance(data.Path, CURRENCY.Bomb));
        Assert.Contains(".store/ledger.json", report.FilesWritten);
        // The playlist moves on with the run's length: whichever of its tracks is on, it plays.
        Assert.Matches(@"\n  music: on, playlist Main, track (lobby_theme|stitching_theme) \(playing\)\r?\n", text);
    }

    [Fact]
    public void SwitchedOffSoundAndMusicStayOffInTheNextRunOnTheSameData()
    {
        using var data = new TempFolder();
        var output = new StringWriter();
        var first = PlayCommand.Run(new PlayOptions { DataFolder = data.Path, PlayPattern = false, SoundOn = false, MusicOn = false }, output, new StringWriter());
        Assert.Equal(0, first);
        Assert.Contains("  sound effects: off, played over the run: none", PlayOutput.Report(output.ToString()));

        output = new StringWriter();
        var error = new StringWriter();
        var code = PlayCommand.Run(new PlayOptions { DataFolder = data.Path }, output, error, out var report);

        Assert.Equal("", error.ToString());
        Assert.Equal(0, code);
        Assert.True(report.HintUsed);
        // The settings popup's sound switch is flipped on and back off: the tap that switches it off again is heard.
        Assert.Equal(["click"], report.SoundsPlayed);
        var text = PlayOutput.Combined(output.ToString(), error.ToString());
        Assert.Contains("Play: sound effects off, music off", text, StringComparison.Ordinal);
        Assert.Contains("  sound effects: off, played over the run: click x1", text, StringComparison.Ordinal);
        // The first track was loaded but nothing moved on while the music is off.
        Assert.Contains("  music: off, playlist Main, track lobby_theme (not playing)", text, StringComparison.Ordinal);
    }

    [Fact]
    public void TwoPlaysOnAPinnedClockPrintTheSameAndWriteTheSameBytes()
    {
        var now = new DateTime(2027, 3, 20, 9, 0, 0, DateTimeKind.Local);
        var runs = new List<(string Output, Dictionary<string, byte[]> Files)>();
        for (var i = 0; i < 2; i++)
        {
            using var data = new TempFolder();
            var output = new StringWriter();
            var error = new StringWriter();
            var code = PlayCommand.Run(new PlayOptions { DataFolder = data.Path, Now = now }, output, error);
            Assert.Equal((0, ""), (code, error.ToString()));
            // Every file of the game, the preview cache's (named by a hash of the content server's address) included;
            // the run's log names its folder.
            var files = Directory.EnumerateFiles(data.Path, "*", SearchOption.AllDirectories).Where(f => Path.GetFileName(f) != PlayLog.FileName)
                .ToDictionary(f => Path.GetRelativePath(data.Path, f), File.ReadAllBytes);
            runs.Add((output.ToString().Replace(data.Path, "DATA", StringComparison.Ordinal) + PlayOutput.Log(data.Path).Replace(data.Path, "DATA", StringComparison.Ordinal), files));
        }

        Assert.Equal(runs[0].Output, runs[1].Output);
        // A person reads the output: short lines, the log in its file.
        var printed = runs[0].Output[..runs[0].Output.IndexOf("full log: DATA/play.log", StringComparison.Ordinal)].Split('\n');
        Assert.InRange(printed.Length, 40, 190);
        // Every text the run met had its English term.
        Assert.DoesNotContain("no English term for", runs[0].Output, StringComparison.Ordinal);
        Assert.All(printed, l => Assert.True(l.Length <= PlayReportPrinter.Width, l));
        Assert.DoesNotContain(printed, l => l.StartsWith("[Info] ", StringComparison.Ordinal));
        Assert.Equal(runs[0].Files.Keys.Order(), runs[1].Files.Keys.Order());
        Assert.All(runs[0].Files, f => Assert.True(f.Value.AsSpan().SequenceEqual(runs[1].Files[f.Key]), f.Key + " differs"));
        Assert.Contains(runs[0].Files.Keys, f => f.StartsWith("Cache" + Path.DirectorySeparatorChar, StringComparison.Ordinal));
        Assert.Contains("save.json", runs[0].Files.Keys);
        Assert.Contains(runs[0].Files.Keys, f => f.StartsWith(".cloudsaves", StringComparison.Ordinal));
        // The install date is the pinned clock's, not the machine's.
        var save = System.Text.Encoding.UTF8.GetString(runs[0].Files["save.json"]);
        var user = JsonNode.Parse(System.Web.HttpUtility.UrlDecode(JsonNode.Parse(save)!["UserInfoServiceLocal"]!["UserInfoServiceLocal"]!.GetValue<string>()))!;
        var installed = new DateTime(long.Parse(user["InstallDate"]!.GetValue<string>(), CultureInfo.InvariantCulture));
        Assert.InRange(installed - now, TimeSpan.Zero, TimeSpan.FromMinutes(1));
    }

    // The author's recipe: `samples DIR --large`, DIR served as it stands, none of the bundled catalog's patterns,
    // previews or banner pictures beside it.
    [Fact]
    public void PlayFinishesA512By512PatternFromAContentServer()
    {
        using var served = new TempFolder();
        using var data = new TempFolder();
        var large = Corvane.Player.Samples.SamplePatterns.Large();
        Corvane.Player.Samples.LargeSamplePackage.Write(large, served.Path);
        using var server = LoopbackContentServer.Start(served.Path);
        var output = new StringWriter();
        var error = new StringWriter();

        // The shop, the rewards and the lobby's extras after the pattern have tests of their own.
        var code = PlayCommand.Run(new PlayOptions { DataFolder = data.Path, ContentServer = server.BaseAddress, PatternId = large.Id, AfterThePattern = false }, output, error, out var report);

        Assert.True(code == 0, error.ToString());
        Assert.Equal("", error.ToString());
        Assert.Equal(512 * 512, report.CellsStitched);
        Assert.True(report.HintUsed);
        Assert.True(File.Exists(Path.Combine(data.Path, "content", large.Id, ContentAppConstants.FileCompleted)));
        PlayOutput.AssertMissingPicturesWarnedOnce(PlayOutput.Log(data.Path), output.ToString(), server.BaseAddress, "banners/news.png", "sunset/preview.jpg");
    }

    // Most of its swatches are never shown, so their colours stay listed when it is done; the pattern picked next
    // opens on the same screen with a palette of its own.
    [Fact]
    public void APatternOfTenThousandColoursPlaysWholeAndThePatternPickedNextShowsItsOwnPalette()
    {
        using var served = new TempFolder();
        using var data = new TempFolder();
        const int Side = 100;
        var palette = Enumerable.Range(0, Side * Side).Select(i => new Color32((byte)(i % 250 + 3), (byte)(i / 250 * 6 + 3), 90, 255)).ToArray();
        var many = new Corvane.Player.Samples.SamplePattern("many", Side, palette, [.. Enumerable.Range(0, Side * Side)]);
        Corvane.Player.Samples.LargeSamplePackage.Write(many, served.Path);
        PlayOutput.ServeBundledBeside(served.Path);
        using var server = LoopbackContentServer.Start(served.Path);
        var output = new StringWriter();
        var error = new StringWriter();

        var code = PlayCommand.Run(new PlayOptions { DataFolder = data.Path, ContentServer = server.BaseAddress, PatternId = many.Id, AfterThePattern = false }, output, error, out var report);

        Assert.True(code == 0, error.ToString());
        Assert.Equal(Side * Side, report.CellsStitched);
        Assert.Contains(report.ShowcaseLines, l => l.Contains(" picked in the next-level row: its field drew its digits and picture, its palette bar a swatch of each colour left", StringComparison.Ordinal));
    }

    /// <summary>
    /// A game on a data folder of a player past the tutorial, started from scene 0 up to its first screen, with the
    /// bundled patterns served.
    /// </summary>
    private static PlaySession Boot(string dataFolder, string contentServer)
    {
        ContentServer.BaseAddress = contentServer;
        var host = new GameHost(PlaySession.Options(dataFolder, Resources));
        FinishedTutorial.Record();
        host.Scenes.SetBuildList(GameScenes.BuildList);
        var session = new PlaySession(host);
        Assert.Null(new StartUpStep(60).Run(session));
        Assert.Null(new FirstScreenStep(60).Run(session));
        return session;
    }

    [Fact]
    public void AKilledSessionKeepsEveryStitchUpToItsLastPauseSave()
    {
        using var data = new TempFolder();
        using var server = LoopbackContentServer.Start(Patterns);
        List<int> saved;
        List<int> killed;
        int giftHints;
        using (var first = Boot(data.Path, server.BaseAddress).Host)
        {
            var session = new PlaySession(first);
            Assert.Null(new OpenPatternStep(Smallest).Run(session));
            Assert.Null(new PlayPatternStep(stopCellsAfterPause: 5).Run(session));
            saved = [.. session.Report.SavedAtPause];
            giftHints = GiftTotals.Of(session.Report.GiftLines, "Hint");
            killed = [.. session.Player!.Pattern.ProgressMetaData.PixelsColoredHistory];
            // The process goes away here: no quit, no close.
        }
        Assert.True(killed.Count > saved.Count, "stitches were made after the pause");
        Assert.Equal(saved, killed.Take(saved.Count));

        var second = Boot(data.Path, server.BaseAddress);
        using var host = second.Host;
        var served = server.Served;
        Assert.Null(new OpenPatternStep(Smallest).Run(second));

        var reopened = second.Player!.Pattern;
        Assert.Equal(saved, reopened.ProgressMetaData.PixelsColoredHistory);
        Assert.Equal(1, reopened.ProgressMetaData.BoosterUsedCount);
        Assert.Equal(served, server.Served);
        // The hints of the gifts collected before the kill were saved with their grant.
        Assert.Equal(2 + giftHints, ServiceLocator.Get<Corvane.Currency.ICurrencyManager>()!.GetCurrency(CURRENCY.Hint));
        Assert.False(File.Exists(Path.Combine(data.Path, "content", Smallest, ContentAppConstants.FileCompleted)));
    }

    [Fact]
    public void AFillColourThatFinishesThePatternAcrossTheLastGiftMarkerLeavesTheReplayToEndOnceTheChestIsCollected()
    {
        using var data = new TempFolder();
        using var server = LoopbackContentServer.Start(Patterns);
        var session = Boot(data.Path, server.BaseAddress);
        using var host = session.Host;
        Assert.Null(new OpenPatternStep(Smallest).Run(session));
        var player = session.Player!;
        var rewards = ServiceLocator.Get<ContentProgressRewardService>()!;
        var meta = player.Pattern.MetaData;
        var progress = player.Pattern.ProgressMetaData;
        // The outline and the highlight, then the inside short of the last marker: the inside is all that is left.
        const int inside = 1;
        foreach (var colour in new[] { 0, 2 })
        {
            Assert.True(player.TapSwatch(colour));
            player.StitchActiveColor();
        }
        Assert.True(player.TapSwatch(inside));
        var lastMarker = (int)MathF.Ceiling(rewards.ProgressByStage(rewards.StageCount) * meta.CellCount);
        while (progress.PixelsColoredHistory.Count < lastMarker - 8)
            player.StitchActiveColor(2);
        Assert.Equal(rewards.StageCount - 1, rewards.CurrentStage);
        Assert.All(Enumerable.Range(0, meta.CellCount).Where(c => !progress.IsSegmentColored(c)), c => Assert.Equal(inside, meta.Pixels[c]));

        var fillColour = player.Screen.SceneObject.GetComponentInChildren<FillColorBooster>()!;
        player.Tap(PatternPlayer.CentreOf(fillColour._boosterButton!));
        player.Tap(player.ScreenOfCell(Enumerable.Range(0, meta.CellCount).First(c => !progress.IsSegmentColored(c))));
        Assert.Equal(0, player.CellsLeft);

        // The last gift's chest opens over the just-completed popup; collected, the popup's replay goes on to its end.
        Assert.Null(GiftMarkers.Check.Run(session));
        Assert.Equal(rewards.StageCount, session.Report.GiftLines.Count - 1);
        Assert.Null(new ShowcaseStep(recordVideo: false).Run(session));
        Assert.Equal("just-completed popup: its replay of the history's " + meta.GetBackgroundPixelsCount() + " background and "
            + (meta.CellCount - meta.GetBackgroundPixelsCount()) + " stitched cells ran to its end, its last frame showing each stitched one stitched, then offered stickers", session.Report.ShowcaseLines[0]);
        Assert.Equal(0, UITouchBlockerHandler.ActiveLockCount);
    }

    [Fact]
    public void AnotherBundledPatternIsChosenByItsId()
    {
        var error = new StringWriter();

        var options = PlayCommand.Parse(["--pattern", "village", "--data", "kept", "--sound", "off", "--music", "on"], error);
        Assert.Equal((false, true), (options!.SoundOn, options.MusicOn));

        Assert.Equal(("village", Path.GetFullPath("kept"), null), (options!.PatternId, options.DataFolder, options.ContentServer));
        var ids = BundledPatterns.Ids(Patterns);
        Assert.Equal(26, ids.Count);
        Assert.Equal(["sunset", "mushroom", "village"], ids.TakeLast(3));
    }

    // What the lobby's extras did to a balance: each "Hint a -> b" they report, and ten hints per hint pack bought.
    private static int PlacedChange(PlayReport report, string currency)
    {
        // The hourly bonus taken again once it came back, at the end of the lobby's steps.
        var lines = new[] { nameof(StepRewardsStep), nameof(SkinsShopStep), nameof(DailyChestStep), nameof(VipStep) }.SelectMany(report.LinesOf)
            .Concat(report.RewardLines.Where(l => l.Contains(" again after its ", StringComparison.Ordinal))).ToList();
        var moves = lines.SelectMany(l => Regex.Matches(l, @"\b" + currency + @" (\d+) -> (\d+)"))
            .Sum(m => int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) - int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        return moves + (currency == "Hint" ? 10 * HintPacks(report) : 0);
    }

    private static int HintPacks(PlayReport report) =>
        report.LinesOf(nameof(SkinsShopStep)).Select(l => Regex.Match(l, @"(\d+) hint pack")).Where(m => m.Success)
            .Sum(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
}
