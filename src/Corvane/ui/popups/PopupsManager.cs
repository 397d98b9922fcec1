/*
 * Creates popups from templates, either awaited through UiAssets or at once from resources and
 * scene-wired templates, and brings both ways together in the protected ShowPopup, which updates
 * the current popup and the open list and applies the show mode. Closing comes back by event:
 * DestroyPopup raises PopupClosedEvent, and OnPopupClosed removes the entry and shows the one
 * below through the same ShowPopup. A close can therefore re-enter this class in the middle of a
 * show, so the shared state must be up to date before an old popup is touched.
 */
using System.Numerics;
using System.Runtime.ExceptionServices;
using Corvane.Analytics;
using Corvane.Engine;

namespace Corvane.UI;

/// <summary>
/// The one service through which popups open and close. The open popups form a list whose last entry is the
/// top; when the current popup closes, the live entry below it is shown again.
/// </summary>
[ServiceBind(typeof(IPopupsManager))]
public class PopupsManager : ServiceWithConfig, IPopupsManager
{
    public const string ADDRESS_PREFIX = "Popups/";

    protected Popup? current;
    protected List<Popup> popups = [];
    public Popup?[] basePopups = [];
    /// <summary>
    /// An id is added once, at its first show, and stays after the popup closes, so
    /// IsPopupWasShowed answers for the past and not for what is open.
    /// </summary>
    protected readonly List<POPUP> _showedPopups = [];

    public event Action? PopupOpenedEvent;

    public event Action? PopupsAllClosedEvent;

    public override Type ConfigType => typeof(PopupsManagerConfig);

    protected PopupsManagerConfig? Config => _serviceConfig as PopupsManagerConfig;

    internal IReadOnlyList<Popup> OpenPopups => popups;

    public override void Load()
    {
        Log.Info("PopupsManager: Load", this);
        LoadServiceConfig();
        // Each show sets the time scale to 0 and only an empty open list sets it back, so closing
        // one of two popups keeps the game stopped. RunTime sets exactly 1, not the scale that was
        // in force before the first popup.
        if (Config is { ControlTimeScale: true })
        {
            PopupOpenedEvent += StopTime;
            PopupsAllClosedEvent += RunTime;
        }
        ServiceLoadingComplete();
    }

    private static void StopTime() => Time.TimeScale = 0f;

    private static void RunTime() => Time.TimeScale = 1f;

    // ---- queries ----

    public virtual void CloseAllPopups()
    {
        Log.Info("PopupManager: CloseAllPopups", this);
        // Each destroy re-shows the entry below and may prune several, so the walk goes over a copy, top first.
        var open = popups.ToArray();
        for (var i = open.Length - 1; i >= 0; i--)
            if (popups.Contains(open[i]))
                open[i].DestroyPopup();
        popups = [];
        current = null;
        // Raised even when nothing was open. After a walk that emptied the list, OnPopupClosed has
        // already raised it once, so listeners must accept it twice in a row.
        PopupsAllClosedEvent?.Invoke();
    }

    public virtual void CloseCurrentPopup()
    {
        Log.Info("PopupManager: CloseCurrentPopup", this);
        if (current != null)
            current!.Close();
        else
            Log.Warning("PopupManager: CloseCurrentPopup > current is null", this);
    }

    public virtual void ClosePopup(POPUP type)
    {
        if (current != null && current!.GetPopupUniqueID() == type)
            current.Close();
    }

    public virtual int GetOpenPopupsCount() => popups.Count;

    public virtual bool IsPopupShowing() => current != null;

    public virtual bool IsPopupShowing(POPUP type) => current != null && current!.GetPopupUniqueID() == type;

    public virtual bool IsPopupWasShowed(POPUP type) => _showedPopups.Contains(type);

    /// <summary>
    /// T must fit the current popup: the cast throws on another type, and null comes back only when
    /// nothing is current.
    /// </summary>
    public virtual T? GetCurrentPopup<T>() where T : Popup => current == null ? null : (T)current!;

    public virtual Popup? GetCurrentPopup() => current == null ? null : current;

    // ---- awaitable shows ----

