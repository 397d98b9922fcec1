/*
 * Drives a configured tutorial from its start to its saved completion through mediator events and
 * one coroutine. StartTutorial picks the step, SetupStep publishes it as the mediator's
 * CurrentSnapData, the first binder to answer starts BuildMaskAndActivate, and a trigger enters
 * OnGoToNextStep, which either returns to BuildTutorialStep or ends in CompleteTutorial. Load has
 * to come first, because StartTutorial and SkipAllTutorials do nothing while the config is null.
 * _tutorialStarted, _currentTutorial and the mediator's properties are shared by these methods,
 * and the order of writing them matters, since the mediator's setters call scene code before they
 * return.
 */
using System.Collections;
using Corvane.Analytics;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Tutorial.Components;
using Corvane.Tutorial.Data;

namespace Corvane.Tutorial;

/// <summary>
/// Runs the tutorials of one configuration record, one at a time. It never looks at scene objects: each step is
/// handed to the scene through the mediator, a binder that takes it gets the step's mask built, and a trigger
/// from the scene moves on. Progress is written only when a tutorial completes.
/// </summary>
[ServiceBind(typeof(ITutorialManager))]
public class TutorialManager : ServiceWithConfig, ITutorialManager
{
    /// <summary>
    /// Names the progress record in the save service; under a different key, progress stored with
    /// this one would no longer be found.
    /// </summary>
    public const string TutorialSaveKey = "tutorial-progress";
    private const string StartedEvent = "cv_tutorial_started";
    private const string StepEvent = "cv_tutorial_step";
    private const string CompletedEvent = "cv_tutorial_completed";

    [InjectService]
    protected IAnalyticsManager? _analyticsManager;

    [InjectService]
    protected ISaveService? _saveManager;

    /// <summary>Releases the loaded mask templates once every tutorial is complete.</summary>
    [Serialized]
    internal bool _clearResourcesOnTutorialsComplete;

    /// <summary>
    /// This one instance is registered with the save service, so progress is changed by mutating it
    /// and never by assigning a new object.
    /// </summary>
    private readonly TutorialSaveData _tutorialProgress = new();
    /// <summary>
    /// Keyed by mask asset address. A failed load is kept too, with a null template, so the same
    /// address is not requested again for a later step.
    /// </summary>
    private Dictionary<string, CachedMask> _masksCache = new(StringComparer.Ordinal);
    private TutorialMediator _tutorialMediator = new();
    private TutorialManagerConfig? _config;
    /// <summary>
    /// Tells whether a tutorial is running. _currentTutorial alone does not, because a scene change
    /// lowers this flag and leaves the tutorial in place.
    /// </summary>
    private bool _tutorialStarted;
    private TutorialData? _currentTutorial;
    private bool _sceneLoadedSubscribed;

    public event Action? OnAllTutorialsComplete;

    public event Action<string>? OnTutorialComplete;

    public event Action<string, string>? OnTutorialStepComplete;

    public event Action<string, string>? OnTutorialStepStarted;

    public override Type ConfigType => typeof(TutorialManagerConfig);

    public bool IsTutorialsComplete => _tutorialMediator.AllTutorialsComplete;

    internal TutorialMediator Mediator => _tutorialMediator;

    internal TutorialSaveData Progress => _tutorialProgress;

    internal TutorialData? CurrentTutorial => _currentTutorial;

    internal bool IsStarted => _tutorialStarted;

    private static string GetLogString(string text) => "<b>TutorialManager:</b> " + text;

    protected override void OnCreated()
    {
        // Scene components find the mediator even before the manager loads.
        _masksCache = new Dictionary<string, CachedMask>(StringComparer.Ordinal);
        _tutorialMediator = new TutorialMediator();
        ServiceLocator.Bind<ITutorialMediator>(_tutorialMediator);
    }

    /// <summary>
    /// The order counts: the list must be loaded before RebuildCache can index it, and the
    /// completion check reads only that index. The check can raise OnAllTutorialsComplete from
    /// here, so a component created later has to read the mediator's flag instead of waiting for
    /// the event.
    /// </summary>
    public override void Load()
    {
        base.Load();
        _config = _serviceConfig as TutorialManagerConfig ?? new TutorialManagerConfig();
        ValidateConfig(_config);
        _saveManager?.RegisterAndLoad(TutorialSaveKey, _tutorialProgress);
        _tutorialProgress.RebuildCache();
        _tutorialMediator.AllTutorialsComplete = CheckAllTutorialsCompleted(true);
    }

