/*
 * Plays the game in memory through PlayCommand.Run, with options chosen to bring about one
 * situation per test, then reads the exit code and both writers. One test logs an error between
 * passing steps to show that this alone fails the run. The other wipes the player's data to show
 * that the report still holds the earlier switches.
 */
using Corvane.Engine;
using Corvane.Player.Play;

namespace Corvane.Tests.Player;

/// <summary>`corvane play` judges the game it plays: a fault a player would notice ends the run with exit 1 and a line naming it.</summary>
public class PlayVerdictTests
{
    [Fact]
    public void AnErrorLineTheGameLogsFailsARunWhoseStepsAllPassed()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var options = new PlayOptions
        {
            PlayPattern = false,
            BeforeStep = (step, _) =>
            {
                // The hook receives the name of the step about to run, so the line is logged once,
                // and the count in the expected message relies on that.
                if (step == nameof(CollectStep))
                    Log.Error("Test: a service met a fault");
            },
        };

        var code = PlayCommand.Run(options, output, error);

        Assert.Equal(1, code);
        Assert.Equal("corvane play: the game logged 1 error line(s), the first: [Error] Test: a service met a fault", PlayOutput.FirstLine(error.ToString()));
        Assert.DoesNotContain("Play report", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void TheBootSectionTellsTheSwitchesAsTheyWereBeforeForgetMeWipedThem()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        var code = PlayCommand.Run(new PlayOptions { MusicOn = false, ForgetMe = true }, output, error);

        Assert.Equal("", error.ToString());
        Assert.Equal(0, code);
        var report = PlayOutput.Report(output.ToString());
        // Music was switched off before the wipe, so reading the switches after it could give a
        // different answer.
        Assert.Contains("  music: off, playlist Main, track lobby_theme (not playing)", report);
        Assert.Contains("set by the host through the sound services (not the settings popup): music off", PlayOutput.Lines(output.ToString()));
    }
}