    public virtual Task<Popup?> ShowPopupAsync(POPUP type, PopupShow option, object? optionalParams = null) =>
        ShowPopupAsync(type, option, [optionalParams]);

    /// <summary>
    /// A collection expression cannot convert to object, so the single-value overload lands here:
    /// one value arrives as a one-element array, and an omitted one as an array holding null.
    /// </summary>
    public virtual Task<Popup?> ShowPopupAsync(POPUP type, PopupShow option, object?[]? optionalParams) =>
        LoadAndShow<Popup>(type, option, null, optionalParams);

    public virtual Task<T?> ShowPopupAsync<T>(POPUP type, PopupShow option, Action<T>? initCallback, object? optionalParams = null) where T : Popup =>
        ShowPopupAsync(type, option, initCallback, [optionalParams]);

    public virtual Task<T?> ShowPopupAsync<T>(POPUP type, PopupShow option, Action<T>? initCallback, object?[]? optionalParams) where T : Popup =>
        LoadAndShow(type, option, initCallback, optionalParams);

    private async Task<T?> LoadAndShow<T>(POPUP type, PopupShow option, Action<T>? initCallback, object?[]? data) where T : Popup
    {
        var name = TemplateName(type);
        // The show mode is applied only after this await, so it judges the popup that is current
        // when the load finishes, not at the call. Overlapping calls are shown in the order their
        // loads complete.
        var result = await UiAssets.InstantiateAsync(name, SceneObject);
        // A load error reaches the awaiting caller as an exception with its original stack trace,
        // while the unsuccessful and empty results below are logged and give null.
        if (result.Error is { } failure)
            ExceptionDispatchInfo.Throw(failure);
        if (!result.Succeeded)
        {
            Log.Error("PopupsManager " + name + ": loading did not succeed (" + result.Status + ")", this);
            return null;
        }
        if (result.Instance is not { } instance)
        {
            Log.Error("PopupsManager " + name + ": loaded without an object", this);
            return null;
        }
        var popup = instance.GetComponent<Popup>();
        if (popup == null)
        {
            Log.Error("PopupsManager " + name + ": the object has no Popup component", this);
            return null;
        }
        instance.Name = type.ToString();
        // The id has to be set before the show, which records it and whose analytics events send
        // it.
        popup!.SetID(type);
        if (initCallback is not null)
        {
            if (popup is not T typed)
                throw new InvalidCastException("PopupsManager " + name + ": " + popup.GetType().Name + " is not a " + typeof(T).Name);
            initCallback(typed);
        }
        // Null here can mean that the popup was refused because another was current. Without a
        // callback the type has not been checked, so a popup that is not a T is shown and still
        // gives null.
        return ShowPopup(popup, option, data) as T;
    }

    // ---- synchronous shows ----

    public virtual Popup? ShowPopup(POPUP type, PopupShow option, object? optionalParams = null) => ShowPopup(type, option, [optionalParams]);

    public virtual Popup? ShowPopup(POPUP type, PopupShow option, object?[]? optionalParams) =>
        ShowPopup(InstantiateFromTemplate(type), option, optionalParams);

    public virtual T? ShowPopup<T>(POPUP type, PopupShow option, object? optionalParams = null) where T : Popup =>
        ShowPopup<T>(type, option, [optionalParams]);

    public virtual T? ShowPopup<T>(POPUP type, PopupShow option, object?[]? optionalParams) where T : Popup =>
        ShowPopup(type, option, optionalParams) as T;

    private Popup? InstantiateFromTemplate(POPUP type)
    {
        var name = TemplateName(type);
        Popup? template = null;
        if (Resources.Load<SceneObject>(name) is { } shipped)
            template = shipped.GetComponent<Popup>();
        else
            Log.Error("PopupsManager: put the popup template in the resources folder as " + name, this);
        // The scene-wired templates are compared by their PopupUniqueID field, because SetID is
        // called on instances only. The loop does not stop at a match, so the last of several
        // wins.
        if (template == null)
            foreach (var candidate in basePopups)
                if (candidate != null && candidate!.GetPopupUniqueIDLegacy() == type)
                    template = candidate;
        if (template == null)
        {
            Log.Error("PopupsManager: no popup template is connected for " + type, this);
            Log.Error("PopupManager popup not founded: " + type, this);
            return null;
        }
        var instance = Templates.Instantiate(template!.SceneObject, SceneObject, Vector3.Zero, Quaternion.Identity);
        instance.Name = template.SceneObject.Name;
        var popup = instance.GetComponent<Popup>()!;
        popup.SetID(type);
        return popup;
    }

