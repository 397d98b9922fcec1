/*
 * Gathers edit actions into an open step, closes it into Steps, and replays closed steps through
 * delegates that do the actual change. AddStepAction opens a step when needed, and FinishStep
 * closes it. While UndoStep or RepeatStep replays, repeatStep keeps the edits this causes from
 * being recorded as new ones.
 */
using Corvane.Engine;

namespace Corvane.Stitch.PixelPatternEditor;

/// <summary>The editor's undo and redo stack: closed steps, each a list of actions, at most 20 kept.</summary>
public sealed class EditStepHistoryHolder
{
    /// <summary>
    /// Entries after currentStepIndex are undone steps that can still be repeated.
    /// </summary>
    public readonly List<List<EditStep>> Steps = [];

    public int MaxStepsCount = 20;

    public Action<EditStep, bool>? UndoStepAction;

    public Action<EditStep, bool>? RepeatStepAction;

    public Action<int, int>? UpdateStepIndexAction;

    /// <summary>
    /// The last step in effect; -1 when there is none.
    /// </summary>
    private int currentStepIndex = -1;
    private List<EditStep>? _currentStep;
    private bool repeatStep;

    public int CurrentStepIndex
    {
        get => currentStepIndex;
        set
        {
            currentStepIndex = value;
            UpdateStepIndexAction?.Invoke(value, Steps.Count);
        }
    }

    /// <summary>The open step's actions so far; none when no step is open.</summary>
    public IReadOnlyList<EditStep>? CurrentStep => _currentStep;

    public bool IsReplaying => repeatStep;

    public void AddStepAction(EditStepType stepType, int pixelIndex, Color replacedColor, Color newColor) =>
        Record(new MergeColorStep(pixelIndex, replacedColor, newColor) { StepType = stepType });

    public void AddStepAction(EditStepType stepType, Color color) => Record(new MainColorStep(stepType, color));

    public void AddStepAction(EditStepType stepType, Color color, int listIndex) =>
        Record(new RemoveColorStep(color, listIndex) { StepType = stepType });

    private void Record(EditStep action)
    {
        if (repeatStep)
            return;
        (_currentStep ??= []).Add(action);
    }

    /// <summary>
    /// A step without actions is dropped, so undo never meets an empty entry.
    /// </summary>
    public void FinishStep()
    {
        if (_currentStep is not { Count: > 0 })
        {
            _currentStep = null;
            return;
        }
        if (repeatStep)
        {
            repeatStep = false;
            return;
        }
        // A new step after an undo discards the undone ones: with 5 steps and index 2, steps 3 and
        // 4 go.
        if (Steps.Count > currentStepIndex + 1)
            Steps.RemoveRange(currentStepIndex + 1, Steps.Count - currentStepIndex - 1);
        Steps.Add(_currentStep);
        CurrentStepIndex = currentStepIndex + 1;
        // The 21st step moves the index to 20; dropping the oldest shifts the rest down, so it
        // returns to 19.
        if (Steps.Count > MaxStepsCount)
        {
            Steps.RemoveAt(0);
            CurrentStepIndex = currentStepIndex - 1;
        }
        _currentStep = null;
    }

    public void UndoStep()
    {
        if (currentStepIndex < 0)
            return;
        repeatStep = true;
        var step = Steps[currentStepIndex];
        // Runs backwards so later actions are reverted before those they built on; the flag marks
        // the last call.
        for (var i = step.Count - 1; i >= 0; i--)
            UndoStepAction?.Invoke(step[i], i == 0);
        CurrentStepIndex = currentStepIndex - 1;
        repeatStep = false;
    }

    public void RepeatStep()
    {
        // Nothing to repeat at the newest step: with 3 steps, index 2 exceeds 1.
        if (currentStepIndex > Steps.Count - 2)
            return;
        CurrentStepIndex = currentStepIndex + 1;
        repeatStep = true;
        var step = Steps[currentStepIndex];
        for (var i = 0; i < step.Count; i++)
            RepeatStepAction?.Invoke(step[i], i == step.Count - 1);
        repeatStep = false;
    }

    public void ClearSteps()
    {
        _currentStep = null;
        Steps.Clear();
        // Set after clearing, so listeners receive -1 and 0.
        CurrentStepIndex = -1;
        repeatStep = false;
    }

    public void ClearCurrentStep() => _currentStep = null;
}
