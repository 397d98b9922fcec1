using Corvane.Engine;

namespace Corvane.UI;

/// <summary>Opens the message popup with a title and a description given as localisation keys.</summary>
public class ButtonOpenPopupMessage : ButtonClickListener
{
    protected IPopupsManager? _popupManager;
    public string title = "";
    public string description = "";
    public PopupShow PopupShowType;

    protected override void OnFirstFrame()
    {
        _popupManager = ServiceLocator.Get<IPopupsManager>();
        base.OnFirstFrame();
    }

    protected override void OnButtonClick() =>
        _popupManager?.ShowPopupAsync<MessagePopup>(POPUP.Message, PopupShowType, p => p.Init(title, description, null)).Forget(this);
}
