using Corvane.Engine;
using Corvane.Player.Play;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Player;

public class AdsPlayTests
{
    private static (int Code, string Output, string Error) Play(string data, string? pattern = null)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = PlayCommand.Run(new PlayOptions { DataFolder = data, Now = new DateTime(2027, 3, 20, 9, 0, 0, DateTimeKind.Local), PatternId = pattern }, output, error);
        return (code, PlayOutput.Combined(output.ToString(), error.ToString()), PlayOutput.FirstLine(error.ToString()));
    }

    private static List<string> Report(string output) => PlayOutput.Report(output);

    // Each show of the report's one ads line, after its total.
    private static List<string> AdsShown(List<string> report) =>
        [.. report.Single(l => l.StartsWith("  ads shown: ", StringComparison.Ordinal)).Split(AdsPlay.ShownSeparator, 2)[1].Split("; ")];

    [Fact]
    public void PlayWatchesTheHintButtonsAdTheBubblesAdAndTheInterstitialAfterTheCompletionPopup()
    {
        using var data = new TempFolder();

        var (code, output, error) = Play(data.Path);

        Assert.Equal((0, ""), (code, error));
        Assert.Empty(PlayOutput.ErrorLines(output));
        var report = Report(output);
        Assert.Contains("  rewarded hint: 3 hints used, then the hint button's ad gave one, used at once (rewards: 1)", report);
        // The bubble's reward is granted once and its icons land on the HUD, whose counter shows the new balance.
        Assert.Contains("  reward bubble at BoosterHintMulty: the flight's label +2, Hint 0 -> 2 as configured, 2 icons drawn in flight, the HUD counter shows 2", report);
        Assert.Single(output.Split('\n'), l => l.StartsWith("[Info] Game-analytics event sent: resource Source Hint 2 Ads rewarded", StringComparison.Ordinal));
        // Each completion popup's own interstitial, each under its own label: one line per show of the list below.
        Assert.Contains("  interstitial after the tutorial's completion popup at Lobby: shown and closed, audio resumed", report);
        Assert.Contains("  interstitial after the pattern's completion popup at Lobby: shown and closed, audio resumed", report);
        Assert.Equal(AdsShown(report).Count(s => s.StartsWith("interstitial at Lobby", StringComparison.Ordinal)),
            report.Count(l => l.StartsWith("  interstitial after ", StringComparison.Ordinal)));
        Assert.Contains(report, l => l.StartsWith("  ads shown: 4, revenue reported 0.048 USD: ", StringComparison.Ordinal));
        // The first interstitial is asked for by the tutorial's completion popup as it closes.
        Assert.Equal([
                "interstitial at Lobby: 0.012 USD from StandInNetwork",
                "rewarded at BoosterHint: 0.012 USD from StandInNetwork",
                "rewarded at BoosterHintMulty: 0.012 USD from StandInNetwork",
                "interstitial at Lobby: 0.012 USD from StandInNetwork",
            ], AdsShown(report));
        // Every stitch counts, also the two the hints found before the pattern was played through.
        Assert.Contains("  cells stitched: 156", report);
    }

    [Theory]
    // whether this popup's close showed its interstitial, after an earlier popup's interstitial at the same placement
    [InlineData(true)]
    [InlineData(false)]
    public void TheInterstitialCheckBindsToItsOwnPopupsShowNotAnEarlierOne(bool shown)
    {
        using var host = new GameHost();
        var sdk = new AdMediationStandIn();
        AdMediation.Client = sdk;
        var session = new PlaySession(host);
        var place = Corvane.Player.Stitch.ColoringAds.CompletionInterstitialPlace.ToString();
        sdk.Shows.Add((AdFormat.Interstitial, "unit", place));
        var step = new CompletionInterstitialStep("the pattern's completion popup", s => s.Report.AdLines);

        Assert.Null(step.Mark.Run(session));
        if (shown)
            sdk.Shows.Add((AdFormat.Interstitial, "unit", place));
        var failure = step.Run(session);

        Assert.Equal(shown ? null : "no interstitial showed at " + place + " after the pattern's completion popup", failure);
        Assert.Equal(shown ? ["interstitial after the pattern's completion popup at " + place + ": shown and closed, audio resumed"] : [], session.Report.AdLines);
    }

    [Fact]
    public void AnAdLockedTilePlaysItsRewardedAdBeforeThePatternOpens()
    {
        using var data = new TempFolder();

        var (code, output, error) = Play(data.Path, "cup");

        Assert.Equal((0, ""), (code, error));
        var report = Report(output);
        Assert.Contains("  opened from: Catalog/All tile cup (ad-locked), unlocked by its rewarded ad", report);
        // The tutorial's completion popup asked for the first ad, an interstitial, as it closed.
        Assert.Equal("rewarded at UnblockContent: 0.012 USD from StandInNetwork", AdsShown(report)[1]);
        Assert.Contains("ContentCatalogMonolithService : UnblockContent : with ID : cup", output, StringComparison.Ordinal);
    }

    [Theory]
    // What the game does around an interstitial: pauses the listener as it asks for it; lets it go this long after
    // the ad hid (none: never); its music source ignores the listener's pause; or is muted.
    [InlineData(true, 0.25, false, false, null)]
    [InlineData(false, 0.25, false, true, null)]
    [InlineData(false, 0.25, false, false, "the game's sounds heard while the interstitial at Lobby was on screen: expected none (its audio paused), read back theme")]
    [InlineData(true, 0.25, true, false, "the game's sounds heard while the interstitial at Lobby was on screen: expected none (its audio paused), read back theme")]
    [InlineData(true, 0.75, false, false, "the game's audio 0.5 s after the interstitial at Lobby hid: expected resumed, read back paused")]
    [InlineData(true, null, false, false, "the game's audio 0.5 s after the interstitial at Lobby hid: expected resumed, read back paused")]
    public void NothingOfTheGameIsHeardWhileAnAdIsOnScreenAndItsAudioIsBackAfter(bool pauses, double? resumesAfter, bool ignoresPause, bool muted, string? fault)
    {
        using var host = new GameHost();
        var sdk = new AdMediationStandIn { ShowSeconds = 2 };
        AdMediation.Client = sdk;
        var session = new PlaySession(host);
        var music = new SceneObject("Music").AddComponent<Engine.Audio.AudioSource>(s =>
        {
            s.Clip = new Engine.Audio.AudioClip("theme", 60);
            s.Loop = true;
            s.IgnoreListenerPause = ignoresPause;
            s.Mute = muted;
        });
        music.Play();
        AudioUnderAds.Attach(session);
        sdk.InitializeSdk();
        sdk.Load(AdFormat.Interstitial, "unit");
        Assert.True(session.StepUntil(() => sdk.IsReady(AdFormat.Interstitial, "unit"), 1));
        var resumeAt = double.PositiveInfinity;
        sdk.Hidden += (_, _) => resumeAt = host.Clock.RealTime + (resumesAfter ?? double.PositiveInfinity);
        host.BeforeFrame += () =>
        {
            if (host.Clock.RealTime >= resumeAt)
                Engine.Audio.AudioListener.Pause = false;
        };

        Engine.Audio.AudioListener.Pause = pauses;
        sdk.Show(AdFormat.Interstitial, "unit", "Lobby");
        session.StepSeconds(4);

        Assert.Equal(fault, session.Report.SeenWrongly?.Message);
        Assert.Equal(fault is null ? ["the game's audio under the ads: nothing heard while the one ad was on screen (2 s in all), resumed 0.5 s after it hid"] : [],
            AudioUnderAds.ReportLines(session));
    }
}
