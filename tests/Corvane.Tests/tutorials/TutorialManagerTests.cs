/*
 * Drives the tutorial manager inside a simulated game world and checks the events it raises, the
 * progress it records, the errors it logs and the analytics it sends. A test usually opens a
 * temporary folder, builds a ManagerWorld on it from a configuration, places binders, steps the
 * host and only then starts a tutorial. Taps or direct manager calls move the tutorial on, and the
 * assertions read the manager, the mediator and the recorded logs. Tests about stored progress
 * build two worlds in turn over the same folder, so the second one loads what the first left
 * behind.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Tests.Fakes;
using Corvane.Tutorial;
using Corvane.Tutorial.Components;
using Corvane.Tutorial.Data;
using static Corvane.Tests.Tutorials.ManagerWorld;

namespace Corvane.Tests.Tutorials;

/// <summary>
/// In each test the folder is declared before the world, and using declarations are disposed in
/// reverse, so the world shuts down while its folder still exists.
/// </summary>
public class TutorialManagerTests
{
    /// <summary>
    /// Manager errors are compared with this markup included, so a change to the log prefix fails
    /// the error checks here.
    /// </summary>
    private const string Prefix = "<b>TutorialManager:</b> ";

    /// <summary>
    /// The first rows carry several faults at once to pin the order of the checks. The first has no
    /// mask ids, a blank tutorial id, a duplicate and an unknown session id, yet only the mask
    /// error may appear. A null expectation means that no configuration error is logged.
    /// </summary>
    public static TheoryData<string, string, string?> Validations => new()
    {
        // case, configuration as JSON, the one error expected (none: no error)
        { "empty mask ids come first", """{"maskIds":[],"tutorials":[{"_id":""},{"_id":"a"},{"_id":"a"}],"gameSessionTutorials":["x"]}""", "TutorialConfig invalid! empty mask ids!" },
        { "an empty id before a duplicate", """{"maskIds":["m"],"tutorials":[{"_id":"a"},{"_id":""},{"_id":"a"}],"gameSessionTutorials":["x"]}""", "TutorialConfig for  invalid! empty tutorialId!" },
        { "a duplicate before the session list", """{"maskIds":["m"],"tutorials":[{"_id":"a"},{"_id":"a"}],"gameSessionTutorials":["x"]}""", "TutorialConfig for a invalid! duplicated ids!" },
        { "a session id that is no tutorial", """{"maskIds":["m"],"tutorials":[{"_id":"a"}],"gameSessionTutorials":["a","x"]}""", "TutorialConfig gameSessionTutorials wrong, must contain in tutorials list!" },
        { "a session id named twice", """{"maskIds":["m"],"tutorials":[{"_id":"a"}],"gameSessionTutorials":["a","a"]}""", null },
        { "null entries are dropped", """{"maskIds":["m"],"tutorials":[null,{"_id":"a","_steps":[null,{"_id":"s"}]}]}""", "TutorialConfig invalid! empty tutorial entries removed" },
    };

    /// <summary>
    /// The configuration is read from JSON rather than built in code, which lets a row contain null
    /// list entries and blank ids. Each assertion carries the row's name, so a failure tells which
    /// case broke.
    /// </summary>
    [Theory]
    [MemberData(nameof(Validations))]
    public void ConfigurationFaultsAreReportedInOrderAndLoadingGoesOn(string name, string json, string? expected)
    {
        using var data = new TempFolder();
        using var world = new ManagerWorld(data.Path, JsonRecords.FromJson<TutorialManagerConfig>(json)!);

        // Other errors the world may log are left out, so only configuration messages are counted.
        var errors = world.Errors.Where(e => e.Contains("TutorialConfig", StringComparison.Ordinal)).ToList();
        if (expected is null)
            Assert.True(errors.Count == 0, name);
        else
            Assert.True(Prefix + expected == errors.FirstOrDefault(), name + ": " + string.Join(" | ", errors));
        // A reported fault must be the only one, which proves that checking ends at the first. The
        // row about removed entries is exempt, so there only the first message is fixed.
        if (expected is not null && !expected.Contains("removed", StringComparison.Ordinal))
            Assert.Single(errors);
        // Holds for the faulty rows too: a bad configuration is logged but does not keep the
        // manager from loading.
        Assert.True(world.Manager.IsLoaded, name);
    }

    /// <summary>
    /// Follows one tutorial from start to stored record. The journal collects all four events in
    /// one list, so their relative order is checked as well as their presence.
    /// </summary>
    [Fact]
    public void ATutorialRunsStepByStepThroughBindersMasksAndTriggers()
    {
        using var data = new TempFolder();
        // The inactive s2 sits between two active steps to show that it is skipped. Only s3 sets
        // its own alpha; s1 relies on the default, which is expected to be 0.5 below.
        using var world = new ManagerWorld(data.Path, Config(TutorialOf("t", Step("s1"), Step("s2", active: false), Step("s3", alpha: 0.8f))));
        world.MaskTemplate("main", "Frame");
        var first = world.Binder("First", new Vector2(200, 300), Binding("t", "s1"));
        // This binding belongs to s3 and blocks, so its button must stay locked while s1 runs and
        // open when s3 is reached.
        var second = world.Binder("Second", new Vector2(700, 900), Binding("t", "s3", blockByTutorial: true));
        // Taken now because the binder removes itself at the end, while its object is still
        // inspected afterwards.
        var secondObject = second.SceneObject;
        var journal = new List<string>();
        world.Manager.OnTutorialStepStarted += (t, s) => journal.Add("started " + t + " " + s);
        world.Manager.OnTutorialStepComplete += (t, s) => journal.Add("done " + t + " " + s);
        world.Manager.OnTutorialComplete += t => journal.Add("complete " + t);
        world.Manager.OnAllTutorialsComplete += () => journal.Add("all");
        world.Host.Step();

        // The locks are checked right after this call, before another frame runs, so they are set
        // within the start itself. The started event comes later, which is why the host is stepped
        // until the journal has an entry.
        world.Manager.StartTutorial("t");
        Assert.True(first.GetComponent<Button>()!.Enabled);
        Assert.False(second.GetComponent<Button>()!.Enabled);
        world.Host.StepUntil(() => journal.Count > 0, 10);
        Assert.Equal(["started t s1"], journal);
        var mask = world.Mediator.CurrentMask!;
        Assert.Equal(0.5f, mask.GetComponentInChildren<Image>()!.Color.A, 3);
        Assert.Equal([first.Transform], mask.TriggersToSnap);

        // A tap on the locked object does nothing; the step's own object moves on, and the inactive step is passed over.
        world.Tap(new Vector2(700, 900));
        Assert.Equal(["started t s1"], journal);
        world.Tap(new Vector2(200, 300));
        // The tap finishes s1 and moves the snap data to s3 at once, and the old mask is hidden in
        // the same call. The started event for s3 needs further steps again.
        Assert.Equal("done t s1", journal[1]);
        Assert.True(second.GetComponent<Button>()!.Enabled);
        Assert.Equal("s3", world.Mediator.CurrentSnapData!.StepId);
        Assert.False(mask.SceneObject.ActiveSelf);
        world.Host.StepUntil(() => journal.Count > 2, 10);
        Assert.Equal("started t s3", journal[2]);
        Assert.Equal(0.8f, world.Mediator.CurrentMask!.GetComponentInChildren<Image>()!.Color.A, 3);

        // Passing a step wrote nothing; completing writes one entry on the last step.
        Assert.Empty(world.Manager.Progress.tutorials);
        world.Tap(new Vector2(700, 900));
        // The all-complete event comes first, so that the tutorial's listeners already see everything done.
        Assert.Equal(["done t s3", "all", "complete t"], journal.Skip(3));
        // Progress holds one entry per finished tutorial here, not one per step: s1 was completed
        // too but left no record of its own.
        var entry = Assert.Single(world.Manager.Progress.tutorials);
        Assert.Equal(("t", "s3", true), (entry.tutorialId, entry.tutorialStep, entry.isComplete));
        Assert.True(world.Manager.IsTutorialsComplete);
        Assert.Null(world.Mediator.CurrentMask);
        // The started event carries the first step and the completed event the last. The final
        // step sends no separate step event, and the inactive s2 appears nowhere.
        Assert.Equal(["cv_tutorial_started t=s1", "cv_tutorial_step t=s1", "cv_tutorial_completed t=s3"],
            world.Analytics.Events.Where(e => e.StartsWith("cv_tutorial", StringComparison.Ordinal)));

        // Every tutorial complete: the binders unlock and remove themselves, and the stored record says so.
        world.Host.StepSeconds(1.5f);
        // Both locals still hold their references; the engine's equality operator makes a removed
        // component compare equal to null.
        Assert.True(first == null && second == null);
        Assert.True(secondObject.GetComponent<Button>()!.Enabled);
        Assert.Null(secondObject.GetComponent<TutorialButtonBlocker>());
        world.Save.Save(true);
        world.Host.Step();
        // The save and one further step come before the file is read. Only the presence of the
        // progress key is checked, not its content.
        var stored = File.ReadAllText(Path.Combine(data.Path, LocalSavedStorage.FILE_NAME));
        Assert.Contains("tutorial-progress", stored, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first world writes the completed records and is disposed before the second opens the
    /// same folder, so the second can know of them only through storage.
    /// </summary>
    [Fact]
    public void CompletedRecordsAtLoadRaiseAllCompleteAndRemoveTheTutorialCamera()
    {
        using var data = new TempFolder();
        using (var first = new ManagerWorld(data.Path, Config(TutorialOf("a", Step("s")), TutorialOf("b", Step("x"), Step("y")))))
        {
            first.Manager.SkipAllTutorials();
            // Skipping records each step, unlike playing through, which leaves one entry per
            // tutorial. Tutorial "b" therefore gives two entries, x and y.
            Assert.Equal([("a", "s"), ("b", "x"), ("b", "y")], first.Manager.Progress.tutorials.Select(t => (t.tutorialId, t.tutorialStep)));
            Assert.True(first.Manager.Progress.tutorials.All(t => t.isComplete));
            Assert.True(first.Manager.IsTutorialStepComplete("b", "x") && first.Manager.IsTutorialStepComplete("b", "y"));
            first.Save.Save(true);
            first.Host.Step();
        }

        var all = 0;
        TutorialCamera? camera = null;
        // The event is raised while the world is being built, so the listener goes in through the
        // setup callback; subscribing afterwards would leave the count at 0.
        using var second = new ManagerWorld(data.Path, Config(TutorialOf("a", Step("s")), TutorialOf("b", Step("x"), Step("y"))), m =>
        {
            m.OnAllTutorialsComplete += () => all++;
            // Registered as its first frame would, before the manager loads.
            camera = new SceneObject("WorldCamera").AddComponent<Camera>().SceneObject.AddComponent<TutorialCamera>();
            ServiceLocator.Get<ITutorialMediator>()!.WorldCamera = camera;
        });
        second.Host.Step();
        Assert.Equal(1, all);
        Assert.True(second.Manager.IsTutorialsComplete);
        Assert.True(camera == null);

        // Complete already: a start only raises the all-complete event again.
        second.Manager.StartTutorial("a");
        Assert.Equal(2, all);
        Assert.False(second.Manager.IsStarted);
    }

    /// <summary>
    /// With tutorials disabled everything counts as complete, but no event is raised and nothing is
    /// recorded, even when a start and a skip are both requested.
    /// </summary>
    [Fact]
    public void SwitchedOffTheManagerReportsCompleteWithoutTheEventAndStartsNothing()
    {
        using var data = new TempFolder();
        var config = Config(TutorialOf("a", Step("s")));
        // Set before the world is built, because the manager loads its configuration during
        // construction.
        config.disableTutorial = true;
        var all = 0;
        using var world = new ManagerWorld(data.Path, config, m => m.OnAllTutorialsComplete += () => all++);

        world.Manager.StartTutorial("a");
        world.Manager.SkipAllTutorials();

        Assert.True(world.Manager.IsTutorialsComplete);
        Assert.Equal(0, all);
        Assert.False(world.Manager.IsStarted);
        Assert.Empty(world.Manager.Progress.tutorials);
    }

    /// <summary>
    /// The recorded step differs by case: with only inactive steps it is the last one, "b", while a
    /// switched-off tutorial is recorded on its first, "a".
    /// </summary>
    public static TheoryData<string, TutorialData, string> AtOnce => new()
    {
        // case, the tutorial started, the step recorded
        { "only inactive steps left", TutorialOf("t", Step("a", active: false), Step("b", active: false)), "b" },
        { "switched off", new TutorialData { _id = "t", _enabled = false, _steps = [Step("a"), Step("b")] }, "a" },
        { "no steps", TutorialOf("t"), "" },
    };

    [Theory]
    [MemberData(nameof(AtOnce))]
    public void TutorialsWithNothingToShowCompleteAtOnce(string name, TutorialData tutorial, string step)
    {
        using var data = new TempFolder();
        // The second tutorial is never started, so the check that not everything is complete has
        // something left to find.
        using var world = new ManagerWorld(data.Path, Config(tutorial, TutorialOf("other", Step("o"))));
        var completed = new List<string>();
        world.Manager.OnTutorialComplete += completed.Add;

        // No host step follows, so completion has to happen inside this call.
        world.Manager.StartTutorial("t");

        Assert.True(completed.SequenceEqual(["t"]), name);
        Assert.True(world.Manager.IsTutorialComplete("t"), name);
        Assert.Equal(step, world.Manager.Progress.Cache["t"].tutorialStep);
        Assert.False(world.Manager.IsStarted, name);
        Assert.False(world.Manager.IsTutorialsComplete, name);
    }

    /// <summary>
    /// Nothing is started or recorded here: the only tutorial has no steps, and the manager already
    /// counts it as done while loading, raising the event once.
    /// </summary>
    [Fact]
    public void ATutorialWithoutStepsCountsCompleteForTheAllCompleteCheck()
    {
        using var data = new TempFolder();
        var all = 0;
        using var world = new ManagerWorld(data.Path, Config(TutorialOf("empty")), m => m.OnAllTutorialsComplete += () => all++);

        Assert.True(world.Manager.IsTutorialsComplete);
        Assert.Equal(1, all);
    }

    [Fact]
    public void AnUnknownIdIsReportedAndTheNextStartStillRuns()
    {
        using var data = new TempFolder();
        using var world = new ManagerWorld(data.Path, Config(TutorialOf("t", Step("s"))));
        world.Binder("B", new Vector2(100, 100), Binding("t", "s"));
        world.Host.Step();

        // A failed start must leave no tutorial marked as running, or the valid start below would
        // be refused.
        world.Manager.StartTutorial("nope");
        Assert.Contains(Prefix + "tutorial with nope not exist", world.Errors);
        world.Manager.StartTutorial("t");
        Assert.Equal("t", world.Manager.CurrentTutorial?.Id);

        // Starting again while the tutorial runs is refused with an error.
        world.Manager.StartTutorial("t");
        Assert.Contains(Prefix + "tutorial already started t", world.Errors);
    }

    [Fact]
    public void AMissingMaskTemplateIsReportedAndTheStepStillStarts()
    {
        using var data = new TempFolder();
        // No template is registered for this mask address, so the lookup fails. The step must
        // still raise its started event, only without a mask.
        using var world = new ManagerWorld(data.Path, Config(TutorialOf("t", Step("s", mask: "Masks/Gone"))));
        world.Binder("B", new Vector2(100, 100), Binding("t", "s"));
        var started = new List<string>();
        world.Manager.OnTutorialStepStarted += (_, s) => started.Add(s);
        world.Host.Step();

        world.Manager.StartTutorial("t");
        world.Host.StepFrames(3);

        Assert.Equal(["s"], started);
        Assert.Contains(Prefix + "Prefab Masks/Gone not exist!", world.Errors);
        Assert.Null(world.Mediator.CurrentMask);
    }

    /// <summary>
    /// The position reached survives only in the manager's memory: progress is still empty after
    /// the scene change, yet the restart begins at s2 and not s1.
    /// </summary>
    [Fact]
    public void ASceneChangeDropsTheRunningTutorialAndARestartResumesAtItsStep()
    {
        using var data = new TempFolder();
        using var world = new ManagerWorld(data.Path, Config(TutorialOf("t", Step("s1"), Step("s2"))));
        world.Host.Scenes.SetBuildList([new SceneDefinition("Next", _ => { })]);
        var binder = world.Binder("B", new Vector2(100, 100), Binding("t", "s1"), Binding("t", "s2"));
        // These objects must outlive the scene load for the restart to work. The binder is not
        // marked itself, and the last assertion checks that it is still alive.
        foreach (var kept in new[] { world.Canvas.SceneObject, world.Events.SceneObject, world.Manager.SceneObject })
            kept.MarkPersistent();
        world.Host.Step();
        world.Manager.StartTutorial("t");
        world.Tap(new Vector2(100, 100));
        Assert.Equal("s2", world.Mediator.CurrentSnapData!.StepId);

        SceneManager.LoadScene("Next");
        world.Host.Step();
        Assert.False(world.Manager.IsStarted);
        Assert.Null(world.Mediator.CurrentSnapData);
        Assert.Empty(world.Manager.Progress.tutorials);

        world.Manager.StartTutorial("t");
        Assert.Equal("s2", world.Mediator.CurrentSnapData!.StepId);
        // The started event names the step resumed at, not the tutorial's first one.
        Assert.Contains("cv_tutorial_started t=s2", world.Analytics.Events);
        Assert.True(binder);
    }

    /// <summary>
    /// Quitting while a session tutorial is unfinished drops the completion of "a" as well, so the
    /// next run sees it as not done. With no session tutorials the completion is kept.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void QuittingWithAnUnfinishedSessionTutorialResetsOnlyTheTutorialRecord(bool sessionTutorial)
    {
        using var data = new TempFolder();
        // "a" is switched off, so a start completes it at once.
        var config = Config(new TutorialData { _id = "a", _enabled = false, _steps = [Step("s")] }, TutorialOf("session", Step("x")));
        config.gameSessionTutorials = sessionTutorial ? ["session"] : [];
        using (var world = new ManagerWorld(data.Path, config))
        {
            // An unrelated preference, saved explicitly, shows that the reset does not clear the
            // whole store.
            Preferences.SetInt("music", 1);
            Preferences.Save();
            world.Manager.StartTutorial("a");
            Assert.True(world.Manager.IsTutorialComplete("a"));
            world.Host.Quit();
            world.Host.Step();
        }

        using var next = new ManagerWorld(data.Path, config);
        // The expectation is inverted: an unfinished session tutorial means that "a" must have
        // lost its completion.
        Assert.Equal(!sessionTutorial, next.Manager.IsTutorialComplete("a"));
        Assert.Equal(1, Preferences.GetInt("music"));
    }
}
