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
    private const float SaveDelay = 0.5f;

    private readonly Dictionary<string, object> savedObjects = new(StringComparer.Ordinal);
    private readonly List<string> _keyOrder = [];
    private JsonNode? loadedSave;
    private bool needBeSaved;
    private readonly List<ISaveable> saveables = [];

    // What the first read found, carried into every write for members nobody claims; dropped by a delete.
    private JsonObject? _carried;
    private CancellationTokenSource? _delayedSave;
    private bool _paused;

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
        // On pause or quit the process may be gone before a delayed write fires: write now.
        var now = forceSaveNow || _paused || GameHost.Current?.IsQuitting == true;
        if (needBeSaved)
        {
            if (now && _delayedSave is not null)
                InvokedSave();
            return;
        }
        needBeSaved = true;
        if (now)
            InvokedSave();
        else
            DelayedSave();
    }

    private void DelayedSave()
    {
        var cts = new CancellationTokenSource();
        _delayedSave = cts;
        Run(cts).Forget(this);

        async Task Run(CancellationTokenSource source)
        {
            try
            {
                await Frames.Delay(SaveDelay, realTime: false, source.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (ReferenceEquals(_delayedSave, source))
                InvokedSave();
        }
    }

    private void CancelDelayedSave()
    {
        _delayedSave?.Cancel();
        _delayedSave = null;
    }

    protected override void OnAppPause(bool paused)
    {
        _paused = paused;
        if (paused && needBeSaved)
            InvokedSave();
    }

    protected override void OnAppQuit()
    {
        if (needBeSaved)
            InvokedSave();
    }

    private void InvokedSave()
    {
        CancelDelayedSave();
        Log.Info("SaveManager InvokedSave", this);
        needBeSaved = false;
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
        CancelDelayedSave();
        needBeSaved = false;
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
