using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// Owns the save document. Records and saveables register once; every write rebuilds the whole document from
/// them and hands it to each storage that synchronised. At start the storage whose document shows the most
/// progress is chosen, and only then does the service report loaded.
/// </summary>
[ServiceBind(typeof(ISaveService))]
public class SaveService : ServiceWithConfig, ISaveService, IImmediateSave
{
    private readonly Dictionary<string, object> _savedObjects = new(StringComparer.Ordinal);
    private readonly List<string> _keyOrder = [];
    private readonly List<BaseStorage> _storages = [];
    private BaseStorage? _currentStorage;
    private readonly List<ISaveable> saveables = [];

    // The chosen storage's document as it was at start: members nobody has claimed yet are carried into
    // every write from here, so a feature that registers late (or not at all this run) keeps its data.
    private JsonObject? _startDocument;
    // Records registered before a storage was chosen; they are read once the choice is made.
    private readonly List<string> _unreadKeys = [];
    private readonly SaveSchedule _schedule;

    public SaveService() => _schedule = new SaveSchedule(() => InvokedSave(), this);

    public event Action<string>? OnDebug;

    public override Type ConfigType => typeof(SaveServiceConfig);

    private SaveServiceConfig Config => (SaveServiceConfig)_serviceConfig!;

    public IReadOnlyList<BaseStorage> Storages => _storages;

    public BaseStorage? CurrentStorage => _currentStorage;

    // ---- loading ----

    public override void Load()
    {
        Log.Info("SaveService: Load", this);
        LoadServiceConfig();
        var entry = Config.CurrentStore;
        foreach (var path in entry?.StoragesPrefabs ?? [])
        {
            var template = string.IsNullOrEmpty(path) ? null : Resources.Load<SceneObject>(path);
            if (!EngineObject.IsAlive(template) || template!.GetComponent<BaseStorage>() is null)
            {
                Log.Error("SaveService: storage template is missing: " + path, this);
                continue;
            }
            var copy = Templates.Instantiate(template, SceneObject);
            _storages.Add(copy.GetComponent<BaseStorage>()!);
        }
        foreach (var storage in _storages.ToArray())
            storage.Synchronize(OnStorageSynchronized);
        if (_storages.Count == 0)
            Log.Error("SaveService: No save storages", this);
    }

    private void OnStorageSynchronized(BaseStorage storage, bool success)
    {
        if (!success)
            Log.Error(string.Format("SaveService: Failed loading storage {0}", storage), this);
        if (IsLoaded || _storages.Any(s => !s.IsInit))
            return;
        _currentStorage = GetCurrencyStorage() ?? _storages[0];
        _startDocument = _currentStorage.Load() as JsonObject;
        foreach (var key in _unreadKeys)
            ReadRecord(key, _savedObjects[key]);
        _unreadKeys.Clear();
        ServiceLoadingComplete();
        // A write asked for while the choice was open waited for it, so it cannot store defaults over data.
        if (_schedule.Pending && !_schedule.IsDelayed)
            InvokedSave();
    }

    private BaseStorage? GetCurrencyStorage()
    {
        BaseStorage? candidate = null;
        foreach (var storage in _storages)
        {
            if (!storage.IsInit || !storage.IsSynchronize)
                continue;
            if (candidate is null)
            {
                candidate = storage;
                continue;
            }
            var currencyValue = GetJsonCurrency(candidate.Load());
            var storageValue = GetJsonCurrency(storage.Load());
            Log.Info("SaveService.GetCurrencyStorage: currencyValue = " + currencyValue, this);
            Log.Info("SaveService.GetCurrencyStorage: storageValue = " + storageValue, this);
            if (currencyValue < storageValue)
                candidate = storage;
        }
        Log.Info("SaveService: current storage = " + candidate, this);
        return candidate;
    }

