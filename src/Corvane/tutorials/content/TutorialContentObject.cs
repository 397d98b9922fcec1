using Corvane.Engine;

namespace Corvane.TutorialContent;

/// <summary>
/// A content tutorial: its ordered steps, the current step, and the step views, loaded on demand and shared by
/// steps that name the same view. The service decides when it is initialised, shown, completed and removed.
/// </summary>
public class TutorialContentObject : SceneComponent
{
    [InjectService]
    protected ITutorialContentService? _tutorialService;

    protected bool _tutorialActive;

    /// <summary>The tutorial that must be recorded complete first; empty: none.</summary>
    public string WaitUntilTutorialComplete = "";

    /// <summary>-1: the tutorial loops and is not recorded when its last step completes.</summary>
    public int RepeatCount;

    public List<TutorialStepData> Steps = [];

    protected int _currentStepId;

    // One load per view name at a time: a second show while it loads waits for the same view.
    private readonly Dictionary<string, Task<ITutorialContentViewObject?>> _pendingViews = new(StringComparer.Ordinal);

    public string TutorialId => SceneObject.Name;

    public bool TutorialActive => _tutorialActive;

    public TutorialStepData? CurrentStep => _currentStepId >= 0 && _currentStepId < Steps.Count ? Steps[_currentStepId] : null;

    public int CurrentStepId => _currentStepId;

    public string CurretnStepTeg => CurrentStep?.StepTeg ?? "";

    public virtual void InitTutorial(int stepIndex)
    {
        ServiceLocator.ResolveServicesInComponent(this, true);
        _tutorialActive = true;
        _currentStepId = stepIndex;
    }

    public virtual void HideCurrentTutorialView(bool instant, bool destroyInstant) => HideTutorialView(_currentStepId, instant, destroyInstant);

    public virtual void HideTutorialView(int stepId, bool instant, bool destroyInstant)
    {
        if (stepId < 0 || stepId >= Steps.Count)
            return;
        var step = Steps[stepId];
        var view = step.StepView;
        if (!IsLive(view))
        {
            step.StepView = null;
            return;
        }
        // A view the next step shares stays up for it.
        if (!instant && stepId < Steps.Count - 1 && step.AutoNext && Steps[stepId + 1].TutorialBodyAsset == step.TutorialBodyAsset)
            return;
        if (view!.Hide(destroyInstant || step.DontDestroyOnHide))
            Forget(view);
    }

    public virtual void ShowStep(int stepId, object?[]? data) => ShowTutorialView(stepId, data).Forget(this);

    public virtual void OnRemove() => _tutorialActive = false;

    public virtual void SkipTutorial(object?[]? data) => SkipCurrentView(data, false);

    public virtual void SkipAllTutorial(object?[]? data) => SkipCurrentView(data, true);

    private void SkipCurrentView(object?[]? data, bool skipAll)
    {
        if (CurrentStep is { } step && GetTutorialView(_currentStepId) is { } view)
            view.SkipStep(_currentStepId, step.StepTeg, data, skipAll);
    }

    /// <summary>The step's view, or a live one of another step with the same view name, which it adopts.</summary>
    public ITutorialContentViewObject? GetTutorialView(int stepId)
    {
        if (stepId < 0 || stepId >= Steps.Count)
            return null;
        var step = Steps[stepId];
        if (IsLive(step.StepView))
            return step.StepView;
        step.StepView = null;
        foreach (var other in Steps)
        {
            if (ReferenceEquals(other, step) || other.TutorialBodyAsset != step.TutorialBodyAsset || !IsLive(other.StepView))
                continue;
            step.StepView = other.StepView;
            return step.StepView;
        }
        return null;
    }

    public async Task ShowTutorialView(int stepId, object?[]? tData)
    {
        if (stepId < 0 || stepId >= Steps.Count)
            return;
        _currentStepId = stepId;
        var asset = Steps[stepId].TutorialBodyAsset;
        if (string.IsNullOrEmpty(asset))
            return;
        if (GetTutorialView(stepId) is { } shown)
        {
            shown.Show(stepId, Steps[stepId].StepTeg, tData);
            return;
        }
        _tutorialService ??= ServiceLocator.Get<ITutorialContentService>(true);
        if (_tutorialService is null)
        {
            Log.Error("TutorialContentObject: no tutorial service to load the view " + asset, this);
            return;
        }
        if (!_pendingViews.TryGetValue(asset, out var pending))
        {
            pending = _tutorialService.LoadTutorialViewAsync(asset);
            _pendingViews[asset] = pending;
        }
        ITutorialContentViewObject? view;
        try
        {
            view = await pending;
        }
        finally
        {
            if (_pendingViews.TryGetValue(asset, out var p) && p == pending)
                _pendingViews.Remove(asset);
        }
        if (!IsLive(view) || !this)
            return;
        // The view belongs to the step current now; one that already has a live view keeps it.
        var current = CurrentStep;
        if (current is null)
            return;
        if (IsLive(current.StepView) && !ReferenceEquals(current.StepView, view))
        {
            if (!Steps.Any(s => ReferenceEquals(s.StepView, view)) && view is SceneComponent duplicate)
                Destroy(duplicate.SceneObject);
            return;
        }
        current.StepView = view;
        view!.Show(_currentStepId, current.StepTeg, tData);
    }

    /// <summary>Every distinct view is destroyed once, whatever the steps' settings say.</summary>
    public void HideAllViews()
    {
        var views = new List<ITutorialContentViewObject>();
        foreach (var step in Steps)
        {
            if (IsLive(step.StepView) && !views.Any(v => ReferenceEquals(v, step.StepView)))
                views.Add(step.StepView!);
            step.StepView = null;
        }
        foreach (var view in views)
            view.Hide(false);
    }

    private void Forget(ITutorialContentViewObject view)
    {
        foreach (var step in Steps)
            if (ReferenceEquals(step.StepView, view))
                step.StepView = null;
    }

    protected static bool IsLive(ITutorialContentViewObject? view) =>
        view is EngineObject o ? EngineObject.IsAlive(o) : view is not null;
}
