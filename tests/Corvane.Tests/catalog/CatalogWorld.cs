/*
 * Builds a running catalog for a test and gives it helpers to shape content and read results. The
 * constructor sets up the host, the fakes, the configuration, the loader and then the catalog, and
 * that order matters because the later parts look up the earlier ones. Tests then alter the
 * content folder or drive the fakes, and read the outcome through Catalog, Ids and Entry. A world
 * owns its host and temporary folder, so it has to be disposed.
 */
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.IAP;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Catalog;

/// <summary>
/// A host on a fresh data folder with a pinned wall clock, the content load service over that folder's local
/// store, and the catalog service loading a configuration the test gives; user info, saves and the store are
/// fakes the test drives.
/// </summary>
public sealed class CatalogWorld : IDisposable
{
    public const string UnlockProduct = "unlock_pattern";
    private readonly TempFolder _data = new();

    public CatalogWorld(ContentCatalogMonolithServiceConfig config, DateTime now, DateTime? install = null)
    {
        Host = new GameHost(new HostOptions { DataFolder = _data.Path, WallClockStart = now });
        User.InstallDate = install ?? now;
        ServiceLocator.Bind<IUserInfoService>(User);
        ServiceLocator.Bind<ISaveService>(Saves);
        ServiceLocator.Bind<IIapManager>(Store);
        // Writes into the caller's object, so a configuration should serve one world only.
        config.BlockedPurchaseProductID = UnlockProduct;
        Resources.Register("ServiceConfigs/" + nameof(ContentCatalogMonolithService), config);
        Loader = new SceneObject("ContentLoader").AddComponent<ContentLoadService>();
        // A step of zero seconds gives the loader a frame before the catalog is added, without
        // moving game time.
        Host.Step(0);
        Catalog = new SceneObject("Catalog").AddComponent<ContentCatalogMonolithService>();
        Host.Step(0);
    }

    public GameHost Host { get; }

    public FakeUserInfo User { get; } = new();

    public RecordingSaveService Saves { get; } = new();

    public FakeIapManager Store { get; } = new();

    public ContentLoadService Loader { get; }

    public ContentCatalogMonolithService Catalog { get; }

    public string DataPath => _data.Path;

    /// <summary>A local copy of the pattern in the content store, completed or not.</summary>
    public void StoreLocal(string id, bool completed = false, DateTime? written = null)
    {
        // Calling again with completed false does not remove a completion marker written earlier.
        var folder = Path.Combine(_data.Path, "content", id);
        Directory.CreateDirectory(folder);
        var manifest = Path.Combine(folder, ContentAppConstants.FileManifest);
        File.WriteAllText(manifest, "{}");
        // The manifest's write time is what the progress order is tested with.
        if (written is { } at)
            File.SetLastWriteTime(manifest, at);
        if (completed)
            File.WriteAllText(Path.Combine(folder, ContentAppConstants.FileCompleted), "done");
    }

    public void Delete(string id) => Directory.Delete(Path.Combine(_data.Path, "content", id), recursive: true);

    /// <summary>
    /// The marker tells a category that was refused (null) from one that is served but empty.
    /// </summary>
    public string[] Ids(string category) => Catalog.GetCategoryContent(category)?.Select(c => c.ID).ToArray() ?? ["<none>"];

    /// <summary>
    /// With duplicate IDs this is the first entry; an unknown ID throws.
    /// </summary>
    public ContentInfo Entry(string id) => Catalog.Config.Content.First(c => c.ID == id);

    public static ContentInfo Info(string id, int day = 0, bool ad = false, bool purchase = false) =>
        new() { ID = id, ClosedForDay = day, BlockedAd = ad, BlockedPurchase = purchase };

    public static ContentCatalogMonolithServiceConfig Config(ContentInfo[] content, params (string Id, string[] List)[] categories) => new()
    {
        OpenDaysOnStart = 10,
        Content = content,
        Categories = categories.Select(c => new ContentCategoryInfo { ID = c.Id, PrefabAddress = "Grid", ContentList = c.List }).ToArray(),
    };

    public void Dispose()
    {
        // The host goes first because it works on the folder deleted next.
        Host.Dispose();
        _data.Dispose();
    }
}
