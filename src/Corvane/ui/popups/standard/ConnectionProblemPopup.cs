namespace Corvane.UI;

/// <summary>
/// Told that a pattern could not be downloaded. The content loader opens it without parameters, so it fills its
/// own texts and its accept button closes it.
/// </summary>
public class ConnectionProblemPopup : MessagePopup
{
    public const string TitleKey = "ConnectionProblemTitle";
    public const string DescriptionKey = "ConnectionProblemDescription";

    public override void Show(object?[]? data)
    {
        base.Show(data);
        Init(TitleKey, DescriptionKey, null);
    }
}
