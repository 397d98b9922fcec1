using Corvane.Engine;
using Corvane.Engine.Localization;

namespace Corvane;

/// <summary>The localisation service: a key's text in the current language, made displayable and formatted.</summary>
[ServiceBind(typeof(ILocalisationManager))]
public class LocalisationManagerAdapter : Service, ILocalisationManager
{
    /// <summary>An inspector note only.</summary>
    public bool _readme;

    // Keys already reported without a term: a text asked for every frame warns once.
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);

    public string GetTranslation(string key, params object?[]? valuesForInsert)
    {
        var term = "";
        try
        {
            term = Localization.GetTranslation(key, fixForRightToLeft: true, ignoreNumbersInRightToLeft: true) ?? "";
            if (valuesForInsert is { Length: > 0 } && term.Length > 0)
                term = Localization.Format(term, valuesForInsert);
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            Log.Error("LocalisationManagerAdapter: GetTranslation " + key + ": " + e.Message, this);
        }
        if (term.Length > 0)
            return term;
        if (_missing.Add(key))
            Log.Warning("no " + Localization.CurrentLanguage + " term for " + key, this);
        return "!" + key;
    }
}
