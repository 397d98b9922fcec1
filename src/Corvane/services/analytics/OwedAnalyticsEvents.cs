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

    /// <summary>The events owed once per install, every one ever owed so.</summary>
    public const string ONCE_PREF_KEY = "ANALYTICS_ONCE_EVENTS";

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

    /// <summary>
    /// Owes an event that is sent once per install, unless it was owed so before: false then, and the caller does
    /// not send it, since it is either still owed (a start sends it) or in the journal already. A run killed after
    /// the owing and taken up again thus never sends a second copy.
    /// </summary>
    public static bool OweOnce(string eventKey)
    {
        var once = Preferences.GetString(ONCE_PREF_KEY).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (once.Contains(eventKey, StringComparer.Ordinal))
            return false;
        Preferences.InOneWrite(() =>
        {
            Preferences.SetString(ONCE_PREF_KEY, string.Join('\n', once.Append(eventKey)));
            Owe(eventKey);
        });
        return true;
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
