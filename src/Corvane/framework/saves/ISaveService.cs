using System.Text.Json.Nodes;

namespace Corvane;

/// <summary>The owner of the save document: records and saveables register once and are written at every save.</summary>
public interface ISaveService : IService
{
    /// <summary>Registers the record under the key (once per object) and fills it from the stored document.</summary>
    void RegisterAndLoad(string uniqueKey, object saveVO);

    /// <summary>Requests a write: at once when forced, else 0.5 s of game time later.</summary>
    void Save(bool forceSaveNow);

    /// <summary>Deletes the stored document on every storage; registered objects stay.</summary>
    Task DeleteSaveData();

    /// <summary>The stored document's member under the id, or none.</summary>
    JsonNode? LoadSave(string saveId);

    void Register(ISaveable saveable);

    /// <summary>The unescaped JSON stored under the key inside the saveable's member, or the empty text.</summary>
    string LoadKeyAsJson(ISaveable saveable, string key);

    /// <summary>The record's JSON text, URL-escaped, as records are stored.</summary>
    string SaveKeyToJson(object obj);
}

/// <summary>An object that writes its own member of the save document.</summary>
public interface ISaveable
{
    string SaveId { get; }

    /// <summary>The member's value: dictionaries of the same kind, lists, texts, booleans and numbers.</summary>
    Dictionary<string, object> Save();
}
