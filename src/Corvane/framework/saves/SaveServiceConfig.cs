using System.Text.Json.Serialization;

namespace Corvane;

public sealed class SaveServiceConfig : ServiceConfig
{
    /// <summary>The path of the progress value compared between storages: member / member / array index.</summary>
    public string CompareProgressKey = "Currencies/currency_values/0";

    public SaveServiceStoreConfig[] Stores = [];

    [JsonIgnore]
    private SaveServiceStoreConfig? _currentStore;

    /// <summary>The entry of this build's store (the last that matches), kept after the first lookup.</summary>
    public SaveServiceStoreConfig? CurrentStore
    {
        get
        {
            if (_currentStore is not null)
                return _currentStore;
            var store = StoreConstants.GetCurrentStore();
            foreach (var entry in Stores)
                if (entry is not null && entry.Store == store)
                    _currentStore = entry;
            return _currentStore;
        }
    }
}

public sealed class SaveServiceStoreConfig
{
    public STORE Store;

    /// <summary>Resource paths of the storage templates, in the order storages are created, compared and written.</summary>
    public string[] StoragesPrefabs = [];
}