    // Faults are reported and loading goes on with what the record holds; the first fault found ends the check.
    private void ValidateConfig(TutorialManagerConfig config)
    {
        // Null lists and null entries are replaced or removed first, because the rest of the class
        // walks the tutorials and their steps without null checks.
        config.gameSessionTutorials ??= [];
        config.tutorials ??= [];
        config.maskIds ??= [];
        if (config.tutorials.RemoveAll(t => t is null) > 0)
            Log.Error(GetLogString("TutorialConfig invalid! empty tutorial entries removed"), this);
        foreach (var tutorial in config.tutorials)
        {
            tutorial._id ??= "";
            tutorial._steps ??= [];
            if (tutorial._steps.RemoveAll(s => s is null) > 0)
                Log.Error(GetLogString("TutorialConfig for " + tutorial.Id + " invalid! empty step entries removed"), this);
        }

        if (config.maskIds.Count == 0)
        {
            Log.Error(GetLogString("TutorialConfig invalid! empty mask ids!"), this);
            return;
        }
        // Ids must be unique and not empty, since progress is stored by id and GetTutorial returns
        // the first match, which would leave a second tutorial with the same id unreachable.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var tutorial in config.tutorials)
        {
            if (string.IsNullOrEmpty(tutorial.Id))
            {
                Log.Error(GetLogString("TutorialConfig for " + tutorial.Id + " invalid! empty tutorialId!"), this);
                return;
            }
            if (!seen.Add(tutorial.Id))
            {
                Log.Error(GetLogString("TutorialConfig for " + tutorial.Id + " invalid! duplicated ids!"), this);
                return;
            }
        }
        // Reached only when the loop above ran to its end, so seen holds the id of each configured
        // tutorial by now.
        if (config.gameSessionTutorials.Any(id => !seen.Contains(id ?? "")))
            Log.Error(GetLogString("TutorialConfig gameSessionTutorials wrong, must contain in tutorials list!"), this);
    }

    /// <summary>
    /// A null id is looked up as an empty string, because a dictionary lookup with a null key
    /// throws. An id without an entry counts as not complete.
    /// </summary>
    public bool IsTutorialComplete(string tutorId) =>
        _tutorialProgress.Cache.TryGetValue(tutorId ?? "", out var info) && info.isComplete;

    /// <summary>
    /// A completed tutorial answers true for any step id, even an unknown one; otherwise only the
    /// step named in the entry matches.
    /// </summary>
    public bool IsTutorialStepComplete(string tutorId, string stepId) =>
        _tutorialProgress.Cache.TryGetValue(tutorId ?? "", out var info) && (info.isComplete || info.tutorialStep == stepId);

    // A tutorial without steps has nothing to teach and counts as complete.
    private bool CheckAllTutorialsCompleted(bool completeAllTutorials)
    {
        var config = _config!;
        // With three tutorials, one without steps, one complete and one unfinished, left is 1 and
        // the result is whatever disableTutorial says. Disabled tutorials therefore report
        // completion without raising the event or destroying anything.
        var left = config.tutorials.Count(t => t.Steps.Count > 0 && !IsTutorialComplete(t.Id));
        if (left > 0)
            return config.disableTutorial;
        // Listeners of the all-complete event already see the flag set.
        _tutorialMediator.AllTutorialsComplete = true;
        if (completeAllTutorials)
            SetCompleteAllTutorials();
        return true;
    }

    /// <summary>
    /// Elements go before listeners are told. StartTutorial calls this again when everything is
    /// already complete, so listeners must tolerate hearing the event more than once.
    /// </summary>
    private void SetCompleteAllTutorials()
    {
        DestroyAllTutorialElements();
        OnAllTutorialsComplete?.Invoke();
    }

