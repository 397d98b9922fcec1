/*
 * Gets the popup manager before the base class attaches the click, then requests the configured
 * popup with null as its data, without awaiting the result.
 */
using Corvane.Engine;

namespace Corvane.UI;

/// <summary>Opens a popup by id with a show mode.</summary>
public class ButtonOpenPopup : ButtonClickListener
{
    protected IPopupsManager? _popupManager;
    public POPUP PopupUniqueID;
    public PopupShow PopupShowType;

    protected override void OnFirstFrame()
    {
        _popupManager = ServiceLocator.Get<IPopupsManager>();
        base.OnFirstFrame();
    }

    protected override void OnButtonClick() => _popupManager?.ShowPopupAsync(PopupUniqueID, PopupShowType, (object?)null).Forget(this);
}
