/*
 * Checks how the tutorial content service decides which tutorials to create, where each resumes,
 * and what completing, skipping or clearing does to its records. Each test opens a ContentWorld on
 * a temporary folder, drives the service by tutorial and step id, then reads back its answers, the
 * tutorial's journal or the live objects. Tests about relaunching dispose one world and open
 * another on the same folder, so that only stored records carry over. Completion is visible in the
 * records at once, while the removal of a finished tutorial's object is checked after a host step.
 */
using Corvane.Currency;
using Corvane.Engine;
using Corvane.Tests.Fakes;
using Corvane.TutorialContent;
using static Corvane.Tests.Tutorials.ContentWorld;

namespace Corvane.Tests.Tutorials;

public class TutorialContentServiceTests
{
    /// <summary>
    /// B and D are saved steps, A and C are not, so one template offers a middle saved step, an
    /// unsaved step and a last saved step. It is passed as a method, which lets the world create
    /// the templates when it is ready for them.
    /// </summary>
    private static SceneObject[] FourSteps() =>
        [Template("T", [Step("A"), Step("B", save: true), Step("C"), Step("D", save: true)])];

    public static TheoryData<string, string[], int?> Resumes => new()
    {
        // case, step records, the step it starts at (none: finished and removed)
        { "no record starts at the first step", [], 0 },
        { "a record on a middle saved step resumes at that step", ["B"], 1 },
        { "a record on an unsaved step is not looked at", ["C"], 0 },
        { "a record on the last step finishes it", ["D"], null },
        { "the latest record decides", ["B", "D"], null },
    };

    /// <summary>
    /// A first world without templates writes the records and is disposed, so the second world
    /// knows nothing but those records. With ["B"] it must journal "init 1" and still report open
    /// work; with ["D"] no tutorial is live and both completion queries answer true.
    /// </summary>
    [Theory]
    [MemberData(nameof(Resumes))]
    public void TutorialsResumeAtTheirLastRecordedStep(string name, string[] records, int? start)
    {
        using var data = new TempFolder();
        using (var before = new ContentWorld(data.Path, true, () => []))
            foreach (var tag in records)
                before.Records!.Complete("T", tag);

        using var world = new ContentWorld(data.Path, true, FourSteps);

        var tutorial = world.Live("T");
        // The "is" test binds before "==", so this compares two booleans: the tutorial must be
        // missing exactly when no start step is expected.
        Assert.True(start is null == (tutorial is null), name);
        if (start is { } s)
        {
            Assert.Equal(["init " + s], tutorial!.Journal);
            Assert.False(world.Service.IsAllTutorialComplete());
        }
        else
        {
            Assert.True(world.Service.IsTutorialComplete("T"), name);
            Assert.True(world.Service.IsAllTutorialComplete(), name);
        }
    }

    /// <summary>
    /// The stored key names the only step, which is also the last one. In a tutorial of several
    /// steps such a record means finished, as D does in FourSteps, but here the tutorial is still
    /// live at index 0.
    /// </summary>
    [Fact]
    public void ASingleStepTutorialStartsAtItsStepWhateverItsRecords()
    {
        using var data = new TempFolder();
        StoredKeys(data.Path, "C_TUTORIAL_One_only");
        using var world = new ContentWorld(data.Path, true, () => [Template("One", [Step("only", save: true)])]);

        Assert.Equal(["init 0"], world.Live("One")!.Journal);
    }

