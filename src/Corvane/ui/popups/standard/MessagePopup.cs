/*
 * Translates its two texts in Init and, on accept, runs the caller's callback before asking the
 * manager to close the current popup.
 */
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.UI;

/// <summary>A message with one accept button; title and description are localisation keys.</summary>
public class MessagePopup : Popup
{
    public UniversalText? TitleText;
    public UniversalText? DescriptionText;
    public Button? acceptButton;
    protected Action? acceptCallback;

    public void Init(string title, string description, Action? acceptCallback)
    {
        if (ServiceLocator.Get<ILocalisationManager>() is { } localisation)
        {
            if (TitleText != null)
                TitleText!.text = localisation.GetTranslation(title);
            if (DescriptionText != null)
                DescriptionText!.text = localisation.GetTranslation(description);
        }
        if (acceptButton != null)
        {
            this.acceptCallback = acceptCallback;
            // Call Init once per popup, as each call adds a listener. A popup returning from the
            // stack goes through UnHide, not Show, so ConnectionProblemPopup does not repeat it.
            acceptButton!.OnClick.AddListener(AcceptClicked);
        }
    }

    public void AcceptClicked()
    {
        acceptCallback?.Invoke();
        ServiceLocator.Get<IPopupsManager>()?.CloseCurrentPopup();
    }
}
