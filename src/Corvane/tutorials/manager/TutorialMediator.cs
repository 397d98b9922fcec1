using Corvane.Tutorial.Components;
using Corvane.Tutorial.Data;

namespace Corvane.Tutorial;

/// <summary>The meeting point of the manager and the scene: neither calls the other directly.</summary>
public sealed class TutorialMediator : ITutorialMediator
{
    private TutorialCurrentSnapData? _selectedSnapData;
    private TutorialMask? _currentMask;

    public event Action? OnMaskCreated;

    public event Action? OnTrigger;

    public event Action? OnBinderActivated;

    public event Action? OnStepChanged;

    public TutorialCamera? WorldCamera { get; set; }

    public bool AllTutorialsComplete { get; set; }

    /// <summary>Setting a step tells every listener; clearing it tells none.</summary>
    public TutorialCurrentSnapData? CurrentSnapData
    {
        get => _selectedSnapData;
        set
        {
            _selectedSnapData = value;
            if (value is not null)
                OnStepChanged?.Invoke();
        }
    }

    public TutorialMask? CurrentMask
    {
        get => _currentMask;
        set
        {
            _currentMask = value;
            if (value is not null)
                OnMaskCreated?.Invoke();
        }
    }

    public void Trigger() => OnTrigger?.Invoke();

    public void TriggerActivated() => OnBinderActivated?.Invoke();
}
