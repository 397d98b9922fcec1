using Corvane.Engine;

namespace Corvane.Tutorial.Data;

/// <summary>One tutorial of the manager's configuration: an ordered list of steps and the run's current step.</summary>
public sealed class TutorialData
{
    [Serialized]
    internal string _id = "";

    [Serialized]
    internal bool _enabled = true;

    [Serialized]
    internal List<TutorialStepData> _steps = [];

    // Run time only: the step the tutorial stands at, kept for the whole run of the app.
    [NonSerialized]
    internal int _stepIndex;

    public IReadOnlyList<TutorialStepData> Steps => _steps;

    public string Id => _id;

    public bool Enabled => _enabled;

    public int StepIndex => _stepIndex;

    /// <summary>Moves to the first step with the id; to the first step when the id is empty or unknown.</summary>
    public void SetStep(string? stepId)
    {
        var index = string.IsNullOrEmpty(stepId) ? -1 : GetStepIndex(stepId);
        _stepIndex = index < 0 ? 0 : index;
    }

    public int GetStepIndex(string? stepId) => _steps.FindIndex(s => s.Id == stepId);

    /// <summary>The current step; none for a tutorial without steps.</summary>
    public TutorialStepData? GetCurrentStep() =>
        _steps.Count == 0 ? null : _steps[Math.Clamp(_stepIndex, 0, _steps.Count - 1)];

    public TutorialStepData? GetLastStep() => _steps.Count == 0 ? null : _steps[^1];

    /// <summary>Moves on one step; false, staying on the last step, when none is left.</summary>
    public bool NextStep()
    {
        _stepIndex++;
        if (_stepIndex < _steps.Count)
            return true;
        _stepIndex = Math.Max(0, _steps.Count - 1);
        return false;
    }
}
