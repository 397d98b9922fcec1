namespace Corvane.Tutorial;

/// <summary>The configuration-driven tutorial engine: starts tutorials and reports their progress.</summary>
public interface ITutorialManager : IService
{
    event Action? OnAllTutorialsComplete;

    /// <summary>(tutorial id, finished step id).</summary>
    event Action<string, string>? OnTutorialStepComplete;

    /// <summary>(tutorial id, step id), once the step's mask is built (or found missing).</summary>
    event Action<string, string>? OnTutorialStepStarted;

    event Action<string>? OnTutorialComplete;

    bool IsTutorialsComplete { get; }

    bool IsTutorialComplete(string tutorId);

    bool IsTutorialStepComplete(string tutorId, string stepId);

    void SkipAllTutorials();

    void StartTutorial(string tutorId);
}
