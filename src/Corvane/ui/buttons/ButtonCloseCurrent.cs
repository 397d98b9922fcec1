/*
 * Fetches the popup manager before the base class hooks up the click; without a manager a click
 * does nothing.
 */
namespace Corvane.UI;

/// <summary>Closes the current popup.</summary>
public class ButtonCloseCurrent : ButtonClickListener
{
    protected IPopupsManager? _popupManager;

    protected override void OnFirstFrame()
    {
        _popupManager = ServiceLocator.Get<IPopupsManager>();
        base.OnFirstFrame();
    }

    protected override void OnButtonClick() => _popupManager?.CloseCurrentPopup();
}
