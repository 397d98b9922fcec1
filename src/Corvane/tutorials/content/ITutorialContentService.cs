namespace Corvane.TutorialContent;

/// <summary>The tutorial engine the game runs: shows, completes, skips and clears content tutorials by id.</summary>
public interface ITutorialContentService : IService
{
    bool IsTutorialOn { get; }

    bool IsTutorialComplete(string tutorialId);

    bool IsTutorialComplete(string tutorialId, string tutorialStep);

    /// <summary>Completes the last step: a looping tutorial stays live.</summary>
    void CompleteTutorial(string tutorialId);

    void CompleteTutorial(string tutorialId, string tutorialStep);

    /// <summary>Completes the last step and records even a looping tutorial.</summary>
    void CompleteLoopTutorial(string tutorialId);

    void SkipTutorial(string tutorialId, bool skipAll);

    void ShowTutorial(string tutorialId);

    void ShowTutorial(string tutorialId, string tutorialStep);

    bool IsAllTutorialComplete();

    /// <summary>The view at "Tutorials/" + id under the service; none when it cannot be made.</summary>
    Task<ITutorialContentViewObject?> LoadTutorialViewAsync(string viewId);

    void ClearTutorialsSave();

    void ClearTutorialSave(string tutorialId, string stepId);
}
