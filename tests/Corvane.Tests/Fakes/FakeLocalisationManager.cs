namespace Corvane.Tests.Fakes;

/// <summary>Translates from a table the test fills; a missing term gives "!" and the key, as the real service does.</summary>
public sealed class FakeLocalisationManager : ILocalisationManager
{
    public Dictionary<string, string> Terms { get; } = [];

    public List<string> Asked { get; } = [];

    /// <summary>Each key asked with values, and the values as text, as "key: a | b".</summary>
    public List<string> AskedWithValues { get; } = [];

    public string GetTranslation(string key, params object?[]? valuesForInsert)
    {
        Asked.Add(key);
        if (valuesForInsert is { Length: > 0 })
            AskedWithValues.Add(key + ": " + string.Join(" | ", valuesForInsert));
        return Terms.TryGetValue(key, out var term) && term.Length > 0 ? term : "!" + key;
    }
}
