using System.Text.Json.Nodes;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// The older save service: the same document, written straight to "save.json" of the persistent data folder,
/// with no storages, no cloud copy and no progress comparison. The document is read on the first lookup that
/// finds none held and is then held, as it was read, for the rest of the run.
/// </summary>
[ServiceBind(typeof(ISaveService))]
public class SaveManagerLegacy : Service, ISaveService
{
    public const string FILE_NAME = "save.json";

    private readonly Dictionary<string, object> savedObjects = new(StringComparer.Ordinal);
    private readonly List<string> _keyOrder = [];
    private JsonNode? loadedSave;
    private readonly List<ISaveable> saveables = [];

    // What the first read found, carried into every write for members nobody claims; dropped by a delete.
    private JsonObject? _carried;
    private readonly SaveSchedule _schedule;

    public SaveManagerLegacy() => _schedule = new SaveSchedule(InvokedSave, this);

    public void RegisterAndLoad(string uniqueKey, object saveVO)
    {
        ArgumentNullException.ThrowIfNull(uniqueKey);
        ArgumentNullException.ThrowIfNull(saveVO);
        Log.Info("SaveManager: Register " + uniqueKey, this);
        if (savedObjects.ContainsKey(uniqueKey))
        {
            // The first record keeps the key; a second one would make both lose their data.
            Log.Error("SaveManager: key " + uniqueKey + " is already registered by another record", this);
            return;
        }
        savedObjects[uniqueKey] = saveVO;
        _keyOrder.Add(uniqueKey);
        if (LoadSave(uniqueKey) is JsonObject obj && obj[uniqueKey] is { } member)
        {
            try
            {
                JsonRecords.Overwrite(SaveDocumentWriter.ReadMember(member), saveVO);
            }
            catch (Exception e)
            {
                Log.Error("SaveManager: cannot read " + uniqueKey + ": " + e.Message, this);
            }
            return;
        }
        Log.Info("SaveManager : key not founded : " + uniqueKey, this);
    }

    public void Register(ISaveable saveable)
    {
        Log.Info("SaveManager: Register " + saveable.SaveId, this);
        saveables.Add(saveable);
    }

    public JsonNode? LoadSave(string saveId)
    {
        loadedSave ??= ReadDocument();
        return loadedSave is JsonObject obj ? obj[saveId] : null;
    }

    // A missing file gives none, and the next lookup looks again.
    private JsonNode? ReadDocument()
    {
        try
        {
            if (!DataFiles.FileExists(FILE_NAME))
                return null;
            var document = JSON.Parse(DataFiles.ReadText(FILE_NAME));
            _carried = document as JsonObject;
            return document;
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
            return null;
        }
    }

    public string LoadKeyAsJson(ISaveable saveable, string key)
    {
        if (LoadSave(saveable.SaveId) is JsonObject obj && obj[key] is { } member)
            return SaveDocumentWriter.ReadMember(member);
        Log.Info("SaveManager : key not founded : " + key, this);
        return "";
    }

    public string SaveKeyToJson(object obj) => WebRequests.EscapeUrl(JsonRecords.ToJson(obj));

    public void Save(bool forceSaveNow)
    {
        Log.Info("SaveManager: Save forceSaveNow=" + (forceSaveNow ? "True" : "False"), this);
        _schedule.Request(forceSaveNow);
    }

    protected override void OnAppPause(bool paused)
    {
        _schedule.Paused = paused;
        if (paused && _schedule.Pending)
            InvokedSave();
    }

    protected override void OnAppQuit()
    {
        if (_schedule.Pending)
            InvokedSave();
    }

    private void InvokedSave()
    {
        _schedule.Cancel();
        Log.Info("SaveManager InvokedSave", this);
        _schedule.Pending = false;
        try
        {
            var json = SaveDocumentWriter.Build(_keyOrder, savedObjects, saveables.ToArray(), _carried, "SaveManager", this);
            // Through a temporary file, so a crash mid-write leaves the previous document whole.
            DataFiles.WriteText(FILE_NAME, json, atomic: true);
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }

    /// <summary>Deletes the file; the held document and the registered objects stay.</summary>
    public Task DeleteSaveData()
    {
        Log.Info("SaveManager DeleteSaveData", this);
        // Deleted data must not come back through a pending write or the carried-over members.
        _schedule.Cancel();
        _schedule.Pending = false;
        _carried = null;
        try
        {
            DataFiles.DeleteFile(FILE_NAME);
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
        return Task.CompletedTask;
    }
}