    private void DestroyAllTutorialElements()
    {
        if (_tutorialMediator.WorldCamera is { } camera && camera)
            Destroy(camera);
        // The mask built from a template is taken down before that template's handle may be
        // released below.
        DestroyCurrentMask();
        if (_clearResourcesOnTutorialsComplete)
            foreach (var cached in _masksCache.Values)
                if (cached.Handle is { } handle && handle.IsValid())
                    Addressables.Release(handle);
        _masksCache.Clear();
    }

    public void StartTutorial(string tutorId)
    {
        var config = _config;
        if (config is null || config.disableTutorial)
            return;
        // A start after the end is answered by repeating the all-complete notification, so a
        // caller waiting for it is not left hanging.
        if (_tutorialMediator.AllTutorialsComplete)
        {
            SetCompleteAllTutorials();
            return;
        }
        if (_tutorialStarted)
        {
            Log.Error(GetLogString("tutorial already started " + _currentTutorial?.Id), this);
            return;
        }
        // An unknown id is reported and leaves the manager free for the next start.
        var tutorial = config.GetTutorial(tutorId);
        if (tutorial is null)
        {
            Log.Error(GetLogString("tutorial with " + tutorId + " not exist"), this);
            return;
        }
        // Both fields are set before the early exits below, because CompleteTutorial works on
        // _currentTutorial and would save and announce nothing without it.
        _tutorialStarted = true;
        _currentTutorial = tutorial;
        // A disabled tutorial is saved as complete and announced through OnTutorialComplete, but
        // no step is shown and no started event is sent.
        if (!tutorial.Enabled)
        {
            CompleteTutorial();
            return;
        }
        if (tutorial.Steps.Count == 0)
        {
            Log.Warning(GetLogString("tutorial " + tutorial.Id + " has no steps and counts as complete"), this);
            CompleteTutorial();
            return;
        }
        // The amount is the tutorial's position in the configuration, while the step event further
        // down sends the position of the step. The step named here is the one the tutorial stands
        // at, which need not be its first.
        _analyticsManager?.CustomEvent(StartedEvent, config.GetTutorialIndex(tutorial.Id), StepParameters(tutorial, tutorial.GetCurrentStep()));
        // Completing a tutorial leaves the handler attached, so a second start would attach it
        // twice without this removal.
        if (_sceneLoadedSubscribed)
            SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.SceneLoaded += OnSceneLoaded;
        _sceneLoadedSubscribed = true;
        BuildTutorialStep(tutorial.GetCurrentStep()!);
    }

    private static Dictionary<string, object> StepParameters(TutorialData tutorial, TutorialStepData? step) =>
        new() { [tutorial.Id] = step?.Id ?? "" };

    /// <summary>
    /// Passes over inactive steps without events or analytics. With steps A active, B inactive and
    /// C active, finishing A moves the index to 1 and the loop takes it to 2; were C inactive as
    /// well, NextStep would return false and the tutorial would complete.
    /// </summary>
    private void BuildTutorialStep(TutorialStepData step)
    {
        var tutorial = _currentTutorial!;
        while (!step.IsActive)
        {
            if (!tutorial.NextStep())
            {
                CompleteTutorial();
                return;
            }
            step = tutorial.GetCurrentStep()!;
        }
        Log.Info(GetLogString("Start Tutorial:<b>" + tutorial.Id + "</b> step:<b>" + step.Id + "</b>"), this);
        SetupStep(step);
    }

    private void SetupStep(TutorialStepData step)
    {
        DestroyCurrentMask();
        _tutorialMediator.CurrentSnapData = null;
        // Removing before adding leaves exactly one subscription, whichever path led here. Both
        // must be in place before the snap data is set, because a matching binder answers from
        // inside that setter and its answer would otherwise be lost.
        _tutorialMediator.OnTrigger -= OnGoToNextStep;
        _tutorialMediator.OnTrigger += OnGoToNextStep;
        _tutorialMediator.OnBinderActivated -= BinderActivated;
        _tutorialMediator.OnBinderActivated += BinderActivated;
        // Every binder of the scene re-evaluates; a matching one answers with TriggerActivated.
        _tutorialMediator.CurrentSnapData = new TutorialCurrentSnapData(_currentTutorial!.Id, step.Id, step.CustomTriggerData);
    }