    private long GetJsonCurrency(JsonNode? jsonNode)
    {
        if (jsonNode is null)
        {
            Log.Info("SaveService: GetJsonCurrency jsonNode is null", this);
            return 0;
        }
        try
        {
            Log.Info("jsonNode = " + jsonNode.ToJsonString(), this);
            var parts = Config.CompareProgressKey.Split('/');
            if (parts.Length != 3)
            {
                Log.Error("SaveService: currencyKey wrong path", this);
                return 0;
            }
            var member = jsonNode[parts[0]];
            if (member is null)
            {
                Log.Error("SaveService: currencyKey not find key " + parts[0], this);
                return 0;
            }
            if (member[parts[1]] is not JsonArray array)
            {
                Log.Error("SaveService: currencyKey not find key " + parts[1] + " or not array", this);
                return 0;
            }
            var index = int.TryParse(parts[2], out var i) ? i : 0;
            return array[index]!.GetValue<long>();
        }
        catch (Exception e)
        {
            Log.Error("SaveService: GetJsonCurrency exception - " + e.Message, this);
            return 0;
        }
    }

    // ---- registration and reading ----

    public void RegisterAndLoad(string uniqueKey, object saveVO)
    {
        ArgumentNullException.ThrowIfNull(uniqueKey);
        ArgumentNullException.ThrowIfNull(saveVO);
        var existingKey = KeyOf(saveVO);
        if (existingKey is null)
        {
            if (_savedObjects.ContainsKey(uniqueKey))
            {
                // The first record keeps the key; a second one would make both lose their data.
                Log.Error("SaveService: key " + uniqueKey + " is already registered by another record", this);
                return;
            }
            _savedObjects[uniqueKey] = saveVO;
            _keyOrder.Add(uniqueKey);
        }
        if (_currentStorage is null)
        {
            if (!_unreadKeys.Contains(uniqueKey) && _savedObjects.TryGetValue(uniqueKey, out var own) && ReferenceEquals(own, saveVO))
                _unreadKeys.Add(uniqueKey);
            Log.Info("SaveService: " + uniqueKey + " registered before a storage is chosen, read when it is", this);
            return;
        }
        ReadRecord(uniqueKey, saveVO);
    }

    public void Register(string uniqueKey, object saveVO)
    {
        if (_savedObjects.ContainsKey(uniqueKey) || KeyOf(saveVO) is not null)
            return;
        _savedObjects[uniqueKey] = saveVO;
        _keyOrder.Add(uniqueKey);
    }

    public void Register(ISaveable saveable)
    {
        Log.Info("SaveService: Register " + saveable.SaveId, this);
        saveables.Add(saveable);
    }

    /// <summary>Reads a record from the current document without registering it.</summary>
    public void Load(string uniqueKey, object objectToOverwrite) => ReadRecord(uniqueKey, objectToOverwrite);

    private string? KeyOf(object record)
    {
        foreach (var key in _keyOrder)
            if (ReferenceEquals(_savedObjects[key], record))
                return key;
        return null;
    }

    private void ReadRecord(string key, object record)
    {
        var node = LoadSave(key);
        if (node is JsonObject obj && obj[key] is { } member)
        {
            string text;
            JsonObject stored;
            IReadOnlyList<JsonReadProblem> problems;
            try
            {
                text = SaveDocumentWriter.ReadMember(member);
                stored = JsonRecords.ParseObject(text, out problems);
            }
            catch (Exception e)
            {
                SaveAside.Keep(key, member.ToJsonString(), "cannot read the record, it keeps its defaults: " + e.Message, this);
                return;
            }
            // Member by member: one value that cannot be read costs only itself.
            List<string> damaged;
            try
            {
                damaged = SaveRecordReader.Read(stored, record, Time.Now);
            }
            catch (Exception e)
            {
                damaged = ["the record could not be read in full, the members not read keep their defaults: " + e.Message];
            }
            damaged.InsertRange(0, problems.Select(p => p.Text));
            if (damaged.Count > 0)
                SaveAside.Keep(key, text, string.Join("; ", damaged), this);
            return;
        }
        Log.Info("SaveService : key not founded : " + key, this);
    }

