using System.Globalization;
using Corvane.Analytics;
using Corvane.Bonus;
using Corvane.Engine;
using Corvane.Engine.Audio;
using Corvane.Player.Play;
using Corvane.Player.Samples;
using Corvane.Player.Scenes;
using Corvane.Player.Stitch;
using Corvane.Tests.Fakes;
using CorvaneDL;

namespace Corvane.Tests.Player;

/// <summary>The booted game resting on the colouring screen of a 512 × 512 pattern, nothing touched.</summary>
public class IdleColouringFrameTests
{
    private const int Width = 512;
    private const int Frames = 300;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FramesInWhichNothingHappensAllocateNothing(bool bonusCoolingDown)
    {
        var pattern = new SamplePattern("plain" + Width, Width, [new Color32(200, 40, 40, 255)], new int[Width * Width]);
        using var game = new BootedGame(pattern, tutorialDone: false);
        var (host, session) = (game.Host, game.Session);
        Assert.Null(new OpenPatternStep(pattern.Id).Run(session));
        var bonus = ServiceLocator.Get<HourlyBonusManager>()!;
        var countdown = SceneManager.FindAll<HourlyBonusTakeButton>().Single().Timer!;
        if (bonusCoolingDown)
            bonus.TakeBonus(PLACE.Progress, "180m");
        var logged = Settle(game);
        var shownBefore = countdown.text;

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(Frames);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Nothing happened: no line logged (a minute's lifetime event, say, would write one), and the
        // countdown, ticked every second of game time, went on.
        Assert.True(logged == host.Logs.Entries.Count, string.Join("\n", host.Logs.Entries.Skip(logged).Select(e => e.Message)));
        Assert.Equal(0, allocated);
        Assert.Equal(bonusCoolingDown, bonus.GetTimer("180m") > TimeSpan.Zero);
        if (bonusCoolingDown)
        {
            Assert.Matches(@"^02:5\d:\d\d$", countdown.text);
            Assert.True(string.CompareOrdinal(countdown.text, shownBefore) < 0, shownBefore + " then " + countdown.text);
        }
    }

    [Fact]
    public void TheWatchOnSoundEffectsPlayingToTheirEndAllocatesNothingOnAnIdleFrame()
    {
        using var game = RestingGame();
        var sounds = (SoundService)ServiceLocator.Get<ISoundService>()!;
        // A click played out before the measure: its source is one the watch has seen playing.
        sounds.Play(Corvane.Player.Ui.UiKit.ClickSound);
        EffectEnds.Listen(game.Session, sounds);
        game.Session.StepSeconds(1);

        var before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.StepFrames(Frames);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(game.Session.Report.SeenWrongly);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void AWholeIdleMinuteAllocatesNothingItsUsageMilestoneAndItsSendingIncluded()
    {
        using var game = RestingGame();
        var host = game.Host;
        var analytics = (AnalyticsService)ServiceLocator.Get<IAnalyticsManager>()!;
        var journal = (CDLImpl)CDL.Instance!.Delegated;
        var queued = Queued(analytics);
        var upload = journal.LastUpload;
        var (milestones, sends, uploads) = (0, 0, 0);
        var allocating = new List<string>();

        for (var frame = 0; frame < MinuteFrames; frame++)
        {
            var allocated = StepOneFrame(host);
            var now = Queued(analytics);
            milestones += now > queued ? 1 : 0;
            sends += now < queued ? 1 : 0;
            uploads += ReferenceEquals(upload, journal.LastUpload) ? 0 : 1;
            (queued, upload) = (now, journal.LastUpload);
            if (allocated != 0)
                allocating.Add("frame " + frame + " at " + host.Clock.RealTime.ToString("F2", CultureInfo.InvariantCulture) + " s: " + allocated + " B");
        }

        // The minute held the first minute's milestone (two events for every backend), the backends' sending of it,
        // one event a second each (a request to the metrics endpoint among them), and the data lake's upload.
        Assert.Equal(1, milestones);
        Assert.True(sends >= 2, sends + " frames sent");
        Assert.True(uploads >= 1, "no upload");
        Assert.Empty(allocating);
    }

    // What the minute hands to the frame worker (the usage report and its preferences write, each backend's
    // delivery of its events, the data lake's upload) makes the events' own records, the requests' objects and one
    // copy of the upload's body, and nothing that grows with the preferences or the journal: a minute past the
    // first (whose upload sends what the boot journaled) stays within this on the worker's thread. The HTTP
    // client's own part of each request is made on the thread pool, not here.
    private const int MostAnIdleMinuteMakesOnTheWorker = 20 * 1024;

    [Fact]
    public void AnIdleMinutesWorkOnTheFrameWorkerMakesOnlyWhatItsEventsAndRequestsNeed()
    {
        using var game = RestingGame();
        var host = game.Host;
        var analytics = (AnalyticsService)ServiceLocator.Get<IAnalyticsManager>()!;
        var journal = (CDLImpl)CDL.Instance!.Delegated;
        for (var frame = 0; frame < MinuteFrames; frame++)
            StepOneFrame(host);
        var queued = Queued(analytics);
        var upload = journal.LastUpload;
        var (milestones, sends, uploads) = (0, 0, 0);
        var allocating = new List<string>();
        var start = host.Worker.AllocatedBytes;

        for (var frame = 0; frame < MinuteFrames; frame++)
        {
            var before = host.Worker.AllocatedBytes;
            StepOneFrame(host);
            var made = host.Worker.AllocatedBytes - before;
            var now = Queued(analytics);
            milestones += now > queued ? 1 : 0;
            sends += now < queued ? 1 : 0;
            uploads += ReferenceEquals(upload, journal.LastUpload) ? 0 : 1;
            (queued, upload) = (now, journal.LastUpload);
            if (made != 0)
                allocating.Add("frame " + frame + ": " + made + " B");
        }
        var total = host.Worker.AllocatedBytes - start;

        Assert.Equal(1, milestones);
        Assert.True(sends >= 1, sends + " frames sent");
        Assert.True(uploads >= 1, "no upload");
        Assert.True(total <= MostAnIdleMinuteMakesOnTheWorker, total + " B on the worker:\n" + string.Join("\n", allocating));
    }

    [Fact]
    public void TheMinutesUsageMilestoneReachesEveryBackendAsItDidOnTheFrame()
    {
        using var game = RestingGame();
        var (host, session) = (game.Host, game.Session);
        var analytics = (AnalyticsService)ServiceLocator.Get<IAnalyticsManager>()!;
        host.StepFrames(MinuteFrames);
        // Sent, and the data lake's next upload made.
        Assert.True(session.StepUntil(() => analytics.Platforms.All(p => p.QueuedEvents == 0), 5));
        Assert.True(session.StepUntil(() => session.Collector!.Accepted.Any(e => e.Name == "cv_lifetime"), 70));
        host.Worker.Complete();

        // Each backend got the minute's two events, both with the amount 1, in the form it always had.
        string[] names = ["cv_lifetime_1", "cv_lifetime"];
        var cloud = ((RecordingCloudAnalytics)CloudAnalytics.Client).Events
            .Where(e => e.Name.StartsWith("cv_lifetime", StringComparison.Ordinal)).Take(2).ToList();
        Assert.Equal(names, cloud.Select(e => e.Name));
        Assert.All(cloud, e => Assert.Equal(["pr_amount=1", "value=1"], e.Parameters.Select(p => p.Name + "=" + AnalyticsEvent.TextOf(p.Value))));
        var attribution = ((RecordingAttributionSdk)Corvane.Engine.Attribution.Client).Events
            .Where(e => e.Name.StartsWith("cv_lifetime", StringComparison.Ordinal)).Take(2).ToList();
        Assert.Equal(names, attribution.Select(e => e.Name));
        Assert.All(attribution, e => Assert.Equal(["pr_amount=1", "af_quantity=1"], e.Values.Select(p => p.Key + "=" + p.Value)));
        var social = ((RecordingSocialSdk)SocialSdk.Client).AppEvents
            .Where(e => e.Name.StartsWith("cv_lifetime", StringComparison.Ordinal)).Take(2).ToList();
        Assert.Equal(names, social.Select(e => e.Name));
        Assert.All(social, e => Assert.Equal("1 pr_amount=1", e.ValueToSum + " " + string.Join(",", e.Parameters.Select(p => p.Key + "=" + p.Value))));
        Assert.Equal(["design cv_lifetime_1 1", "design cv_lifetime 1"],
            ((RecordingGameAnalytics)GameAnalytics.Client).Events.Where(e => e.Contains("cv_lifetime", StringComparison.Ordinal)).Take(2));
        var lake = session.Collector!.Accepted.Where(e => e.Name.StartsWith("cv_lifetime", StringComparison.Ordinal)).Take(2).ToList();
        Assert.Equal(names, lake.Select(e => e.Name));
        Assert.All(lake, e => Assert.Contains("\"pr_amount\":\"1\"", e.Json, StringComparison.Ordinal));
        Assert.Equal(names, session.Collector.Metrics.Where(m => m.Contains("cv_lifetime", StringComparison.Ordinal)).Take(2)
            .Select(m => m[(m.LastIndexOf(' ') + 1)..]));
        Assert.Equal(1, Preferences.GetInt(AnalyticsTimerTracker.PREFS_KEY_TRACKEDMINUTES));
    }

    // The music goes on while the game idles: a track whose clip was loaded before follows the last one with nothing
    // made on the frame, and is logged as ever. The one kind of idle frame that allocates is the first switch to a
    // clip not loaded yet (its load handle, the clip and its log line), once a clip and within a bound.
    private const int MostAClipsFirstSwitchMakes = 2 * 1024;

    [Fact]
    public void ATrackWhoseClipWasLoadedBeforeFollowsTheLastWithNothingMadeOnTheFrame()
    {
        using var game = RestingGame();
        var host = game.Host;
        var source = ((MusicService)ServiceLocator.Get<IMusicService>()!).Source!;
        var played = new HashSet<AudioClip> { source.Clip! };
        var last = source.Clip;
        long? allocated = null;
        var firstSwitches = new List<int>();
        var allocating = new List<(int Frame, long Bytes)>();
        for (var frame = 0; frame < 10 * MinuteFrames && allocated is null; frame++)
        {
            var logged = host.Logs.Entries.Count;
            var made = StepOneFrame(host);
            if (made != 0)
                allocating.Add((frame, made));
            if (source.Clip == last)
                continue;
            last = source.Clip!;
            if (played.Add(last))
            {
                firstSwitches.Add(frame);
                continue;
            }
            allocated = made;
            Assert.True(source.IsPlaying);
            Assert.Equal(["MusicManager: playlist Main clip with address:Music/" + last.Name + " loaded."],
                host.Logs.Entries.Skip(logged).Select(e => e.Message));
        }

        Assert.Equal(0, allocated);
        Assert.NotEmpty(firstSwitches);
        // Each allocating frame is a clip's first switch or the frame before it, where its load starts.
        var bySwitch = allocating.GroupBy(a => firstSwitches.FirstOrDefault(s => a.Frame == s || a.Frame == s - 1, -1)).ToList();
        // A frame away from any switch may hold an I/O continuation whose frame depends on the machine's speed:
        // only the switches' own frames are held to the bound.
        Assert.All(bySwitch.Where(g => g.Key >= 0), g => Assert.True(g.Sum(a => a.Bytes) < MostAClipsFirstSwitchMakes,
            "the first switch at frame " + g.Key + " made " + g.Sum(a => a.Bytes) + " B"));
    }

    private const int MinuteFrames = 60 * 60;

    // One frame, giving what it allocated on the loop's thread. The frame's hand-over to the worker is done before
    // the next frame; what the worker did is read once it is.
    private static long StepOneFrame(GameHost host)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(PlaySession.FrameSeconds);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        host.Worker.Complete();
        return allocated;
    }

    private static int Queued(AnalyticsService analytics)
    {
        var sum = 0;
        foreach (var platform in analytics.Platforms)
            sum += platform.QueuedEvents;
        return sum;
    }

    private static BootedGame RestingGame()
    {
        var pattern = new SamplePattern("plain" + Width, Width, [new Color32(200, 40, 40, 255)], new int[Width * Width]);
        var game = new BootedGame(pattern, tutorialDone: false);
        Assert.Null(new OpenPatternStep(pattern.Id).Run(game.Session));
        Settle(game);
        // The first minute of use has not yet passed.
        Assert.Equal(0, Preferences.GetInt(AnalyticsTimerTracker.PREFS_KEY_TRACKED_EVERY_MINUTES));
        return game;
    }

    // The screen's opening settles and the analytics queues, filled by the boot, are sent: 10 s with no line
    // logged. Every path of the frame has run by then. Gives the count of lines logged.
    private static int Settle(BootedGame game)
    {
        var (host, session) = (game.Host, game.Session);
        var logged = host.Logs.Entries.Count;
        for (var quiet = 0; quiet < 10; quiet++)
        {
            session.StepSeconds(1);
            if (host.Logs.Entries.Count != logged)
                (logged, quiet) = (host.Logs.Entries.Count, -1);
            Assert.True(host.Clock.RealTime < 600, "the game never came to rest");
        }
        return logged;
    }
}
