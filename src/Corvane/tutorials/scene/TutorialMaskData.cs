namespace Corvane.Tutorial.Data;

/// <summary>Which of the configured mask ids a mask template is.</summary>
public sealed class TutorialMaskData
{
    public string maskId = "";
}