    /// <summary>
    /// The load action raises a zero balance to 1 with a single Add call and leaves the balances 1
    /// and 3 as they are, so repeated launches do not keep adding.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void WithTutorialsOffNothingIsMadeAndTheOnLoadActionCountsTheFirstPattern(int balance, int after)
    {
        using var data = new TempFolder();
        var currency = new FakeCurrencyManager();
        currency.Balances[CURRENCY.ContentCompleted] = balance;
        // Scene data binds the action to the service's load event.
        using var world = new ContentWorld(data.Path, false, FourSteps, onServiceObject: o =>
        {
            // Both the currency manager and the listener have to be in place before the service
            // raises its load event, which happens while the world is being built.
            ServiceLocator.Bind<ICurrencyManager>(currency);
            o.GetComponent<TutorialContentService>()!._onTutorialServiceLoadEvent.AddListener(o.AddComponent<TutorialContentServiceOnLoadAction>().TutorialOnLoadAcion);
        });

        Assert.Empty(world.Service.Tutorials);
        Assert.Empty(world.Service.SceneObject.Children);
        // With no tutorials created there is nothing left open, so the overall answer is true
        // without any record.
        Assert.True(world.Service.IsAllTutorialComplete());
        Assert.Equal(after, currency.Balances[CURRENCY.ContentCompleted]);
        if (balance == 0)
            Assert.Equal(["Add ContentCompleted 1 Tutorial ContentCompleted Progress"], currency.Calls);
        Assert.Equal(1, world.LoadEvents);
    }

    /// <summary>
    /// Three launches share one folder. The first records T and loses its object after a frame, and
    /// the second finds the record and creates nothing. Clearing there changes the answer to not
    /// complete but does not build T, because creation is decided at startup; the third launch
    /// finds no record and makes it.
    /// </summary>
    [Fact]
    public void ARecordedTutorialIsNotMadeAgainAndAClearedRecordBringsItBackOnlyAtTheNextLaunch()
    {
        using var data = new TempFolder();
        using (var first = new ContentWorld(data.Path, true, () => [Template("T", [Step("a"), Step("b")])]))
        {
            first.Service.CompleteTutorial("T");
            first.Host.Step();
            Assert.Null(first.Live("T"));
            Assert.True(first.Service.IsAllTutorialComplete());
        }
        using (var second = new ContentWorld(data.Path, true, () => [Template("T", [Step("a"), Step("b")])]))
        {
            Assert.Empty(second.Service.SceneObject.Children);
            second.Service.ClearTutorialsSave();
            Assert.False(second.Service.IsTutorialComplete("T"));
            Assert.Null(second.Live("T"));
        }
        using var third = new ContentWorld(data.Path, true, () => [Template("T", [Step("a"), Step("b")])]);
        Assert.NotNull(third.Live("T"));
    }

    /// <summary>
    /// A repeat of -1 makes the tutorial loop. Ordinary completion then takes its view down but
    /// neither records nor removes it, and it needs CompleteLoopTutorial to do both.
    /// </summary>
    [Fact]
    public void ALoopingTutorialStaysLiveUntilItsLoopIsCompleted()
    {
        using var data = new TempFolder();
        using var world = new ContentWorld(data.Path, true, () => [Template("Loop", [Step("a", view: "V1"), Step("b", view: "V1")], repeat: -1)]);
        world.Service.ShowTutorial("Loop", "b");
        world.Host.StepFrames(2);
        Assert.Single(world.Views);

        world.Service.CompleteTutorial("Loop");
        world.Host.Step();
        Assert.NotNull(world.Live("Loop"));
        Assert.False(world.Service.IsTutorialComplete("Loop"));
        Assert.Empty(world.Views);

        world.Service.CompleteLoopTutorial("Loop");
        world.Host.Step();
        Assert.Null(world.Live("Loop"));
        Assert.True(world.Service.IsTutorialComplete("Loop"));
        Assert.True(world.Service.IsAllTutorialComplete());
    }

    /// <summary>
    /// Second is listed ahead of First, so its wait cannot rely on template order. Completing step
    /// a leaves it idle; b is the last step of First, so completing it finishes First and starts
    /// Second inside the same call, with no host step between.
    /// </summary>
    [Fact]
    public void AWaitingTutorialStartsInTheSameRunOnceItsPrerequisiteIsDone()
    {
        using var data = new TempFolder();
        using var world = new ContentWorld(data.Path, true, () =>
            [Template("Second", [Step("x"), Step("y")], waitFor: "First"), Template("First", [Step("a"), Step("b", save: true)])]);
        var second = world.Live("Second")!;
        Assert.Empty(second.Journal);
        Assert.False(second.TutorialActive);

        world.Service.CompleteTutorial("First", "a");
        Assert.Empty(second.Journal);
        world.Service.CompleteTutorial("First", "b");

        Assert.Equal(["init 0"], second.Journal);
        Assert.True(world.Service.IsTutorialComplete("First"));
        // Second has only started, so the overall answer must remain false although First is done.
        Assert.False(world.Service.IsAllTutorialComplete());
    }

