using Corvane.Bonus;
using Corvane.Engine;
using Corvane.Player.Play;
using Corvane.Player.Samples;
using Corvane.Player.Scenes;
using Corvane.Player.Stitch;
using Corvane.Tests.Fakes;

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
        // The screen's opening settles and the analytics queues, filled by the boot, are sent: 10 s with no
        // line logged. Every path of the frame has run by then.
        var logged = host.Logs.Entries.Count;
        for (var quiet = 0; quiet < 10; quiet++)
        {
            session.StepSeconds(1);
            if (host.Logs.Entries.Count != logged)
                (logged, quiet) = (host.Logs.Entries.Count, -1);
            Assert.True(host.Clock.RealTime < 600, "the game never came to rest");
        }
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
}
