namespace Corvane.UI;

/// <summary>Opens and closes every popup by id, with a show mode saying what happens to the popup already open.</summary>
public interface IPopupsManager
{
    /// <summary>Raised after every show, of a new popup or of one shown again from the stack.</summary>
    event Action? PopupOpenedEvent;

    /// <summary>Raised when the open list has become empty.</summary>
    event Action? PopupsAllClosedEvent;

    void CloseAllPopups();

    void CloseCurrentPopup();

    /// <summary>Closes the current popup only when it is of this id.</summary>
    void ClosePopup(POPUP type);

    int GetOpenPopupsCount();

    /// <summary>There is a current popup, also while it plays its close animation.</summary>
    bool IsPopupShowing();

    bool IsPopupShowing(POPUP type);

    bool IsPopupWasShowed(POPUP type);

    T? GetCurrentPopup<T>() where T : Popup;

    Popup? GetCurrentPopup();

    /// <summary>Shows from the addressable template; completes once the popup's show has been called.</summary>
    Task<Popup?> ShowPopupAsync(POPUP type, PopupShow option, object? optionalParams = null);

    Task<Popup?> ShowPopupAsync(POPUP type, PopupShow option, object?[]? optionalParams);

    /// <summary>As above, with a callback that configures the new popup before it shows.</summary>
    Task<T?> ShowPopupAsync<T>(POPUP type, PopupShow option, Action<T>? initCallback, object? optionalParams = null) where T : Popup;

    Task<T?> ShowPopupAsync<T>(POPUP type, PopupShow option, Action<T>? initCallback, object?[]? optionalParams) where T : Popup;

    /// <summary>Shows at once from the built-in resources or the scene-wired templates.</summary>
    Popup? ShowPopup(POPUP type, PopupShow option, object? optionalParams = null);

    Popup? ShowPopup(POPUP type, PopupShow option, object?[]? optionalParams);

    T? ShowPopup<T>(POPUP type, PopupShow option, object? optionalParams = null) where T : Popup;

    T? ShowPopup<T>(POPUP type, PopupShow option, object?[]? optionalParams) where T : Popup;
}
