/*
 * Takes the place of the popups manager in tests: it opens nothing and keeps a list of requests
 * instead. The async and the non-generic ShowPopup overloads pass through Record, which adds the
 * type and mode to Shown, raises PopupOpenedEvent and hands back a completed task holding null. A
 * test then reads Shown or IsPopupWasShowed, while the queries about open popups answer as if none
 * were open.
 */
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Tests.Stitch.Content;

/// <summary>A popups manager that only records which popups were asked for, and in which mode.</summary>
[ServiceBind(typeof(IPopupsManager))]
internal sealed class RecordingPopups : SceneComponent, IPopupsManager
{
    public List<(POPUP Popup, PopupShow Mode)> Shown { get; } = [];

    public event Action? PopupOpenedEvent;

    public event Action? PopupsAllClosedEvent;

    /// <summary>
    /// Binding happens on enabling, so the component has to be enabled before code under test looks
    /// up the manager.
    /// </summary>
    protected override void OnEnabled() => ServiceLocator.BindServicesFromComponent(this);

    /// <summary>
    /// The event is raised even though nothing was open, and Shown keeps its entries, so earlier
    /// requests can still be checked afterwards.
    /// </summary>
    public void CloseAllPopups() => PopupsAllClosedEvent?.Invoke();

    public void CloseCurrentPopup()
    {
    }

    public void ClosePopup(POPUP type)
    {
    }

    public int GetOpenPopupsCount() => 0;

    public bool IsPopupShowing() => false;

    public bool IsPopupShowing(POPUP type) => false;

    public bool IsPopupWasShowed(POPUP type) => Shown.Any(s => s.Popup == type);

    public T? GetCurrentPopup<T>() where T : Popup => null;

    public Popup? GetCurrentPopup() => null;

    public Task<Popup?> ShowPopupAsync(POPUP type, PopupShow option, object? optionalParams = null) => Record(type, option);

    public Task<Popup?> ShowPopupAsync(POPUP type, PopupShow option, object?[]? optionalParams) => Record(type, option);

    public async Task<T?> ShowPopupAsync<T>(POPUP type, PopupShow option, Action<T>? initCallback, object? optionalParams = null) where T : Popup
    {
        // Record's task is already complete, so this runs through without yielding. initCallback
        // is not called, as there is no popup to give it.
        await Record(type, option);
        return null;
    }

    public async Task<T?> ShowPopupAsync<T>(POPUP type, PopupShow option, Action<T>? initCallback, object?[]? optionalParams) where T : Popup
    {
        await Record(type, option);
        return null;
    }

    /// <summary>
    /// Reading Result cannot block here, because Record returns a finished task.
    /// </summary>
    public Popup? ShowPopup(POPUP type, PopupShow option, object? optionalParams = null) => Record(type, option).Result;

    public Popup? ShowPopup(POPUP type, PopupShow option, object?[]? optionalParams) => Record(type, option).Result;

    public T? ShowPopup<T>(POPUP type, PopupShow option, object? optionalParams = null) where T : Popup => null;

    public T? ShowPopup<T>(POPUP type, PopupShow option, object?[]? optionalParams) where T : Popup => null;

    private Task<Popup?> Record(POPUP type, PopupShow option)
    {
        Shown.Add((type, option));
        PopupOpenedEvent?.Invoke();
        return Task.FromResult<Popup?>(null);
    }
}