    /// <summary>
    /// Skipping happens while a is current. Auto-next moves the tutorial on to index 1, and the
    /// record and the "skip b" journal entry then belong to b, while a is left without a record.
    /// </summary>
    [Fact]
    public void SkippingAStepWithAutoNextRecordsAndSkipsTheStepShownNext()
    {
        using var data = new TempFolder();
        using var world = new ContentWorld(data.Path, true, () => [Template("T", [Step("a", autoNext: true), Step("b", save: true), Step("c")])]);
        var tutorial = world.Live("T")!;

        world.Service.SkipTutorial("T", false);

        Assert.Equal(1, tutorial.CurrentStepId);
        Assert.True(world.Service.IsTutorialComplete("T", "b"));
        Assert.False(world.Service.IsTutorialComplete("T", "a"));
        Assert.Equal(["init 0", "skip b"], tutorial.Journal);

        // Passing true skips the whole tutorial: the record is then for T itself, not just for one
        // step.
        world.Service.SkipTutorial("T", true);
        Assert.Equal("skip all", tutorial.Journal[^1]);
        Assert.True(world.Service.IsTutorialComplete("T"));
    }

    /// <summary>
    /// Two tutorials with nothing to run: one has no steps, the other a record on its last step z.
    /// Both must count as complete before the first frame, and their objects are gone after it.
    /// </summary>
    [Fact]
    public void TutorialsFinishedOrEmptyAtStartAreRecordedAndLeaveEverythingComplete()
    {
        using var data = new TempFolder();
        StoredKeys(data.Path, "C_TUTORIAL_Done_z");
        using var world = new ContentWorld(data.Path, true, () => [Template("Empty", []), Template("Done", [Step("y"), Step("z", save: true)])]);

        Assert.True(world.Service.IsAllTutorialComplete());
        Assert.True(world.Service.IsTutorialComplete("Empty") && world.Service.IsTutorialComplete("Done"));
        world.Host.Step();
        Assert.Empty(world.Service.SceneObject.Children);
    }

    /// <summary>
    /// Records in the save document are plain strings: "T_a" joins tutorial and step id with an
    /// underscore, and "T" alone stands for the whole tutorial. Completing a twice, with a show in
    /// between, must still leave one "T_a".
    /// </summary>
    [Fact]
    public void TheSaveDocumentControllerKeepsOneEntryPerRecordAndClearsItsWholeList()
    {
        using var data = new TempFolder();
        using (var world = new ContentWorld(data.Path, true, () => [Template("T", [Step("a", save: true), Step("b")])], bySaveService: true))
        {
            world.Service.CompleteTutorial("T", "a");
            world.Service.ShowTutorial("T", "a");
            world.Service.CompleteTutorial("T", "a");
            var records = (TutorialSaveControllerBySaveService)world.Records!;
            Assert.Equal(["T_a"], records.SaveVO.TutorialsComplete);
            // The next world can learn of the record only from the folder, so the save is
            // requested explicitly and given a frame before this world is disposed.
            world.Save!.Save(true);
            world.Host.Step();
        }
        using (var again = new ContentWorld(data.Path, true, () => [Template("T", [Step("a", save: true), Step("b")])], bySaveService: true))
        {
            Assert.True(again.Service.IsTutorialComplete("T", "a"));
            // Step a is recorded but is not the last step, so the tutorial resumes on it at index
            // 0 instead of finishing.
            Assert.Equal(["init 0"], again.Live("T")!.Journal);
            again.Service.CompleteTutorial("T");
            Assert.Equal(["T_a", "T"], ((TutorialSaveControllerBySaveService)again.Records!).SaveVO.TutorialsComplete);
            again.Service.ClearTutorialsSave();
            Assert.Empty(((TutorialSaveControllerBySaveService)again.Records!).SaveVO.TutorialsComplete);
        }
    }

