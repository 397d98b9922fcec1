/*
 * Drives the content tutorials from launch to completion. Load reads the config, has the save
 * controller prepare its records, instantiates the unfinished templates and starts or resumes
 * those that need not wait. Later calls look a tutorial up by id in the shared list; completing a
 * step can lead to the next one, while completing the last step starts the waiting tutorials, then
 * records and removes this one unless it repeats. Load has to run first, because the list, the
 * controller and the on/off switch are filled there.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Assets;

namespace Corvane.TutorialContent;

/// <summary>
/// Instantiates the configured tutorials that are not recorded complete, resumes each at its recorded step and
/// then carries out what game code asks: show, complete, skip, clear. Tutorials waiting for another start once
/// that one is done; looping ones stay live. Records go through the save controller on the same object.
/// </summary>
[ServiceBind(typeof(ITutorialContentService))]
public class TutorialContentService : ServiceWithConfig, ITutorialContentService
{
    private const string NotFound = "TutorialContentService: Tutorial not found: ";
    private const string ViewAddressPrefix = "Tutorials/";

    /// <summary>
    /// Holds the live tutorials. InitTutorials empties slots to null while it walks the list and
    /// drops the nulls at the end, so readers test each entry.
    /// </summary>
    private readonly List<TutorialContentObject?> _tutorialsList = [];
    private ITutorialContentSaveController? _saveController;
    /// <summary>
    /// Becomes true when tutorials are off, when no template is left to instantiate or when the
    /// last live tutorial is removed. It is separate from the controller's AllTutorialsComplete.
    /// </summary>
    private bool _allTutorialsComplete;
    private bool _missingControllerLogged;

    /// <summary>Raised at the end of the load; scene data binds the on-load action to it.</summary>
    public SceneEvent _onTutorialServiceLoadEvent = new();

    public bool IsTutorialOn { get; private set; }

    public override Type ConfigType => typeof(TutorialContentServiceConfig);

    /// <summary>The configured templates.</summary>
    internal IReadOnlyList<SceneObject> Templates => (_serviceConfig as TutorialContentServiceConfig)?.TutorialObjects ?? [];

    internal IReadOnlyList<TutorialContentObject?> Tutorials => _tutorialsList;

    /// <summary>
    /// The order matters: the controller's Init must run before the first IsComplete query, and the
    /// instances must exist before InitTutorials can start them. A missing controller skips the
    /// tutorials, but the load is still reported complete and the event raised.
    /// </summary>
    public override void Load()
    {
        LoadServiceConfig();
        // The fallback config has IsTutorialOn false, so a missing config turns tutorials off.
        var config = _serviceConfig as TutorialContentServiceConfig ?? new TutorialContentServiceConfig();
        IsTutorialOn = config.IsTutorialOn;
        _saveController = GetComponent<ITutorialContentSaveController>();
        if (_saveController is null)
        {
            Log.Error("TutorialContentService: Save Controller NotFound. Add  ITutorialContentSaveController controller script on service ", this);
        }
        else
        {
            _saveController.Init();
            LoadTutorialObjects(config.TutorialObjects ?? []);
            InitTutorials();
        }
        ServiceLoadingComplete();
        _onTutorialServiceLoadEvent.Invoke();
    }

    private void LoadTutorialObjects(List<SceneObject> templates)
    {
        if (!IsTutorialOn)
        {
            _allTutorialsComplete = true;
            return;
        }
        foreach (var template in templates)
        {
            // Checking the record under the template's name before instantiating spares finished
            // tutorials an instance.
            if (template is null || !template || Controller().IsComplete(template.Name))
                continue;
            var instance = Corvane.Engine.Templates.Instantiate(template, SceneObject);
            instance.Name = template.Name;
            if (instance.GetComponent<TutorialContentObject>() is { } tutorial)
                _tutorialsList.Add(tutorial);
            else
            {
                Log.Error("TutorialContentService: template " + template.Name + " has no TutorialContentObject", this);
                Destroy(instance);
            }
        }
        _allTutorialsComplete = _tutorialsList.Count == 0;
    }

    /// <summary>
    /// Walks by index and only nulls finished slots, so no entry shifts under the loop. Records are
    /// written at once, so a tutorial later in the list that waits for one finished in this pass
    /// already counts as ready.
    /// </summary>
    private void InitTutorials()
    {
        if (!IsTutorialOn || _allTutorialsComplete)
        {
            Log.Info("TutorialContentService: All tutorials complete", this);
            for (var i = 0; i < _tutorialsList.Count; i++)
                if (_tutorialsList[i] is { } t)
                    RemoveTutorial(t, false, true);
            _tutorialsList.Clear();
            _allTutorialsComplete = true;
            return;
        }
        var controller = Controller();
        for (var i = 0; i < _tutorialsList.Count; i++)
        {
            var tutorial = _tutorialsList[i];
            if (tutorial is null)
                continue;
            var id = tutorial.TutorialId;
            if (controller.IsComplete(id))
            {
                RemoveTutorial(tutorial, false, true);
                continue;
            }
            // No steps means finished straight away, whatever the tutorial waits for. With steps,
            // only a false result from InitTutorial means finished; while the prerequisite is
            // unrecorded, InitTutorial is not called and the tutorial stays in the list unstarted.
            var finished = tutorial.Steps.Count == 0;
            if (!finished)
            {
                var wait = tutorial.WaitUntilTutorialComplete;
                var ready = string.IsNullOrEmpty(wait) || controller.IsComplete(wait);
                finished = ready && !InitTutorial(tutorial);
            }
            if (!finished)
                continue;
            controller.Complete(id);
            RemoveTutorial(tutorial, false, true);
        }
        _tutorialsList.RemoveAll(t => t is null);
        if (_tutorialsList.Count == 0)
            _allTutorialsComplete = true;
    }

    // Resumes at the last saved step that is recorded; a recorded last step means the tutorial is finished.
    private bool InitTutorial(TutorialContentObject tutorial)
    {
        var steps = tutorial.Steps;
        if (steps.Count < 2)
        {
            tutorial.InitTutorial(0);
            return true;
        }
        // Scans backwards so that the furthest recorded step wins. With steps A, B and C, all
        // SaveStep, and A and B recorded, i = 2 is passed over and i = 1 starts the tutorial at B,
        // not at the step after it. A record for C returns false, and InitTutorials then finishes
        // the tutorial.
        for (var i = steps.Count - 1; i >= 0; i--)
        {
            var step = steps[i];
            if (!step.SaveStep || !Controller().IsComplete(tutorial.TutorialId, step.StepTeg))
                continue;
            if (i == steps.Count - 1)
                return false;
            tutorial.InitTutorial(i);
            return true;
        }
        tutorial.InitTutorial(0);
        return true;
    }

    // Without a controller nothing is live, so the queries answer "not complete" and writes go nowhere.
    private ITutorialContentSaveController Controller()
    {
        if (_saveController is not null)
            return _saveController;
        if (!_missingControllerLogged)
            Log.Error("TutorialContentService: no save controller: tutorial records are neither read nor written", this);
        _missingControllerLogged = true;
        return NoRecords.Instance;
    }

    /// <summary>
    /// Reads the record, so it also answers for tutorials that were never instantiated or are
    /// already removed.
    /// </summary>
    public bool IsTutorialComplete(string tutorialId) => Controller().IsComplete(tutorialId);

    public bool IsTutorialComplete(string tutorialId, string tutorialStep) => Controller().IsComplete(tutorialId, tutorialStep);

    public bool IsAllTutorialComplete() => _allTutorialsComplete;

    /// <summary>
    /// Completing the last step completes the tutorial. A tutorial without steps gives index -1,
    /// which the range check logs and rejects.
    /// </summary>
    public void CompleteTutorial(string tutorialId)
    {
        if (GetTutorialByName(tutorialId) is { } tutorial)
            CompleteTutorial(tutorial, tutorial.Steps.Count - 1, true);
    }

    public void CompleteTutorial(string tutorialId, string tutorialStep)
    {
        if (GetTutorialByName(tutorialId) is not { } tutorial)
            return;
        var index = GetTutorialStepByTeg(tutorial, tutorialStep);
        if (index >= 0)
            CompleteTutorial(tutorial, index, true);
    }

    /// <summary>
    /// With canRepeat false, even a tutorial whose RepeatCount is -1 is recorded and removed.
    /// </summary>
    public void CompleteLoopTutorial(string tutorialId)
    {
        if (GetTutorialByName(tutorialId) is { } tutorial)
            CompleteTutorial(tutorial, tutorial.Steps.Count - 1, false);
    }

    /// <summary>
    /// The index decides the path. In a tutorial of three steps, index 2 hides all views and
    /// completes the tutorial without writing an entry for the step itself; index 0 or 1 records
    /// the step if SaveStep is set and shows the next if AutoNext is set.
    /// </summary>
    private void CompleteTutorial(TutorialContentObject tutorial, int stepId, bool canRepeat)
    {
        if (stepId < 0 || stepId >= tutorial.Steps.Count)
        {
            Log.Error(string.Format("TutorialContentService Cant find Step {0} in Tutorial {1}", stepId, tutorial.TutorialId), this);
            return;
        }
        tutorial.HideTutorialView(stepId, false, false);
        if (stepId == tutorial.Steps.Count - 1)
        {
            tutorial.HideAllViews();
            CompleteTutorialWithCheck(tutorial, canRepeat);
            return;
        }
        var step = tutorial.Steps[stepId];
        Log.Info("TutorialContentService: Complete tutorial step " + tutorial.TutorialId + " / " + step.StepTeg, this);
        if (step.SaveStep)
            Controller().Complete(tutorial.TutorialId, step.StepTeg);
        if (step.AutoNext)
            ShowTutorial(tutorial.TutorialId, stepId + 1);
    }

    /// <summary>
    /// Starts the inactive tutorials that wait for this one before it is recorded and removed. The
    /// loop runs over a copy, so a list change during a start cannot break the enumeration.
    /// </summary>
    private void CompleteTutorialWithCheck(TutorialContentObject tutorial, bool canRepeat)
    {
        foreach (var waiting in _tutorialsList.ToArray())
            if (waiting is not null && waiting && waiting.WaitUntilTutorialComplete == tutorial.TutorialId && !waiting.TutorialActive)
                InitTutorial(waiting);
        CompleteTutorial(tutorial, canRepeat, true);
    }

    /// <summary>
    /// With RepeatCount -1 and canRepeat true it returns before writing, so the tutorial stays live
    /// and can be shown again. Otherwise the record is written first and the removal follows.
    /// </summary>
    private void CompleteTutorial(TutorialContentObject tutorial, bool canRepeat, bool remove)
    {
        Log.Info("TutorialContentService: Complete tutorial " + tutorial.TutorialId, this);
        if (tutorial.RepeatCount == -1 && canRepeat)
            return;
        Controller().Complete(tutorial.TutorialId);
        if (remove)
            RemoveTutorial(tutorial, true, true);
    }

    /// <summary>
    /// With removeFromList false the slot becomes null and the indices hold for the loop in
    /// InitTutorials. OnRemove has to come before Destroy, while the tutorial still exists.
    /// </summary>
    private void RemoveTutorial(TutorialContentObject tutorial, bool removeFromList, bool onRemove)
    {
        var index = _tutorialsList.IndexOf(tutorial);
        if (removeFromList)
            _tutorialsList.RemoveAt(index < 0 ? _tutorialsList.Count : index);
        else if (index >= 0)
            _tutorialsList[index] = null;
        if (onRemove)
            tutorial.OnRemove();
        // If the tutorial sits on the service's own object, destroying that object would take the
        // service with it, so only the component goes.
        if (tutorial.SceneObject == SceneObject || tutorial.SceneObject.Name == SceneObject.Name)
            Destroy(tutorial);
        else
            Destroy(tutorial.SceneObject);
        // All is also true for an empty list, so removing the last entry sets the flag.
        if (_tutorialsList.All(t => t is null))
            _allTutorialsComplete = true;
    }

    public void SkipTutorial(string tutorialId, bool skipAll)
    {
        if (GetTutorialByName(tutorialId) is not { } tutorial)
            return;
        // Skipping everything goes through the last step, which completes the tutorial. canRepeat
        // is true here, so one with RepeatCount -1 stays live.
        if (skipAll)
        {
            tutorial.SkipAllTutorial(null);
            CompleteTutorial(tutorial, tutorial.Steps.Count - 1, true);
            return;
        }
        CompleteTutorial(tutorial, tutorial.CurrentStepId, true);
        if (tutorial.CurrentStep is { SaveStep: true } current)
            Controller().Complete(tutorial.TutorialId, current.StepTeg);
        tutorial.SkipTutorial(null);
    }

    /// <summary>
    /// Shows the first step without consulting the records or WaitUntilTutorialComplete.
    /// </summary>
    public void ShowTutorial(string tutorialId) => ShowTutorial(tutorialId, 0);

    public void ShowTutorial(string tutorialId, string tutorialStep)
    {
        if (GetTutorialByName(tutorialId) is not { } tutorial)
            return;
        var index = GetTutorialStepByTeg(tutorial, tutorialStep);
        if (index < 0)
            return;
        tutorial.ShowStep(index, null);
        Log.Info(string.Format("TutorialContentService: Show tutorial step {0} / {1}", tutorialId, index), this);
    }

    private void ShowTutorial(string tutorialId, int stepIndex)
    {
        if (GetTutorialByName(tutorialId) is not { } tutorial)
            return;
        if (stepIndex < 0 || stepIndex >= tutorial.Steps.Count)
        {
            Log.Error(string.Format("TutorialContentService Cant find Step {0} in Tutorial {1}", stepIndex, tutorialId), this);
            return;
        }
        tutorial.ShowStep(stepIndex, null);
        Log.Info("TutorialContentService: Show tutorial step " + tutorialId + " / " + tutorial.Steps[stepIndex].StepTeg, this);
    }

    /// <summary>
    /// Searches the live list only, so the id of a removed tutorial is logged and gives null, on
    /// which the callers return without doing anything.
    /// </summary>
    private TutorialContentObject? GetTutorialByName(string tutorialId)
    {
        foreach (var t in _tutorialsList)
            if (t is not null && t && t.TutorialId == tutorialId)
                return t;
        Log.Error(NotFound + tutorialId, this);
        return null;
    }

    private int GetTutorialStepByTeg(TutorialContentObject tutorial, string tutorialStep)
    {
        var index = tutorial.Steps.FindIndex(s => s.StepTeg == tutorialStep);
        if (index < 0)
            Log.Error("TutorialContentService Cant find Step " + tutorialStep + " in Tutorial " + tutorial.TutorialId, this);
        return index;
    }

    /// <summary>
    /// Instantiates the view under the service's object; viewId "Hint" gives the address
    /// "Tutorials/Hint". A failed status, a missing object and a missing component are each logged
    /// and give null, so callers must test the result.
    /// </summary>
    public async Task<ITutorialContentViewObject?> LoadTutorialViewAsync(string viewId)
    {
        var address = ViewAddressPrefix + viewId;
        var handle = Addressables.InstantiateAsync(address, Vector3.Zero, Quaternion.Identity, SceneObject);
        var instance = await handle;
        if (handle.Status != AsyncOperationStatus.Succeeded)
        {
            Log.Error("TutorialContentService: the view " + address + " could not be loaded", this);
            return null;
        }
        if (instance is null || !instance)
        {
            Log.Error("TutorialContentService: the view " + address + " loaded no scene object", this);
            return null;
        }
        instance.Name = viewId;
        var view = instance.GetComponent<ITutorialContentViewObject>();
        if (view is null)
            Log.Error("TutorialContentService: the view " + address + " has no ITutorialContentViewObject component", this);
        return view;
    }

    /// <summary>Loads a step's view ahead of its show.</summary>
    internal async Task LoadTutorialViewObject(TutorialContentObject tutorial, int stepId)
    {
        // stepId must be a valid index, as it is not checked here. A failed load leaves StepView
        // null.
        var step = tutorial.Steps[stepId];
        step.StepView = await LoadTutorialViewAsync(step.TutorialBodyAsset);
    }

    /// <summary>
    /// Touches only the records: live tutorials and the all-complete flag keep their state.
    /// </summary>
    public void ClearTutorialsSave() => _saveController?.ClearSave("", "");

    public void ClearTutorialSave(string tutorialId, string stepId) => _saveController?.ClearSave(tutorialId, stepId);

    private sealed class NoRecords : ITutorialContentSaveController
    {
        public static readonly NoRecords Instance = new();

        public bool AllTutorialsComplete { get; set; }

        public void Init()
        {
        }

        public void Complete(string tutorialId)
        {
        }

        public void Complete(string tutorialId, string step)
        {
        }

        public bool IsComplete(string tutorialId, string step) => false;

        public bool IsComplete(string tutorialId) => false;

        public void ClearSave(string tutorialId, string step)
        {
        }
    }
}
