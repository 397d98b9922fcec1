using Corvane.Tutorial.Data;

namespace Corvane.Tutorial;

/// <summary>The whole of the tutorial manager's tutorials, their steps and the mask ids scenes choose from.</summary>
public sealed class TutorialManagerConfig : ServiceConfig
{
    /// <summary>Starts nothing and reports every tutorial finished.</summary>
    public bool disableTutorial;

    /// <summary>Tutorials that must be finished within one run of the app.</summary>
    public List<string> gameSessionTutorials = [];

    /// <summary>In order; a tutorial's index is its analytics amount.</summary>
    public List<TutorialData> tutorials = [];

    public List<string> maskIds = [];

    public TutorialData? GetTutorial(string? id) => tutorials.FirstOrDefault(t => t.Id == id);

    public int GetTutorialIndex(string? tutorId) => tutorials.FindIndex(t => t.Id == tutorId);

    public int GetTutorialStepIndex(string? tutorialId, string? stepId) => GetTutorial(tutorialId)?.GetStepIndex(stepId) ?? -1;

    public TutorialData? GetLastTutorial() => tutorials.Count == 0 ? null : tutorials[^1];
}
