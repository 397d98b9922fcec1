using Corvane.Engine;
using Corvane.Engine.Localization;

namespace Corvane;

/// <summary>The localisation service: a key's text in the current language, made displayable and formatted.</summary>
[ServiceBind(typeof(ILocalisationManager))]
public class LocalisationManagerAdapter : Service, ILocalisationManager
{
    /// <summary>An inspector note only.</summary>
    public bool _readme;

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
        return term.Length == 0 ? "!" + key : term;
    }
}