    // Only the first matching binder of a step counts.
    private void BinderActivated()
    {
        // Dropping the subscription is what makes later answers to the same step count for
        // nothing; SetupStep restores it for the next one.
        _tutorialMediator.OnBinderActivated -= BinderActivated;
        if (_tutorialStarted && _currentTutorial?.GetCurrentStep() is { } step)
            StartRoutine(BuildMaskAndActivate(_currentTutorial, step));
    }

    private IEnumerator BuildMaskAndActivate(TutorialData tutorial, TutorialStepData step)
    {
        var address = step.MaskAssetAddress ?? "";
        // An empty address means a step without a mask: nothing is loaded and no error is logged,
        // yet the step still starts.
        if (!_masksCache.TryGetValue(address, out var cached) && address.Length > 0)
        {
            var handle = Addressables.LoadAssetAsync<SceneObject>(address + ".prefab");
            yield return Wait.Until(() => handle.IsDone);
            cached = new CachedMask(handle.Status == AsyncOperationStatus.Succeeded ? handle.Result : null, handle);
            // Stored whether or not the load succeeded, together with the handle that
            // DestroyAllTutorialElements may release.
            _masksCache[address] = cached;
        }

        if (cached?.Template is { } template && template)
        {
            var instance = Templates.Instantiate(template);
            var mask = instance.GetComponent<TutorialMask>();
            if (mask is null)
            {
                Log.Error(GetLogString("Prefab " + address + " has no TutorialMask!"), this);
                Destroy(instance);
            }
            else
            {
                mask.Activate(step);
                yield return Wait.NextFrame;
                // Binders register their markers on this.
                _tutorialMediator.CurrentMask = mask;
            }
        }
        else if (address.Length > 0)
        {
            Log.Error(GetLogString("Prefab " + address + " not exist!"), this);
        }
        // Raised with a mask, without one and after a failed load alike, so listeners cannot take
        // it as proof that CurrentMask is set.
        OnTutorialStepStarted?.Invoke(tutorial.Id, step.Id);
    }

    private void OnGoToNextStep()
    {
        // A further trigger is ignored from here until SetupStep subscribes again, so one action
        // cannot finish two steps.
        _tutorialMediator.OnTrigger -= OnGoToNextStep;
        var tutorial = _currentTutorial;
        if (tutorial is null)
            return;
        // Step and index are taken before NextStep moves on, because the event and the analytics
        // describe the step just finished.
        var finished = tutorial.GetCurrentStep();
        var finishedIndex = tutorial.StepIndex;
        OnTutorialStepComplete?.Invoke(tutorial.Id, finished?.Id ?? "");
        if (!tutorial.NextStep())
        {
            CompleteTutorial();
            return;
        }
        // The last step sends no step event. With three active steps the amounts are 0 and 1, and
        // the third leads to the completed event instead.
        _analyticsManager?.CustomEvent(StepEvent, finishedIndex, StepParameters(tutorial, finished));
        BuildTutorialStep(tutorial.GetCurrentStep()!);
    }

    /// <summary>
    /// Ends the current tutorial from a last trigger, a disabled or empty tutorial, or a run of
    /// inactive steps. The step index still points at the last step after a failed NextStep, so
    /// that is the step saved and reported.
    /// </summary>
    private void CompleteTutorial()
    {
        var tutorial = _currentTutorial;
        _tutorialMediator.CurrentSnapData = null;
        _tutorialStarted = false;
        if (tutorial is null)
            return;
        Log.Info(GetLogString("tutorial <b>" + tutorial.Id + "</b> complete!"), this);
        // Stops a mask still loading, which would otherwise appear after its tutorial has ended.
        StopAllRoutines();
        var step = tutorial.GetCurrentStep();
        // Has to come before _currentTutorial is cleared, since SaveStep reads it, and before the
        // completion check, which reads the saved entry.
        SaveStep(step, true);
        DestroyCurrentMask();
        _analyticsManager?.CustomEvent(CompletedEvent, _config!.GetTutorialIndex(tutorial.Id), StepParameters(tutorial, step));
        _tutorialMediator.OnTrigger -= OnGoToNextStep;
        _tutorialMediator.OnBinderActivated -= BinderActivated;
        _currentTutorial = null;
        _tutorialMediator.AllTutorialsComplete = CheckAllTutorialsCompleted(true);
        // Comes last, when the manager is free again, so a listener can start the next tutorial
        // from its handler. For the final tutorial, OnAllTutorialsComplete has already been raised
        // by then.
        OnTutorialComplete?.Invoke(tutorial.Id);
    }

