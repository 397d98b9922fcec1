namespace Corvane.TutorialContent;

/// <summary>A step's view: shown for a step, hidden (kept or destroyed), told of skips.</summary>
public interface ITutorialContentViewObject
{
    bool OnScene { get; }

    string Name { get; set; }

    void Show(int stepId, string stepTeg, object?[]? data);

    /// <summary>True when the view was destroyed, false when it was only hidden.</summary>
    bool Hide(bool DontDestroyOnHide);

    void SkipStep(int stepId, string stepTeg, object?[]? data, bool skipAll);

    bool SkipVisible { get; set; }
}
