/*
 * Asks the user to accept or decline, with texts, button look and callbacks supplied through Init.
 * Either button passes through TakeAnswer, which lets one answer through, then runs its callback
 * and has the manager close the current popup. Closing by the back key or the overlay runs neither
 * callback.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.UI;

/// <summary>
/// A confirmation with accept and decline buttons (the accept one in a normal or a red, destructive look). Each
/// answer runs at most once: taps during the close animation, or a second button, are ignored.
/// </summary>
public class PopupConfirm : Popup
{
    public UniversalText? _titleText;
    public UniversalText? _descriptionText;
    public UniversalText? _buttonConfirmText;
    public UniversalText? _buttonConfirmRedText;
    public UniversalText? _buttonCancelText;
    public Button? _acceptButton;
    public Button? _acceptRedButton;
    public Button? _declineButton;
    protected Action? _acceptCallback;
    protected Action? _declineCallback;
    private bool _answered;

    public void Init(string title, string description, float descriptionHeight, string bttnConfirmText, string bttnCancelText,
        bool useRedButton, Action? acceptCallback, Action? declineCallback)
    {
        if (ServiceLocator.Get<ILocalisationManager>() is { } localisation)
        {
            SetText(localisation, _titleText, title);
            // The height is applied only when the description is shown; the width stays as laid
            // out.
            if (SetText(localisation, _descriptionText, description))
            {
                var rect = RectTransform.Of(_descriptionText!.SceneObject);
                rect.SizeDelta = new Vector2(rect.SizeDelta.X, descriptionHeight);
            }
            // The fallback words are themselves passed as localisation keys, so an empty argument
            // still gives a translated label.
            var confirm = localisation.GetTranslation(string.IsNullOrEmpty(bttnConfirmText) ? "Confirm" : bttnConfirmText);
            if (_buttonConfirmText != null)
                _buttonConfirmText!.text = confirm;
            if (_buttonConfirmRedText != null)
                _buttonConfirmRedText!.text = confirm;
            if (_buttonCancelText != null)
                _buttonCancelText!.text = localisation.GetTranslation(string.IsNullOrEmpty(bttnCancelText) ? "Cancel" : bttnCancelText);
        }
        // The look is switched only when both buttons are wired; a lone accept button stays as it
        // is, whatever useRedButton says.
        if (_acceptButton != null && _acceptRedButton != null)
        {
            _acceptButton!.SceneObject.SetActive(!useRedButton);
            _acceptRedButton!.SceneObject.SetActive(useRedButton);
        }
        // Both accept buttons share one handler and one callback, so the answer is the same
        // whichever look is visible. With neither wired, the callback is not stored.
        foreach (var accept in new[] { _acceptButton, _acceptRedButton })
        {
            if (accept == null)
                continue;
            _acceptCallback = acceptCallback;
            accept!.OnClick.AddListener(AcceptClicked);
        }
        if (_declineButton != null)
        {
            _declineCallback = declineCallback;
            _declineButton!.OnClick.AddListener(DeclineClicked);
        }
    }

    public void AcceptClicked()
    {
        if (!TakeAnswer())
            return;
        _acceptCallback?.Invoke();
        ServiceLocator.Get<IPopupsManager>()?.CloseCurrentPopup();
    }

    public void DeclineClicked()
    {
        if (!TakeAnswer())
            return;
        _declineCallback?.Invoke();
        ServiceLocator.Get<IPopupsManager>()?.CloseCurrentPopup();
    }

    // The first answer wins; the popup is closing from then on.
    private bool TakeAnswer()
    {
        // IsClosing covers a popup closed without an answer, by the back key for example, whose
        // buttons can still be tapped during the animation.
        if (_answered || IsClosing)
            return false;
        // Set before the callback runs, so a second tap or a call from inside the callback is
        // refused even though the popup has not begun to close.
        _answered = true;
        return true;
    }

    /// <summary>Shows the key's translation, or hides the text's object for an empty key; true when shown.</summary>
    private static bool SetText(ILocalisationManager localisation, UniversalText? target, string key)
    {
        if (target == null)
            return false;
        if (string.IsNullOrEmpty(key))
        {
            target!.SceneObject.SetActive(false);
            return false;
        }
        target!.text = localisation.GetTranslation(key);
        return true;
    }
}
