using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.UI;

/// <summary>One icon with a value label, looked up by id inside a button that shows several.</summary>
public class IconValue : SceneComponent
{
    public string _id = "";
    public Image? icon;
    public UniversalText? iconValueLabel;

    public string Id => _id;
}
