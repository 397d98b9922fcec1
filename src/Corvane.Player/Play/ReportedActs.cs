using System.Text.Json.Nodes;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>
/// What the run saw happen that the game must report to analytics, weighed at the upload against the events of
/// the running session at the collector: each popup the screen showed and each it closed (a popup is named by its
/// object, which the popups manager names after the popup), one cv_popup_opened and one cv_popup_closed naming it;
/// each promotion popup shown, one cv_promo_showed naming the promotion it was given; each completion of a
/// promotion the save on the disk gained, one cv_promo_completed naming that promotion; each
/// press of a catalog tile, one content_clicked naming the tile's pattern and the page it is shown on.
/// </summary>
internal sealed class ReportedActs
{
    private readonly Dictionary<Popup, string> _open = [];
    private readonly List<Popup> _gone = [];
    private readonly List<Popup> _onScreen = [];
    private readonly List<ContentApp.ContentCatalogItemView> _tilesNow = [];
    private readonly List<string> _opened = [];
    private readonly List<string> _closed = [];
    private readonly List<string> _promotions = [];
    private readonly List<(string Id, string? Page)> _tiles = [];
    private readonly HashSet<Engine.UI.Button> _listened = new(ReferenceEqualityComparer.Instance);
    private readonly string _dataFolder;
    private readonly Dictionary<string, int> _completedBefore;

    private ReportedActs(GameHost host)
    {
        _dataFolder = host.DataFolder;
        // What earlier runs completed, read before this run's boot can add to it.
        _completedBefore = CompletionsOnDisk(_dataFolder);
    }

    public static ReportedActs Watch(GameHost host)
    {
        var acts = new ReportedActs(host);
        host.AfterFrame += acts.LookAtPopups;
        return acts;
    }

    // A popup counts as opened once a frame ends with it on screen, and as closed once its object is gone; one hidden
    // under another stays open.
    private void LookAtPopups()
    {
        // One frame's lists are kept: the watcher runs every frame and makes nothing when nothing changed.
        _gone.Clear();
        foreach (var (popup, _) in _open)
            if (popup.IsDestroyed || popup.SceneObject.IsDestroyed)
                _gone.Add(popup);
        foreach (var gone in _gone)
        {
            _closed.Add(_open[gone]);
            _open.Remove(gone);
        }
        // Popups are made under the popups manager's object.
        if (ServiceLocator.Get<IPopupsManager>(true) is not SceneComponent manager)
            return;
        manager.SceneObject.GetComponentsInChildren(_onScreen);
        foreach (var popup in _onScreen)
        {
            if (popup.SceneObject.ActiveInHierarchy && !popup.IsDestroyed && _open.TryAdd(popup, popup.SceneObject.Name))
            {
                _opened.Add(popup.SceneObject.Name);
                if (popup is Corvane.Promo.PromoPopup { promoConfig: { } row })
                    _promotions.Add(row.PromoID);
            }
        }
        _onScreen.Clear();
    }

    /// <summary>
    /// Before a finger goes down, every catalog tile on screen has its button listened to: a press of the tile (the
    /// finger's, or the tutorial's overlay passing its own on) is its click. The category is the tile's lobby grid
    /// page, or All in the completion popup's next-level row; none known elsewhere.
    /// </summary>
    public void BeforeTouch()
    {
        SceneManager.FindAll(_tilesNow);
        foreach (var tile in _tilesNow)
            if (tile.GetComponent<Engine.UI.Button>() is { } button && _listened.Add(button))
                Listen(tile, button);
        _tilesNow.Clear();
    }

    // Its own method: a closure made in the loop would be made for every tile at every touch.
    private void Listen(ContentApp.ContentCatalogItemView tile, Engine.UI.Button button) =>
        button.OnClick.AddListener(() =>
        {
            if (tile.ContentInfo is not { } entry)
                return;
            var page = tile.GetComponentInParent<ContentApp.ContentCatalogCategoryPage>()?.UniqueID
                ?? (tile.GetComponentInParent<Corvane.Stitch.ChooseNextLevelPanelView>() is not null ? nameof(ContentApp.ReservedContentCategories.All) : null);
            _tiles.Add((entry.ID, page));
        });

    public void Check(IReadOnlyList<CollectedEvent> collected, string? session)
    {
        var events = collected.Where(e => e.SessionId == session).OrderBy(e => e.Number).ToList();
        Weigh("cv_popup_opened events at the collector in session " + session + " for the " + _opened.Count + " popups the screen showed",
            _opened, Named(events, "cv_popup_opened", "pr_content_id"));
        Weigh("cv_popup_closed events at the collector in session " + session + " for the " + _closed.Count + " popups the screen closed",
            _closed, Named(events, "cv_popup_closed", "pr_content_id"));
        CheckPromotions(events);
        CheckTiles(events);
    }

