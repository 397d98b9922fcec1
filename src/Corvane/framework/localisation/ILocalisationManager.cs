namespace Corvane;

/// <summary>The game's texts by localisation key.</summary>
public interface ILocalisationManager
{
    /// <summary>The key's text in the current language, formatted with the values; "!" and the key when the term is missing or empty.</summary>
    string GetTranslation(string key, params object?[]? valuesForInsert);
}
