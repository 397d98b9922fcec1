using System.Text.Json.Serialization;

namespace Corvane.TutorialContent;

/// <summary>One step of a content tutorial, addressed by its tag.</summary>
public sealed class TutorialStepData
{
    public string StepTeg = "";

    /// <summary>The step's view, at "Tutorials/" + this name; empty: no view.</summary>
    public string TutorialBodyAsset = "";

    /// <summary>Completing this step shows the next.</summary>
    public bool AutoNext;

    /// <summary>Hiding the view deactivates it instead of destroying it.</summary>
    public bool DontDestroyOnHide;

    /// <summary>Completing this step is recorded, and a later launch resumes here.</summary>
    public bool SaveStep;

    /// <summary>Run time only: the step's live view.</summary>
    [JsonIgnore]
    [NonSerialized]
    public ITutorialContentViewObject? StepView;
}
