using Corvane.Engine;

namespace Corvane.UI;

/// <summary>A custom button with several labelled icons, each found by its id.</summary>
public class ExtendedCustomButton : CustomButton
{
    [Serialized] public List<IconValue> _iconValues = [];

    public void SetLabelValue(string id, string text)
    {
        foreach (var value in _iconValues)
            if (value != null && value.Id == id)
            {
                if (value.iconValueLabel != null)
                    value.iconValueLabel!.text = text;
                return;
            }
    }

    /// <summary>Sets the placed label only; the children are not searched.</summary>
    public override void SetLabel(string label)
    {
        if (_label != null)
            _label!.text = label;
    }
}