    private void SaveStep(TutorialStepData? step, bool complete)
    {
        var tutorial = _currentTutorial;
        if (tutorial is null)
            return;
        var stepId = step?.Id ?? "";
        // The cache and the stored list share the same entry object, so changing it here changes
        // what is saved.
        if (_tutorialProgress.Cache.TryGetValue(tutorial.Id, out var info))
        {
            info.isComplete = complete;
            info.tutorialStep = stepId;
        }
        else
        {
            _tutorialProgress.Add(new TutorialSaveInfo { tutorialId = tutorial.Id, tutorialStep = stepId, isComplete = complete });
        }
        _saveManager?.Save(false);
    }

    public void SkipAllTutorials()
    {
        var config = _config;
        if (config is null || config.disableTutorial || _tutorialMediator.AllTutorialsComplete)
            return;
        // Set before anything is raised, because binders release their objects only if they find
        // this flag true. Skipping raises neither the step nor the tutorial completion events.
        _tutorialMediator.AllTutorialsComplete = true;
        _tutorialStarted = false;
        Log.Info(GetLogString("<b>All tutorials skipped</b>"), this);
        StopAllRoutines();
        CompleteAllStepsAndSave(config);
        SetCompleteAllTutorials();
        _tutorialMediator.CurrentSnapData = null;
        _currentTutorial = null;
    }

    private void CompleteAllStepsAndSave(TutorialManagerConfig config)
    {
        // Old entries are dropped, then one is added per step; the cache keeps the first of each
        // tutorial. Tutorials without steps get none and need none, as the completion check
        // ignores them.
        _tutorialProgress.Clear();
        foreach (var tutorial in config.tutorials)
            foreach (var step in tutorial.Steps)
                _tutorialProgress.Add(new TutorialSaveInfo { tutorialId = tutorial.Id, tutorialStep = step.Id, isComplete = true });
        _saveManager?.Save(false);
    }

    // A scene change drops the running tutorial without saving it; its step index stays for the next start.
    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        // Serves one scene load only; the next StartTutorial attaches it again. If the tutorial
        // has already ended, nothing else is left to do.
        SceneManager.SceneLoaded -= OnSceneLoaded;
        _sceneLoadedSubscribed = false;
        if (!_tutorialStarted)
            return;
        _tutorialMediator.CurrentSnapData = null;
        _tutorialStarted = false;
        StopAllRoutines();
    }

    private void DestroyCurrentMask()
    {
        var mask = _tutorialMediator.CurrentMask;
        if (mask is null)
            return;
        // Cleared first, so the mediator no longer hands out a mask that is going away. Setting
        // null raises no event.
        _tutorialMediator.CurrentMask = null;
        if (!mask)
            return;
        var obj = mask.SceneObject;
        Addressables.ReleaseInstance(obj);
        // Hides the mask at once, as the destruction is delayed.
        obj.SetActive(false);
        Destroy(obj, 1f);
    }

    // A game-session tutorial left unfinished starts over next launch: only this manager's own record is reset,
    // never another subsystem's saves or preferences.
    protected override void OnAppQuit()
    {
        var config = _config;
        if (config is null || config.disableTutorial || _tutorialMediator.AllTutorialsComplete)
            return;
        // One unfinished session tutorial is enough to clear the progress of all tutorials,
        // including those outside the session list that were complete.
        if (!config.gameSessionTutorials.Any(id => !IsTutorialComplete(id)))
            return;
        Log.Warning(GetLogString("game session tutorial unfinished at quit: tutorial progress reset"), this);
        _tutorialProgress.Clear();
        _saveManager?.Save(true);
    }

    protected override void OnDestroyed()
    {
        // The event is static, so a handler left on it would keep this manager reachable and be
        // called after its destruction.
        if (_sceneLoadedSubscribed)
            SceneManager.SceneLoaded -= OnSceneLoaded;
        _sceneLoadedSubscribed = false;
    }

    private sealed record CachedMask(SceneObject? Template, AsyncOperationHandle? Handle);
}
