using Corvane.Tutorial.Components;
using Corvane.Tutorial.Data;

namespace Corvane.Tutorial;

/// <summary>What the scene's binders, masks and camera see of the running tutorial, and how they answer it.</summary>
public interface ITutorialMediator
{
    event Action? OnMaskCreated;

    event Action? OnStepChanged;

    TutorialCurrentSnapData? CurrentSnapData { get; }

    TutorialMask? CurrentMask { get; }

    /// <summary>The running step's action was done: the manager moves on.</summary>
    void Trigger();

    /// <summary>A binder took the running step.</summary>
    void TriggerActivated();

    bool AllTutorialsComplete { get; }

    TutorialCamera? WorldCamera { get; set; }
}
