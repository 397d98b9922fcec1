using System.Text.Json.Nodes;

namespace Corvane.Tests.Fakes;

/// <summary>A save service that only counts the writes asked of it.</summary>
public sealed class RecordingSaveService : ISaveService
{
    public List<bool> Saves { get; } = [];

    public bool IsLoaded => true;

    public void Load()
    {
    }

    public void RegisterAndLoad(string uniqueKey, object saveVO)
    {
    }

    public void Save(bool forceSaveNow) => Saves.Add(forceSaveNow);

    /// <summary>What a deletion does; none: it completes at once.</summary>
    public Func<Task>? OnDelete { get; set; }

    public int Deletes { get; private set; }

    public Task DeleteSaveData()
    {
        Deletes++;
        return OnDelete?.Invoke() ?? Task.CompletedTask;
    }

    public JsonNode? LoadSave(string saveId) => null;

    public void Register(ISaveable saveable)
    {
    }

    public string LoadKeyAsJson(ISaveable saveable, string key) => "";

    public string SaveKeyToJson(object obj) => "";
}
