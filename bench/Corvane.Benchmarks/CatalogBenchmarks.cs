/*
 * Measures two catalog costs against plain baselines: loading its lists and scrolling its grid.
 * Both benchmark classes start a GameHost in Setup, build their scene objects on it, run a host
 * frame and dispose the host in Cleanup, so the benchmark methods depend on Setup having run. The
 * list benchmark feeds the service through a registered configuration and a bound user-info
 * service; the scroll benchmark shares one frame count between its two methods, so they step the
 * host equally often.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Benchmarks;

/// <summary>
/// Gives constant answers about the user, so the catalog's date arithmetic does not depend on a
/// saved profile. It counts as loaded from the start, which is why Load has nothing to do.
/// </summary>
internal sealed class FixedUserInfo : IUserInfoService
{
    public bool IsLoaded => true;

    public void Load()
    {
    }

    public bool IsFirstLaunch => false;

    public DateTime InstallDate { get; } = new(2027, 3, 15, 9, 0, 0, DateTimeKind.Local);

    public DateTime PreviousLaunchDate => InstallDate;

    public int PlayingDaysCount => 1;

    public int SessionCount => 1;

    public string DeepLink { get; set; } = "";

    public string PlayerName { get; set; } = "";
}

/// <summary>
/// The catalog's start: loading a configuration of 10,000 entries in 20 categories and building every category's
/// list and the daily list, against the same filtering and sorting written as plain LINQ over the same records.
/// </summary>
[MemoryDiagnoser]
public class CatalogListsBenchmark
{
    private const int Count = 10_000;
    private GameHost _host = null!;
    private ContentCatalogMonolithService _service = null!;
    private ContentCatalogMonolithServiceConfig _config = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { WallClockStart = new DateTime(2027, 6, 1, 12, 0, 0, DateTimeKind.Local) });
        // Multiples of 3 get closing day 0 and the rest 1 to 365: entry 4 gets 5, entry 364 gets
        // 365, and entry 365, past the wrap, gets 1.
        var content = Enumerable.Range(0, Count).Select(i => new ContentInfo
        {
            ID = "p" + i,
            ClosedForDay = i % 3 == 0 ? 0 : 1 + i % 365,
            BlockedAd = i % 7 == 0,
            BlockedPurchase = i % 11 == 0,
        }).ToArray();
        // The 20 categories split the entries by remainder, 500 IDs apiece: C3 holds p3, p23, p43
        // and so on. "All" is put first without a ContentList, so PlainLinq takes its IDs from the
        // whole content.
        var categories = Enumerable.Range(0, 20).Select(c => new ContentCategoryInfo
        {
            ID = "C" + c,
            PrefabAddress = "Grid",
            ContentList = content.Where((_, i) => i % 20 == c).Select(e => e.ID).ToArray(),
        }).Prepend(new ContentCategoryInfo { ID = "All", PrefabAddress = "Grid" }).ToArray();
        _config = new ContentCatalogMonolithServiceConfig { Content = content, Categories = categories };
        // Registered before the service component is created, as is the user info below, so both
        // are in place when it first looks for them.
        Resources.Register("ServiceConfigs/" + nameof(ContentCatalogMonolithService), _config);
        ServiceLocator.Bind<IUserInfoService>(new FixedUserInfo());
        _service = new SceneObject("Catalog").AddComponent<ContentCatalogMonolithService>();
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int PlainLinq()
    {
        var installDay = new DateTime(2027, 3, 5).DayOfYear;
        // Floor drops the part day: 88 days and 3 hours after day 64 gives day 152.
        var today = installDay + (int)Math.Floor((new DateTime(2027, 6, 1, 12, 0, 0) - new DateTime(2027, 3, 5, 9, 0, 0)).TotalDays);
        var byId = _config.Content.ToDictionary(c => c.ID);
        var total = 0;
        foreach (var category in _config.Categories)
        {
            var ids = category.ID == "All" ? _config.Content.Select(c => c.ID) : category.ContentList;
            total += ids.Select(id => byId[id]).Count(e => e.ClosedForDay <= 0 || e.ClosedForDayNormalizedByInstall(installDay) <= today);
        }
        // Entries with day 0 count as open in the categories above but are left out here.
        total += _config.Content.Where(e => e.ClosedForDay > 0 && e.ClosedForDayNormalizedByInstall(installDay) <= today)
            .OrderByDescending(e => e.ClosedForDayNormalizedByInstall(installDay)).Count();
        return total;
    }

    [Benchmark]
    public int LoadCatalog()
    {
        _service.Load();
        return _service.GetCategoryContent("All")!.Length;
    }
}

/// <summary>
/// Scrolling a two-column recycling grid of 10,000 catalog tiles on a 1080 × 1920 screen from top to bottom, one
/// host frame per 240 pixels, against the same number of host frames over the grid at rest.
/// </summary>
[MemoryDiagnoser]
public class CatalogGridScrollBenchmark
{
    private const int Count = 10_000;
    /// <summary>
    /// Two columns and their gaps fill the 1080-pixel width: 30 + 495 + 30 + 495 + 30.
    /// </summary>
    private const float Side = 495;
    private const float Step = 240;
    private GameHost _host = null!;
    private LoopGridView _grid = null!;
    private RectTransform _content = null!;
    private ContentInfo[] _entries = null!;
    private int _frames;

    /// <summary>Tiles made during the last scroll; the grid keeps them to the rows in view and a margin.</summary>
    public int TilesMade { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost();
        _entries = Enumerable.Range(0, Count).Select(i => new ContentInfo { ID = "p" + i }).ToArray();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var view = new SceneObject("Grid", canvas.SceneObject);
        var rect = RectTransform.Of(view);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        _content = new SceneObject("Items", view).AddComponent<RectTransform>();
        view.AddComponent<ScrollRect>(s => (s.Viewport, s.Content, s.Horizontal, s.Inertia) = (rect, _content, false, false));
        _grid = view.AddComponent<LoopGridView>(g => g.Templates.Add(new ItemTemplate("Tile", Tile)));
        _host.Step();
        _grid.SetFixedRowOrColumnCount(2);
        _grid.SetItemSize(new Vector2(Side, Side));
        _grid.SetItemPadding(new Vector2(30, 30));
        _grid.SetPadding(new RectOffset(30, 30, 30, 30));
        // Provide uses the grid's index to read _entries, so the count passed here must not exceed
        // that array's length.
        _grid.InitGridView(Count, Provide);
        // Read after InitGridView because nothing here sets the content's height. Rounding down
        // and adding one covers the offsets from 0 to the last whole step: a height of 1,000 gives
        // 5 frames, at 0, 240, 480, 720 and 960.
        _frames = (int)(_content.SizeDelta.Y / Step) + 1;
    }

    /// <summary>
    /// Builds one tile, kept inactive until its components and fields are assigned, so that
    /// activation finds the view complete.
    /// </summary>
    private static SceneObject Tile(SceneObject parent)
    {
        var obj = new SceneObject("Tile", parent, active: false);
        obj.AddComponent<Image>();
        obj.AddComponent<Button>();
        var preview = new SceneObject("Preview", obj).AddComponent<RawImage>();
        obj.AddComponent<ContentCatalogItemViewStich>(t => (t._contentPreview, t._loadingVisual, t._completedVisual) = (preview, new SceneObject("Loading", obj), new SceneObject("Done", obj)));
        obj.SetActive(true);
        return obj;
    }

    private LoopGridViewItem? Provide(LoopGridView grid, int index, int row, int column)
    {
        // The name must match the template registered in Setup; when no item comes back, the grid
        // is given null.
        var item = grid.NewListViewItem("Tile");
        if (item is null)
            return null;
        item.RectTransform.SizeDelta = new Vector2(Side, Side);
        item.GetComponent<ContentCatalogItemView>()!.Init(_entries[index], "All");
        return item;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void FramesAtRest()
    {
        _content.AnchoredPosition = Vector2.Zero;
        for (var i = 0; i < _frames; i++)
            _host.Step(1f / 60f);
    }

    [Benchmark]
    public void ScrollTopToBottom()
    {
        _content.AnchoredPosition = Vector2.Zero;
        for (var i = 0; i < _frames; i++)
        {
            _content.AnchoredPosition = new Vector2(0, i * Step);
            _host.Step(1f / 60f);
        }
        // Takes the highest ItemId among the tiles shown at the end, not their number; Max throws
        // if no tile is shown.
        TilesMade = _grid.ShownItems.Max(t => t.ItemId);
    }
}
