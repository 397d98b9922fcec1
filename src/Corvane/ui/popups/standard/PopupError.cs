using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.UI;

/// <summary>An error message shown as given, with a colour swatch when the error comes with a colour.</summary>
public class PopupError : Popup
{
    public Text? _errorText;
    public Image? _colorImage;
    public Button? _closeBtn;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        _closeBtn?.OnClick.AddListener(OnClickClose);
    }

    public void Init(string error, object? obj)
    {
        if (_errorText != null)
            _errorText!.text = error;
        if (_colorImage == null)
            return;
        if (obj is Color32 color)
        {
            _colorImage!.Color = color;
            _colorImage.SceneObject.SetActive(true);
        }
        else
        {
            _colorImage!.SceneObject.SetActive(false);
        }
    }

    public void OnClickClose() => Close();
}
