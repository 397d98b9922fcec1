using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.UI;

/// <summary>Base of the simple buttons: routes the click of the button widget on the same object to <see cref="OnButtonClick"/>.</summary>
public class ButtonClickListener : SceneComponent
{
    public bool AutoButtonClick = true;
    public Button? button;

    protected override void OnFirstFrame()
    {
        button = GetComponent<Button>();
        if (button != null && AutoButtonClick)
            button!.OnClick.AddListener(OnButtonClick);
    }

    protected virtual void OnButtonClick()
    {
    }
}