    public JsonNode? LoadSave(string saveId)
    {
        if (_currentStorage is null)
        {
            Log.Error("SaveService: CurrentStorage is null", this);
            return null;
        }
        var document = _currentStorage.Load();
        return document is JsonObject obj ? obj[saveId] : null;
    }

    public string LoadKeyAsJson(ISaveable saveable, string key)
    {
        var node = LoadSave(saveable.SaveId);
        if (node is JsonObject obj && obj[key] is { } member)
            return SaveDocumentWriter.ReadMember(member);
        Log.Info("SaveManager : key not founded : " + key, this);
        return "";
    }

    public string SaveKeyToJson(object obj) => WebRequests.EscapeUrl(JsonRecords.ToJson(obj));

    // ---- writing ----

    public void Save(bool forceSaveNow)
    {
        Log.Info("SaveService: Save forceSaveNow=" + (forceSaveNow ? "True" : "False"), this);
        _schedule.Request(forceSaveNow);
    }

    protected override void OnAppPause(bool paused)
    {
        _schedule.Paused = paused;
        if (paused && (_schedule.Pending || LastWriteFailure is not null))
            InvokedSave();
    }

    protected override void OnAppQuit()
    {
        if (_schedule.Pending || LastWriteFailure is not null)
            InvokedSave();
    }

    public bool SaveNow()
    {
        Log.Info("SaveService: SaveNow", this);
        _schedule.Pending = true;
        return InvokedSave();
    }

    private bool InvokedSave()
    {
        _schedule.Cancel();
        if (ForgetMeWipe.IsForgotten)
        {
            // What is in memory is the forgotten player's: a quit hook or an earlier failed write must not bring it back.
            _schedule.Pending = false;
            return false;
        }
        if (!IsLoaded)
        {
            // Until the document is chosen a write could only store defaults; it runs right after the choice.
            _schedule.Pending = true;
            return false;
        }
        Log.Info("SaveService: InvokedSave", this);
        _schedule.Pending = false;
        string json;
        try
        {
            json = BuildDocument();
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
            return false;
        }
        OnDebug?.Invoke("SaveService: Save data = " + json);
        var written = false;
        string? failure = null;
        foreach (var storage in _storages.ToArray())
        {
            if (!storage.IsSynchronize)
                continue;
            try
            {
                storage.Save(json);
                written = true;
            }
            catch (Exception e)
            {
                // The records stay in memory: the next save, pause or quit writes the whole document again.
                failure ??= "the save document could not be written to " + storage + ": " + e.Message;
                Log.Error("SaveService: the save document could not be written to " + storage + ", it is written again at the next save: " + e.Message, this);
            }
        }
        LastWriteFailure = failure;
        if (failure is not null)
            SaveFailedEvent?.Invoke(failure);
        return written && failure is null;
    }

    /// <summary>Why the last write of the document did not reach every storage; none when it did.</summary>
    public string? LastWriteFailure { get; private set; }

    /// <summary>Raised with the reason when a write of the document fails.</summary>
    public event Action<string>? SaveFailedEvent;

    /// <summary>The whole document: records, then saveables, then members carried over from the start document.</summary>
    internal string BuildDocument() =>
        SaveDocumentWriter.Build(_keyOrder, _savedObjects, saveables.ToArray(), _startDocument, "SaveService", this);

    public async Task DeleteSaveData()
    {
        OnDebug?.Invoke("SaveService: Delete");
        // Deleted data must not come back through a pending write or the carried-over members.
        _schedule.Cancel();
        _schedule.Pending = false;
        _startDocument = null;
        var tasks = new List<Task>();
        foreach (var storage in _storages.ToArray())
            if (EngineObject.IsAlive(storage))
                tasks.Add(storage.Delete());
        await Task.WhenAll(tasks);
    }
}
