using Corvane.Analytics;
using Corvane.Player.Play;
using Corvane.Tests.Fakes;
using Corvane.Tests.Player.Sweep;

namespace Corvane.Tests.Player;

/// <summary>
/// The first-start tutorial's record lives in the preferences: a start that finds them lost or damaged, or a
/// kill between the tutorial's end and its event, must still count each finished pattern once and send the
/// tutorial's completed event once.
/// </summary>
public class TutorialRecordTests
{
    private static readonly DateTime Now = new(2027, 3, 20, 9, 0, 0, DateTimeKind.Local);

    private static void Play(string data, DateTime now)
    {
        var error = new StringWriter();
        var code = PlayCommand.Run(new PlayOptions { DataFolder = data, Now = now, Seed = 7 }, new StringWriter(), error);
        Assert.True(code == 0, "the run failed: " + error);
    }

    private static void AssertCountedOnce(string data)
    {
        var markers = Directory.GetDirectories(Path.Combine(data, "content")).Count(d => File.Exists(Path.Combine(d, "completed")));
        Assert.True(markers >= 2, "the first run finished " + markers + " patterns");
        Assert.Equal((long)markers, SaveDocument.Read(Path.Combine(data, "save.json"))!.Balances()["ContentCompleted"]);
    }

    // The folder of a whole first run, made once a process: each case that goes on from it takes a copy.
    private static readonly Lazy<string> FirstRun = new(() =>
    {
        var folder = new TempFolder();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => folder.Dispose();
        Play(folder.Path, Now);
        return folder.Path;
    });

    [Theory]
    [InlineData("lost")]
    [InlineData("damaged")]
    public void PreferencesLostOrDamagedCountEachFinishedPatternOnce(string what)
    {
        using var data = new TempFolder();
        data.CopyFrom(FirstRun.Value);
        var prefs = Path.Combine(data.Path, "prefs.json");
        if (what == "lost")
            File.Delete(prefs);
        else
            File.WriteAllText(prefs, "{\"C_TUTORIAL_TutorialOnFirstStart\":{\"int\":");

        Play(data.Path, Now.AddDays(1));

        AssertCountedOnce(data.Path);
    }

    [Fact]
    public void AKillAfterTheTutorialsEndIsSavedStillSendsItsCompletedEventOnce()
    {
        using var data = new TempFolder();
        // Right after the tutorial's last step is recorded, while its event still waits to reach the journal.
        KilledPlayer.HoldAt(data.Path, Now, "Popup: closed : PopupContentComplete");
        Assert.Contains("\"C_TUTORIAL_TutorialOnFirstStart\"", File.ReadAllText(Path.Combine(data.Path, "prefs.json")));
        var first = PlayOutput.Log(data.Path);

        Play(data.Path, Now.AddMinutes(10));

        var second = PlayOutput.Log(data.Path);
        Assert.Equal(1, KilledPlayer.Collected(first, "cv_tutorial_completed") + KilledPlayer.Collected(second, "cv_tutorial_completed"));
        AssertCountedOnce(data.Path);
    }

    [Theory]
    // the moment, the log line the first run is killed at: each after the completion popup showed and its
    // event was owed, each before the tutorial's end is saved
    [InlineData("the next-pattern row offered", "Attribution event sent: cv_show_tutorial_6 ")]
    [InlineData("the next pattern picked", "Play: tutorial picked ")]
    [InlineData("the popup closing with its interstitial", "AdsPlatformMediation: ShowInterstitial Lobby")]
    public void AKillBetweenTheCompletionPopupAndTheTutorialsEndSendsItsCompletedEventOnce(string moment, string holdAt)
    {
        using var data = new TempFolder();
        KilledPlayer.HoldAt(data.Path, Now, holdAt);
        var prefs = File.ReadAllText(Path.Combine(data.Path, "prefs.json"));
        Assert.True(prefs.Contains(OwedAnalyticsEvents.PREF_KEY, StringComparison.Ordinal) && !prefs.Contains("\"C_TUTORIAL_TutorialOnFirstStart\"", StringComparison.Ordinal),
            moment + ": the kill did not fall between the event owed and the tutorial's end saved");
        var first = PlayOutput.Log(data.Path);

        Play(data.Path, Now.AddMinutes(10));

        var second = PlayOutput.Log(data.Path);
        Assert.True(second.Contains("TutorialOnFirstStart: the tutorial pattern is finished, the tutorial not yet ended", StringComparison.Ordinal), moment + ": the tutorial was not taken up again");
        var sent = KilledPlayer.Collected(first, "cv_tutorial_completed") + KilledPlayer.Collected(second, "cv_tutorial_completed");
        Assert.True(sent == 1, moment + ": cv_tutorial_completed collected " + sent + " times");
        AssertCountedOnce(data.Path);
    }
}
