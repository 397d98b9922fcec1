using Corvane.UI;

namespace Corvane.IAP;

/// <summary>The purchase result popups: a message whose title and description keys come with the show.</summary>
public class PurchaseResultPopup : MessagePopup
{
    public override void Show(object?[]? data)
    {
        base.Show(data);
        Init(data is { Length: > 0 } && data[0] is string title ? title : "", data is { Length: > 1 } && data[1] is string description ? description : "", null);
    }
}
