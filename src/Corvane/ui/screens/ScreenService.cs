/*
 * Turns show requests into one current screen: ShowScreenAsync starts LoadScreen, which reuses a
 * cached screen or instantiates its template, and ShowScreen makes it current and pushes the call
 * on the stack. The screen's own events finish the change: OnScreenOpened hides or closes the
 * screen that was replaced, and OnScreenClosed drops a closed one from the cache unless it stays
 * on scene. CloseCurrentScreen pops two entries and shows the lower one again by the same path.
 */
using System.Collections;
using Corvane.Analytics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.UI;

/// <summary>
/// Shows screens by id from their templates at "Screens/" plus the id's name, one current at a time, with a
/// back stack of the show calls for the back button and the back key.
/// </summary>
[ServiceBind(typeof(IScreenService))]
public class ScreenService : Service, IScreenService
{
    public const string ADDRESS_PREFIX = "Screens/";

    protected Screen? _current;
    /// <summary>
    /// The screen being replaced; it stays visible beneath the new one until that one reports that
    /// it has opened.
    /// </summary>
    protected Screen? _previous;
    protected readonly Stack<ScreenShowCall> _screensStack = new();
    protected readonly Dictionary<SCREEN, Screen> _loadedScreens = [];

    public event Action<SCREEN?>? ScreenShowEvent;

    public event Action<SCREEN?>? ScreenShowedEvent;

    internal int StackCount => _screensStack.Count;

    internal IReadOnlyDictionary<SCREEN, Screen> LoadedScreens => _loadedScreens;

    public virtual void ShowScreenAsync(SCREEN? type, object? data = null, bool returnedShow = false)
    {
        Log.Info("ScreenService : ShowScreenAsync : " + UiIds.Text(type), this);
        StartRoutine(LoadScreen(type, data, returnedShow));
    }

    public virtual async Task CloseCurrentScreen()
    {
        Log.Info("ScreenService: CloseCurrentScreen", this);
        if (_screensStack.Count <= 1)
        {
            Log.Info("ScreenService: can't close last screen in the app", this);
            return;
        }
        if (_current == null)
        {
            Log.Warning("ScreenService: CloseCurrentScreen > current is null", this);
            return;
        }
        if (!_current!.CanClose)
            return;
        var closed = _current;
        _screensStack.Pop();
        // With no current screen, the show below records no previous one, so the returning
        // screen's opening does not hide the closing screen while its "Hide" animation still
        // plays.
        _current = null;
        _previous = null;
        await closed.Close();
        // The lower entry is popped too because ShowScreen pushes it again: from A, B both are
        // removed and A returns, leaving a count of 1.
        var below = _screensStack.Pop();
        ShowScreenAsync(below.ScreenType, below.Data, true);
        // The closing screen's "Hide" plays above the one that returns.
        if (closed != null && !closed.SceneObject.IsDestroyed)
        {
            SetSortingOrder(closed, 2);
            closed.SceneObject.SiblingIndex = int.MaxValue;
        }
    }

    /// <summary>
    /// A destroyed screen compares equal to null, so callers get a plain null instead of a dead
    /// object.
    /// </summary>
    public virtual Screen? GetCurrentScreen() => _current == null ? null : _current;

    protected override void OnFrame()
    {
        if (Input.BackPressed)
            CloseCurrentScreen().Forget(this);
    }

