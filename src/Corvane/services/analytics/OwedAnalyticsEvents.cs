using Corvane.Engine;

namespace Corvane.Analytics;

/// <summary>
/// Events that tell of a change saved as a mark. One is owed in the preferences before its mark is written, paid
/// once the data lake has it in its journal, and sent again by a start that finds it still owed: a kill between
/// the mark and the journal must not lose it.
/// </summary>
public static class OwedAnalyticsEvents
{
    public const string PREF_KEY = "ANALYTICS_OWED_EVENTS";

    /// <summary>The events owed, in the order they were owed.</summary>
    public static IReadOnlyList<string> Owed =>
        Preferences.GetString(PREF_KEY).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Owes the event; the caller writes its mark after this (or in the same preferences write).</summary>
    public static void Owe(string eventKey)
    {
        var owed = Owed;
        if (!owed.Contains(eventKey, StringComparer.Ordinal))
            Preferences.SetString(PREF_KEY, string.Join('\n', owed.Append(eventKey)));
    }

    /// <summary>The event is in the journal: no start sends it again.</summary>
    public static void Paid(string eventKey)
    {
        var owed = Owed;
        if (!owed.Contains(eventKey, StringComparer.Ordinal))
            return;
        var left = owed.Where(k => k != eventKey).ToList();
        if (left.Count == 0)
            Preferences.DeleteKey(PREF_KEY);
        else
            Preferences.SetString(PREF_KEY, string.Join('\n', left));
    }
}
