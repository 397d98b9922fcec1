/*
 * Builds a running content catalog for tests of locking, opening and showing entries. The
 * constructor publishes the entries on the loopback server, binds the fakes, registers the catalog
 * config and then adds the three components under test, so their first frame already finds what it
 * needs. A test then gets a bound tile from Tile or acts on the unlocker, and reads the outcome
 * from the recording fakes. Loads go through real IO, so results are waited for by stepping the
 * host rather than read at once.
 */
using Corvane.Ads;
using Corvane.Analytics;
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.IAP;
using Corvane.Stitch;
using Corvane.Tests.Fakes;
using Corvane.Tests.Stitch.Content;
using Corvane.UI;

namespace Corvane.Tests.Catalog;

/// <summary>
/// The content store over a loopback server that serves every catalog entry, with the catalog service, the
/// content open handler, the unlocker and recording neighbours (screens, popups, ads, store, analytics). An
/// opened pattern shows up as a Coloring show in <see cref="Opened"/>.
/// </summary>
internal sealed class UnlockWorld : IDisposable
{
    /// <summary>
    /// Wall-clock time at which the world starts. It is a fixed local time, so date rules give the
    /// same answer on whatever day the tests run.
    /// </summary>
    public static readonly DateTime Now = new(2027, 3, 20, 12, 0, 0, DateTimeKind.Local);

    public UnlockWorld(LoopbackHttpServer server, params ContentInfo[] content)
    {
        H = new ContentStoreHarness(server);
        // The clock is set before the services are created, so dates they read while starting are
        // already based on Now.
        H.Host.Clock.SetWallClock(Now);
        foreach (var entry in content)
            H.Publish(entry.ID, PackageFixture.Files(PackageFixture.Small()));
        // Two days before Now, which makes the install date 18 March 2027 at noon.
        User.InstallDate = Now.AddDays(-2);
        ServiceLocator.Bind<IUserInfoService>(User);
        ServiceLocator.Bind<ISaveService>(Saves);
        ServiceLocator.Bind<IIapManager>(Store);
        ServiceLocator.Bind<IAdsManager>(Ads);
        ServiceLocator.Bind<IScreenService>(Screens);
        ServiceLocator.Bind<IAnalyticsManager>(Analytics);
        // All the entries go into a single category, Animals, in the order they were passed. Tile
        // uses the same name as its default category.
        var config = CatalogWorld.Config(content, ("Animals", content.Select(c => c.ID).ToArray()));
        config.BlockedPurchaseProductID = CatalogWorld.UnlockProduct;
        // The path is built from the type's name, so it follows a rename of the service. It has to
        // be registered before the service is added below.
        Resources.Register("ServiceConfigs/" + nameof(ContentCatalogMonolithService), config);
        Catalog = new SceneObject("Catalog").AddComponent<ContentCatalogMonolithService>();
        Opener = new SceneObject("Opener").AddComponent<ContentLoadHandler>();
        // The opener is handed over while the component is being set up, so Opener must exist
        // before this line.
        Unlocker = new SceneObject("Unlocker").AddComponent<ContentUnlockerService>(u => u._contentLoader = Opener);
        // Runs a frame with no time passing, so the components start while the clock stays at Now.
        H.Host.Step(0);
    }

    public ContentStoreHarness H { get; }

    public GameHost Host => H.Host;

    public FakeUserInfo User { get; } = new();

    public RecordingSaveService Saves { get; } = new();

    public FakeIapManager Store { get; } = new();

    public FakeAdsManager Ads { get; } = new();

    public RecordingScreens Screens { get; } = new();

    public ParamAnalytics Analytics { get; } = new();

    public ContentCatalogMonolithService Catalog { get; }

    public ContentLoadHandler Opener { get; }

    public ContentUnlockerService Unlocker { get; }