    // In the order tapped; a tile whose category the run cannot tell is weighed by its pattern only.
    private void CheckTiles(IReadOnlyList<CollectedEvent> events)
    {
        var told = events.Where(e => e.Name == "content_clicked")
            .Select(e => (Id: Parameter(e, "pr_item_id") ?? "none", Type: Parameter(e, "pr_item_type") ?? "none")).ToList();
        var tapped = _tiles.Select((t, i) => "pr_item_id=" + t.Id + " pr_item_type=" + (t.Page ?? (i < told.Count ? told[i].Type : "(any)"))).ToList();
        PlaySession.Expect("content_clicked events at the collector for the " + _tiles.Count + " presses of catalog tiles (the pattern, the page it is shown on)",
            tapped.Count == 0 ? "none" : string.Join("; ", tapped),
            told.Count == 0 ? "none" : string.Join("; ", told.Select(t => "pr_item_id=" + t.Id + " pr_item_type=" + t.Type)));
    }

    // The promotions the save's completion counters grew by in this run, each time by name; a counter lower than at
    // the start was reset by its days and counts from none.
    private void CheckPromotions(IReadOnlyList<CollectedEvent> events)
    {
        var configured = ServiceConfigFile.Read("PromoManagerLocal").TryGetProperty("PromoConfigs", out var rows) && rows.ValueKind == System.Text.Json.JsonValueKind.Array
            ? rows.EnumerateArray().Select(r => ServiceConfigFile.Text(r, "PromoID")).ToHashSet(StringComparer.Ordinal) : [];
        var completed = new List<string>();
        foreach (var (id, count) in CompletionsOnDisk(_dataFolder))
        {
            var before = _completedBefore.GetValueOrDefault(id);
            var name = configured.Contains(id) ? id : id + " (no promotion of PromoManagerLocal.json)";
            completed.AddRange(Enumerable.Repeat(name, count >= before ? count - before : count));
        }
        Weigh("cv_promo_showed events at the collector for the " + _promotions.Count + " promotion popups the screen showed (the promotion each was given)",
            _promotions.Select(id => configured.Contains(id) ? id : id + " (no promotion of PromoManagerLocal.json)").ToList(), Named(events, "cv_promo_showed", "pr_content_id"));
        Weigh("cv_promo_completed events at the collector for the " + completed.Count + " completions of promotions save.json gained in this run",
            completed, Named(events, "cv_promo_completed", "pr_content_id"));
    }

    private static Dictionary<string, int> CompletionsOnDisk(string dataFolder)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        if (SaveOnDisk.Record(dataFolder, "promo") is { ValueKind: System.Text.Json.JsonValueKind.Object } record
            && record.TryGetProperty("CompleteCounters", out var counters) && counters.ValueKind == System.Text.Json.JsonValueKind.Array)
            foreach (var counter in counters.EnumerateArray())
                if (counter.ValueKind == System.Text.Json.JsonValueKind.Object && counter.TryGetProperty("Value", out var v) && v.TryGetInt32(out var n))
                    counts[ServiceConfigFile.Text(counter, "Key")] = counts.GetValueOrDefault(ServiceConfigFile.Text(counter, "Key")) + n;
        return counts;
    }

    // Compared as counts per name: the screen is read once a frame, so two popups of one frame come in no order.
    private static void Weigh(string fact, IReadOnlyList<string> seen, IReadOnlyList<string> told)
    {
        static string Counted(IEnumerable<string> names)
        {
            var counts = names.GroupBy(n => n, StringComparer.Ordinal).OrderBy(g => g.Key, StringComparer.Ordinal)
                .Select(g => g.Count() == 1 ? g.Key : g.Key + " x" + g.Count()).ToList();
            return counts.Count == 0 ? "none" : string.Join(", ", counts);
        }
        PlaySession.Expect(fact, Counted(seen), Counted(told));
    }

    // The named parameter of each event of that name, in the order numbered.
    private static List<string> Named(IEnumerable<CollectedEvent> events, string name, string key) =>
        events.Where(e => e.Name == name).Select(e => Parameter(e, key) ?? "(no " + key + ")").ToList();

    private static string? Parameter(CollectedEvent e, string key)
    {
        try
        {
            return JsonNode.Parse(e.Json)?["eventParams"]?[key]?.ToString();
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }
}
