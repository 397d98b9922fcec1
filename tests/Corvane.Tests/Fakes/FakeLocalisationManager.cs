namespace Corvane.Tests.Fakes;

/// <summary>Translates from a table the test fills; a missing term gives "!" and the key, as the real service does.</summary>
public sealed class FakeLocalisationManager : ILocalisationManager
{
    public Dictionary<string, string> Terms { get; } = [];

    public List<string> Asked { get; } = [];

    public string GetTranslation(string key, params object?[]? valuesForInsert)
    {
        Asked.Add(key);
        return Terms.TryGetValue(key, out var term) && term.Length > 0 ? term : "!" + key;
    }
}