    /// <summary>
    /// Throws when the catalog has no entry with that ID, so a mistyped ID fails here and not later
    /// in the test.
    /// </summary>
    public ContentInfo Entry(string id) => Catalog.Config.Content.First(c => c.ID == id);

    /// <summary>The patterns shown on the colouring screen so far, with their categories.</summary>
    public List<(string Id, string Category)> Opened =>
        Screens.Shown.Where(s => s.Screen == SCREEN.Coloring).Select(s => (Pattern)s.Data!).Select(p => (p.ID, p.Category)).ToList();

    /// <summary>Steps until that many patterns have opened (the loads read the loopback server), then gives them.</summary>
    public List<(string Id, string Category)> WaitOpened(int count)
    {
        // No game time passes while waiting, so cool-downs and dates don't move. The result can
        // hold more than count patterns, because it is the whole list so far.
        Assert.True(Host.StepUntilIo(() => Opened.Count >= count, deltaSeconds: 0), "fewer than " + count + " patterns opened");
        return Opened;
    }

    private static UniversalText Label(SceneObject parent, string name)
    {
        // The Text goes on first, so it is already on the object when the UniversalText is added.
        var obj = new SceneObject(name, parent);
        obj.AddComponent<Text>();
        return obj.AddComponent<UniversalText>();
    }

    /// <summary>A tile of the entry, as the lobby's grid makes it, bound to the category.</summary>
    public ContentCatalogItemViewStich Tile(string id, string category = "Animals", Action<ContentCatalogItemViewStich>? set = null)
    {
        var obj = new SceneObject("Tile " + id);
        obj.AddComponent<RectTransform>();
        obj.AddComponent<Image>();
        obj.AddComponent<Button>();
        var preview = new SceneObject("Preview", obj).AddComponent<RawImage>();
        // Fields are filled in the setup callback, before the tile's first frame. The caller's set
        // runs last, so it can replace or clear any of the visuals assigned here.
        var tile = obj.AddComponent<ContentCatalogItemViewStich>(t =>
        {
            t._contentPreview = preview;
            t._loadingVisual = new SceneObject("Loading", obj);
            t._completedVisual = new SceneObject("Completed", obj);
            t._blockedAdVisual = new SceneObject("AdLock", obj);
            t._blockedPurchaseVisual = new SceneObject("BuyLock", obj);
            t._blockedPurchasePrice = Label(obj, "Price");
            t._newVisual = new SceneObject("New", obj);
            t._openDateVisual = new SceneObject("OpenDate", obj);
            t._openDateText = Label(obj, "OpenDateText");
            t._borderDefault = new SceneObject("BorderDefault", obj);
            t._borderSilver = new SceneObject("BorderSilver", obj);
            t._borderGold = new SceneObject("BorderGold", obj);
            set?.Invoke(t);
        });
        // Gives the new tile a frame before Init binds it to the entry.
        Host.Step(0);
        tile.Init(Entry(id), category);
        // The preview arrives over the loopback server, so the tile is returned only once its
        // texture is present, and the caller can check visuals straight away.
        Assert.True(Host.StepUntilIo(() => tile._contentPreview!.Texture is not null, deltaSeconds: 0), "the preview did not load");
        return tile;
    }

    public void Dispose() => H.Dispose();
}

/// <summary>Analytics that keeps each custom event's parameters.</summary>
internal sealed class ParamAnalytics : FakeAnalyticsManager
{
    /// <summary>
    /// Holds the callers' own dictionaries, not copies, in the order of the events. Parameters is
    /// null for an event sent without any.
    /// </summary>
    public List<(string Key, Dictionary<string, object>? Parameters)> Custom { get; } = [];

    public override void CustomEvent(string eventKey, int amount, Dictionary<string, object>? parameters)
    {
        // The amount is not kept here; it goes on to the base fake with the rest of the event.
        Custom.Add((eventKey, parameters));
        base.CustomEvent(eventKey, amount, parameters);
    }
}
