namespace Corvane.TutorialContent;

/// <summary>The content tutorials' record in the save document.</summary>
public sealed class TutorialContentSaveVO
{
    public string TutorialVersion = "";

    public bool AllTutoralComplete;

    /// <summary>Completed tutorial ids and "id_tag" step entries, in order, without duplicates.</summary>
    public List<string> TutorialsComplete = [];
}
