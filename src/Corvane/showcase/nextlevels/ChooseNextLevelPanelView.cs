/*
 * Fills a row of slots with random catalog entries that the player does not have locally. Init
 * resolves the services, has GetFreeLevels sort the entries into one list per lock kind, picks one
 * per slot and hides the whole panel when the lists are empty. The lists are built once and kept,
 * so a refresh or a changed slot lock only draws again from the same entries. _chosenLevels runs
 * parallel to _levelViews: index i in one belongs to index i in the other.
 */
using Corvane.ContentApp;
using Corvane.Engine;

namespace Corvane.Stitch;

/// <summary>
/// The row of next patterns offered after a pattern is finished: always-open catalog entries of one category
/// with no local copy yet, picked at random, each slot asking for a kind of lock (free, ad, purchase) and
/// falling back to a freer kind when its own has nothing left.
/// </summary>
public class ChooseNextLevelPanelView : SceneComponent
{
    /// <summary>
    /// The numeric values also serve as indexes into _minContentCount.
    /// </summary>
    public enum LevelLockType
    {
        Free = 0,
        LockedByAds = 1,
        LocakedByPurchase = 2,
    }

    [Serializable]
    public struct LevelView
    {
        public LevelLockType Lock;
        public ContentCatalogItemView? View;

        public LevelView(ContentCatalogItemView? view, LevelLockType lockType)
        {
            View = view;
            Lock = lockType;
        }
    }

    private const int Tries = 10;

    [InjectService] public ContentLoadService? _contentLoadService;
    [InjectService] public IContentCatalogService? _contentCatalogService;

    public string _contentCategory = "All";
    public SceneObject? _buttonRefresh;
    public List<LevelView> _levelViews = [];
    /// <summary>
    /// The number of entries each lock kind needs before it alone justifies the refresh button.
    /// </summary>
    public int[] _minContentCount = [1, 1, 1];

    private readonly List<ContentInfo?> _chosenLevels = [];
    private int _contentCount;
    /// <summary>
    /// Null until GetFreeLevels has run; after that it holds a list, possibly empty, for each of
    /// the three kinds.
    /// </summary>
    private Dictionary<LevelLockType, List<ContentInfo>>? _content;

    public bool PanelInited { get; private set; }

    public IReadOnlyList<ContentInfo?> ChosenLevels => _chosenLevels;

    public int ContentCount => _contentCount;

    public bool Init()
    {
        SceneObject.SetActive(true);
        ServiceLocator.ResolveServicesInComponent(this);
        ShowNextLevels();
        // Must follow ShowNextLevels, which fills the lists this counts.
        ShowRefreshButtton();
        PanelInited = _contentCount > 0;
        if (!PanelInited)
            SceneObject.SetActive(false);
        return SceneObject.ActiveSelf;
    }

    public void ShowNextLevels()
    {
        GetFreeLevels();
        UpdateChosenLevels();
        ShowNextLevels(_chosenLevels);
    }

    public void OnPressButtonRefresh() => ShowNextLevels();

    public void SetLevelViewLockType(int vId, LevelLockType lockType, bool refresh)
    {
        // An index out of range or an unchanged lock does nothing, not even a refresh.
        if (_levelViews is null || vId < 0 || vId >= _levelViews.Count || _levelViews[vId].Lock == lockType)
            return;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "ChooseNextLevelPanelView item {0} change lock type to {1}", vId, lockType), this);
        // LevelView is a struct, so the indexer yields a copy; the changed copy has to be stored
        // back.
        _levelViews[vId] = _levelViews[vId] with { Lock = lockType };
        if (refresh)
            ShowNextLevels();
    }

    public void SetActive(bool state) => SceneObject.SetActive(state);

    private void GetFreeLevels()
    {
        if (_content is not null)
            return;
        _content = new Dictionary<LevelLockType, List<ContentInfo>>
        {
            [LevelLockType.Free] = [],
            [LevelLockType.LockedByAds] = [],
            [LevelLockType.LocakedByPurchase] = [],
        };
        var entries = _contentCatalogService?.GetCategoryContent(_contentCategory);
        if (entries is null)
        {
            // A category the catalog does not serve offers nothing: the panel hides.
            Log.Error("ChooseNextLevelPanelView: no catalog category " + _contentCategory, this);
            // _content stays set with empty lists, so later calls do not ask the catalog again.
            _contentCount = 0;
            return;
        }
        var local = new HashSet<string>(_contentLoadService?.GetLocalContentList() ?? [], StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            if (entry is null || entry.ClosedForDay != -1 || local.Contains(entry.ID))
                continue;
            // Purchase is tested first: an entry blocked both ways counts as purchase only.
            var kind = entry.BlockedPurchase ? LevelLockType.LocakedByPurchase
                : entry.BlockedAd ? LevelLockType.LockedByAds
                : LevelLockType.Free;
            _content[kind].Add(entry);
        }
        _contentCount = _content.Values.Sum(l => l.Count);
    }

    private ContentInfo? GetRandomContentInfo(LevelLockType lockType)
    {
        if (_content is null || !_content.TryGetValue(lockType, out var list) || list.Count == 0)
            return null;
        // Random draws avoid entries already given to earlier slots. The tries are limited because
        // all entries may be taken; null can also come up by bad luck, with two entries and one
        // taken at odds of about 1 in 1024.
        for (var i = 0; i < Tries; i++)
        {
            var entry = list[EngineRandom.Range(0, list.Count)];
            if (!_chosenLevels.Contains(entry))
                return entry;
        }
        return null;
    }

    private void UpdateChosenLevels()
    {
        // Cleared first, since GetRandomContentInfo checks new picks against this list.
        _chosenLevels.Clear();
        foreach (var slot in _levelViews)
        {
            var entry = GetRandomContentInfo(slot.Lock);
            // Purchase falls back to ad and then free, ad falls back to free, and free has no
            // fallback.
            if (entry is null && slot.Lock == LevelLockType.LocakedByPurchase)
                entry = GetRandomContentInfo(LevelLockType.LockedByAds) ?? GetRandomContentInfo(LevelLockType.Free);
            else if (entry is null && slot.Lock == LevelLockType.LockedByAds)
                entry = GetRandomContentInfo(LevelLockType.Free);
            // A null is added too, to keep the indexes in step with the slots; ShowNextLevels
            // hides that slot's view.
            _chosenLevels.Add(entry);
        }
    }

    private void ShowNextLevels(List<ContentInfo?> list)
    {
        for (var i = 0; i < _levelViews.Count; i++)
        {
            if (_levelViews[i].View is not { } view)
                continue;
            if (i < list.Count && list[i] is { } entry)
            {
                view.Init(entry, "All");
                view.SceneObject.SetActive(true);
            }
            else
            {
                view.SceneObject.SetActive(false);
            }
        }
    }

    private void ShowRefreshButtton()
    {
        if (_buttonRefresh is null)
            return;
        var show = false;
        foreach (var kind in new[] { LevelLockType.Free, LevelLockType.LockedByAds, LevelLockType.LocakedByPurchase })
        {
            var count = _content is not null && _content.TryGetValue(kind, out var l) ? l.Count : 0;
            // A kind without a configured minimum gets int.MaxValue, which keeps it from showing
            // the button. With counts 0, 3, 0 and minimums 1, 1, 1, the ad kind is enough.
            var min = (int)kind < _minContentCount.Length ? _minContentCount[(int)kind] : int.MaxValue;
            if (count >= min)
            {
                show = true;
                break;
            }
        }
        _buttonRefresh.SetActive(show);
    }
}