    // ---- the core show ----

    protected Popup? ShowPopup(Popup? popup, PopupShow option, object?[]? data)
    {
        if (popup == null)
        {
            Log.Warning("PopupManager: Try to show null popup!", this);
            return null;
        }
        Log.Info("PopupManager: ShowPopup " + popup!.GetPopupUniqueID(), this);
        // A popup playing its close animation is still current and also causes a refusal. The
        // refused popup is not yet listed or subscribed to, so destroying it leaves the open list
        // and the analytics untouched.
        if (option == PopupShow.DONT_SHOW_IF_OTHERS_SHOWING && current != null)
        {
            popup.DestroyPopup();
            return null;
        }
        // The new popup becomes current and is listed before the old one is touched, because
        // CloseForced calls back into OnPopupClosed. Take A and B open and C replacing B: the list
        // is A, B, C when B closes, B is no longer current, so it is just removed and A stays
        // hidden. Otherwise A would be shown again under C.
        var old = current;
        current = popup;
        if (option != PopupShow.SHOW_PREVIOUS)
            popups.Add(popup);
        if (old != null)
        {
            // A popup that is already closing is not hidden, since its close animation must still
            // reach its end and call DestroyPopup.
            if (option == PopupShow.STACK && !old!.IsClosing)
                old.Hide();
            else if (option == PopupShow.REPLACE_CURRENT)
                old!.CloseForced();
        }
        // A popup shown again keeps the handlers from its first show; subscribing twice would
        // handle its close twice. The handlers go on before Show, which raises PopupOpenedEvent.
        if (option != PopupShow.SHOW_PREVIOUS)
        {
            popup.PopupOpenedEvent += OnPopupOpened;
            popup.PopupClosedEvent += OnPopupClosed;
        }
        if (!_showedPopups.Contains(popup.GetPopupUniqueID()))
            _showedPopups.Add(popup.GetPopupUniqueID());
        if (option == PopupShow.SHOW_PREVIOUS)
            popup.UnHide();
        else
            popup.Show(data);
        PopupOpenedEvent?.Invoke();
        return popup;
    }

    private void OnPopupOpened(Popup popup) =>
        ServiceLocator.Get<IAnalyticsManager>()?.CustomEvent("cv_popup_opened", 0,
            new Dictionary<string, object> { ["pr_content_id"] = popup.GetPopupUniqueID().ToString() });

    private void OnPopupClosed(Popup popup)
    {
        ServiceLocator.Get<IAnalyticsManager>()?.CustomEvent("cv_popup_closed", 0,
            new Dictionary<string, object> { ["pr_content_id"] = popup.GetPopupUniqueID().ToString() });
        // Only the close of the current popup brings back the one below; a replaced popup, or one
        // lying underneath, just leaves the list.
        if (ReferenceEquals(popup, current))
        {
            current = null;
            popups.Remove(popup);
            while (popups.Count > 0)
            {
                var below = popups[^1];
                // Entries that compare equal to null are dropped until a live one is found: with
                // A, a dead B and C, closing C leaves A alone and shows it.
                if (below == null)
                {
                    popups.RemoveAt(popups.Count - 1);
                    continue;
                }
                ShowPopup(below, PopupShow.SHOW_PREVIOUS, []);
                break;
            }
        }
        else
        {
            popups.Remove(popup);
        }
        if (popups.Count == 0)
            PopupsAllClosedEvent?.Invoke();
    }

    private string TemplateName(POPUP type)
    {
        // The first matching row wins and null rows are skipped. The resulting name serves both as
        // the address for awaited loads and as the resources path.
        if (Config?.PopupPrefabOverrides is { } overrides)
            foreach (var row in overrides)
                if (row is not null && row.PopupType == type)
                    return ADDRESS_PREFIX + row.StringValue;
        return ADDRESS_PREFIX + type;
    }
}