    private IEnumerator LoadScreen(SCREEN? type, object? data, bool returnedShow)
    {
        Log.Info("ScreenService : LoadScreen : " + UiIds.Text(type), this);
        if (type is { } id && _loadedScreens.TryGetValue(id, out var loaded))
        {
            if (loaded != null && loaded.GetScreenUniqueID == id)
            {
                ShowScreen(loaded, data, returnedShow);
                yield break;
            }
            // A screen destroyed behind the service's back is forgotten.
            if (loaded == null)
                _loadedScreens.Remove(id);
        }

        var load = UiAssets.Instantiate(ADDRESS_PREFIX + UiIds.Text(type), SceneObject);
        yield return Wait.Until(() => load.IsDone);
        var result = UiAssets.Result(load);
        // Other requests can run during the wait. If one has registered the same id meanwhile,
        // this instance is released and nothing more is shown.
        if (type is { } requested && _loadedScreens.ContainsKey(requested))
        {
            if (result.Instance is { } duplicate)
                UiAssets.ReleaseOrDestroy(duplicate);
            yield break;
        }

        Screen? screen = null;
        if (result.Instance is { } instance)
        {
            // The name must be set before the id is read, since GetScreenUniqueID parses it from
            // the object's name.
            instance.Name = UiIds.Text(type);
            screen = instance.GetComponent<Screen>();
            if (screen != null && screen!.GetScreenUniqueID is { } screenId && !_loadedScreens.ContainsKey(screenId))
            {
                _loadedScreens[screenId] = screen;
                // Subscribed before ShowScreen, because a screen without an animator raises its
                // opened event inside Show.
                screen.ScreenOpenedEvent += OnScreenOpened;
                screen.ScreenClosedEvent += OnScreenClosed;
            }
        }
        else
        {
            Log.Warning("Screens from address " + ADDRESS_PREFIX + UiIds.Text(type) + " can't be loaded", this);
        }
        ShowScreen(screen, data, returnedShow);
    }

    protected Screen? ShowScreen(Screen? screen, object? data, bool returnedShow)
    {
        if (screen == null)
        {
            Log.Warning("ScreenService: Try to show null screen!", this);
            return null;
        }
        var id = screen!.GetScreenUniqueID;
        // Showing the current screen again drops the new data, adds no stack entry and raises no
        // event.
        if (screen == _current)
        {
            Log.Info("ScreenService: " + UiIds.Text(id) + " already showed and active!", this);
            return screen;
        }
        Log.Info("ScreenService: Show screen " + UiIds.Text(id), this);
        // Both fields are set before Show, which may call OnScreenOpened before it returns. In
        // that case ScreenShowedEvent comes ahead of ScreenShowEvent, and a listener may already
        // have navigated away, hence the null checks that follow.
        _previous = _current;
        _current = screen;
        _screensStack.Push(new ScreenShowCall(id, data));
        _current.Show(data, returnedShow);
        if (_current != null)
            SetSortingOrder(_current!, 1);
        if (_previous != null)
            SetSortingOrder(_previous!, 0);
        ScreenShowEvent?.Invoke(_current == null ? id : _current!.GetScreenUniqueID);
        return screen;
    }

    private void OnScreenOpened(Screen screen)
    {
        if (_previous != null)
        {
            // Hide clears IsShowing, so the Close after it skips the "Hide" animation and destroys
            // the screen at once.
            _previous!.Hide();
            if (!_previous.AlwaysStayOnScene)
                _previous.Close().Forget(this);
        }
        var id = screen.GetScreenUniqueID;
        ScreenShowedEvent?.Invoke(id);
        ServiceLocator.Get<IAnalyticsManager>()?.CustomEvent("cv_screen_opened", 0,
            new Dictionary<string, object> { ["pr_content_id"] = UiIds.Text(id) });
    }

    private void OnScreenClosed(Screen screen)
    {
        // A screen that stays on scene keeps its cache entry and its subscriptions, ready for the
        // next show.
        if (!screen.AlwaysStayOnScene)
        {
            screen.ScreenOpenedEvent -= OnScreenOpened;
            screen.ScreenClosedEvent -= OnScreenClosed;
            // DestroyScreen has already run by now, so the entry is found by reference rather than
            // by the id in the object's name; the copy allows removal while looping.
            foreach (var (id, s) in _loadedScreens.ToArray())
                if (ReferenceEquals(s, screen))
                    _loadedScreens.Remove(id);
        }
        if (!screen.SceneObject.IsDestroyed)
            screen.SceneObject.SetActive(false);
    }

    private static void SetSortingOrder(Screen screen, int order)
    {
        if (screen.GetComponent<Canvas>() is { } canvas)
            canvas.SortingOrder = order;
    }
}