    /// <summary>
    /// The two rows clear at different moments. With the flag, the keys go before tutorials are
    /// created, so T is built; with the explicit call, startup has already passed over T because of
    /// its record, so T stays absent although its keys are gone.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ClearingPreferenceRecordsDeletesOnlyTheTutorialsOwnKeys(bool onInit)
    {
        using var data = new TempFolder();
        using (var before = new ContentWorld(data.Path, true, () => []))
        {
            Preferences.SetInt("C_TUTORIAL_T", 1);
            Preferences.SetInt("C_TUTORIAL_T_a", 1);
            Preferences.SetInt("C_TUTORIAL_All_DONE", 1);
            Preferences.SetInt("consent", 1);
            Preferences.SetInt("music", 0);
            // This key shares the prefix but names no tutorial in the template, so its survival
            // shows that clearing does not delete by prefix.
            Preferences.SetString("C_TUTORIAL_Unlisted", "kept");
            Preferences.Save();
        }

        using var world = new ContentWorld(data.Path, true, () => [Template("T", [Step("a"), Step("b")])], onServiceObject: o =>
        {
            // The flag has to be set while the service object is being prepared, because the
            // controller acts on it during initialization.
            if (onInit)
                o.GetComponent<TutorialSaveControllerByPlayerPrefs>()!._clearPrefsOnInit = true;
        });
        if (!onInit)
            world.Service.ClearTutorialsSave();

        Assert.False(Preferences.HasKey("C_TUTORIAL_T") || Preferences.HasKey("C_TUTORIAL_T_a") || Preferences.HasKey("C_TUTORIAL_All_DONE"));
        Assert.True(Preferences.HasKey("consent") && Preferences.HasKey("music"));
        Assert.Equal("kept", Preferences.GetString("C_TUTORIAL_Unlisted"));
        Assert.Equal(onInit, world.Live("T") is not null);
    }

    /// <summary>
    /// Without a controller, loading still ends and raises its event once, but none of the
    /// FourSteps tutorials is created. Queries then answer false, clearing passes without an
    /// exception, and completing T only logs that it was not found.
    /// </summary>
    [Fact]
    public void WithoutAControllerTheServiceLoadsEmptyAndAnswersNotComplete()
    {
        using var data = new TempFolder();
        using var world = new ContentWorld(data.Path, true, FourSteps, controller: false);

        // The message is matched as a whole, so its double space and its trailing space are part
        // of the expected text.
        Assert.Contains("TutorialContentService: Save Controller NotFound. Add  ITutorialContentSaveController controller script on service ", world.Errors);
        Assert.Equal(1, world.LoadEvents);
        Assert.Empty(world.Service.Tutorials);
        Assert.False(world.Service.IsTutorialComplete("T"));
        world.Service.ClearTutorialsSave();
        world.Service.CompleteTutorial("T");
        Assert.Contains("TutorialContentService: Tutorial not found: T", world.Errors);
    }

    /// <summary>
    /// The error counts follow from the calls: showing and skipping "Nope" give two tutorial
    /// errors, completing and showing step "Z" give two step errors. The live tutorial must remain
    /// at index 0 throughout.
    /// </summary>
    [Fact]
    public void UnknownTutorialsAndStepsAreReportedAndChangeNothing()
    {
        using var data = new TempFolder();
        using var world = new ContentWorld(data.Path, true, FourSteps);

        world.Service.ShowTutorial("Nope");
        world.Service.SkipTutorial("Nope", true);
        world.Service.CompleteTutorial("T", "Z");
        world.Service.ShowTutorial("T", "Z");

        Assert.Equal(2, world.Errors.Count(e => e == "TutorialContentService: Tutorial not found: Nope"));
        Assert.Equal(2, world.Errors.Count(e => e == "TutorialContentService Cant find Step Z in Tutorial T"));
        Assert.Equal(0, world.Live("T")!.CurrentStepId);
    }
}
