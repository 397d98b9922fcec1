using System.Globalization;
using System.Text.Json;

namespace Corvane.Engine.Localization;

/// <summary>
/// Term tables of the current host, one per language: read from the resources file "Localization/" plus the
/// language name (a JSON object of key to text), or registered in code. Lookups use the current language.
/// </summary>
public static class Localization
{
    private static LocalizationStore Store => GameHost.RequireCurrent().Service<LocalizationStore>();

    public const string DefaultLanguage = "English";

    private static readonly string[] RightToLeftLanguages =
        ["Arabic", "Hebrew", "Persian", "Farsi", "Urdu", "ar", "he", "fa", "ur"];

    public static string CurrentLanguage
    {
        get => Store.Language;
        set => Store.Language = string.IsNullOrWhiteSpace(value) ? DefaultLanguage : value;
    }

    public static bool IsRightToLeft(string language) => RightToLeftLanguages.Contains(language, StringComparer.OrdinalIgnoreCase);

    /// <summary>Adds or replaces terms of a language, as a shipped table would.</summary>
    public static void RegisterTerms(string language, IReadOnlyDictionary<string, string> terms) => Store.Register(language, terms);

    public static bool HasTerm(string key) => Store.Table(Store.Language).ContainsKey(key);

    /// <summary>
    /// The text of a key in the current language, none when the language has no such term. Right-to-left text
    /// is fixed for display unless asked not to (numbers keep their order unless told otherwise).
    /// </summary>
    public static string? GetTranslation(string key, bool fixForRightToLeft = true, bool ignoreNumbersInRightToLeft = true)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!Store.Table(Store.Language).TryGetValue(key, out var term))
            return null;
        return fixForRightToLeft ? RightToLeft.Fix(term, ignoreNumbersInRightToLeft) : term;
    }

    /// <summary>Fills {0}, {1}, ... with the values (composite formatting in the current culture).</summary>
    public static string Format(string term, params object?[] values) =>
        string.Format(CultureInfo.CurrentCulture, term, values);
}

internal sealed class LocalizationStore
{
    private readonly Dictionary<string, Dictionary<string, string>> _tables = new(StringComparer.Ordinal);

    public string Language { get; set; } = Localization.DefaultLanguage;

    public void Register(string language, IReadOnlyDictionary<string, string> terms)
    {
        var table = Table(language);
        foreach (var (k, v) in terms)
            table[k] = v;
    }

    public Dictionary<string, string> Table(string language)
    {
        if (_tables.TryGetValue(language, out var table))
            return table;
        table = Read(language);
        _tables[language] = table;
        return table;
    }

    private static Dictionary<string, string> Read(string language)
    {
        var path = "Localization/" + language;
        var text = Resources.LoadText(path);
        if (text is null)
            return new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var terms = JsonSerializer.Deserialize<Dictionary<string, string>>(text);
            return terms is null ? new(StringComparer.Ordinal) : new Dictionary<string, string>(terms, StringComparer.Ordinal);
        }
        catch (JsonException e)
        {
            Log.Warning($"Localization: cannot read {path}: {e.Message}");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }
}
