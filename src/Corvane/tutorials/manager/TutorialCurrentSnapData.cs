namespace Corvane.Tutorial.Data;

/// <summary>What the scene is told about the running step.</summary>
public sealed class TutorialCurrentSnapData(string tutorId, string stepId, string customTriggerData)
{
    public string TutorId { get; } = tutorId;

    public string StepId { get; } = stepId;

    public string CustomTriggerData { get; } = customTriggerData;
}
