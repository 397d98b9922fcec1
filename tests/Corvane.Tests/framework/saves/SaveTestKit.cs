/*
 * Prepares a save service with storages and settings that a test controls. A test registers its
 * storage templates and a service configuration as resources first, then calls Start, which adds
 * the service and steps the host one frame so that it loads. Afterwards Storage gives the test a
 * running storage by index, where it can read what was written and how often deletion was asked
 * for.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Corvane.Engine;

namespace Corvane.Tests.Framework.Saves;

/// <summary>A storage held in memory, whose first synchronisation succeeds or fails when the test says.</summary>
public sealed class MemoryStorage : BaseStorage
{
    public string? Document;
    public bool SyncSuccess = true;
    public int SyncFrames;
    public bool NeverSync;
    public readonly List<string> Writes = [];
    public int Deletes;

    /// <summary>
    /// The base call goes first because with zero SyncFrames the completion is raised before this
    /// method returns. With SyncFrames at 2, the routine yields twice and then completes. NeverSync
    /// leaves the synchronisation open.
    /// </summary>
    public override void Synchronize(Action<BaseStorage, bool> callbackComplete)
    {
        base.Synchronize(callbackComplete);
        if (NeverSync)
            return;
        if (SyncFrames == 0)
            SynchronizeComplete(SyncSuccess);
        else
            StartRoutine(Later());
    }

    private IEnumerator Later()
    {
        for (var i = 0; i < SyncFrames; i++)
            yield return null;
        // SyncSuccess is read when the wait ends, so a test can still change the outcome while
        // frames pass.
        SynchronizeComplete(SyncSuccess);
    }

    public override void Save(string json)
    {
        // Writes keeps the whole sequence of saves, while Document holds the latest text, which
        // Load parses.
        Writes.Add(json);
        Document = json;
    }

    public override JsonNode? Load() => Document is null ? null : JSON.Parse(Document);

    public override Task Delete()
    {
        Deletes++;
        Document = null;
        return Task.CompletedTask;
    }
}

public sealed class ProfileVO
{
    public string Name = "";
    public int Level;
}

public sealed class CounterVO
{
    public List<int> Values = [];
}

public sealed class DictSaveable(string id, Func<Dictionary<string, object>> save) : ISaveable
{
    public string SaveId => id;

    public Dictionary<string, object> Save() => save();
}

public static class SaveTestKit
{
    public const string CloudTemplate = "Storages/Cloud";

    /// <summary>Registers a storage template under "Storages/" + name and gives its component.</summary>
    public static MemoryStorage MemoryTemplate(string name, Action<MemoryStorage>? init = null)
    {
        var template = new SceneObject(name, Templates.Holder);
        var storage = template.AddComponent(init);
        Resources.Register("Storages/" + name, template);
        return storage;
    }

    public static void CloudStorageTemplate(float timeout = 5f)
    {
        var template = new SceneObject("GooglePlaySaveStorage", Templates.Holder);
        template.AddComponent<GooglePlaySaveStorage>(s => s._loadingTimeout = timeout);
        Resources.Register(CloudTemplate, template);
    }

    public static void Configure(params string[] templates) => ConfigureWithKey("Currencies/currency_values/0", templates);

    /// <summary>
    /// The entry for the current store stands second, so a service that merely took the first entry
    /// would ask for "Storages/Other" instead of the given templates.
    /// </summary>
    public static void ConfigureWithKey(string compareKey, params string[] templates) =>
        Resources.Register("ServiceConfigs/SaveService", new SaveServiceConfig
        {
            CompareProgressKey = compareKey,
            Stores = [new SaveServiceStoreConfig { Store = STORE.Appstore, StoragesPrefabs = ["Storages/Other"] },
                new SaveServiceStoreConfig { Store = StoreConstants.GetCurrentStore(), StoragesPrefabs = templates }],
        });

    /// <summary>A save service placed outside a loader: it binds itself and loads on its first frame.</summary>
    public static SaveService Start(GameHost host)
    {
        var obj = new SceneObject("SaveService");
        var service = obj.AddComponent<SaveService>();
        host.Step();
        return service;
    }

    /// <summary>
    /// The cast throws when the storage at this index is of another type, such as the cloud one.
    /// </summary>
    public static MemoryStorage Storage(this SaveService service, int index) => (MemoryStorage)service.Storages[index];

    /// <summary>
    /// Balance(5) gives {"Currencies":{"currency_values":[5]}}, where the default key of Configure,
    /// "Currencies/currency_values/0", points at the 5.
    /// </summary>
    public static string Balance(int value) => "{\"Currencies\":{\"currency_values\":[" + value + "]}}";
}
