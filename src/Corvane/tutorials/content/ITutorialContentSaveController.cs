namespace Corvane.TutorialContent;

/// <summary>Where content-tutorial records live; a component on the service's own object.</summary>
public interface ITutorialContentSaveController
{
    void Init();

    void Complete(string tutorialId);

    void Complete(string tutorialId, string step);

    bool IsComplete(string tutorialId, string step);

    bool IsComplete(string tutorialId);

    bool AllTutorialsComplete { get; set; }

    /// <summary>Removes one record; with an empty id, every content-tutorial record.</summary>
    void ClearSave(string tutorialId, string step);
}
